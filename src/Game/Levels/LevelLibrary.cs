using Mirrorspear.Engine;

namespace Mirrorspear.Game.Levels;

/// <summary>The levels of a folder, in the order of their file names; files that cannot be played are reported
/// and left out.</summary>
public sealed class LevelLibrary
{
    public IReadOnlyList<LevelData> Levels { get; }
    public IReadOnlyList<LevelFileError> Errors { get; }
    public string Folder { get; }

    private LevelLibrary(string folder, List<LevelData> levels, List<LevelFileError> errors)
    {
        Folder = folder;
        Levels = levels;
        Errors = errors;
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
        var levels = new List<LevelData>();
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
            int before = errors.Count;
            var level = ReadFile(path, file, errors);
            if (level is not null) levels.Add(level);
            for (int i = before; i < errors.Count; i++) Log.Error(errors[i] + " (file skipped)");
        }
        Log.Info($"Levels: {levels.Count} of {files.Length} file(s) in '{folder}' loaded.");
        return new LevelLibrary(folder, levels, errors);
    }

    /// <summary>Reads levels from texts (file name, content): for tests and tools.</summary>
    public static LevelLibrary FromTexts(IEnumerable<(string File, string Text)> files)
    {
        var levels = new List<LevelData>();
        var errors = new List<LevelFileError>();
        foreach (var (file, text) in files)
        {
            int before = errors.Count;
            if (LevelParser.Parse(file, text, errors) is { } level) levels.Add(level);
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
