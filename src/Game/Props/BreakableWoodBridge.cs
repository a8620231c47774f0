using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;

namespace Mirrorspear.Game.Props;

/// <summary>A wooden bridge of planks that collapses as the spear flies through it.</summary>
public class BreakableWoodBridge : BreakableProp
{
    protected override bool LogsBeforeChecks => false;

    protected override void PlaySound() => AudioManager.instance?.PlayWoodBridgeCollapse();

    /// <summary>Takes every rigid body on the bridge and below it as its planks, held still until the break.</summary>
    public void SetRigidbodies()
    {
        BrokenPieces = GetComponentsInChildren<Rigidbody>(true);
        foreach (var rb in BrokenPieces) rb.isKinematic = true;
    }
}
