using System.Diagnostics;
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Game.Autoplay;

namespace Mirrorspear.App;

/// <summary>
/// The long-run figures of <c>--stats</c>: saves that failed, exceptions that reached the log, levels the
/// automatic player was stuck on, and memory (resident after the 50th level and at the end, live heap
/// after a full collection after the 100th level and at the end), so a slow leak shows as a difference.
/// Long automatic runs also print their progress on the error stream.
/// </summary>
internal sealed class RunStats : ILogSink
{
    /// <summary>Runs of at least this many levels say how far they got, every <see cref="ProgressEvery"/> levels.</summary>
    public const int ProgressFromLevels = 100;
    public const int ProgressEvery = 50;

    private int exceptions;
    private int levelsSeen;
    private double? rssAfter50, managedAfter100;

    public void Write(in LogEntry entry)
    {
        // A logged exception carries its type and its stack.
        string m = entry.Message;
        if (m.Contains("Exception", StringComparison.Ordinal) && m.Contains("\n   at ", StringComparison.Ordinal)) Interlocked.Increment(ref exceptions);
    }

    /// <summary>Called after each frame: takes the figures as levels are completed.</summary>
    public void AfterFrame(AutoPlayer? player, int? wanted, TextWriter progress)
    {
        if (player is null || player.LevelsCompleted == levelsSeen) return;
        levelsSeen = player.LevelsCompleted;
        if (levelsSeen == 50 && rssAfter50 is null) rssAfter50 = ResidentMb();
        if (levelsSeen == 100 && managedAfter100 is null) managedAfter100 = ManagedMb();
        if (wanted >= ProgressFromLevels && (levelsSeen % ProgressEvery == 0 || levelsSeen == wanted))
            progress.WriteLine($"autoplay: {levelsSeen} of {wanted} levels ({player.Throws} throws, {player.LevelsStuck} stuck)");
    }

    public string Format(EngineRuntime runtime, AutoPlayer? player)
    {
        var lines = new List<string>
        {
            "saves_failed: " + runtime.Preferences.savesFailed.ToString(CultureInfo.InvariantCulture),
            "exceptions: " + exceptions.ToString(CultureInfo.InvariantCulture),
        };
        if (player is not null) lines.Add("levels_stuck: " + player.LevelsStuck.ToString(CultureInfo.InvariantCulture));
        if (rssAfter50 is { } r) lines.Add("rss_mb_after_50: " + Mb(r));
        lines.Add("rss_mb_end: " + Mb(ResidentMb()));
        if (managedAfter100 is { } m) lines.Add("managed_mb_after_100: " + Mb(m));
        lines.Add("managed_mb_end: " + Mb(ManagedMb()));
        return string.Join('\n', lines);
    }

    private static string Mb(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The live heap: what a full, compacting collection leaves.</summary>
    private static double ManagedMb()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0);
    }
}
