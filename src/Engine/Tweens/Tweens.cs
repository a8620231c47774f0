using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Entry points of the tween layer, on the engine current on this thread. Value tweens take a getter
/// and a setter, so anything (a blend-shape weight, the time scale, a fill amount) can be tweened.
/// Kill, Complete, IsTweening, Pause and Play look at top-level tweens whose id equals the key or
/// whose target is the key.
/// </summary>
public static class Tweens
{
    private static TweenRunner R => EngineRuntime.Current.Tweens;

    /// <summary>Ease of new value tweens of this engine (out-quad unless changed). Sequences and delayed calls are linear.</summary>
    public static Ease defaultEase
    {
        get => R.defaultEase;
        set => R.defaultEase = value;
    }

    /// <summary>Whether new tweens of this engine are killed when they complete (true unless changed).</summary>
    public static bool defaultAutoKill
    {
        get => R.defaultAutoKill;
        set => R.defaultAutoKill = value;
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => R.Add(new FloatTween(getter, setter, end, Tween.NonNegative(duration)));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => R.Add(new Vector2Tween(getter, setter, end, Tween.NonNegative(duration)));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => R.Add(new Vector3Tween(getter, setter, end, Tween.NonNegative(duration)));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => R.Add(new ColorTween(getter, setter, end, Tween.NonNegative(duration)));

    /// <summary>Turns to <paramref name="end"/> the short way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => R.Add(new QuaternionTween(getter, setter, end, Tween.NonNegative(duration)));

    /// <summary>
    /// Calls <paramref name="callback"/> (may be null: an empty wait) after <paramref name="delay"/> seconds.
    /// Real time by default, since most delayed calls of the game must not stretch under slow motion;
    /// pass false to count game time.
    /// </summary>
    public static Tween DelayedCall(float delay, Action? callback, bool ignoreTimeScale = true)
    {
        var t = R.Add(new CallTween(delay, callback));
        t.realTime = ignoreTimeScale;
        return t;
    }

    /// <summary>An empty sequence in game time; fill it before the next tween update.</summary>
    public static Sequence Sequence() => R.Add(new Sequence());

    public static int Kill(object idOrTarget, bool complete = false) => R.Kill(idOrTarget, complete);

    public static int KillAll(bool complete = false) => R.KillAll(complete);

    public static int Complete(object idOrTarget) => R.Complete(idOrTarget);

    /// <summary>True while a tween with this id or target is alive and not complete (paused counts).</summary>
    public static bool IsTweening(object idOrTarget) => R.IsTweening(idOrTarget);

    public static int Pause(object idOrTarget) => R.Pause(idOrTarget);

    public static int Play(object idOrTarget) => R.Play(idOrTarget);

    /// <summary>Top-level tweens that are alive, not paused and not complete.</summary>
    public static int TotalPlaying() => R.TotalPlaying();
}

/// <summary>Fluent settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.easeCurve = null;
        return t;
    }

    /// <summary>A custom ease, like an animation curve: linear progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.easeCurve = curve;
        return t;
    }

    /// <summary>Eases by a curve evaluated over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.easeCurve = curve.Evaluate;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.parent is null || loops >= 0) t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = type;
        return t;
    }

    /// <summary>Seconds to wait before starting (and taking the start value); ignored once started.</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.started && t.parent is null) t.delay = Tween.NonNegative(seconds);
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.idValue = id;
        return t;
    }

    /// <summary>What the tween animates; <c>Tweens.Kill(target)</c> kills it, and an engine object that is destroyed kills it quietly.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.targetValue = target;
        t.targetObject = target as EngineObject;
        return t;
    }

    /// <summary>Ties the tween to an object's lifetime: it is killed quietly once the object is destroyed.</summary>
    public static T SetLink<T>(this T t, EngineObject? obj) where T : Tween
    {
        t.link = obj;
        return t;
    }

    /// <summary>Real time (unscaled delta, unaffected by the time scale) or game time. Nested tweens follow their sequence.</summary>
    public static T SetUpdate<T>(this T t, bool realTime) where T : Tween
    {
        t.realTime = realTime;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    public static T OnKill<T>(this T t, Action? callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }
}
