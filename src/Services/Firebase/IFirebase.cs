namespace Mirrorspear.Services;

/// <summary>
/// Firebase as the hub uses it: the dependency check, then analytics, remote configuration, crash
/// reporting and messaging. Every completion runs on the main thread in a later frame.
/// </summary>
public interface IFirebase
{
    /// <summary>Checks the platform's Firebase dependencies; <paramref name="onDone"/> gets the status (never, when Firebase does not answer).</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onDone);

    IFirebaseAnalytics Analytics { get; }
    IFirebaseRemoteConfig RemoteConfig { get; }
    IFirebaseCrashlytics Crashlytics { get; }
    IFirebaseMessaging Messaging { get; }
}

public interface IFirebaseAnalytics
{
    void SetConsent(IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> consent);

    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

public interface IFirebaseRemoteConfig
{
    /// <summary>Registers the defaults (texts, numbers, booleans); <paramref name="onDone"/> runs once they are in place.</summary>
    void SetDefaults(IReadOnlyDictionary<string, object?> defaults, Action? onDone);

    /// <summary>Fetches the server's values, or uses the cached ones younger than <paramref name="cacheExpiration"/>.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<RemoteConfigFetchResult> onDone);

    /// <summary>Makes the fetched values the active ones; <paramref name="onDone"/> gets whether anything changed.</summary>
    void Activate(Action<bool> onDone);

    /// <summary>The active value of a key, else its default, else the static value.</summary>
    ConfigValue GetValue(string key);

    IEnumerable<string> Keys { get; }

    RemoteConfigInfo Info { get; }
}

public interface IFirebaseCrashlytics
{
    /// <summary>Collection of crash reports; off until switched on.</summary>
    bool IsCrashlyticsCollectionEnabled { get; set; }

    void Log(string message);
}

public interface IFirebaseMessaging
{
    /// <summary>Raised with this install's token some time after the first subscription (and after each token refresh).</summary>
    event EventHandler<MessagingTokenEventArgs>? TokenReceived;
}
