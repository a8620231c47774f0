using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>Builds the player's spear object: body, trigger, model, carry slots, preview line, wall mark.</summary>
public static class SpearBuilder
{
    /// <summary>Builds a complete spear (active) at the origin and returns its movement behaviour.</summary>
    public static SpearMovement Build(string name = "Spear", Transform? parent = null)
    {
        var go = new SceneObject(name) { tag = "Spear" };
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<SpearMovement>();
    }
}
