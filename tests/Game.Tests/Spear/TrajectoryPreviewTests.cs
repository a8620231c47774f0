using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Spear;

public class TrajectoryPreviewTests
{
    private static LineRenderer Line(SpearFixture f) => f.Spear.GetComponent<LineRenderer>()!;

    /// <summary>Holds the finger straight above the spear for a frame and returns the drawn points.</summary>
    private static Vector3[] HoldUp(SpearFixture f)
    {
        var at = f.Spear.transform.position;
        f.Host.PointerDown(f.Screen(at + new Vector3(0f, 1f, 0f)));
        f.Host.Step(2);
        // The copy keeps the points as they are now, whatever later frames do to the line.
        return Line(f).positions.ToArray();
    }

    [Fact]
    public void With_nothing_in_reach_the_line_has_two_points_and_is_red()
    {
        using var f = new SpearFixture();
        f.Spear.transform.position = new Vector3(0f, 0f, 0f);
        // From y 0 the roof is 5.2 away, so a path of 2.5 ends in empty air and takes the miss
        // colour.
        f.Preview.SetMaxPathLength(2.5f);
        var points = HoldUp(f);
        Assert.True(f.Logged("Setting max path length to: 2.5"));
        Assert.Equal(2, points.Length);
        Assert.Equal(new Vector3(0f, 0f, 0f), points[0]);
        Assert.Equal(2.5f, points[1].Y, 3);
        Assert.Equal(SpearLineVisualizer.MissColor, Line(f).startColor);
        Assert.True(Line(f).enabled);
    }

    [Fact]
    public void A_path_through_an_enemy_to_the_wall_has_three_points_and_the_hit_colour()
    {
        using var f = new SpearFixture();
        f.Enemy("E", new Vector3(0f, -1f, 0f));
        // The roof is 9.2 above the floor, so a length of 20 lets the path go through the enemy,
        // which adds a point without ending it, and stop at the wall.
        f.Preview.SetMaxPathLength(20f);
        var points = HoldUp(f);
        Assert.Equal(3, points.Length);
        Assert.Equal(-1f, points[1].Y, 2);      // the enemy's underside
        Assert.Equal(5.2f, points[2].Y, 2);     // the roof
        Assert.Equal(f.Preview.hitColor, Line(f).startColor);
        Assert.Equal(1, f.Preview.EnemiesInPath);
    }

    [Fact]
    public void A_path_length_of_a_thousandth_shows_only_the_spear()
    {
        using var f = new SpearFixture();
        f.Preview.SetMaxPathLength(0.001f);
        Assert.Single(HoldUp(f));
    }

    [Fact]
    public void Between_two_facing_mirrors_the_path_ends_after_six_reflections()
    {
        using var f = new SpearFixture();
        PropBuilder.Mirror(Mirror.MirrorType.Vertical, new Vector3(0f, 3f, 0f), 3f);
        PropBuilder.Mirror(Mirror.MirrorType.Vertical, new Vector3(0f, -1f, 0f), 3f);
        f.Host.Step();
        f.Spear.transform.position = new Vector3(0f, 1f, 0f);
        f.Preview.SetMaxPathLength(100f);
        var points = HoldUp(f);
        Assert.Equal(1 + 6, points.Length);
        // The mirrors' faces lie 0.11 from their centres, at 2.89 and -0.89, and the path meets
        // the upper one at odd indexes. Six hits use only 1.89 + 5 × 3.78 = 20.79 of the 100
        // allowed, so the reflection limit ends the path and not its length.
        for (int i = 1; i < points.Length; i++) Assert.Equal(i % 2 == 1 ? 2.89f : -0.89f, points[i].Y, 2);
        Assert.Equal(SpearLineVisualizer.MissColor, Line(f).startColor);
    }

    [Fact]
    public void A_mirror_bends_the_path_as_the_throw_will_go()
    {
        using var f = new SpearFixture();
        PropBuilder.Mirror(Mirror.MirrorType.Horizontal, new Vector3(-2f, 0f, 0f), 3f);
        f.Host.Step();
        f.Spear.transform.position = new Vector3(0f, -2f, 0f);
        f.Preview.SetMaxPathLength(30f);
        f.Host.PointerDown(f.Screen(new Vector3(-1f, -1f, 0f))); // 45 degrees up and left
        f.Host.Step(2);
        var points = Line(f).positions.ToArray();
        Assert.Equal(3, points.Length);
        // From (0, -2) at 45 degrees the path meets the mirror at about y -0.11. The 4.69 back
        // across to x 2.8 lifts it to about 4.58, still under the roof at 5.2, so the right wall
        // comes first.
        Assert.Equal(-1.89f, points[1].X, 2);
        // Turned back to the right, still climbing, it ends on the right wall.
        Assert.Equal(2.8f, points[2].X, 2);
        Assert.True(points[2].Y > points[1].Y);
    }

    [Fact]
    public void Lifting_the_finger_hides_the_line_at_once_and_empties_it_the_next_frame()
    {
        using var f = new SpearFixture();
        var points = HoldUp(f);
        Assert.NotEmpty(points);
        var at = f.Screen(f.Spear.transform.position + new Vector3(0f, 1f, 0f));
        f.Host.PointerUp(at);
        f.Host.Step();
        // Hiding and emptying are separate steps: the renderer is off after one frame, and the
        // points and their pool are checked as empty only after the next.
        Assert.False(Line(f).enabled);
        f.Host.Step();
        Assert.Equal(0, Line(f).positionCount);
        Assert.Empty(f.Spear.GetComponent<lr_lineController>()!.tempPointsPool);
    }

    [Fact]
    public void The_point_objects_are_reused_while_aiming()
    {
        using var f = new SpearFixture();
        HoldUp(f);
        var line = f.Spear.GetComponent<lr_lineController>()!;
        // The pool is copied before the aim changes, so the last comparison fails if any point
        // object was replaced, added or dropped.
        var first = line.tempPointsPool.ToArray();
        Assert.Equal("TempLinePoint_0", first[0].name);
        f.Host.PointerMove(f.Screen(f.Spear.transform.position + new Vector3(0.3f, 1f, 0f)));
        f.Host.Step(3);
        Assert.Equal(first, line.tempPointsPool.ToArray());
    }

    // The spear's volume is wider than the ray, and a barrel kills on top of the spear: the colour follows the
    // throw, not the ray. Each case: enemies' feet (x, y), a barrel's foot or none, and whether the throw kills.
    public static TheoryData<float[], float[]?, bool> Throws() => new()
    {
        { [0.5f, 0f], null, true },       // the ray passes beside him; the spear's volume still grazes him
        { [0.68f, 0f], null, false },     // a hand's breadth further: the spear flies past
        { [1.3f, -0.5f], [0f, -0.5f], true },   // through the barrel, which blasts him
        { [2.3f, -0.5f], [0f, -0.5f], false },  // out of the blast's reach
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void The_colour_is_green_exactly_when_the_throw_as_aimed_kills(float[] enemyAt, float[]? barrelAt, bool kills)
    {
        using var f = new SpearFixture();
        var enemy = EnemyBuilder.Build(new EnemyBuilder.EnemySettings { position = new Vector3(enemyAt[0], enemyAt[1], 0f) }, null);
        if (barrelAt is not null) BreakableBuilder.Barrel(new Vector3(barrelAt[0], barrelAt[1], 0f));
        f.Preview.SetMaxPathLength(3f); // shorter than the flight: the colour still looks all the way to the roof
        f.Host.Step(2);
        var up = f.Spear.transform.position + new Vector3(0f, 1f, 0f);
        f.Host.PointerDown(f.Screen(up));
        f.Host.Step(4);
        Assert.Equal(kills ? f.Preview.hitColor : SpearLineVisualizer.MissColor, Line(f).startColor);
        f.Host.PointerUp(f.Screen(up));
        f.Host.Step();
        Assert.True(f.RunUntilRest());
        Assert.Equal(kills, enemy.isDead);
    }
}
