/*
 * Checks rays, sphere casts and sphere overlaps against small scenes whose hit distances can be
 * worked out by hand, along with layer masks and mesh colliders. Tests place objects with the Box
 * and Ball helpers, query through the static physics class and compare names, distances and
 * normals. Most run no simulation step, so they also show that queries see colliders as soon as
 * they are placed. Only the mesh test runs the host, to let a ball settle on static triangles.
 */
using Mirrorspear.Engine;
using EnginePhysics = Mirrorspear.Engine.Physics;

namespace Mirrorspear.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTest
{
    /// <summary>
    /// Near faces lie half a unit before the centres, so a ray from the origin meets them at 1.5,
    /// 3.5, 5.5 and 7.5.
    /// </summary>
    private void Row()
    {
        // Along +x: a trigger at 2, a box at 4 (layer 8), an ignore-raycast box at 6, a box at 8 (layer 9).
        Ball("Trigger", new Vector3(2, 0, 0), 0.5f, trigger: true);
        Box("Near", new Vector3(4, 0, 0), Vector3.One).layer = 8;
        // Layer 2 is "Ignore Raycast", which the default mask leaves out; a mask that names the
        // layer still finds the box.
        Box("Ignored", new Vector3(6, 0, 0), Vector3.One).layer = 2;
        Box("Far", new Vector3(8, 0, 0), Vector3.One).layer = 9;
    }

    /// <summary>
    /// The last two rows sit either side of the near face at 3.5: a reach of 3 misses it and 3.6
    /// hits. The row with mask 1 &lt;&lt; 2 shows that an explicit mask overrides the default
    /// exclusion.
    /// </summary>
    [Theory]
    [InlineData(100f, EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Trigger", 1.5f)]
    [InlineData(100f, EnginePhysics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near", 3.5f)]
    [InlineData(100f, 1 << 9, QueryTriggerInteraction.UseGlobal, "Far", 7.5f)]
    [InlineData(100f, 1 << 2, QueryTriggerInteraction.UseGlobal, "Ignored", 5.5f)]
    [InlineData(3f, 1 << 8, QueryTriggerInteraction.UseGlobal, null, 0f)]
    [InlineData(3.6f, 1 << 8, QueryTriggerInteraction.UseGlobal, "Near", 3.5f)]
    public void Raycast_respects_mask_distance_and_triggers(float maxDistance, int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        Row();
        bool hit = EnginePhysics.Raycast(new Vector3(0, 0, 0), new Vector3(1, 0, 0), out var info, maxDistance, mask, q);
        Assert.Equal(expected is not null, hit);
        // On a miss there is no collider to look at, so the checks below are only for hits.
        if (expected is null) return;
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(-1, 0, 0), info.normal);
        Assert.Equal(distance, info.point.X, 3);
    }

    [Fact]
    public void RaycastAll_is_sorted_skips_ignore_raycast_and_follows_global_trigger_switch()
    {
        Row();
        // Cast backwards from x = 10, the ray meets Far at 1.5, Near at 5.5 and Trigger at 7.5, so
        // the result must follow distance and not creation order.
        var all = EnginePhysics.RaycastAll(new Ray(new Vector3(10, 0, 0), new Vector3(-1, 0, 0)));
        Assert.Equal(new[] { "Far", "Near", "Trigger" }, all.Select(h => h.collider!.name));

        // The next query leaves its trigger setting at the default, so this switch drops Trigger.
        // AllLayers in turn brings Ignored back.
        EnginePhysics.queriesHitTriggers = false;
        var buffer = new RaycastHit[8];
        int n = EnginePhysics.RaycastNonAlloc(new Vector3(0, 0, 0), new Vector3(1, 0, 0), buffer, 100f, EnginePhysics.AllLayers);
        // Only the first n slots were filled by the query; the rest of the eight-slot buffer must
        // not be read.
        Assert.Equal(new[] { "Near", "Ignored", "Far" }, buffer.Take(n).Select(h => h.collider!.name));
    }

    [Fact]
    public void Queries_see_moved_static_colliders_and_bodies_before_any_step()
    {
        var box = Box("Box", new Vector3(4, 0, 0), Vector3.One);
        Assert.True(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(3.5f, hit.distance, 3);
        // No step runs between the move and the next query, so the new place has to be picked up
        // by the query itself. The near face is now at z = 6 - 0.5 = 5.5.
        box.transform.position = new Vector3(0, 0, 6);
        Assert.False(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.True(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(5.5f, hit.distance, 3);
        box.GetComponent<Collider>()!.enabled = false;
        Assert.False(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Overlap_sphere_and_scaled_collider_sizes()
    {
        var big = Box("Big", new Vector3(3, 0, 0), Vector3.One);
        big.transform.localScale = new Vector3(4, 1, 1); // spans x 1..5
        Ball("Small", new Vector3(0, 3, 0), 0.5f);
        // The sphere reaches x = 0.5 + 0.6 = 1.1, just past Big's scaled face at 1. Unscaled, that
        // face would be at 2.5 and the query would find nothing.
        Assert.Equal(new[] { "Big" }, EnginePhysics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.6f).Select(c => c.name));
        var buf = new Collider[4];
        // Big's nearest point (1, 0.5, 0) is about 1.12 away and Small's surface about 1.08, both
        // within the radius of 1.2.
        Assert.Equal(2, EnginePhysics.OverlapSphereNonAlloc(new Vector3(0.5f, 1.5f, 0), 1.2f, buf));
        var b = big.GetComponent<Collider>()!.bounds;
        Assert.Equal(4f, b.size.X, 2);
        Assert.Equal(new Vector3(1, 0, 0), big.GetComponent<Collider>()!.ClosestPoint(new Vector3(-3, 0, 0)));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal(-1, LayerMask.NameToLayer("Enemy"));
        LayerMask.SetLayerName(8, "Enemy");
        Assert.Equal(8, LayerMask.NameToLayer("Enemy"));
        // The unknown name "Nope" adds no bit, so only layers 8 and 5 remain: 256 + 32 = 288.
        Assert.Equal((1 << 8) | (1 << 5), LayerMask.GetMask("Enemy", "UI", "Nope"));
        // A LayerMask converts to and from int as the bit mask itself, so layer 3 reads back as 8.
        LayerMask m = 1 << 3;
        int v = m;
        Assert.Equal(8, v);
        // The name of built-in layer 2 cannot be replaced, whereas layer 8 above could be named.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(2, "Mine"));
    }

    [Fact]
    public void Ray_starting_inside_a_collider_skips_it()
    {
        Box("Self", Vector3.Zero, Vector3.One);
        Box("Target", new Vector3(5, 0, 0), Vector3.One);
        // The ray starts at Self's centre, so Self would be the first hit if a collider around the
        // origin counted.
        Assert.True(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Target", hit.collider!.name);
    }

    /// <summary>
    /// NaN or infinite input must give a plain miss. A negative radius acts as zero: the cast still
    /// runs into the box as a thin ray, and the overlap tests the point (4, 0, 0), which lies
    /// inside it.
    /// </summary>
    [Theory]
    [InlineData("ray nan direction", false)]
    [InlineData("ray infinite direction", false)]
    [InlineData("sphere nan radius", false)]
    [InlineData("sphere negative radius", true)]
    [InlineData("overlap nan radius", false)]
    [InlineData("overlap negative radius", true)]
    public void Odd_query_inputs_report_no_hit_or_act_as_a_point(string query, bool expected)
    {
        // A unit box at x = 4; every query aims at it from the origin.
        Box("Box", new Vector3(4, 0, 0), Vector3.One);
        var from = Vector3.Zero;
        var at = new Vector3(4, 0, 0);
        bool hit = query switch
        {
            "ray nan direction" => EnginePhysics.Raycast(from, new Vector3(float.NaN, 0, 0), 10f),
            "ray infinite direction" => EnginePhysics.Raycast(from, new Vector3(float.PositiveInfinity, 0, 0), 10f),
            "sphere nan radius" => EnginePhysics.SphereCast(from, float.NaN, Vector3.UnitX, out _, 10f),
            "sphere negative radius" => EnginePhysics.SphereCast(from, -1f, Vector3.UnitX, out _, 10f),
            "overlap nan radius" => EnginePhysics.OverlapSphere(at, float.NaN).Length > 0,
            _ => EnginePhysics.CheckSphere(at, -1f),
        };
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void Sphere_cast_stops_at_the_surface()
    {
        Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        Assert.True(EnginePhysics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Wall", hit.collider!.name);
        // distance is how far the sphere's centre travels, not how far the contact point is: 4.5
        // for the face less 0.5 for the radius. A reach of 3 therefore falls short below.
        Assert.Equal(4f, hit.distance, 1);
        Assert.False(EnginePhysics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 3f));
    }

    [Fact]
    public void Mesh_colliders_convex_hull_and_static_triangles()
    {
        var cube = new[]
        {
            new Vector3(1, -0.5f, -0.5f), new Vector3(2, -0.5f, -0.5f), new Vector3(1, 0.5f, -0.5f), new Vector3(2, 0.5f, -0.5f),
            new Vector3(1, -0.5f, 0.5f), new Vector3(2, -0.5f, 0.5f), new Vector3(1, 0.5f, 0.5f), new Vector3(2, 0.5f, 0.5f),
        };
        var hull = new SceneObject("Hull");
        hull.transform.position = new Vector3(3, 0, 0);
        var mc = hull.AddComponent<MeshCollider>();
        mc.convex = true;
        // With null for the triangles, the convex shape comes from the points alone. Their x range
        // of 1 to 2 is shifted by the object's 3, which puts the near face at 4.
        mc.SetMesh(cube, null);
        Assert.True(EnginePhysics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 20f));
        Assert.Equal(4f, hit.distance, 2);

        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -2, 0);
        ground.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var ball = Ball("Ball", new Vector3(-2, 0, 0), 0.5f, body: true);
        host.RunFor(2);
        // The ground lies at y = -2, so a ball of radius 0.5 rests with its centre near -1.5; the
        // range allows for a little sinking or hovering.
        Assert.InRange(ball.transform.position.Y, -1.55f, -1.4f);
    }
}
