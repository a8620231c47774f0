namespace Mirrorspear.Engine.Tests;

/// <summary>
/// Bytes a piece of steady-state work allocates on this thread. A garbage collection started by a test
/// on another thread can retire this thread's allocation buffer mid-measure and show a few spurious
/// kilobytes, so the work is measured a few times and the least is taken: a real per-frame allocation
/// shows in every attempt.
/// </summary>
internal static class Allocations
{
    public static long Of(Action work, int attempts = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
