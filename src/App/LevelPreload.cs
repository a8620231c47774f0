using Mirrorspear.Game.Levels;

namespace Mirrorspear.App;

/// <summary>
/// Reads the level files on a worker while the main thread opens the data folder, the log and the host, so
/// the game's start waits only for what is left of the read. The lines about refused files are logged when
/// the levels are taken, on the main thread, in file order.
/// </summary>
internal static class LevelPreload
{
    // Per thread: the run that starts a read is the one that takes it, also with tests running side by side.
    [ThreadStatic] private static (string Folder, Task<LevelLibrary> Read)? pending;

    /// <summary>Starts reading <paramref name="folder"/>; a read started earlier and never taken is dropped.</summary>
    public static void Start(string folder)
    {
        pending = (folder, Task.Factory.StartNew(() => LevelLibrary.Read(folder), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default));
    }

    /// <summary>The levels of <paramref name="folder"/>, from the read started for it or read now, reported to the log.</summary>
    public static LevelLibrary Take(string folder)
    {
        var started = pending;
        pending = null;
        var library = started is { } p && p.Folder == folder ? p.Read.GetAwaiter().GetResult() : LevelLibrary.Read(folder);
        library.Report();
        return library;
    }
}
