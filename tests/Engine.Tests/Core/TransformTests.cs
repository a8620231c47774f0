/*
 * Pins down the conventions of rotations and the transform hierarchy: the turning sense and order
 * of Euler angles, how local and world poses convert into each other, and what SetParent and
 * LookAt do to them. Near and SameRotation compare with a tolerance, as the results come from
 * float arithmetic. Pair builds the parent and child that most hierarchy tests share, still
 * unparented, so each test chooses how to join them. Tests that use scene objects create a
 * HeadlessHost before the first one.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)}°)");

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-45f)]
    public void A_turn_about_z_takes_up_to_minus_sin_cos(float degrees)
    {
        using var host = new HeadlessHost();
        float t = degrees * Maths.Deg2Rad;
        // At 90° this is (-1, 0, 0): a positive turn about z tips up towards the left. The same
        // result is asked of the bare quaternion and of a Transform set through eulerAngles.
        var expected = new Vector3(-MathF.Sin(t), MathF.Cos(t), 0f);
        Near(expected, Vector3.Transform(Vector3.up, Quaternion.Euler(0f, 0f, degrees)));
        var tr = new SceneObject("x").transform;
        tr.eulerAngles = new Vector3(0f, 0f, degrees);
        Near(expected, tr.up);
        Near(new Vector3(MathF.Cos(t), MathF.Sin(t), 0f), tr.right);
    }

    [Fact]
    public void Axes_are_left_handed_with_z_forward()
    {
        // A quarter turn about y takes forward to right and right to back; about x takes forward to down.
        Near(Vector3.right, Vector3.Transform(Vector3.forward, Quaternion.Euler(0f, 90f, 0f)));
        Near(Vector3.back, Vector3.Transform(Vector3.right, Quaternion.Euler(0f, 90f, 0f)));
        Near(Vector3.down, Vector3.Transform(Vector3.forward, Quaternion.Euler(90f, 0f, 0f)));
        // z first, then x, then y.
        var q = Quaternion.Euler(30f, 40f, 50f);
        // In a product the right-hand rotation acts first, so the z turn stands last. Swapping the
        // factors gives another rotation.
        var composed = Quaternion.AngleAxis(40f, Vector3.up) * Quaternion.AngleAxis(30f, Vector3.right) * Quaternion.AngleAxis(50f, Vector3.forward);
        SameRotation(composed, q);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(45f, 300f, 0f)]
    [InlineData(80f, 170f, 350f)]
    [InlineData(300f, 10f, 200f)]
    [InlineData(359f, 359f, 359f)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var back = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(90f, 30f, 10f)]
    [InlineData(-90f, 0f, 45f)]
    [InlineData(120f, 0f, 0f)]
    [InlineData(-400f, 725f, -30f)]
    public void Euler_angles_out_of_range_or_at_the_poles_give_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        SameRotation(q, Quaternion.Euler(e), 0.05f);
    }

    [Theory]
    [InlineData(89.9f, 30f, 10f)]
    [InlineData(89.8f, 200f, 100f)]
    [InlineData(-89.95f, 30f, 10f)]
    [InlineData(270.2f, 0f, 45f)]
    public void Euler_angles_just_off_the_poles_keep_the_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compared by components: a tenth of a degree is below what Quaternion.Angle resolves.
        float off = MathF.Min((q - back).Length(), (q + back).Length());
        Assert.True(off < 2e-5f, $"{q.eulerAngles} is {off} away");
    }

    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(1f, 2f, 3f);
        parent.rotation = Quaternion.Euler(0f, 90f, 0f);
        // The scale is the same on all axes, so a turned child is not skewed and its lossyScale
        // stays exact. The child keeps its own scale of 1.
        parent.localScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child").transform;
        child.position = new Vector3(5f, 0f, 0f);
        child.rotation = Quaternion.Euler(0f, 0f, 30f);
        return (parent, child);
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_when_asked()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(5f, 0f, 0f), child.position);
        SameRotation(Quaternion.Euler(0f, 0f, 30f), child.rotation);
        Near(Vector3.one, child.lossyScale);
        // (5, 0, 0) less the parent's position is (4, -2, -3); undoing the quarter turn gives (3,
        // -2, 4), and undoing the scale of 2 gives (1.5, -1, 2).
        Near(parent.InverseTransformPoint(new Vector3(5f, 0f, 0f)), child.localPosition);

        // The child follows its parent from now on.
        parent.position += new Vector3(0f, 10f, 0f);
        Near(new Vector3(5f, 10f, 0f), child.position);

        // Detaching has to turn the local pose back into a world pose and make the child a root of
        // the active scene again.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(5f, 10f, 0f), child.position);
        Assert.Same(SceneManager.GetActiveScene(), child.sceneObject.scene);
        Assert.Contains(child.sceneObject, SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Parenting_without_keeping_reuses_the_local_pose_under_the_new_parent()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(5f, 0f, 0f), child.localPosition);
        // (5,0,0) scaled by 2 and turned a quarter about y goes to (0,0,-10), then moves by the parent.
        Near(new Vector3(1f, 2f, -7f), child.position);
        SameRotation(Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(0f, 0f, 30f), child.rotation);
        // A parented object is no longer a root, though it was one when Pair created it.
        Assert.DoesNotContain(child.sceneObject, SceneManager.GetActiveScene().GetRootObjects());
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent);
        // A loop in the hierarchy would leave any walk up the parents without an end, so both a
        // descendant and the transform itself are refused as parent.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-2f, 3f, 0.5f)]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var (parent, child) = Pair();
        child.SetParent(parent, false);
        var p = new Vector3(x, y, z);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.TransformPoint(child.InverseTransformPoint(p)));
        // Through the parent by hand: local -> parent space -> world.
        Near(parent.TransformPoint(child.localPosition + Vector3.Transform(p, child.localRotation)), child.TransformPoint(p));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 12f, 0f, 3f)] // flattened: the lost axis collapses, the others still map back
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f)]
    public void Points_map_back_through_a_parent_scaled_to_zero(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        parent.rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.localScale = new Vector3(sx, sy, sz);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);

        // The setter has to map the point into the parent's space, where undoing a scale of 0
        // would mean dividing by it. The lost axis falls back to the parent's own coordinate, so y
        // = 5 reads back as 0; with all three axes at 0 only the parent's position (10, 0, 0) is
        // left.
        child.position = new Vector3(12f, 5f, 3f);
        Near(new Vector3(ex, ey, ez), child.position);
        Near(new Vector3(ex, ey, ez), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(12f, 5f, 3f))));
    }

    [Fact]
    public void TransformPoint_applies_scale_rotation_then_position()
    {
        using var host = new HeadlessHost();
        var (parent, _) = Pair();
        // (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2) and moves by (1, 2, 3) to (1, 2, 1).
        // Moving before turning or scaling would end elsewhere.
        Near(new Vector3(1f, 2f, 1f), parent.TransformPoint(new Vector3(1f, 0f, 0f)));
        Near(new Vector3(3f, 2f, 3f), parent.TransformPoint(new Vector3(0f, 0f, 1f)));
        // A direction is only turned and keeps its length; a vector is turned and scaled. Neither
        // takes on the position.
        Near(new Vector3(0f, 0f, -1f), parent.TransformDirection(Vector3.right));
        Near(new Vector3(0f, 0f, -2f), parent.TransformVector(Vector3.right));
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 4f, 0f)]
    [InlineData(0f, 7f, 0f)] // straight up: forward parallel to the up hint
    public void LookAt_points_forward_at_the_target_and_keeps_up_upright(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("eye").transform;
        // Off the origin, so that a LookAt which took the target for a direction would fail.
        t.position = new Vector3(0f, 1f, 0f);
        var target = t.position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.position), t.forward);
        Assert.Equal(0f, Vector3.Dot(t.forward, t.up), 4);
        // Looking straight up leaves up lying flat, with a Y of 0, so that case is left out here.
        // It must still give perpendicular axes and a level right.
        if (x != 0f || z != 0f) Assert.True(t.up.Y > 0f);
        Assert.Equal(0f, t.right.Y, 4); // no roll
    }

    [Fact]
    public void World_pose_follows_changes_anywhere_up_the_chain()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var c = new SceneObject("c").transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.localPosition = new Vector3(0f, 1f, 0f);
        Near(new Vector3(0f, 1f, 0f), c.position); // read, so the cache is clean
        // Changes a grandparent and then a parent, with no read of c between them; both must reach
        // the pose already read from c.
        a.position = new Vector3(10f, 0f, 0f);
        b.localRotation = Quaternion.Euler(0f, 0f, 90f);
        // b's quarter turn takes c's offset (0, 1, 0) to (-1, 0, 0), and a adds 10 along x.
        Near(new Vector3(9f, 0f, 0f), c.position);
        Near(Vector3.left, c.up);
        c.position = new Vector3(0f, 0f, 0f);
        // Seen from b at (10, 0, 0), the world origin lies 10 to the left, and b's turn makes left
        // its local up.
        Near(new Vector3(0f, 10f, 0f), c.localPosition);
    }
}
