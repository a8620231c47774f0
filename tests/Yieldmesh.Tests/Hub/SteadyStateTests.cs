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
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
