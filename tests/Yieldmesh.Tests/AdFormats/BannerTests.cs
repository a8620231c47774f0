/*
 * Checks when the hub may show a banner, what it does if the banner is asked for too early or
 * hidden too soon, and how AdMob steps in for MAX. HubRun starts the hub on a simulated engine;
 * the tests step it to a known stage, call the hub as a game would, and judge by the log, the
 * reported events and the banners on the overlay.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

public class BannerTests
{
    private static void ShowGamePlayBanner(Yieldmesh hub)
        => hub.ShowBanner(Yieldmesh.Placeholders.GamePlay, "", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false);

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_banner_waits_for_its_start_session(int session, bool shown)
    {
        // The same document serves as local and as remote settings, so the limit of session 2
        // holds whichever one the hub reads.
        string doc = Docs.Edit(d => d.Record("BannerAds", "SimpleBanner")["StartFromSession"] = 2);
        using var run = HubRun.Start(load: false, localAdsConfig: doc, configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        // The start adds one to the stored number, so session - 1 gives the wanted session. It has
        // to be stored before the splash scene loads, which is why the run begins with load:
        // false.
        Preferences.SetInt("SDKsessionNumber", session - 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame();
        run.RunUntilAdClosed();
        ShowGamePlayBanner(run.Hub);
        Assert.Equal(!shown, run.Logged("Yieldmesh: Banners Cannot be Shown Due to Session Number.2/1"));
        Assert.Equal(shown, run.Host.RunUntil(() => run.Hub.bannerBeingShown, 5));
        // Counts visible banners only, as a hidden one may still be on the overlay.
        Assert.Equal(shown ? 1 : 0, run.Services.Overlay.Banners.Count(b => b.IsVisible));
    }

    [Fact]
    public void A_banner_asked_for_on_the_splash_shows_now_and_its_report_waits_for_the_bridges()
    {
        using var run = HubRun.Start();
        run.Host.Step(10);
        ShowGamePlayBanner(run.Hub);
        // The report is held back in bufferedReports, and no event goes out until the bridges are
        // up.
        Assert.Single(run.Hub.bufferedReports);
        Assert.Empty(run.Events("ShowAdRequested"));
        run.RunUntilGame();
        run.Host.RunFor(10.5);
        Assert.Empty(run.Hub.bufferedReports);
        // Exactly one event: flushing the buffer must not send the report twice.
        var shown = Assert.Single(run.Events("ShowAdRequested"));
        Assert.Equal(("GamePlay", "Banner", "Max"), ((string)shown.Parameters["Placeholder"]!, (string)shown.Parameters["AdFormat"]!, (string)shown.Parameters["AdPlatform"]!));
    }

    [Fact]
    public void A_hide_before_the_banner_loaded_hides_it_when_it_loads()
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        ShowGamePlayBanner(run.Hub);
        // No frame has run since the request, so the hide arrives before the banner can load and
        // has to be remembered.
        run.Hub.hideBanner();
        run.Host.RunFor(3);
        Assert.False(run.Hub.bannerBeingShown);
        Assert.DoesNotContain(run.Services.Overlay.Banners, b => b.IsVisible);
    }

    [Fact]
    public void A_MAX_banner_that_fails_to_load_is_replaced_by_an_AdMob_banner()
    {
        // A fill of 0 makes each MAX banner load fail, while AdMob keeps its default.
        using var run = HubRun.Start(configure: s => s.Ads.Behaviour(AdNetwork.Max, AdFormat.Banner).Fill = 0);
        run.RunUntilGame();
        ShowGamePlayBanner(run.Hub);
        run.RunUntilLogged("Banner Ads Failed to Show for Max Trying Admob.", timeout: 5);
        Assert.True(run.Host.RunUntil(() => run.Hub.bannerBeingShown, 5));
        Assert.True(run.Logged("Yieldmesh: Creating and Showing New Admob Banner"));
    }

    [Fact]
    public void A_large_banner_before_initialisation_is_an_integration_error_that_quits_cleanly_while_a_banner_does_not()
    {
        using var run = HubRun.Start();
        run.Host.Step();
        // The same early moment is tried with both kinds, the plain banner first, because the
        // large one ends the run.
        ShowGamePlayBanner(run.Hub);
        Assert.False(run.Host.Runtime.Application.isQuitRequested);
        run.Hub.showBigBanner(Yieldmesh.Placeholders.GamePlay, "", AdPosition.Bottom, AdViewPosition.BottomCenter);
        Assert.True(run.Host.Runtime.Application.isQuitRequested);
        Assert.Contains(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("SDK is not Initialized", StringComparison.Ordinal));
    }
}
