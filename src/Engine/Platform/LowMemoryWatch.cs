namespace Mirrorspear.Engine;

/// <summary>
/// Raises the engine's low-memory notification when a reading of free memory falls below a threshold, as a
/// phone's system warns: once on the way down, and again only after the reading came back above it. The
/// reading is taken at most once a second of real time (it may ask the system).
/// </summary>
public sealed class LowMemoryWatch
{
    /// <summary>Free memory, in mebibytes, under which the game is told to give memory back.</summary>
    public const long DefaultThresholdMb = 256;

    /// <summary>Real seconds between readings.</summary>
    public const double CheckInterval = 1.0;

    private readonly Func<long> readFreeMb;
    private double nextCheck = double.NegativeInfinity;
    private bool warned;

    /// <param name="readFreeMb">Free memory in mebibytes; a negative value means the reading is unavailable.</param>
    public LowMemoryWatch(Func<long> readFreeMb, long thresholdMb = DefaultThresholdMb)
    {
        this.readFreeMb = readFreeMb ?? throw new ArgumentNullException(nameof(readFreeMb));
        ThresholdMb = Math.Max(0, thresholdMb);
    }

    public long ThresholdMb { get; }

    /// <summary>Notifications raised so far.</summary>
    public int Warnings { get; private set; }

    /// <summary>Takes a reading when one is due at <paramref name="realTime"/> seconds; true when it raised the notification.</summary>
    public bool Check(ApplicationState app, double realTime)
    {
        if (ThresholdMb == 0 || realTime < nextCheck) return false;
        nextCheck = realTime + CheckInterval;
        long free;
        try
        {
            free = readFreeMb();
        }
        catch (Exception e)
        {
            // A reading that fails says nothing about memory; the next one may work.
            Log.Warning($"Could not read the free memory: {e.GetType().Name}: {e.Message}");
            return false;
        }
        if (free < 0) return false;
        if (free >= ThresholdMb)
        {
            warned = false;
            return false;
        }
        if (warned) return false;
        warned = true;
        Warnings++;
        Log.Warning($"Free memory is {free} MB, under {ThresholdMb} MB: the game is asked to give memory back.");
        app.NotifyLowMemory();
        return true;
    }
}
