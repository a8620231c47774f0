namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Something the window draws beside the game in window pixels (top-left origin), after the game's frame.
/// Pointer presses over it do not reach the game.
/// </summary>
public interface ISidePanel
{
    /// <summary>Window pixels the panel wants on the right of the game.</summary>
    int Width { get; }

    void Draw(int x, int y, int width, int height);
}
