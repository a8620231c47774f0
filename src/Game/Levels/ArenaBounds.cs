using System.Numerics;

namespace Mirrorspear.Game.Levels;

/// <summary>The shared arena's inside, where the spear flies: x from -2.8 to 2.8, y from -3 to 5.2, framed so the
/// whole arena shows on a portrait screen with the game camera at (0, 0.7, -10).</summary>
public static class ArenaBounds
{
    public const float HalfWidth = 2.8f;
    public const float Floor = -3f;
    public const float Roof = 5.2f;
    public const float WallThickness = 0.6f;

    /// <summary>The ground under the floor reaches down past the screen's bottom edge, under the buttons there.</summary>
    public const float GroundThickness = 2.6f;

    /// <summary>How far outside the inside a level may put a point (spawn points sit on the wall's face).</summary>
    public const float Slack = 0.05f;

    public static bool Contains(Vector2 p, float slack = Slack)
        => p.X >= -HalfWidth - slack && p.X <= HalfWidth + slack && p.Y >= Floor - slack && p.Y <= Roof + slack;

    public static Vector2 Center => new(0f, (Floor + Roof) * 0.5f);

    /// <summary>The shared arena's inside.</summary>
    public static readonly ArenaBox Shared = new(-HalfWidth, HalfWidth, Floor, Roof);

    /// <summary>How far from the middle a level's own walls may reach: the out-of-arena catchers are sized from
    /// the arenas, and this keeps them within what a camera and a spear's flight make sense of.</summary>
    public const float Reach = 60f;

    public static bool WithinReach(Vector2 p) => MathF.Abs(p.X) <= Reach && MathF.Abs(p.Y) <= Reach;
}

/// <summary>The inside of an arena: between the faces of its walls.</summary>
public readonly record struct ArenaBox(float Left, float Right, float Floor, float Roof)
{
    public bool Contains(Vector2 p, float slack = ArenaBounds.Slack)
        => p.X >= Left - slack && p.X <= Right + slack && p.Y >= Floor - slack && p.Y <= Roof + slack;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"x from {Left:0.##} to {Right:0.##}, y from {Floor:0.##} to {Roof:0.##}");
}
