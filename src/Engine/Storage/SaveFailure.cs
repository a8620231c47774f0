namespace Mirrorspear.Engine;

/// <summary>Why a save did not reach the disk, in the terms a player is told.</summary>
public enum SaveFailure
{
    None,
    DiskFull,
    NoPermission,
    /// <summary>The damaged file on disk could not be moved aside and is kept from being written over.</summary>
    Blocked,
    Other,
}

internal static class SaveFailures
{
    // errno values as the runtime reports them on Unix, and the Windows error codes for the same.
    private const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, EACCES = 13, EPERM = 1;
    private const int ErrorDiskFull = 112, ErrorHandleDiskFull = 39, ErrorAccessDenied = 5, ErrorWriteProtect = 19;

    public static SaveFailure Classify(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveFailure.NoPermission;
        int code = e.HResult & 0xFFFF;
        return code switch
        {
            ENOSPC or EDQUOT or ErrorDiskFull or ErrorHandleDiskFull => SaveFailure.DiskFull,
            EROFS or EACCES or EPERM or ErrorAccessDenied or ErrorWriteProtect => SaveFailure.NoPermission,
            _ => SaveFailure.Other,
        };
    }
}
