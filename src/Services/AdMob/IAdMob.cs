namespace Mirrorspear.Services;

/// <summary>
/// The AdMob network as the hub uses it: start, load and show interstitial, rewarded, rewarded-interstitial
/// and app-open adverts, and banner views. Every completion and event is raised on the main thread in a
/// later frame than the call that caused it.
/// </summary>
public interface IAdMob
{
    /// <summary>Kept for fidelity with the real SDK; the simulator raises everything on the main thread anyway.</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs once with each adapter's state (never, when the network does not answer).</summary>
    void Initialize(Action<AdMobInitStatus> onInitialized);

    /// <summary>Loads an interstitial; the completion gets an advert and no error, or no advert and the error.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IAdMobInterstitialAd?, LoadAdError?> onLoaded);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IAdMobRewardedAd?, LoadAdError?> onLoaded);

    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IAdMobRewardedInterstitialAd?, LoadAdError?> onLoaded);

    void LoadAppOpen(string adUnitId, AdRequest request, Action<IAdMobAppOpenAd?, LoadAdError?> onLoaded);

    /// <summary>A banner view for a unit at a size and position; it loads on <see cref="IAdMobBannerView.LoadAd"/> and shows when loaded unless hidden.</summary>
    IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>The anchored adaptive banner size for the current orientation; <see cref="AdSize.FullWidth"/> takes the screen's width.</summary>
    AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width);
}

/// <summary>A loaded full-screen AdMob advert: shown once, then used up.</summary>
public interface IAdMobFullScreenAd
{
    string AdUnitId { get; }

    /// <summary>False once shown, destroyed or expired.</summary>
    bool CanShowAd();

    void Destroy();

    ResponseInfo GetResponseInfo();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}

public interface IAdMobInterstitialAd : IAdMobFullScreenAd
{
    void Show();
}

public interface IAdMobAppOpenAd : IAdMobFullScreenAd
{
    void Show();
}

public interface IAdMobRewardedAd : IAdMobFullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onUserEarnedReward"/> runs only when it was watched to the end.</summary>
    void Show(Action<AdMobReward> onUserEarnedReward);

    AdMobReward GetRewardItem();
}

public interface IAdMobRewardedInterstitialAd : IAdMobFullScreenAd
{
    void Show(Action<AdMobReward> onUserEarnedReward);

    AdMobReward GetRewardItem();
}

/// <summary>An AdMob banner (or medium rectangle) on the screen.</summary>
public interface IAdMobBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }

    /// <summary>Loaded and not hidden.</summary>
    bool IsVisible { get; }

    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();

    float GetHeightInPixels();
    float GetWidthInPixels();

    ResponseInfo? GetResponseInfo();

    event Action? OnBannerAdLoaded;
    event Action<LoadAdError>? OnBannerAdLoadFailed;

    /// <summary>The player tapped the banner and its landing page opened.</summary>
    event Action? OnAdFullScreenContentOpened;

    /// <summary>The player came back from the landing page.</summary>
    event Action? OnAdFullScreenContentClosed;

    event Action? OnAdClicked;
    event Action? OnAdImpressionRecorded;
    event Action<AdValue>? OnAdPaid;
}
