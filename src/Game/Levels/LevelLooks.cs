/*
 * Holds the palette of the arena and its pieces, and builds named lit materials from colours the
 * caller passes in. Backdrop is the exception: it takes its two colours from the palette here and
 * lays them out as a brick texture. Glowing goes one step further than Lit by giving the material
 * an emission colour.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Levels;

/// <summary>Colours and materials of the arena and of the pieces a level file places.</summary>
public static class LevelLooks
{
    public static readonly Color Wall = new(0.93f, 0.58f, 0.30f);
    public static readonly Color Ground = new(0.90f, 0.52f, 0.27f);
    public static readonly Color WallEdge = new(0.99f, 0.78f, 0.45f);
    public static readonly Color BackdropA = new(0.25f, 0.32f, 0.50f);
    public static readonly Color BackdropB = new(0.20f, 0.26f, 0.39f);
    public static readonly Color BackdropMortar = new(0.12f, 0.15f, 0.24f);
    public static readonly Color Sky = new(0.09f, 0.11f, 0.18f);
    public static readonly Color Mirror = new(0.62f, 0.92f, 1f);
    public static readonly Color MirrorGlow = new(0.30f, 0.62f, 0.78f);
    public static readonly Color MirrorFrame = new(0.30f, 0.34f, 0.42f);
    public static readonly Color Platform = new(0.55f, 0.38f, 0.24f);
    public static readonly Color PlatformTop = new(0.42f, 0.74f, 0.32f);
    public static readonly Color Hurdle = new(0.80f, 0.22f, 0.20f);
    public static readonly Color HurdleStripe = new(0.98f, 0.92f, 0.84f);

    /// <summary>
    /// The last arm serves MultiSpear, and a kind added later also gets its purple until it has an
    /// arm of its own.
    /// </summary>
    public static Color Pickup(LevelPickupKind kind) => kind switch
    {
        LevelPickupKind.FrozenSpear => new Color(0.55f, 0.88f, 1f),
        LevelPickupKind.LavaSpear => new Color(1f, 0.45f, 0.12f),
        LevelPickupKind.Electric => new Color(1f, 0.92f, 0.25f),
        _ => new Color(0.78f, 0.45f, 1f),
    };

    /// <summary>The tiled back wall behind the plane of play, one tile per 1.2 units.</summary>
    public static Material Backdrop(System.Numerics.Vector2 size)
    {
        // The base is white so that the brick texture brings the colour.
        var m = Material.Lit(Color.white);
        m.name = "Back wall";
        m.mainTexture = LevelTextures.Bricks(BackdropA, BackdropMortar);
        // The repeat count follows the wall's size, so tiles keep their size on a larger wall: 6
        // by 8.4 units gives 5 by 7 repeats.
        m.mainTextureScale = new System.Numerics.Vector2(size.X / 1.2f, size.Y / 1.2f);
        return m;
    }

    public static Material Lit(string name, Color color) { var m = Material.Lit(color); m.name = name; return m; }

    public static Material Glowing(string name, Color color, Color glow)
    {
        // The surface colour and the glow are separate, so a piece can shine in a darker or
        // different tone than its own.
        var m = Material.Lit(color);
        m.name = name;
        m.EnableKeyword(Material.EmissionKeyword);
        m.emissionColor = glow;
        return m;
    }
}
