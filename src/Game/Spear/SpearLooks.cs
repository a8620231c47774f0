using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>The catalogue of spear looks, by shop index; index 0 is the free spear.</summary>
public static class SpearLooks
{
    public static readonly SpearLook[] All =
    {
        new("Classic", SpearLook.HeadShape.Leaf, new Color(0.82f, 0.84f, 0.88f, 1f), new Color(0.55f, 0.36f, 0.2f, 1f), new Color(0.42f, 0.26f, 0.14f, 1f), SpearLook.ShaftPattern.Plain),
        new("Trident", SpearLook.HeadShape.Trident, new Color(1f, 0.8f, 0.2f, 1f), new Color(0.1f, 0.3f, 0.7f, 1f), new Color(0.9f, 0.75f, 0.2f, 1f), SpearLook.ShaftPattern.Stripes),
        new("Arrow", SpearLook.HeadShape.Arrow, new Color(0.9f, 0.15f, 0.15f, 1f), new Color(0.95f, 0.95f, 0.95f, 1f), new Color(0.9f, 0.15f, 0.15f, 1f), SpearLook.ShaftPattern.Spiral),
        new("Blade", SpearLook.HeadShape.Blade, new Color(0.6f, 0.95f, 1f, 1f), new Color(0.12f, 0.12f, 0.14f, 1f), new Color(0.3f, 0.3f, 0.34f, 1f), SpearLook.ShaftPattern.Checker),
        new("Drill", SpearLook.HeadShape.Drill, new Color(0.75f, 0.75f, 0.8f, 1f), new Color(0.95f, 0.55f, 0.1f, 1f), new Color(0.2f, 0.2f, 0.2f, 1f), SpearLook.ShaftPattern.Rings),
        new("Moon", SpearLook.HeadShape.Crescent, new Color(0.85f, 0.6f, 1f, 1f), new Color(0.3f, 0.1f, 0.45f, 1f), new Color(0.6f, 0.3f, 0.85f, 1f), SpearLook.ShaftPattern.Noise),
        new("Star", SpearLook.HeadShape.Star, new Color(1f, 0.95f, 0.3f, 1f), new Color(0.1f, 0.55f, 0.3f, 1f), new Color(0.7f, 1f, 0.4f, 1f), SpearLook.ShaftPattern.Gradient),
        new("Harpoon", SpearLook.HeadShape.Harpoon, new Color(0.3f, 0.9f, 0.85f, 1f), new Color(0.05f, 0.35f, 0.45f, 1f), new Color(1f, 1f, 1f, 1f), SpearLook.ShaftPattern.Dots),
    };

    public static int Count => All.Length;

    public static SpearLook Get(int index) => All[Math.Clamp(index, 0, All.Length - 1)];
}
