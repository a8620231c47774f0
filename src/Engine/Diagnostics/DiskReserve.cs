namespace Mirrorspear.Engine;

/// <summary>
/// Keeps logs out of the last of a disk's space, which saved progress needs more. A writer asks before
/// each write; the free space is measured again after every <see cref="MeasureEveryBytes"/> written (a
/// system call per line would cost more than the line), and what was written since counts against the
/// last figure, so a burst of lines cannot run past the reserve between two measures.
/// </summary>
public sealed class DiskReserve
{
    /// <summary>What logs leave free on the disk of the data folder.</summary>
    public const long DefaultReserveBytes = 1024 * 1024;

    public const long MeasureEveryBytes = 64 * 1024;

    private readonly string folder;
    private long lastFree = -1;
    private long writtenSince;

    /// <summary>Measures the free space of the disk that holds a folder (tests give a disk of their own).</summary>
    public Func<string, long> measure = FreeBytes;

    public DiskReserve(string folder, long reserveBytes = DefaultReserveBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        this.folder = folder;
        ReserveBytes = reserveBytes;
    }

    public long ReserveBytes { get; }

    /// <summary>True when <paramref name="bytes"/> more can be written and still leave the reserve free.</summary>
    public bool HasRoomFor(long bytes)
    {
        if (lastFree < 0 || writtenSince >= MeasureEveryBytes)
        {
            lastFree = measure(folder);
            writtenSince = 0;
        }
        if (lastFree == long.MaxValue) return true; // the system cannot say: do not stop logs on a guess
        // Refused bytes count too, so a stopped writer measures again now and then and goes on once space is freed.
        bool room = lastFree - writtenSince - bytes >= ReserveBytes;
        writtenSince += bytes;
        return room;
    }

    /// <summary>Free bytes on the disk of <paramref name="folder"/> (or its nearest existing parent); long.MaxValue when unknown.</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            string? at = folder;
            while (at is not null && !Directory.Exists(at)) at = Path.GetDirectoryName(at);
            return at is null ? long.MaxValue : new DriveInfo(at).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return long.MaxValue;
        }
    }
}
