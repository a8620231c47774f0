using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;

namespace Mirrorspear.Game.Props;

/// <summary>An explosive barrel: the spear through it sets it off, and each piece it bursts into kills the
/// enemies standing near it.</summary>
public class BreakableBarrel : BreakableProp
{
    public SceneObject? Particle;
    public float enemyExplosionRadius = 1.5f;

    /// <summary>The reach every barrel blasts with, whatever its object says.</summary>
    public const float BlastRadius = 1.5f;

    protected override void Start() => enemyExplosionRadius = BlastRadius;

    // It blasts once per piece it bursts into: without pieces it only bangs.
    public override float BlastReach => BrokenPieces.Length > 0 ? BlastRadius : 0f;

    protected override void PlaySound() => AudioManager.instance?.PlayExplosionGrenade();

    protected override void AfterPiece() => ExplodeAndAffectEnemies();

    protected override void AfterPieces() => Particle?.SetActive(true);

    public void ExplodeAndAffectEnemies() => Blast(enemyExplosionRadius);
}
