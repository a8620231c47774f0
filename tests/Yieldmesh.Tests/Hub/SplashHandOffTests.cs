/*
 * Runs the hub from its splash scene to the game scene under simulated service conditions and
 * checks when, how often and from which path the hand-over happens, and which advert document ends
 * up in force. Tests that depend on the session number start the host with load: false, write the
 * stored count, and only then load the splash scene, because the hub reads the count while it
 * starts. The remaining tests shape the service settings or the local and fetched document before
 * the run begins. Results are read from the hub's fields, the captured log lines and the shared
 * AdScreenGuard state, so the exact wording of log lines is part of what is checked.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The splash hands over to the game exactly once, in time, whatever the services do.</summary>
public class SplashHandOffTests
{
    // The start-up's own fail-safes one after the other: consent, the analytics backup, the longest advert wait.
    private const double FailSafes = 5 + 5 + 10;

    /// <summary>
    /// Each row is a profile, the session number the hub should reach, and the longest hand-over
    /// allowed in seconds. FailSafes adds up to 20, so most rows allow 21: every wait may run out
    /// in turn, plus one second of slack. The first-session default and the offline rows get tight
    /// limits instead, as a slow pass there would mean a fail-safe had to rescue the start.
    /// </summary>
    public static TheoryData<string, int, double> Profiles => new()
    {
        { ServiceProfiles.Default, 1, 2 },
        { ServiceProfiles.Offline, 1, 1 },
        { ServiceProfiles.Offline, 2, 1 },
        { ServiceProfiles.Default, 2, FailSafes + 1 },
        { ServiceProfiles.NoFill, 1, FailSafes + 1 },
        { ServiceProfiles.NoFill, 2, FailSafes + 1 },
        { ServiceProfiles.Failing, 1, FailSafes + 1 },
        { ServiceProfiles.Failing, 2, FailSafes + 1 },
        { ServiceProfiles.Silent, 1, FailSafes + 1 },
        { ServiceProfiles.Silent, 2, FailSafes + 1 },
        { ServiceProfiles.Slow, 1, FailSafes + 1 },
        { ServiceProfiles.Slow, 2, FailSafes + 1 },
        { ServiceProfiles.Flaky, 1, FailSafes + 1 },
        { ServiceProfiles.Flaky, 2, FailSafes + 1 },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_splash_hands_over_once_within_the_fail_safes(string profile, int session, double limit)
    {
        using var run = HubRun.Start(profile, load: false);
        // The hub adds one to the stored count when it starts, so storing 0 gives session 1 and
        // storing 1 gives session 2.
        Preferences.SetInt("SDKsessionNumber", session - 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        // The 60 seconds are far above the largest limit of 21, so a late hand-over still
        // completes and is reported by the range check with its measured time.
        run.RunUntilGame(60);
        var hub = run.Hub;
        double handover = hub.mainMenuActivatedAt - hub.firstFrameAt;
        Assert.InRange(handover, 0, limit);
        // Fifteen more seconds give any timer still pending the chance to fire, so a second
        // hand-over would show up in the count below.
        run.Host.RunFor(15);
        // Only the start of the line is matched, because its end names the path that asked for the
        // hand-over and that differs between profiles.
        Assert.Equal(1, run.Lines.Count(l => l.StartsWith("Yieldmesh: Call sent to Show MainMenu from ", StringComparison.Ordinal)));
        Assert.True(run.InGame);
        Assert.False(AdScreenGuard.AdOnScreen);
    }

    [Fact]
    public void In_the_second_session_the_launch_advert_comes_before_the_game_and_opens_the_interstitial_gate()
    {
        using var run = HubRun.Start(load: false);
        Preferences.SetInt("SDKsessionNumber", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        bool came = run.Host.RunUntil(() => AdScreenGuard.AdOnScreen, 15);
        Assert.True(came, "no launch advert");
        // Checked at the moment the advert appears: the game must still be waiting and the
        // background behind the advert must be up.
        Assert.False(run.InGame);
        Assert.True(run.Hub.OpenAdBG!.activeSelf);
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: Call sent to Show MainMenu from OnAdFullScreenContentClosed"));
        run.Host.Step();
        // The launch advert must not start the interval that holds back interstitials. On failure
        // the message lists the LastAdShow lines, which show the times involved.
        Assert.True(run.Hub.canShowInterBecauseOfTimeCheck, string.Join("\n", run.Lines.Where(l => l.Contains("LastAdShow"))));
        Assert.Single(run.Events("SDKStartTime"));
    }

    [Fact]
    public void A_launch_advert_that_never_loads_is_cut_off_by_the_maximum_wait_and_not_shown_later()
    {
        using var run = HubRun.Start(load: false, configure: s =>
        {
            // The load gets neither success nor failure, so no callback can end the splash and the
            // maximum wait has to do it.
            s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.AppOpen).NoAnswer = 1;
        });
        Preferences.SetInt("SDKsessionNumber", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame(30);
        Assert.True(run.Logged("Yieldmesh: Call sent to Show MainMenu from MaxWaitToSwitchScenes"));
        // The 7 is the wait in seconds, the same value the hub holds when it runs on the unedited
        // document. The match stops there, so whatever follows the number does not matter.
        Assert.Contains(run.Lines, l => l.StartsWith("Yieldmesh: OpenAdsManager: Scene Switched after Waiting for Ad. 7", StringComparison.Ordinal));
    }

    [Fact]
    public void A_consent_form_that_never_answers_does_not_hold_the_splash_for_good()
    {
        using var run = HubRun.Start(load: false, configure: s =>
        {
            s.Consent.Status = ConsentStatus.Required;
            s.Consent.FormRequired = true;
            // Stops the simulated player from answering by itself; the form stays open until the
            // test presses it.
            s.User.Auto = false;
        });
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        double took = run.RunUntilGame(20);
        // Five seconds for the consent wait, five for the analytics backup and one of slack make
        // 11. The 20 given to the run is only an outer bound.
        Assert.True(took < 5 + 5 + 1, $"took {took:F1} s");
        // No answer is no consent...
        Assert.False(run.Hub.consentValue);
        // Analytics is started without waiting for the answer; the same count is checked again
        // after the answer to prove that consent does not start it a second time.
        Assert.Equal(1, run.Count("Yieldmesh: Call Sent to Initialize Firebase Method"));
        // ...until the player answers the form, which still shows.
        var form = run.Services.Overlay.FindPrompt("consent");
        Assert.NotNull(form);
        form.Press("Consent");
        run.Host.RunFor(1);
        Assert.True(run.Hub.consentValue);
        Assert.True(run.Logged("Yieldmesh: Consent Value is True."));
        var consentCalls = run.Feed.Named(ServiceKeys.Firebase, "Analytics.SetConsent").ToList();
        // The last call is the one that counts, since consent may have been reported before the
        // player answered.
        Assert.Equal("Granted", consentCalls[^1].Parameters["AdPersonalization"]?.ToString());
        Assert.Equal(1, run.Count("Yieldmesh: Call Sent to Initialize Firebase Method"));
    }

    /// <summary>
    /// Two kinds of damage: the text cut to a third and the HTML page do not parse at all, while
    /// "mistyped" and "no settings" are valid JSON with wrong or missing content. The remote test
    /// expects different outcomes for the two kinds.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "truncated", HubRun.RealAdsConfig[..(HubRun.RealAdsConfig.Length / 3)] },
        { "mistyped", Docs.Edit(d => d.Settings()["SDK_adTimerInter"] = "thirty") },
        { "no settings", Docs.Edit(d => d.Remove("Configs")) },
        { "not json", "<html>" + new string('-', 100) + "</html>" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_local_document_is_named_in_one_warning_and_the_run_goes_on(string what, string text)
    {
        // Only the local copy is damaged; the fetched one is the real document, so the run can
        // recover.
        using var run = HubRun.Start(localAdsConfig: text, configure: s => s.Firebase.RemoteValues["AdsConfig"] = HubRun.RealAdsConfig);
        run.RunUntilGame(15);
        var warnings = run.Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("advert document", StringComparison.Ordinal)).ToList();
        // The count is compared by hand rather than with Assert.Single so that a failure names the
        // case and prints the warnings found.
        Assert.True(warnings.Count == 1, what + ": " + string.Join(" | ", warnings.Select(w => w.Message)));
        // The fetched document takes over.
        Assert.Equal("remote", PlaceholderReader.Instance.source);
        Assert.Equal(30, run.Hub.adTimerInter);
    }

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_remote_document_brings_the_local_one_back(string what, string text)
    {
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = text);
        run.RunUntilGame(15);
        Assert.True(run.InGame, what);
        // The split is by whether the text parses, not by how much is wrong with it.
        if (what is "no settings" or "mistyped")
        {
            // It parses, so it stays: a mistyped member keeps its record default, a missing settings record
            // runs with the record's defaults, and one line says so.
            Assert.Equal("remote", PlaceholderReader.Instance.source);
            // The record default for the interval is also 30, so this shows that the default
            // applied rather than the bad text or the start value of 1.
            Assert.Equal(30, run.Hub.adTimerInter);
            string said = what == "mistyped" ? "$.Configs.Config.SDK_adTimerInter" : "lacks Configs";
            Assert.Single(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(said, StringComparison.Ordinal));
            return;
        }
        Assert.True(run.Logged("Yieldmesh: Unable to Read Remote Json for Placeholders. Trying Local Now."), what);
        Assert.Equal("local", PlaceholderReader.Instance.source);
        Assert.Equal(30, run.Hub.adTimerInter);
    }

    [Fact]
    public void One_record_with_a_mistyped_switch_turns_off_only_its_own_advert()
    {
        string doc = Docs.Edit(d => d.Record("LevelComplete", "Inter")["Enabled"] = "yes");
        // The same document goes in as local and remote, so the mistyped switch is in force
        // whichever copy the hub ends up using.
        using var run = HubRun.Start(localAdsConfig: doc, configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        run.RunUntilGame();
        var hub = run.Hub;
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.Revive, false), 10));
        // Moves the last advert 120 seconds into the past, beyond the document's interval of 30,
        // so that a refusal below can only come from the record and not from the time check.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        // The refused placement goes first: once an advert has been shown, the interval would
        // refuse the next one and hide the reason.
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, ""));
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive, ""));
        run.Host.Step();
        Assert.True(AdScreenGuard.AdOnScreen);
    }

    [Theory]
    [InlineData(100000, 7f)]
    [InlineData(-3, 7f)]
    [InlineData(12, 12f)]
    public void A_launch_wait_out_of_range_in_the_fetched_settings_is_replaced_by_the_default(int wait, float used)
    {
        // 100000 and -3 both fall outside the accepted range and become 7, while 12 is kept as it
        // is.
        string doc = Docs.Edit(d => d.Settings()["SDKmaxWaitToShowOpenAd"] = wait);
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        run.RunUntilGame();
        Assert.Equal(used, run.Hub.maxWaitToShowOpenAd);
        // A warning is expected exactly when the value was replaced: for 12 used equals wait, so
        // there must be none, and for -3 the 7 differs, so there must be one.
        Assert.Equal(used != wait, run.Host.LogCapture.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("SDKmaxWaitToShowOpenAd", StringComparison.Ordinal)));
    }
}
