using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// The GPU side of the engine's render textures: a framebuffer with a colour texture and a depth buffer per
/// texture, made on first use, kept while the texture is drawn or shown, freed when it is destroyed or unused.
/// </summary>
internal sealed class GpuRenderTargets : IDisposable
{
    private sealed class Entry
    {
        public RenderTexture2D target;
        public bool smooth;
        public int lastUsedFrame;
        public bool valid;
    }

    private readonly Dictionary<RenderTexture, Entry> targets = new(ReferenceEqualityComparer.Instance as IEqualityComparer<RenderTexture>);
    private readonly List<RenderTexture> dead = new();
    private bool warned;

    internal int count => targets.Count;

    /// <summary>The framebuffer and colour texture of <paramref name="texture"/>; false when this GL cannot make one.</summary>
    public bool TryGet(RenderTexture texture, int frame, out uint fbo, out uint colour)
    {
        fbo = colour = 0;
        if (texture.isDestroyed) return false;
        if (!targets.TryGetValue(texture, out var e))
        {
            e = new Entry { target = RL.LoadRenderTexture(texture.width, texture.height) };
            e.valid = RL.IsRenderTextureValid(e.target);
            if (!e.valid && !warned)
            {
                warned = true;
                Log.Warning($"No {texture.width}x{texture.height} render target on this GL: cameras drawing into textures show nothing.");
            }
            e.smooth = !texture.smooth; // forces the filter below
            targets[texture] = e;
        }
        e.lastUsedFrame = frame;
        if (!e.valid) return false;
        if (e.smooth != texture.smooth)
        {
            RL.SetTextureFilter(e.target.Texture, texture.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.smooth = texture.smooth;
        }
        fbo = e.target.Id;
        colour = e.target.Texture.Id;
        return true;
    }

    /// <summary>The colour texture to sample for <paramref name="texture"/>, or the blank texture when it has none yet.</summary>
    public uint Colour(RenderTexture texture, int frame) => TryGet(texture, frame, out _, out var c) ? c : Rlgl.GetTextureIdDefault();

    public void Sweep(int frame, int unusedFrames = 600)
    {
        foreach (var (t, e) in targets)
            if (t.isDestroyed || frame - e.lastUsedFrame > unusedFrames) dead.Add(t);
        foreach (var t in dead)
        {
            var e = targets[t];
            if (e.target.Id != 0) RL.UnloadRenderTexture(e.target);
            targets.Remove(t);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var e in targets.Values)
            if (e.target.Id != 0) RL.UnloadRenderTexture(e.target);
        targets.Clear();
    }
}
