using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>Gives a counter a quick bounce whenever the number it shows changes, so a player sees coins arrive.</summary>
public sealed class CounterBump : Behaviour
{
    public Text? watched;
    public float size = 1.18f;

    private string? shown;
    private Action? settle;

    protected override void OnEnable() => shown = watched?.text;

    // Runs every frame: it makes nothing unless the number changed (no closure here, the bounce lives in Bump).
    protected override void LateUpdate()
    {
        var now = watched?.text;
        if (string.Equals(now, shown, StringComparison.Ordinal)) return;
        bool first = shown is null;
        shown = now;
        if (!first) Bump();
    }

    private void Bump()
    {
        var t = transform;
        Tweens.Kill(t);
        t.localScale = Vector3.One;
        settle ??= Settle;
        t.TweenScale(size, 0.09f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(t).OnComplete(settle);
    }

    private void Settle()
    {
        var t = transform;
        t.TweenScale(1f, 0.16f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(t);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
    }
}
