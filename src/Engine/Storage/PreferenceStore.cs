using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mirrorspear.Engine;

/// <summary>
/// The persistent key-value store of one engine: integers, floats and strings, each keeping its type.
/// It lives in memory and reaches the disk only on <see cref="Save"/> (and on quit and shutdown). A save
/// writes a temporary file beside the store, flushes it to the disk and renames it over the old file,
/// so a crash at any moment leaves either the previous save or the new one, never half of either; then
/// it flushes the folder too (where the system allows), so a power cut cannot undo a finished save.
/// A damaged file (not JSON, not UTF-8, wrong shapes, larger than <see cref="MaxFileBytes"/>) is set
/// aside under a new name and play goes on from defaults. A file this build cannot read for lack of
/// permission stays where it is and is never saved over. What a newer build wrote (a higher format
/// number, members or value types unknown here) is kept: the keys this build knows are read, and the
/// rest is written back unchanged by the next save.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>Files above this size are refused as damaged: a store of settings and progress is a few kilobytes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Value(Kind kind, int i, float f, string? s)
    {
        public readonly Kind Kind = kind;
        public readonly int Int = i;
        public readonly float Float = f;
        public readonly string? String = s;
    }

    private readonly object gate = new();
    private readonly string folder;
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private bool loaded;
    private bool dirty;
    private string? saveBlocked; // why the file on disk must not be saved over (damaged in place, unreadable)

    // What a newer build wrote and this one does not understand, written back as it came.
    private int formatSeen = FormatVersion;
    private readonly List<(string Name, string Json)> topExtras = [];
    private readonly Dictionary<string, List<(string Name, string Json)>> entryExtras = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> keptEntries = new(StringComparer.Ordinal);
    private readonly List<string> keptKeylessEntries = [];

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
        lock (gate) return Find(key, Kind.Int, out var v) ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Find(key, Kind.Float, out var v) ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Find(key, Kind.String, out var v) ? v.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return values.ContainsKey(key) || keptEntries.ContainsKey(key);
        }
    }

    // ---- writes: in memory until Save ----

    public void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Put(key, new Value(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            entryExtras.Remove(key);
            if (values.Remove(key) | keptEntries.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (values.Count > 0 || keptEntries.Count > 0 || keptKeylessEntries.Count > 0) dirty = true;
            values.Clear();
            entryExtras.Clear();
            keptEntries.Clear();
            keptKeylessEntries.Clear();
        }
    }

    private bool Find(string key, Kind kind, out Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return values.TryGetValue(key, out v) && v.Kind == kind;
    }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            values[key] = v;
            // Members a newer build kept beside the old value may describe it: they go with it.
            entryExtras.Remove(key);
            keptEntries.Remove(key);
            dirty = true;
        }
    }

    // ---- disk ----

    /// <summary>Writes every value to the disk. Failures are logged (the values stay in memory); returns whether the file was written.</summary>
    public bool Save()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (saveBlocked is not null)
            {
                Log.Warning($"Preferences were not saved: {saveBlocked}.");
                return false;
            }
            byte[] bytes = Serialize();
            string temp = tempPath;
            try
            {
                Directory.CreateDirectory(folder);
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                beforeReplace?.Invoke(temp);
                File.Move(temp, filePath, overwrite: true);
                flushFolder(folder);
                dirty = false;
                return true;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Warning($"Preferences could not be saved to '{filePath}': permission denied ({e.Message})");
                return false;
            }
            catch (Exception e)
            {
                Log.Warning($"Preferences could not be saved to '{filePath}': {e.Message}");
                return false;
            }
        }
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
                Log.Warning($"Preferences file '{path}' cannot be read: permission denied; it is left where it is, this run starts from defaults and will not save over it.");
                return;
            case FileReadStatus.Ok:
                break;
            default:
                // Unusable: keep it out of the way of the next save, which would otherwise write over it.
                SetAsideOrBlock(path, "it " + problem);
                return;
        }
        var loadedFile = new LoadedFile();
        try
        {
            problem = SafeFile.TextProblem(bytes!) is { } damage ? "it " + damage : Parse(bytes!, loadedFile);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or JsonException or DecoderFallbackException)
        {
            problem = "text that is not valid: " + e.Message;
        }
        if (problem is null)
        {
            foreach (var kv in loadedFile.Values) values[kv.Key] = kv.Value;
            foreach (var kv in loadedFile.EntryExtras) entryExtras[kv.Key] = kv.Value;
            foreach (var kv in loadedFile.KeptEntries) keptEntries[kv.Key] = kv.Value;
            keptKeylessEntries.AddRange(loadedFile.KeptKeyless);
            topExtras.AddRange(loadedFile.TopExtras);
            formatSeen = Math.Max(FormatVersion, loadedFile.Format);
            return;
        }
        SetAsideOrBlock(path, problem);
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

    // File shape: {"format":1,"entries":[{"key":"coins","int":5},{"key":"volume","float":0.7},{"key":"name","string":"x"}]}
    // Text that is not valid UTF-16 (a lone surrogate) goes as base64 of its UTF-16 code units under "key16"/"string16".

    private byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", formatSeen);
            foreach (var (name, json) in topExtras)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteStartArray("entries");
            foreach (var (key, v) in values)
            {
                w.WriteStartObject();
                WriteText(w, "key", key);
                if (entryExtras.TryGetValue(key, out var extras))
                    foreach (var (name, json) in extras)
                    {
                        w.WritePropertyName(name);
                        w.WriteRawValue(json, skipInputValidation: true);
                    }
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: WriteText(w, "string", v.String!); break;
                }
                w.WriteEndObject();
            }
            foreach (var json in keptEntries.Values) w.WriteRawValue(json, skipInputValidation: true);
            foreach (var json in keptKeylessEntries) w.WriteRawValue(json, skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteText(Utf8JsonWriter w, string name, string s)
    {
        if (IsValidUtf16(s)) w.WriteString(name, s);
        else w.WriteString(name + "16", Convert.ToBase64String(CodeUnits(s)));
    }

    private static byte[] CodeUnits(string s)
    {
        var raw = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++)
        {
            raw[2 * i] = (byte)s[i];
            raw[2 * i + 1] = (byte)(s[i] >> 8);
        }
        return raw;
    }

    private static string FromCodeUnits(byte[] raw)
    {
        var chars = new char[raw.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(raw[2 * i] | raw[2 * i + 1] << 8);
        return new string(chars);
    }

    private static bool IsValidUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    private sealed class LoadedFile
    {
        public int Format;
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<(string, string)>> EntryExtras = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> KeptEntries = new(StringComparer.Ordinal);
        public readonly List<string> KeptKeyless = [];
        public readonly List<(string, string)> TopExtras = [];
    }

    /// <summary>Reads the whole file or nothing; returns what is wrong, or null.</summary>
    private static string? Parse(byte[] bytes, LoadedFile into)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..]; // a byte-order mark from an editor
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (!root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int version))
                return "no format number";
            if (version < FormatVersion) return $"unknown format {version}";
            bool newer = version > FormatVersion;
            into.Format = version;
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
                return "no list of entries";
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("format" or "entries")) into.TopExtras.Add((p.Name, p.Value.GetRawText()));
            int index = 0;
            foreach (var e in entries.EnumerateArray())
            {
                string? problem = ParseEntry(e, into);
                if (problem is not null)
                {
                    // A newer build may shape entries its own way: keep what this one cannot read.
                    if (!newer) return $"entry {index}: {problem}";
                    into.KeptKeyless.Add(e.GetRawText());
                }
                index++;
            }
        }
        return null;
    }

    private static string? ParseEntry(JsonElement e, LoadedFile into)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        string? key = null;
        Value? value = null;
        List<(string, string)>? extras = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "key":
                case "key16":
                    if (key is not null) return "two keys";
                    key = ReadText(p);
                    if (key is null) return "the key is not text";
                    break;
                case "int":
                    if (value is not null) return "two values";
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return "the int value is not a 32-bit integer";
                    value = new Value(Kind.Int, i, 0f, null);
                    break;
                case "float":
                    if (value is not null) return "two values";
                    if (!TryReadFloat(p.Value, out float f)) return "the float value is not a number";
                    value = new Value(Kind.Float, 0, f, null);
                    break;
                case "string":
                case "string16":
                    if (value is not null) return "two values";
                    string? s = ReadText(p);
                    if (s is null) return "the string value is not text";
                    value = new Value(Kind.String, 0, 0f, s);
                    break;
                default:
                    // A member of a newer build (a new value type, a note beside the value): kept as written.
                    (extras ??= []).Add((p.Name, p.Value.GetRawText()));
                    break;
            }
        }
        if (key is null) return "no key";
        if (into.Values.ContainsKey(key) || into.KeptEntries.ContainsKey(key)) return "a key appears twice";
        if (value is not { } v)
        {
            if (extras is null) return "no value";
            into.KeptEntries[key] = e.GetRawText(); // a value of a type this build does not know
            return null;
        }
        into.Values[key] = v;
        if (extras is not null) into.EntryExtras[key] = extras;
        return null;
    }

    private static string? ReadText(JsonProperty p)
    {
        if (p.Value.ValueKind != JsonValueKind.String) return null;
        string s = p.Value.GetString()!;
        if (!p.Name.EndsWith("16", StringComparison.Ordinal)) return s;
        try
        {
            byte[] raw = Convert.FromBase64String(s);
            return raw.Length % 2 == 0 ? FromCodeUnits(raw) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0f;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetDouble(out double d)) return false;
            f = (float)d;
            return float.IsFinite(f);
        }
        if (v.ValueKind != JsonValueKind.String) return false;
        string s = v.GetString()!;
        if (s is "NaN") { f = float.NaN; return true; }
        if (s is "Infinity") { f = float.PositiveInfinity; return true; }
        if (s is "-Infinity") { f = float.NegativeInfinity; return true; }
        return false;
    }
}
