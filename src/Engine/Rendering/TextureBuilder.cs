namespace Mirrorspear.Engine;

/// <summary>Small procedural textures, made in code so no image file is needed.</summary>
public static class TextureBuilder
{
    public static Texture2D Solid(Color color, int width = 4, int height = 4)
    {
        var t = new Texture2D(width, height) { name = "Solid" };
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of <paramref name="cells"/> squares a side; the bottom-left cell is <paramref name="a"/>.</summary>
    public static Texture2D Checker(Color a, Color b, int size = 64, int cells = 8)
    {
        cells = Math.Clamp(cells, 1, size);
        var t = new Texture2D(size, size) { name = "Checker", smooth = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A gradient from <paramref name="bottom"/> (row 0) to <paramref name="top"/>, or left to right when not vertical.</summary>
    public static Texture2D Gradient(Color bottom, Color top, int width = 4, int height = 64, bool vertical = true)
    {
        var t = new Texture2D(width, height) { name = "Gradient" };
        int steps = Math.Max(1, (vertical ? height : width) - 1);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, Color.Lerp(bottom, top, (float)(vertical ? y : x) / steps));
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise between <paramref name="a"/> and <paramref name="b"/>, the same for the same seed.</summary>
    public static Texture2D Noise(int seed, int size = 64, float cellSize = 8f, Color? a = null, Color? b = null)
    {
        Color lo = a ?? Color.black, hi = b ?? Color.white;
        var rng = new Rng(seed);
        int lattice = Math.Max(2, (int)MathF.Ceiling(size / MathF.Max(1f, cellSize)) + 1);
        var grid = new float[lattice * lattice];
        for (int i = 0; i < grid.Length; i++) grid[i] = rng.value;
        var t = new Texture2D(size, size) { name = "Noise" };
        float cs = MathF.Max(1f, cellSize);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x / cs, fy = y / cs;
                int ix = Math.Min((int)fx, lattice - 2), iy = Math.Min((int)fy, lattice - 2);
                float tx = Smooth(fx - ix), ty = Smooth(fy - iy);
                float v00 = grid[iy * lattice + ix], v10 = grid[iy * lattice + ix + 1];
                float v01 = grid[(iy + 1) * lattice + ix], v11 = grid[(iy + 1) * lattice + ix + 1];
                float v = Maths.Lerp(Maths.Lerp(v00, v10, tx), Maths.Lerp(v01, v11, tx), ty);
                t.SetPixel(x, y, Color.Lerp(lo, hi, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>A round dot whose alpha falls off toward the rim; <paramref name="hardness"/> 1 gives a crisp disc (particles use it).</summary>
    public static Texture2D Circle(int size = 32, Color? color = null, float hardness = 0.2f)
    {
        var c = color ?? Color.white;
        var t = new Texture2D(size, size) { name = "Circle" };
        float r = size / 2f, inner = Maths.Clamp01(hardness);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = d >= 1f ? 0f : d <= inner ? 1f : Smooth(1f - (d - inner) / (1f - inner));
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, c.a * alpha));
            }
        t.Apply();
        return t;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
