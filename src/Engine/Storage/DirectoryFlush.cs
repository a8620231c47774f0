using System.Runtime.InteropServices;

namespace Mirrorspear.Engine;

/// <summary>
/// Flushes a folder's entry list to the disk, so a rename inside it survives a power cut. Unix systems
/// need the folder itself synced; Windows offers no such call for folders and its renames go through
/// the file system's journal, so there it does nothing.
/// </summary>
internal static partial class DirectoryFlush
{
    /// <summary>True when the folder was flushed.</summary>
    public static bool Flush(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        try
        {
            int fd = open(folder, 0 /* read only: enough to sync a folder */);
            if (fd < 0) return false;
            try
            {
                return fsync(fd) == 0;
            }
            finally
            {
                close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
