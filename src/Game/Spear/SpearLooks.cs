/*
 * Holds the looks in one table where position is identity: SpearBuilder makes a texture, a head
 * and fins for each position, and SpearModel.BuildDisplay fetches a single look through Get.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>The catalogue of spear looks, by shop index; index 0 is the free spear.</summary>
public static class SpearLooks
{
    /// <summary>
    /// Reordering entries changes which look a given index means, so new ones belong at the end.
    /// SpearBuilder starts with the head and texture of entry 0 showing.
    /// </summary>
    public static readonly SpearLook[] All =
    {
        new("Classic", SpearLook.HeadShape.Leaf, C(0.86f, 0.9f, 0.96f), C(0.8f, 0.52f, 0.26f), C(0.42f, 0.24f, 0.12f), SpearLook.ShaftPattern.Plain, C(0.95f, 0.2f, 0.2f)),
        new("Trident", SpearLook.HeadShape.Trident, C(1f, 0.8f, 0.2f), C(0.12f, 0.32f, 0.75f), C(0.95f, 0.78f, 0.25f), SpearLook.ShaftPattern.Stripes, C(1f, 0.85f, 0.3f)),
        new("Arrow", SpearLook.HeadShape.Arrow, C(0.95f, 0.18f, 0.18f), C(0.96f, 0.96f, 0.96f), C(0.92f, 0.16f, 0.16f), SpearLook.ShaftPattern.Spiral, C(0.2f, 0.2f, 0.22f)),
        new("Blade", SpearLook.HeadShape.Blade, C(0.6f, 0.95f, 1f), C(0.14f, 0.14f, 0.17f), C(0.36f, 0.36f, 0.42f), SpearLook.ShaftPattern.Checker, C(0.3f, 0.85f, 1f)),
        new("Drill", SpearLook.HeadShape.Drill, C(0.78f, 0.78f, 0.84f), C(0.98f, 0.58f, 0.1f), C(0.2f, 0.2f, 0.2f), SpearLook.ShaftPattern.Rings, C(0.2f, 0.2f, 0.2f)),
        new("Moon", SpearLook.HeadShape.Crescent, C(0.88f, 0.62f, 1f), C(0.32f, 0.12f, 0.5f), C(0.66f, 0.36f, 0.9f), SpearLook.ShaftPattern.Noise, C(0.95f, 0.9f, 0.5f)),
        new("Star", SpearLook.HeadShape.Star, C(1f, 0.95f, 0.3f), C(0.1f, 0.58f, 0.32f), C(0.72f, 1f, 0.42f), SpearLook.ShaftPattern.Gradient, C(1f, 0.5f, 0.8f)),
        new("Harpoon", SpearLook.HeadShape.Harpoon, C(0.3f, 0.92f, 0.86f), C(0.05f, 0.36f, 0.46f), C(1f, 1f, 1f), SpearLook.ShaftPattern.Dots, C(1f, 0.55f, 0.15f)),
    };

    public static int Count => All.Length;

    /// <summary>
    /// Out-of-range indices fall to the nearest end instead of throwing: -1 gives Classic, and 8
    /// gives Harpoon.
    /// </summary>
    public static SpearLook Get(int index) => All[Math.Clamp(index, 0, All.Length - 1)];

    /// <summary>
    /// Shortens the table by fixing alpha at 1, which makes each listed colour opaque.
    /// </summary>
    private static Color C(float r, float g, float b) => new(r, g, b, 1f);
}
