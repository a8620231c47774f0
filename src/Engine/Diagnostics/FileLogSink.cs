using System.Globalization;
using System.Text;

namespace Mirrorspear.Engine;

/// <summary>
/// Writes log lines to <c>logs/mirrorspear.log</c> in the data folder, one line per entry with a UTC time
/// stamp and the level, flushed to the operating system after every line so a crash loses nothing that
/// was logged. When the file would pass <see cref="MaxBytes"/> it rolls: <c>.1</c> is the newest old
/// file, <c>.3</c> the oldest, and older ones go, so the log takes at most <see cref="TotalCapBytes"/>
/// (4 MB by default). Before each line it checks the disk keeps its <see cref="Reserve"/> free: when not,
/// it stops writing to the disk (saying so once) and goes on when space comes back, as saved progress
/// needs that space more than the log. Never throws: a line that cannot be written is dropped and the
/// file is opened again for the next one.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private FileStream? stream;
    private long size;
    private bool disposed;
    private readonly StringBuilder line = new(256);
    private byte[] buffer = new byte[1024];
    private readonly Encoder encoder = Utf8.GetEncoder();

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int Keep { get; }
    public LogLevel Minimum { get; set; }

    /// <summary>Lines that could not be written (full disk, removed folder, the reserve reached).</summary>
    public int DroppedLines { get; private set; }

    /// <summary>The most the log and its rolled files take together.</summary>
    public long TotalCapBytes => MaxBytes * (Keep + 1);

    /// <summary>The free space lines leave on the disk.</summary>
    public DiskReserve Reserve { get; }

    /// <summary>True while lines stay off the disk to keep its reserve free.</summary>
    public bool StoppedForSpace { get; private set; }

    public FileLogSink(string dataPath, LogLevel minimum = LogLevel.Info, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256L);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        FilePath = Path.Combine(dataPath, "logs", "mirrorspear.log");
        MaxBytes = maxBytes;
        Keep = keep;
        Minimum = minimum;
        Reserve = new DiskReserve(Path.GetDirectoryName(FilePath)!);
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        lock (gate)
        {
            if (disposed) return;
            try
            {
                int n = Format(entry);
                if (!Reserve.HasRoomFor(n))
                {
                    DroppedLines++;
                    if (!StoppedForSpace)
                    {
                        StoppedForSpace = true;
                        Log.Defer(LogLevel.Warning, $"Less than {Reserve.ReserveBytes / 1024} KB is free on the disk of '{FilePath}': the log stops writing there, to leave the space to saved progress; lines go to the console only.");
                    }
                    return;
                }
                if (StoppedForSpace)
                {
                    StoppedForSpace = false;
                    Log.Defer(LogLevel.Info, $"The disk of '{FilePath}' has room again: the log goes on ({DroppedLines} line(s) were not written).");
                }
                if (stream is null && !Open()) { DroppedLines++; return; }
                if (size > 0 && size + n > MaxBytes)
                {
                    Roll();
                    if (!Open()) { DroppedLines++; return; }
                }
                stream!.Write(buffer, 0, n);
                stream.Flush();
                size += n;
            }
            catch
            {
                // Never let logging break the caller; try a fresh file next time.
                DroppedLines++;
                CloseQuietly();
            }
        }
    }

    private int Format(in LogEntry e)
    {
        line.Clear();
        line.Append(e.Utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        line.Append(e.Level switch { LogLevel.Warning => " WARN  ", LogLevel.Error => " ERROR ", _ => " INFO  " });
        // Continuation lines of a multi-line message (stack traces) are indented so each entry starts at a time stamp.
        string m = e.Message ?? "";
        for (int i = 0; i < m.Length; i++)
        {
            char c = m[i];
            if (c == '\r') continue;
            line.Append(c);
            if (c == '\n') line.Append("    ");
        }
        line.Append('\n');
        int max = Utf8.GetMaxByteCount(line.Length);
        if (buffer.Length < max) buffer = new byte[Math.Max(max, buffer.Length * 2)];
        // One encoder across the pieces: a surrogate pair split between two of them still encodes as one character.
        encoder.Reset();
        int written = 0, left = line.Length;
        foreach (var chunk in line.GetChunks())
        {
            left -= chunk.Length;
            written += encoder.GetBytes(chunk.Span, buffer.AsSpan(written), flush: left == 0);
        }
        return written;
    }

    private bool Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            size = stream.Length;
            return true;
        }
        catch
        {
            stream = null;
            return false;
        }
    }

    private void Roll()
    {
        CloseQuietly();
        try
        {
            if (Keep == 0)
            {
                File.Delete(FilePath);
                return;
            }
            string oldest = FilePath + "." + Keep.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = Keep - 1; i >= 1; i--)
            {
                string from = FilePath + "." + i.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(from)) File.Move(from, FilePath + "." + (i + 1).ToString(CultureInfo.InvariantCulture));
            }
            File.Move(FilePath, FilePath + ".1");
        }
        catch
        {
            // A roll that fails leaves the current file growing; that beats losing lines.
        }
    }

    private void CloseQuietly()
    {
        try { stream?.Dispose(); }
        catch { /* already broken */ }
        stream = null;
        size = 0;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseQuietly();
        }
    }
}
