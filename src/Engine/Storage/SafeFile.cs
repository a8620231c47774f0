using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mirrorspear.Engine;

/// <summary>How a read of a file the app takes in ended.</summary>
public enum FileReadStatus
{
    Ok,
    /// <summary>There is no such file (a dangling link included).</summary>
    Missing,
    /// <summary>The file is there but may not be read; it is not damaged and must not be replaced.</summary>
    PermissionDenied,
    /// <summary>Not a regular file, too large, empty, not UTF-8 or holding a lone surrogate: its content cannot be used.</summary>
    Damaged,
    /// <summary>The system failed the read (an I/O error).</summary>
    Unreadable,
}

/// <summary>What a read gave: the text when <see cref="Status"/> is Ok, else the reason in words.</summary>
public readonly record struct FileText(FileReadStatus Status, string? Text, string? Problem)
{
    public bool Ok => Status == FileReadStatus.Ok;
}

/// <summary>A file that was refused as damaged; an <see cref="IOException"/> so callers that catch read failures catch it too.</summary>
public sealed class DamagedFileException(string path, string reason) : IOException($"'{path}' {reason}")
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// The one way the app reads a file it takes in (preferences, settings, state files, levels, content
/// documents). It opens regular files only: a FIFO, a device or a folder is refused at once, and the
/// open never waits on a FIFO's writer. It counts the bytes it reads and stops past the cap, as the size
/// a file system reports can be 0 for an endless device. Text must be UTF-8 (a leading byte-order mark is
/// dropped) and, as every such file is JSON, an escaped lone surrogate ("\ud800") is damage too: the JSON
/// reader would otherwise fail later, when a string is taken out, far from the file's name.
/// </summary>
public static partial class SafeFile
{
    /// <summary>The cap of a settings or progress file: they hold a few kilobytes.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Reads <paramref name="path"/> as JSON text of at most <paramref name="maxBytes"/> bytes; never throws for what the file holds or is.</summary>
    public static FileText ReadText(string path, long maxBytes = DefaultMaxBytes)
    {
        var raw = ReadBytes(path, maxBytes, out var status, out string? problem);
        if (raw is null) return new FileText(status, null, problem);
        if (TextProblem(raw) is { } damage) return new FileText(FileReadStatus.Damaged, null, damage);
        int skip = HasBom(raw) ? 3 : 0;
        return new FileText(FileReadStatus.Ok, System.Text.Encoding.UTF8.GetString(raw, skip, raw.Length - skip), null);
    }

    /// <summary>
    /// As <see cref="ReadText"/>, for callers written around <see cref="File.ReadAllText(string)"/>: a missing file
    /// throws <see cref="FileNotFoundException"/>, a refused one <see cref="DamagedFileException"/>, a denied
    /// one <see cref="UnauthorizedAccessException"/>, any other failure <see cref="IOException"/>.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var r = ReadText(path, maxBytes);
        return r.Status switch
        {
            FileReadStatus.Ok => r.Text!,
            FileReadStatus.Missing => throw new FileNotFoundException($"'{path}' {r.Problem}", path),
            FileReadStatus.PermissionDenied => throw new UnauthorizedAccessException($"'{path}' {r.Problem}"),
            FileReadStatus.Damaged => throw new DamagedFileException(path, r.Problem!),
            _ => throw new IOException($"'{path}' {r.Problem}"),
        };
    }

    /// <summary>
    /// The file's bytes (at most <paramref name="maxBytes"/>), or null with the status and the reason. The
    /// reasons read after the file's name: "is a FIFO, not a regular file".
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out FileReadStatus status, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        SafeFileHandle? handle = null;
        try
        {
            if (!OpenRegular(path, out handle, out status, out problem)) return null;
            var into = new MemoryStream();
            var buffer = new byte[81920];
            long offset = 0;
            while (true)
            {
                int want = (int)Math.Min(buffer.Length, maxBytes + 1 - offset);
                if (want <= 0) break;
                int n = RandomAccess.Read(handle!, buffer.AsSpan(0, want), offset);
                if (n <= 0) break;
                into.Write(buffer, 0, n);
                offset += n;
            }
            if (offset > maxBytes)
            {
                status = FileReadStatus.Damaged;
                problem = $"is larger than the {Size(maxBytes)} it may hold";
                return null;
            }
            if (offset == 0)
            {
                status = FileReadStatus.Damaged;
                problem = "is empty";
                return null;
            }
            status = FileReadStatus.Ok;
            problem = null;
            return into.ToArray();
        }
        catch (UnauthorizedAccessException)
        {
            status = FileReadStatus.PermissionDenied;
            problem = "cannot be read: permission denied";
            return null;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            status = FileReadStatus.Unreadable;
            problem = "cannot be read: " + e.Message;
            return null;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// Moves a damaged file (or whatever stands at its name) to "<c>NAME.damaged-&lt;time&gt;</c>" beside it;
    /// the new name, or null when it could not be moved (<paramref name="error"/> says why). A name already
    /// taken gets a number added, so an earlier damaged copy is never overwritten.
    /// </summary>
    public static string? SetAside(string path, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 1; n < 1000 && (Path.Exists(target) || IsLink(target)); n++)
            target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // The entry itself moves, whatever it is (a link stays a link, a folder a folder).
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                if (rename(path, target) == 0) { error = null; return target; }
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 2) { error = null; return target; } // gone meanwhile: nothing left in the way
                error = Marshal.GetPInvokeErrorMessage(errno);
                return null;
            }
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            error = null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return Path.Exists(path) ? null : target;
        }
    }

    /// <summary>Copies <paramref name="path"/> to "<c>NAME.original-&lt;time&gt;</c>" beside it; the copy's name, or null when it could not be made.</summary>
    public static string? KeepCopy(string path, byte[] bytes)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".original-" + stamp;
        for (int n = 1; n < 1000; n++)
        {
            try
            {
                using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                target = path + ".original-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    private static bool HasBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF;

    /// <summary>What is wrong with the bytes as JSON text, or null.</summary>
    internal static string? TextProblem(byte[] raw)
    {
        ReadOnlySpan<byte> text = raw;
        if (HasBom(raw)) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            int at = FirstInvalidUtf8(text);
            return $"holds bytes that are not UTF-8 text (at byte {at + 1})";
        }
        return LoneSurrogateEscape(text);
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        int at = 0;
        while (at < text.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return at;
    }

    /// <summary>
    /// Finds a "\uD800"-style escape that is not half of a pair. Escapes are walked in pairs of characters,
    /// so an escaped backslash ("\\ud800", which is text) is not taken for one.
    /// </summary>
    internal static string? LoneSurrogateEscape(ReadOnlySpan<byte> text)
    {
        int line = 1;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            if (c == (byte)'\n') { line++; continue; }
            if (c != (byte)'\\' || i + 1 >= text.Length) continue;
            if (text[i + 1] != (byte)'u' || !Hex4(text, i + 2, out int unit)) { i++; continue; }
            if (unit is >= 0xD800 and <= 0xDBFF)
            {
                if (i + 7 < text.Length && text[i + 6] == (byte)'\\' && text[i + 7] == (byte)'u' && Hex4(text, i + 8, out int low) && low is >= 0xDC00 and <= 0xDFFF)
                {
                    i += 11;
                    continue;
                }
                return $"holds a lone surrogate escape \\u{unit:x4} on line {line}";
            }
            if (unit is >= 0xDC00 and <= 0xDFFF) return $"holds a lone surrogate escape \\u{unit:x4} on line {line}";
            i += 5;
        }
        return null;
    }

    private static bool Hex4(ReadOnlySpan<byte> text, int at, out int value)
    {
        value = 0;
        if (at + 4 > text.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(text[at + k]);
            if (d < 0) return false;
            value = value << 4 | d;
        }
        return true;
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
