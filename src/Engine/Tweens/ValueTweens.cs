/*
 * Drives values over time by reading and writing them through a getter and a setter delegate.
 * Startup reads the starting value and prepares what depends on it, so it has to run before
 * Render, which works from those stored fields. Render turns its `to` argument into eased progress
 * with EasedAt and computes the value afresh from the start, so no error builds up from frame to
 * frame. Timing, looping and easing state come from the Tween base class. CallTween is the
 * exception: it moves nothing and only carries a duration and a callback.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

// One class per value type, so values are never boxed on the per-frame path.

/// <summary>Arithmetic a straight-line tween needs; implemented by structs so calls are inlined, not boxed.</summary>
internal interface ILinearMath<T>
{
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, float k);
    static abstract bool Finite(T a);
}

internal struct FloatMath : ILinearMath<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, float k) => a * k;
    public static bool Finite(float a) => float.IsFinite(a);
}

internal struct Vector2Math : ILinearMath<Vector2>
{
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, float k) => a * k;
    public static bool Finite(Vector2 a) => float.IsFinite(a.X) && float.IsFinite(a.Y);
}

internal struct Vector3Math : ILinearMath<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, float k) => a * k;
    public static bool Finite(Vector3 a) => Tween.Finite(a);
}

internal struct ColorMath : ILinearMath<Color>
{
    public static Color Add(Color a, Color b) => a + b;
    /// <summary>
    /// Alpha is subtracted like the other channels, so a colour tween changes opacity along with
    /// the colour.
    /// </summary>
    public static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, float k) => a * k;
    public static bool Finite(Color a) => float.IsFinite(a.r) && float.IsFinite(a.g) && float.IsFinite(a.b) && float.IsFinite(a.a);
}

/// <summary>A value moved along a straight line from where it starts to its end, eased.</summary>
internal class LinearTween<T, TMath> : Tween where TMath : struct, ILinearMath<T>
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T endParam;
    /// <summary>
    /// Both hold default values until Startup fills them from the getter.
    /// </summary>
    private T start = default!, change = default!;

    public LinearTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        endParam = end;
        this.duration = duration;
    }

    /// <summary>
    /// Covers the end value alone, because the start is not known until Startup calls the getter.
    /// </summary>
    internal override bool ValuesFinite => TMath.Finite(endParam);

    private protected override void Startup()
    {
        start = getter();
        // A relative tween takes the end parameter as an offset. From a start of 2 with an end of
        // 5, the change is 3 normally, or 5 when relative, which finishes at 7.
        change = relative ? endParam : TMath.Sub(endParam, start);
    }

    private protected override void Render(float from, float to, bool fire)
    {
        float k = EasedAt(to);
        // Adding the loop number makes each incremental loop carry on where the last one finished.
        // With start 2, change 3, loop 1 and eased progress 0.5, k is 1.5 and the value is 6.5.
        if (loopType == LoopType.Incremental) k += loop;
        setter(TMath.Add(start, TMath.Scale(change, k)));
    }
}

/// <summary>
/// Pairs the value type with its arithmetic, so code that creates a tween never names the math
/// struct.
/// </summary>
internal sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    : LinearTween<float, FloatMath>(getter, setter, end, duration);

internal sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : LinearTween<Vector2, Vector2Math>(getter, setter, end, duration);

internal sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : LinearTween<Vector3, Vector3Math>(getter, setter, end, duration);

internal sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : LinearTween<Color, ColorMath>(getter, setter, end, duration);

/// <summary>Spherical interpolation between two rotations, the short way.</summary>
internal sealed class QuaternionTween : Tween
{
    private readonly Func<Quaternion> getter;
    private readonly Action<Quaternion> setter;
    private readonly Quaternion endParam;
    private Quaternion start, end;

    public QuaternionTween(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        endParam = end;
        this.duration = duration;
    }

    /// <summary>
    /// Packs the four components into a Vector4 so that one Finite call checks them together.
    /// </summary>
    internal override bool ValuesFinite => Finite(new Vector4(endParam.X, endParam.Y, endParam.Z, endParam.W));

    private protected override void Startup()
    {
        start = getter();
        // The offset is multiplied on the right, so it turns about the object's own axes as they
        // stood at the start.
        end = relative ? start * endParam : endParam;
    }

    /// <summary>
    /// Slerp falls back to plain linear weights when the rotations are nearly equal, which leaves
    /// the result slightly off unit length; normalising restores it.
    /// </summary>
    private protected override void Render(float from, float to, bool fire)
        => setter(Quaternion.Normalize(Quaternion.Slerp(start, end, EasedAt(to))));
}

/// <summary>A rotation tween given in Euler degrees.</summary>
internal sealed class EulerRotationTween : Tween
{
    private readonly Func<Quaternion> getter;
    private readonly Action<Quaternion> setter;
    private readonly Vector3 endParam;
    private readonly RotateMode mode;
    /// <summary>
    /// The axis-add modes build on this quaternion, while the other modes build on startEuler.
    /// </summary>
    private Quaternion startRotation;
    private Vector3 startEuler, change;

    public EulerRotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode)
    {
        this.getter = getter;
        this.setter = setter;
        endParam = endEuler;
        this.duration = duration;
        this.mode = mode;
    }

    internal override bool ValuesFinite => Finite(endParam);

    private protected override void Startup()
    {
        startRotation = getter();
        startEuler = startRotation.eulerAngles;
        // The relative arm comes first, so it overrides the mode. FastBeyond360 subtracts plainly:
        // 350 to 10 gives -340, and 0 to 720 gives two full turns. Fast passes each axis through
        // Maths.DeltaAngle instead.
        change = mode switch
        {
            _ when relative => endParam,
            RotateMode.Fast => new Vector3(
                Maths.DeltaAngle(startEuler.X, endParam.X),
                Maths.DeltaAngle(startEuler.Y, endParam.Y),
                Maths.DeltaAngle(startEuler.Z, endParam.Z)),
            RotateMode.FastBeyond360 => endParam - startEuler,
            _ => endParam, // the axis-add modes always add
        };
    }

    private protected override void Render(float from, float to, bool fire)
    {
        float e = EasedAt(to);
        if (loopType == LoopType.Incremental) e += loop;
        Vector3 delta = change * e;
        // Multiplying on the left turns about world axes, on the right about the starting local
        // axes. The default arm interpolates the angles themselves, so turns beyond 180 degrees
        // survive, which a Slerp between two rotations would lose.
        setter(mode switch
        {
            RotateMode.WorldAxisAdd => Quaternion.Euler(delta) * startRotation,
            RotateMode.LocalAxisAdd => startRotation * Quaternion.Euler(delta),
            _ => Quaternion.Euler(startEuler + delta),
        });
    }
}

/// <summary>Moves along a straight line from the start to the end with parabolic hops on top.</summary>
internal sealed class JumpTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 end;
    private readonly float power;
    private readonly int jumps;
    private Vector3 start;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.end = end;
        this.power = power;
        // Zero or a negative count becomes a single hop.
        this.jumps = Math.Max(1, jumps);
        this.duration = duration;
        ease = Ease.Linear;
        ownEase = true;
    }

    internal override bool ValuesFinite => Finite(end) && float.IsFinite(power);

    private protected override void Startup() => start = getter();

    private protected override void Render(float from, float to, bool fire)
    {
        float t = EasedAt(to);
        float h = t * jumps;
        // f is the progress within the current hop. Floor, unlike a cast to int, keeps it between
        // 0 and 1 even if the ease dips below zero.
        float f = h - MathF.Floor(h);
        // An ease that overshoots past 1 would otherwise begin an extra hop.
        if (t >= 1f) f = 0f;
        Vector3 p = start + (end - start) * t;
        // The factor 4f(1 - f) is 0 at both ends of a hop and 1 in the middle, so power is the
        // peak height. With 2 jumps and t at 0.375, h and f are 0.75 and the lift is 0.75 of
        // power.
        p.Y += power * 4f * f * (1f - f);
        setter(p);
    }
}

/// <summary>A delayed call, or an empty wait.</summary>
internal sealed class CallTween : Tween
{
    public CallTween(float delaySeconds, Action? callback)
    {
        duration = NonNegative(delaySeconds);
        // The callback is only stored here; null leaves a plain wait.
        endCall = callback;
        ease = Ease.Linear;
        ownEase = true;
    }

    private protected override void Startup() { }

    private protected override void Render(float from, float to, bool fire) { }
}

/// <summary>Swings a vector away from its start along <c>punch</c> and back, dying out; ends at the start.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 punch;
    private readonly int vibrato;
    private readonly float elasticity;
    private Vector3 start;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        this.getter = getter;
        this.setter = setter;
        this.punch = punch;
        this.duration = duration;
        // Zero would make the sine flat and a negative count would reverse the swing, so at least
        // one half swing is kept.
        this.vibrato = Math.Max(1, vibrato);
        // NaN is tested first because Math.Clamp would pass it through.
        this.elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
        ease = Ease.Linear;
        ownEase = true;
    }

    internal override bool ValuesFinite => Finite(punch);

    private protected override void Startup() => start = getter();

    private protected override void Render(float from, float to, bool fire)
    {
        float t = Math.Clamp(EasedAt(to), 0f, 1f);
        // vibrato counts half swings over the whole tween. With 2, t at 0.25 gives 0.75 along
        // punch, and t at 0.75 gives -0.25 before elasticity.
        float s = MathF.Sin(MathF.PI * vibrato * t) * (1f - t);
        // Only swings to the far side are scaled, so an elasticity of 0 never passes behind the
        // start.
        if (s < 0f) s *= elasticity;
        setter(t >= 1f ? start : start + punch * s);
    }
}

/// <summary>Jitters a vector around its start through random points that shrink to nothing; ends at the start.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 strength;
    private readonly int vibrato;
    private readonly Rng random;
    private Vector3 start;
    /// <summary>
    /// Empty until Startup; Render indexes neighbouring pairs and needs it filled.
    /// </summary>
    private Vector3[] points = [];

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, Rng random)
    {
        this.getter = getter;
        this.setter = setter;
        this.duration = duration;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.random = random;
        ease = Ease.Linear;
        ownEase = true;
    }

    internal override bool ValuesFinite => Finite(strength);

    private protected override void Startup()
    {
        start = getter();
        // Capped, so a very long (or endless) shake does not try to hold a point for every swing.
        int n = (int)Math.Clamp(MathF.Ceiling(vibrato * MathF.Max(duration, 0.01f)), 2f, 4096f);
        // n is the number of segments, so there is one more point than that. A vibrato of 10 over
        // a duration of 0.5 gives 5 segments and 6 points; here vibrato is a rate, not a total as
        // in PunchTween.
        points = new Vector3[n + 1];
        for (int i = 1; i < n; i++)
        {
            float fade = 1f - (float)i / n;
            // strength multiplies per axis, so a zero component keeps that axis still. With 5
            // segments the fade runs from 0.8 at the first random point to 0.2 at the last.
            points[i] = random.onUnitSphere * strength * fade;
        }
        // points[0] and points[n] stay zero: the shake starts and ends at rest
    }

    private protected override void Render(float from, float to, bool fire)
    {
        // Clamping keeps the index below inside the array when the ease overshoots.
        float t = Math.Clamp(EasedAt(to), 0f, 1f);
        int n = points.Length - 1;
        float x = t * n;
        // At t = 1, x equals n, so the index is held to the last segment and the blend reaches 1,
        // landing on the final zero point. With n at 5 and t at 0.5, x is 2.5: halfway from point
        // 2 to point 3.
        int i = Math.Min((int)x, n - 1);
        setter(start + Vector3.Lerp(points[i], points[i + 1], x - i));
    }
}
