namespace Mirrorspear.Services;

/// <summary>The consent platform's status of this user.</summary>
public enum ConsentStatus { Unknown = 0, NotRequired = 1, Required = 2, Obtained = 3 }

/// <summary>The parameters of a consent information update.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent.</summary>
    public bool TagForUnderAgeOfConsent { get; set; }
}

/// <summary>An error of the consent platform (information update or form).</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public const int InternalError = 1;
    public const int NetworkError = 2;
    public const int InvalidOperation = 3;
    public const int TimeOut = 4;

    public override string ToString() => $"FormError {ErrorCode}: {Message}";
}
