using Mirrorspear.Engine;

namespace Mirrorspear.Game.Levels;

/// <summary>The levels of a folder, in the order of their file names; files that cannot be played are reported
/// and left out.</summary>
public sealed class LevelLibrary
{
    /// <summary>The levels that can be played, in file order.</summary>
    public IReadOnlyList<LevelData> Levels { get; }
    public IReadOnlyList<LevelFileError> Errors { get; }
    public string Folder { get; }

    /// <summary>One entry per file, in file order, null for a refused file: it keeps its place, so progress stored
    /// as an index still names the same file when one is damaged.</summary>
    public IReadOnlyList<LevelData?> Slots { get; }

    /// <summary>The file names in play order, refused ones included.</summary>
    public IReadOnlyList<string> Files { get; }

    private LevelLibrary(string folder, List<(string File, LevelData? Level)> slots, List<LevelFileError> errors)
    {
        Folder = folder;
        Errors = errors;
        var levels = new List<LevelData>();
        foreach (var (_, level) in slots) if (level is not null) levels.Add(level);
        Levels = levels;
        // Without one playable level there is no order to keep.
        Slots = levels.Count == 0 ? [] : slots.ConvertAll(s => s.Level);
        Files = slots.ConvertAll(s => s.File);
    }

    /// <summary>The outer edges of the walls of every level with its own arena; null when no level brings walls.
    /// The out-of-arena catchers frame these and the shared arena together.</summary>
    public ArenaBox? WallExtent
    {
        get
        {
            ArenaBox? box = null;
            foreach (var level in Levels)
                foreach (var w in level.Walls)
                {
                    var min = w.Position - w.Size / 2;
                    var max = w.Position + w.Size / 2;
                    box = box is { } b
                        ? new ArenaBox(MathF.Min(b.Left, min.X), MathF.Max(b.Right, max.X), MathF.Min(b.Floor, min.Y), MathF.Max(b.Roof, max.Y))
                        : new ArenaBox(min.X, max.X, min.Y, max.Y);
                }
            return box;
        }
    }

    /// <summary>The message for a folder without one playable level; null when there is at least one.</summary>
    public string? NoLevelsProblem => Levels.Count > 0
        ? null
        : Errors.Count == 0
            ? $"no level files (*.json) in '{Folder}'"
            : $"none of the level files in '{Folder}' can be played ({Errors.Count} problem(s), listed above)";

    /// <summary>Reads every *.json file of <paramref name="folder"/> (sorted by name, ordinal) and logs each refused file.</summary>
    public static LevelLibrary Load(string folder)
    {
        var library = Read(folder);
        library.Report();
        return library;
    }

    /// <summary>What <see cref="Load"/> reads, without a word to the log: safe on a worker thread, whose lines would
    /// reach the log out of order. <see cref="Report"/> says it afterwards.</summary>
    public static LevelLibrary Read(string folder)
    {
        var levels = new List<(string, LevelData?)>();
        var errors = new List<LevelFileError>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new LevelFileError(Path.GetFileName(folder), "", "the folder cannot be read: " + e.Message));
            files = [];
        }
        System.Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            string file = Path.GetFileName(path);
            levels.Add((file, ReadFile(path, file, errors)));
        }
        return new LevelLibrary(folder, levels, errors);
    }

    /// <summary>Logs each refused file, then how many levels were loaded.</summary>
    public void Report()
    {
        foreach (var e in Errors) Log.Error(e + " (file skipped)");
        Log.Info($"Levels: {Levels.Count} of {Files.Count} file(s) in '{Folder}' loaded.");
    }

    /// <summary>Reads levels from texts (file name, content): for tests and tools.</summary>
    public static LevelLibrary FromTexts(IEnumerable<(string File, string Text)> files)
    {
        var levels = new List<(string, LevelData?)>();
        var errors = new List<LevelFileError>();
        foreach (var (file, text) in files)
        {
            int before = errors.Count;
            levels.Add((file, LevelParser.Parse(file, text, errors)));
            for (int i = before; i < errors.Count; i++) Log.Error(errors[i] + " (file skipped)");
        }
        return new LevelLibrary("(memory)", levels, errors);
    }

    private static LevelData? ReadFile(string path, string file, List<LevelFileError> errors)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > LevelParser.MaxFileBytes)
            {
                errors.Add(new LevelFileError(file, "", $"the file is {info.Length} bytes, more than the {LevelParser.MaxFileBytes} a level may take"));
                return null;
            }
            text = SafeFile.ReadAllText(path, LevelParser.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new LevelFileError(file, "", "cannot be read: " + e.Message));
            return null;
        }
        return LevelParser.Parse(file, text, errors);
    }
}
