using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>What a clip curve drives on the object at its path.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalEulerAngles, LocalScale, BlendShapeWeight }

/// <summary>
/// One animated property of one object, by path from the animator's object ("" = itself,
/// "Hips/Spine" = a child path). Keys are (time, value) pairs, or a sampler function computes the
/// value from the clip time. Rotation keys are quaternions (slerped) or Euler degrees (interpolated as
/// angles, so 0 → 360 spins a full turn).
/// </summary>
public sealed class ClipCurve
{
    public string path { get; }
    public AnimatedProperty property { get; }
    /// <summary>Which blend shape, for <see cref="AnimatedProperty.BlendShapeWeight"/>.</summary>
    public int blendShapeIndex { get; }
    public CurveInterpolation interpolation { get; set; }

    internal readonly float[] times;
    internal readonly Vector4[] values;
    internal readonly Func<float, Vector4>? sampler;

    internal ClipCurve(string path, AnimatedProperty property, int blendShapeIndex, float[] times, Vector4[] values, Func<float, Vector4>? sampler, CurveInterpolation interpolation)
    {
        this.path = path ?? "";
        this.property = property;
        this.blendShapeIndex = blendShapeIndex;
        this.times = times;
        this.values = values;
        this.sampler = sampler;
        this.interpolation = interpolation;
    }

    public int keyCount => times.Length;

    public float lastKeyTime => times.Length == 0 ? 0f : times[^1];

    /// <summary>
    /// The value at <paramref name="t"/>: xyz for positions, scales and Euler angles, a quaternion (xyzw)
    /// for rotations of both kinds, x for a blend-shape weight.
    /// </summary>
    public Vector4 Evaluate(float t)
    {
        Vector4 v = sampler is not null ? sampler(t) : Keys(t);
        if (property == AnimatedProperty.LocalEulerAngles)
        {
            var q = Quaternion.Euler(v.X, v.Y, v.Z);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return v;
    }

    private Vector4 Keys(float t)
    {
        var ts = times;
        if (ts.Length == 0) return property == AnimatedProperty.LocalScale ? Vector4.One : property == AnimatedProperty.LocalRotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        if (ts.Length == 1 || t <= ts[0]) return values[0];
        if (t >= ts[^1]) return values[^1];
        int lo = 0, hi = ts.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid - 1;
        }
        int i = lo;
        float dt = ts[i + 1] - ts[i];
        float u = dt > 0f ? (t - ts[i]) / dt : 1f;
        Vector4 a = values[i], b = values[i + 1];
        if (interpolation == CurveInterpolation.Constant) return u >= 1f ? b : a;
        if (property == AnimatedProperty.LocalRotation)
        {
            if (interpolation == CurveInterpolation.Smooth) u = u * u * (3f - 2f * u);
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        if (interpolation == CurveInterpolation.Linear) return Vector4.Lerp(a, b, u);
        // Catmull-Rom through the neighbours, flat at the first and last key.
        Vector4 m0 = i == 0 ? Vector4.Zero : (b - values[i - 1]) / (ts[i + 1] - ts[i - 1]) * dt;
        Vector4 m1 = i + 2 >= ts.Length ? Vector4.Zero : (values[i + 2] - a) / (ts[i + 2] - ts[i]) * dt;
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * b + (u3 - u2) * m1;
    }
}

/// <summary>
/// A procedural animation: curves on the animator's object and its children, played by an
/// <see cref="Animator"/> state. The length is the last key time unless set.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<ClipCurve> curveList = new();
    private float? lengthOverride;

    public WrapMode wrapMode = WrapMode.Once;

    public AnimationClip(string name = "Clip", float? length = null, bool loop = false)
    {
        this.name = name;
        lengthOverride = length;
        wrapMode = loop ? WrapMode.Loop : WrapMode.Once;
    }

    /// <summary>Seconds (at least 1/1000 so time can be normalised).</summary>
    public float length
    {
        get
        {
            // A NaN length would make every sampled time NaN: it falls back to the curves' extent.
            if (lengthOverride is { } l && !float.IsNaN(l)) return MathF.Max(1e-3f, l);
            float max = 0f;
            foreach (var c in curveList) max = MathF.Max(max, c.lastKeyTime);
            return MathF.Max(1e-3f, max);
        }
        set { lengthOverride = value; MarkChanged(); }
    }

    public bool loop
    {
        get => wrapMode is WrapMode.Loop or WrapMode.PingPong;
        set => wrapMode = value ? (wrapMode == WrapMode.PingPong ? WrapMode.PingPong : WrapMode.Loop) : WrapMode.Once;
    }

    public IReadOnlyList<ClipCurve> curves => curveList;

    public ClipCurve AddPositionCurve(string path, params (float time, Vector3 value)[] keys)
        => Add(path, AnimatedProperty.LocalPosition, 0, keys, static v => new Vector4(v, 0f));

    public ClipCurve AddScaleCurve(string path, params (float time, Vector3 value)[] keys)
        => Add(path, AnimatedProperty.LocalScale, 0, keys, static v => new Vector4(v, 0f));

    /// <summary>Euler keys in degrees, interpolated as angles.</summary>
    public ClipCurve AddEulerCurve(string path, params (float time, Vector3 degrees)[] keys)
        => Add(path, AnimatedProperty.LocalEulerAngles, 0, keys, static v => new Vector4(v, 0f));

    public ClipCurve AddRotationCurve(string path, params (float time, Quaternion value)[] keys)
    {
        var t = new float[keys.Length];
        var v = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            t[i] = keys[i].time;
            var q = Quaternion.Normalize(keys[i].value);
            // Keep neighbours in the same hemisphere so slerp takes the short way.
            if (i > 0 && Vector4.Dot(v[i - 1], new Vector4(q.X, q.Y, q.Z, q.W)) < 0f) q = -q;
            v[i] = new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Store(new ClipCurve(path, AnimatedProperty.LocalRotation, 0, t, v, null, CurveInterpolation.Linear), t);
    }

    /// <summary>Weight keys (0–100) for blend shape <paramref name="blendShapeIndex"/> of the skinned mesh at <paramref name="path"/>.</summary>
    public ClipCurve AddBlendShapeCurve(string path, int blendShapeIndex, params (float time, float weight)[] keys)
    {
        var t = new float[keys.Length];
        var v = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; v[i] = new Vector4(keys[i].weight, 0, 0, 0); }
        return Store(new ClipCurve(path, AnimatedProperty.BlendShapeWeight, blendShapeIndex, t, v, null, CurveInterpolation.Linear), t);
    }

    /// <summary>A fully procedural position, scale or Euler-angle curve: <paramref name="sample"/> gets the clip time in seconds.</summary>
    public ClipCurve AddSampler(string path, AnimatedProperty property, Func<float, Vector3> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        if (property is AnimatedProperty.LocalRotation or AnimatedProperty.BlendShapeWeight)
            throw new ArgumentException("Use AddRotationSampler or AddBlendShapeSampler for that property.", nameof(property));
        return Store(new ClipCurve(path, property, 0, [], [], t => new Vector4(sample(t), 0f), CurveInterpolation.Linear), null);
    }

    public ClipCurve AddRotationSampler(string path, Func<float, Quaternion> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        return Store(new ClipCurve(path, AnimatedProperty.LocalRotation, 0, [], [], t => { var q = sample(t); return new Vector4(q.X, q.Y, q.Z, q.W); }, CurveInterpolation.Linear), null);
    }

    public ClipCurve AddBlendShapeSampler(string path, int blendShapeIndex, Func<float, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        return Store(new ClipCurve(path, AnimatedProperty.BlendShapeWeight, blendShapeIndex, [], [], t => new Vector4(sample(t), 0, 0, 0), CurveInterpolation.Linear), null);
    }

    private ClipCurve Add(string path, AnimatedProperty p, int index, (float time, Vector3 value)[] keys, Func<Vector3, Vector4> pack)
    {
        var t = new float[keys.Length];
        var v = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; v[i] = pack(keys[i].value); }
        return Store(new ClipCurve(path, p, index, t, v, null, CurveInterpolation.Linear), t);
    }

    private ClipCurve Store(ClipCurve c, float[]? times)
    {
        if (times is not null)
            for (int i = 1; i < times.Length; i++)
                if (times[i] < times[i - 1]) throw new ArgumentException($"Keys of '{c.path}' {c.property} must be in time order.");
        curveList.Add(c);
        MarkChanged();
        return c;
    }

    /// <summary>Clip time for an unwrapped play time, by <see cref="wrapMode"/> (or <paramref name="loopOverride"/>).</summary>
    public float WrapTime(float time, bool? loopOverride = null)
    {
        float len = length;
        bool lp = loopOverride ?? loop;
        if (!lp) return Maths.Clamp(time, 0f, len);
        return wrapMode == WrapMode.PingPong ? Maths.PingPong(time, len) : Maths.Repeat(time, len);
    }

    /// <summary>Poses <paramref name="root"/> and its children as at <paramref name="time"/> seconds, without an animator.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        float t = WrapTime(time);
        foreach (var c in curveList)
        {
            var target = c.path.Length == 0 ? root.transform : root.transform.Find(c.path);
            if (target is null) continue;
            Animator.Write(target, c.property, c.blendShapeIndex, c.Evaluate(t), null);
        }
    }

    public override Asset CloneAsset()
    {
        var c = new AnimationClip(name, lengthOverride) { wrapMode = wrapMode };
        foreach (var k in curveList)
            c.curveList.Add(new ClipCurve(k.path, k.property, k.blendShapeIndex, (float[])k.times.Clone(), (Vector4[])k.values.Clone(), k.sampler, k.interpolation));
        return c;
    }
}
