/*
 * Checks that StartupPreload hands over the levels of the folder asked for, whichever folder its
 * earlier read was started on. The test writes small level folders under a temporary directory,
 * starts a read, then takes the levels while a log sink listens on its own thread.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.App.Tests;

/// <summary>The levels read on a worker at start-up: taken whole, and told to the log by the thread that takes them.</summary>
public sealed class StartupPreloadTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-preload-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private const string Playable = """
        { "name": "One", "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
          "enemies": [ { "type": "Basic", "animation": "Idle", "position": [1.2, -3] } ] }
        """;

    private string Folder(string name, params (string File, string Text)[] files)
    {
        string folder = Path.Combine(dir, name);
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(folder, file), text);
        return folder;
    }

    [Theory]
    [InlineData(true)]  // the read started for this folder
    [InlineData(false)] // a read started for another folder is not taken: this one is read now
    public void The_levels_taken_are_the_folders_and_their_refusals_are_logged_on_the_taking_thread_in_file_order(bool startedHere)
    {
        // One playable file, one that is not JSON and one whose JSON is an array: Files must list
        // all three, while Levels holds only the first.
        string folder = Folder("levels", ("01.json", Playable), ("02.json", "{ not json"), ("03.json", "[]"));
        StartupPreload.Start(startedHere ? folder : Folder("other", ("01.json", Playable)));
        // The sink hears only this thread, so a refusal logged by the worker would be missing from
        // the three lines expected below.
        var log = new MemoryLogSink(currentThreadOnly: true);
        Log.AddSink(log);
        try
        {
            var library = StartupPreload.TakeLevels(folder);
            Assert.Equal(folder, library.Folder);
            Assert.Equal(["01.json", "02.json", "03.json"], library.Files);
            Assert.Single(library.Levels);
            var lines = log.Entries.Select(e => e.Message).ToArray();
            Assert.Equal(3, lines.Length);
            Assert.StartsWith("level file '02.json'", lines[0], StringComparison.Ordinal);
            Assert.StartsWith("level file '03.json'", lines[1], StringComparison.Ordinal);
            Assert.All(lines[..2], l => Assert.EndsWith("(file skipped)", l, StringComparison.Ordinal));
            Assert.Equal($"Levels: 1 of 3 file(s) in '{folder}' loaded.", lines[2]);
        }
        finally
        {
            // Log is shared by the whole process, so the sink comes off even when an assertion
            // fails.
            Log.RemoveSink(log);
        }
    }
}
