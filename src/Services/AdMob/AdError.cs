namespace Mirrorspear.Services;

/// <summary>An AdMob error: a code, a message and the domain that raised it.</summary>
public class AdError(int code, string message, string domain = AdError.SdkDomain)
{
    public const string SdkDomain = "com.google.android.gms.ads";

    // Load error codes.
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int Timeout = 11;

    // Full-screen show error codes.
    public const int ShowInternalError = 0;
    public const int AdReused = 1;
    public const int AdNotReady = 2;
    public const int AppNotInForeground = 3;
    public const int MediationShowError = 4;
    public const int AnotherAdShowing = 5;

    public int Code { get; } = code;
    public string Message { get; } = message;
    public string Domain { get; } = domain;

    public int GetCode() => Code;
    public string GetMessage() => Message;
    public string GetDomain() => Domain;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}

/// <summary>A failed load: the error and the response information of the request, when there was one.</summary>
public sealed class LoadAdError(int code, string message, ResponseInfo? responseInfo) : AdError(code, message)
{
    public ResponseInfo? ResponseInfo { get; } = responseInfo;

    public ResponseInfo? GetResponseInfo() => ResponseInfo;
}
