using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib.Tests.Support;

/// <summary>A decoded image file (the image library decodes on the CPU; no window needed). Row 0 is the top row.</summary>
public sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private Picture(int w, int h, byte[] rgba)
    {
        Width = w;
        Height = h;
        this.rgba = rgba;
    }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no image at {path}");
        var image = RL.LoadImage(path);
        Assert.True(image.Width > 0, $"could not decode {path}");
        RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var p = new Picture(image.Width, image.Height, bytes);
        RL.UnloadImage(image);
        return p;
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>The pixel at an engine screen point of a game area placed at <paramref name="areaX"/> in the window (origin bottom left).</summary>
    public (byte R, byte G, byte B) AtScreen(float sx, float sy, int areaX = 0, int areaY = 0, int areaHeight = -1)
    {
        int h = areaHeight < 0 ? Height : areaHeight;
        int x = Math.Clamp((int)sx + areaX, 0, Width - 1);
        int y = Math.Clamp(areaY + h - 1 - (int)sy, 0, Height - 1);
        return this[x, y];
    }

    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                seen.Add(r << 16 | g << 8 | b);
            }
        return seen.Count;
    }

    public static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
        => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
