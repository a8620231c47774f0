/*
 * Sends the app away and back through focus notifications and checks whether an advert greets the
 * return. Most tests start from SecondSession, which gets the launch advert, the first focus
 * notification and the start-up hold out of the way, then set lastAdShownTime and call Away. A
 * return must get past the temporary hold, the 30 seconds since the last advert, the settings
 * document and a pending banner click. Time is advanced by the host, so the lengths of the waits
 * decide which of these is met.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>App-open adverts when the player comes back to the app, and the holds that keep them away.</summary>
public class ResumeTests
{
    /// <summary>A second-session run, past its launch advert, with the first focus notification already spent.</summary>
    internal static HubRun SecondSession(Action<Yieldmesh>? setUp = null, string? doc = null)
    {
        // Loading is delayed so that the session number can be stored first. A given document is
        // used as both local and remote settings; without one the run keeps its defaults.
        var run = HubRun.Start(load: false, setUp: setUp, localAdsConfig: doc,
            configure: doc is null ? null : s => s.Firebase.RemoteValues["AdsConfig"] = doc);
        // One earlier session is on record when the splash scene loads, so this start counts as
        // the second.
        Preferences.SetInt("SDKsessionNumber", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame();
        run.RunUntilAdClosed();
        // The run's first loss of focus doesn't count as leaving, so it is used up here and a
        // test's own Away is a real return.
        run.Host.Runtime.Application.NotifyFocus(false);
        run.Host.Runtime.Application.NotifyFocus(true);
        // The start's update check holds app-open adverts back until eight seconds after it ends.
        Assert.True(run.Host.RunUntil(() => !run.Hub.isOpenAdsPaused(), 20), "The open-advert hold stayed on.");
        return run;
    }

    /// <summary>
    /// Leaves the app, lets the given seconds run while it is out of focus, then returns. No frame
    /// follows the return, so callers step the host themselves if the effect needs time.
    /// </summary>
    private static void Away(HubRun run, double seconds = 1)
    {
        run.Host.Runtime.Application.NotifyFocus(false);
        run.Host.RunFor(seconds);
        run.Host.Runtime.Application.NotifyFocus(true);
    }

    [Fact]
    public void The_first_focus_notification_of_the_run_is_no_return()
    {
        // Started directly, because SecondSession would already have spent the first notification.
        using var run = HubRun.Start();
        run.RunUntilGame();
        run.Host.Runtime.Application.NotifyFocus(false);
        run.Host.Step();
        Assert.False(run.Logged("Yieldmesh: The App is in Bckground"));
    }

    [Fact]
    public void Coming_back_long_after_the_last_advert_shows_an_app_open_advert_for_Revive()
    {
        using var run = SecondSession();
        // Sixty seconds is well past the 30 that must lie between an advert and an app-open
        // advert.
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        int before = run.Events("ShowAdRequested").Count();
        Away(run);
        Assert.True(run.Logged("Yieldmesh: The App is No Longer in Bckground"));
        Assert.True(run.Host.RunUntil(() => AdScreenGuard.AdOnScreen, 5), "no app-open advert came");
        Assert.Equal(Yieldmesh.Placeholders.Revive, run.Hub.Placeholder_OpenAd);
        run.RunUntilAdClosed();
        run.Host.RunFor(11); // the buffer is pushed ten seconds after the hand-off at the latest
        Assert.True(run.Events("ShowAdRequested").Count() > before);
    }

    [Fact]
    public void While_the_app_open_advert_loads_on_return_the_game_stays_in_sight_under_a_cover_that_takes_the_presses()
    {
        using var run = SecondSession();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        Away(run);
        var cover = run.Hub.OpenAdBG!;
        Assert.True(run.Host.RunUntil(() => cover.activeSelf, 3), "the cover did not come up");
        // The cover is up before any advert is, which is the moment this test is about.
        Assert.Null(run.Services.Overlay.CurrentFullScreen);
        // Nothing of the cover is drawn, so no black screen waits for the advert, yet it still catches presses over the game.
        var images = cover.GetComponentsInChildren<Image>();
        // An alpha up to 0.002 counts as invisible; the images stay enabled because presses have
        // to land on them.
        Assert.All(images, i => Assert.True(i.color.a <= 0.002f, i.sceneObject.name + " is drawn"));
        // At least one image must take raycasts and span the whole screen, or a press near an edge
        // would reach the game.
        Assert.Contains(images, i => i.enabled && i.raycastTarget && i.rectTransform.screenRect.width >= Screen.width && i.rectTransform.screenRect.height >= Screen.height);
        Assert.True(run.Host.RunUntil(() => run.Services.Overlay.CurrentFullScreen is not null, 5), "no app-open advert came");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(29)]
    public void Coming_back_within_30_seconds_of_an_advert_shows_nothing(double secondsAgo)
    {
        using var run = SecondSession();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-secondsAgo);
        // The short absence matters for the upper case: 29 seconds plus 0.2 is still under 30.
        Away(run, 0.2);
        run.Host.RunFor(2);
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.Contains(run.Lines, l => l.StartsWith("Yieldmesh: OpenAdsManager: Cannot Show AppOpenAd on State Changed.", StringComparison.Ordinal));
        Assert.False(run.Hub.OpenAdBG!.activeSelf);
    }

    [Fact]
    public void Five_seconds_after_an_interstitial_the_hold_is_still_on_and_a_return_restarts_its_eight_seconds()
    {
        using var run = SecondSession();
        var hub = run.Hub;
        // Waits for a loaded interstitial, so the show call below can't fail for lack of one.
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.LevelComplete, false), 10));
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        // The hold begins with the show call, not with the close.
        Assert.True(hub.isOpenAdsPaused());
        run.RunUntilAdClosed();
        run.Host.RunFor(5);
        Assert.True(hub.isOpenAdsPaused());
        // This return is refused and starts the eight seconds again.
        Away(run, 0.1);
        Assert.True(run.Logged("Yieldmesh: Cannot Show Open Ads because they are Temporarily Disabled."));
        Assert.False(AdScreenGuard.AdOnScreen);
        // About 12.6 seconds after the close the hold would have run out if the return hadn't
        // restarted it. Counted from the return it is 7.5 of 8, and one more second ends it.
        run.Host.RunFor(7.5);
        Assert.True(hub.isOpenAdsPaused());
        run.Host.RunFor(1);
        Assert.False(hub.isOpenAdsPaused());
        Assert.True(run.Logged("Yieldmesh: Temporary OpenAds Paused Disabled"));
    }

    [Fact]
    public void Leaving_the_app_during_an_interstitial_shows_no_app_open_advert_and_the_game_comes_back_after_the_close()
    {
        using var run = SecondSession();
        var hub = run.Hub;
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.Revive, false), 10));
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int closed = 0;
        Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive, "", () => closed++));
        run.Host.Step();
        // The player leaves and returns while the interstitial is still up, so its hold must
        // refuse the app-open advert.
        Away(run, 3);
        Assert.True(run.Logged("Yieldmesh: Cannot Show Open Ads because they are Temporarily Disabled."));
        // Waits for the close callback; the checks after it confirm that the guard and the sound
        // pause are released.
        Assert.True(run.Host.RunUntil(() => closed == 1, 20));
        run.Host.Step(2);
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.False(Mirrorspear.Engine.AudioListener.pause);
        // Still Default, so the refused return never claimed the app-open slot for Revive.
        Assert.Equal(Yieldmesh.Placeholders.Default, hub.Placeholder_OpenAd);
    }

    [Fact]
    public void With_resume_adverts_off_a_return_shows_nothing_and_says_why()
    {
        string doc = Docs.Edit(d => d.Record("OpenAds", "OpenAd")["ShowOnResume"] = false);
        using var run = SecondSession(doc: doc);
        // Old enough to pass the 30-second rule, which leaves the document's switch as the reason
        // for the refusal.
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        Away(run);
        run.Host.RunFor(2);
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.True(run.Logged("Yieldmesh: OpenAds OnResume are Disabled from Json"));
    }

    [Fact]
    public void With_interstitials_on_resume_a_return_asks_for_a_Revive_interstitial_under_the_interval()
    {
        string doc = Docs.Edit(d => d.Record("OpenAds", "OpenAd")["ShowInterestitialOnResume"] = true);
        using var run = SecondSession(doc: doc);
        var hub = run.Hub;
        Assert.True(run.Host.RunUntil(() => hub.isInterestitialAvailable(Yieldmesh.Placeholders.Revive, false), 10));
        run.Host.RunFor(9); // past the hold of the launch advert
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        Away(run);
        Assert.True(run.Logged("Yieldmesh: Trying to Show Inter Ads onResume."));
        // The sub-placeholder separates this request from a Revive interstitial asked for by the
        // game.
        Assert.Equal("OnResume", hub.Inter_subPlaceholder);
        Assert.True(AdScreenGuard.AdOnScreen);
    }

    [Fact]
    public void A_banner_click_holds_the_next_return_and_is_consumed_by_the_return_after_the_hold()
    {
        using var run = SecondSession();
        var hub = run.Hub;
        run.Host.RunFor(9);
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        // The hold and the click are set together by hand, so the first return meets both.
        hub.pauseOpenAdsTemporarily();
        hub.isBannerClicked = true;
        // A minute away doesn't use up the hold: the return is still refused, and the click flag
        // survives because the hold answers first.
        Away(run, 60);
        Assert.True(run.Logged("Yieldmesh: Cannot Show Open Ads because they are Temporarily Disabled."));
        Assert.True(hub.isBannerClicked);
        // Half a second more than the eight that the refused return started again.
        run.Host.RunFor(8.5);
        // With the hold gone, this return meets the click flag, clears it and shows nothing,
        // although the last advert is over a minute old.
        Away(run);
        Assert.False(hub.isBannerClicked);
        run.Host.RunFor(2);
        Assert.False(AdScreenGuard.AdOnScreen);
    }
}
