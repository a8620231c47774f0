using Mirrorspear.Engine.Raylib;

namespace Mirrorspear.Engine.Raylib.Tests;

public class FrameStatsTests
{
    [Theory]
    [InlineData(100)]       // fits: exact figures
    [InlineData(2_000_000)] // a long run: an even sample in the same memory
    public void The_record_keeps_its_size_and_the_figures_of_the_whole_run(int frames)
    {
        var stats = new FrameStats(capacity: 4096);
        // Frame times 1, 2 ... 100 ms over and over,.
        for (int i = 0; i < frames; i++) stats.Record(i % 100 + 1);
        Assert.Equal(frames, stats.Count);
        Assert.Equal(4096, stats.Capacity);
        Assert.InRange(stats.Median, 47, 54);
        Assert.InRange(stats.P95, 93, 97);
        Assert.Contains($"frames: {frames}", stats.Format());
    }

    [Fact]
    public void A_late_change_in_frame_times_shows_in_the_sample()
    {
        var stats = new FrameStats(capacity: 1024);
        for (int i = 0; i < 100_000; i++) stats.Record(i < 50_000 ? 10 : 30);
        Assert.InRange(stats.Percentile(0.4), 10, 10);
        Assert.InRange(stats.Percentile(0.6), 30, 30);
    }

    [Fact]
    public void Recording_allocates_nothing_past_the_capacity()
    {
        var stats = new FrameStats(capacity: 64);
        for (int i = 0; i < 1000; i++) stats.Record(i);
        // The least of a few tries: another test's collection can spoil one with a few spurious kilobytes.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 4 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100_000; i++) stats.Record(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
