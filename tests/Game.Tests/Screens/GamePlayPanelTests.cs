/*
 * Drives the game-play panel as a player would: ScreensFixture builds the screens on a headless
 * engine, Press clicks the centre of a button, and the host is stepped before the result is read.
 * Results come from panel active states, label texts, stored player values and the calls and
 * events that FakeHub records. Most tests build their own fixture and dispose of it; the
 * allocation test needs only a bare host with one label. The stored values are reached through
 * statics, so the class joins the collection that never runs in parallel.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>The game-play panel: the retry offer and its interstitial on every second opening, the shop and settings buttons, the counters.</summary>
[Collection(GameSingletons.Name)]
public sealed class GamePlayPanelTests
{
    /// <summary>
    /// FakeHub writes a null sub-placeholder as the word null, hence the exact text looked for. The
    /// opening number is noted only when that call appears, so five openings must give 2 and 4,
    /// while reloadCounter counts all five.
    /// </summary>
    [Fact]
    public void Every_second_opening_of_the_retry_panel_asks_for_the_revive_interstitial()
    {
        var hub = new FakeHub();
        using var f = new ScreensFixture(hub);
        var asked = new List<int>();
        for (int opening = 1; opening <= 5; opening++)
        {
            // Cleared on each pass, or the call from opening 2 would still be found at opening 3.
            hub.calls.Clear();
            f.Press(f.Find("PanelGamePlay/RetryButton"));
            Assert.True(f.Ui.PanelReset!.activeSelf);
            f.Host.RunFor(0.5); // the card pops in
            if (hub.calls.Contains("ShowInterestitial Revive null")) asked.Add(opening);
            f.Press(f.Find("PanelReset/Card/Cancel"));
            Assert.False(f.Ui.PanelReset.activeSelf);
        }
        Assert.Equal([2, 4], asked);
        Assert.Equal(5, f.Ui.reloadCounter);
    }

    /// <summary>
    /// The order of the retry press and the win makes the case: the press comes before the win only
    /// when offerOpenBefore is true. The offer ends up open in the first and third rows, and only
    /// the first row may log a retry.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // playing: the offer opens and the retry reloads the level
    [InlineData(true, false)]  // the last enemy just died: the button opens nothing
    [InlineData(true, true)]   // the offer was open when the last enemy died: its retry does nothing
    public void A_won_level_is_not_restarted_during_its_kill_camera(bool won, bool offerOpenBefore)
    {
        var hub = new FakeHub();
        using var f = new ScreensFixture(hub);
        f.Game.Levels = [Engine.SceneObject.CreateTemplate("Level A"), Engine.SceneObject.CreateTemplate("Level B")];
        f.Game.LoadCurrentLevel();
        if (offerOpenBefore) f.Press(f.Find("PanelGamePlay/RetryButton"));
        if (won) f.Game.OnAllEnemiesKilled();
        if (!offerOpenBefore) f.Press(f.Find("PanelGamePlay/RetryButton"));
        Assert.Equal(!won || offerOpenBefore, f.Ui.PanelReset!.activeSelf);
        if (f.Ui.PanelReset.activeSelf) f.Press(f.Find("PanelReset/Card/Retry"));

        // The stored level is 0 while LevelRetry1 is expected, so the event counts from one. A win
        // has already moved the stored level to 1, and the next check catches a retry logged under
        // any other number.
        Assert.Equal(!won, hub.events.Contains("LevelRetry1"));
        Assert.DoesNotContain(hub.events, e => e.StartsWith("LevelRetry", StringComparison.Ordinal) && e != "LevelRetry1");
        Assert.Equal(won ? 1 : 0, Mirrorspear.Game.Flow.PlayerUtilites.CurrentLevel);
        Assert.False(f.Ui.PanelReset.activeSelf);
        // Long enough for the kill camera to end: the completion panel must then be up after a
        // win, and must stay away after a plain retry.
        f.Host.RunFor(3.2);
        Assert.Equal(won, f.Ui.PanelGameComplete!.activeSelf);
    }

    /// <summary>
    /// Opening the shop hides the game-play panel and Back restores it, so exactly one of the two
    /// is active after each press.
    /// </summary>
    [Fact]
    public void The_shop_and_the_game_play_panel_take_turns()
    {
        using var f = new ScreensFixture();
        f.Press(f.Find("PanelGamePlay/ShopButton"));
        Assert.True(f.Ui.PanelSpearSelection!.activeSelf);
        Assert.False(f.Ui.PanelGamePlay!.activeSelf);
        f.Press(f.Find("PanelSpearSelection/Back"));
        Assert.False(f.Ui.PanelSpearSelection.activeSelf);
        Assert.True(f.Ui.PanelGamePlay.activeSelf);
    }

    [Fact]
    public void The_coin_counter_bounces_when_the_balance_changes_and_settles_back()
    {
        using var f = new ScreensFixture();
        var pill = f.Find("PanelGamePlay/CoinCounter").transform;
        f.Host.Step(2);
        Assert.Equal(System.Numerics.Vector3.One, pill.localScale);
        Game.Flow.PlayerUtilites.Coins = 5;
        f.Ui.UpdateCoinTexts();
        // Samples the bounce while it is under way, when the scale must exceed 1.05. Half a second
        // later it must be back at 1 to three decimals.
        f.Host.RunFor(0.08);
        Assert.True(pill.localScale.X > 1.05f, $"scale {pill.localScale.X}");
        f.Host.RunFor(0.5);
        Assert.Equal(1f, pill.localScale.X, 3);
        f.Ui.UpdateCoinTexts(); // same balance: no bounce
        f.Host.RunFor(0.08);
        Assert.Equal(1f, pill.localScale.X, 3);
    }

    [Fact]
    public void A_counter_that_shows_the_same_number_allocates_nothing_per_frame()
    {
        using var host = new Mirrorspear.Engine.HeadlessHost().MakeCurrent();
        var label = new Mirrorspear.Engine.SceneObject("Count").AddComponent<Mirrorspear.Engine.Text>();
        label.text = "12";
        new Mirrorspear.Engine.SceneObject("Pill").AddComponent<Game.Screens.CounterBump>().watched = label;
        // Warm-up frames, so that one-time allocations of the first frames stay out of the
        // measurement.
        host.Step(5);
        // Starts at the largest value so the first try always replaces it; the loop stops early
        // once a try measures zero.
        long least = long.MaxValue;
        // The least of a few tries: another thread's collection can show a spurious few bytes once.
        for (int attempt = 0; attempt < 4 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(30);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no browser on this system: the address shows on screen instead
    public void The_privacy_policy_opens_a_web_page_through_the_engine_or_shows_its_address(bool browser)
    {
        using var f = new ScreensFixture();
        // Replaces the page opener, so no real browser starts, and its return value plays the part
        // of success or failure.
        f.Host.Runtime.Application.pageOpener = _ => browser;
        f.Ui.GP_SettingBtn();
        f.Host.Step(30);
        f.Press(f.Find("PanelSettings/Card/PrivacyPolicy"));
        // The address is recorded and written into the notice in both cases; only the visibility
        // of the notice depends on the opener's answer.
        Assert.Equal(f.Ui.privacyPolicyUrl, f.Host.Runtime.Application.lastOpenedUrl);
        Assert.StartsWith("https://", f.Ui.privacyPolicyUrl);
        var notice = f.Find("PanelPrivacyAddress");
        Assert.Equal(!browser, notice.activeSelf);
        Assert.Equal(f.Ui.privacyPolicyUrl, f.Find("PanelPrivacyAddress/Card/Address").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_egg_counter_shows_the_stored_total_from_launch_and_the_completion_says_what_eggs_brought_in()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-eggs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host saves 60 eggs and is disposed before the fixture opens the same
            // folder, so the counter can only get its number from disk.
            using (var first = new HeadlessHost(dataPath: dir).MakeCurrent())
            {
                Game.Flow.PlayerUtilites.Eggs = 60;
                Preferences.Save();
            }
            using var f = new ScreensFixture(dataPath: dir);
            Assert.Equal("60", f.Ui._txtTotalEggs!.text);

            // Level 4 with the gift flag already set keeps the spear reward from coming up over
            // the completion panel.
            Game.Flow.PlayerUtilites.CurrentLevel = 4;
            Preferences.SetInt("UnlockGunAtIndex5", 1);
            f.Game.EggsThisLevel = 3;
            f.Ui.ShowCompletionScreen();
            f.Host.Step(2);
            Assert.Equal("coins earned  \u00B7  +3 eggs", f.Find("PanelGameComplete/Card/Earned").GetComponent<Text>()!.text);
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before this deletes
            // its folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
