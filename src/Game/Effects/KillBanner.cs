using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>A double, triple or quad kill banner: pops in with a bounce each time it is shown, on real time.</summary>
public sealed class KillBanner : Behaviour
{
    public float popSeconds = 0.35f;
    public float tilt = -4f;

    protected override void OnEnable()
    {
        var t = transform;
        Tweens.Kill(t);
        t.localScale = new Vector3(0.2f, 0.2f, 1f);
        t.localRotation = Quaternion.Euler(0f, 0f, tilt * 3f);
        t.TweenScale(new Vector3(1f, 1f, 1f), popSeconds).SetEase(Ease.OutBack).SetUpdate(true);
        t.TweenLocalRotation(new Vector3(0f, 0f, tilt), popSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected override void OnDisable() => Tweens.Kill(transform);
}
