using System.Globalization;
using System.Text.Json;

namespace Mirrorspear.Engine;

internal enum PreferenceKind : byte { Int, Float, String }

/// <summary>One stored value with its type.</summary>
internal readonly struct PreferenceValue(PreferenceKind kind, int i, float f, string? s)
{
    public readonly PreferenceKind Kind = kind;
    public readonly int Int = i;
    public readonly float Float = f;
    public readonly string? String = s;
}

/// <summary>
/// What <c>prefs.json</c> holds and how it is written: the values this build knows, and, kept as they
/// came, what a newer build wrote beside them (members at the top and in entries, value types and entry
/// shapes unknown here), so the next save writes them back unchanged.
/// </summary>
internal sealed class PreferenceFile
{
    public const int FormatVersion = 1;

    public int Format = FormatVersion;
    public readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<(string Name, string Json)>> EntryExtras = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> KeptEntries = new(StringComparer.Ordinal);
    public readonly List<string> KeptKeyless = [];
    public readonly List<(string Name, string Json)> TopExtras = [];

    /// <summary>Entries of this build's format that did not read well: "entry 'KEY'" or "entry N", and why.</summary>
    public readonly List<(string Entry, string Reason)> Dropped = [];


    // File shape: {"format":1,"entries":[{"key":"coins","int":5},{"key":"volume","float":0.7},{"key":"name","string":"x"}]}
    // Text that is not valid UTF-16 (a lone surrogate) goes as base64 of its UTF-16 code units under "key16"/"string16".

    public byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            foreach (var (name, json) in TopExtras)
            {
                w.WritePropertyName(name);
                w.WriteRawValue(json, skipInputValidation: true);
            }
            w.WriteStartArray("entries");
            foreach (var (key, v) in Values)
            {
                w.WriteStartObject();
                WriteText(w, "key", key);
                if (EntryExtras.TryGetValue(key, out var extras))
                    foreach (var (name, json) in extras)
                    {
                        w.WritePropertyName(name);
                        w.WriteRawValue(json, skipInputValidation: true);
                    }
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber("int", v.Int); break;
                    case PreferenceKind.Float:
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: WriteText(w, "string", v.String!); break;
                }
                w.WriteEndObject();
            }
            foreach (var json in KeptEntries.Values) w.WriteRawValue(json, skipInputValidation: true);
            foreach (var json in KeptKeyless) w.WriteRawValue(json, skipInputValidation: true);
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

    /// <summary>
    /// Reads a file into <paramref name="into"/>; returns what is wrong with the file as a whole, or null.
    /// An entry that does not read well is dropped into <see cref="Dropped"/> and the others are kept: one
    /// bad coin count must not cost the player the level reached and the spears bought.
    /// </summary>
    public static string? Parse(byte[] bytes, PreferenceFile into)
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
                    if (newer) into.KeptKeyless.Add(e.GetRawText());
                    else into.Dropped.Add((EntryName(e, index), problem));
                }
                index++;
            }
        }
        return null;
    }

    private static string? ParseEntry(JsonElement e, PreferenceFile into)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not an object";
        string? key = null;
        PreferenceValue? value = null;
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
                    if (IntProblem(p.Value, out int i) is { } bad) return bad;
                    value = new PreferenceValue(PreferenceKind.Int, i, 0f, null);
                    break;
                case "float":
                    if (value is not null) return "two values";
                    if (!TryReadFloat(p.Value, out float f)) return $"the float value {Shown(p.Value)} is not a number a float holds";
                    value = new PreferenceValue(PreferenceKind.Float, 0, f, null);
                    break;
                case "string":
                case "string16":
                    if (value is not null) return "two values";
                    string? s = ReadText(p);
                    if (s is null) return "the string value is not text";
                    value = new PreferenceValue(PreferenceKind.String, 0, 0f, s);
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

    private static string? IntProblem(JsonElement v, out int i)
    {
        i = 0;
        if (v.ValueKind != JsonValueKind.Number) return $"the int value {Shown(v)} is not a number";
        if (v.TryGetInt32(out i)) return null;
        if (v.TryGetInt64(out _) || (v.TryGetDouble(out double d) && Math.Abs(d) >= int.MaxValue && d == Math.Floor(d)))
            return $"the int value {Shown(v)} is beyond the 32-bit integer range";
        return $"the int value {Shown(v)} is not a whole number";
    }

    /// <summary>A value as the warning shows it: short, whatever the file holds.</summary>
    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>The entry's key for a warning when it has one that reads, else its place in the list.</summary>
    private static string EntryName(JsonElement e, int index)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
            return "entry '" + k.GetString() + "'";
        return "entry " + index.ToString(CultureInfo.InvariantCulture);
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
