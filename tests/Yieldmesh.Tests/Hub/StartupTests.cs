/*
 * Checks what the hub does between loading the splash scene and handing over: counting sessions
 * and play days, asking for consent, starting analytics, fetching settings and giving the signal
 * for the advert flow. The stages are chained, so a silent or failing service must be got past by
 * a timer or a direct fallback, and the tests silence one service at a time to see which path
 * takes over. Stored preferences are set after HubRun.Start with load: false and before the splash
 * scene loads. Times come from the host's clock, and the path taken is recognised by its log line.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

public class StartupTests
{
    [Fact]
    public void Sessions_count_up_across_runs_and_the_first_session_date_is_kept()
    {
        // The three runs share this folder, which is how the stored count and date reach the next
        // run. The random part keeps parallel or repeated test runs apart.
        string data = Path.Combine(Path.GetTempPath(), "yieldmesh-sessions-" + Guid.NewGuid().ToString("N"));
        try
        {
            string? firstDate = null;
            for (int session = 1; session <= 3; session++)
            {
                // Disposed at the end of each pass of the loop, so one run is closed before the
                // next opens the same folder.
                using var run = HubRun.Start(dataDir: data);
                run.Host.Step(3);
                Assert.Equal(session, run.Hub.getSessionNumber());
                Assert.True(run.Logged("Yieldmesh: User Session No is " + session));
                Assert.Equal(0, run.Hub.UserDayPlayingTheGame);
                string stored = Preferences.GetString("FirstSessionDate");
                // Takes the date from the first session only; the later passes compare their
                // stored date with it.
                firstDate ??= stored;
                Assert.Equal(firstDate, stored);
                if (session == 1) Assert.True(run.Logged("Yieldmesh: User Play Day is 0"));
                run.Host.Runtime.Application.Quit();
            }
        }
        finally
        {
            // A data folder handed in by the caller is not removed by HubRun.Dispose, which
            // deletes the content folder, so the test cleans up itself.
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(3 + 1 / 24.0, 3)]
    [InlineData(10.99, 10)]
    public void Play_days_are_whole_days_since_the_stored_first_session(double daysAgo, int expected)
    {
        using var run = HubRun.Start(load: false);
        // Written in the invariant culture so the text does not depend on the machine's settings.
        // Days are cut off, not rounded: 3 days and one hour count as 3, and 10.99 days, about 14
        // minutes short of 11, count as 10.
        Preferences.SetString("FirstSessionDate", DateTime.Now.AddDays(-daysAgo).ToString(CultureInfo.InvariantCulture));
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.Host.Step(3);
        Assert.Equal(expected, run.Hub.UserDayPlayingTheGame);
    }

    [Fact]
    public void An_unreadable_first_session_date_counts_day_zero_and_says_why()
    {
        using var run = HubRun.Start(load: false);
        Preferences.SetString("FirstSessionDate", "the day before yesterday");
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.Host.Step(3);
        Assert.Equal(0, run.Hub.UserDayPlayingTheGame);
        Assert.Contains(run.Lines, l => l.StartsWith("Yieldmesh: Exception in Day Calculation : ", StringComparison.Ordinal));
        // Rewritten with today, so it is said once: the next count reads it.
        Assert.True(DateTime.TryParse(Preferences.GetString("FirstSessionDate"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out _));
        // Counts a second time in the same run. If the bad text were still stored, this call would
        // log the exception again and the two single-entry checks below would fail.
        Assert.Equal(0, run.Hub.CalculateDaysPlayingGame());
        Assert.Single(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("first-session date", StringComparison.Ordinal));
        Assert.Single(run.Lines, l => l.StartsWith("Yieldmesh: Exception in Day Calculation : ", StringComparison.Ordinal));
    }

    // The stored count saturates: a wrap to a negative number would gate every session-gated advert off for good.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue)] // wrapped by an older build
    public void The_session_number_counts_up_and_stops_at_its_maximum(int stored, int expected)
    {
        using var run = HubRun.Start(load: false);
        Preferences.SetInt("SDKsessionNumber", stored);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.Host.Step(3);
        Assert.Equal(expected, run.Hub.getSessionNumber());
        // The stored value is checked beside the hub's own, because the next start counts on from
        // what is stored.
        Assert.Equal(expected, Preferences.GetInt("SDKsessionNumber", 0));
    }

    [Fact]
    public void A_silent_consent_platform_is_given_up_after_five_seconds_and_its_late_answer_is_ignored()
    {
        // Only the consent service is silenced; the others answer, so the delay measured below
        // belongs to consent alone.
        using var run = HubRun.Start(configure: s => s.Service(ServiceKeys.Consent).NoAnswer = 1);
        run.Host.Step(2);
        Assert.True(run.Logged("Yieldmesh: Consent Started."));
        double start = run.Now;
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: Consent Fail Safe Applied."), 10));
        // The tenth of a second on either side allows for the frame in which the timer is noticed.
        Assert.InRange(run.Now - start, 4.9, 5.1);
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: Call Sent to Initialize Firebase Method"), 1));
        // A late answer changes nothing: no form, no second start.
        run.Hub.OnConsentInfoUpdated(null);
        run.Host.Step(5);
        Assert.Equal(1, run.Count("Yieldmesh: Call Sent to Initialize Firebase Method"));
        Assert.False(run.Logged("Yieldmesh: LoadAndShowConsentFormIfRequired"));
    }

    [Fact]
    public void Offline_the_hub_skips_consent_and_hands_over_at_once()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline);
        double took = run.RunUntilGame(5);
        Assert.False(run.Logged("Yieldmesh: Consent Started."));
        Assert.True(run.Logged("Yieldmesh: OpenAdsManager: Fail Safe for AppOpenAd No Internet."));
        Assert.True(run.Logged("Yieldmesh: Call sent to Show MainMenu from FailSafeAppOpenAd"));
        Assert.True(took <= 1.0, $"offline hand-off took {took:F2} s");
        // The interval keeps the start value without a fetch.
        Assert.Equal(1, run.Hub.adTimerInter);
    }

    [Fact]
    public void When_analytics_never_answers_the_five_second_backup_starts_the_advert_flow()
    {
        using var run = HubRun.Start(configure: s => s.Service(ServiceKeys.Firebase).NoAnswer = 1);
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: Call Sent to Initialize Firebase Method"), 10));
        // The clock starts at the call that goes unanswered, so the time spent on consent before
        // it is not counted.
        double start = run.Now;
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: Firebase Fail Safe Applied."), 10));
        Assert.InRange(run.Now - start, 4.9, 5.1);
        Assert.True(run.Logged("Yieldmesh: CanCallStartupScene from Call from Timer Logic"));
        run.RunUntilGame(2);
        // The flag must be down after the backup has given the signal, or a later answer could
        // give it again.
        Assert.False(FirebaseManager.Instance.canCallStartUpScene);
    }

    [Fact]
    public void The_go_signal_for_the_advert_flow_is_given_once_whichever_path_comes_first()
    {
        using var run = HubRun.Start();
        run.RunUntilGame(10);
        // Six seconds outlast the five-second analytics backup. In a normal run the fetch gives
        // the signal first, and a backup still armed would add a second line within this time.
        run.Host.RunFor(6);
        Assert.Equal(1, run.Lines.Count(l => l.StartsWith("Yieldmesh: CanCallStartupScene from ", StringComparison.Ordinal)));
        Assert.Equal(1, run.Count("Yieldmesh: OpenAdsManager: StartOpenAdLogic Started."));
    }

    [Fact]
    public void With_logs_off_exactly_one_line_says_so()
    {
        // The switch is set while the scene is being built, before the hub's first frame, so no
        // start-up line can slip out ahead of it.
        using var run = HubRun.Start(setUp: hub => hub.EnableLogs = false);
        run.RunUntilGame(10);
        Assert.Equal(1, run.Count("Yieldmesh: All Logs are Disabled"));
        // Lines without the hub's prefix may still appear; they come from elsewhere and are not
        // governed by this switch.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("Yieldmesh: ", StringComparison.Ordinal) && l != "Yieldmesh: All Logs are Disabled");
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(3, true)]
    public void Tracking_answers_other_than_100_start_analytics(int status, bool starts)
    {
        using var run = HubRun.Start(ServiceProfiles.Offline, load: true);
        run.RunUntilGame(5);
        // The calls made so far are taken as a baseline, so the check below measures only what the
        // tracking answer adds: nothing for 100, one for 3.
        int before = run.Count("Yieldmesh: Call Sent to Initialize Firebase Method");
        var so = new SceneObject("ATT");
        var dialog = so.AddComponent<ATTDialog>();
        dialog.AuthorizationTrackingReceived(status);
        run.Host.Step(2);
        Assert.Equal(before + (starts ? 1 : 0), run.Count("Yieldmesh: Call Sent to Initialize Firebase Method"));
    }

    [Fact]
    public void Game_keys_read_their_defaults_before_the_fetch_and_the_registered_ones_after_it()
    {
        using var run = HubRun.Start(load: false);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.Host.Step(2);
        // Asked too early, the key gives the caller's fallback of 7. The registered value is 2, so
        // the two answers cannot be confused when the same call is repeated after the fetch.
        Assert.Equal(7L, run.Hub.getRemoteLong("Var1", 7));
        Assert.True(run.Logged("Yieldmesh: Firebase not ready. Returning default value for key: Var1"));
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: customRemote End"));
        Assert.True(run.Logged("Yieldmesh: fetchRemoteValues"));
        Assert.Equal(2L, run.Hub.getRemoteLong("Var1", 7));
    }

    [Fact]
    public void Analytics_that_cannot_start_hands_over_at_once_and_keeps_the_start_values()
    {
        using var run = HubRun.Start(configure: s => s.Firebase.Dependencies = DependencyStatus.UnavailableOther);
        double took = run.RunUntilGame(5);
        Assert.True(run.Logged("Yieldmesh: Could not resolve all Firebase dependencies: UnavailableOther"));
        // Below the five seconds of the analytics backup, which proves that the failure itself
        // moves the start on rather than the timer.
        Assert.True(took < 2, $"took {took:F2} s");
        Assert.False(FirebaseManager.Instance.isFirebaseOkToUse());
        Assert.Equal(1, run.Hub.adTimerInter);
    }

    [Fact]
    public void A_failed_fetch_applies_the_registered_defaults_and_hands_over()
    {
        using var run = HubRun.Start(configure: s => s.Firebase.FetchFailure = FetchFailureReason.Error);
        run.RunUntilGame(5);
        Assert.True(run.Logged("Yieldmesh: CanCallStartupScene from Call from Default"));
        // The default of "AdsConfig" is the local document, so its settings apply.
        Assert.Equal(30, run.Hub.adTimerInter);
        Assert.Equal(7f, run.Hub.maxWaitToShowOpenAd);
    }

    [Fact]
    public void After_an_offline_start_the_retry_starts_analytics_and_the_networks_late_without_a_launch_advert()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline, load: false);
        // Makes this the second session, in which a launch advert would normally come. Its absence
        // at the end is then due to the late start and not to the session number.
        Preferences.SetInt("SDKsessionNumber", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame(5);
        // The network returns only after the hand-over, so whatever starts from here on is the
        // retry.
        run.Services.Settings.Network.Mode = NetworkMode.Online;
        run.Host.Step(2);
        run.Hub.disableNoInternetDialog();
        run.RunUntilLogged("OpenAdsManager: Init Max SDK Call Started from InitSDK Manualy", timeout: 10);
        Assert.True(run.Host.RunUntil(() => run.Hub.isInterestitialAvailable(Yieldmesh.Placeholders.LevelComplete, false), 10));
        // Closing the dialog must leave the game running at normal speed and not paused.
        Assert.Equal(1f, Time.timeScale);
        // Too late for a launch advert: none comes.
        run.Host.RunFor(5);
        Assert.False(AdScreenGuard.AdOnScreen);
    }
}
