/*
 * Checks the rules around full-screen adverts: the interval and session limits, the fall-over from
 * MAX to AdMob, the growing retry delays, and the release of the game after a close or a failure.
 * Most tests wait until adverts are ready, set lastAdShownTime into the past so that the interval
 * allows a show, and then call ShowInterestitial. Its return value tells whether the request was
 * accepted; what follows is read from callbacks, log lines and reported events after more frames.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

public class InterstitialTests
{
    [Theory]
    [InlineData(30.0, false)]
    [InlineData(30.1, true)]
    public void The_interval_must_be_strictly_exceeded(double secondsAgo, bool allowed)
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        var hub = run.Hub;
        hub.adTimerInter = 30;
        // No frame runs between this and the check, so the hub sees exactly the given gap: 30
        // against 30 is refused, 30.1 is allowed.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-secondsAgo);
        Assert.Equal(allowed, hub.canShowInterBecauseOfTimeCheck);
        // The invariant culture keeps the decimal point on each machine, and 30.0 is written as
        // 30.
        Assert.True(run.Logged($"Yieldmesh: LastAdShow Time: {secondsAgo.ToString(System.Globalization.CultureInfo.InvariantCulture)}/30 So Returning: {(allowed ? "True" : "False")}"));
    }

    [Fact]
    public void A_level_complete_interstitial_shows_blocks_the_game_and_runs_its_callback_the_frame_after_the_close()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        var hub = run.Hub;
        // Two minutes is well past the interval, so the time check can't be the reason for a
        // refusal.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int closed = 0;
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "", () => closed++));
        run.Host.Step();
        Assert.True(AdScreenGuard.AdOnScreen);
        Assert.True(AudioListener.pause);
        // A press made while the advert covers the game must not reach the game's input.
        run.Host.PointerDown(new System.Numerics.Vector2(270, 480));
        run.Host.Step();
        Assert.False(Input.pointerDown);
        Assert.Equal(0, closed);
        Assert.True(run.Host.RunUntil(() => closed > 0, 20));
        Assert.True(run.Logged("Yieldmesh: InterHandleAdClosed event received"));
        // The extra frames would reveal a callback that runs a second time.
        run.Host.Step(3);
        Assert.Equal(1, closed);
        Assert.False(AudioListener.pause);
        var shown = Assert.Single(run.Events("ShowAdRequested"));
        Assert.Equal(("LevelComplete", "Interestitial", "Max"), ((string)shown.Parameters["Placeholder"]!, (string)shown.Parameters["AdFormat"]!, (string)shown.Parameters["AdPlatform"]!));
        Assert.Contains(run.Events("AdPaid"), e => (string)e.Parameters["AdFormat"]! == "Interestitial" && (string)e.Parameters["Placeholder"]! == "LevelComplete");
        Assert.Single(run.Events("ad_impression"));
        Assert.Contains(run.Feed.Revenue, r => r.Format == AdFormat.Interstitial);
    }

    [Fact]
    public void A_second_interstitial_right_after_the_first_is_refused_by_the_interval_until_it_has_passed()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        var hub = run.Hub;
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        run.RunUntilLogged("InterHandleAdClosed event received");
        // With a fraction that is not exact in binary, the sum of the frames could land just
        // beside 30 s, and the edge tested below would be missed.
        run.Host.FrameTime = 0.125; // exact in binary, so 240 frames are exactly 30 s
        // The next advert has to be loaded before the interval is tested, or the refusal could
        // come from having nothing to show.
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.Revive, false), 10));
        double since = (HubClock.UtcNow - hub.lastAdShownTime).TotalSeconds;
        // Steps up to exactly 30 s after the last advert. If 2.5 s have gone by, 27.5 / 0.125
        // makes 220 frames. At 30 s the request is still refused; one frame later, at 30.125 s, it
        // passes.
        run.Host.Step((int)Math.Round((30.0 - since) / 0.125));
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive));
        Assert.True(run.Logged("Yieldmesh: Cannot Show Ads because of time."));
        run.Host.Step();
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Interstitials_wait_for_their_start_session(int session, bool shown)
    {
        // The limit is written into both the local and the remote settings, so neither can lift
        // it.
        using var run = HubRun.Start(load: false, localAdsConfig: Docs.Edit(d => d.Record("LevelComplete", "Inter")["StartFromSession"] = 2),
            configure: s => s.Firebase.RemoteValues["AdsConfig"] = Docs.Edit(d => d.Record("LevelComplete", "Inter")["StartFromSession"] = 2));
        Preferences.SetInt("SDKsessionNumber", session - 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilAdsReady();
        // An advert still on screen would refuse the request by itself and hide the effect of the
        // session limit.
        run.RunUntilAdClosed();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        bool result = run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete);
        Assert.Equal(shown, result);
        Assert.Equal(!shown, run.Logged($"Yieldmesh: Inters Cannot be Shown Due to Session Number. 2/{session}"));
    }

    [Fact]
    public void When_MAX_has_no_fill_the_interstitial_falls_over_to_AdMob_without_a_show_request_report()
    {
        using var run = HubRun.Start(configure: s => s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Fill = 0);
        run.RunUntilGame();
        var hub = run.Hub;
        // Waits until something can be shown by either network. With MAX at fill 0 it is AdMob's
        // loaded line that is expected to end the wait.
        Assert.True(run.Host.RunUntil(() => InterestitialsManager.Instance!.isInterestitialReadyToShow(Yieldmesh.Placeholders.Default) || hub.isInterestitialAvailable(Yieldmesh.Placeholders.Default, false) || AdmobReady(), 10));
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        // Accepted even though MAX has nothing, because the AdMob advert takes over within the
        // same call.
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        Assert.True(run.Logged("Yieldmesh: Max Inter Ad Failed to Show."));
        Assert.True(run.Logged("Yieldmesh: Trying to Show Admob on Max FailOver."));
        Assert.Empty(run.Events("ShowAdRequested"));
        // The failed MAX attempt leaves this event in place of ShowAdRequested, so reports must
        // not be expected to hold one request per advert shown.
        var nul = Assert.Single(run.Events("AdFailedToShowIsNull"));
        Assert.Equal("Max", nul.Parameters["AdPlatform"]);
        run.RunUntilLogged("AdmobInterHandleAdClosed event received");

        bool AdmobReady() => run.Lines.Contains("Yieldmesh: AdmobInterHandleAdLoaded event received");
    }

    [Fact]
    public void With_nothing_loaded_anywhere_the_request_is_refused_and_reported_as_a_failed_show_on_AdMob()
    {
        using var run = HubRun.Start(ServiceProfiles.NoFill);
        run.RunUntilGame();
        run.Host.RunFor(3);
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int closed = 0;
        // False means that neither network could show, and the close callback must then stay
        // uncalled; a game that waits for it has to look at the return value.
        Assert.False(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "", () => closed++));
        Assert.True(run.Logged("Yieldmesh: Admob Inter Ad Failed to Show."));
        Assert.Single(run.Events("AdFailedToShow"), e => (string)e.Parameters["AdFormat"]! == "Interestitial");
        run.Host.Step(5);
        Assert.Equal(0, closed);
        Assert.False(AdScreenGuard.AdOnScreen);
    }

    /// <summary>
    /// The wait doubles with each failure and stops growing at 64 s: the third failure waits 8 s,
    /// the sixth 64 s, and the seventh 64 s again instead of 128 s. The log lines differ by format,
    /// so they come in as parameters and must match the managers' texts.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, "Max Inter Ad Load Failed 1", "Call Sent to Load Max Inter 1")]
    [InlineData(AdFormat.Rewarded, "HandleRewardedAdFailedToLoad event received", "Loading Rewarded Ads.")]
    public void Failed_MAX_loads_retry_after_2_4_8_16_32_64_and_64_seconds(AdFormat format, string failedLine, string loadLine)
    {
        using var run = HubRun.Start(configure: s =>
        {
            s.Ads.Behaviour(AdNetwork.Max, format).Fill = 0;
            s.Ads.Behaviour(AdNetwork.Max, format).LatencyMin = 0.5;
            s.Ads.Behaviour(AdNetwork.Max, format).LatencyMax = 0.5;
        });
        run.RunUntilGame();
        var gaps = new List<double>();
        for (int n = 1; n <= 7; n++)
        {
            // Waits for the n-th failure line and takes its time. The limit of 100 s leaves room
            // for the longest wait of 64 s plus the load itself.
            double failed = run.RunUntilLogged(failedLine, n, 100);
            int loadsBefore = run.Count("Yieldmesh: " + loadLine);
            Assert.True(run.Host.RunUntil(() => run.Count("Yieldmesh: " + loadLine) > loadsBefore, 100));
            // Measured from the failure to the next load call, so the 0.5 s latency is not part of
            // the gap; rounding to a tenth absorbs the length of a frame.
            gaps.Add(Math.Round(run.Now - failed, 1));
        }
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], gaps);
        // The counter goes on to 7 although the delay stopped growing at the sixth failure.
        if (format == AdFormat.Interstitial) Assert.Equal(7, InterestitialsManager.Instance!.failuresSoFar);
    }

    [Fact]
    public void An_advert_asked_for_while_another_is_on_screen_is_refused_and_the_game_is_told()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        var hub = run.Hub;
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        int failed = 0, rewarded = 0;
        hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "", () => rewarded++, () => failed++);
        // Set back again, so that only the advert on screen can be the reason for the refusal.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive));
        Assert.Equal(2, run.Count("Yieldmesh: A full-screen advert is on screen already; the request is refused."));
        // The failure callback has already run here, without a frame in between, and the reward
        // callback has not.
        Assert.Equal((0, 1), (rewarded, failed));
        run.RunUntilAdClosed();
        run.Host.Step(3);
        Assert.Equal(0, rewarded);
        // The two refused requests leave no event; the one found belongs to the first advert.
        Assert.Single(run.Events("ShowAdRequested"));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_releases_the_game_and_the_hold_and_retries_later()
    {
        // Loading works as usual and only the show fails, so the request is accepted first and the
        // failure arrives in a later frame.
        using var run = HubRun.Start(configure: s => s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).ShowFailure = 1);
        run.RunUntilAdsReady();
        var hub = run.Hub;
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int closed = 0;
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "", () => closed++));
        Assert.True(run.Host.RunUntil(() => run.Lines.Any(l => l.StartsWith("Yieldmesh: Max Interestitial Failed to Show with Error ", StringComparison.Ordinal)), 5));
        run.Host.Step();
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.False(hub.AdShowingAtTheMoment);
        Assert.False(AudioListener.pause);
        // A failed show doesn't count as a close, so the game's callback is not run.
        Assert.Equal(0, closed);
        // A failed show raises the same counter as a failed load.
        Assert.Equal(1, InterestitialsManager.Instance!.failuresSoFar);
        // The pause on open adverts has to be lifted by now; left in place, it would go on holding
        // them back after an interstitial that nobody saw.
        run.Host.RunFor(9);
        Assert.False(hub.isOpenAdsPaused());
    }
}
