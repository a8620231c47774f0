using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Draws the scene's screen cameras at a share of the game area's resolution (the quality settings' render
/// scale) into a target of its own, then stretches it over the game area, as a phone's lowered surface is.
/// A scale of 2 draws twice the resolution each way and filters it down: anti-aliasing. At a scale of 1
/// nothing of this runs.
/// </summary>
internal sealed class ReducedResolution : IDisposable
{
    private RenderTexture2D target;
    private bool valid, warned;

    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>Binds a target of <paramref name="renderScale"/> times the game area and clears it; false when the scene is drawn at full size.</summary>
    public bool Begin(Letterbox layout, float renderScale)
    {
        if (!(renderScale > 0f) || MathF.Abs(renderScale - 1f) < 0.001f) return false;
        // A supersampled target larger than the GPU's textures would fail: it is cut down to fit.
        int max = Math.Max(1, GlLimits.MaxTextureSize);
        float fit = Math.Min(renderScale, max / (float)Math.Max(layout.Width, layout.Height));
        if (fit >= 0.999f && renderScale < 1f) return false;
        int w = Math.Clamp((int)MathF.Round(layout.Width * fit), 1, max);
        int h = Math.Clamp((int)MathF.Round(layout.Height * fit), 1, max);
        if (w == layout.Width && h == layout.Height) return false;
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(w, h);
            valid = RL.IsRenderTextureValid(target);
            if (valid) RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            else if (!warned)
            {
                warned = true;
                Log.Warning($"No {w}x{h} render target on this GL: the scene is drawn at full resolution.");
            }
        }
        if (!valid) return false;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Stretches the reduced picture over the game area of the bound target (window pixels, top-left origin).</summary>
    public void Present(Letterbox layout)
    {
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height flips the picture the right way.
        RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(layout.X, layout.Y, layout.Width, layout.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = default;
    }
}
