/*
 * Drives the hub's rewarded video and rewarded interstitial calls through a simulated game run and
 * checks which callback runs, and how often. Each test starts a HubRun with its own service
 * settings or edited advert document, which decide the network that serves, then asks the hub for
 * a show and reads callbacks, log lines, toasts and ShowAdRequested events. Where a show is
 * expected, the test has to wait for a loaded advert first, and it steps a few frames after the
 * close before it counts outcomes, so that late callbacks are seen.
 */
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

public class RewardedTests
{
    // A video rewards only when its network reported the reward before the close: MAX through its reward
    // event, AdMob (here served by the fail-over) through its reward callback. A skipped one pays nothing.
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    public void A_rewarded_video_rewards_as_its_network_reports(bool watches, bool maxHasNoFill, int rewards)
    {
        using var run = HubRun.Start(configure: s =>
        {
            s.User.WatchesToEnd = watches;
            // With no fill on MAX the same show call can only be served by AdMob, which is how the
            // last two rows reach the fail-over.
            if (maxHasNoFill) s.Ads.Behaviour(AdNetwork.Max, AdFormat.Rewarded).Fill = 0;
        });
        run.RunUntilGame();
        // Waits for the network expected to serve, so a video that never loads fails here and not
        // at the show.
        Assert.True(run.Host.RunUntil(() => run.Lines.Contains(maxHasNoFill
            ? "Yieldmesh: HandleRewardedVideoAdLoaded event received with Network Admob."
            : "Yieldmesh: HandleRewardedVideoAdLoaded event received with Network:AppLovin"), 10));
        int rewarded = 0, failed = 0;
        run.Hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "", () => rewarded++, () => failed++);
        Assert.True(AdScreenGuard.AdOnScreen);
        run.RunUntilAdClosed();
        // The extra frames give a late callback time to arrive, so a count of 0 means that none
        // came.
        run.Host.Step(3);
        // The failed count is 0 in all four rows: a skipped rewarded video runs neither callback,
        // unlike a skipped rewarded interstitial, which runs the failed one.
        Assert.Equal((rewards, 0), (rewarded, failed));
        Assert.Equal(maxHasNoFill, run.Logged("Yieldmesh: Trying to Show Admob RV on Max RV Fail"));
        if (!maxHasNoFill)
        {
            var shown = Assert.Single(run.Events("ShowAdRequested"));
            Assert.Equal(("Reward", "RewardedVideo"), ((string)shown.Parameters["Placeholder"]!, (string)shown.Parameters["AdFormat"]!));
        }
    }

    // One message, true to the cause: the game's failed callback tells of no video; without one, the toast
    // says there is no advert now (not that the connection is at fault).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_to_show_the_player_gets_one_message_that_says_so(bool withFailedCallback)
    {
        using var run = HubRun.Start(ServiceProfiles.NoFill);
        run.RunUntilGame();
        run.Host.RunFor(3);
        int rewarded = 0, failed = 0;
        run.Hub.showRewardedVideoAds(Yieldmesh.Placeholders.Selection, "Store", () => rewarded++, withFailedCallback ? () => failed++ : null);
        // No frame is stepped between the call and this check, so the failed callback has to run
        // inside showRewardedVideoAds itself.
        Assert.Equal((0, withFailedCallback ? 1 : 0), (rewarded, failed));
        run.Host.Step(3);
        Assert.DoesNotContain(run.Feed.Toasts, t => t.Contains("internet", StringComparison.OrdinalIgnoreCase));
        // Callback and toast exclude each other: with a callback it is one failure and no toast,
        // without one it is no failure and one toast.
        Assert.Equal(withFailedCallback ? 0 : 1, run.Feed.Toasts.Count(t => t.StartsWith("Rewarded Videos are Not Available", StringComparison.Ordinal)));
    }

    [Fact]
    public void Serving_interstitials_instead_of_rewarded_videos_ignores_the_interval_and_rewards_on_close()
    {
        string doc = Docs.Edit(d =>
        {
            // The switch alone is not enough for this test: the Reward slot's own interstitial
            // record is enabled too and put on network 1, MAX, so that there is something to show
            // in place of the video.
            d.Settings()["ShowInterInsteadOfRV"] = true;
            d.Record("Reward", "Inter")["Enabled"] = true;
            d.Record("Reward", "Inter")["Network"] = 1;
        });
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        run.RunUntilGame();
        var hub = run.Hub;
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.Reward, false), 10));
        Assert.True(hub.ShowInterInsteadOfRV);
        Assert.True(run.Logged("Yieldmesh: Not Loading Rewarded Ads because Interestitials are to be Shown instead of Rewarded Ads."));
        // An interstitial closed five seconds ago: the interval would refuse an ordinary interstitial.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-5);
        int rewarded = 0;
        hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "", () => rewarded++);
        Assert.True(run.Logged("Yieldmesh: Showing Interestitials Instead of Rewarded Videos."));
        Assert.True(AdScreenGuard.AdOnScreen);
        run.RunUntilAdClosed();
        run.Host.Step(2);
        // The single reward comes from the close of the interstitial, as no rewarded video was
        // loaded that could have reported one.
        Assert.Equal(1, rewarded);
        var shown = Assert.Single(run.Events("ShowAdRequested"));
        // The event keeps the placeholder the game asked for but names the format that was really
        // shown.
        Assert.Equal(("Reward", "Interestitial"), ((string)shown.Parameters["Placeholder"]!, (string)shown.Parameters["AdFormat"]!));
    }

    [Theory]
    [InlineData(true, "completed")]
    [InlineData(false, "failed")]
    public void A_rewarded_interstitial_runs_exactly_one_of_its_callbacks(bool watches, string expected)
    {
        using var run = HubRun.Start(configure: s => s.User.WatchesToEnd = watches);
        run.RunUntilAdsReady();
        var outcomes = new List<string>();
        run.Hub.showRVInter(Yieldmesh.Placeholders.Reward, "UI", () => outcomes.Add("completed"), () => outcomes.Add("failed"));
        Assert.True(AdScreenGuard.AdOnScreen);
        run.RunUntilAdClosed();
        run.Host.Step(3);
        // Comparing the whole list catches a second callback as well as a wrong one: completed
        // followed by failed would not equal a single entry.
        Assert.Equal([expected], outcomes);
        Assert.Single(run.Events("ShowAdRequested"), e => (string)e.Parameters["AdFormat"]! == "RewardedInterestitial");
        // The held advert is used up; the next load waits for the first reload delay.
        Assert.Equal(1, AdmobRVInter.Instance!.reloadsSoFar);
    }

    [Fact]
    public void A_rewarded_interstitial_asked_for_before_anything_loaded_fails_on_the_next_frame()
    {
        using var run = HubRun.Start(ServiceProfiles.NoFill);
        run.RunUntilGame();
        string? outcome = null;
        run.Hub.showRVInter(Yieldmesh.Placeholders.Reward, "", () => outcome = "completed", () => outcome = "failed");
        // The failure must not arrive inside the call. The caller gets control back first, and one
        // step of the host then delivers it.
        Assert.Null(outcome);
        run.Host.Step();
        Assert.Equal("failed", outcome);
    }

    [Fact]
    public void A_rewarded_interstitial_on_MAX_is_served_as_a_rewarded_video_under_its_own_placeholder()
    {
        // Network 1 moves the record to MAX. The document is passed as both remote and local, so
        // the setting holds whichever of the two the hub is reading.
        string doc = Docs.Edit(d => d.Record("RVInters", "RVInter")["Network"] = 1);
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc, localAdsConfig: doc);
        run.RunUntilGame();
        Assert.True(run.Host.RunUntil(() => run.Hub.isRewardedVideoAvailable(Yieldmesh.Placeholders.Reward, false), 10));
        run.Hub.showRVInter(Yieldmesh.Placeholders.Reward, "UI", () => { });
        Assert.Equal(Yieldmesh.Placeholders.Reward, run.Hub.Placeholder_RV);
        var shown = Assert.Single(run.Events("ShowAdRequested"));
        // The format is reported as a rewarded video, while the caller's sub-placeholder UI is
        // carried through unchanged.
        Assert.Equal(("RewardedVideo", "UI"), ((string)shown.Parameters["AdFormat"]!, (string)shown.Parameters["SubPlaceholder"]!));
    }
}

/// <summary>A reward belongs to the show that earned it: a watched show before a skipped one never pays for the skipped one.</summary>
public class RewardOwnershipTests
{
    [Theory]
    [InlineData("rv-max")]
    [InlineData("rv-admob")]
    [InlineData("rvinter")]
    public void A_skipped_show_after_a_watched_one_pays_nothing(string format)
    {
        // Only the AdMob case edits the document, with network 2; the MAX case relies on the
        // game's document already having the Reward video on MAX.
        string doc = Docs.Edit(d => { if (format == "rv-admob") d.Record("Reward", "RV")["Network"] = 2; });
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc, localAdsConfig: doc);
        run.RunUntilAdsReady();
        var hub = run.Hub;
        Assert.True(run.Host.RunUntil(() => hub.isRewardedVideoAvailable(Yieldmesh.Placeholders.Reward, false), 10));
        var outcomes = new List<string>();
        // Both shows add to the same list, so a callback of the first one that arrives late or
        // twice is seen in the final comparison.
        void Show()
        {
            if (format == "rvinter") hub.showRVInter(Yieldmesh.Placeholders.Reward, "", () => outcomes.Add("paid"), () => outcomes.Add("failed"));
            else hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "", () => outcomes.Add("paid"), () => outcomes.Add("failed"));
            Assert.True(AdScreenGuard.AdOnScreen, "the advert did not show");
            run.RunUntilAdClosed(60);
            run.Host.Step(3);
        }

        Show();
        // Changed on the running services between the two shows: the first video is watched to its
        // end, the second is skipped.
        run.Services.Settings.User.WatchesToEnd = false;
        // The first show used up its advert, so a second has to load before the skip can be
        // tested; the longer limit leaves room for a reload delay.
        Assert.True(run.Host.RunUntil(() => format == "rvinter" ? hub.isRewardedInterestitialAvailble() : hub.isRewardedVideoAvailable(Yieldmesh.Placeholders.Reward, false), 90),
            "no second advert loaded");
        Show();

        // A reward carried over from the first show would give paid twice. A skipped rewarded
        // video adds nothing, while a skipped rewarded interstitial adds failed.
        Assert.Equal(format == "rvinter" ? ["paid", "failed"] : ["paid"], outcomes);
        if (format != "rvinter") Assert.Equal(1, run.Count("Yieldmesh: Rewarded Video Ad is completed with CALLBACK."));
    }
}
