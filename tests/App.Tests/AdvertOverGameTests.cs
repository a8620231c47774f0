using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Yieldmesh;
using Hub = Mirrorspear.Yieldmesh.Yieldmesh;

namespace Mirrorspear.App.Tests;

/// <summary>The real game scene, reached through the splash, under a full-screen advert of the hub.</summary>
[Collection("app")]
public sealed class AdvertOverGameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-advert-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static readonly Vector2 Arena = new(120, 300);
    private static readonly Vector2 ElseWhere = new(420, 700);

    [Fact]
    public void While_an_advert_covers_the_game_the_spear_takes_no_press_and_the_sound_is_paused_until_the_close()
    {
        var options = AppCommandLine.Parse(["--headless", "--data-dir", dir, "--services-profile", "default"], TextWriter.Null, out _, out _)!;
        using var host = new HeadlessHost(540, 960, dir);
        Assert.Null(AppMain.Prepare(host.Runtime, options, out _));
        Assert.True(host.RunUntil(() => GameManager.instance is { CanPlay: true, spearMovementScript: not null }
            && Hub.Instance!.isInterestitialAvailable(Hub.Placeholders.LevelComplete, false), 30), "the game did not open with an interstitial ready");
        var spear = GameManager.instance!.spearMovementScript!;

        // A finger on the arena aims the spear; an advert comes while it is held.
        host.PointerDown(Arena);
        host.Step();
        Assert.True(spear.isAimingNow);
        Hub.Instance!.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        int closed = 0;
        Assert.True(HubBridge.ShowInterestitial(HubBridge.Placeholders.LevelComplete, null, () => closed++));
        host.Step();
        Assert.True(AdScreenGuard.AdOnScreen);
        Assert.True(AudioListener.pause);
        var aimed = spear.transform.rotation;

        // Its release and a new press and drag over the advert neither throw nor turn the spear.
        host.PointerUp(Arena);
        host.Step();
        host.PointerDown(ElseWhere);
        host.Step(5);
        host.PointerMove(Arena);
        host.Step(5);
        host.PointerUp(Arena);
        host.Step();
        Assert.False(spear.IsShot);
        Assert.Equal(aimed, spear.transform.rotation);

        // The simulated player closes it; the game's callback runs, the sound and the spear come back.
        Assert.True(host.RunUntil(() => closed > 0, 20), "the advert was not closed");
        host.Step(2);
        Assert.Equal(1, closed);
        Assert.False(AdScreenGuard.AdOnScreen);
        Assert.False(AudioListener.pause);
        host.PointerDown(ElseWhere);
        host.Step(3);
        Assert.NotEqual(aimed, spear.transform.rotation);
        host.PointerUp(ElseWhere);
        host.Step();
        Assert.True(spear.IsShot);
    }
}
