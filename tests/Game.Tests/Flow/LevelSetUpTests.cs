/*
 * Runs the level set-up in the scene that GameScene.Build makes from level texts, and checks the
 * arena, the walls, the camera and the spear afterwards. A test builds the nested Game, steps the
 * host until the set-up has opened the level and placed the spear, and then retries, moves on or
 * throws. Opening runs on real time while the placement waits on game time, so the time scale
 * decides how long a test must wait before reading the spear's position. The later tests interrupt
 * a flight or the kill camera's slow motion to show that no motion is carried into the next level.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.Game.Tests.Flow;

/// <summary>The level set-up inside the real game scene: arena, camera, spear placement, opening the level.</summary>
// The screens keep shared caches, so scenes with screens are built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelSetUpTests
{
    /// <summary>
    /// The spawn lies on the inner face of the left wall, and the enemy stands to the right near
    /// the floor, so a throw straight up misses it. The ray length of 12 is given so that a test
    /// can tell it was read.
    /// </summary>
    private const string BasicLeft = """
        { "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 }, "rayLength": 12,
          "enemies": [ { "type": "Basic", "position": [1.2, -3] } ] }
        """;

    /// <summary>
    /// Brings its own four walls. Their inner faces are the centre moved in by half the thickness:
    /// left -3.1 + 0.3 = -2.8, floor -4.3 + 0.3 = -4, roof 14.3 - 0.3 = 14. The spawn at y -4
    /// therefore rests on the floor.
    /// </summary>
    private const string HighRoof = """
        { "arena": "HiRoof", "spearWall": "Bottom", "spawn": { "position": [0, -4], "angle": 0 }, "maxCameraY": 8,
          "walls": [ { "side": "left", "position": [-3.1, 5], "size": [0.6, 19] }, { "side": "right", "position": [3.1, 5], "size": [0.6, 19] },
                     { "side": "down", "position": [0, -4.3], "size": [5.6, 0.6] }, { "side": "up", "position": [0, 14.3], "size": [5.6, 0.6] } ],
          "enemies": [ { "type": "Helicopter", "position": [0, 6] } ] }
        """;

    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost().MakeCurrent();
        public readonly GameManager Manager;

        /// <summary>
        /// Takes no step, so a test can still change the time scale or the stored level before the
        /// first level loads. The texts become 00.json, 01.json and so on, which fixes their order.
        /// </summary>
        public Game(params string[] levels)
        {
            HubBridge.hub = new RecordingHub();
            Manager = GameScene.Build(LevelLibrary.FromTexts(levels.Select((t, i) => ($"{i:00}.json", t))));
        }

        public void Dispose()
        {
            HubBridge.hub = null;
            Host.Dispose();
        }
    }

    [Fact]
    public void A_basic_level_switches_the_shared_arena_on_places_the_spear_and_opens_in_real_time()
    {
        using var g = new Game(BasicLeft);
        // With game time almost stopped, 0.12 real seconds are about 0.0004 s of game time.
        // CanPlay turning true in that span shows that the opening does not wait on the game
        // clock.
        Time.timeScale = 0.0035f;
        g.Host.Step();
        Assert.True(g.Manager.BasicEnvironment!.activeSelf);
        Assert.False(g.Manager.CanPlay);
        Assert.False(CameraController.instance!.MoveCamera);
        g.Host.RunFor(0.12);
        Assert.True(g.Manager.CanPlay);
        Assert.Equal(0, g.Manager.CoinsCollectedThisLevel);

        // The placement waits 0.1 s of game time, which the slow time scale stretches.
        Time.timeScale = 1f;
        g.Host.RunFor(0.15);
        var spear = g.Manager.spearMovementScript!;
        Assert.True(spear.sceneObject.activeSelf);
        Assert.Equal(new Vector3(-2.8f, -2.3f, 0f), spear.transform.position);
        Assert.Equal(spear.LeftWallRange, spear.CurrentRange);
        Assert.NotNull(g.Manager.LeftWallCollider);
        // The wall the spear rests on has its collider switched off, while the opposite wall stays
        // solid.
        Assert.False(g.Manager.LeftWallCollider!.enabled);
        Assert.True(g.Manager.RightWallCollider!.enabled);
        Assert.Equal(12f, g.Manager.spearLineVisualizerScript!.MaxPathLength);
        Assert.Single(g.Manager.CurrentLevelAliveEnemies);
    }

    /// <summary>
    /// The middle file names an unknown arena and leaves a null in Levels, so the indices of its
    /// neighbours do not move. Stored level 1 points at that null: play moves to template 2, stores
    /// 2 and reports LevelStart3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 2, 2)] // the level after the damaged file is still the third
    [InlineData(1, 2, 2)] // stored on the damaged one itself: play goes on past it
    public void A_level_file_that_cannot_be_played_keeps_its_place_in_the_order(int stored, int template, int storedAfter)
    {
        using var g = new Game(BasicLeft, "{ \"arena\": \"Cave\" }", HighRoof);
        PlayerUtilites.CurrentLevel = stored;
        g.Host.Step();
        Assert.Equal(3, g.Manager.Levels.Length);
        Assert.Null(g.Manager.Levels[1]);
        Assert.Equal(template, g.Manager.CurrentTemplateIndex);
        Assert.Equal(storedAfter, PlayerUtilites.CurrentLevel);
        Assert.Contains(((RecordingHub)HubBridge.hub!).Events, e => e == "LevelStart" + (storedAfter + 1));
    }

    /// <summary>
    /// When no file at all is playable, Levels is empty instead of holding a null for the refused
    /// file, and the manager stays idle with one explanatory error in the log.
    /// </summary>
    [Fact]
    public void Without_a_playable_level_the_scene_says_so_and_loads_nothing()
    {
        using var g = new Game("{ \"arena\": \"Cave\" }");
        g.Host.RunFor(1.5);
        Assert.Empty(g.Manager.Levels);
        Assert.Null(g.Manager.currentLevelInstance);
        Assert.False(g.Manager.CanPlay);
        Assert.True(g.Host.LogCapture.Contains("The game cannot start: none of the level files", LogLevel.Error));
    }

    [Fact]
    public void A_high_roofed_level_brings_its_own_walls_and_lets_the_camera_climb()
    {
        using var g = new Game(HighRoof);
        g.Host.RunFor(0.3);
        Assert.False(g.Manager.BasicEnvironment!.activeSelf);
        Assert.True(CameraController.instance!.MoveCamera);
        Assert.Equal(8f, CameraController.instance.maxY);
        var floor = g.Manager.BottomWallCollider;
        Assert.NotNull(floor);
        // The floor belongs to the level instance and not to the shared arena, so it goes away
        // with the level.
        Assert.True(floor!.transform.IsChildOf(g.Manager.currentLevelInstance!.transform));
        Assert.Contains("down", floor.sceneObject.name, StringComparison.Ordinal);
        Assert.Equal(g.Manager.spearMovementScript!.BottomWallRange, g.Manager.spearMovementScript.CurrentRange);
    }

    [Fact]
    public void A_retry_and_the_next_level_build_the_arena_afresh_without_listing_a_wall_twice()
    {
        using var g = new Game(BasicLeft, HighRoof);
        g.Host.RunFor(0.3);
        var spear = g.Manager.spearMovementScript!;
        // The spear keeps one list of wall colliders across levels. A set-up that only added to it
        // would make the count grow with each retry.
        int walls = spear.AllWallsColliders.Count;
        g.Manager.ReloadLevel();
        g.Host.RunFor(0.3);
        Assert.Equal(walls, spear.AllWallsColliders.Count);
        Assert.Equal(new Vector3(-2.8f, -2.3f, 0f), spear.transform.position);

        g.Manager.OnAllEnemiesKilled();
        // The placement waits 0.1 s of game time, so the 0.3 s after the load is only enough once
        // the time scale is back to normal.
        g.Host.RunFor(4.5); // the kill camera's slow motion is over
        g.Manager.LoadNextLevel();
        g.Host.RunFor(0.3);
        Assert.Equal(1, PlayerUtilites.CurrentLevel);
        Assert.False(g.Manager.BasicEnvironment!.activeSelf);
        Assert.Equal(new Vector3(0f, -4f, 0f), spear.transform.position);
        // The walls of the level just left must be out of the list, or the spear would hold
        // colliders that no longer exist.
        Assert.All(spear.AllWallsColliders, c => Assert.False(c.isDestroyed));
    }

    [Fact]
    public void A_retry_while_the_spear_flies_brings_it_to_rest_at_the_spawn_point()
    {
        using var g = new Game(BasicLeft);
        g.Host.RunFor(0.3);
        var spear = g.Manager.spearMovementScript!;
        spear.SetAngle(0f); // straight up, away from the enemy
        spear.FreezeRigidbodyOfSpear(false);
        spear.Shoot();
        g.Host.Step(3);
        // Makes sure the spear has really left its spawn height of -2.3; otherwise the position
        // check after the retry would prove nothing.
        Assert.True(spear.transform.position.Y > -2.3f);
        g.Manager.ReloadLevel();
        g.Host.RunFor(1);
        Assert.Equal(new Vector3(-2.8f, -2.3f, 0f), spear.transform.position);
        Assert.Equal(Vector3.Zero, spear.Body!.velocity);
    }

    /// <summary>
    /// Here the throw is still unfinished when the next level loads, because the kill camera has
    /// nearly stopped the game. The two levels use opposite walls, so a spear left at the old
    /// spawn, or one with the old arc, is told apart at once.
    /// </summary>
    [Fact]
    public void The_next_level_chosen_while_the_kill_camera_holds_the_throw_in_the_air_starts_at_its_own_spawn()
    {
        const string basicRight = """
            { "arena": "Basic", "spearWall": "Right", "spawn": { "position": [2.8, -2.3], "angle": 90 },
              "enemies": [ { "type": "Basic", "position": [-1.2, -3] } ] }
            """;
        using var g = new Game(BasicLeft, basicRight);
        g.Host.RunFor(0.3);
        var spear = g.Manager.spearMovementScript!;
        spear.SetAngle(0f); // straight up, into the open arena
        spear.FreezeRigidbodyOfSpear(false);
        spear.Shoot();
        g.Host.Step(3);
        g.Manager.OnAllEnemiesKilled();
        g.Host.RunFor(3.2); // the completion screen is up; the kill camera still has the spear almost frozen
        // Confirms that the slow motion is still on when the next level is chosen.
        Assert.True(Time.timeScale < 0.01f);
        g.Manager.LoadNextLevel();
        g.Host.RunFor(3);
        Assert.Equal(new Vector3(2.8f, -2.3f, 0f), spear.transform.position);
        Assert.Equal(Vector3.Zero, spear.Body!.velocity);
        Assert.Equal(spear.RightWallRange, spear.CurrentRange);

        // And it throws again like any resting spear: toward the middle of the arena, into the far wall.
        var aim = Engine.Camera.main!.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        g.Host.PointerDown(new Vector2(aim.X, aim.Y));
        g.Host.Step(20);
        g.Host.PointerUp(new Vector2(aim.X, aim.Y));
        g.Host.RunFor(1.5);
        Assert.False(spear.IsShot);
        // The spear started at x 2.8, so a negative x means it crossed the middle of the arena.
        Assert.True(spear.transform.position.X < 0f, spear.transform.position.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_retry_or_the_next_level_during_a_flight_leaves_the_spear_at_rest_ready_for_its_next_throw(bool next)
    {
        // Both levels are the same text, so the retry and the next level can share one expected
        // spawn and one expected throw.
        using var g = new Game(BasicLeft, BasicLeft);
        g.Host.RunFor(0.3);
        var spear = g.Manager.spearMovementScript!;
        spear.SetAngle(0f); // straight up, away from the enemy
        spear.FreezeRigidbodyOfSpear(false);
        spear.Shoot();
        g.Host.Step(3);
        Assert.True(spear.IsShot);

        if (next) g.Manager.LoadNextLevel();
        else g.Manager.ReloadLevel();
        // Read straight after the call, with no step between: the flight has to be cancelled by
        // the load itself and not by the set-up that runs later.
        Assert.False(spear.IsShot);
        Assert.False(spear.isAimingNow);
        Assert.True(spear.isAttchedobj_on_Spear);
        Assert.True(spear.Body!.isKinematic);
        Assert.Equal(Vector3.Zero, spear.Body.velocity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, spear.Body.constraints);

        // The level set-up stands it at the spawn, and a drag and release throws it over the enemy into the right wall.
        g.Host.RunFor(0.5);
        Assert.Equal(new Vector3(-2.8f, -2.3f, 0f), spear.transform.position);
        var aim = Engine.Camera.main!.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        g.Host.PointerDown(new Vector2(aim.X, aim.Y));
        g.Host.Step(10);
        g.Host.PointerUp(new Vector2(aim.X, aim.Y));
        g.Host.Step();
        Assert.True(spear.IsShot);
        g.Host.RunFor(1.5);
        Assert.False(spear.IsShot);
        Assert.True(spear.transform.position.X > 2f, spear.transform.position.ToString());
        // Landing on the right wall also changes the arc the spear may turn through to that wall's
        // range.
        Assert.Equal(spear.RightWallRange, spear.CurrentRange);
    }

    [Fact]
    public void The_placement_run_again_returns_the_spear_to_its_spawn_with_the_same_arc()
    {
        using var g = new Game(BasicLeft);
        g.Host.RunFor(0.3);
        var spear = g.Manager.spearMovementScript!;
        // Moves the spear off its spawn and opens its arc to a full circle, so both checks below
        // can only pass if the placement sets both again.
        spear.transform.position = new Vector3(0.5f, 2f, 0f);
        spear.CurrentRange = new Vector2(0f, 360f);
        // Called directly, it acts at once; no step is needed before the checks.
        g.Manager.currentLevelInstance!.GetComponent<LevelController>()!.SpearsPositioningAndWallColliding();
        Assert.Equal(new Vector3(-2.8f, -2.3f, 0f), spear.transform.position);
        Assert.Equal(spear.LeftWallRange, spear.CurrentRange);
    }
}
