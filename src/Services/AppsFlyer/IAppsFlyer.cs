namespace Mirrorspear.Services;

/// <summary>
/// The AppsFlyer attribution SDK: start with a developer key and a conversion listener, in-app events,
/// ad-revenue records and the uninstall token. The developer key is never written in the clear.
/// </summary>
public interface IAppsFlyer
{
    bool IsStarted { get; }

    void SetIsDebug(bool isDebug);
    void EnableTCFDataCollection(bool enabled);
    void SetConsentData(AppsFlyerConsent consent);

    void InitSDK(string devKey, string appId, IAppsFlyerConversionData? conversionListener);

    /// <summary>Starts the SDK; the listener gets the conversion data (or its failure) later.</summary>
    void StartSDK();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    void LogAdRevenue(AFAdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters);

    void UpdateServerUninstallToken(string token);

    /// <summary>Writes a line to the SDK's own log.</summary>
    void AFLog(string methodName, string args);

    string GetAppsFlyerId();

    /// <summary>Raised after each server request the SDK makes.</summary>
    event EventHandler<AppsFlyerRequestEventArgs>? OnRequestResponse;
}
