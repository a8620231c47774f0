/*
 * Keeps GPU copies of engine meshes and textures, keyed by object identity, and hands them out for
 * drawing. A Get call stamps the entry with the frame number, compares the recorded version and
 * settings with the engine object's, and uploads again only on a difference. Meshes pass through
 * shared staging arrays; blend-shape renderers have their own copies, whose positions and normals
 * can be rewritten in place. Texture copies live in two sets, one plain and one at the sampling
 * given to Configure. Sweep compares those frame stamps with the frame it is given, so it must get
 * the same counter as Get. Uploads and frees are GL calls and need the window's context to be
 * alive.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Mirrorspear.Engine.Raylib;

/// <summary>One engine mesh on the GPU: a vertex array with 16-bit indices and the ranges of its submeshes.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Holds GPU handles and counts only, since Upload nulls the array pointers. Meaningful only
    /// while valid is true; Release resets it to default.
    /// </summary>
    public RlMesh mesh;
    /// <summary>The engine mesh this copy was made from (a renderer may be handed another one of the same version).</summary>
    public Mesh? source;
    /// <summary>
    /// The lowest int stands for "never uploaded", so the first Get sees a difference and uploads.
    /// </summary>
    public int version = int.MinValue;
    /// <summary>
    /// Set only on the copies made for renderers; shared copies leave it at its starting value.
    /// </summary>
    public int blendVersion = int.MinValue;
    public int lastUsedFrame;
    /// <summary>
    /// Offset of each submesh in the joined index buffer, counted in indices, not triangles or
    /// bytes. Submeshes of 6 and 3 indices give starts 0 and 6, counts 6 and 3.
    /// </summary>
    public int[] subStart = [];
    public int[] subCount = [];
    public bool valid;
    public bool dynamic;
}

/// <summary>
/// Uploads engine meshes once per version (and a blended copy per blend-shape renderer, refreshed when its
/// weights change). Staging arrays are kept and grown, so steady frames allocate nothing.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>
    /// Compares by reference, so two meshes that would count as equal still get a copy each.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> shared = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private readonly Dictionary<SkinnedMeshRenderer, GpuMesh> blended = new(ReferenceEqualityComparer.Instance as IEqualityComparer<SkinnedMeshRenderer>);
    /// <summary>
    /// Scratch space reused by each upload. Past the current mesh's data it holds leftovers of
    /// earlier meshes, so Upload must write or clear the whole range it hands over.
    /// </summary>
    private float[] positions = new float[3 * 1024], normals = new float[3 * 1024], uvs = new float[2 * 1024];
    private byte[] colors = new byte[4 * 1024];
    private ushort[] indices = new ushort[3 * 2048];
    /// <summary>
    /// Keys are gathered here first and removed afterwards, so Sweep does not change the dictionary
    /// it is walking.
    /// </summary>
    private readonly List<Mesh> deadMeshes = new();
    private readonly List<SkinnedMeshRenderer> deadRenderers = new();
    private bool warnedTooLarge;
    /// <summary>
    /// Counts full uploads that reach the GPU call and in-place blend refreshes; an upload given up
    /// early does not count.
    /// </summary>
    public int uploads { get; private set; }

    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!shared.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            shared[mesh] = g;
        }
        g.lastUsedFrame = frame;
        if (g.version != mesh.version)
        {
            Upload(g, mesh, mesh.vertices, mesh.normals, dynamic: false);
            // Recorded even when Upload gave up, so an empty or too large mesh returns null
            // without another try until its version changes.
            g.version = mesh.version;
        }
        return g.valid ? g : null;
    }

    /// <summary>GPU copies held (shared and per renderer).</summary>
    internal int count => shared.Count + blended.Count;

    /// <summary>The GPU copy kept for a blend-shape renderer, or null.</summary>
    internal GpuMesh? Find(SkinnedMeshRenderer r) => blended.GetValueOrDefault(r);

    /// <summary>
    /// A full upload happens when the mesh or its version changes; a change of blend weights alone
    /// takes the cheaper path that rewrites two buffers.
    /// </summary>
    public GpuMesh? Get(SkinnedMeshRenderer r, Mesh mesh, int frame)
    {
        if (!blended.TryGetValue(r, out var g))
        {
            g = new GpuMesh();
            blended[r] = g;
        }
        g.lastUsedFrame = frame;
        // The version alone is not enough: a renderer can be given a different mesh that happens
        // to carry the same number.
        if (g.version != mesh.version || !ReferenceEquals(g.source, mesh))
        {
            Upload(g, mesh, r.blendedVertices, r.blendedNormals, dynamic: true);
            g.source = mesh;
            g.version = mesh.version;
            g.blendVersion = r.blendVersion;
        }
        else if (g.blendVersion != r.blendVersion && g.valid)
        {
            // Only the blended positions and normals change: rewrite those buffers in place.
            g.blendVersion = r.blendVersion;
            // The GPU buffers were sized for VertexCount vertices, so each array is written only
            // when its length matches that exactly.
            var v = r.blendedVertices;
            var n = r.blendedNormals;
            if (v.Length == g.mesh.VertexCount)
                RL.UpdateMeshBuffer(g.mesh, RlMesh.VboIdIndexVertices, MemoryMarshal.Cast<Vector3, float>(v), 0);
            if (n.Length == g.mesh.VertexCount)
                RL.UpdateMeshBuffer(g.mesh, RlMesh.VboIdIndexNormals, MemoryMarshal.Cast<Vector3, float>(n), 0);
            uploads++;
        }
        return g.valid ? g : null;
    }

    /// <summary>
    /// Takes positions and normals from the caller, which may be blended ones, and everything else
    /// from the mesh. An early return leaves the copy invalid, and Get then answers null.
    /// </summary>
    private unsafe void Upload(GpuMesh g, Mesh mesh, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> norms, bool dynamic)
    {
        // Frees the old buffers before their handles are overwritten, and clears valid so that the
        // early returns below cannot leave an outdated copy in use.
        Release(g);
        int vc = verts.Length;
        int tc = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) tc += mesh.GetTriangles(s).Length;
        if (vc == 0 || tc == 0) return;
        // Indices are stored in 16 bits. With 65535 vertices the highest index is 65534, which
        // still fits.
        if (vc > ushort.MaxValue)
        {
            if (!warnedTooLarge) Log.Warning($"Mesh '{mesh.name}' has {vc} vertices; the window draws meshes of up to 65535.");
            warnedTooLarge = true;
            return;
        }
        Grow(ref positions, vc * 3);
        Grow(ref normals, vc * 3);
        Grow(ref uvs, vc * 2);
        Grow(ref colors, vc * 4);
        Grow(ref indices, tc);
        MemoryMarshal.Cast<Vector3, float>(verts).CopyTo(positions);
        // Normals that do not match the vertices one to one are ignored and computed from the
        // triangles instead.
        if (norms.Length == vc) MemoryMarshal.Cast<Vector3, float>(norms).CopyTo(normals);
        else SmoothNormals(mesh, verts);
        var uv = mesh.uv;
        // Clearing matters because the staging array may still hold another mesh's coordinates.
        if (uv.Length == vc) MemoryMarshal.Cast<Vector2, float>(uv.AsSpan()).CopyTo(uvs);
        else Array.Clear(uvs, 0, vc * 2);
        var cols = mesh.colors;
        for (int i = 0; i < vc; i++)
        {
            // Vertices beyond the end of a short or missing colour array become white.
            var c = cols is not null && i < cols.Length ? cols[i] : Color.white;
            colors[i * 4] = ToByte(c.r);
            colors[i * 4 + 1] = ToByte(c.g);
            colors[i * 4 + 2] = ToByte(c.b);
            colors[i * 4 + 3] = ToByte(c.a);
        }
        if (g.subStart.Length != mesh.subMeshCount)
        {
            g.subStart = new int[mesh.subMeshCount];
            g.subCount = new int[mesh.subMeshCount];
        }
        // Joins the submeshes into one index list; the running offset becomes the start of the
        // next submesh.
        int at = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            g.subStart[s] = at;
            g.subCount[s] = t.Length;
            for (int i = 0; i < t.Length; i++) indices[at + i] = (ushort)t[i];
            at += t.Length;
        }

        // Pins the arrays so the garbage collector cannot move them while native code reads
        // through the pointers.
        fixed (float* p = positions, n = normals, tx = uvs)
        fixed (byte* c = colors)
        fixed (ushort* ix = indices)
        {
            var m = new RlMesh
            {
                VertexCount = vc,
                TriangleCount = tc / 3,
                Vertices = p,
                Normals = n,
                TexCoords = tx,
                Colors = c,
                Indices = ix,
            };
            RL.UploadMesh(ref m, dynamic);
            // The arrays are ours (managed); the GPU copy is all the mesh keeps.
            m.Vertices = null; m.Normals = null; m.TexCoords = null; m.Colors = null; m.Indices = null;
            g.mesh = m;
        }
        // A zero vertex array id means the upload produced nothing to draw.
        g.valid = g.mesh.VaoId != 0;
        g.dynamic = dynamic;
        uploads++;
    }

    /// <summary>
    /// Fills the normals staging array by adding each triangle's face normal to its three corners,
    /// then scaling every sum to length one. Upload must have grown the array first.
    /// </summary>
    private void SmoothNormals(Mesh mesh, ReadOnlySpan<Vector3> verts)
    {
        // A view over the staging array, not a copy, so the sums are already where the upload
        // reads them.
        var acc = MemoryMarshal.Cast<float, Vector3>(normals.AsSpan(0, verts.Length * 3));
        acc.Clear();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var f = Mesh.FaceNormal(verts[t[i]], verts[t[i + 1]], verts[t[i + 2]]);
                acc[t[i]] += f; acc[t[i + 1]] += f; acc[t[i + 2]] += f;
            }
        }
        // A vertex in no triangle, or whose face normals cancel out, has no direction to normalise
        // and gets straight up.
        for (int i = 0; i < acc.Length; i++) acc[i] = acc[i].LengthSquared() > 0 ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
    }

    /// <summary>
    /// Old contents are dropped, so callers must refill the array. At least doubling keeps regrowth
    /// rare: 3072 floats asked to hold 4500 become 6144.
    /// </summary>
    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    /// <summary>
    /// Adding a half rounds to nearest, so 0.5 gives 128; values outside 0 to 1 are clamped.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Does nothing on a copy that is not valid, so calling it twice frees the handles once.
    /// </summary>
    private static unsafe void Release(GpuMesh g)
    {
        if (!g.valid) return;
        RL.UnloadMesh(g.mesh);
        g.mesh = default;
        g.valid = false;
    }

    /// <summary>Frees the GPU copies of meshes that were destroyed or not drawn for a while.</summary>
    public void Sweep(int frame, int unusedFrames = 600)
    {
        // With the default of 600, a mesh last used in frame 100 survives the sweep at 700 and is
        // freed at 701.
        foreach (var (m, g) in shared)
            if (m.isDestroyed || frame - g.lastUsedFrame > unusedFrames) deadMeshes.Add(m);
        foreach (var m in deadMeshes) { Release(shared[m]); shared.Remove(m); }
        deadMeshes.Clear();
        foreach (var (r, g) in blended)
            if (r.isDestroyed || frame - g.lastUsedFrame > unusedFrames) deadRenderers.Add(r);
        foreach (var r in deadRenderers) { Release(blended[r]); blended.Remove(r); }
        deadRenderers.Clear();
    }

    public void Dispose()
    {
        foreach (var g in shared.Values) Release(g);
        foreach (var g in blended.Values) Release(g);
        shared.Clear();
        blended.Clear();
    }
}

/// <summary>Engine textures on the GPU, uploaded once per version and per sampling the quality settings ask for.</summary>
internal sealed class GpuTextures : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Zero means nothing is on the GPU for this entry.
        /// </summary>
        public uint id;
        public int version = int.MinValue;
        public bool smooth;
        public int mipLimit, anisotropy = 1;
        public int lastUsedFrame;
    }

    private readonly Dictionary<Texture2D, Entry> textures = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Texture2D>);
    // Copies made for the scene at a sampling other than the plain one (the UI keeps the plain copies).
    private readonly Dictionary<Texture2D, Entry> sampled = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Texture2D>);
    private readonly List<Texture2D> dead = new();
    /// <summary>
    /// These starting values mean plain sampling, so until Configure asks for more GetSampled
    /// shares the plain copies.
    /// </summary>
    private int mipLimit, anisotropy = 1;

    /// <summary>Textures held on the GPU.</summary>
    internal int count => textures.Count + sampled.Count;

    /// <summary>
    /// Sampling for the frame: <paramref name="mipLimitLevels"/> halvings of every texture (the quality
    /// settings' mip limit: what a phone short of memory skips) and the anisotropy of smooth textures.
    /// A change uploads each texture again at its next use.
    /// </summary>
    public void Configure(int mipLimitLevels, int anisotropyLevel)
    {
        // Only stores the settings; the comparison in Get notices the change when a texture is
        // next asked for.
        mipLimit = Math.Max(0, mipLimitLevels);
        anisotropy = Math.Max(1, anisotropyLevel);
    }

    /// <summary>The texture as uploaded, full size and plainly filtered.</summary>
    public uint Get(Texture2D? texture, int frame) => Get(texture, frame, textures, 0, 1);

    /// <summary>The texture at the sampling of <see cref="Configure"/>, for the scene's materials.</summary>
    public uint GetSampled(Texture2D? texture, int frame)
        => mipLimit == 0 && anisotropy == 1 ? Get(texture, frame, textures, 0, 1) : Get(texture, frame, sampled, mipLimit, anisotropy);

    /// <summary>
    /// The parameters mipLimit and anisotropy hide the fields of the same name, which is how the
    /// plain path can ask for 0 and 1 whatever Configure was given.
    /// </summary>
    private unsafe uint Get(Texture2D? texture, int frame, Dictionary<Texture2D, Entry> set, int mipLimit, int anisotropy)
    {
        // Returns before an entry is made, so a missing or destroyed texture adds nothing to the
        // set.
        if (texture is null || texture.isDestroyed) return Rlgl.GetTextureIdDefault();
        if (!set.TryGetValue(texture, out var e))
        {
            e = new Entry();
            set[texture] = e;
        }
        e.lastUsedFrame = frame;
        if (e.version != texture.version || e.smooth != texture.smooth || e.mipLimit != mipLimit || e.anisotropy != anisotropy)
        {
            bool reload = e.version != texture.version || e.mipLimit != mipLimit || e.anisotropy != anisotropy;
            // Zeroing the id sends the entry through the load below; the old texture is freed
            // first because its id is about to be lost.
            if (e.id != 0 && reload) { Rlgl.UnloadTexture(e.id); e.id = 0; }
            bool mipmapped = anisotropy > 1 && texture.smooth;
            if (e.id == 0)
            {
                int w = texture.width, h = texture.height;
                if (mipLimit == 0)
                    fixed (byte* p = texture.rawData)
                        e.id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                else
                {
                    // The reduced size replaces w and h, so both the load and the mipmap
                    // generation use it.
                    var (data, rw, rh) = Reduced(texture.rawData, w, h, mipLimit);
                    (w, h) = (rw, rh);
                    fixed (byte* p = data)
                        e.id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                }
                if (mipmapped && e.id != 0)
                {
                    int levels = 1;
                    Rlgl.GenTextureMipmaps(e.id, w, h, PixelFormat.UncompressedR8G8B8A8, &levels);
                }
            }
            int filter = !texture.smooth ? Rlgl.TEXTURE_FILTER_NEAREST : mipmapped ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR;
            Rlgl.TextureParameters(e.id, Rlgl.TEXTURE_MIN_FILTER, filter);
            // Magnifying cannot use mipmaps in GL, so this filter is only ever linear or nearest.
            Rlgl.TextureParameters(e.id, Rlgl.TEXTURE_MAG_FILTER, texture.smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST);
            // Last: the window library resets a texture's anisotropy whenever another parameter is set.
            if (mipmapped) Rlgl.TextureParameters(e.id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, anisotropy);
            // Stored even when the load gave id 0: the default texture is then returned without a
            // new try until something changes.
            e.version = texture.version;
            e.smooth = texture.smooth;
            e.mipLimit = mipLimit;
            e.anisotropy = anisotropy;
        }
        return e.id == 0 ? Rlgl.GetTextureIdDefault() : e.id;
    }

    /// <summary>RGBA pixels halved <paramref name="levels"/> times by averaging each 2x2 block (a side stops at 1).</summary>
    internal static (byte[] Data, int Width, int Height) Reduced(ReadOnlySpan<byte> source, int width, int height, int levels)
    {
        // Works on a copy, so the source stays untouched and zero levels still return a separate
        // array.
        var rgba = source.ToArray();
        for (int l = 0; l < levels && (width > 1 || height > 1); l++)
        {
            // Each side halves on its own and stops at 1: 8x2 becomes 4x1, then 2x1, then 1x1.
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var next = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // The clamp matters once a side is 1: both samples then fall on the same
                    // pixel, which is counted twice and keeps the average right.
                    int x0 = Math.Min(x * 2, width - 1), x1 = Math.Min(x * 2 + 1, width - 1);
                    int y0 = Math.Min(y * 2, height - 1), y1 = Math.Min(y * 2 + 1, height - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = rgba[(y0 * width + x0) * 4 + c] + rgba[(y0 * width + x1) * 4 + c]
                            + rgba[(y1 * width + x0) * 4 + c] + rgba[(y1 * width + x1) * 4 + c];
                        // Adding 2 rounds to nearest: a sum of 43 gives 11 where plain division
                        // gives 10. The largest sum, 1020, gives 255 and still fits a byte.
                        next[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            rgba = next;
            width = w;
            height = h;
        }
        return (rgba, width, height);
    }

    /// <summary>The same texture as a raylib texture value (for 2D drawing).</summary>
    public Raylib_cs.Texture2D GetRl(Texture2D texture, int frame)
        => new() { Id = Get(texture, frame), Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>
    /// A texture can have a copy in both sets, and each copy ages by its own last use.
    /// </summary>
    public void Sweep(int frame, int unusedFrames = 600)
    {
        Sweep(textures, frame, unusedFrames);
        Sweep(sampled, frame, unusedFrames);
    }

    private void Sweep(Dictionary<Texture2D, Entry> set, int frame, int unusedFrames)
    {
        foreach (var (t, e) in set)
            if (t.isDestroyed || frame - e.lastUsedFrame > unusedFrames) dead.Add(t);
        foreach (var t in dead)
        {
            if (set[t].id != 0) Rlgl.UnloadTexture(set[t].id);
            set.Remove(t);
        }
        dead.Clear();
    }

    /// <summary>
    /// Clearing the sets makes a second call harmless. It must run before the window closes, while
    /// the GL context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in textures.Values)
            if (e.id != 0) Rlgl.UnloadTexture(e.id);
        foreach (var e in sampled.Values)
            if (e.id != 0) Rlgl.UnloadTexture(e.id);
        textures.Clear();
        sampled.Clear();
    }
}
