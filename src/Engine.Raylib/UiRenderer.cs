/*
 * Draws every canvas's items in canvas order, then list order; with depth testing off, later items
 * cover earlier ones. Draw picks a path by graphic type: both image kinds fill the shared
 * positions and uvs buffers, which Fan reads at once, while text takes its glyph positions from
 * the text layout and its font from the cache. All paths go through the item's localToScreen
 * matrix and then ToWindow. Dispose releases only the font cache, not the textures or targets
 * passed in.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Draws the UI model's canvases over the scene: images (with their fills) as the engine's triangle fans,
/// and texts glyph by glyph at the engine's own layout, so what is drawn is what the engine hit-tests.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly EngineRuntime runtime;
    private readonly GpuTextures textures;
    private readonly GpuRenderTargets targets;
    private readonly FontCache fonts = new();
    /// <summary>
    /// Scratch shared by all image draws: each GetGeometry call overwrites it, so Fan must run
    /// before the next item is read.
    /// </summary>
    private readonly Vector2[] positions = new Vector2[Image.MaxGeometryVertices];
    private readonly Vector2[] uvs = new Vector2[Image.MaxGeometryVertices];
    /// <summary>
    /// Counts Draw calls; passed to the texture and target lookups and used to time the font sweep.
    /// </summary>
    private int frame;

    public UiRenderer(EngineRuntime runtime, GpuTextures textures, GpuRenderTargets targets)
    {
        this.runtime = runtime;
        this.textures = textures;
        this.targets = targets;
    }

    public void Draw(Letterbox layout, int scale)
    {
        frame++;
        // Runs on every 300th call, ahead of the early return, so fonts are swept even while no
        // canvas exists.
        if (frame % 300 == 0) fonts.Sweep();
        var ui = runtime.Service<UiWorld>();
        var canvases = ui.canvases;
        if (canvases.Length == 0) return;
        // rlgl queues vertices, so anything pending must be flushed before the state changes or it
        // would be drawn with the UI's settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int c = 0; c < canvases.Length; c++)
        {
            var list = ui.ItemsOf(canvases[c]);
            for (int i = 0; i < list.Length; i++)
            {
                ref readonly var item = ref list[i];
                switch (item.graphic)
                {
                    case Image img: DrawImage(img, in item, layout, scale); break;
                    case RawImage raw: DrawRawImage(raw, in item, layout, scale); break;
                    case Text txt: DrawText(txt, in item, layout, scale); break;
                }
            }
        }
        // Flushes the UI while culling is still off; ToWindow's y flip reverses winding, so a
        // later flush could cull these triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Screen y runs up from the bottom of the letterbox, window y runs down. With Y 20, Height 600
    /// and scale 2, screen y 100 becomes 20 + 600 - 200 = 420.
    /// </summary>
    private static Vector2 ToWindow(Vector2 screen, Letterbox layout, int scale)
        => new(layout.X + screen.X * scale, layout.Y + layout.Height - screen.Y * scale);

    private void DrawImage(Image img, in UiDrawItem item, Letterbox layout, int scale)
    {
        var color = item.color;
        if (color.a <= 0.002f) return;
        int n = img.GetGeometry(positions, uvs);
        if (n < 3) return;
        var tex = img.sprite?.texture;
        // Without a sprite texture, raylib's default white texture lets the plain colour show.
        Fan(n, tex is null ? Rlgl.GetTextureIdDefault() : textures.Get(tex, frame), color, in item, layout, scale);
    }

    private void DrawRawImage(RawImage raw, in UiDrawItem item, Letterbox layout, int scale)
    {
        var color = item.color;
        if (color.a <= 0.002f) return;
        int n = raw.GetGeometry(positions, uvs);
        uint id = raw.texture switch
        {
            RenderTexture rt => targets.Colour(rt, frame),
            Texture2D t2 => textures.Get(t2, frame),
            _ => Rlgl.GetTextureIdDefault(),
        };
        Fan(n, id, color, in item, layout, scale);
    }

    /// <summary>Draws positions/uvs [0, n) as a triangle fan through the item's screen matrix.</summary>
    private void Fan(int n, uint texture, Color color, in UiDrawItem item, Letterbox layout, int scale)
    {
        var rc = RaylibHost.ToRl(color);
        BatchDraw.BeginTriangles(texture);
        // A fan of n points gives n - 2 triangles: 4 points give (0,1,2) and (0,2,3), 6 vertices.
        // Reserving them first keeps the batch from filling partway through.
        Rlgl.CheckRenderBatchLimit(3 * (n - 2));
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var p0 = ToWindow(Vector2.Transform(positions[0], item.localToScreen), layout, scale);
        for (int k = 1; k + 1 < n; k++)
        {
            var p1 = ToWindow(Vector2.Transform(positions[k], item.localToScreen), layout, scale);
            var p2 = ToWindow(Vector2.Transform(positions[k + 1], item.localToScreen), layout, scale);
            Rlgl.TexCoord2f(uvs[0].X, uvs[0].Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uvs[k].X, uvs[k].Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(uvs[k + 1].X, uvs[k + 1].Y); Rlgl.Vertex2f(p2.X, p2.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text txt, in UiDrawItem item, Letterbox layout, int scale)
    {
        var color = item.color;
        if (color.a <= 0.002f || string.IsNullOrEmpty(txt.text)) return;
        var textLayout = txt.GetLayout();
        var font = textLayout.font ?? txt.resolvedFont;
        var rlFont = fonts.Get(font, out bool builtIn);
        float em = textLayout.fontSize * item.scale * scale;     // em size in target pixels
        if (em < 1f) return;
        float raster = builtIn ? em : font.RasterHeightForEm(em);
        float ascent = builtIn ? em * 0.8f : font.GetAscent(em);
        var rc = RaylibHost.ToRl(color);
        var glyphs = textLayout.glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            // Spaces and control characters leave no ink, and skipping them shifts nothing because
            // each glyph carries its own position.
            if (g.codepoint <= 32) continue;
            var pen = ToWindow(Vector2.Transform(new Vector2(g.x, g.baseline), item.localToScreen), layout, scale);
            // raylib places a glyph by its top-left corner, so the ascent is taken off the
            // baseline: a built-in font at em 20 has ascent 16, and a baseline at 420 draws from
            // 404.
            RL.DrawTextCodepoint(rlFont, g.codepoint, new Vector2(pen.X, pen.Y - ascent), raster, rc);
        }
    }

    internal FontCache Fonts => fonts;

    public void Dispose() => fonts.Dispose();
}
