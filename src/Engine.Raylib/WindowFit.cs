namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// A window asked larger than the display is reduced to fit it, keeping its shape: the game area is
/// letterboxed anyway, and a window of many times the screen costs gigabytes and frames for nothing.
/// </summary>
internal static class WindowFit
{
    public const int MinSide = 64;

    /// <summary>The size to open; the asked one when it fits or the display's size is unknown (0 or less).</summary>
    public static (int Width, int Height) Fit(int width, int height, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0 || width <= displayWidth && height <= displayHeight) return (width, height);
        double scale = Math.Min((double)displayWidth / width, (double)displayHeight / height);
        int w = Math.Clamp((int)Math.Floor(width * scale), MinSide, Math.Max(MinSide, displayWidth));
        int h = Math.Clamp((int)Math.Floor(height * scale), MinSide, Math.Max(MinSide, displayHeight));
        return (w, h);
    }
}
