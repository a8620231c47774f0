/*
 * Checks line, box, capsule and sphere casts, and box and capsule overlaps, against one row of
 * colliders along x. Each theory row names a query, which a switch turns into the physics call,
 * and gives the collider names expected from it. Scene must run first, as the expected distances
 * follow from its face positions. Cast distances measure the travel of the shape's centre, so they
 * equal the gap to the face less the shape's reach along x.
 */
using Mirrorspear.Engine;
using EnginePhysics = Mirrorspear.Engine.Physics;

namespace Mirrorspear.Engine.Tests.Physics;

public sealed class ShapeQueryTests : PhysicsTest
{
    /// <summary>
    /// Turned by 45 degrees, a unit cube leads with an edge 0.707 from its centre, so it meets the
    /// wall at 4.5 - 0.707 = 3.793.
    /// </summary>
    private static readonly Quaternion Yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
    /// <summary>
    /// A quarter turn swaps the x and z extents, which lets the thin box lie along the row.
    /// </summary>
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    private void Scene()
    {
        // Along +x: a trigger ball at 2 (r 0.5), a wall at 5 (x 4.5..5.5, layer 8), a box at 12 (x 11.5..12.5, layer 9).
        Ball("Trigger", new Vector3(2, 0, 0), 0.5f, trigger: true);
        Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4)).layer = 8;
        Box("Far", new Vector3(12, 0, 0), Vector3.One).layer = 9;
    }

    /// <summary>
    /// The upright capsule reaches 0.5 ahead and stops at 4, while the lying one reaches 1 + 0.5
    /// and stops at 3. Shapes that start inside the wall pass over it and travel 11.5 - 0.5 - 5 = 6
    /// to Far. The short line runs from 3 to 4.4, between the trigger's end at 2.5 and the wall's
    /// face at 4.5.
    /// </summary>
    [Theory]
    [InlineData("line", "Trigger", 1.5f)]
    [InlineData("line no triggers", "Wall", 4.5f)]
    [InlineData("line short", null, 0f)]
    [InlineData("line of no length", null, 0f)]
    [InlineData("box", "Wall", 4f)]
    [InlineData("box turned", "Wall", 3.793f)]
    [InlineData("box short", null, 0f)]
    [InlineData("box far layer", "Far", 11f)]
    [InlineData("box starting inside the wall", "Far", 6f)]
    [InlineData("box nan extents", null, 0f)]
    [InlineData("capsule upright", "Wall", 4f)]
    [InlineData("capsule lying along the cast", "Wall", 3f)]
    [InlineData("capsule zero radius", "Wall", 4.5f)]
    [InlineData("sphere starting inside the wall", "Far", 6f)]
    public void Casts_report_the_first_collider_on_the_path(string query, string? expected, float distance)
    {
        Scene();
        var x = Vector3.UnitX;
        // Box queries take half extents, so this is a unit cube, unlike the full sizes passed to
        // the Box helper.
        var h = new Vector3(0.5f);
        // The trigger ball lies across the path before the wall and would be the first hit, so
        // casts aimed at the wall leave triggers out.
        const QueryTriggerInteraction no = QueryTriggerInteraction.Ignore;
        // Declared outside the switch because the checks below read it; each arm must assign it
        // through its out argument.
        RaycastHit hit;
        bool found = query switch
        {
            "line" => EnginePhysics.Linecast(Vector3.Zero, new Vector3(10, 0, 0), out hit),
            "line no triggers" => EnginePhysics.Linecast(Vector3.Zero, new Vector3(10, 0, 0), out hit, EnginePhysics.DefaultRaycastLayers, no),
            "line short" => EnginePhysics.Linecast(new Vector3(3, 0, 0), new Vector3(4.4f, 0, 0), out hit),
            "line of no length" => EnginePhysics.Linecast(new Vector3(5, 0, 0), new Vector3(5, 0, 0), out hit),
            "box" => EnginePhysics.BoxCast(Vector3.Zero, h, x, out hit, Quaternion.Identity, 20f, EnginePhysics.DefaultRaycastLayers, no),
            "box turned" => EnginePhysics.BoxCast(Vector3.Zero, h, x, out hit, Yaw45, 20f, EnginePhysics.DefaultRaycastLayers, no),
            "box short" => EnginePhysics.BoxCast(Vector3.Zero, h, x, out hit, Quaternion.Identity, 3.9f, EnginePhysics.DefaultRaycastLayers, no),
            "box far layer" => EnginePhysics.BoxCast(Vector3.Zero, h, x, out hit, Quaternion.Identity, 20f, 1 << 9),
            "box starting inside the wall" => EnginePhysics.BoxCast(new Vector3(5, 0, 0), h, x, out hit, Quaternion.Identity, 20f),
            "box nan extents" => EnginePhysics.BoxCast(Vector3.Zero, new Vector3(float.NaN), x, out hit, Quaternion.Identity, 20f),
            "capsule upright" => EnginePhysics.CapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, x, out hit, 20f, EnginePhysics.DefaultRaycastLayers, no),
            "capsule lying along the cast" => EnginePhysics.CapsuleCast(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.5f, x, out hit, 20f, EnginePhysics.DefaultRaycastLayers, no),
            "capsule zero radius" => EnginePhysics.CapsuleCast(new Vector3(0, 0, -1), new Vector3(0, 0, 1), 0f, x, out hit, 20f, EnginePhysics.DefaultRaycastLayers, no),
            _ => EnginePhysics.SphereCast(new Vector3(5, 0, 0), 0.5f, x, out hit, 20f),
        };
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(distance, hit.distance, 2);
        // The checks below know only the flat faces of Wall and Far; for the trigger they would
        // expect x = 11.5.
        if (expected == "Trigger") return;
        // The normal belongs to the face that was hit, so it points back along -x even for the
        // turned box.
        Assert.Equal(-1f, hit.normal.X, 2);
        Assert.Equal(expected == "Wall" ? 4.5f : 11.5f, hit.point.X, 2);
    }

    /// <summary>
    /// The first box reaches x = 4.6, past the face at 4.5. The thin box covers only 3.5 to 3.7,
    /// but turned it spans 2.4 to 4.8 and touches both trigger and wall. The capsules end at 4.4 +
    /// 0.2 = 4.6 and 4.2 + 0.2 = 4.4, either side of the face.
    /// </summary>
    [Theory]
    [InlineData("box on the wall's face", "Wall")]
    [InlineData("box in the trigger", "Trigger")]
    [InlineData("box in the trigger, triggers ignored", "")]
    [InlineData("thin box across the gap", "")]
    [InlineData("thin box turned to span the gap", "Trigger,Wall")]
    [InlineData("box masked to the far layer", "")]
    [InlineData("capsule reaching the wall", "Wall")]
    [InlineData("capsule short of the wall", "")]
    public void Overlaps_find_every_collider_touching_the_shape(string query, string expected)
    {
        Scene();
        var thin = new Vector3(0.1f, 0.1f, 1.2f);
        const QueryTriggerInteraction no = QueryTriggerInteraction.Ignore;
        var found = query switch
        {
            "box on the wall's face" => EnginePhysics.OverlapBox(new Vector3(4, 0, 0), new Vector3(0.6f, 0.1f, 0.1f)),
            "box in the trigger" => EnginePhysics.OverlapBox(new Vector3(2, 0, 0), new Vector3(0.1f)),
            "box in the trigger, triggers ignored" => EnginePhysics.OverlapBox(new Vector3(2, 0, 0), new Vector3(0.1f), Quaternion.Identity, EnginePhysics.AllLayers, no),
            "thin box across the gap" => EnginePhysics.OverlapBox(new Vector3(3.6f, 0, 0), thin),
            "thin box turned to span the gap" => EnginePhysics.OverlapBox(new Vector3(3.6f, 0, 0), thin, Yaw90),
            "box masked to the far layer" => EnginePhysics.OverlapBox(new Vector3(4, 0, 0), new Vector3(0.6f, 0.1f, 0.1f), Quaternion.Identity, 1 << 9),
            "capsule reaching the wall" => EnginePhysics.OverlapCapsule(new Vector3(3, 0, 0), new Vector3(4.4f, 0, 0), 0.2f),
            _ => EnginePhysics.OverlapCapsule(new Vector3(3, 0, 0), new Vector3(4.2f, 0, 0), 0.2f),
        };
        // Names are sorted first, so the test does not depend on the order in which overlaps are
        // reported. An empty result joins to an empty string.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.name).Order()));
        var buffer = new Collider[1];
        // The turned box touches two colliders but the buffer has one slot: the count returned is
        // what was written, not what was found. These last checks do not depend on the theory row
        // and repeat for all of them.
        int n = EnginePhysics.OverlapBoxNonAlloc(new Vector3(3.6f, 0, 0), thin, buffer, Yaw90);
        Assert.Equal(1, n);
        Assert.True(EnginePhysics.CheckBox(new Vector3(3.6f, 0, 0), thin, Yaw90));
        Assert.False(EnginePhysics.CheckCapsule(new Vector3(3, 0, 0), new Vector3(4.2f, 0, 0), 0.2f));
        // This capsule touches only the wall, so the single slot is enough.
        Assert.Equal(1, EnginePhysics.OverlapCapsuleNonAlloc(new Vector3(3, 0, 0), new Vector3(4.4f, 0, 0), 0.2f, buffer));
    }
}
