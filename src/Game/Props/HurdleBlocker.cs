using Mirrorspear.Engine;

namespace Mirrorspear.Game.Props;

/// <summary>A hurdle whose items shrink away the first time the spear passes through it.</summary>
public partial class HurdleBlocker : Behaviour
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

    protected override void OnTriggerEnter(Collider other) { }

    public void ScaleToZero() { }

    public void ExecuteSelectableMethod() { }
}
