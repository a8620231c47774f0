using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>While one of our adverts covers the game, a player's press belongs to the advert's buttons, not to the game.</summary>
public class AdScreenGuardTests
{
    private static Vector2 CentreOf(Button b) => b.GetComponent<RectTransform>()!.screenRect.center;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_at_the_window_closes_the_advert_with_its_own_button(bool rewarded)
    {
        using var run = HubRun.Start(configure: s => s.User.Auto = false);
        run.RunUntilAdsReady();
        // The first start's notification permission is answered first: the system's dialog sits above adverts and takes every press.
        run.Services.Overlay.FindPrompt("permission")?.Press("Don't allow");
        var hub = run.Hub;
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int done = 0;
        if (rewarded) hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "", () => done++);
        else Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "", () => done++));
        var view = run.Services.Overlay.CurrentFullScreen!;
        Assert.True(run.Host.RunUntil(() => view.CanClose && (!rewarded || view.RewardEarned), 40), "the advert could not be closed");
        Assert.True(AudioListener.pause);

        // What runs after the interface (the game) never hears a press while the advert shows.
        run.Host.PointerDown(new Vector2(270, 300));
        run.Host.Step();
        Assert.False(Input.pointerDown || Input.pointerHeld || Input.touchCount > 0);
        run.Host.PointerUp(new Vector2(270, 300));
        run.Host.Step();
        Assert.False(Input.pointerUp);
        Assert.True(AdScreenGuard.AdOnScreen);

        // A press and release of the close button, over two frames as a hand does it, closes the advert.
        run.Host.Click(CentreOf(view.CloseButton));
        Assert.True(run.Host.RunUntil(() => done > 0, 2), "the close button did not close the advert");
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.False(AudioListener.pause);
        Assert.Null(run.Services.Overlay.CurrentFullScreen);
    }

    [Fact]
    public void Sound_paused_before_the_advert_stays_paused_after_its_close()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        AudioListener.pause = true;
        Assert.True(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        run.Host.Step();
        Assert.True(AdScreenGuard.AdOnScreen);
        run.RunUntilAdClosed();
        run.Host.Step();
        Assert.True(AudioListener.pause);
    }

    /// <summary>What the game reads of touch 0 each frame (it updates after the hub's objects).</summary>
    private sealed class TouchProbe : Behaviour
    {
        public readonly List<TouchPhase?> frames = [];

        protected override void Update() => frames.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase : null);
    }

    private static TouchProbe Probe() => new SceneObject("probe").AddComponent<TouchProbe>();

    // Every Ended the game reads follows a Began it read.
    private static void AssertNoEndWithoutBegin(IEnumerable<TouchPhase?> frames)
    {
        bool began = false;
        foreach (var phase in frames)
        {
            if (phase == TouchPhase.Began) began = true;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Assert.True(began, "the game read an Ended without its Began");
                began = false;
            }
        }
    }

    [Fact]
    public void An_app_open_advert_holds_the_game_from_its_show_call()
    {
        using var run = ResumeTests.SecondSession();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-60);
        var probe = Probe();
        run.Host.PointerDown(new Vector2(270, 300));
        run.Host.Step(2);
        Assert.Equal(TouchPhase.Stationary, probe.frames[^1]);
        int shows = run.Feed.Named(Mirrorspear.Services.ServiceKeys.AdMob, "Show").Count();
        run.Host.Runtime.Application.NotifyFocus(false);
        run.Host.Step();
        run.Host.Runtime.Application.NotifyFocus(true);
        bool ShowCalled() => run.Feed.Named(Mirrorspear.Services.ServiceKeys.AdMob, "Show").Count() > shows;
        Assert.True(run.Host.RunUntil(ShowCalled, 10), "no app-open advert was shown");
        // The frame of the show call: the advert's own events have not all come, yet the game hears nothing.
        Assert.True(AdScreenGuard.AdOnScreen);
        Assert.Null(probe.frames[^1]);
        run.RunUntilAdClosed(60);
        run.Host.PointerUp(new Vector2(270, 300));
        run.Host.Step(3);
        AssertNoEndWithoutBegin(probe.frames);
    }

    [Theory]
    [InlineData("held")]
    [InlineData("tap")]
    public void A_press_made_under_an_advert_never_ends_in_the_game(string press)
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        var probe = Probe();
        Assert.True(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        run.Host.Step();
        var at = new Vector2(270, 300);
        if (press == "held") run.Host.PointerDown(at);
        // A tap made in the advert's last frame: its end would come in the first frame of the game.
        else Assert.True(run.Host.RunUntil(() =>
        {
            if (!AdScreenGuard.AdOnScreen) return true;
            run.Host.PointerDown(at);
            run.Host.PointerUp(at);
            return false;
        }, 60));
        run.RunUntilAdClosed(60);
        run.Host.Step(3);
        if (press == "held") run.Host.PointerUp(at);
        run.Host.Step(3);
        AssertNoEndWithoutBegin(probe.frames);
        Assert.DoesNotContain(probe.frames, p => p is TouchPhase.Ended);
    }
}
