using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>The spear's trigger volume: skewers enemies, hangs them on the shaft, takes power-ups.</summary>
public partial class EnemiesInSpear : Behaviour
{
    public Transform[] RandomPositionsInSpear = Array.Empty<Transform>();

    protected override void OnTriggerEnter(Collider other) { }
}
