using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Mirrorspear.Engine;

// Opening: on Linux through libc, without waiting (a FIFO opened for reading would otherwise wait for a
// writer for ever), then asking the open file what it is, so nothing can swap it between the check and
// the read. Elsewhere a folder is refused by name and the runtime opens the rest.
public static partial class SafeFile
{
    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every Linux architecture
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    private static bool OpenRegular(string path, out SafeFileHandle? handle, out FileReadStatus status, out string? problem)
    {
        handle = null;
        status = FileReadStatus.Ok;
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) return Refuse("a folder", out status, out problem);
            if (!File.Exists(path)) { status = FileReadStatus.Missing; problem = "does not exist"; return false; }
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return true;
        }
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            (status, problem) = errno switch
            {
                2 or 20 => (FileReadStatus.Missing, "does not exist"),
                1 or 13 => (FileReadStatus.PermissionDenied, "cannot be read: permission denied"),
                6 => (FileReadStatus.Damaged, "is a socket, not a regular file"),
                40 => (FileReadStatus.Damaged, "is a link that leads round in a loop, not a regular file"),
                _ => (FileReadStatus.Unreadable, "cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno)),
            };
            return false;
        }
        handle = new SafeFileHandle(fd, ownsHandle: true);
        int mode = Mode(fd);
        if (mode < 0) return true; // an old libc without statx: read on, the byte cap still holds
        if ((mode & S_IFMT) == S_IFREG) return true;
        handle.Dispose();
        handle = null;
        return Refuse((mode & S_IFMT) switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "a special file",
        }, out status, out problem);
    }

    private static bool Refuse(string what, out FileReadStatus status, out string? problem)
    {
        status = FileReadStatus.Damaged;
        problem = $"is {what}, not a regular file";
        return false;
    }

    /// <summary>The open file's type and permission bits, or -1 when the system cannot say.</summary>
    private static unsafe int Mode(int fd)
    {
        byte* buffer = stackalloc byte[256]; // struct statx is 256 bytes
        try
        {
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        return *(ushort*)(buffer + ModeOffset);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "rename", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int rename(string from, string to);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
