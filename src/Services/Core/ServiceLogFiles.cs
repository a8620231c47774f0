/*
 * Turns service records and free-form field lists into single-line JSON and appends them to one
 * file per name. The constructor first renames the files left in the folder, then Write and
 * WriteLine fetch a lazily opened writer from WriterFor, serialize through WriteValue and flush.
 * Both share one byte buffer and the writer table without a lock, so calls must not overlap. A
 * null writer in that table marks a name whose file is given up for the run, and later lines for
 * it return early.
 */
using System.Text;
using System.Text.Json;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// Writes each service's calls and events as JSON lines to <c>services/&lt;service&gt;.jsonl</c> in the data
/// folder, one object a line: <c>t</c>, <c>service</c>, <c>kind</c>, <c>name</c> and the parameters.
/// Each run starts its files afresh and keeps the previous run's as <c>&lt;service&gt;.1.jsonl</c>; a file
/// stops at <see cref="MaxBytesPerFile"/> (so a service's logs take at most twice that), and no line is
/// written while the disk has less than its reserve free, which saved progress needs more. A file that
/// cannot be written is said once and the run goes on with the in-memory feed only.
/// </summary>
internal sealed class ServiceLogFiles : IDisposable
{
    /// <summary>
    /// Null when no data folder was given; Write and WriteLine then return at once and nothing
    /// touches the disk.
    /// </summary>
    private readonly string? folder;
    /// <summary>The most one service's file of one run holds.</summary>
    public const long MaxBytesPerFile = 1024 * 1024;

    /// <summary>
    /// Three states per name: no entry means not opened yet, a writer means open, and null means
    /// failed or full, which is not retried.
    /// </summary>
    private readonly Dictionary<string, StreamWriter?> writers = new();
    /// <summary>
    /// Bytes counted by Write for each service in this run; a missing entry counts as zero, which
    /// fits because the file is opened empty.
    /// </summary>
    private readonly Dictionary<string, long> sizes = new();
    private readonly ArrayBufferWriterLite buffer = new();
    /// <summary>
    /// Keeps the low-space warning to one per shortage: set when a line is skipped, cleared by the
    /// next line that finds room.
    /// </summary>
    private bool stoppedForSpace;

    /// <summary>The free space the files leave on the disk of the data folder.</summary>
    internal DiskReserve? Reserve { get; }

    public ServiceLogFiles(string? dataFolder)
    {
        folder = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, "services");
        Reserve = folder is null ? null : new DiskReserve(folder);
        // Must run before any writer opens, since WriterFor empties an existing file of the same
        // name.
        SetPreviousRunAside();
    }

    /// <summary>Every current file becomes the previous run's, so a service this run never calls leaves no stale file looking current.</summary>
    private void SetPreviousRunAside()
    {
        if (folder is null) return;
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var path in Directory.GetFiles(folder, "*.jsonl"))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                // Files already set aside also match the pattern; without this skip, "ads.1.jsonl"
                // would be moved on to "ads.1.1.jsonl" instead of being overwritten by the newer
                // "ads.jsonl".
                if (name.EndsWith(".1", StringComparison.Ordinal)) continue;
                File.Move(path, Path.Combine(folder, name + ".1.jsonl"), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One failed move ends the loop, so files not yet reached keep their names and are
            // emptied when their service first writes.
            Log.Warning($"Service logs in '{folder}' cannot be set aside ({e.Message}); this run's lines replace them.");
        }
    }

    public string? Folder => folder;

    public void Write(ServiceRecord r)
    {
        if (folder is null) return;
        var w = WriterFor(r.Service);
        if (w is null) return;
        string json = ToJson(r);
        long bytes = Encoding.UTF8.GetByteCount(json) + 1;
        // Low space leaves the writer open, unlike the size limit and write errors below, so
        // logging resumes once space is free again.
        if (!Reserve!.HasRoomFor(bytes))
        {
            if (!stoppedForSpace) Log.Warning($"Less than {Reserve.ReserveBytes / 1024} KB is free on the disk of '{folder}': the service logs stop writing there, to leave the space to saved progress; their lines stay in memory only.");
            stoppedForSpace = true;
            return;
        }
        stoppedForSpace = false;
        long size = sizes.GetValueOrDefault(r.Service) + bytes;
        // The line that would cross the limit is dropped whole, so the file ends on a complete
        // object: with 1,048,500 bytes counted, a 100-byte line gives 1,048,600, above 1,048,576,
        // and the file is closed.
        if (size > MaxBytesPerFile)
        {
            writers[r.Service] = null;
            w.Dispose();
            Log.Warning($"Service log '{Path.Combine(folder, r.Service + ".jsonl")}' reached its {MaxBytesPerFile / (1024 * 1024)} MB for this run; its further lines stay in memory only.");
            return;
        }
        sizes[r.Service] = size;
        try
        {
            w.WriteLine(json);
            // Flushing after each line hands it to the operating system, so lines already written
            // survive a crash of the process.
            w.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            writers[r.Service] = null;
            Log.Warning($"Service log '{Path.Combine(folder, r.Service + ".jsonl")}' cannot be written ({e.Message}); its lines stay in memory only.");
        }
    }

    /// <summary>Writes one JSON object with exactly these fields to <c>services/&lt;file&gt;.jsonl</c> (a log that is no service's calls).</summary>
    public void WriteLine(string file, IReadOnlyList<(string Key, object? Value)> fields)
    {
        if (folder is null) return;
        var w = WriterFor(file);
        if (w is null) return;
        buffer.Clear();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            foreach (var (k, v) in fields)
            {
                j.WritePropertyName(k);
                WriteValue(j, v, 0);
            }
            j.WriteEndObject();
        }
        try
        {
            // Read only after the JSON writer is disposed, because disposal is what pushes its
            // last bytes into the buffer.
            w.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
            w.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            writers[file] = null;
            Log.Warning($"Service log '{Path.Combine(folder, file + ".jsonl")}' cannot be written ({e.Message}); its lines stay in memory only.");
        }
    }

    private StreamWriter? WriterFor(string service)
    {
        // A stored null is returned as well, which limits a file that cannot be opened to one
        // attempt and one warning.
        if (writers.TryGetValue(service, out var w)) return w;
        string path = Path.Combine(folder!, service + ".jsonl");
        try
        {
            Directory.CreateDirectory(folder!);
            // Create empties whatever is there, FileShare.Read lets other programs read the log
            // during the run, and the encoding omits the byte order mark so the first line is
            // plain JSON.
            w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            w = null;
            Log.Warning($"Service log '{path}' cannot be opened ({e.Message}); its lines stay in memory only.");
        }
        writers[service] = w;
        return w;
    }

    /// <summary>
    /// Builds the object in the shared buffer and returns a string copy, so the next call may reuse
    /// the buffer. The default writer options neither indent nor leave raw line breaks in strings,
    /// which keeps each record on one line.
    /// </summary>
    public string ToJson(ServiceRecord r)
    {
        buffer.Clear();
        using (var j = new Utf8JsonWriter(buffer))
        {
            j.WriteStartObject();
            j.WriteNumber("t", Math.Round(r.T, 4));
            j.WriteString("service", r.Service);
            j.WriteString("kind", r.Kind == ServiceRecordKind.Call ? "call" : "event");
            j.WriteString("name", r.Name);
            foreach (var (k, v) in r.Parameters)
            {
                // A parameter named like one of the four fixed fields gets an underscore, so
                // "name" becomes "_name" and the object has no duplicate of that field.
                if (k is "t" or "service" or "kind" or "name") j.WritePropertyName("_" + k);
                else j.WritePropertyName(k);
                WriteValue(j, v, 0);
            }
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Picks the JSON form by runtime type, and the order of cases matters: strings and
    /// dictionaries are enumerable too, so they must come before the list case. Containers open at
    /// depths 0 to 3; a deeper one falls to the default case as plain text, which also ends the
    /// recursion for a collection that contains itself.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter j, object? v, int depth)
    {
        switch (v)
        {
            case null: j.WriteNullValue(); break;
            case string s: j.WriteStringValue(s); break;
            case bool b: j.WriteBooleanValue(b); break;
            case int i: j.WriteNumberValue(i); break;
            case long l: j.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): j.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): j.WriteNumberValue(d); break;
            // Only NaN and the infinities get here; JSON has no number for them and the writer
            // would throw, so they become strings such as "NaN".
            case float or double: j.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Enum e: j.WriteStringValue(e.ToString()); break;
            case DateTime dt: j.WriteStringValue(dt.ToString("O", System.Globalization.CultureInfo.InvariantCulture)); break;
            case TimeSpan ts: j.WriteNumberValue(ts.TotalSeconds); break;
            case System.Collections.IDictionary dict when depth < 4:
                j.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in dict)
                {
                    j.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(j, e.Value, depth + 1);
                }
                j.WriteEndObject();
                break;
            case System.Collections.IEnumerable list when depth < 4:
                j.WriteStartArray();
                foreach (var item in list) WriteValue(j, item, depth + 1);
                j.WriteEndArray();
                break;
            default: j.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Closes each open writer, and an IOException from one does not keep the others from closing.
    /// Write nothing afterwards: with the table cleared, WriterFor would open the file anew and
    /// empty it.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in writers.Values)
        {
            try { w?.Dispose(); }
            catch (IOException) { }
        }
        writers.Clear();
    }

    /// <summary>A reusable growable byte buffer for the JSON writer.</summary>
    private sealed class ArrayBufferWriterLite : System.Buffers.IBufferWriter<byte>
    {
        private byte[] data = new byte[1024];
        private int written;

        public ReadOnlySpan<byte> WrittenSpan => data.AsSpan(0, written);

        /// <summary>
        /// Only resets the length; the array is kept for reuse, so a span taken earlier is
        /// overwritten by the next line.
        /// </summary>
        public void Clear() => written = 0;

        public void Advance(int count) => written += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return data.AsMemory(written);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            Ensure(sizeHint);
            return data.AsSpan(written);
        }

        /// <summary>
        /// Guarantees at least hint free bytes after the written part, reading zero as 256. With
        /// 1,000 of 1,024 bytes used and hint 0, 24 are free, so the array grows to the larger of
        /// 2,048 and 1,256. Resizing copies the written bytes to a new array, so memory handed out
        /// before is stale.
        /// </summary>
        private void Ensure(int hint)
        {
            if (hint < 1) hint = 256;
            if (data.Length - written >= hint) return;
            Array.Resize(ref data, Math.Max(data.Length * 2, written + hint));
        }
    }
}
