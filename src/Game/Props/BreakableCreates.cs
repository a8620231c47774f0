using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;

namespace Mirrorspear.Game.Props;

/// <summary>A stack of crates: the spear through them bursts them, and the burst kills the enemies near them.</summary>
public class BreakableCreates : BreakableProp
{
    public SceneObject? Particle;
    public float enemyExplosionRadius = 1.5f;

    public override float BlastReach => enemyExplosionRadius;

    protected override void PlaySound() => AudioManager.instance?.PlayWoodBreak();

    protected override void AfterPieces()
    {
        Particle?.SetActive(true);
        ExplodeAndAffectEnemies();
    }

    public void ExplodeAndAffectEnemies() => Blast(enemyExplosionRadius);
}
