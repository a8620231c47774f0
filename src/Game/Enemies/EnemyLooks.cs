/*
 * Paints the enemies' textures in code and hands them out as one cached Look per scheme. For wraps
 * the requested index into range and runs Make when that scheme is not cached yet; Make paints the
 * living atlas from a palette, then derives the three death atlases from it pixel by pixel through
 * Pale, Frozen and Charred. Pixels keep their place in every variant, so a mesh mapped with
 * MeshKit.CellUv can change texture without new uvs. The patterns come from Hash and Noise, which
 * depend only on pixel and seed, so a scheme is painted the same way each time.
 */
using System.Collections.Concurrent;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// The enemies' colour schemes: per scheme a colour atlas for the living body and three death atlases of
/// the same layout (plain spear: pale and lifeless; frozen spear: iced over; lava spear: charred with
/// glowing cracks), and the body material. Textures and materials are shared by every enemy of a scheme.
/// </summary>
public static class EnemyLooks
{
    /// <summary>Atlas cells (see <see cref="MeshKit.CellUv"/>).</summary>
    internal const int Skin = 0, Shirt = 1, Pants = 2, Shoes = 3, Hat = 4, Accent = 5, Belt = 6, Metal = 7,
        PropMain = 8, PropAccent = 9, Glow = 10, Dark = 11;

    private const int CellSize = 32;
    /// <summary>
    /// 32 pixels by 4 cells gives an atlas 128 pixels square; taking the count from MeshKit keeps
    /// the painted grid in step with CellUv.
    /// </summary>
    private const int Size = CellSize * MeshKit.AtlasCells;

    /// <summary>One colour scheme.</summary>
    public readonly record struct Palette(Color shirt, Color accent, Color pants, Color shoes, Color hat, Color pompom, Color skin, Color prop, Color propAccent);

    /// <summary>
    /// The position in this array is the scheme's index: it seeds the grain and ends up in texture
    /// and material names, so reordering entries changes which scheme a stored number selects.
    /// </summary>
    public static readonly Palette[] Palettes =
    [
        new(new(0.94f, 0.2f, 0.18f), new(1f, 0.95f, 0.88f), new(0.16f, 0.2f, 0.45f), new(0.14f, 0.13f, 0.15f), new(1f, 0.8f, 0.12f), new(0.94f, 0.2f, 0.18f), new(0.98f, 0.8f, 0.66f), new(0.95f, 0.95f, 0.97f), new(0.94f, 0.2f, 0.18f)),
        new(new(1f, 0.55f, 0.08f), new(0.32f, 0.18f, 0.08f), new(0.26f, 0.19f, 0.13f), new(0.95f, 0.95f, 0.92f), new(0.08f, 0.72f, 0.72f), new(1f, 1f, 1f), new(0.86f, 0.62f, 0.45f), new(0.2f, 0.75f, 0.95f), new(1f, 0.85f, 0.2f)),
        new(new(0.62f, 0.3f, 0.92f), new(1f, 0.86f, 0.2f), new(0.13f, 0.12f, 0.16f), new(0.92f, 0.2f, 0.24f), new(0.32f, 0.84f, 0.32f), new(1f, 0.86f, 0.2f), new(0.64f, 0.43f, 0.31f), new(0.55f, 0.95f, 0.3f), new(0.95f, 0.3f, 0.7f)),
        new(new(0.22f, 0.78f, 0.3f), new(0.1f, 0.4f, 0.16f), new(0.42f, 0.27f, 0.15f), new(0.12f, 0.12f, 0.12f), new(0.92f, 0.22f, 0.22f), new(1f, 1f, 1f), new(1f, 0.86f, 0.74f), new(1f, 0.6f, 0.1f), new(0.2f, 0.2f, 0.25f)),
        new(new(0.96f, 0.3f, 0.66f), new(1f, 1f, 1f), new(0.2f, 0.22f, 0.32f), new(1f, 0.82f, 0.15f), new(0.2f, 0.45f, 0.96f), new(1f, 0.82f, 0.15f), new(0.46f, 0.31f, 0.22f), new(0.3f, 0.9f, 0.85f), new(1f, 0.3f, 0.5f)),
        new(new(1f, 0.84f, 0.14f), new(0.12f, 0.12f, 0.14f), new(0.16f, 0.36f, 0.8f), new(0.9f, 0.2f, 0.2f), new(0.6f, 0.28f, 0.86f), new(1f, 1f, 1f), new(0.95f, 0.75f, 0.6f), new(0.92f, 0.3f, 0.3f), new(1f, 0.95f, 0.9f)),
    ];

    /// <summary>The textures and material of one scheme.</summary>
    public sealed class Look
    {
        public required Texture2D alive { get; init; }
        public required Texture2D dead { get; init; }
        public required Texture2D frozen { get; init; }
        public required Texture2D lava { get; init; }
        public required Material body { get; init; }
        public required Material propMaterial { get; init; }
    }

    private static readonly ConcurrentDictionary<int, Look> looks = new();

    /// <summary>
    /// C#'s remainder keeps the sign of the dividend, hence the second step: with six palettes, -1
    /// gives -1, then 5, and 7 gives 1.
    /// </summary>
    public static int Wrap(int palette) => ((palette % Palettes.Length) + Palettes.Length) % Palettes.Length;

    /// <summary>
    /// Wrapping before the lookup makes 1 and 7 share one entry. Concurrent first calls may each
    /// run Make, but all of them receive the single Look that was stored.
    /// </summary>
    public static Look For(int palette) => looks.GetOrAdd(Wrap(palette), Make);

    private static Look Make(int index)
    {
        var p = Palettes[index];
        var alive = Atlas(p, index);
        // White base colour lets the atlas colours through untinted.
        var body = Material.Lit(Color.white);
        body.name = "Enemy" + index;
        body.mainTexture = alive;
        // A faint glow keeps the living bright against the arena; death switches it off.
        body.EnableKeyword(Material.EmissionKeyword);
        body.emissionColor = new Color(0.16f, 0.16f, 0.16f);
        var prop = Material.Lit(Color.white);
        prop.name = "EnemyProp" + index;
        prop.mainTexture = alive;
        prop.EnableKeyword(Material.EmissionKeyword);
        prop.emissionColor = new Color(0.1f, 0.1f, 0.1f);
        return new Look
        {
            alive = alive,
            dead = Recolour(alive, "EnemyDead" + index, Pale),
            frozen = Recolour(alive, "EnemyFrozen" + index, Frozen),
            lava = Recolour(alive, "EnemyLava" + index, Charred),
            body = body,
            propMaterial = prop,
        };
    }

    /// <summary>
    /// The seed is the scheme index; it shifts the grain so schemes do not share one pattern.
    /// </summary>
    private static Texture2D Atlas(Palette p, int seed)
    {
        // Painted on a worker, as are the recoloured copies: a level's enemies need them only when drawn.
        return Texture2D.CreatePainted(Size, Size, "EnemyAlive" + seed, t =>
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                {
                    // Integer division comes first, so this is row times 4 plus column, the
                    // inverse of CellUv's split: pixel (40, 70) lies in column 1, row 2, cell 9,
                    // PropAccent. Cells 12 to 15 have no constant and fall to the default colour,
                    // as Dark does.
                    int cell = y / CellSize * MeshKit.AtlasCells + x / CellSize;
                    // Height of the pixel's centre within its cell, from about 0.016 to 0.984.
                    // CellUv only reaches 0.18 to 0.82 of it, so bands and gradients must lie in
                    // that range to show on a mesh.
                    float v = (y % CellSize + 0.5f) / CellSize;
                    // Noise in 0 to 1 becomes a brightness change of at most 3 percent either way.
                    float grain = (Noise(x, y, 7 + seed) - 0.5f) * 0.06f;
                    Color c = cell switch
                    {
                        Skin => Shade(p.skin, 1f - (1f - v) * 0.08f),
                        Shirt => Stripe(v) ? p.accent : p.shirt,
                        Pants => Shade(p.pants, 0.92f + v * 0.1f),
                        Shoes => Shade(p.shoes, 0.9f + v * 0.15f),
                        Hat => v < 0.32f ? Shade(p.hat, 0.8f) : p.hat,
                        Accent => p.pompom,
                        Belt => new Color(0.2f, 0.14f, 0.1f),
                        Metal => Shade(new Color(0.78f, 0.8f, 0.86f), 0.85f + v * 0.2f),
                        PropMain => p.prop,
                        PropAccent => p.propAccent,
                        Glow => new Color(1f, 0.82f, 0.3f),
                        _ => new Color(0.14f, 0.14f, 0.18f),
                    };
                    t.SetPixel(x, y, Shade(c, 1f + grain));
                }
        });
    }

    // One broad band across the chest and round the sleeves.
    private static bool Stripe(float v) => v is > 0.52f and < 0.66f;

    /// <summary>
    /// Clamping lets factors above 1 brighten without leaving the colour range; alpha is not
    /// scaled.
    /// </summary>
    private static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    /// <summary>
    /// Calls f with the living pixel at the same coordinates, so stripes, gradients and grain carry
    /// over into the death atlas.
    /// </summary>
    private static Texture2D Recolour(Texture2D alive, string name, Func<Color, int, int, Color> f)
    {
        return Texture2D.CreatePainted(Size, Size, name, t =>
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    t.SetPixel(x, y, f(alive.GetPixel(x, y), x, y));
        });
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and the result stays within 0 to 1.
    /// </summary>
    private static float Luma(Color c) => c.r * 0.3f + c.g * 0.55f + c.b * 0.15f;

    /// <summary>Plain spear: drained of colour, a cold grey-green pallor.</summary>
    private static Color Pale(Color c, int x, int y)
    {
        float g = Luma(c);
        // Black maps to (0.42, 0.47, 0.45) and white to (0.77, 0.80, 0.75): contrast shrinks, and
        // green stays the strongest channel.
        var pale = new Color(0.42f + g * 0.35f, 0.47f + g * 0.33f, 0.45f + g * 0.3f);
        // 22 percent of the living colour survives, enough to tell the clothes apart.
        var mix = Color.Lerp(c, pale, 0.78f);
        float bruise = Noise(x, y, 31) > 0.74f ? 0.8f : 1f;
        return Shade(mix, 0.95f * bruise);
    }

    /// <summary>Frozen spear: iced over, frost speckles and hairline cracks.</summary>
    private static Color Frozen(Color c, int x, int y)
    {
        var ice = new Color(0.6f, 0.86f, 1f);
        var mix = Color.Lerp(c, ice, 0.72f);
        mix = Shade(mix, 1.05f);
        // Speckles are tested before cracks and replace the mix outright; the threshold picks
        // roughly 7 percent of the pixels.
        if (Hash(x, y, 5) > 0.93f) return new Color(0.96f, 0.99f, 1f);
        float n = Noise(x, y, 11);
        // Smooth noise passes through 0.5 along winding curves, so a narrow band around that value
        // draws thin connected lines.
        if (MathF.Abs(n - 0.5f) < 0.025f) return new Color(0.85f, 0.96f, 1f);
        return mix;
    }

    /// <summary>Lava spear: charred black with glowing orange cracks.</summary>
    private static Color Charred(Color c, int x, int y)
    {
        float n = Noise(x, y, 23);
        float vein = MathF.Abs(n - 0.5f);
        // The narrower test must come first: noise 0.52 is 0.02 from the middle and gives the
        // yellow core, 0.55 is 0.05 away and gives the orange rim.
        if (vein < 0.03f) return new Color(1f, 0.86f, 0.3f);
        if (vein < 0.065f) return new Color(1f, 0.42f, 0.05f);
        var charcoal = new Color(0.13f, 0.09f, 0.08f);
        // Between 9 and 15 percent of the living colour shows through, varied per pixel.
        return Color.Lerp(charcoal, c, 0.12f + (Hash(x, y, 3) - 0.5f) * 0.06f);
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products overflow int from x = 6 on; wrapping is intended here and must hold even if
        // the build turns overflow checks on.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // 24 bits fit a float exactly, so the result can reach 0 but not 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise with a period of 8 pixels.</summary>
    private static float Noise(int x, int y, int seed)
    {
        const int cell = 8;
        // Truncating division and remainder suit only coordinates of zero or more, which the
        // painting loops supply.
        int gx = x / cell, gy = y / cell;
        float fx = (x % cell) / (float)cell, fy = (y % cell) / (float)cell;
        // Smoothstep flattens the slope at lattice points, hiding the 8-pixel grid: x = 10 gives
        // 0.25, eased to about 0.156.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(gx, gy, seed), b = Hash(gx + 1, gy, seed), c = Hash(gx, gy + 1, seed), d = Hash(gx + 1, gy + 1, seed);
        // Blending four corner hashes stays between their lowest and highest, so the thresholds
        // above can count on 0 to 1.
        return Maths.Lerp(Maths.Lerp(a, b, fx), Maths.Lerp(c, d, fx), fy);
    }
}
