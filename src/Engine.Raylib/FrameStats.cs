namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Frame times of a run and its start-up time, in a record of fixed size: every frame while they fit,
/// then an even sample of the whole run (each frame so far has the same chance to be in it), so a run
/// of days keeps the same memory and recording never allocates.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] frames;
    private long count;
    private ulong sampleState = 0x9E3779B97F4A7C15UL; // fixed: the same run gives the same figures

    public FrameStats(int capacity = 1 << 16) => frames = new double[Math.Max(16, capacity)];

    /// <summary>Milliseconds from process start to the first drawn frame; negative until then.</summary>
    public double StartupMs { get; set; } = -1;

    /// <summary>Frames recorded in all.</summary>
    public long Count => count;

    /// <summary>How many frame times the record holds at most.</summary>
    public int Capacity => frames.Length;

    private int Held => (int)Math.Min(count, frames.Length);

    public void Record(double milliseconds)
    {
        if (count < frames.Length)
        {
            frames[count++] = milliseconds;
            return;
        }
        // Keep the new frame with probability capacity / frames-so-far, in place of a random one.
        count++;
        ulong j = NextRandom() % (ulong)count;
        if (j < (ulong)frames.Length) frames[j] = milliseconds;
    }

    private ulong NextRandom()
    {
        // xorshift64*
        ulong x = sampleState;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        sampleState = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);

    /// <summary>Nearest-rank percentile of the recorded frame times (of the sample, once the run outgrew the record), or 0 with none.</summary>
    public double Percentile(double p)
    {
        int held = Held;
        if (held == 0) return 0;
        var sorted = new double[held];
        Array.Copy(frames, sorted, held);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * held) - 1;
        return sorted[Math.Clamp(rank, 0, held - 1)];
    }

    /// <summary>The figures as <c>name: value</c> lines.</summary>
    public string Format()
    {
        double median = Median;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return string.Join('\n',
            "startup_ms: " + StartupMs.ToString("0.0", inv),
            "frame_ms_median: " + median.ToString("0.000", inv),
            "frame_ms_p95: " + P95.ToString("0.000", inv),
            "fps_median: " + (median > 0 ? 1000.0 / median : 0).ToString("0.0", inv),
            "frames: " + count.ToString(inv));
    }
}
