using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>The puff of smoke and feathers where an enemy dies; it removes itself when its particles are gone.</summary>
public sealed class DeathPuff : Behaviour
{
    /// <summary>Seconds of game time the puff lives.</summary>
    public float lifetime = 2.5f;

    protected override void Start() => Destroy(sceneObject, lifetime);
}
