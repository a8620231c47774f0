namespace Mirrorspear.Services;

/// <summary>
/// The AppLovin MAX network as the hub uses it: start with consent flags, full-screen adverts by unit
/// (interstitial, rewarded, app-open), banners and the medium rectangle. MAX keeps the loaded advert of
/// each unit itself; events are raised on the main thread in a later frame and carry the unit.
/// </summary>
public interface IMax
{
    bool IsInitialized { get; }

    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    void SetHasUserConsent(bool hasUserConsent);
    void SetDoNotSell(bool doNotSell);
    void SetUserId(string userId);

    /// <summary>Starts the SDK; <see cref="OnSdkInitializedEvent"/> follows (never, when the network does not answer).</summary>
    void InitializeSdk();

    void ShowMediationDebugger();
    void SetCreativeDebuggerEnabled(bool enabled);

    IMaxFullScreenAds Interstitial { get; }
    IMaxRewardedAds Rewarded { get; }
    IMaxFullScreenAds AppOpen { get; }
    IMaxBanners Banners { get; }
    IMaxMRecs MRecs { get; }
}

/// <summary>One kind of MAX full-screen advert, addressed by unit.</summary>
public interface IMaxFullScreenAds
{
    void Load(string adUnitId);
    bool IsReady(string adUnitId);
    void Show(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnAdDisplayedEvent;
    event Action<string, MaxAdInfo>? OnAdClickedEvent;
    event Action<string, MaxAdInfo>? OnAdHiddenEvent;
    event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;
    event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// MAX replaces a held advert that expired by itself: the unit is not ready while the new one loads,
    /// then this is raised with the expired and the new advert (no loaded event, unless a load was asked
    /// for meanwhile). A replacement that finds nothing leaves the unit empty until the next load.
    /// </summary>
    event Action<string, MaxAdInfo, MaxAdInfo>? OnExpiredAdReloadedEvent;
}

public interface IMaxRewardedAds : IMaxFullScreenAds
{
    /// <summary>Raised only when the advert was watched to the end, before it is hidden.</summary>
    event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;
}

/// <summary>MAX banners: created at a position they load and refresh themselves; shown and hidden by unit.</summary>
public interface IMaxBanners
{
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerExtraParameter(string adUnitId, string key, string value);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);

    event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnAdClickedEvent;
    event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;
}

/// <summary>MAX medium rectangles (300 × 250), like banners.</summary>
public interface IMaxMRecs
{
    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);

    event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    event Action<string, MaxAdInfo>? OnAdClickedEvent;
    event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;
}
