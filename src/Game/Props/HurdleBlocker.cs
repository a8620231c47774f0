/*
 * Answers the spear entering the hurdle's trigger while play is allowed and no aim is in progress.
 * Such an entry asks for the sound even after the items are gone, but only the first one starts
 * the shrink. IsExecuted guards this trigger path alone; calling the public methods directly
 * neither checks nor sets it.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Props;

/// <summary>A hurdle whose items shrink away the first time the spear passes through it.</summary>
public class HurdleBlocker : Behaviour
{
    public enum SelectedMethod { ScaleToZero = 0, AnyOtherMethod = 1 }

    public Transform[] HurdleBlockerItem = Array.Empty<Transform>();
    public SelectedMethod selectedMethod;
    public bool scaleX = true;
    public bool scaleY = true;
    public bool scaleZ = true;
    public float duration = 0.5f;
    public Ease easeType = Ease.InBack;
    public bool IsExecuted;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null) return;
        Log.Info("Breakable glass hit by: " + other.sceneObject.name);
        var gm = GameManager.instance;
        bool aiming = gm?.spearMovementScript is { } spear && spear.isAimingNow;
        if (aiming || gm is null || !gm.CanPlay || !other.CompareTag("Spear")) return;
        AudioManager.instance?.PlayFireBooster();
        if (IsExecuted) return;
        // Set before the tweens start, so a second entry during the shrink cannot start them
        // again.
        IsExecuted = true;
        if (selectedMethod == SelectedMethod.ScaleToZero) ScaleToZero();
    }

    public void ScaleToZero()
    {
        foreach (var item in HurdleBlockerItem)
        {
            if (item is null || item.isDestroyed) continue;
            var s = item.localScale;
            // An axis switched off keeps its present scale: with scaleY false, (2, 1, 0.9) shrinks
            // to (0, 1, 0).
            var target = new Vector3(scaleX ? 0f : s.X, scaleY ? 0f : s.Y, scaleZ ? 0f : s.Z);
            var t = item;
            Tweens.To(() => t.localScale, v => t.localScale = v, target, duration)
                .SetEase(easeType)
                .SetLink(t.sceneObject)
                .OnComplete(() => { if (!t.isDestroyed) t.sceneObject.SetActive(false); });
        }
    }

    public void ExecuteSelectableMethod()
    {
        if (selectedMethod == SelectedMethod.ScaleToZero) ScaleToZero();
    }
}
