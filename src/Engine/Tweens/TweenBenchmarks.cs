using System.Diagnostics;

namespace Mirrorspear.Engine;

/// <summary>Figures for the benchmark program.</summary>
internal static class TweenBenchmarks
{
    /// <summary>Makes <paramref name="n"/> endless yoyo float tweens writing into <paramref name="values"/>, with mixed eases and durations.</summary>
    internal static void AddFloatTweens(TweenRunner runner, int n, float[] values)
    {
        int eases = Enum.GetValues<Ease>().Length;
        for (int i = 0; i < n; i++)
        {
            int k = i;
            runner.Add(new FloatTween(() => values[k], v => values[k] = v, 1f + k % 7, 0.5f + k % 13 * 0.1f))
                .SetEase((Ease)(k % eases))
                .SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>Milliseconds of one update of <paramref name="tweens"/> running tweens (best of several batches).</summary>
    public static double UpdateMs(int tweens)
    {
        var runner = new TweenRunner();
        var values = new float[tweens];
        AddFloatTweens(runner, tweens, values);
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) runner.Update(dt, dt);
        double best = double.MaxValue;
        var sw = new Stopwatch();
        for (int batch = 0; batch < 7; batch++)
        {
            const int frames = 100;
            sw.Restart();
            for (int i = 0; i < frames; i++) runner.Update(dt, dt);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
        }
        return best;
    }
}
