/*
 * Checks hub rules that need little setup, partly by direct calls and partly in simulated runs.
 * The label test calls a static method, and the layout test builds its two components on a bare
 * host without a hub. The others start a run, reach the game and then read log lines, analytics
 * events or preferences. Timed behaviour moves only when a test advances the host, so the counts
 * after each RunFor are exact.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The hub's smaller policies: ad breaks, the time-of-day label, the LTV thresholds and the consent prompts' layouts.</summary>
public class HubPolicyTests
{
    /// <summary>
    /// Hours 11 and 12 share the 10_01 bucket but get different suffixes, PM and AM; 23 and 0 do
    /// the same with AM and PM.
    /// </summary>
    [Theory]
    [InlineData(0, "GameStart_10_01_PM")]
    [InlineData(2, "GameStart_01_04_AM")]
    [InlineData(9, "GameStart_07_10_AM")]
    [InlineData(11, "GameStart_10_01_PM")]
    [InlineData(12, "GameStart_10_01_AM")]
    [InlineData(13, "GameStart_01_04_PM")]
    [InlineData(18, "GameStart_04_07_PM")]
    [InlineData(23, "GameStart_10_01_AM")]
    public void The_time_of_day_label_buckets_the_local_hour(int hour, string label)
        => Assert.Equal(label, Yieldmesh.TimeOfDayLabel(hour));

    [Fact]
    public void Ad_breaks_run_only_when_enabled_and_the_last_started_timer_is_the_one_stopped()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline);
        run.RunUntilGame();
        var hub = run.Hub;
        int calls = 0;
        hub.EnableAdBreak = false;
        hub.setAdBreakCallBack(() => calls++, false);
        Assert.True(run.Logged("Yieldmesh: AdBreak is Disabled..Make sure it is enabled."));
        hub.EnableAdBreak = true;
        hub.AdBreakTimer = 10;
        hub.setAdBreakCallBack(() => calls++, false);
        hub.setAdBreakCallBack(() => calls++, false);
        // Just past one interval, so each of the two timers has fired once. The call made while
        // breaks were disabled started no timer, or the count would be 3.
        run.Host.RunFor(10.05);
        Assert.Equal(2, calls);
        hub.stopAdBreakLogic();
        run.Host.RunFor(10);
        // Stopping ended one timer only; the other repeats at second 20 and raises the count from
        // 2 to 3.
        Assert.Equal(3, calls);
        Assert.Equal(1, run.Count("Yieldmesh: AdBreak Coroutine Stopped."));
    }

    /// <summary>
    /// A single payment of 0.05 passes five thresholds at once. The names are compared in the order
    /// sent, from Top50Percent to Top10Percent, so a skipped, repeated or swapped event fails.
    /// </summary>
    [Fact]
    public void A_paid_advert_that_jumps_over_several_thresholds_sends_one_event_each_lowest_first()
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        run.Hub.updateUserLevelLTV(0.05, "Interestitial");
        run.Host.Step();
        var names = run.Feed.AnalyticsEvents.Select(e => e.Name).Where(n => n.StartsWith("AdLTV_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent", "AdLTV_OneDay_Top30Percent", "AdLTV_OneDay_Top20Percent", "AdLTV_OneDay_Top10Percent"], names);
        Assert.Equal(0.05f, Preferences.GetFloat("userLevelLTV"), 6);
    }

    /// <summary>
    /// The two components differ on LandscapeRight: ATTDialog shows its landscape layout there,
    /// CustomATT its portrait one.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, true, true)]
    [InlineData(ScreenOrientation.LandscapeLeft, false, false)]
    [InlineData(ScreenOrientation.LandscapeRight, false, true)]
    public void The_tracking_explanation_picks_its_layout_by_orientation(ScreenOrientation orientation, bool dialogPortrait, bool customPortrait)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.orientation = orientation;
        var root = new SceneObject("ATT");
        // The root stays inactive until the four layout objects are assigned, so the components
        // become active with their references in place.
        root.SetActive(false);
        var dialog = root.AddComponent<ATTDialog>();
        var custom = root.AddComponent<CustomATT>();
        dialog.portrait = new SceneObject("p1");
        dialog.landscape = new SceneObject("l1");
        custom.portait = new SceneObject("p2");
        custom.landscape = new SceneObject("l2");
        root.SetActive(true);
        host.Step();
        Assert.Equal((dialogPortrait, !dialogPortrait), (dialog.portrait.activeSelf, dialog.landscape.activeSelf));
        Assert.Equal((customPortrait, !customPortrait), (custom.portait.activeSelf, custom.landscape.activeSelf));
    }

    [Fact]
    public void The_explanation_comes_first_and_its_button_brings_the_platforms_prompt_whose_answer_reaches_the_hub()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline);
        run.RunUntilGame(5);
        var dialog = TrackingExplanationBuilder.Build();
        dialog.sceneObject.SetActive(true);
        run.Host.Step();
        Assert.True(dialog.portrait!.activeSelf);
        // Showing the explanation must not open the platform's prompt; only the button pressed
        // below does.
        Assert.Null(run.Services.Overlay.FindPrompt("tracking"));
        dialog.portrait.GetComponentInChildren<Mirrorspear.Engine.Button>()!.onClick.Invoke();
        Assert.True(run.Logged("Yieldmesh: Showing ATT Dialog."));
        Assert.False(dialog.sceneObject.activeSelf);
        // This line comes from the part of the hub's start that follows the answer, so reaching it
        // shows that the hub went on.
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: ByeBrew Initiated..."), 5));
        Assert.Contains(run.Feed.ConsentAnswers, a => a.Prompt == "tracking");
    }
}
