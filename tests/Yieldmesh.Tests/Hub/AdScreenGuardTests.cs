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
}
