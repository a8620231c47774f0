/*
 * Samples a float at any time from an array of keys. Evaluate brings a time outside the keys back
 * in, by wrapping it or by answering with an end value; Segment then finds the pair of keys around
 * it by binary search, and Interpolate blends the two. That search needs ascending times, so the
 * constructor and the keys setter sort, and AddKey inserts in place. Arrays are cloned on the way
 * in and out, so changing a key means assigning a whole array back.
 */
namespace Mirrorspear.Engine;

public enum CurveInterpolation { Linear, Smooth, Constant }

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>A key of a curve. Tangents left as NaN are chosen from the neighbours (flat at the ends).</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, float.NaN, float.NaN) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>A float over time through keys, with linear, smooth (cubic) or stepped interpolation; clamped outside its keys.</summary>
[Serializable] // a value of its owner: each copy of a behaviour gets its own curve
public sealed class AnimationCurve
{
    private Keyframe[] keyArr;

    public CurveInterpolation interpolation = CurveInterpolation.Smooth;
    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve(params Keyframe[] keys)
    {
        // The clone keeps the sort below from reordering the caller's array. Equal times are
        // accepted here, but Array.Sort is unstable, so their order among themselves is not
        // defined.
        keyArr = keys is null ? [] : (Keyframe[])keys.Clone();
        Array.Sort(keyArr, static (a, b) => a.time.CompareTo(b.time));
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { interpolation = CurveInterpolation.Linear };

    /// <summary>Flat at both ends: starts and stops gently.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value)) { interpolation = CurveInterpolation.Linear };

    public Keyframe[] keys
    {
        get => (Keyframe[])keyArr.Clone();
        set
        {
            keyArr = value is null ? [] : (Keyframe[])value.Clone();
            Array.Sort(keyArr, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => keyArr.Length;

    public Keyframe this[int index] => keyArr[index];

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keyArr.Length && keyArr[i].time < key.time) i++;
        // A second key at an existing time is refused with -1 and the curve stays as it was;
        // otherwise the caller gets the index of the new key.
        if (i < keyArr.Length && keyArr[i].time == key.time) return -1;
        var n = new Keyframe[keyArr.Length + 1];
        Array.Copy(keyArr, n, i);
        n[i] = key;
        Array.Copy(keyArr, i, n, i + 1, keyArr.Length - i);
        keyArr = n;
        return i;
    }

    public float Evaluate(float time)
    {
        var k = keyArr;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        float t0 = k[0].time, t1 = k[^1].time;
        if (time < t0 || time > t1)
        {
            var mode = time < t0 ? preWrapMode : postWrapMode;
            float span = t1 - t0;
            // Wrapping is measured from the first key, not from zero: with keys at 1 and 3, a time
            // of 3.5 is wrapped as 2.5 over a span of 2. A zero span falls through to the end
            // values, as do Once and ClampForever.
            if (span > 0f && mode == WrapMode.Loop) time = t0 + Maths.Repeat(time - t0, span);
            else if (span > 0f && mode == WrapMode.PingPong) time = t0 + Maths.PingPong(time - t0, span);
            else return time < t0 ? k[0].value : k[^1].value;
        }
        int i = Segment(k, time);
        return Interpolate(k, i, time, interpolation);
    }

    private static int Segment(Keyframe[] k, float t)
    {
        // Stopping at the last but one key keeps i + 1 valid for Interpolate; Evaluate has already
        // dealt with fewer than two keys.
        int lo = 0, hi = k.Length - 2;
        while (lo < hi)
        {
            // Rounding up is what ends the loop: with lo 0 and hi 1, rounding down would give mid
            // 0 and leave lo unchanged for ever.
            int mid = (lo + hi + 1) >> 1;
            if (k[mid].time <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static float Interpolate(Keyframe[] k, int i, float t, CurveInterpolation mode)
    {
        ref readonly var a = ref k[i];
        ref readonly var b = ref k[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (t - a.time) / dt;
        switch (mode)
        {
            // Segment moves on to the next pair at an inner key, so u reaches 1 only at the last
            // key, whose value would otherwise not show.
            case CurveInterpolation.Constant: return u >= 1f ? b.value : a.value;
            case CurveInterpolation.Linear: return a.value + (b.value - a.value) * u;
        }
        float m0 = float.IsNaN(a.outTangent) ? AutoTangent(k, i) : a.outTangent;
        float m1 = float.IsNaN(b.inTangent) ? AutoTangent(k, i + 1) : b.inTangent;
        // Tangents are slopes per unit of time, while Hermite works over u from 0 to 1, hence the
        // factor dt: a slope of 3 across 0.5 becomes 1.5.
        return Hermite(a.value, m0 * dt, b.value, m1 * dt, u);
    }

    /// <summary>Catmull-Rom slope at key <paramref name="i"/>; flat at the first and last key.</summary>
    private static float AutoTangent(Keyframe[] k, int i)
    {
        if (i == 0 || i == k.Length - 1) return 0f;
        // The slope runs between the two neighbours and ignores this key's own value: keys (0, 0),
        // (1, 5), (2, 4) give 4 / 2 = 2 in the middle.
        float span = k[i + 1].time - k[i - 1].time;
        return span > 0f ? (k[i + 1].value - k[i - 1].value) / span : 0f;
    }

    internal static float Hermite(float p0, float m0, float p1, float m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * p0 + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * p1 + (u3 - u2) * m1;
    }
}
