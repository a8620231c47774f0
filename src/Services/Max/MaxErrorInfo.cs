namespace Mirrorspear.Services;

/// <summary>MAX's error codes, the subset its loads and shows answer with.</summary>
public enum MaxErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
    FullscreenAdInvalidViewController = -25,
    InvalidAdUnitId = -5603,
}

/// <summary>A MAX load or display failure.</summary>
public sealed record MaxErrorInfo(MaxErrorCode Code, string Message, int MediatedNetworkErrorCode, string MediatedNetworkErrorMessage, string AdLoadFailureInfo)
{
    public override string ToString() => $"[ErrorInfo code: {Code}, message: {Message}, adLoadFailureInfo: {AdLoadFailureInfo}]";
}
