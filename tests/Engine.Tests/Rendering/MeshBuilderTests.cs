/*
 * Checks that the built-in mesh shapes have sound geometry, and that Mesh guards its own data.
 * Cases pairs a shape name with its expected figures, and Build turns that name into a mesh. The
 * theory then checks counts, normals and winding, and uses a watertight test and enclosed volume
 * for closed shapes or the facing direction for open ones. The two facts after it cover
 * recalculated normals, deep clones and the refusal of bad indices.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    // name, expected triangles, closed, analytic volume (closed) or facing (open), volume tolerance
    public static TheoryData<string, int, bool, float, float> Cases => new()
    {
        { "box", 12, true, 2f * 3f * 4f, 1e-4f },
        { "sphere", 24 * (2 * 16 - 2), true, 4f / 3f * MathF.PI * 8f, 0.03f },
        { "sphere-coarse", 6 * (2 * 4 - 2), true, 0f, 1f },
        { "capsule", 16 * (2 * 9 - 2), true, MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f, 0.04f },
        { "capsule-ball", 16 * (2 * 8 - 2), true, 4f / 3f * MathF.PI * 0.125f, 0.08f },
        { "cylinder", 4 * 24, true, MathF.PI * 1f * 2f, 0.02f },
        { "cone", 2 * 24, true, MathF.PI * 1f * 3f / 3f, 0.02f },
        { "plane", 2 * 3 * 3, false, 0f, 0f },
        { "quad", 2, false, 0f, 0f },
    };

    /// <summary>
    /// Names here must match the keys in Cases; one without an arm throws, so a new row fails
    /// clearly until its shape is added.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "sphere" => MeshBuilder.Sphere(2f),
        "sphere-coarse" => MeshBuilder.Sphere(1f, 6, 4),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f),
        "capsule-ball" => MeshBuilder.Capsule(0.5f, 0.5f), // shorter than its diameter: a ball
        "cylinder" => MeshBuilder.Cylinder(1f, 2f, 24),
        "cone" => MeshBuilder.Cone(1f, 3f, 24),
        "plane" => MeshBuilder.Plane(4f, 2f, 3),
        "quad" => MeshBuilder.Quad(2f, 1f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Builders_make_consistent_meshes(string name, int triangles, bool closed, float volume, float volumeTolerance)
    {
        var m = Build(name);
        var v = m.vertices;
        var t = m.triangles;
        // A sphere of 24 segments and 16 rings has 24 * (2 * 16 - 2) = 720 triangles: two per
        // cell, but only one in the cells that touch a pole.
        Assert.Equal(triangles, t.Length / 3);
        Assert.Equal(v.Length, m.normals.Length);
        Assert.Equal(v.Length, m.uv.Length);
        foreach (var uv in m.uv) Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{name}: uv {uv}");
        foreach (var n in m.normals) Assert.Equal(1f, n.Length(), 3);

        // Centred on the origin.
        Assert.True(m.bounds.center.Length() < 1e-4f, $"{name}: centre {m.bounds.center}");

        double signedVolume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            // FaceNormal is not unit length, so a length near zero reveals a triangle with no
            // area, whose direction could not be trusted in the checks below.
            Assert.True(face.Length() > 1e-9f, $"{name}: degenerate triangle {i / 3}");
            // Vertex normals lean the same way as the face under our winding.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.normals[t[i + k]]) > 0f, $"{name}: triangle {i / 3} faces against its normals");
            // Adds the signed volume of the tetrahedron from the origin to this triangle. The
            // order c, b fits the winding, so outward faces add and inward ones subtract. For the
            // 2 x 3 x 4 box, each pair of opposite faces adds 8, giving 24.
            signedVolume += Vector3.Dot(a, Vector3.Cross(c, b)) / 6.0;
        }

        if (closed)
        {
            // Comes before the volume checks because the sum is only an enclosed volume when the
            // surface has no holes.
            AssertWatertight(name, v, t);
            Assert.True(signedVolume > 0, $"{name}: normals point inward (volume {signedVolume})");
            // Flat facets cut inside the curved surface, so a mesh may fall short of the ideal
            // volume but hardly exceed it; the default sphere may be 3% under 33.5. A volume of 0
            // in the table skips this check, as for the coarse sphere.
            if (volume > 0f) Assert.InRange(signedVolume, volume * (1 - volumeTolerance), volume * (1 + 1e-4));
        }
        else
        {
            // Open shapes enclose nothing, so the way they face is tested instead: up for the
            // plane, -z for the quad. A dot product above 0.999 allows about 2.5 degrees.
            var facing = name == "plane" ? Vector3.UnitY : -Vector3.UnitZ;
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(Vector3.Dot(Vector3.Normalize(Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]])), facing) > 0.999f, $"{name}: triangle {i / 3}");
        }
    }

    /// <summary>Welding vertices by position, every directed edge is matched by its reverse exactly once.</summary>
    private static void AssertWatertight(string name, Vector3[] v, int[] t)
    {
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            // Rounding to 1/10000 of a unit gives one id to vertices that share a place but are
            // stored separately, as at seams where normals or uv differ. Without this, such seams
            // would look like holes.
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // Count is read before the new key goes in, so ids run 0, 1, 2 and so on.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The remainder wraps the last corner to the first, giving edges 0-1, 1-2 and 2-0.
                // Direction is kept, because neighbours with the same winding cross a shared edge
                // in opposite directions.
                var e = (Id(v[t[i + k]]), Id(v[t[i + (k + 1) % 3]]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A count of 2 means two triangles run along the edge the same way, as when one is
            // flipped or doubled.
            Assert.True(count == 1, $"{name}: edge {a}->{b} used {count} times");
            Assert.True(edges.ContainsKey((b, a)), $"{name}: edge {a}->{b} has no twin (a hole)");
        }
    }

    [Fact]
    public void Recalculated_normals_match_the_builders_and_clones_are_deep()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // Cloned first, since RecalculateNormals might write into the same array and the test
        // would then compare it with itself.
        var expected = (Vector3[])box.normals.Clone();
        box.RecalculateNormals();
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], box.normals[i]) < 1e-5f);

        var copy = (Mesh)box.CloneAsset();
        int before = box.version;
        copy.vertices[0] = new Vector3(9, 9, 9);
        // Writing an element bypasses the setter, so the array is assigned back to itself to make
        // the mesh take note; the new bounds reach 9 as a result. The source box must keep both
        // its vertex and its version.
        copy.vertices = copy.vertices;
        Assert.NotEqual(new Vector3(9, 9, 9), box.vertices[0]);
        Assert.Equal(before, box.version);
        Assert.Equal(9f, copy.bounds.max.X, 4);
    }

    [Fact]
    public void Triangles_out_of_range_are_rejected()
    {
        // The host is here for its LogCapture, where the refused vertex change at the end is
        // reported.
        using var host = new HeadlessHost();
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Three vertices allow indices 0 to 2, so 3 is out of range; the next line fails because
        // two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        m.triangles = [0, 2, 1];
        Assert.Equal(3, m.triangles.Length);
        m.vertices = [Vector3.Zero, Vector3.UnitX]; // would leave index 2 dangling
        // Unlike bad triangles, a vertex array too short for the current indices does not throw:
        // it is logged as an error and the old three vertices stay.
        Assert.Equal(3, m.vertexCount);
        Assert.Contains(host.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("fewer"));
    }
}
