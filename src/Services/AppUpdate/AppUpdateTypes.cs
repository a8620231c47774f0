/*
 * Defines the values exchanged during an in-app update. An AppUpdateInfo and an AppUpdateOptions
 * go into the start of an update, and an AppUpdateRequest comes back that the service keeps
 * changing through internal setters while the caller reads it.
 */
namespace Mirrorspear.Services;

public enum AppUpdateErrorCode
{
    /// <summary>
    /// As the zero value this is also the default of AppUpdateRequest.Error, so a request still
    /// running reads NoError too. Check IsDone before taking it as success.
    /// </summary>
    NoError,
    ErrorUnknown,
    ErrorApiNotAvailable,
    ErrorInvalidRequest,
    ErrorInstallUnavailable,
    ErrorInstallNotAllowed,
    ErrorDownloadNotPresent,
    ErrorInstallInProgress,
    ErrorInternalError,
    ErrorUserCanceled,
    ErrorUpdateFailed,
    ErrorPlayStoreNotFound,
    ErrorAppNotOwned,
    ErrorUpdateUnavailable,
}

public enum UpdateAvailability { Unknown, UpdateNotAvailable, UpdateAvailable, DeveloperTriggeredUpdateInProgress }

public enum AppUpdateType { Flexible, Immediate }

public enum AppUpdateStatus { Unknown, Pending, Downloading, Downloaded, Installing, Installed, Failed, Canceled }

/// <summary>What the store says about a newer version.</summary>
public sealed record AppUpdateInfo(UpdateAvailability UpdateAvailability, int AvailableVersionCode, int? ClientVersionStalenessDays, int UpdatePriority, long TotalBytesToDownload);

/// <summary>How an update runs: flexible (in the background) or immediate.</summary>
public sealed record AppUpdateOptions(AppUpdateType Type, bool AllowAssetPackDeletion)
{
    public static AppUpdateOptions FlexibleAppUpdateOptions(bool allowAssetPackDeletion = false) => new(AppUpdateType.Flexible, allowAssetPackDeletion);
    public static AppUpdateOptions ImmediateAppUpdateOptions(bool allowAssetPackDeletion = false) => new(AppUpdateType.Immediate, allowAssetPackDeletion);
}

/// <summary>A started update: done once the download finished or the update failed or was refused.</summary>
public sealed class AppUpdateRequest
{
    /// <summary>
    /// Also becomes true on failure and refusal; Status and Error tell which end was reached.
    /// </summary>
    public bool IsDone { get; internal set; }
    public AppUpdateStatus Status { get; internal set; } = AppUpdateStatus.Pending;
    public AppUpdateErrorCode Error { get; internal set; }
    public long BytesDownloaded { get; internal set; }
    public long TotalBytesToDownload { get; internal set; }
    /// <summary>
    /// The cast comes before the division, which would otherwise be an integer one and give 0 until
    /// the end: 7,200,000 of 24,000,000 gives 0.3. An unknown size of 0 gives 0 instead of dividing
    /// by zero.
    /// </summary>
    public float DownloadProgress => TotalBytesToDownload > 0 ? (float)BytesDownloaded / TotalBytesToDownload : 0f;
}
