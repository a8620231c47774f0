using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Spear;

/// <summary>Physics layers the spear uses: arena surfaces sit on their own layer, so the throw's hit-point
/// ray never stops on an enemy, and the spear itself on another, which ragdolls ignore.</summary>
public static class SpearLayers
{
    /// <summary>Walls, mirrors and platforms.</summary>
    public const int Arena = 8;

    /// <summary>The spears (the player's and the extra ones).</summary>
    public const int Spear = 11;

    public const int ArenaMask = 1 << Arena;

    /// <summary>What the aim and preview rays look at: everything but ignore-raycast, ragdolls and spears.</summary>
    public const int AllMask = ~((1 << 2) | EnemyLayers.RagdollMask | (1 << Spear));

    /// <summary>The layers a volume on <paramref name="layer"/> meets: those the collision matrix does not ignore.</summary>
    public static int MeetsMask(int layer)
    {
        int mask = 0;
        for (int l = 0; l < 32; l++)
            if (!Physics.GetIgnoreLayerCollision(layer, l)) mask |= 1 << l;
        return mask;
    }
}
