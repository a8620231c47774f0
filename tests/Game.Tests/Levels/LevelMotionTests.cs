/*
 * Runs small JSON levels in a headless host and checks what happens as time passes without a throw
 * from the player. Each test makes its own host current, passes a level text to Play, then
 * advances time with Step or RunFor and reads positions, the time scale or colliders. Hub, stored
 * level and time scale are reached through static members, so the host has to be current before
 * Play builds the scene. The two barrel tests share one level text and differ only in whether a
 * second enemy is left to survive the blast.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.Game.Tests.Levels;

/// <summary>What moves in a level by itself: seekers after their leaders, the slow-motion pulse of a prop, and the
/// catchers around a wide arena.</summary>
// The game scene keeps shared caches, so it is built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelMotionTests
{
    /// <summary>
    /// Expects a current host and returns the scene once it is playable. The library holds a single
    /// level, so the stored level is set to index 0 before the build.
    /// </summary>
    private static GameManager Play(HeadlessHost host, string level)
    {
        HubBridge.hub = null;
        PlayerUtilites.CurrentLevel = 0;
        var game = GameScene.Build(LevelLibrary.FromTexts([("level.json", level)]));
        host.RunFor(0.4);
        Assert.True(game.CanPlay);
        return game;
    }

    /// <summary>
    /// Single throws unless exactly one living enemy has this type, so a level used with it must
    /// not repeat the type.
    /// </summary>
    private static EnemyController Enemy(GameManager game, EnemyController.EnemyType type)
        => game.CurrentLevelAliveEnemies.Single(e => e.enemyType == type);

    [Fact]
    public void A_seeker_flies_back_to_its_place_beside_the_leader_follows_him_and_lets_go_when_he_dies()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var game = Play(host, """
            { "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
              "enemies": [ { "type": "Walking", "position": [-1, -3], "walkPoints": [[1.6, -3], [-1, -3]], "walkDuration": 4 },
                           { "type": "Seeker", "position": [-1, 0], "follow": 0 } ] }
            """);
        var leader = Enemy(game, EnemyController.EnemyType.Walking);
        var seeker = Enemy(game, EnemyController.EnemyType.Seeker);
        // The seeker's place comes from the level text: (-1, 0) minus the leader's (-1, -3) gives
        // (0, 3).
        var offset = new Vector3(0f, 3f, 0f);
        // Worked out anew at each call, because the leader keeps walking between the checks.
        Vector3 Place() => leader.transform.position + offset;

        // Knocked off its place, it steers back and settles there while the leader walks on.
        seeker.transform.position += new Vector3(1.8f, 1.2f, 0f);
        // The knock is about 2.16 long (1.8 across, 1.2 up). Checking it first shows that the
        // later closeness comes from steering back.
        Assert.True(Vector3.Distance(seeker.transform.position, Place()) > 1.5f);
        host.RunFor(1.2);
        Assert.True(Vector3.Distance(seeker.transform.position, Place()) < 0.35f, $"{seeker.transform.position} vs {Place()}");

        // It goes along with the leader's walk, staying close to its place all the way.
        float leaderFrom = leader.transform.position.X, seekerFrom = seeker.transform.position.X, worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            worst = MathF.Max(worst, Vector3.Distance(seeker.transform.position, Place()));
        }
        Assert.True(MathF.Abs(leader.transform.position.X - leaderFrom) > 0.5f);
        Assert.Equal(leader.transform.position.X - leaderFrom, seeker.transform.position.X - seekerFrom, 0.3f);
        Assert.True(worst < 0.4f, $"lagged {worst} behind its place");

        // A dead leader hangs on the spear or falls: the seeker stays where it is.
        leader.AnimationToRagdoll();
        // The position is sampled only after these steps, since the exact comparison below allows
        // no drift at all.
        host.Step(2);
        var at = seeker.transform.position;
        host.RunFor(1.0);
        Assert.Equal(at, seeker.transform.position);
        Assert.Null(seeker.GetComponent<SeekFollow>()!.target);
    }

    /// <summary>
    /// FAR is a placeholder, so this is not valid JSON until a test replaces it with an enemy or
    /// removes it together with its comma.
    /// </summary>
    private const string Blast = """
        { "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
          "props": [ { "kind": "Barrel", "position": [1.2, -3], "slowmo": true } ],
          "enemies": [ { "type": "Basic", "position": [2.1, -3] }, FAR ] }
        """;

    [Fact]
    public void A_barrel_that_leaves_enemies_standing_plays_the_pulse_down_to_a_fifth_and_back_on_real_time()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var game = Play(host, Blast.Replace("FAR", """{ "type": "Helicopter", "position": [-1, 2.5] }"""));
        // Read before the barrel breaks, as the pulse scales this value too.
        float normalStep = Time.fixedDeltaTime;
        var barrel = game.currentLevelInstance!.GetComponentInChildren<BreakableBarrel>()!;
        barrel.Break(barrel.transform.position);
        host.Step();
        Assert.Single(game.CurrentLevelAliveEnemies);

        // Real seconds from the start of the pulse: slow-down 0.15, hold 0.35, return 0.25.
        (double At, float Scale)[] steps = [(0.08, float.NaN), (0.2, 0.2f), (0.45, 0.2f), (0.9, 1f)];
        double done = 0;
        foreach (var (at, scale) in steps)
        {
            // RunFor takes a duration, so the earlier time is subtracted: the waits are 0.08,
            // 0.12, 0.25 and 0.45. The last sample falls after the pulse's 0.75 seconds.
            host.RunFor(at - done);
            done = at;
            if (float.IsNaN(scale)) Assert.InRange(Time.timeScale, 0.21f, 0.99f);   // on its way down
            else Assert.Equal(scale, Time.timeScale, 3);
            // The physics step shrinks with the time scale, to a fifth of its normal length during
            // the hold.
            Assert.Equal(normalStep * Time.timeScale, Time.fixedDeltaTime, 5);
        }
    }

    [Fact]
    public void A_blast_that_ends_the_level_plays_no_pulse_and_leaves_time_to_the_kill_camera()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var game = Play(host, Blast.Replace(", FAR", ""));
        var barrel = game.currentLevelInstance!.GetComponentInChildren<BreakableBarrel>()!;
        barrel.Break(barrel.transform.position);
        // No step has run since Break, so the blast must kill within that call.
        Assert.Empty(game.CurrentLevelAliveEnemies);
        host.RunFor(1.5);
        Assert.Equal(CameraSOLOWMO.SlowTimeScale, Time.timeScale, 5);
    }

    [Fact]
    public void A_wide_hall_has_no_out_of_arena_catcher_inside_its_walls()
    {
        using var host = new HeadlessHost().MakeCurrent();
        Play(host, """
            { "arena": "HiRoof", "spearWall": "Bottom", "spawn": { "position": [0, -3], "angle": 0 },
              "walls": [ { "side": "left", "position": [-9.3, 8], "size": [0.6, 23] }, { "side": "right", "position": [9.3, 8], "size": [0.6, 23] },
                         { "side": "down", "position": [0, -3.3], "size": [18, 0.6] }, { "side": "up", "position": [0, 19.3], "size": [18, 0.6] } ],
              "enemies": [ { "type": "Basic", "position": [7, -3] } ] }
            """);
        // The second vector is half the size: the box spans X -9 to 9 and Y -3 to 19, exactly the
        // inner faces of the four walls. Collide makes the query report triggers as well.
        var inside = Physics.OverlapBox(new Vector3(0f, 8f, 0f), new Vector3(9f, 11f, 1f), Quaternion.Identity, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.DoesNotContain(inside, c => c.CompareTag("OutOfArena"));
        // Four catchers still exist in the scene, so the check above cannot pass merely because
        // none were built.
        Assert.Equal(4, EngineObject.FindObjectsOfType<Collider>().Count(c => c.CompareTag("OutOfArena")));
    }
}
