using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>One look of the spear that the shop sells: the head's shape, the shaft's colours and pattern.</summary>
public sealed record SpearLook(
    string Name,
    SpearLook.HeadShape Head,
    Color HeadColor,
    Color ShaftColor,
    Color ShaftAccent,
    SpearLook.ShaftPattern Pattern)
{
    public enum HeadShape { Leaf, Trident, Arrow, Blade, Drill, Crescent, Star, Harpoon }

    public enum ShaftPattern { Plain, Stripes, Spiral, Checker, Noise, Rings, Gradient, Dots }
}
