namespace Mirrorspear.Services;

/// <summary>The answer of Firebase's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

public enum AnalyticsConsentType { AnalyticsStorage, AdStorage, AdUserData, AdPersonalization }

public enum AnalyticsConsentStatus { Granted, Denied }

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>Where a remote-configuration value came from.</summary>
public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>The outcome of a remote-configuration fetch.</summary>
public sealed record RemoteConfigFetchResult(bool IsSuccessful, LastFetchStatus Status, FetchFailureReason? FailureReason, string? Message);

/// <summary>What remote configuration knows of its last fetch.</summary>
public sealed record RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason? LastFetchFailureReason, DateTime FetchTime);

/// <summary>The Firebase Messaging registration token of this install.</summary>
public sealed class MessagingTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
