using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Triangle mesh data. Winding: a triangle's corners run counter-clockwise when seen from outside (from
/// the side its normal points to), in our left-handed frame; so the outward face normal of (a, b, c)
/// is <c>Vector3.Cross(c - a, b - a)</c>. The arrays are the mesh's own (no copies are made on get);
/// after changing their elements in place call <see cref="MarkModified"/>, so the host uploads again.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] verts = [];
    private Vector3[] norms = [];
    private Vector2[] uvs = [];
    private Color[]? cols;
    private int[][] submeshes = [[]];
    private readonly List<BlendShape> shapes = new();

    public Bounds bounds;

    public Mesh() => name = "Mesh";

    public Mesh(string name) => this.name = name;

    public int vertexCount => verts.Length;

    public Vector3[] vertices
    {
        get => verts;
        set
        {
            var v = value ?? [];
            int needed = 0;
            foreach (var sm in submeshes) foreach (int i in sm) if (i >= needed) needed = i + 1;
            if (v.Length < needed)
            {
                // As engines do: refuse, so the triangles never point past the vertices.
                Log.Error($"Mesh '{name}': {v.Length} vertices are fewer than the {needed} the triangles use; call Clear() first.");
                return;
            }
            verts = v;
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] normals
    {
        get => norms;
        set { norms = value ?? []; MarkChanged(); }
    }

    public Vector2[] uv
    {
        get => uvs;
        set { uvs = value ?? []; MarkChanged(); }
    }

    /// <summary>Per-vertex colours, or null (white).</summary>
    public Color[]? colors
    {
        get => cols;
        set { cols = value is { Length: > 0 } ? value : null; MarkChanged(); }
    }

    /// <summary>All triangles (of every submesh, in order). Setting replaces them with one submesh.</summary>
    public int[] triangles
    {
        get
        {
            if (submeshes.Length == 1) return submeshes[0];
            int n = 0;
            foreach (var s in submeshes) n += s.Length;
            var all = new int[n];
            n = 0;
            foreach (var s in submeshes) { s.CopyTo(all, n); n += s.Length; }
            return all;
        }
        set
        {
            var t = value ?? [];
            Validate(t);
            submeshes = [t];
            MarkChanged();
        }
    }

    public int subMeshCount
    {
        get => submeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one submesh.");
            if (value == submeshes.Length) return;
            var old = submeshes;
            submeshes = new int[value][];
            for (int i = 0; i < value; i++) submeshes[i] = i < old.Length ? old[i] : [];
            MarkChanged();
        }
    }

    public int[] GetTriangles(int submesh) => submeshes[submesh];

    public void SetTriangles(int[] tris, int submesh)
    {
        if ((uint)submesh >= (uint)submeshes.Length) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "No such submesh; raise subMeshCount first.");
        var t = tris ?? [];
        Validate(t);
        submeshes[submesh] = t;
        MarkChanged();
    }

    private void Validate(int[] t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {t.Length}.", nameof(t));
        for (int i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)verts.Length)
                throw new ArgumentException($"Triangle index {t[i]} at {i} is outside the {verts.Length} vertices.", nameof(t));
    }

    /// <summary>Tells the host that array contents changed in place.</summary>
    public void MarkModified() => MarkChanged();

    /// <summary>Removes all data.</summary>
    public void Clear()
    {
        verts = []; norms = []; uvs = []; cols = null; submeshes = [[]];
        shapes.Clear();
        bounds = default;
        MarkChanged();
    }

    /// <summary>Smooth vertex normals: the area-weighted average of the faces that share each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = norms.Length == verts.Length ? norms : new Vector3[verts.Length];
        Array.Clear(n);
        foreach (var t in submeshes)
        {
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                var f = FaceNormal(verts[a], verts[b], verts[c]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        norms = n;
        MarkChanged();
    }

    /// <summary>The (area-scaled) outward normal of a triangle under our winding.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        for (int i = 1; i < verts.Length; i++)
        {
            lo = Vector3.Min(lo, verts[i]);
            hi = Vector3.Max(hi, verts[i]);
        }
        bounds = new Bounds((lo + hi) / 2f, hi - lo);
    }

    // ---- blend shapes ----

    internal sealed class BlendShape
    {
        public required string name;
        public readonly List<BlendFrame> frames = new(1);
    }

    internal readonly record struct BlendFrame(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals);

    public int blendShapeCount => shapes.Count;

    /// <summary>
    /// Adds a frame to the shape <paramref name="shapeName"/> (made on first use). A shape's frames have
    /// rising weights; at a weight between two frames the deltas are interpolated, below the first
    /// they scale from zero.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, Vector3[] deltaVertices, Vector3[]? deltaNormals, float frameWeight = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != verts.Length)
            throw new ArgumentException($"Blend shape '{shapeName}' has {deltaVertices.Length} deltas for {verts.Length} vertices.", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != verts.Length)
            throw new ArgumentException($"Blend shape '{shapeName}' has {deltaNormals.Length} normal deltas for {verts.Length} vertices.", nameof(deltaNormals));
        if (!(frameWeight > 0f)) throw new ArgumentOutOfRangeException(nameof(frameWeight), frameWeight, "A frame weight is positive.");
        int i = GetBlendShapeIndex(shapeName);
        BlendShape s;
        if (i < 0) { s = new BlendShape { name = shapeName }; shapes.Add(s); }
        else
        {
            s = shapes[i];
            if (frameWeight <= s.frames[^1].weight)
                throw new ArgumentException($"Frames of blend shape '{shapeName}' need rising weights.", nameof(frameWeight));
        }
        s.frames.Add(new BlendFrame(frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone()));
        MarkChanged();
    }

    public string GetBlendShapeName(int index)
    {
        if ((uint)index >= (uint)shapes.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {shapes.Count} blend shapes.");
        return shapes[index].name;
    }

    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].name == shapeName) return i;
        return -1;
    }

    public int GetBlendShapeFrameCount(int index) => shapes[index].frames.Count;

    public void ClearBlendShapes()
    {
        shapes.Clear();
        MarkChanged();
    }

    /// <summary>Adds the weighted deltas of one shape to the buffers (weight in 0–100).</summary>
    internal void AccumulateBlendShape(int index, float weight, Span<Vector3> v, Span<Vector3> n)
    {
        var frames = shapes[index].frames;
        if (weight == 0f || frames.Count == 0) return;
        // Find the frames around the weight: below the first, scale the first from zero.
        BlendFrame lo = default, hi = frames[0];
        float wLo = 0f;
        bool hasLo = false;
        for (int f = 0; f < frames.Count; f++)
        {
            hi = frames[f];
            if (weight <= hi.weight || f == frames.Count - 1) break;
            lo = hi; wLo = hi.weight; hasLo = true;
        }
        float t = hi.weight == wLo ? 1f : (weight - wLo) / (hi.weight - wLo);
        float kHi = t, kLo = hasLo ? 1f - t : 0f;
        var dvHi = hi.deltaVertices;
        for (int i = 0; i < v.Length; i++) v[i] += dvHi[i] * kHi;
        if (hasLo) { var dvLo = lo.deltaVertices; for (int i = 0; i < v.Length; i++) v[i] += dvLo[i] * kLo; }
        if (n.Length == 0) return;
        if (hi.deltaNormals is { } dnHi) for (int i = 0; i < n.Length; i++) n[i] += dnHi[i] * kHi;
        if (hasLo && lo.deltaNormals is { } dnLo) for (int i = 0; i < n.Length; i++) n[i] += dnLo[i] * kLo;
    }

    public override Asset CloneAsset()
    {
        var m = new Mesh(name)
        {
            verts = (Vector3[])verts.Clone(),
            norms = (Vector3[])norms.Clone(),
            uvs = (Vector2[])uvs.Clone(),
            cols = (Color[]?)cols?.Clone(),
            bounds = bounds,
        };
        m.submeshes = new int[submeshes.Length][];
        for (int i = 0; i < submeshes.Length; i++) m.submeshes[i] = (int[])submeshes[i].Clone();
        foreach (var s in shapes)
        {
            var c = new BlendShape { name = s.name };
            foreach (var f in s.frames) c.frames.Add(new BlendFrame(f.weight, (Vector3[])f.deltaVertices.Clone(), (Vector3[]?)f.deltaNormals?.Clone()));
            m.shapes.Add(c);
        }
        return m;
    }
}
