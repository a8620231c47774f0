using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>One look of the spear that the shop sells: the head's shape, the shaft's colours and pattern,
/// and the colour of the fins at its tail.</summary>
public sealed record SpearLook(
    string Name,
    SpearLook.HeadShape Head,
    Color HeadColor,
    Color ShaftColor,
    Color ShaftAccent,
    SpearLook.ShaftPattern Pattern,
    Color Fletch)
{
    public enum HeadShape { Leaf, Trident, Arrow, Blade, Drill, Crescent, Star, Harpoon }

    public enum ShaftPattern { Plain, Stripes, Spiral, Checker, Noise, Rings, Gradient, Dots }
}
