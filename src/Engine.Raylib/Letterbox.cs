using System.Numerics;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Where the portrait game area sits inside a window of any shape: the largest rectangle with the
/// reference aspect, centred, with bars on the sides that do not fit. Window pixels have their origin
/// at the top left (y down); the engine's screen has its origin at the bottom left of the game area.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int WindowWidth, int WindowHeight)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = ReferenceWidth / ReferenceHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w = windowWidth, h = windowHeight;
        if (windowWidth > windowHeight * aspect) w = Math.Max(1, (int)MathF.Round(windowHeight * aspect));
        else h = Math.Max(1, (int)MathF.Round(windowWidth / aspect));
        // Split the spare pixels evenly so both bars have the same width.
        int x = (windowWidth - w) / 2, y = (windowHeight - h) / 2;
        if ((windowWidth - w) % 2 != 0) w++;
        if ((windowHeight - h) % 2 != 0) h++;
        return new Letterbox(x, y, Math.Min(w, windowWidth - x), Math.Min(h, windowHeight - y), windowWidth, windowHeight);
    }

    /// <summary>A window position (top-left origin) in the engine's screen space (bottom-left of the game area).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>An engine screen position in window pixels (top-left origin).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + X, Y + Height - screen.Y);

    public bool ContainsWindowPoint(Vector2 window)
        => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>The same layout on a target <paramref name="scale"/> times larger (supersampled captures).</summary>
    public Letterbox Scaled(int scale)
        => new(X * scale, Y * scale, Width * scale, Height * scale, WindowWidth * scale, WindowHeight * scale);
}
