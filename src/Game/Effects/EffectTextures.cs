using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>The soft shapes the effects draw their particles with, made once and shared.</summary>
internal static class EffectTextures
{
    private static readonly Lazy<Texture2D> star = new(() => Make("Star", 64, (dx, dy) =>
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        // Five points: the edge swings between an inner and an outer radius.
        float k = MathF.Abs(MathF.Cos(a * 2.5f));
        float edge = 0.42f + 0.5f * MathF.Pow(k, 3f);
        return Soft(edge - r, 0.06f);
    }));

    private static readonly Lazy<Texture2D> puff = new(() => TextureBuilder.Circle(64, Color.white, 0.15f));

    private static readonly Lazy<Texture2D> feather = new(() => Make("Feather", 64, (dx, dy) =>
    {
        float e = dx * dx / (0.2f * 0.2f) + dy * dy / (0.92f * 0.92f);
        float body = Soft(1f - e, 0.25f);
        // A thin quill down the middle, a little darker.
        return MathF.Abs(dx) < 0.03f ? body * 0.7f : body;
    }));

    public static Texture2D Star => star.Value;
    public static Texture2D Puff => puff.Value;
    public static Texture2D Feather => feather.Value;

    private static float Soft(float inside, float width) => Maths.Clamp01(inside / width);

    private static Texture2D Make(string name, int size, Func<float, float, float> alpha)
    {
        var t = new Texture2D(size, size) { name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                t.SetPixel(x, y, new Color(1f, 1f, 1f, Maths.Clamp01(alpha(dx, dy))));
            }
        t.Apply();
        return t;
    }
}
