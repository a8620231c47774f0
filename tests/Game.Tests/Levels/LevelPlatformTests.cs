using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Tests.Levels;

/// <summary>A platform of a level file holds the spear like a wall of the side it was hit from.</summary>
// The game scene keeps shared caches, so it is built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelPlatformTests
{
    private const float PlatformY = 0.5f, HalfThickness = 0.15f;

    private static string Level(string wall, float spawnY, float angle) => $$"""
        { "arena": "Basic", "spearWall": "{{wall}}", "spawn": { "position": [0, {{spawnY}}], "angle": {{angle}} },
          "platforms": [ { "position": [0, {{PlatformY}}], "size": [1.6, {{2 * HalfThickness}}] } ],
          "enemies": [ { "type": "Basic", "position": [2.2, -3] } ] }
        """;

    [Theory]
    // From the roof straight down onto the top: it throws upward from there, and a drag straight down
    // (through its own platform) is held to the arc's end, level to the left.
    [InlineData("Top", 5.2f, 180f, true)]
    // From the floor straight up into the underside: it throws downward, and a drag straight up is held too.
    [InlineData("Bottom", -3f, 0f, false)]
    public void A_spear_stuck_in_a_level_platform_throws_only_away_from_it(string wall, float spawnY, float angle, bool ontoTop)
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = null;
        var game = GameScene.Build(LevelLibrary.FromTexts([("platform.json", Level(wall, spawnY, angle))]));
        host.RunFor(0.3);
        var spear = game.spearMovementScript!;

        Throw(host, new Vector3(0f, ontoTop ? -2f : 3f, 0f));
        Assert.False(spear.IsShot);
        float face = PlatformY + (ontoTop ? HalfThickness : -HalfThickness);
        Assert.Equal(face, spear.transform.position.Y, 2);
        Assert.Equal(ontoTop ? spear.BottomWallRange : spear.TopWallRange, spear.CurrentRange);
        Assert.True(host.LogCapture.Contains(ontoTop ? "Bottom wall collider hit." : "Top wall collider hit."));
        Assert.False(host.LogCapture.Contains("Unknown wall collider hit"));

        // Now aim back through the platform.
        var through = new Vector3(0f, ontoTop ? -2.5f : 4f, 0f);
        var screen = EngineCamera.main!.WorldToScreenPoint(through);
        host.PointerDown(new Vector2(screen.X, screen.Y));
        host.Step(10);
        Assert.True(SpearMovementArc(spear), $"aimed at {spear.AimAngle} outside {spear.CurrentRange}");
        host.PointerUp(new Vector2(screen.X, screen.Y));
        host.RunFor(1.5);
        Assert.False(spear.IsShot);
        // It stuck in a side wall on the same side of the platform, not beyond it.
        Assert.True(MathF.Abs(spear.transform.position.X) > 2.5f, spear.transform.position.ToString());
        if (ontoTop) Assert.True(spear.transform.position.Y > face - 0.01f, spear.transform.position.ToString());
        else Assert.True(spear.transform.position.Y < face + 0.01f, spear.transform.position.ToString());
    }

    private static bool SpearMovementArc(Mirrorspear.Game.Spear.SpearMovement spear)
        => Mirrorspear.Game.Spear.SpearMovement.AngleInArc(spear.AimAngle, spear.CurrentRange.X, spear.CurrentRange.Y);

    private static void Throw(HeadlessHost host, Vector3 toward)
    {
        var s = EngineCamera.main!.WorldToScreenPoint(toward);
        var p = new Vector2(s.X, s.Y);
        host.PointerDown(p);
        host.Step(10);
        host.PointerUp(p);
        host.RunFor(1.5);
    }
}
