namespace Mirrorspear.Engine.Raylib;

/// <summary>Frame times of a run (preallocated, so recording allocates nothing) and its start-up time.</summary>
public sealed class FrameStats
{
    private double[] frames;
    private int count;

    public FrameStats(int capacity = 1 << 16) => frames = new double[Math.Max(16, capacity)];

    /// <summary>Milliseconds from process start to the first drawn frame; negative until then.</summary>
    public double StartupMs { get; set; } = -1;

    public int Count => count;

    public void Record(double milliseconds)
    {
        if (count == frames.Length) Array.Resize(ref frames, frames.Length * 2); // rare: very long runs
        frames[count++] = milliseconds;
    }

    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);

    /// <summary>Nearest-rank percentile of the recorded frame times, or 0 with none.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = new double[count];
        Array.Copy(frames, sorted, count);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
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
