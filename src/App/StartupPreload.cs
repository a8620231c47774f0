using Mirrorspear.Engine;
using Mirrorspear.Game.Levels;

namespace Mirrorspear.App;

/// <summary>
/// Reads what the game's first frame needs from the disk (the level files and the fonts) on workers while the
/// main thread opens the data folder, the log and the host, so the start waits only for what is left of it.
/// The lines about refused level files are logged when the levels are taken, on the main thread, in file order.
/// </summary>
internal static class StartupPreload
{
    // Per thread: the run that starts a read is the one that takes it, also with tests running side by side.
    [ThreadStatic] private static (string Folder, Task<LevelLibrary> Read)? pending;

    /// <summary>Starts reading the levels of <paramref name="levelFolder"/> and the fonts; a read started earlier
    /// and never taken is dropped.</summary>
    public static void Start(string levelFolder)
    {
        pending = (levelFolder, Worker(() => LevelLibrary.Read(levelFolder)));
        // Loaded once per process: the first label waits for the rest of the read, if any.
        _ = Worker(() => Font.DefaultBold);
    }

    /// <summary>The levels of <paramref name="folder"/>, from the read started for it or read now, reported to the log.</summary>
    public static LevelLibrary TakeLevels(string folder)
    {
        var started = pending;
        pending = null;
        var library = started is { } p && p.Folder == folder ? p.Read.GetAwaiter().GetResult() : LevelLibrary.Read(folder);
        library.Report();
        return library;
    }

    private static Task<T> Worker<T>(Func<T> read)
        => Task.Factory.StartNew(read, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
