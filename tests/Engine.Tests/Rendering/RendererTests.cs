/*
 * Checks the data that renderers hand to drawing: materials, registration lists, blended vertices,
 * line and trail points, bounds and generated textures. Version counters are a common thread,
 * since they tell a reader when data has changed, and so the tests demand a bump on a real change
 * and none on a repeated value. Tests that need live components create a HeadlessHost first and
 * read its RenderWorld through the World helper. Pure data such as Material, Mesh and
 * TextureBuilder output is tested without a host. The allocation checks warm their buffers up
 * before measuring.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Rendering;

public class RendererTests
{
    private static RenderWorld World(HeadlessHost host) => host.Runtime.Service<RenderWorld>();

    [Fact]
    public void Material_is_copied_on_first_use_and_copies_of_objects_share_until_then()
    {
        using var host = new HeadlessHost();
        var shared = Material.Lit(Color.red);
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<MeshRenderer>().sharedMaterial = shared;

        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.sharedMaterial);
        Assert.Same(shared, b.sharedMaterial);

        // The first read of material clones the shared one and installs the clone in the renderer,
        // which is why sharedMaterial returns the clone afterwards as well.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        own.color = Color.blue;
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // A copy of an object whose renderer owns a copy shares that copy until it asks for its own.
        var c = EngineObject.Instantiate(a.sceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, c.sharedMaterial);
        // Although c starts out pointing at a's clone, it does not own it, so its first read of
        // material makes another. Ownership stays with a, whose material is still the same object.
        Assert.NotSame(own, c.material);
        Assert.Equal(Color.blue, c.material.color);
        Assert.Same(own, a.material);

        // Assigning a new shared material drops the old copy.
        a.sharedMaterial = shared;
        // The renderer must forget that it owned a clone when sharedMaterial is assigned, so this
        // read clones the shared material afresh.
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void Material_properties_map_to_fields_and_bump_version()
    {
        var m = Material.Unlit(Color.white);
        var tex = TextureBuilder.Checker(Color.black, Color.white);
        int v0 = m.version;
        m.SetTexture("_MainTex", tex);
        m.SetColor("_Color", Color.green);
        m.SetColor("_EmissionColor", Color.yellow);
        m.SetFloat("_Glossiness", 0.3f);
        Assert.Same(tex, m.mainTexture);
        Assert.Equal(Color.green, m.color);
        Assert.Equal(Color.yellow, m.GetColor("_EmissionColor"));
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"));
        Assert.True(m.version > v0);

        m.EnableKeyword("_EMISSION");
        Assert.True(m.emissionEnabled);
        // Taken after the keyword is already on, so that enabling it a second time can be shown to
        // leave the version alone.
        int v1 = m.version;
        m.EnableKeyword("_EMISSION");
        Assert.Equal(v1, m.version); // no change, no re-upload
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(3000, Material.Transparent(Color.white).renderQueue);
        Assert.Equal(2000, m.renderQueue);

        // The copy constructor duplicates the values but keeps the texture by reference: a new
        // glossiness on the copy leaves m at 0.3, while both use the same tex.
        var copy = new Material(m);
        copy.SetFloat("_Glossiness", 1f);
        Assert.Equal(0.3f, m.GetFloat("_Glossiness"));
        Assert.Same(tex, copy.mainTexture);
    }

    [Fact]
    public void Render_lists_follow_enable_active_and_destroy_with_swap_removal()
    {
        using var host = new HeadlessHost();
        var w = World(host);
        var objs = new SceneObject[4];
        var rs = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            objs[i] = new SceneObject("m" + i);
            rs[i] = objs[i].AddComponent<MeshRenderer>();
        }
        var light = new SceneObject("sun").AddComponent<Light>();
        Assert.Equal(4, w.meshRenderers.Count);
        Assert.Equal(1, w.lights.Count);

        rs[1].enabled = false;
        objs[2].SetActive(false);
        // Disabling the component and deactivating its object both take a renderer off the list.
        // Removal may move the last entry into the gap, so the lists are sorted by name before
        // they are compared.
        Assert.Equal(new[] { rs[0], rs[3] }, w.meshRenderers.Span.ToArray().OrderBy(r => r.sceneObject.name));

        rs[1].enabled = true;
        objs[2].SetActive(true);
        EngineObject.Destroy(objs[0]);
        EngineObject.Destroy(light);
        // Destroy is called on a whole object and on a lone component. The lists are read only
        // after a step, so the test does not require removal to be immediate.
        host.Step();
        Assert.Equal(new[] { rs[1], rs[2], rs[3] }, w.meshRenderers.Span.ToArray().OrderBy(r => r.sceneObject.name));
        Assert.Equal(0, w.lights.Count);

        // Removing in any order keeps the stored indices right.
        rs[3].enabled = false; rs[1].enabled = false; rs[2].enabled = false;
        // A stale stored index after an earlier swap would remove the wrong entry or leave one
        // behind, so the list would not end up empty.
        Assert.Equal(0, w.meshRenderers.Count);
        rs[2].enabled = true;
        Assert.Same(rs[2], w.meshRenderers[0]);
    }

    /// <summary>
    /// Builds a three-vertex mesh with two blend shapes whose effects are easy to tell apart: shape
    /// 0 lifts all three vertices by 1 in Y, and shape 1 moves only vertex 1 by 2 in X.
    /// </summary>
    private static Mesh Triangle()
    {
        var m = new Mesh
        {
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        };
        m.triangles = [0, 2, 1];
        m.AddBlendShapeFrame("up", [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], null);
        m.AddBlendShapeFrame("wide", [Vector3.Zero, new Vector3(2, 0, 0), Vector3.Zero], null);
        return m;
    }

    [Fact]
    public void Blend_shape_weights_clamp_and_blend_vertices()
    {
        using var host = new HeadlessHost();
        var smr = new SceneObject("face").AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = Triangle();
        Assert.Equal(1, smr.sharedMesh.GetBlendShapeIndex("wide"));
        Assert.Equal("up", smr.sharedMesh.GetBlendShapeName(0));

        int v0 = smr.blendVersion;
        smr.SetBlendShapeWeight(0, 150f);
        Assert.Equal(100f, smr.GetBlendShapeWeight(0));
        smr.SetBlendShapeWeight(0, 100f);
        // The 150 was clamped to 100 before it was stored, so setting 100 matches the held value.
        // Two calls therefore give a single bump.
        Assert.Equal(v0 + 1, smr.blendVersion); // same value: no change
        smr.SetBlendShapeWeight(1, -20f);
        Assert.Equal(0f, smr.GetBlendShapeWeight(1));
        smr.SetBlendShapeWeight(1, 25f);

        var v = smr.blendedVertices;
        Assert.Equal(new Vector3(0, 1, 0), v[0]);
        // With weights 100 and 25, vertex 1 starts at (1, 0, 0), gains 0.25 × 2 in X and the full
        // 1 in Y, and ends at (1.5, 1, 0).
        Assert.Equal(new Vector3(1.5f, 1, 0), v[1]);
        Assert.Equal(new Vector3(0, 2, 0), v[2]);
        Assert.Equal(Vector3.UnitX, smr.sharedMesh.vertices[1]); // the shared mesh is untouched

        var baked = smr.BakeMesh();
        Assert.Equal(new Vector3(1.5f, 1, 0), baked.vertices[1]);
        Assert.Equal(3, baked.triangles.Length);

        // A bad index warns once and changes nothing.
        smr.SetBlendShapeWeight(5, 50f);
        // The mesh has two shapes, so 5 and -1 fall outside on either side. The pair of bad calls
        // must leave just one warning in the log.
        smr.SetBlendShapeWeight(-1, 50f);
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("blend shape"));

        // Steady state: re-reading and re-setting weights reuses the buffers, also through all-zero weights.
        smr.SetBlendShapeWeight(1, 0f);
        for (int i = 0; i < 3; i++) { smr.SetBlendShapeWeight(0, 10f * i); _ = smr.blendedVertices; }
        Assert.Equal(0, Allocations.Of(() =>
        {
            // The weight cycles through 0, 10 and so on up to 90, so every tenth pass has all
            // weights at zero and must not drop the buffer that the next pass needs.
            for (int i = 0; i < 100; i++) { smr.SetBlendShapeWeight(0, i % 10 * 10); _ = smr.blendedVertices; }
        }));
        smr.SetBlendShapeWeight(0, 0f);
        Assert.Equal(smr.sharedMesh.vertices, smr.blendedVertices.ToArray());
    }

    [Fact]
    public void Blend_shape_frames_interpolate_between_their_weights()
    {
        var m = new Mesh { vertices = [Vector3.Zero] };
        m.AddBlendShapeFrame("s", [Vector3.UnitX], null, 50f);
        // Reusing the name adds a second frame to shape "s" instead of starting a new shape, so
        // index 0 below covers both frames.
        m.AddBlendShapeFrame("s", [new Vector3(3, 0, 0)], null, 100f);
        // Frame weights must rise within a shape, and 80 comes after 100. The next call fails for
        // another reason: it gives two deltas for a mesh of one vertex.
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("s", [Vector3.One], null, 80f));
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("t", [Vector3.One, Vector3.One], null));
        // Accumulates into a zeroed array, so the result is the shape's displacement alone at
        // weight w.
        Vector3 At(float w)
        {
            var v = new Vector3[1];
            m.AccumulateBlendShape(0, w, v, default);
            return v[0];
        }
        Assert.Equal(0.5f, At(25f).X, 5);
        Assert.Equal(1f, At(50f).X, 5);
        // Weight 75 lies halfway between the frames at 50 and 100, so X is 1 + 0.5 × (3 - 1) = 2.
        // Below the first frame the blend starts from no displacement, which gives 0.5 at weight
        // 25.
        Assert.Equal(2f, At(75f).X, 5);
        Assert.Equal(3f, At(100f).X, 5);
    }

    [Fact]
    public void Line_renderer_keeps_points_and_bumps_version_only_on_change()
    {
        using var host = new HeadlessHost();
        var lr = new SceneObject("line").AddComponent<LineRenderer>();
        Assert.Same(lr, World(host).lineRenderers[0]);
        lr.positionCount = 3;
        // Four points are offered to a line of three. The surplus one is dropped, and
        // positionCount, not the span, sets the length.
        lr.SetPositions([new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0)]);
        Assert.Equal(new Vector3(3, 0, 0), lr.GetPosition(2));
        int v = lr.version;
        // Point 1 already holds this value and white is already the start colour, so neither write
        // may bump the version.
        lr.SetPosition(1, new Vector3(2, 0, 0));
        lr.startColor = Color.white;
        Assert.Equal(v, lr.version);
        lr.SetPosition(1, new Vector3(2, 5, 0));
        Assert.Equal(v + 1, lr.version);

        lr.positionCount = 5; // growing keeps old points and zeroes the new ones
        Assert.Equal(new Vector3(3, 0, 0), lr.GetPosition(2));
        Assert.Equal(Vector3.Zero, lr.GetPosition(4));
        lr.positionCount = 2;
        Assert.Equal(2, lr.positions.Length);

        // Both indices lie beyond the two remaining points. The writes are refused without
        // throwing, and the pair logs a single error.
        lr.SetPosition(7, Vector3.One);
        lr.SetPosition(8, Vector3.One);
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Error);

        lr.startWidth = 0.2f; lr.endWidth = 0.1f; lr.widthMultiplier = 2f;
        // Halfway along, the width is the mean of 0.2 and 0.1, times the multiplier of 2, which
        // gives 0.3.
        Assert.Equal(0.3f, lr.EvaluateWidth(0.5f), 5);

        // Rewriting the path every frame, as a trajectory preview does, allocates nothing.
        lr.positionCount = 8;
        var path = new Vector3[8];
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int f = 0; f < 200; f++)
            {
                // Gives lengths from 2 to 7, which stay below the 8 points set before measuring,
                // so the line's storage has no need to grow.
                int n = 2 + f % 6;
                for (int i = 0; i < n; i++) path[i] = new Vector3(i, f, 0);
                lr.positionCount = n;
                lr.SetPositions(path.AsSpan(0, n));
            }
        }));
    }

    [Fact]
    public void A_trail_with_a_nan_time_keeps_no_old_points()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("spear");
        var trail = go.AddComponent<TrailRenderer>();
        // Comparisons with NaN are false, so a plain test for age greater than time would never
        // expire a point and the trail would grow with each frame.
        trail.time = float.NaN;
        for (int i = 0; i < 100; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.InRange(trail.positionCount, 0, 2);
    }

    [Fact]
    public void Trail_records_the_path_and_forgets_old_points_in_game_time()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("spear");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 10; i++)
        {
            go.transform.position = new Vector3(i * 0.06f, 0, 0); // 0.06 apart: every other frame adds a point
            host.Step();
        }
        // Points are laid at x = 0, 0.12, 0.24, 0.36 and 0.48. The last frame, at 0.54, is only
        // 0.06 from the newest point and adds none.
        Assert.Equal(5, trail.positionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));
        Assert.Equal(0.48f, trail.GetPosition(4).X, 4);

        host.Clock.timeScale = 0f;
        host.RunFor(2.0);
        Assert.Equal(5, trail.positionCount); // frozen with the game clock
        host.Clock.timeScale = 1f;
        host.RunFor(0.6);
        Assert.Equal(1, trail.positionCount); // only the point re-added at the resting object
        trail.emitting = false;
        // With emission off, the resting object no longer renews its point, so the last one ages
        // past 0.5 s and the trail empties.
        host.RunFor(0.6);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        host.Step();
        // Deactivating must discard the recorded points. Otherwise the trail would join the old
        // place to x = 50 once the object is active again.
        go.SetActive(false);
        go.transform.position = new Vector3(50, 0, 0);
        go.SetActive(true);
        host.Step();
        Assert.Equal(1, trail.positionCount); // no streak from the old place
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }

    [Fact]
    public void Bounds_follow_the_transform()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("box");
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(2, 2, 2));
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(3, 1, 1);
        go.transform.rotation = Quaternion.Euler(0, 0, 90);
        // The box has half extents of 1, which the scale makes 3, 1, 1. The quarter turn about Z
        // then swaps X and Y, so a bound that scaled without rotating would fail.
        var b = mr.bounds;
        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(1f, b.extents.X, 4);
        Assert.Equal(3f, b.extents.Y, 4);
    }

    [Fact]
    public void Textures_have_the_asked_size_and_content()
    {
        var checker = TextureBuilder.Checker(Color.black, Color.white, 16, 4);
        Assert.Equal(Color.black, checker.GetPixel(0, 0));
        Assert.Equal(Color.white, checker.GetPixel(4, 0));
        Assert.Equal(Color.black, checker.GetPixel(4, 4));
        var dot = TextureBuilder.Circle(32);
        Assert.Equal(1f, dot.GetPixel(16, 16).a, 2);
        Assert.Equal(0f, dot.GetPixel(0, 0).a, 2);
        var grad = TextureBuilder.Gradient(Color.black, Color.white, 2, 11);
        // Row 5 of rows 0 to 10 is the exact middle, hence an even mix of black and white.
        Assert.Equal(0.5f, grad.GetPixel(0, 5).r, 2);
        // The same argument must give identical bytes on separate calls, and a different one must
        // change them, so noise is repeatable and not drawn from a shared random state.
        Assert.True(TextureBuilder.Noise(3).rawData.SequenceEqual(TextureBuilder.Noise(3).rawData));
        Assert.False(TextureBuilder.Noise(3).rawData.SequenceEqual(TextureBuilder.Noise(4).rawData));
    }
}
