using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>Grows an item of a panel back from zero with a little overshoot each time the panel appears, in real time.</summary>
public sealed class PopIn : Behaviour
{
    public float delay;
    public float duration = 0.45f;

    protected override void OnEnable()
    {
        var t = transform;
        Tweens.Kill(t);
        if (t.localScale.X >= 0.999f) t.localScale = Vector3.Zero;
        t.TweenScale(1f, duration).SetEase(Ease.OutBack).SetDelay(delay).SetUpdate(true).SetTarget(t);
    }

    protected override void OnDisable() => Tweens.Kill(transform);
}
