using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>Plays the pooled hit effects where enemies die and the double, triple and quad kill banners.</summary>
public partial class ParticleManager : Behaviour
{
    public static ParticleManager? instance;

    public SceneObject?[]? hitParticles;
    public SceneObject? doubleKillParticle;
    public SceneObject? trippleKillParticle;
    public SceneObject? quadKillParticle;
    public Vector3 particleOffset = new(0f, 0f, 1.8f);

    public void PlayRandomHitParticle(Vector3 position, Quaternion rotation) { }

    public void PlayEnemyKilledParticle(int index, Vector3 position, Quaternion rotation) { }

    public SceneObject? GetAvailableParticle() => null;
}
