using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The monetization and analytics hub: the one object the game talks to for adverts and analytics. It
/// lives on the splash scene's hub object, survives scene loads, starts the advert and analytics services,
/// holds the game scene's load until the launch advert is done, and keeps the state the format modules share.
/// </summary>
public sealed partial class Yieldmesh : Behaviour
{
    public readonly string sdkVersion = "Yieldmesh_5.3.2";
    public string SplashSceneName = "";
    public string MainMenuSceneName = "";
    public bool EnableLogs = true;
    public bool logBannersDataToAnalytics = true;
    public bool logRequestsToAnalytics = true;
    public bool EnableByteBrew = false;
    public bool EnableAppsflyer = true;
    public string AppsFlyerID = "";
    public string ItunesID = "";
    public bool RevenueSamplingEnabled = false;
    public Placeholders Placeholder_Banner, Placeholder_BigBanner, Placeholder_RVInter, Placeholder_Inter, Placeholder_RV, Placeholder_OpenAd;
    public string banner_subPlaceholder { get; set; } = "Default";
    public string Bigbanner_subPlaceholder { get; set; } = "Default";
    public string Inter_subPlaceholder { get; set; } = "Default";
    public string RV_subPlaceholder { get; set; } = "Default";
    public string RVInter_subPlaceholder { get; set; } = "Default";
    public int UserDayPlayingTheGame = 0;
    public bool mBannerExpandable = false;
    public bool isBannerClicked = false;
    public bool EnableBannerOnInit = false;
    public AdSize AdmobBannerSize = AdSize.Banner;
    public AdPosition AdmobBannerPosition = AdPosition.Top;
    public AdSize AdmobDoubleBannerSize = AdSize.Banner;
    public AdPosition AdmobDoubleBannerPosition = AdPosition.BottomLeft;
    public AdPosition AdmobMRECPosition = AdPosition.BottomLeft;
    public BannerPosition MaxBannerPosition = BannerPosition.TopCenter;
    public BannerPosition MaxDoubleBannerPosition = BannerPosition.TopRight;
    public AdViewPosition MaxMRECPosition = AdViewPosition.BottomLeft;
    public bool isChildDirected = false;
    public string AdmobOpenAdID = "", AdmobBannerID = "", AdmobDoubleBannerID = "", AdmobMrectID = "", AdmobInterID = "", AdmobRVideoID = "", AdmobRVInterID = "";
    public string MaxOpenAdID = "", MaxBannerUnitID = "", MaxDoubleBannerUnitID = "", MaxMrectUnitID = "", MaxInterestitialUnitID = "", MaxRewardedVideoUnitID = "";
    public SceneObject? ByteBrewHelperObj, AppsFlyerObj;
    public SceneObject? OpenAdBG;
    public SceneObject? RateUsDialog;
    public SceneObject? NoInternetDialog;
    /// <summary>A full-screen advert is on screen; kept by <see cref="Ads"/>.</summary>
    public bool AdShowingAtTheMoment { get => Ads.OnScreen; set => Ads.SetOnScreen(value); }
    public bool EnableQualityControl = true;
    public string currentActiveSceneName = "";
    /// <summary>When the last full-screen advert ended or paid; kept by <see cref="Ads"/>.</summary>
    public DateTime lastAdShownTime { get => Ads.LastShown; set => Ads.SetLastShown(value); }
    public int adTimerInter = 1;
    public bool enableFirebaseLogs = true;
    public bool AdsSDKInitialized = false;
    public int UserReviewLevelNo = 3;
    public bool bannerCalledBeforeInit, bannerHideCallSent, bigBannerHideCallSent, bannerBeingShown, BigbannerBeingShown;
    public float maxWaitToShowOpenAd = 10f;
    public bool isTestModeEnabled = false;
    public bool ShowAdmobOnMaxFailOver = false;
    public bool ResetAdTimerOnRV = true;
    public bool LogBannerDataToMMP = true;
    public bool ShowInterInsteadOfRV = false;
    public bool OpenAdCheck_BannerBeingShown, OpenAdCheck_BigBannerBeingShown;
    public bool EnableForceUpdate = true;
    public bool SDKInitCallSent = false;
    public int SDKsessionNumber = 0;
    public bool EnableAdBreak = false;
    public int AdBreakTimer = 60;
    public bool byPassCutomRateUsDialog = false;
    public bool LogAFExtraEvents = false;
    public bool LoadAdsCallNotSentAlready = false;
    [ThreadStatic] private static Yieldmesh? _Instance;
    private bool logOnce = true;
    private Action? SDKInitSuccessCallback;
    private bool StartFirebaseInitialization;
    public DateTime SDKStartTime;
    private Routine? CR_FailSafeForConsent;
    private bool ConsentFailSafeApplied;
    private bool tempBoolForTimeCheckInter;
    private Action? byteBrewHelperRemoteFuntion;
    private bool callByteBrewRemoteOnce;
    private bool runOnce;
    private bool flg_openGoogleReviewDialog;
    private Routine? CR_OnResumeOpenAds;
    private int FocusCounter;
    private DateTime AppWentToBackGroundTime;
    private bool pauseOpenAds;
    private Routine? OpenAdWaitCoroutineTemp;
    private bool logNoInternetOnceOnly = true;
    private Action? adBreakCallBack;
    private Routine? adBreakCoroutine;
    public SceneObject? RVInterObj;
    private AsyncOperation? SceneSwitchasyncOperation;
    private Routine? CR_OpenAdBackUpIfFireBaseFails;
    private double userLevelLTV, previousOnedayAdRevenueCache, AdRevenueByFormat;
    private string AdFormat = "", thresholdEventName = "";
    private bool logLTV;
    private readonly List<AdData> adDataList = [];
    public float RevenueSamplingRate = 0.6f;
    public bool consentValue = true;

    /// <summary>The services the hub and its modules call; set by whoever builds the splash scene.</summary>
    public HubServices? services;

    /// <summary>The hub of the running engine; searched for in the loaded scenes when not known yet.</summary>
    public static Yieldmesh? Instance
    {
        get
        {
            // The pattern rejects both null and a destroyed hub, so a stale reference leads to a
            // new search.
            if (_Instance is { isDestroyed: false } i) return i;
            _Instance = null;
            var found = FindObjectOfType<Yieldmesh>();
            if (found is not null)
            {
                _Instance = found;
                // A hub found by searching may not have run Awake yet, so it is made to survive
                // scene loads here too.
                DontDestroyOnLoad(found.sceneObject);
            }
            // Null when no scene holds a hub, so callers need a fallback such as the "Instance ??
            // this" in setup methods.
            return _Instance;
        }
    }

    /// <summary>The owner of the advert state the format modules share.</summary>
    public AdState Ads { get; }

    public Yieldmesh()
    {
        Ads = new AdState(this, DateTime.UtcNow);
        SDKStartTime = DateTime.UtcNow;
    }

    protected override void Awake()
    {
        // A second hub neither replaces a live one nor is kept through scene loads. It is not
        // destroyed here, and initYieldmesh called on it writes the banner settings to the
        // registered hub.
        if (_Instance is not { isDestroyed: false })
        {
            _Instance = this;
            DontDestroyOnLoad(sceneObject);
        }
        lastAdShownTime = HubClock.UtcNow;
        SDKStartTime = HubClock.UtcNow;
    }

    /// <summary>Writes a hub line to the engine log while logs are on.</summary>
    public void log(string msg)
    {
        if (EnableLogs)
        {
            Log.Info("Yieldmesh: " + msg);
        }
        else if (logOnce)
        {
            // With logs off, the first message is replaced by this single notice and later ones
            // are dropped without a trace.
            logOnce = false;
            Log.Info("Yieldmesh: All Logs are Disabled");
        }
    }

    /// <summary>Logs through the hub when there is one (modules and plain objects log this way).</summary>
    internal static void LogIfHub(string msg)
    {
        // Without a hub there is no EnableLogs to ask, so the line is written in any case.
        if (Instance is { } hub) hub.log(msg);
        else Log.Info("Yieldmesh: " + msg);
    }

    /// <summary>Every exception the hub catches goes to the engine's exception log with its type and stack, whatever its own line says.</summary>
    internal static void ReportException(Exception e) => Log.Exception(e, "Yieldmesh");

    public void LogException(Exception? e, string? msg = "")
    {
        // Either argument may be null and is then left out. Both lines go through log, so they
        // appear only while EnableLogs is on.
        if (msg is not null) log("Exception Helper Message: " + msg);
        if (e is not null) log("Exception: " + e);
    }
}
