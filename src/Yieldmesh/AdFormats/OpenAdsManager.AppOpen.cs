/*
 * Loads, shows and closes the app-open advert on either network: a record with Network 1 goes
 * through MAX, and other values, or no record, go through AdMob. A load ends in Loaded, which may
 * raise ShowOpenAd; Update then calls showOpenAds, which hides the banners, marks the advert open
 * with the hub and asks the network to show it. The close events undo that: backdrop down, hub
 * told, banners requested again and, with preloading on, another load requested. Event handlers
 * leave banner and preload work to flags that Update reads. While the splash scene is active,
 * failures to load and ends of a show also let the splash give way.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class OpenAdsManager
{
    private static void SetBackdrop(bool on) => Yieldmesh.Instance?.OpenAdBG?.SetActive(on);

    /// <summary>
    /// The argument is stored before the early exits, because they and the later load events read
    /// isStartOpenAd to tell the launch advert from one wanted later. A launch load that cannot
    /// start has to release the splash itself, since no load event will follow to do it.
    /// </summary>
    public void LoadOpenAds(bool isStartUpOpenAd)
    {
        log("LOADING AppOpenAds");
        isStartOpenAd = isStartUpOpenAd;
        var qa = QualityAdjuster.Instance;
        // The low-memory setting is consulted only when a quality adjuster exists and is enabled;
        // without one the load goes on.
        if (qa is { EnableQualityAdjuster: true } && FirebaseManager.Instance.DisableSDKOnLowMemory && qa.CurrentQuality == DeviceQualityLevel.Poor)
        {
            log("Device Quality Poor : SDK Working Stopped.");
            if (isStartOpenAd) LetSplashGiveWay("QualityPoor");
            return;
        }
        var hub = Hub;
        if (OpenAdRecord?.Network == 1)
        {
            log("Max AppOpenAd Logic Started.");
            var max = Max;
            if (max is null) { if (isStartOpenAd) LetSplashGiveWay("LoadOpenAds"); return; }
            if (max.AppOpen.IsReady(hub.MaxOpenAdID))
            {
                log("Max AppOpenAd is Already Loaded and Ready to Show, Not Loading Again.");
                return;
            }
            max.AppOpen.Load(hub.MaxOpenAdID);
            return;
        }
        // Guards AdMob loads only: a second request while one is in flight is dropped, and
        // openAdLoadCallback lowers the flag on success and on failure.
        if (isOpenAdLoading)
        {
            log("Admob AppOpenAd is Already Loaded or being Loaded and Ready to Show, Not Loading Again.");
            return;
        }
        var admob = AdMob;
        if (admob is null) { if (isStartOpenAd) LetSplashGiveWay("LoadOpenAds"); return; }
        // Raised before LoadAppOpen, so a callback that ran inside that call would have its
        // lowering of the flag kept rather than overwritten.
        isOpenAdLoading = true;
        adRequest = new AdRequest();
        admob.LoadAppOpen(hub.AdmobOpenAdID, adRequest, openAdLoadCallback);
        log("Loading Admob AppOpenAd!");
    }

    /// <summary>
    /// Success needs an advert and no error; an advert that comes with an error is treated as a
    /// failure. The handlers are attached before Loaded can raise ShowOpenAd, so no show can start
    /// without them.
    /// </summary>
    public void openAdLoadCallback(IAdMobAppOpenAd? adTemp, LoadAdError? error)
    {
        if (adTemp is not null && error is null)
        {
            isOpenAdLoading = false;
            Log.Info("Admob AppOpenAd loaded with response : " + adTemp.GetResponseInfo());
            appOpenAd = adTemp;
            RegisterEventHandlers(adTemp);
            Loaded();
            return;
        }
        isOpenAdLoading = false;
        log("Failed to load AppOpenAd. (reason: {0}) " + (error?.GetMessage() ?? "no advert"));
        SetBackdrop(false);
        if (OnSplashScene) LetSplashGiveWay("openAdLoadCallbackFailed");
    }

    /// <summary>
    /// Decides for both networks whether a finished load is shown at once. The launch advert is,
    /// and so is a later one when preLoadOpenAd is off, since it was loaded on demand. With
    /// preloading on, LoadOpenAds(false) ends here without raising ShowOpenAd, and the advert waits
    /// for a return to the app. Clearing isStartOpenAd makes the launch case apply to one load, and
    /// resetting the counter gives PreloadRetry its full allowance again.
    /// </summary>
    private void Loaded()
    {
        if (isStartOpenAd)
        {
            ShowOpenAd = true;
            isStartOpenAd = false;
        }
        else if (!preLoadOpenAd)
        {
            ShowOpenAd = true;
        }
        OpenAdFailedCounter = 0;
    }

    /// <summary>
    /// AdMob's events belong to the advert object, so this must run for each newly loaded advert,
    /// unlike the MAX handlers, which are subscribed once after the SDK starts.
    /// </summary>
    public void RegisterEventHandlers(IAdMobAppOpenAd ad)
    {
        ad.OnAdPaid += AdmobPaid;
        ad.OnAdImpressionRecorded += () => Log.Info("AppOpenAd recorded an impression.");
        ad.OnAdClicked += () =>
        {
            Log.Info("AppOpenAd was clicked.");
            FirebaseManager.Instance.logAdmobData(AdStatus.AdClick, AdFormats.OpenAd, Hub.Placeholder_OpenAd, "OpenAd", null);
        };
        ad.OnAdFullScreenContentOpened += () =>
        {
            Hub.Ads.Opened(this);
            log("Displayed AppOpenAd with Network AB");
        };
        ad.OnAdFullScreenContentClosed += AdmobClosed;
        ad.OnAdFullScreenContentFailed += AdmobShowFailed;
    }

    /// <summary>
    /// Called from Update when ShowOpenAd was raised. The start time is sent first, so it is
    /// recorded even when the show is then dropped.
    /// </summary>
    public void showOpenAds()
    {
        if (logOnce == false) SendStartTime();
        // MaxWaitToSwitchScenes has already asked for the game, so a launch advert that arrives
        // after it must not cover the menu. The mark is used up here: it drops one show and the
        // next goes ahead.
        if (TimerOverForOpenAdToShow)
        {
            log("Timer Over For AppOpenAd To Show");
            TimerOverForOpenAdToShow = false;
            return;
        }
        if (FirebaseManager.Instance.isQualityPoor()) return;
        var hub = Hub;
        var fb = FirebaseManager.Instance;
        if (OpenAdRecord?.Network == 1)
        {
            var max = Max;
            // Nothing to show on MAX: the backdrop that a return to the app may have raised comes
            // down, the splash is released if it is still up, and with preloading on a new load
            // starts for the next chance.
            if (max is null || !max.AppOpen.IsReady(hub.MaxOpenAdID))
            {
                log("Cannot Show AppOpenAd, Either its Null of Its Not Loaded.");
                SetBackdrop(false);
                if (OnSplashScene) LetSplashGiveWay("ShowOpenAd-MaxNotReady");
                if (preLoadOpenAd) LoadOpenAds(false);
                return;
            }
            log("AppOpenAd Show call Started.");
            if (isShowingOpenAd)
            {
                log("AppOpenAd Not Available, Already Showing. Returning.");
                return;
            }
            fb.logMaxAdData(AdStatus.AdRequest, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", null);
            HideBanners();
            hub.Ads.Opened(this);
            max.AppOpen.Show(hub.MaxOpenAdID);
            SetBackdrop(true);
            ShowRequested("Max");
            return;
        }
        fb.logAdmobData(AdStatus.AdRequest, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", null);
        // After a close appOpenAd is null, so a show requested before the next load finishes ends
        // here. CanShowAd covers an advert that is held but can no longer be shown.
        if (appOpenAd is null || !appOpenAd.CanShowAd())
        {
            SetBackdrop(false);
            log("AppOpenAd is not ready yet.");
            if (preLoadOpenAd) LoadOpenAds(false);
            return;
        }
        SetBackdrop(true);
        HideBanners();
        // The game is covered from the show call: the frame before the opened event takes no input either.
        hub.Ads.Opened(this);
        appOpenAd.Show();
        ShowRequested("Admob");
    }

    /// <summary>
    /// The request is logged directly once the hub can report; before that it is handed to the
    /// hub's buffer as an AdData with the same fields.
    /// </summary>
    private void ShowRequested(string platform)
    {
        var hub = Hub;
        if (hub.isDirectReportingReady())
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAds", platform);
        else
            hub.setBufferDataObjs(new AdData(AdStatus.ShowAdRequested, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAds", platform));
    }

    /// <summary>
    /// Marks a banner as hidden for the open advert only if it is on screen now, so RestoreBanners
    /// does not bring back one the game had already hidden. The first argument of HiddenForOpenAd
    /// is false for the banner and true for the big banner; the second is true here and false on
    /// restore.
    /// </summary>
    private static void HideBanners()
    {
        var hub = Hub;
        if (hub.bannerBeingShown)
        {
            hub.Ads.HiddenForOpenAd(false, true);
            hub.hideBanner();
        }
        if (hub.BigbannerBeingShown)
        {
            hub.Ads.HiddenForOpenAd(true, true);
            hub.hideBigBanner();
        }
    }

    /// <summary>
    /// Only requests the banners: the flags are read by Update, which shows them with the hub's
    /// stored settings. The hidden mark is taken back at the same time, so a second close event
    /// does not ask again.
    /// </summary>
    private void RestoreBanners()
    {
        var hub = Hub;
        if (hub.OpenAdCheck_BannerBeingShown)
        {
            hub.Ads.HiddenForOpenAd(false, false);
            showBanner = true;
        }
        if (hub.OpenAdCheck_BigBannerBeingShown)
        {
            hub.Ads.HiddenForOpenAd(true, false);
            showBigBanner = true;
        }
    }

    private void PreloadRetry(string text)
    {
        // Limits the requests made between successful loads. From 0 the counter passes at 0, 1 and
        // 2 and stops at 3, so three failures in a row each ask for a load and the fourth does
        // not. A MAX close also counts: it moves 0 to 1 and leaves two more attempts until Loaded
        // resets it.
        if (!preLoadOpenAd || OpenAdFailedCounter > 2) return;
        loadOpenAdsForPreloading = true;
        log(text);
        OpenAdFailedCounter++;
    }

    // Closed on the splash: the interstitial gate is open at once, as the launch advert already took its turn.
    private static DateTime SplashCloseTime(Yieldmesh hub) => HubClock.UtcNow.AddSeconds(-(hub.adTimerInter == 0 ? 1 : hub.adTimerInter));

    // ---- MAX events ----

    public void onOpenAdLoaded(string unit, MaxAdInfo info) => Loaded();

    /// <summary>
    /// Releases the splash as well as asking for a retry, so the player does not wait through
    /// further attempts; the retry itself is made by Update.
    /// </summary>
    public void onOpenAdFailed(string unit, MaxErrorInfo error)
    {
        log("Failed to load the open ad. (reason: {0}) " + error.Message);
        SetBackdrop(false);
        if (OnSplashScene) LetSplashGiveWay("onOpenAdFailed");
        PreloadRetry("OpenAd Pre Loading is Enabled, Loading OpenAd");
    }

    public void HandleAdDidPresentFullScreenContent(string unit, MaxAdInfo info)
    {
        // On the splash the backdrop stays up behind the advert until it closes, so the splash is
        // not seen again in between.
        if (!OnSplashScene) SetBackdrop(false);
        Hub.Ads.Opened(this);
        log("Displayed app open ad with network: " + info.NetworkName);
    }

    public void HandleAdDidDismissFullScreenContent(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        log("Closed app open ad");
        SetBackdrop(false);
        if (OnSplashScene)
        {
            LetSplashGiveWay("HandleAdDidDismissFullScreenContent");
            // With adTimerInter at 30 the close is stamped 30 seconds ago, and with 0 it is
            // stamped one second ago; away from the splash the real time is used.
            hub.Ads.Closed(this, SplashCloseTime(hub));
        }
        else
        {
            hub.Ads.Closed(this, HubClock.UtcNow);
            log("Setting LAST at HandleAdDidDismissFullScreenContent else ");
        }
        RestoreBanners();
        PreloadRetry("OpenAd Pre Loading is Enabled, Loading OpenAd");
    }

    /// <summary>
    /// The advert never appeared, so Closed is called without a time, but the banners hidden for it
    /// must still come back and the splash must still give way.
    /// </summary>
    public void HandleAdFailedToPresentFullScreenContent(string unit, MaxErrorInfo error, MaxAdInfo info)
    {
        log("Failed to present the ad (reason: {0}) " + error.Message);
        Hub.Ads.Closed(this);
        RestoreBanners();
        if (OnSplashScene) LetSplashGiveWay("HandleAdFailedToPresentFullScreenContent");
        SetBackdrop(false);
    }

    public void onClick(string unit, MaxAdInfo info)
        => FirebaseManager.Instance.logMaxAdData(AdStatus.AdClick, AdFormats.OpenAd, Hub.Placeholder_OpenAd, "OpenAd", info);

    /// <summary>
    /// The impression report goes out at once, while the AppsFlyer revenue and the paid event wait
    /// on the hub's reporting being ready; until then the MAX info is buffered in an AdData.
    /// </summary>
    public void OnAdRevenuePaidEvent(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        MaxImpressionReport.Send(info,
            "ISSUES IN FIREBASE SDK While Logging ad_impression for Max OpenAds. Needs Investigation.",
            "ad_impression NOT Logged for Max OpenAds to Firebase due to Sampling",
            "ad_impression Logged for Max OpenAds to Firebase", ref roll);
        if (hub.isDirectReportingReady())
        {
            Yieldmesh_AppsFlyer.trackMaxRevenue(info, AdFormats.OpenAd);
            FirebaseManager.Instance.logMaxAdData(AdStatus.AdPaid, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", info);
        }
        else
        {
            hub.setBufferDataObjs(new AdData(AdStatus.AdPaid, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", null, info));
        }
    }

    // ---- AdMob events ----

    private void AdmobPaid(AdValue adValue)
    {
        var hub = Hub;
        if (hub.isDirectReportingReady())
        {
            Yieldmesh_AppsFlyer.trackAdmobRevenue(adValue, AdFormats.OpenAd);
            FirebaseManager.Instance.logAdmobData(AdStatus.AdPaid, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", adValue);
        }
        else
        {
            // The AdMob value goes before the MAX info in AdData, so the last argument is null
            // here, where the MAX handler passes null first.
            hub.setBufferDataObjs(new AdData(AdStatus.AdPaid, AdFormats.OpenAd, hub.Placeholder_OpenAd, "OpenAd", adValue, null));
        }
    }

    private void AdmobClosed()
    {
        var hub = Hub;
        log("Closed AppOpenAd");
        SetBackdrop(false);
        // Read once, so the close time and the hand-off below rest on the same answer.
        bool onSplash = OnSplashScene;
        hub.Ads.Closed(this, onSplash ? SplashCloseTime(hub) : HubClock.UtcNow);
        RestoreBanners();
        if (onSplash) LetSplashGiveWay("OnAdFullScreenContentClosed");
        // An AdMob app-open advert can be shown once, so the used one is let go and showOpenAds
        // takes its not-ready path until another has loaded.
        appOpenAd = null;
        if (preLoadOpenAd)
        {
            // Raised directly rather than through PreloadRetry, so a normal close does not use up
            // one of the failure attempts.
            loadOpenAdsForPreloading = true;
            log("AppOpenAd Pre Loading is Enabled, Loading OpenAd");
        }
    }

    private void AdmobShowFailed(AdError error)
    {
        log("Failed to present AppOpenAd (reason: {0}) " + error.GetMessage());
        SetBackdrop(false);
        if (OnSplashScene) LetSplashGiveWay("OnAdFullScreenContentFailed");
        Hub.Ads.Closed(this);
        PreloadRetry("AppOpenAd Pre Loading is Enabled, Loading OpenAd");
    }

    // ---- return to the app ----

    public void checkForOpenAdsOnStateChanged(bool focus)
    {
        if (FirebaseManager.Instance.isQualityPoor()) return;
        var hub = Hub;
        // Losing focus also falls through to the log and the backdrop removal below, so the
        // backdrop is not left up when the player leaves.
        if (focus && hub.getShowMultipleOpenAds() && shouldShowOpenAdOnAppStateChanged && !hub.AdShowingAtTheMoment)
        {
            hub.Ads.Requested(AdFormats.OpenAd, Yieldmesh.Placeholders.Revive);
            // Covers the game before the advert is there; the failure paths of loading and showing
            // take it down again.
            SetBackdrop(true);
            // A mark left by the launch wait would otherwise make showOpenAds drop this advert.
            TimerOverForOpenAdToShow = false;
            // A preloaded advert only needs the show request. Otherwise a load starts, and Loaded
            // raises ShowOpenAd when it arrives because preloading is off and this is not the
            // launch advert.
            if (preLoadOpenAd) ShowOpenAd = true;
            else LoadOpenAds(false);
            log(string.Format(CultureInfo.InvariantCulture, "Showing AppOpenAd on State Changed with Preload Value {0}", B(preLoadOpenAd)));
            return;
        }
        log("Cannot Show AppOpenAd on State Changed." + B(hub.getShowMultipleOpenAds()) + " : " + B(shouldShowOpenAdOnAppStateChanged) + " : " + B(!hub.AdShowingAtTheMoment));
        SetBackdrop(false);
    }

    /// <summary>
    /// More than 30 seconds must have passed since the last advert, so 30.0 is refused and 30.5 is
    /// accepted. With no open-ad record the needed session becomes int.MaxValue, which in practice
    /// turns the advert off. Each read also writes a log line.
    /// </summary>
    public bool shouldShowOpenAdOnAppStateChanged
    {
        get
        {
            var hub = Hub;
            double seconds = (HubClock.UtcNow - hub.lastAdShownTime).TotalSeconds;
            log("Pause AppOpenAd Value is:" + B(hub.getIfOpenAdsArePaused()) + " & LastAdShow Time: " + seconds.ToString(CultureInfo.InvariantCulture));
            int resumeSession = OpenAdRecord?.ResumeOpenAdSessionNumber ?? int.MaxValue;
            return seconds > 30 && !hub.getIfOpenAdsArePaused() && hub.SDKsessionNumber >= resumeSession;
        }
    }
}
