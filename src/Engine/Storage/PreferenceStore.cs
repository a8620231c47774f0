using System.Text;
using System.Text.Json;

namespace Mirrorspear.Engine;

/// <summary>
/// The persistent key-value store of one engine: integers, floats and strings, each keeping its type.
/// It lives in memory and reaches the disk only on <see cref="Save"/> (and on quit and shutdown). A save
/// writes a temporary file beside the store, flushes it to the disk and renames it over the old file,
/// so a crash at any moment leaves either the previous save or the new one, never half of either; then
/// it flushes the folder too (where the system allows), so a power cut cannot undo a finished save.
/// A save that fails (a full disk, no permission) keeps everything in memory, says so once and is tried
/// again by the next one; <see cref="saveFailure"/> tells the game why, for the player.
/// A damaged file (not a regular file, not JSON, not UTF-8, wrong shapes, larger than
/// <see cref="MaxFileBytes"/>) is set aside under a new name and play goes on from defaults; an entry
/// that does not read well is dropped alone, with a warning naming its key, and a copy of the original
/// is kept beside the file. A file this build cannot read for lack of permission stays where it is and
/// is never saved over. What a newer build wrote (a higher format number, members or value types unknown
/// here) is kept and written back unchanged by the next save. The file's format is <see cref="PreferenceFile"/>.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Files above this size are refused as damaged: a store of settings and progress is a few kilobytes.</summary>
    public const long MaxFileBytes = SafeFile.DefaultMaxBytes;

    private readonly object gate = new();
    private readonly string folder;
    private PreferenceFile file = new();
    private Dictionary<string, PreferenceValue> values => file.Values;
    private bool loaded;
    private bool dirty;
    private string? saveBlocked; // why the file on disk must not be saved over (damaged in place, unreadable)
    private SaveFailure blockedAs = SaveFailure.Blocked;
    private SaveFailure failure;

    /// <summary>Called with the temporary file's path after it is complete and before it replaces the store (tests crash here).</summary>
    internal Action<string>? beforeReplace;

    /// <summary>Called with the store's path before it is read (tests refuse permission here).</summary>
    internal Action<string>? beforeRead;

    /// <summary>Flushes the folder after the rename (tests watch it here).</summary>
    internal Func<string, bool> flushFolder = DirectoryFlush.Flush;

    /// <summary>A store kept in <paramref name="folder"/>; the file is read on first use.</summary>
    public PreferenceStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = folder;
    }

    public string filePath => Path.Combine(folder, FileName);

    private string tempPath => filePath + ".tmp";

    /// <summary>True when something changed since the last load or save.</summary>
    public bool hasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    public int count
    {
        get { lock (gate) { EnsureLoaded(); return values.Count; } }
    }

    // ---- reads: a key of another type reads as absent ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Find(key, PreferenceKind.Int, out var v) ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Find(key, PreferenceKind.Float, out var v) ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Find(key, PreferenceKind.String, out var v) ? v.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key) || file.KeptEntries.ContainsKey(key);
        }
    }

    // ---- writes: in memory until Save ----

    public void SetInt(string key, int value) => Put(key, new PreferenceValue(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new PreferenceValue(PreferenceKind.Float, 0, value, null));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Put(key, new PreferenceValue(PreferenceKind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            file.EntryExtras.Remove(key);
            if (values.Remove(key) | file.KeptEntries.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Count > 0 || file.KeptEntries.Count > 0 || file.KeptKeyless.Count > 0) dirty = true;
            values.Clear();
            file.EntryExtras.Clear();
            file.KeptEntries.Clear();
            file.KeptKeyless.Clear();
        }
    }

    private bool Find(string key, PreferenceKind kind, out PreferenceValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return values.TryGetValue(key, out v) && v.Kind == kind;
    }

    private void Put(string key, PreferenceValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            values[key] = v;
            // Members a newer build kept beside the old value may describe it: they go with it.
            file.EntryExtras.Remove(key);
            file.KeptEntries.Remove(key);
            dirty = true;
        }
    }

    // ---- disk ----

    /// <summary>Why the last save failed; <see cref="SaveFailure.None"/> once one succeeds.</summary>
    public SaveFailure saveFailure
    {
        get { lock (gate) return failure; }
    }

    /// <summary>Saves that failed in this run.</summary>
    public int savesFailed { get; private set; }

    /// <summary>
    /// Writes every value to the disk; returns whether the file was written. A failure keeps the values in
    /// memory (the next save writes them); the first of a row is logged, and the next success says so.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (saveBlocked is not null) return Failed(blockedAs, $"Preferences were not saved: {saveBlocked}.");
            byte[] bytes = file.Serialize();
            string temp = tempPath;
            try
            {
                Directory.CreateDirectory(folder);
                using var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Half a temporary file on a full disk holds the very space the next try needs.
                try { File.Delete(temp); }
                catch (Exception) { /* nothing more to free */ }
                return Failed(e);
            }
            try
            {
                beforeReplace?.Invoke(temp);
                File.Move(temp, filePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Failed(e);
            }
            flushFolder(folder);
            dirty = false;
            if (failure != SaveFailure.None) Log.Info($"Preferences saved to '{filePath}' again.");
            failure = SaveFailure.None;
            return true;
        }
    }

    private bool Failed(Exception e)
    {
        var kind = SaveFailures.Classify(e);
        string why = kind switch
        {
            SaveFailure.DiskFull => "the disk is full",
            SaveFailure.NoPermission => "permission denied",
            _ => "it failed",
        };
        return Failed(kind, $"Preferences could not be saved to '{filePath}': {why} ({e.Message}); progress stays in memory and the next save tries again.");
    }

    private bool Failed(SaveFailure kind, string line)
    {
        savesFailed++;
        if (failure != kind) Log.Warning(line);
        failure = kind;
        return false;
    }

    /// <summary>Saves only when something changed (quit and shutdown).</summary>
    internal void SaveIfChanged()
    {
        lock (gate)
        {
            if (dirty) Save();
        }
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string path = filePath;
        byte[]? bytes;
        FileReadStatus status;
        string? problem;
        try
        {
            beforeRead?.Invoke(path);
            bytes = SafeFile.ReadBytes(path, MaxFileBytes, out status, out problem);
        }
        catch (UnauthorizedAccessException)
        {
            (bytes, status, problem) = (null, FileReadStatus.PermissionDenied, "cannot be read: permission denied");
        }
        switch (status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.PermissionDenied:
                // Nothing wrong with the file: it is ours to keep, and saving over it would lose it.
                saveBlocked = $"'{path}' cannot be read (permission denied) and is left as it is";
                blockedAs = SaveFailure.NoPermission;
                Log.Warning($"Preferences file '{path}' cannot be read: permission denied; it is left where it is, this run starts from defaults and will not save over it.");
                return;
            case FileReadStatus.Ok:
                break;
            default:
                // Unusable: keep it out of the way of the next save, which would otherwise write over it.
                SetAsideOrBlock(path, "it " + problem);
                return;
        }
        var read = new PreferenceFile();
        try
        {
            problem = SafeFile.TextProblem(bytes!) is { } damage ? "it " + damage : PreferenceFile.Parse(bytes!, read);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or JsonException or DecoderFallbackException)
        {
            problem = "text that is not valid: " + e.Message;
        }
        if (problem is null)
        {
            file = read;
            file.Format = Math.Max(PreferenceFile.FormatVersion, file.Format);
            if (read.Dropped.Count > 0) Salvaged(path, bytes!, read.Dropped);
            return;
        }
        SetAsideOrBlock(path, problem);
    }

    /// <summary>Says which entries were dropped, and keeps the file as it was beside it for a person to look at.</summary>
    private static void Salvaged(string path, byte[] original, List<(string Entry, string Reason)> dropped)
    {
        string kept = SafeFile.KeepCopy(path, original) is { } copy
            ? $"the file as it was is kept as '{Path.GetFileName(copy)}'"
            : "a copy of the file as it was could not be kept";
        foreach (var (entry, reason) in dropped)
            Log.Warning($"Preferences file '{path}': {entry} dropped ({reason}); every other entry is kept and {kept}.");
    }

    private void SetAsideOrBlock(string path, string problem)
    {
        if (!SetAside(path, problem))
            saveBlocked = $"the damaged '{path}' could not be moved aside and is kept as it is";
    }

    /// <summary>Moves a damaged file out of the way; false when it stays where the next save would write.</summary>
    private static bool SetAside(string path, string problem)
    {
        if (SafeFile.SetAside(path, out string? error) is { } target)
        {
            Log.Warning($"Preferences file '{path}' is damaged ({problem}); moved it to '{Path.GetFileName(target)}' and started from defaults.");
            return true;
        }
        Log.Warning($"Preferences file '{path}' is damaged ({problem}) and could not be moved aside ({error}); started from defaults.");
        return false;
    }
}
