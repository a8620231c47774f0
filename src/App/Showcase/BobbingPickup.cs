using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>A pickup that bobs up and down and spins, on looping tweens (yoyo for the bob).</summary>
public sealed class BobbingPickup : Behaviour
{
    public float height = 0.35f;
    public float bobSeconds = 0.9f;
    public float spinSeconds = 2.4f;

    protected override void Start()
    {
        var t = transform;
        t.TweenPosition(t.position + new Vector3(0f, height, 0f), bobSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        t.TweenRotation(new Vector3(0f, 360f, 0f), spinSeconds, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }
}
