using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Tweens of a transform's pose. Each has the transform as its target, so <c>Tweens.Kill(transform)</c>
/// stops them, and each dies quietly with the transform's object.
/// </summary>
public static class TransformTweens
{
    private static TweenRunner R => EngineRuntime.Current.Tweens;

    private static T On<T>(T t, Transform tr) where T : Tween => R.Add(t).SetTarget(tr);

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration)
        => On(new Vector3Tween(() => t.position, v => t.position = v, end, D(duration)), t);

    public static Tween TweenPositionX(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, end, D(duration)), t);

    public static Tween TweenPositionY(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, end, D(duration)), t);

    public static Tween TweenPositionZ(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.position.Z, v => { var p = t.position; p.Z = v; t.position = p; }, end, D(duration)), t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => On(new Vector3Tween(() => t.localPosition, v => t.localPosition = v, end, D(duration)), t);

    public static Tween TweenLocalPositionX(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.localPosition.X, v => { var p = t.localPosition; p.X = v; t.localPosition = p; }, end, D(duration)), t);

    public static Tween TweenLocalPositionY(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, end, D(duration)), t);

    public static Tween TweenLocalPositionZ(this Transform t, float end, float duration)
        => On(new FloatTween(() => t.localPosition.Z, v => { var p = t.localPosition; p.Z = v; t.localPosition = p; }, end, D(duration)), t);

    /// <summary>Turns to world Euler angles <paramref name="eulerEnd"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast)
        => On(new EulerRotationTween(() => t.rotation, q => t.rotation = q, eulerEnd, D(duration), mode), t);

    public static Tween TweenRotation(this Transform t, Quaternion end, float duration)
        => On(new QuaternionTween(() => t.rotation, q => t.rotation = q, end, D(duration)), t);

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerEnd, float duration, RotateMode mode = RotateMode.Fast)
        => On(new EulerRotationTween(() => t.localRotation, q => t.localRotation = q, eulerEnd, D(duration), mode), t);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration)
        => On(new QuaternionTween(() => t.localRotation, q => t.localRotation = q, end, D(duration)), t);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration)
        => On(new Vector3Tween(() => t.localScale, v => t.localScale = v, end, D(duration)), t);

    public static Tween TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Moves to <paramref name="end"/> (world) in <paramref name="numJumps"/> parabolic hops of height
    /// <paramref name="jumpPower"/>. The returned sequence is linear; give it an ease to bend the whole jump.
    /// </summary>
    public static Sequence TweenJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        var jump = R.Add(new JumpTween(() => t.position, v => t.position = v, end, jumpPower, numJumps, D(duration))).SetTarget(t);
        return R.Add(new Sequence()).Append(jump).SetTarget(t);
    }

    /// <summary>Punches the local scale toward <c>localScale + punch</c> and back, <paramref name="vibrato"/> swings; elasticity 0..1 sets how far it swings past the start.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => On(new PunchTween(() => t.localScale, v => t.localScale = v, punch, D(duration), vibrato, elasticity), t);

    /// <summary>Punches the local position along <paramref name="punch"/> and back.</summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => On(new PunchTween(() => t.localPosition, v => t.localPosition = v, punch, D(duration), vibrato, elasticity), t);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> times a second, dying out.</summary>
    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10)
        => t.TweenShakePosition(duration, new Vector3(strength), vibrato);

    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10)
    {
        var r = R;
        return On(new ShakeTween(() => t.localPosition, v => t.localPosition = v, D(duration), strength, vibrato, r.shakeRandom), t);
    }

    private static float D(float duration) => Tween.NonNegative(duration);
}
