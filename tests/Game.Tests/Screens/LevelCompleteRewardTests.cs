using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>The completion panel's doubled reward: paid only for a rewarded video watched to its end.</summary>
[Collection(GameSingletons.Name)]
public sealed class LevelCompleteRewardTests
{
    private static ScreensFixture Completed(FakeHub? hub, int coinsThisLevel = 20)
    {
        var f = new ScreensFixture(hub);
        // As after a level of four kills: the coins are already paid and the stored level has moved on.
        PlayerUtilites.Coins = 100 + coinsThisLevel;
        PlayerUtilites.CurrentLevel = 4; // a level that hands out no spear, so no notice covers the panel
        Preferences.SetInt("UnlockGunAtIndex5", 1); // and the gift of level 3 was claimed
        f.Game.CoinsCollectedThisLevel = coinsThisLevel;
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        f.Host.RunFor(1.0);
        return f;
    }

    public static TheoryData<FakeHub.Outcome?, int, bool, bool> Answers => new()
    {
        // hub answer (null: no hub at all), coins after, "not available" shown, next-level button shown
        { FakeHub.Outcome.Watched, 140, false, true },
        { FakeHub.Outcome.Failed, 120, true, false },
        { FakeHub.Outcome.ClosedEarly, 120, false, false },
        { null, 120, true, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_double_reward_pays_the_level_again_only_after_a_watched_video(FakeHub.Outcome? answer, int coins, bool notice, bool next)
    {
        var hub = answer is { } a ? new FakeHub { rewarded = a } : null;
        using var f = Completed(hub);
        f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
        f.Host.Step(3);

        Assert.Equal(coins, PlayerUtilites.Coins);
        Assert.Equal(notice, f.Ui.PanelRewardedVideoNotAvailable!.activeSelf);
        Assert.Equal(next, f.Ui.AfrerRewardedButtons[0].activeSelf);
        Assert.Equal(!next, f.Ui.BeforeRewardedButtons[0].activeSelf);
        if (hub is not null) Assert.Contains("showRewardedVideoAds Reward ''", hub.calls);
        Assert.Equal(answer == FakeHub.Outcome.Watched, f.Host.LogCapture.Contains("Level4_R2X"));
        if (answer == FakeHub.Outcome.Watched)
        {
            Assert.Equal(["Level4_R2X"], hub!.events);
            Assert.Equal("40", f.Ui._txtCoinsThisLevel[0].text);
            Assert.All(f.Ui._txtTotalCoins, t => Assert.Equal("140", t.text));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_that_did_not_come_is_explained_by_its_cause_on_the_panel_and_in_the_shop(bool online)
    {
        using var f = Completed(new FakeHub { rewarded = FakeHub.Outcome.Failed });
        f.Host.Runtime.Application.internetReachable = online;
        f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
        f.Host.Step(3);
        Assert.Equal(online, f.Ui.PanelRewardedVideoNotAvailable!.activeSelf);
        Assert.Equal(!online, f.Ui.PanelNoInternet!.activeSelf);
        Assert.Equal(120, PlayerUtilites.Coins);

        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelSpearSelection);
        var shop = f.Ui.PanelSpearSelection!.GetComponent<Game.Selection.GunSelectionManager>()!;
        shop.Hover(2);
        shop.WatchRewardedAd();
        f.Host.Step(3);
        Assert.Equal(online, f.Ui.PanelRewardedVideoNotAvailable.activeSelf);
        Assert.Equal(!online, f.Ui.PanelNoInternet.activeSelf);
    }

    [Fact]
    public void Without_a_hub_the_missing_hub_is_reported_once_and_the_player_can_still_decline()
    {
        using var f = Completed(null);
        f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
        f.Host.Step(2);
        f.Press(f.Find("PanelRewardedVideoNotAvailable/Card/Ok"));
        f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
        f.Host.Step(2);
        Assert.Single(f.Host.LogCapture.Entries, e => e.Message.Contains("No monetization hub"));

        f.Press(f.Find("PanelRewardedVideoNotAvailable/Card/Ok"));
        f.Press(f.Find("PanelGameComplete/Card/NotNow"));
        Assert.Equal(120, PlayerUtilites.Coins);
        Assert.True(f.Ui.AfrerRewardedButtons[0].activeSelf);
        Assert.All(f.Ui.BeforeRewardedButtons, b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void A_second_watched_video_cannot_pay_the_same_level_twice_because_the_offer_is_gone()
    {
        using var f = Completed(new FakeHub());
        var where = ScreensFixture.CentreOf(f.Find("PanelGameComplete/Card/DoubleReward/Face"));
        f.Host.Click(where);
        f.Host.Step(2);
        // The double button is hidden now; a click where it was reaches nothing that pays.
        f.Host.Click(where);
        f.Host.Step(2);
        Assert.Equal(140, PlayerUtilites.Coins);
    }

    [Fact]
    public void The_doubled_coins_survive_a_crash_right_after_the_video()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-r2x-" + Guid.NewGuid().ToString("N"));
        try
        {
            var f = new ScreensFixture(new FakeHub(), dir);
            PlayerUtilites.Coins = 120;
            PlayerUtilites.CurrentLevel = 4;
            Preferences.SetInt("UnlockGunAtIndex5", 1);
            f.Game.CoinsCollectedThisLevel = 20;
            f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
            f.Host.RunFor(1.0);
            f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
            f.Host.Step(3);
            // The first engine never shuts down; a second one reads what reached the disk.
            using (var next = new HeadlessHost(dataPath: dir).MakeCurrent())
                Assert.Equal(140, PlayerUtilites.Coins);
            f.Host.MakeCurrent();
            f.Dispose();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A hub that keeps each rewarded request's answers for the test to give, as a slow network would.</summary>
    private sealed class HoldingHub : IAdvertHub
    {
        public readonly List<(Action? Completed, Action? Failed)> Requests = [];
        public readonly List<string> Events = [];

        public void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
            HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable) { }

        public bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed) => true;

        public void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed)
            => Requests.Add((completed, failed));

        public void logEvent(string eventName) => Events.Add(eventName);
    }

    [Theory]
    // seconds between the two taps (no answer in between), then the hub's answers: W watched, F failed, in
    // order, each to the request of the same position or else to the last one
    [InlineData(0.0, "W", 1)]
    [InlineData(0.0, "WW", 1)]   // a hub that reports the reward twice
    [InlineData(0.0, "WF", 1)]   // a failure after the reward
    [InlineData(3.0, "WW", 2)]   // the first video closed early and never answered, so the second tap asks again
    [InlineData(3.0, "FW", 2)]
    public void Two_taps_before_the_advert_answers_pay_once_and_the_panel_shows_the_doubled_sum(double apart, string answers, int asked)
    {
        var hub = new HoldingHub();
        var f = new ScreensFixture();
        HubBridge.hub = hub;
        using (f)
        {
            PlayerUtilites.Coins = 120;
            PlayerUtilites.CurrentLevel = 4;
            Preferences.SetInt("UnlockGunAtIndex5", 1);
            f.Game.CoinsCollectedThisLevel = 20;
            f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
            f.Host.RunFor(1.0);
            var button = f.Find("PanelGameComplete/Card/DoubleReward");
            f.Press(button);
            if (apart > 0) f.Host.RunFor(apart);
            f.Press(button);
            f.Host.Step();
            Assert.Equal(asked, hub.Requests.Count);

            for (int i = 0; i < answers.Length; i++)
            {
                var (completed, failed) = hub.Requests[Math.Min(i, hub.Requests.Count - 1)];
                (answers[i] == 'W' ? completed : failed)!.Invoke();
                f.Host.Step();
            }

            Assert.Equal(140, PlayerUtilites.Coins);
            Assert.Single(hub.Events, e => e == "Level4_R2X");
            Assert.Equal("40", f.Ui._txtCoinsThisLevel[0].text);
            Assert.True(f.Ui.AfrerRewardedButtons[0].activeSelf);
            // Paid is paid: no "not available" notice stays over the panel, even after a late failure.
            Assert.False(f.Ui.PanelRewardedVideoNotAvailable!.activeSelf);
        }
    }

    [Fact]
    public void An_answer_that_comes_after_the_next_level_began_pays_nothing()
    {
        var hub = new HoldingHub();
        using var f = Completed(null);
        HubBridge.hub = hub;
        f.Press(f.Find("PanelGameComplete/Card/DoubleReward"));
        f.Host.Step();
        f.Ui.OnLevelStarted(6);
        hub.Requests[0].Completed!.Invoke();
        f.Host.Step();
        Assert.Equal(120, PlayerUtilites.Coins);
        Assert.Empty(hub.Events);
    }

    [Theory]
    [InlineData(0.0)] // tapped at once, while the card pops in
    [InlineData(0.6)] // the card is up, the gift not yet
    [InlineData(1.5)] // the gift is up
    public void The_level_three_gift_comes_up_over_the_panel_and_takes_its_own_taps(double tapAfter)
    {
        using var f = new ScreensFixture(new FakeHub());
        PlayerUtilites.Coins = 120;
        PlayerUtilites.CurrentLevel = 3;
        f.Game.CoinsCollectedThisLevel = 20;
        f.Ui.ShowCompletionScreen();
        f.Host.Step();
        if (tapAfter > 0) f.Host.RunFor(tapAfter);
        // A tap where "Not now" is does not decline the reward under the gift.
        f.Host.Click(ScreensFixture.CentreOf(f.Find("PanelGameComplete/Card/NotNow")));
        f.Host.RunFor(1.5);
        var gift = f.Find("PanelSpearReward");
        Assert.True(gift.activeSelf);
        Assert.True(f.Ui.BeforeRewardedButtons[0].activeSelf);

        f.Press(f.Find("PanelSpearReward/Card/Claim"));
        f.Host.Step(2);
        Assert.False(gift.activeSelf);
        Assert.True(Mirrorspear.Game.Selection.GunSelectionManager.FlagOn(5));
        Assert.True(f.Ui.BeforeRewardedButtons[0].activeSelf);
        Assert.Equal(120, PlayerUtilites.Coins);
    }
}
