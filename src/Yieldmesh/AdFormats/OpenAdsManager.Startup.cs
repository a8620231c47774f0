/*
 * Starts the networks in order, MAX and then AdMob, and makes the first loads once they are up.
 * InitMaxSDK goes straight to AdMob when MAX is disabled, missing or already started; otherwise
 * the MAX callback passes control on. AdMob's start is only requested through a flag, which Update
 * turns into startAdmobSDKs. The network that serves app-open adverts runs LaunchRule, which loads
 * the launch advert or schedules the menu. Two coroutines bound the time on the splash, and
 * once-only marks keep repeated callbacks from repeating the first loads.
 */
using System.Collections;
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class OpenAdsManager
{
    /// <summary>
    /// Callable again: with MAX already started it only passes on to AdMob, if that is enabled. The
    /// RV interstitial is switched on before either SDK starts, when its record is enabled with
    /// Network 2.
    /// </summary>
    public void InitMaxSDK(string callingPlace)
    {
        var hub = Hub;
        log("Init Max SDK Call Started from " + callingPlace);
        if (Reader.getPlceHolderObj(Reader.RVInterPlaceholder)?.RVInter is { Enabled: true, Network: 2 }) hub.enabelRVInterAds();
        var max = Max;
        if (!Reader.isMaxEnabled || MaxSDKInitted || max is null)
        {
            if (Reader.isAdmobEnabled) InitAdmobSDK(callingPlace);
            log("There is No Ad Enabled for Max therefore not initializing Max SDK.");
            return;
        }
        // Compared by reference, so a repeated call before MAX has answered does not attach the
        // handler twice, while a different MAX object gets its own subscription.
        if (!ReferenceEquals(subscribed, max))
        {
            max.OnSdkInitializedEvent += OnMaxSdkInitialized;
            subscribed = max;
        }
        // The privacy settings are given before InitializeSdk so that MAX starts with them;
        // consent true means do-not-sell false, and the reverse.
        max.SetHasUserConsent(hub.consentValue);
        max.SetDoNotSell(!hub.consentValue);
        // The user ID is optional: an exception while reading or setting it is reported, and the
        // SDK start below still happens.
        try
        {
            max.SetUserId(hub.services?.AppsFlyer?.GetAppsFlyerId() ?? "");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exception while setting MAX User ID {0}", e));
        }
        max.InitializeSdk();
    }

    /// <summary>
    /// Does not start the SDK itself but leaves it to the next Update. Several requests before that
    /// frame collapse into one start, and a request after AdMob is up is only logged.
    /// </summary>
    public void InitAdmobSDK(string callPlace)
    {
        if (AdmobSDKInitted)
        {
            log(string.Format(CultureInfo.InvariantCulture, "There is No Ad Enabled for Admob therefore not initializing Admob SDK.{0} {1}", B(Reader.isAdmobEnabled), B(AdmobSDKInitted)));
            return;
        }
        startAdmobSDK = true;
    }

    public void startAdmobSDKs()
    {
        log("Call Sent to Load Admob SDK.");
        var admob = AdMob;
        if (admob is null) return;
        // Set before Initialize, so advert events arrive on the main thread, where their handlers
        // may touch scene objects and this class's plain flags.
        admob.RaiseAdEventsOnMainThread = true;
        admob.Initialize(OnAdmobInitialized);
    }

    /// <summary>
    /// Runs when MAX reports that it is ready. The app-open handlers must be in place before
    /// LaunchRule below can start a load, or its result would be missed.
    /// </summary>
    private void OnMaxSdkInitialized(MaxSdkConfiguration configuration)
    {
        var max = Max;
        if (max is null) return;
        // Should the initialized event come again, the handlers are not added twice, which would
        // count each close and each payment double.
        if (!maxAppOpenSubscribed)
        {
            var a = max.AppOpen;
            a.OnAdDisplayedEvent += HandleAdDidPresentFullScreenContent;
            a.OnAdDisplayFailedEvent += HandleAdFailedToPresentFullScreenContent;
            a.OnAdHiddenEvent += HandleAdDidDismissFullScreenContent;
            a.OnAdLoadFailedEvent += onOpenAdFailed;
            a.OnAdLoadedEvent += onOpenAdLoaded;
            a.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
            a.OnAdClickedEvent += onClick;
            maxAppOpenSubscribed = true;
        }
        if (Hub.isTestModeEnabled) max.ShowMediationDebugger();
        else max.SetCreativeDebuggerEnabled(false);
        // Set before the first loads, because loadIntersAndRVs skips MAX while this is false.
        MaxSDKInitted = true;
        if (OpenAdRecord?.Network == 1) LaunchRule();
        // With AdMob enabled the first loads of both networks wait for OnAdmobInitialized; without
        // it nothing else would trigger them, so they are made here.
        if (Reader.isAdmobEnabled) InitAdmobSDK("MaxInit");
        else loadIntersAndRVs();
        log("Max SDK Initted.");
    }

    private bool maxAppOpenSubscribed;

    private void OnAdmobInitialized(AdMobInitStatus status)
    {
        // The launch rule and the first loads below must run once, even if AdMob calls back again.
        if (admobSDKInitCallSent) return;
        admobSDKInitCallSent = true;
        log("Inside Call Sent to Load Admob SDK");
        AdmobSDKInitted = true;
        // A missing record also counts as not 1, so LaunchRule still runs and the menu is still
        // scheduled when no app-open advert is configured.
        if (OpenAdRecord?.Network != 1) LaunchRule();
        log("Admob SDK Initted.");
        loadIntersAndRVs();
    }

    // The network that serves app-open adverts has started: the launch advert, or the hand-off shortly.
    private void LaunchRule()
    {
        // When this session has no launch advert the start time is final now, and the menu follows
        // after DelayedLoadMenu. The two checks keep a second hand-off from being scheduled when
        // one is pending or done.
        if (!FirebaseManager.Instance.shouldShowOpenAdsOnStartUpBasedOnSessionNumber())
        {
            SendStartTime();
            if (!mainMenuSet && CR_DelayedLoadMenu is null) CR_DelayedLoadMenu = StartRoutine(DelayedLoadMenu());
        }
        else
        {
            LoadOpenAds(true);
        }
    }

    /// <summary>
    /// Reached after either SDK start and again from Update after the hand-off, so each network has
    /// its own mark and makes its first loads once, on the first call that finds it started. A
    /// missing banner record gives network 0, which matches neither banner branch.
    /// </summary>
    public void loadIntersAndRVs()
    {
        var hub = Hub;
        var banner = Reader.getPlceHolderObj(Reader.SimpleBannerPlaceHolder)?.SimpleBanner;
        int bannerNetwork = banner?.Network ?? 0;
        if (MaxSDKInitted && !AdLoadCallSentForMax)
        {
            if (Reader.areInterMax) { log("Call sent to load Max Inter"); InterestitialsManager.Instance?.loadInterestitials(); }
            if (Reader.areRewardedMax) { log("Call sent to load Max RV"); RVManager.Instance?.loadRewardedVideoAds(); }
            AdLoadCallSentForMax = true;
            if (bannerNetwork == 1) hub.handleBannersAfterAdSDKsInit();
            else log(string.Format(CultureInfo.InvariantCulture, "Cannot Show Max Banner Ads on SDK Init Because SimpleBanner.Network is {0}", bannerNetwork));
            AppOpenRule("Not Loading AppOpenAd because MultipleOpenAds Value is {0} and Session to Show Open Ad Value is {1} or may be the call is alread sent with value {2}");
        }
        if (AdmobSDKInitted && !AdLoadCallSentForAdmob)
        {
            if (Reader.areInterAdmob) { log("Call sent to load Admob Inter"); InterestitialsManager.Instance?.loadInterestitials(); }
            if (Reader.areRewardedAdmob) { log("Call sent to load Admob RV"); RVManager.Instance?.loadRewardedVideoAds(); }
            if (Reader.getPlceHolderObj(Reader.RVInterPlaceholder)?.RVInter is { Enabled: true, Network: 2 })
            {
                log("Call sent to load Admob RV Inter");
                AdmobRVInter.Instance?.loadAdmobRVInter();
            }
            AdLoadCallSentForAdmob = true;
            AppOpenRule("Not Loading AppOpenAd because MultipleOpenAds Value is {0} and Session to Show Open Ad Value is {1} or maybe load openads call is already sent {2}");
        }
        if (bannerNetwork == 2) hub.handleBannersAfterAdSDKsInit();
        else log(string.Format(CultureInfo.InvariantCulture, "Cannot Show Admob Banner Ads on SDK Init Because SimpleBanner.Network is {0} instead of 2", bannerNetwork));
    }

    /// <summary>
    /// Both networks' first loads end here, and internalLoadOpenAdCallSent lets only the first
    /// successful match load. With launch session 3, resume session 1 and multiple adverts on,
    /// session 2 fails the first test and calls LoadOpenAds(false), while session 3 calls
    /// LoadOpenAds(true). LaunchRule does not set the mark, so this can follow its load; on AdMob a
    /// load still in flight is then turned away by isOpenAdLoading.
    /// </summary>
    private void AppOpenRule(string notLoadingText)
    {
        var hub = Hub;
        var open = OpenAdRecord;
        int launchSession = open?.LaunchOpenAdSessionNumber ?? int.MaxValue;
        int resumeSession = open?.ResumeOpenAdSessionNumber ?? int.MaxValue;
        if (open is not null && hub.SDKsessionNumber >= launchSession && !internalLoadOpenAdCallSent)
        {
            LoadOpenAds(true);
            internalLoadOpenAdCallSent = true;
            return;
        }
        bool multiple = hub.getShowMultipleOpenAds();
        bool resumeOk = hub.SDKsessionNumber >= resumeSession;
        if (multiple && resumeOk && !internalLoadOpenAdCallSent)
        {
            LoadOpenAds(false);
            internalLoadOpenAdCallSent = true;
            return;
        }
        log(string.Format(CultureInfo.InvariantCulture, notLoadingText, B(multiple), B(resumeOk), B(internalLoadOpenAdCallSent)));
    }

    public IEnumerator DelayedLoadMenu()
    {
        yield return Wait.Realtime(0.3f);
        AskForMainMenu("DelayedLoadMenu");
        // Cleared at the end, so LaunchRule sees no pending routine and relies on mainMenuSet from
        // then on.
        CR_DelayedLoadMenu = null;
    }

    public IEnumerator MaxWaitToSwitchScenes()
    {
        float wait = Hub.maxWaitToShowOpenAd;
        // NaN is not below zero, so the finite test is needed as well: NaN, infinity and -5 all
        // become no wait, rather than a splash that might never end.
        if (!float.IsFinite(wait) || wait < 0f) wait = 0f;
        yield return Wait.Realtime(wait);
        // The routine is finishing, so the handle goes first and LetSplashGiveWay will not try to
        // stop it.
        CR_MaxWaitToSwitchScenes = null;
        if (!OnSplashScene) yield break;
        log("Scene Switched after Waiting for Ad. " + wait.ToString(CultureInfo.InvariantCulture) + " Secs");
        AskForMainMenu("MaxWaitToSwitchScenes");
        // Tells showOpenAds to drop an advert that arrives after the player was already sent on.
        TimerOverForOpenAdToShow = true;
        SendStartTime();
    }

    /// <summary>
    /// Sent once, by whichever comes first: a show attempt, a session without a launch advert or
    /// the end of the maximum wait. The cast cuts fractions, so 4.9 seconds are sent as 4. The mark
    /// is set last, so a call that throws leaves the event to be tried again.
    /// </summary>
    private void SendStartTime()
    {
        if (logOnce) return;
        var hub = Hub;
        int seconds = (int)(HubClock.UtcNow - hub.SDKStartTime).TotalSeconds;
        hub.logEventWithIntValueParameter("SDKStartTime", "Seconds", seconds);
        log(string.Format(CultureInfo.InvariantCulture, "SDK Start Time is {0}", seconds));
        logOnce = true;
    }

    private static string B(bool b) => b ? "True" : "False";
}
