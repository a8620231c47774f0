/*
 * Holds the state that loading, showing and startup share, and turns requests into actions once a
 * frame. Network callbacks and coroutines raise flags for the menu, a show, a preload or a banner;
 * Update lowers each flag and then acts, so the work happens at a known point and in a fixed
 * order. Raising StartOpenAdLogic begins the launch sequence. The menu hand-off goes through
 * AskForMainMenu and happens once, guarded by mainMenuSet.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Starts the two advert networks, makes the first load of every format, shows the app-open advert at
/// launch and on return to the app, and decides when the splash gives way to the game.
/// </summary>
public sealed partial class OpenAdsManager : Behaviour
{
    /// <summary>
    /// Each thread has its own slot, so an instance stored by Awake on one thread is not seen
    /// through this field on another.
    /// </summary>
    [ThreadStatic] private static OpenAdsManager? _Instance;

    public bool AdmobSDKInitted;
    public bool MaxSDKInitted;
    private Routine? CR_MaxWaitToSwitchScenes;
    private bool shouldSetMainMenu;
    private bool ShowOpenAd;
    private string menuCallingPlace = "Default";
    public bool StartOpenAdLogic;
    private IAdMobAppOpenAd? appOpenAd;
    private AdRequest? adRequest;
    /// <summary>
    /// Set when the launch wait has run out or after a manual start; showOpenAds uses it up by
    /// dropping one show.
    /// </summary>
    private bool TimerOverForOpenAdToShow;
    public bool mainMenuSet;
    public bool preLoadOpenAd;
    public bool ShowInterestitialOnResume;
    private bool loadOpenAdsForPreloading;
    private bool showBanner, showBigBanner;
    public bool InitSDKManually;
    private bool startAdmobSDK;
    private bool admobSDKInitCallSent;
    private Routine? CR_DelayedLoadMenu;
    private bool isStartOpenAd;
    private bool logOnce;
    private bool isOpenAdLoading;
    /// <summary>
    /// Preload requests since the last successful load; PreloadRetry stops once it passes 2.
    /// </summary>
    private int OpenAdFailedCounter;
    private float roll;
    private bool AdLoadCallSentForMax, AdLoadCallSentForAdmob;
    private bool internalLoadOpenAdCallSent;
    private IMax? subscribed;

    public static OpenAdsManager? Instance => HubObjects.Find(ref _Instance);

    /// <summary>An app-open advert is on screen (from its show call, so the frame before its first event is covered too).</summary>
    public bool isShowingAppOpenAd => isShowingOpenAd;

    /// <summary>
    /// The hub's record is the only source, so Opened and Closed must be paired on each path, or
    /// this keeps reporting an advert that is gone.
    /// </summary>
    private bool isShowingOpenAd => Yieldmesh.Instance?.Ads.IsShowing(this) ?? false;

    protected override void Awake()
    {
        // A second live instance removes itself and leaves the first in place; a destroyed one is
        // simply replaced.
        if (_Instance is { isDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Destroy(sceneObject);
            return;
        }
        _Instance = this;
    }

    /// <summary>
    /// Throws without a hub, while Max and AdMob give null for a missing hub or service, which
    /// callers test before use.
    /// </summary>
    private static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    private static IMax? Max => Yieldmesh.Instance?.services?.Max;
    private static IAdMob? AdMob => Yieldmesh.Instance?.services?.AdMob;
    private static PlaceholderReader Reader => PlaceholderReader.Instance;

    public void log(string msg) => Yieldmesh.LogIfHub("OpenAdsManager: " + msg);

    /// <summary>
    /// Null when the placeholder has no record; a test for Network 1 is then false, and code takes
    /// the AdMob side.
    /// </summary>
    private static AdType? OpenAdRecord => Reader.getPlceHolderObj(Reader.OpenAdPlaceHolder)?.OpenAd;

    protected override void Update()
    {
        if (startAdmobSDK)
        {
            startAdmobSDK = false;
            startAdmobSDKs();
        }
        if (InitSDKManually)
        {
            InitSDKManually = false;
            AdmobSDKInitted = false;
            InitMaxSDK("InitSDK Manualy");
            TimerOverForOpenAdToShow = true;
            // The other flags stay raised and are handled in the next frame.
            return;
        }
        var hub = Yieldmesh.Instance;
        if (hub is null) return;
        if (StartOpenAdLogic)
        {
            log("StartOpenAdLogic Started.");
            StartOpenAdLogic = false;
            // Offline no advert can arrive, so the menu is asked for at once; the SDK start still
            // goes ahead and the hand-off happens further down in this same frame.
            if (!hub.checkForInternetOnly())
            {
                log("Fail Safe for AppOpenAd No Internet.");
                AskForMainMenu("FailSafeAppOpenAd");
            }
            InitMaxSDK("StartOpenAdLogi");
            if (!FirebaseManager.Instance.shouldShowOpenAdsOnStartUpBasedOnSessionNumber()) shouldSetMainMenu = true;
            CR_MaxWaitToSwitchScenes = StartRoutine(MaxWaitToSwitchScenes());
        }
        if (shouldSetMainMenu && !mainMenuSet)
        {
            shouldSetMainMenu = false;
            hub.setMainmenuScene(menuCallingPlace);
            mainMenuSet = true;
            // In a session with a launch advert this makes another pass over the first loads, once
            // the game has been reached; the marks in loadIntersAndRVs stop those already made.
            if (FirebaseManager.Instance.shouldShowOpenAdsOnStartUpBasedOnSessionNumber()) loadIntersAndRVs();
        }
        if (ShowOpenAd)
        {
            // Lowered before the call, so a request raised while it runs is kept for the next
            // frame.
            ShowOpenAd = false;
            showOpenAds();
        }
        if (loadOpenAdsForPreloading)
        {
            loadOpenAdsForPreloading = false;
            LoadOpenAds(false);
        }
        if (showBanner)
        {
            showBanner = false;
            hub.ShowBanner(hub.Placeholder_Banner, hub.banner_subPlaceholder, hub.AdmobBannerSize, hub.AdmobBannerPosition, hub.MaxBannerPosition, hub.mBannerExpandable);
        }
        if (showBigBanner)
        {
            showBigBanner = false;
            hub.showBigBanner(hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, hub.AdmobMRECPosition, hub.MaxMRECPosition);
        }
    }

    private void AskForMainMenu(string place)
    {
        // The latest caller names the place if several ask before Update runs; after the hand-off
        // a request has no effect.
        menuCallingPlace = place;
        shouldSetMainMenu = true;
    }

    /// <summary>The splash may give way now: the hand-off is asked for and the maximum wait is no longer needed.</summary>
    private void LetSplashGiveWay(string place)
    {
        AskForMainMenu(place);
        // Left running, the wait could end with the splash still active and set
        // TimerOverForOpenAdToShow, which would drop the next advert.
        if (CR_MaxWaitToSwitchScenes is not null)
        {
            StopRoutine(CR_MaxWaitToSwitchScenes);
            CR_MaxWaitToSwitchScenes = null;
        }
    }

    private static bool OnSplashScene => Yieldmesh.Instance is { } hub && hub.currentActiveSceneName == hub.SplashSceneName;
}
