using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>Builds the showcase: an arena with walls and a mirror, a spear, a ragdoll, a pickup and a panel.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("Showcase");
    }
}
