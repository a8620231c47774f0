using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Props;

/// <summary>
/// The layer of loose prop bodies: broken pieces and knocked eggs. The spear's aim, throw and preview rays skip
/// it, and neither the spear nor a living enemy's hit volume meets it, so debris never ends a flight, bends the
/// preview or pushes an enemy.
/// </summary>
public static class PropLayers
{
    /// <summary>The engine's ignore-raycast layer, which the spear's rays already leave out.</summary>
    public const int Debris = 2;

    public const int DebrisMask = 1 << Debris;

    /// <summary>The triggers of the breakables: their own pieces inside them are not hits.</summary>
    public const int Breakable = 12;

    /// <summary>Sets the layer's collisions in the running engine; safe to call again.</summary>
    public static void Configure()
    {
        Physics.IgnoreLayerCollision(Debris, SpearLayers.Spear);
        Physics.IgnoreLayerCollision(Debris, EnemyLayers.Enemy);
        Physics.IgnoreLayerCollision(Breakable, Debris);
        if (LayerMask.LayerToName(Breakable) != "Breakable") LayerMask.SetLayerName(Breakable, "Breakable");
    }
}
