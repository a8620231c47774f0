using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Procedural sprites for UI panels: rounded rectangles drawn into textures made to measure, so corners
/// never stretch. Shapes are shaded white (or a fill colour) and shared: the same size comes back as the
/// same sprite until its texture is destroyed.
/// </summary>
public static class UiShapes
{
    private static readonly Dictionary<(int w, int h, int r, int border, int shade, Color fill), Sprite> Cache = new();

    /// <summary>
    /// A rounded rectangle of <paramref name="width"/> × <paramref name="height"/> pixels with corner radius
    /// <paramref name="radius"/> (clamped to half the shorter side); <paramref name="border"/> above 0 keeps only
    /// a ring that thick; <paramref name="shade"/> darkens towards the bottom by that many percent (a soft top light).
    /// </summary>
    public static Sprite RoundedRect(int width, int height, int radius, int border = 0, int shade = 0, Color? fill = null)
    {
        var colour = fill ?? Color.white;
        int pw = Math.Max(2, width), ph = Math.Max(2, height);
        int pr = Math.Clamp(radius, 0, Math.Min(pw, ph) / 2);
        var key = (pw, ph, pr, border, shade, colour);
        lock (Cache)
            if (Cache.TryGetValue(key, out var cached) && cached.texture is { isDestroyed: false }) return cached;

        // Painted on a worker: a screen's panels are many large textures, and the first frame shows few of them.
        var tex = Texture2D.CreatePainted(pw, ph, $"Rounded {pw}x{ph} r{pr}", px =>
        {
            float hw = pw * 0.5f, hh = ph * 0.5f;
            for (int y = 0; y < ph; y++)
            {
                float light = 1f - shade / 100f * (1f - (y + 0.5f) / ph);
                for (int x = 0; x < pw; x++)
                {
                    // Signed distance to the rounded rectangle's edge (negative inside), sampled at the pixel centre.
                    float qx = MathF.Abs(x + 0.5f - hw) - (hw - pr), qy = MathF.Abs(y + 0.5f - hh) - (hh - pr);
                    float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - pr;
                    float a = Math.Clamp(0.5f - outside, 0f, 1f);
                    if (border > 0) a *= Math.Clamp(outside + border + 0.5f, 0f, 1f);
                    px.SetPixel(x, y, new Color(colour.r * light, colour.g * light, colour.b * light, a));
                }
            }
        });
        var sprite = Sprite.Create(tex, new Rect(0, 0, pw, ph), new Vector2(0.5f, 0.5f));
        lock (Cache) Cache[key] = sprite; // engines on other threads (tests) share the shapes
        return sprite;
    }
}
