using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Procedural meshes with normals and uvs in [0, 1], centred on the origin, wound counter-clockwise
/// seen from outside (see <see cref="Mesh"/>). Round solids are revolved about the y axis.
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var t = new List<int>(36);
        // Each face: normal, u axis, v axis with Cross(v, u) = normal, so corner order is counter-clockwise from outside.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return Make("Box", v, n, uv, t);

        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            Vector3 c = normal * h, hu = u * h, hw = w * h;
            v.Add(c - hu - hw); v.Add(c + hu - hw); v.Add(c + hu + hw); v.Add(c - hu + hw);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.Add(b); t.Add(b + 1); t.Add(b + 2);
            t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var profile = new ProfilePoint[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings; // from the south pole up
            float s = MathF.Sin(phi), c = -MathF.Cos(phi);
            profile[k] = new ProfilePoint(k == 0 || k == rings ? 0f : radius * s, radius * c, new Vector2(s, c), (float)k / rings);
        }
        var b = new Builder();
        b.Revolve(profile, segments);
        return b.Build("Sphere");
    }

    /// <summary>A capsule along y; <paramref name="height"/> is the total height (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float half = MathF.Max(0f, height / 2f - radius);
        int hr = Math.Max(2, segments / 4);
        float total = 2f * half + MathF.PI * radius;
        var pts = new List<ProfilePoint>(2 * hr + 2);
        for (int k = 0; k <= hr; k++)
        {
            float phi = MathF.PI / 2f * k / hr;
            float s = MathF.Sin(phi), c = -MathF.Cos(phi);
            pts.Add(new ProfilePoint(k == 0 ? 0f : radius * s, -half + radius * c, new Vector2(s, c), radius * phi / total));
        }
        for (int k = half > 0f ? 0 : 1; k <= hr; k++)
        {
            float phi = MathF.PI / 2f * k / hr;
            float s = MathF.Cos(phi), c = MathF.Sin(phi);
            pts.Add(new ProfilePoint(k == hr ? 0f : radius * s, half + radius * c, new Vector2(s, c), (radius * MathF.PI / 2f + 2f * half + radius * phi) / total));
        }
        var b = new Builder();
        b.Revolve(pts.ToArray(), segments);
        return b.Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height / 2f;
        var b = new Builder();
        b.Revolve([new(0, -h, -Vector2.UnitY, 0f), new(radius, -h, -Vector2.UnitY, 1f)], segments);
        b.Revolve([new(radius, -h, Vector2.UnitX, 0f), new(radius, h, Vector2.UnitX, 1f)], segments);
        b.Revolve([new(radius, h, Vector2.UnitY, 0f), new(0, h, Vector2.UnitY, 1f)], segments);
        return b.Build("Cylinder");
    }

    /// <summary>A cone along y, base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height / 2f;
        var slant = Vector2.Normalize(new Vector2(height, radius));
        var b = new Builder();
        b.Revolve([new(0, -h, -Vector2.UnitY, 0f), new(radius, -h, -Vector2.UnitY, 1f)], segments);
        b.Revolve([new(radius, -h, slant, 0f), new(0, h, slant, 1f)], segments);
        return b.Build("Cone");
    }

    /// <summary>A grid in the xz plane facing +y, <paramref name="subdivisions"/> cells a side.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        int s = Math.Max(1, subdivisions);
        var v = new List<Vector3>((s + 1) * (s + 1));
        var n = new List<Vector3>(v.Capacity);
        var uv = new List<Vector2>(v.Capacity);
        var t = new List<int>(s * s * 6);
        for (int j = 0; j <= s; j++)
            for (int i = 0; i <= s; i++)
            {
                float u = (float)i / s, w = (float)j / s;
                v.Add(new Vector3((u - 0.5f) * width, 0f, (w - 0.5f) * depth));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(u, w));
            }
        for (int j = 0; j < s; j++)
            for (int i = 0; i < s; i++)
            {
                int a = j * (s + 1) + i, b = a + 1, c = a + s + 2, d = a + s + 1;
                t.Add(a); t.Add(b); t.Add(c);
                t.Add(a); t.Add(c); t.Add(d);
            }
        return Make("Plane", v, n, uv, t);
    }

    /// <summary>A rectangle in the xy plane facing -z, toward a camera that looks along +z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, h = height / 2f;
        return Make("Quad",
            [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [0, 1, 2, 0, 2, 3]);
    }

    private static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh(name) { vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        return m;
    }

    /// <summary>A point of a profile in (radius, y); the normal is (radial, y).</summary>
    private readonly record struct ProfilePoint(float r, float y, Vector2 normal, float v);

    private sealed class Builder
    {
        private readonly List<Vector3> v = new();
        private readonly List<Vector3> n = new();
        private readonly List<Vector2> uv = new();
        private readonly List<int> t = new();

        /// <summary>
        /// Sweeps a smooth profile, given from bottom to top with the outside on its right, once around y.
        /// Points on the axis (r = 0) close the surface with single triangles.
        /// </summary>
        public void Revolve(ProfilePoint[] profile, int segments)
        {
            int cols = segments + 1, b = v.Count;
            for (int k = 0; k < profile.Length; k++)
            {
                var p = profile[k];
                for (int j = 0; j <= segments; j++)
                {
                    // On the axis, spread the uvs and normals to the middle of each wedge.
                    float u = p.r == 0f ? (j + 0.5f) / segments : (float)j / segments;
                    float a = 2f * MathF.PI * u;
                    float ca = MathF.Cos(a), sa = MathF.Sin(a);
                    if (j == segments && p.r != 0f) { ca = 1f; sa = 0f; }
                    v.Add(new Vector3(p.r * ca, p.y, p.r * sa));
                    n.Add(Vector3.Normalize(new Vector3(p.normal.X * ca, p.normal.Y, p.normal.X * sa)));
                    uv.Add(new Vector2(Math.Min(u, 1f), p.v));
                }
            }
            for (int k = 0; k + 1 < profile.Length; k++)
            {
                bool bottomOnAxis = profile[k].r == 0f, topOnAxis = profile[k + 1].r == 0f;
                for (int j = 0; j < segments; j++)
                {
                    int a = b + k * cols + j, bb = a + 1, c = a + cols + 1, d = a + cols;
                    if (!bottomOnAxis) { t.Add(a); t.Add(bb); t.Add(c); }
                    if (!topOnAxis) { t.Add(a); t.Add(c); t.Add(d); }
                }
            }
        }

        public Mesh Build(string name) => Make(name, v, n, uv, t);
    }
}
