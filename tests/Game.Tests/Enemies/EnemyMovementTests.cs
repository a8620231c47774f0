/*
 * Checks how enemies move: the path and prop of each movement type, how walkers turn, stride and
 * avoid one another, and how the head follows a target. A test builds enemies through
 * EnemyFixture.Enemy, whose tune callback edits the settings before the enemy is built, then steps
 * the host at 60 frames a second and compares transforms. Run rounds its seconds to whole frames.
 * Movement runs on game time, so the static Time.timeScale affects it until the fixture is
 * disposed.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using static Mirrorspear.Game.Enemies.EnemyController;

namespace Mirrorspear.Game.Tests.Enemies;

public class EnemyMovementTests
{
    // Offsets of the enemy from where it started after some seconds of game time; walkers go between
    // two points 2 units either side, figure-eights are 3 wide and 2 high over 4 seconds.
    public static TheoryData<EnemyType, float, float, float, string?> Moves => new()
    {
        { EnemyType.Basic, 1f, 0f, 0f, null },
        { EnemyType.Jumping, 0.3f, 0f, 2f, null },
        { EnemyType.Jumping, 0.6f, 0f, 0f, null },
        { EnemyType.Helicopter, 1.5f, 0f, 0.1f, "Fan" },
        { EnemyType.Helicopter, 3f, 0f, 0f, "Fan" },
        { EnemyType.Walking, 1f, 1f, 0f, null },
        { EnemyType.Walking, 2f, 2f, 0f, null },
        { EnemyType.RocketFlying, 1f, 1f, 0f, "Rocket" },
        { EnemyType.UFO, 2f, 2f, 0f, "UFO" },
        { EnemyType.Skate, 1f, 1f, 0f, "Skateboard" },
        { EnemyType.Infinity, 0.5f, 3f * 0.70710678f, 1f, null },
        { EnemyType.Infinity, 1f, 3f, 0f, null },
        { EnemyType.Infinity, 2f, 0f, 0f, null },
        { EnemyType.Infinity, 3f, -3f, 0f, null },
    };

    /// <summary>
    /// The Infinity rows fit x = 3 sin(a), y = sin(2a) with a growing 90 degrees a second: at 0.5
    /// seconds a is 45, giving 3 * 0.7071 and 1. Walkers head for walkPoint1 first, 2 units in 2
    /// seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_movement_type_moves_as_set_and_shows_its_prop(EnemyType type, float seconds, float dx, float dy, string? prop)
    {
        using var f = new EnemyFixture();
        var feet = new Vector3(0.5f, 1f, 0f);
        // All types get the same two points, so a Basic enemy also shows that it ignores them.
        var e = f.Enemy(type, feet, tune: s =>
        {
            s.walkPoint1 = feet + new Vector3(2f, 0f, 0f);
            s.walkPoint2 = feet - new Vector3(2f, 0f, 0f);
        });
        var start = e.transform.position;

        f.Run(seconds);

        var d = e.transform.position - start;
        // A walker covers about 0.017 units a frame, so 0.03 allows it one frame of error. A
        // figure-eight crosses its centre at about 4.7 units a second, 0.08 a frame, so there the
        // timing must be exact.
        Assert.True(MathF.Abs(d.X - dx) < 0.03f && MathF.Abs(d.Y - dy) < 0.03f && MathF.Abs(d.Z) < 1e-4f, $"moved by {d}, expected ({dx}, {dy})");
        foreach (var name in new[] { "Fan", "Rocket", "UFO", "Skateboard" })
        {
            var p = e.transform.Find(name);
            // A null prop matches no name, so all four must then be absent or switched off.
            if (name == prop) Assert.True(p!.sceneObject.activeInHierarchy, $"{name} hidden");
            else Assert.True(p is null || !p.sceneObject.activeSelf, $"{name} shown");
        }
    }

    [Fact]
    public void A_walker_turns_toward_each_point_and_back()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(EnemyType.Walking, tune: s =>
        {
            s.walkPoint1 = new Vector3(2f, 0f, 0f);
            s.walkPoint2 = new Vector3(-2f, 0f, 0f);
        });
        f.Run(0.5f);
        // The model faces -z, so heading for +x is a yaw of 270.
        Assert.Equal(270f, e.transform.eulerAngles.Y, 0.5f);
        // Three seconds in all: the leg to walkPoint1 ended at 2, so it now heads for -x and the
        // yaw is the opposite 90.
        f.Run(2.5f);
        Assert.Equal(90f, e.transform.eulerAngles.Y, 0.5f);
        Assert.True(e.transform.position.X < 2f);
    }

    [Fact]
    public void A_walker_strides_while_it_moves_and_stands_still_on_its_first_leg_to_where_it_already_is()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(EnemyType.Walking, tune: s =>
        {
            // The first point is where the enemy already stands. A leg takes its time even with no
            // distance to cover, so nothing moves for the first second.
            s.walkPoint1 = Vector3.Zero;
            s.walkPoint2 = new Vector3(3f, 0f, 0f);
        });
        var thigh = e.transform.Find("Body/Hips/LeftUpLeg")!;
        // The angle away from the thigh's unrotated pose, whichever way it swings.
        float Swing() => Quaternion.Angle(thigh.localRotation, Quaternion.Identity);
        f.Run(1f);
        Assert.True(Swing() < 1f, $"thigh swung {Swing()} while standing");
        // The thigh passes through its rest pose within a stride, so one sample could read near
        // zero; the peak over 1.5 seconds cannot be missed that way.
        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step();
            most = MathF.Max(most, Swing());
        }
        Assert.InRange(most, 15f, 40f);
    }

    [Fact]
    public void A_walker_without_both_points_stays_put_but_shows_its_prop()
    {
        using var f = new EnemyFixture();
        // Only walkPoint1 is set; walkPoint2 keeps its default.
        var e = f.Enemy(EnemyType.Skate, tune: s => s.walkPoint1 = new Vector3(3f, 0f, 0f));
        var start = e.transform.position;
        f.Run(1f);
        Assert.Equal(start, e.transform.position);
        Assert.True(e.skateObject!.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void A_hopper_pushed_between_hops_goes_back_to_its_base()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(EnemyType.Jumping, new Vector3(1f, 0f, 0f));
        var start = e.transform.position;
        // 37 frames. A hop lands at 0.6 seconds, so the push below comes in the pause before the
        // next one.
        f.Run(0.62f);
        e.transform.position += new Vector3(1.5f, 0f, 0f);
        // Past the pause in real time, into the next hop.
        f.Run(0.3f);
        // Only x is compared, since the enemy is in the air again. The base is the spot from
        // before the push, so a push does not move it.
        Assert.Equal(start.X, e.transform.position.X, 3);
        Assert.Equal(start, e.basePosition);
    }

    [Fact]
    public void Slow_motion_slows_the_movements()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(EnemyType.Walking, tune: s =>
        {
            s.walkPoint1 = new Vector3(2f, 0f, 0f);
            s.walkPoint2 = new Vector3(-2f, 0f, 0f);
        });
        var start = e.transform.position;
        // One frame at normal speed moves it by up to about 0.017. The next 60 frames at 0.0035
        // add about 0.0035, against a whole unit at full speed.
        f.Host.Step();
        Time.timeScale = 0.0035f;
        f.Run(1f);
        Assert.InRange(e.transform.position.X - start.X, 0.001f, 0.03f);
    }

    [Fact]
    public void The_head_looks_at_the_spear_within_its_limits()
    {
        using var f = new EnemyFixture();
        var so = new SceneObject("Head");
        var look = so.AddComponent<EnemyLookingSpear>();
        // Straight behind the head, a little up: the yaw stops at a limit and the pitch stays within its own.
        look.LookToward(new Vector3(0.001f, 0.5f, -5f));
        // Angles come back between 0 and 360, so 310 is folded to -50 before it is held against
        // the limits. The yaw is compared without its sign because a target straight behind may
        // stop at either side.
        var e = so.transform.localEulerAngles;
        float yaw = e.Y > 180f ? e.Y - 360f : e.Y, pitch = e.X > 180f ? e.X - 360f : e.X;
        Assert.Equal(50f, MathF.Abs(yaw), 0.01f);
        Assert.InRange(pitch, -50f, 35f);
        Assert.Equal(0f, e.Z, 0.01f);
    }

    [Theory]
    [InlineData(EnemyType.Skate, EnemyType.Skate)]
    [InlineData(EnemyType.RocketFlying, EnemyType.Skate)]
    public void Riders_heading_at_each_other_on_one_line_turn_back_instead_of_passing_through(EnemyType a, EnemyType b)
    {
        // Each has 6 units to cover in 2 seconds, so without turning back they would meet at x 0
        // after one second.
        using var f = new EnemyFixture();
        var left = f.Enemy(a, new Vector3(-3f, 0f, 0f), tune: s => { s.walkPoint1 = new Vector3(3f, 0f, 0f); s.walkPoint2 = new Vector3(-3f, 0f, 0f); s.walkDuration = 2f; });
        var right = f.Enemy(b, new Vector3(3f, 0f, 0f), tune: s => { s.walkPoint1 = new Vector3(-3f, 0f, 0f); s.walkPoint2 = new Vector3(3f, 0f, 0f); s.walkDuration = 2f; });
        float closest = float.MaxValue;
        bool crossed = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            f.Host.Step();
            // Signed on purpose: it turns negative once the two have swapped sides, which the
            // absolute distance would hide.
            float gap = right.transform.position.X - left.transform.position.X;
            closest = Math.Min(closest, MathF.Abs(gap));
            crossed |= gap < 0f;
        }
        Assert.False(crossed);
        // They may come a little closer than WalkerSpacing before they turn; 6 is the gap they
        // start with.
        Assert.InRange(closest, WalkerSpacing * 0.8f, 6f);
        // They keep walking after the bump: back toward where they came from.
        Assert.True(left.transform.position.X < 0f && right.transform.position.X > 0f);
    }

    [Fact]
    public void A_rider_whose_leg_runs_under_the_counters_stops_short_of_them()
    {
        using var f = new EnemyFixture();
        var cam = new SceneObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
        var c = cam.AddComponent<Engine.Camera>();
        c.fieldOfView = 60f;
        cam.transform.position = new Vector3(0f, 0.7f, -10f);
        // High on the right, where the coin and egg counters sit.
        var e = f.Enemy(EnemyType.Skate, new Vector3(-1f, 3f, 0f), tune: s => { s.walkPoint1 = new Vector3(3f, 3f, 0f); s.walkPoint2 = new Vector3(-1f, 3f, 0f); });
        // The rider turns back, so its furthest x is kept over all frames; the last position would
        // not show how far it got.
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 3; i++)
        {
            f.Host.Step();
            furthest = Math.Max(furthest, e.transform.position.X);
        }
        // Tests a point 0.4 to the right of and 1.1 above the furthest position, so that the
        // rider's body counts and not just its origin.
        var head = c.WorldToScreenPoint(new Vector3(furthest + 0.4f, e.transform.position.Y + 1.1f, 0f));
        // Screen y grows upward, so 1 - y / height is the share from the top. The counters take
        // the right 30% of the top 14%, and both conditions must hold to be under them.
        bool underCounters = head.X / Screen.width >= 0.70f && 1f - head.Y / Screen.height <= 0.14f;
        Assert.False(underCounters, $"reached x {furthest}");
        // It starts at x -1, so a rider that never set off would pass the check above but fail
        // here.
        Assert.True(furthest > 0f, "it still rides toward them");
    }
}
