using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Something the host draws. <see cref="sharedMaterial"/> is the material as assigned (shared with copies
/// of the object and whoever else uses it); <see cref="material"/> gives this renderer its own copy on
/// first use and returns that copy afterwards.
/// </summary>
public abstract class Renderer : Behaviour, IListedComponent
{
    private Material?[] mats = [null];
    [NonSerialized] private Material?[]? owned; // copies this renderer made for itself, by slot
    [NonSerialized] private int slot;

    public bool castShadows = true;
    public bool receiveShadows = true;
    public int sortingOrder;

    int IListedComponent.listSlot { get => slot; set => slot = value; }

    public Material? sharedMaterial
    {
        get => mats.Length > 0 ? mats[0] : null;
        set
        {
            if (mats.Length == 0) mats = [value];
            else mats[0] = value;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one the first time it is read.</summary>
    public Material material
    {
        get => OwnMaterial(0);
        set
        {
            if (mats.Length == 0) mats = [null];
            mats[0] = value;
            owned ??= new Material?[mats.Length];
            owned[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])mats.Clone();
        set
        {
            mats = value is { Length: > 0 } ? (Material?[])value.Clone() : [null];
            owned = null;
        }
    }

    /// <summary>This renderer's own copies of all its materials (made where missing).</summary>
    public Material[] materials
    {
        get
        {
            var r = new Material[mats.Length];
            for (int i = 0; i < r.Length; i++) r[i] = OwnMaterial(i);
            return r;
        }
        set
        {
            sharedMaterials = value;
            owned = (Material?[])mats.Clone();
        }
    }

    public int materialCount => mats.Length;

    /// <summary>The material of a slot as the host should draw it (own copy if made, else shared); null means the host's default.</summary>
    public Material? GetDrawMaterial(int index) => (uint)index < (uint)mats.Length ? mats[index] : null;

    private Material OwnMaterial(int i)
    {
        if (owned is not null && i < owned.Length && owned[i] is { } mine && ReferenceEquals(mats[i], mine) && !mine.isDestroyed) return mine;
        var src = mats[i];
        var copy = src is null ? DefaultMaterial() : (Material)src.CloneAsset();
        copy.name = (src?.name ?? "Default") + " (Instance)";
        mats[i] = copy;
        if (owned is null || owned.Length < mats.Length) Array.Resize(ref owned, mats.Length);
        owned[i] = copy;
        return copy;
    }

    /// <summary>What <see cref="material"/> starts from when no material was assigned.</summary>
    private protected virtual Material DefaultMaterial() => Material.Lit(Color.white);

    /// <summary>The renderer's box in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Visible: enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    protected override void OnEnable()
    {
        var w = RenderWorld.Of(this);
        if (w is not null) Join(w);
    }

    protected override void OnDisable()
    {
        var w = RenderWorld.Of(this);
        if (w is not null) Leave(w);
    }

    private protected abstract void Join(RenderWorld w);
    private protected abstract void Leave(RenderWorld w);

    /// <summary>A local box carried to world space (the box around its eight transformed corners).</summary>
    private protected Bounds ToWorld(Bounds local)
    {
        var m = transform.localToWorldMatrix;
        Vector3 c = Vector3.Transform(local.center, m);
        Vector3 e = local.extents;
        // Extents of a transformed box: sum of the absolute axis contributions.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2f);
    }
}

/// <summary>Draws a mesh with its materials (one per submesh; the last is reused for extra submeshes).</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? meshRef;
    [NonSerialized] private Mesh? ownedMesh;

    public Mesh? sharedMesh
    {
        get => meshRef;
        set => meshRef = value;
    }

    /// <summary>This renderer's own mesh: a copy of the shared one made on first use.</summary>
    public Mesh mesh
    {
        get
        {
            if (ownedMesh is not null && ReferenceEquals(ownedMesh, meshRef)) return ownedMesh;
            var copy = meshRef is null ? new Mesh() : (Mesh)meshRef.CloneAsset();
            if (meshRef is not null) copy.name = meshRef.name + " (Instance)";
            meshRef = ownedMesh = copy;
            return copy;
        }
        set => meshRef = ownedMesh = value;
    }

    public override Bounds bounds => meshRef is null ? new Bounds(transform.position, Vector3.Zero) : ToWorld(meshRef.bounds);

    private protected override void Join(RenderWorld w) => w.meshRenderers.Add(this);
    private protected override void Leave(RenderWorld w) => w.meshRenderers.Remove(this);
}

/// <summary>
/// Draws a mesh deformed by its blend shapes. Weights run from 0 to 100 per shape; the blended vertices
/// are computed on demand into buffers kept by the renderer, again only when a weight or the mesh changed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? meshRef;
    private float[] weights = [];
    [NonSerialized] private Vector3[]? blendedV, blendedN;
    [NonSerialized] private bool blending; // some weight is not zero: the buffers hold the blend
    [NonSerialized] private int bakedBlendVersion = -1, bakedMeshVersion = -1;
    [NonSerialized] private Mesh? bakedMesh;
    [NonSerialized] private bool warnedIndex;
    private int blendVer;

    public Mesh? sharedMesh
    {
        get => meshRef;
        set
        {
            if (ReferenceEquals(meshRef, value)) return;
            meshRef = value;
            blendVer++;
        }
    }

    /// <summary>Bumped whenever a weight (or the mesh) changes, so the host re-uploads the blended vertices.</summary>
    public int blendVersion => blendVer;

    public bool updateWhenOffscreen;

    public void SetBlendShapeWeight(int index, float weight)
    {
        var m = meshRef;
        if (m is null || (uint)index >= (uint)m.blendShapeCount)
        {
            if (!warnedIndex)
            {
                warnedIndex = true;
                Log.Warning($"SkinnedMeshRenderer on '{name}': no blend shape {index} (the mesh {(m is null ? "is missing" : $"'{m.name}' has {m.blendShapeCount}")}).");
            }
            return;
        }
        if (float.IsNaN(weight)) return;
        weight = Maths.Clamp(weight, 0f, 100f);
        if (weights.Length < m.blendShapeCount) Array.Resize(ref weights, m.blendShapeCount);
        if (weights[index] == weight) return;
        weights[index] = weight;
        blendVer++;
    }

    public float GetBlendShapeWeight(int index)
        => meshRef is { } m && (uint)index < (uint)m.blendShapeCount && index < weights.Length ? weights[index] : 0f;

    /// <summary>The blended vertices (the mesh's own when no weight is set); valid until the next change.</summary>
    public ReadOnlySpan<Vector3> blendedVertices
    {
        get { Refresh(); return blending ? blendedV : (meshRef?.vertices ?? []); }
    }

    public ReadOnlySpan<Vector3> blendedNormals
    {
        get { Refresh(); return blending ? blendedN : (meshRef?.normals ?? []); }
    }

    /// <summary>Copies the blended vertices (and normals if a buffer is given); returns the vertex count.</summary>
    public int GetBlendedVertices(Span<Vector3> vertices, Span<Vector3> normals = default)
    {
        var v = blendedVertices;
        int n = Math.Min(v.Length, vertices.Length);
        v[..n].CopyTo(vertices);
        if (normals.Length > 0)
        {
            var nn = blendedNormals;
            nn[..Math.Min(nn.Length, normals.Length)].CopyTo(normals);
        }
        return v.Length;
    }

    /// <summary>A snapshot of the blended mesh in a mesh kept by this renderer (reused on later calls).</summary>
    public Mesh BakeMesh()
    {
        bakedMesh ??= new Mesh(name + " (Baked)");
        BakeMesh(bakedMesh);
        return bakedMesh;
    }

    /// <summary>Writes the blended mesh into <paramref name="into"/>, reusing its arrays when the sizes match.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var src = meshRef;
        if (src is null) { into.Clear(); return; }
        var bv = blendedVertices;
        var bn = blendedNormals;
        bool sameShape = into.vertexCount == bv.Length && into.normals.Length == bn.Length;
        if (!sameShape)
        {
            into.Clear();
            into.vertices = bv.ToArray();
            into.normals = bn.ToArray();
            into.uv = (Vector2[])src.uv.Clone();
            into.colors = (Color[]?)src.colors?.Clone();
            into.subMeshCount = src.subMeshCount;
            for (int i = 0; i < src.subMeshCount; i++) into.SetTriangles((int[])src.GetTriangles(i).Clone(), i);
        }
        else
        {
            bv.CopyTo(into.vertices);
            bn.CopyTo(into.normals);
            into.RecalculateBounds();
            into.MarkModified();
        }
    }

    private void Refresh()
    {
        var m = meshRef;
        if (m is null) return;
        if (bakedBlendVersion == blendVer && bakedMeshVersion == m.version) return;
        bakedBlendVersion = blendVer;
        bakedMeshVersion = m.version;
        bool any = false;
        for (int i = 0; i < weights.Length && i < m.blendShapeCount; i++) if (weights[i] != 0f) { any = true; break; }
        blending = any;
        if (!any) return; // the buffers stay for the next blend
        var src = m.vertices;
        var srcN = m.normals;
        if (blendedV is null || blendedV.Length != src.Length) blendedV = new Vector3[src.Length];
        if (blendedN is null || blendedN.Length != srcN.Length) blendedN = new Vector3[srcN.Length];
        src.CopyTo(blendedV, 0);
        srcN.CopyTo(blendedN, 0);
        Span<Vector3> normalsSpan = srcN.Length == src.Length ? blendedN : default;
        for (int i = 0; i < weights.Length && i < m.blendShapeCount; i++)
            if (weights[i] != 0f) m.AccumulateBlendShape(i, weights[i], blendedV, normalsSpan);
        if (normalsSpan.Length > 0)
            for (int i = 0; i < blendedN.Length; i++) blendedN[i] = blendedN[i].normalized;
    }

    public override Bounds bounds => meshRef is null ? new Bounds(transform.position, Vector3.Zero) : ToWorld(meshRef.bounds);

    private protected override void Join(RenderWorld w) => w.skinnedMeshRenderers.Add(this);
    private protected override void Leave(RenderWorld w) => w.skinnedMeshRenderers.Remove(this);
}
