namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The switches of one advert format in one placeholder of the advert document. Members left out of the
/// document keep these defaults; which members matter for which placeholder is the reader's business.
/// </summary>
public sealed class AdType
{
    public bool Enabled = false;
    /// <summary>1 is AppLovin MAX, 2 is AdMob.</summary>
    public int Network = 0;
    public bool Adaptive = false;
    public bool ExpandableBanner = false;
    public int StartFromSession = 0;
    public bool ShowOnLaunch = false;
    public bool ShowOnResume = false;
    public bool PreLoadOpenAd = false;
    public bool ShowInterestitialOnResume = false;
    public int LaunchOpenAdSessionNumber = 0;
    public int ResumeOpenAdSessionNumber = 0;
    public bool SDKDoubleBannerAds = true;
    public bool SDKEnableQualityControl = false;
    public int SDK_adTimerInter = 30;
    public int SDKmaxWaitToShowOpenAd = 7;
    public int UserReviewLevelNo = 7;
    public bool SDKTestMode = false;
    public bool ShowAdmobOnMaxFailOver = false;
    public bool LogBannerDataToMMP = true;
    public bool ShowInterInsteadOfRV = false;
    public bool ResetAdTimerOnRV = true;
    public bool RevenueSamplingEnabled = false;
    public float RevenueSamplingRate = 0.6f;
    public bool SDKEnableNoInternetCheck = false;
    public bool SDKEnableInAppReview = false;
    public int ReviewDialogType = 2;
    public bool EnableNativeAds = false;
    public bool DisableSDKOnLowMemory = false;
    public bool SendRevDataToBB = false;
    public bool EnableNativeAdsRevenuePostBack = true;
    public bool EnableQualityAdjuster = false;
    public bool KeepCheckingQuality = false;
    public bool ChangeResolution = false;
    public bool SDKEnableAdBreak = false;
    public int SDKAdBreakTimer = 90;
    public bool byPassCutomRateUsDialog = true;
    public bool SDKEnableForceUpdate = true;
    public int SDKAdsCounterForTracking = 3;
    public bool LogAFExtraEvents = false;
}
