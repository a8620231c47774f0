using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Puts several procedural primitives into one mesh, each placed by a matrix and mapped onto one cell of
/// a colour atlas (so one material and one texture dress a whole limb), in as many sub-meshes as asked.
/// </summary>
internal sealed class MeshKit
{
    /// <summary>Cells per side of the colour atlas.</summary>
    public const int AtlasCells = 4;

    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private List<Color>? colours;
    private readonly List<List<int>> subs = new() { new List<int>() };

    public int vertexCount => vertices.Count;

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>, its uvs squeezed into atlas cell <paramref name="cell"/>.</summary>
    public MeshKit Add(Mesh mesh, Matrix4x4 transform, int cell, int submesh = 0, Func<Vector3, bool>? keep = null)
    {
        var sub = Sub(submesh);
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        int b = vertices.Count;
        for (int i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], transform));
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            normals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
            uvs.Add(CellUv(cell, i < uv.Length ? uv[i] : new Vector2(0.5f, 0.5f)));
            colours?.Add(Color.white);
        }
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if (keep is not null && !keep((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f)) continue;
            sub.Add(b + t[i]);
            sub.Add(b + t[i + 1]);
            sub.Add(b + t[i + 2]);
        }
        return this;
    }

    /// <summary>Adds a vertex for raw triangles; its uv sits in the middle of <paramref name="cell"/>, and a colour makes the mesh carry vertex colours.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, int cell, Color? colour = null)
    {
        if (colour is not null && colours is null)
        {
            colours = new List<Color>(Math.Max(vertices.Count, 16));
            for (int i = 0; i < vertices.Count; i++) colours.Add(Color.white);
        }
        vertices.Add(position);
        normals.Add(normal);
        uvs.Add(CellUv(cell, new Vector2(0.5f, 0.5f)));
        colours?.Add(colour ?? Color.white);
        return vertices.Count - 1;
    }

    public void AddTriangle(int submesh, int a, int b, int c)
    {
        var sub = Sub(submesh);
        sub.Add(a);
        sub.Add(b);
        sub.Add(c);
    }

    public Vector3[] CopyVertices() => vertices.ToArray();

    public Mesh Build(string name)
    {
        var m = new Mesh(name) { vertices = vertices.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray() };
        if (colours is not null) m.colors = colours.ToArray();
        m.subMeshCount = subs.Count;
        for (int i = 0; i < subs.Count; i++) m.SetTriangles(subs[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }

    private List<int> Sub(int index)
    {
        while (subs.Count <= index) subs.Add(new List<int>());
        return subs[index];
    }

    /// <summary>Maps a primitive's uv into a cell of the atlas, kept clear of the cell's edges so filtering never bleeds.</summary>
    public static Vector2 CellUv(int cell, Vector2 uv)
    {
        int cx = cell % AtlasCells, cy = cell / AtlasCells;
        const float inset = 0.18f;
        float u = (cx + inset + Math.Clamp(uv.X, 0f, 1f) * (1f - 2f * inset)) / AtlasCells;
        float v = (cy + inset + Math.Clamp(uv.Y, 0f, 1f) * (1f - 2f * inset)) / AtlasCells;
        return new Vector2(u, v);
    }

    /// <summary>A pixel well inside atlas cell <paramref name="cell"/> of an atlas <paramref name="size"/> pixels wide.</summary>
    internal static (int x, int y) CellPixel(int cell, int size)
    {
        var uv = CellUv(cell, new Vector2(0.3f, 0.3f));
        return ((int)(uv.X * size), (int)(uv.Y * size));
    }

    public static Matrix4x4 At(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(Vector3 position, Vector3 scale) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(Vector3 position, Vector3 scale, Quaternion rotation)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
