using System.Numerics;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Spear;

public class AimArcTests
{
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(370f, 10f)]
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-725f, 355f)]
    [InlineData(359.5f, 359.5f)]
    public void Normalize360_lands_in_zero_to_360(float a, float expected)
        => Assert.Equal(expected, SpearMovement.Normalize360(a), 3);

    [Theory]
    // The default arcs of each wall, with a point inside, one just past each end and the far side.
    [InlineData(-10f, 190f, 0f, true)]
    [InlineData(-10f, 190f, 350f, true)]
    [InlineData(-10f, 190f, 190f, true)]
    [InlineData(-10f, 190f, 200f, false)]
    [InlineData(-10f, 190f, 270f, false)]
    [InlineData(10f, 170f, 5f, false)]
    [InlineData(10f, 170f, 90f, true)]
    [InlineData(-80f, 80f, 300f, true)]
    [InlineData(-80f, 80f, 180f, false)]
    [InlineData(100f, 260f, 180f, true)]
    [InlineData(100f, 260f, 0f, false)]
    // An arc whose start equals its end holds that angle only.
    [InlineData(40f, 40f, 40f, true)]
    [InlineData(40f, 40f, 41f, false)]
    public void AngleInArc_runs_from_start_upward_to_end(float start, float end, float angle, bool inside)
        => Assert.Equal(inside, SpearMovement.AngleInArc(angle, start, end));

    [Theory]
    [InlineData(-10f, 190f, 200f, 190f)] // just past the end
    [InlineData(-10f, 190f, 300f, 350f)] // nearer the start
    [InlineData(-10f, 190f, 270f, 190f)] // both ends 80 degrees away: the tie goes to the end
    [InlineData(-10f, 190f, 90f, 90f)]   // inside: unchanged
    [InlineData(10f, 170f, 0f, 10f)]
    [InlineData(10f, 170f, 270f, 170f)]  // tie again: the end
    [InlineData(-80f, 80f, 181f, 280f)]
    [InlineData(-80f, 80f, 179f, 80f)]
    [InlineData(100f, 260f, 0f, 260f)]   // tie: the end
    [InlineData(100f, 260f, 30f, 100f)]
    public void ClampToArc_takes_the_nearer_end_and_the_end_on_a_tie(float start, float end, float angle, float expected)
        => Assert.Equal(expected, SpearMovement.ClampToArc(angle, start, end), 3);

    [Fact]
    public void The_full_circle_never_clamps()
    {
        using var f = new SpearFixture();
        f.Spear.SetAngle(123f);
        f.Spear.ClampAngle(new Vector2(0f, 360f));
        Assert.Equal(123f, f.Spear.AimAngle, 2);
    }

    [Theory]
    [InlineData("Wall_left", 170f, 10f, "Left wall collider hit.")]
    [InlineData("Wall_right", -10f, 190f, "Right wall collider hit.")]
    [InlineData("Wall_up", 100f, 260f, "Top wall collider hit.")]
    [InlineData("Wall_down", -80f, 80f, "Bottom wall collider hit.")]
    [InlineData("Crate", 0f, 360f, "Unknown wall collider hit. Applying default angle clamp.")]
    public void Standing_in_a_wall_takes_that_walls_arc(string wallName, float start, float end, string line)
    {
        using var f = new SpearFixture();
        var wall = new Mirrorspear.Engine.SceneObject(wallName).AddComponent<Mirrorspear.Engine.BoxCollider>();
        f.Spear.AllWallsColliders.Add(wall);
        f.Spear.TurnOnALlCollidersExpect(wall);
        Assert.Equal(new Vector2(start, end), f.Spear.CurrentRange);
        Assert.True(f.Logged(line));
        Assert.False(wall.enabled);
        Assert.All(f.Walls, w => Assert.True(w.GetComponent<Mirrorspear.Engine.Collider>()!.enabled));
    }

    [Fact]
    public void Dragging_turns_the_spear_toward_the_finger_and_the_floor_arc_holds_it()
    {
        using var f = new SpearFixture();
        var at = f.Spear.transform.position;
        // Up and to the right: inside the floor's arc (280 to 80 degrees).
        f.Host.PointerDown(f.Screen(at + new Vector3(2f, 2f, 0f)));
        f.Host.Step();
        Assert.Equal(315f, f.Spear.AimAngle, 0);
        Assert.True(f.Logged("Aiming started..."));
        Assert.True(f.Spear.IgnoreCollisionsWhileHolding);
        // Almost straight sideways to the left: held at the arc's end, 80 degrees.
        f.Host.PointerMove(f.Screen(at + new Vector3(-3f, 0.2f, 0f)));
        f.Host.Step();
        Assert.Equal(80f, f.Spear.AimAngle, 1);
        // A finger exactly on the spear leaves the angle as it was.
        f.Host.PointerMove(f.Screen(at));
        f.Host.Step();
        Assert.Equal(80f, f.Spear.AimAngle, 1);
    }

    [Fact]
    public void A_spear_in_the_left_wall_aims_into_the_arena()
    {
        using var f = new SpearFixture();
        f.Spear.TurnOnALlCollidersExpect(f.Wall(WallCollider.WallType.Left));
        f.Spear.transform.position = new Vector3(-2.8f, 0f, 0f);
        f.Host.PointerDown(f.Screen(new Vector3(-4f, 0.1f, 0f))); // behind the wall
        f.Host.Step();
        // Behind the wall is 90 degrees, 80 from both ends: the tie goes to the end, 10 degrees (nearly up).
        Assert.Equal(10f, f.Spear.AimAngle, 1);
        f.Host.PointerMove(f.Screen(new Vector3(0f, 0f, 0f)));
        f.Host.Step();
        Assert.Equal(270f, f.Spear.AimAngle, 1);
    }
}
