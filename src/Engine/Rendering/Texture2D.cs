namespace Mirrorspear.Engine;

/// <summary>An RGBA8 image in memory, rows bottom to top. Call <see cref="Apply"/> after changing pixels.</summary>
public sealed class Texture2D : Texture
{
    private byte[] pixels;
    // Set while a worker paints the pixels; everything that touches them waits for it first.
    private Task? painting;

    public override int width { get; }
    public override int height { get; }

    /// <summary>Bilinear filtering when true, nearest when false.</summary>
    public bool smooth { get; set; } = true;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "A texture is 1 to 16M pixels.");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
        name = "Texture";
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> draws on a worker thread, so making many costs the caller
    /// nothing; the first read of the pixels (a host uploading it, <see cref="GetPixel"/>) waits for them.
    /// </summary>
    public static Texture2D CreatePainted(int width, int height, string name, Action<PixelWriter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = new Texture2D(width, height) { name = name };
        var writer = new PixelWriter(t.pixels, width, height);
        t.painting = Task.Run(() => paint(writer));
        return t;
    }

    /// <summary>True while a worker still paints the pixels.</summary>
    public bool isPainting => painting is { IsCompleted: false };

    private void WaitPainted()
    {
        var p = painting;
        if (p is null) return;
        try { p.Wait(); }
        catch (AggregateException e)
        {
            // A painter that failed leaves a clear texture rather than half a picture.
            Array.Clear(pixels);
            Log.Exception(e.InnerException ?? e, $"The texture '{name}' could not be painted");
        }
        painting = null;
    }

    /// <summary>The raw RGBA bytes (row 0 is the bottom row).</summary>
    public ReadOnlySpan<byte> rawData
    {
        get { WaitPainted(); return pixels; }
    }

    public void SetPixel(int x, int y, Color c)
    {
        WaitPainted();
        Write(pixels, width, height, x, y, c);
    }

    private static void Write(byte[] pixels, int width, int height, int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r);
        pixels[i + 1] = ToByte(c.g);
        pixels[i + 2] = ToByte(c.b);
        pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        WaitPainted();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the window host uploads them again.</summary>
    public void Apply() => MarkChanged();

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Writes the pixels of a texture being painted on a worker (it owns them until it is done).</summary>
    public readonly struct PixelWriter
    {
        private readonly byte[] pixels;
        public int width { get; }
        public int height { get; }

        internal PixelWriter(byte[] pixels, int width, int height)
        {
            this.pixels = pixels;
            this.width = width;
            this.height = height;
        }

        public void SetPixel(int x, int y, Color c) => Write(pixels, width, height, x, y, c);
    }

    public override Asset CloneAsset()
    {
        WaitPainted();
        var t = new Texture2D(width, height) { smooth = smooth, name = name };
        pixels.CopyTo(t.pixels, 0);
        return t;
    }
}
