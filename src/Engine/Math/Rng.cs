/*
 * Turns a seed into a repeatable stream and shapes that stream into floats, integers, points and
 * rotations. Random results come from Next, which advances the two state words, so the order and
 * number of draws decide what later calls return. The static Random forwards to the generator of
 * the current EngineRuntime, so its callers share one stream, and reseeding it affects them all.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>Seeded uniform random numbers (xorshift128+), the same sequence on every machine.</summary>
public sealed class Rng
{
    private ulong s0, s1;

    public Rng(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        // From an all-zero state Next would return zero forever, so one bit is forced on.
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>
    /// Advances the state and returns the sum of its two new words, wrapping modulo 2^64.
    /// </summary>
    private ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float value => (float)((Next() >> 11) * (1.0 / (1UL << 53)));

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max) (max excluded), or min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        // An empty range takes no draw, so the stream stays where it was.
        if (max <= min) return min;
        // Widened to long because max - min can overflow an int: int.MinValue to int.MaxValue
        // spans 4294967295.
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>
    /// Draws points in the enclosing cube until one falls inside the sphere, which keeps the
    /// density even. A try costs three draws and about half succeed, so the stream advances by a
    /// varying amount.
    /// </summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                float l = v.Length();
                // Points too near the centre are redrawn, since dividing by a tiny length gives a
                // poor direction or NaN.
                if (l > 1e-4f) return v / l;
            }
        }
    }

    /// <summary>A rotation drawn evenly from all rotations (uniform Euler angles would crowd the poles).</summary>
    public Quaternion rotation
    {
        get
        {
            float u1 = value, u2 = Range(0f, 2f * MathF.PI), u3 = Range(0f, 2f * MathF.PI);
            // The squares of a and b sum to 1, so the quaternion has unit length: u1 = 0.25 gives
            // 0.866 and 0.5.
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }
}

/// <summary>The running engine's random numbers.</summary>
public static class Random
{
    private static Rng R => EngineRuntime.Current.Random;

    public static void InitState(int seed) => R.InitState(seed);
    public static float value => R.value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static Vector3 insideUnitSphere => R.insideUnitSphere;
    public static Vector2 insideUnitCircle => R.insideUnitCircle;
    public static Vector3 onUnitSphere => R.onUnitSphere;
    public static Quaternion rotation => R.rotation;
}
