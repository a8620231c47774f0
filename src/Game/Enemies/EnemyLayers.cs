using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Physics layers of the enemies: the living enemy's hit volume and the bones of its ragdoll. Ragdolls
/// collide with the arena but not with each other or with hit volumes, so bodies piled on one spear do
/// not fight.
/// </summary>
public static class EnemyLayers
{
    /// <summary>The hit volume on the enemy's root, tagged "Enemy", which the spear's trigger meets.</summary>
    public const int Enemy = 9;

    /// <summary>The ragdoll's limbs.</summary>
    public const int Ragdoll = 10;

    public const int EnemyMask = 1 << Enemy;
    public const int RagdollMask = 1 << Ragdoll;

    /// <summary>Names the layers and sets their collisions in the running engine; safe to call again.</summary>
    public static void Configure()
    {
        if (LayerMask.LayerToName(Enemy) != "Enemy") LayerMask.SetLayerName(Enemy, "Enemy");
        if (LayerMask.LayerToName(Ragdoll) != "Ragdoll") LayerMask.SetLayerName(Ragdoll, "Ragdoll");
        Physics.IgnoreLayerCollision(Ragdoll, Ragdoll);
        Physics.IgnoreLayerCollision(Ragdoll, Enemy);
        Physics.IgnoreLayerCollision(Enemy, Enemy);
    }
}
