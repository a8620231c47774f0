namespace Mirrorspear.Yieldmesh.Tests;

public class SteadyStateTests
{
    [Fact]
    public void Once_started_and_loaded_the_hub_and_its_modules_allocate_nothing_per_frame()
    {
        using var run = HubRun.Start();
        run.RunUntilAdsReady();
        run.Host.RunFor(12); // past the buffer push
        run.Host.Step(60);
        // The least of a few tries: a collection started by a test on another thread can retire this thread's
        // allocation buffer mid-measure and show a few spurious kilobytes once; a per-frame allocation shows in every try.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 4 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(600);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
