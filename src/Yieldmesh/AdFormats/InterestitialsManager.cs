/*
 * Keeps an interstitial ready on each network in use and shows the one the request names.
 * loadInterestitials fills the networks that are switched on and not marked available; Show takes
 * a held advert, marks the game as covered and pauses open adverts, and the network's closed or
 * failed event undoes both. A close also restarts the interval, queues the game's callback for a
 * later frame and asks for the next load. The two availability flags steer loading, while
 * readiness to show is asked of the networks' own adverts.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Loads and shows interstitials on both networks: the placeholder's network shows, MAX falls over to AdMob
/// when allowed, failed MAX loads retry after a growing delay, and the game's closed callback runs in the
/// frame after the advert closed.
/// </summary>
public sealed class InterestitialsManager : FullScreenModule<InterestitialsManager>
{
    /// <summary>
    /// Read when the queued work runs, not when the advert closes, and emptied then, so it must be
    /// stored again for each show that needs it.
    /// </summary>
    public Action? InterAdClosedCallBack;
    private IAdMobInterstitialAd? AdmobInterestitialAd;
    /// <summary>
    /// Passed by reference to the impression report, so a value written there lasts until the next
    /// paid event.
    /// </summary>
    private float roll;
    /// <summary>
    /// Means requested or held, not ready to show: it is set as the request goes out, which stops
    /// loadInterestitials from sending a second one, and cleared by a failed load or a close.
    /// </summary>
    private bool AdmobAdAvailable;
    /// <summary>
    /// Set only by MAX's loaded event; the display, close, failure and paid events clear it, so the
    /// next loadInterestitials asks MAX again.
    /// </summary>
    private bool MaxAdAvailable;
    private Placeholder? interTemp;

    /// <summary>MAX failures so far this run (never reset: the retry delay stays long once it grew).</summary>
    public int failuresSoFar => retryAttempt;

    protected override void Subscribe(IMax max, bool on)
    {
        var ads = max.Interstitial;
        if (on)
        {
            ads.OnAdLoadedEvent += MaxOnInterstitialLoadedEvent;
            ads.OnAdLoadFailedEvent += MaxOnInterstitialLoadFailedEvent;
            ads.OnAdDisplayedEvent += MaxOnInterstitialDisplayedEvent;
            ads.OnAdClickedEvent += MaxOnInterstitialClickedEvent;
            ads.OnAdHiddenEvent += MaxOnInterstitialHiddenEvent;
            ads.OnAdDisplayFailedEvent += MaxOnInterstitialAdFailedToDisplayEvent;
            ads.OnAdRevenuePaidEvent += MaxOnAdRevenuePaidEvent;
            return;
        }
        // Method groups on the same object compare equal, so these lines remove the handlers added
        // above. The two lists must stay matched, or a handler stays attached after the module is
        // destroyed.
        ads.OnAdLoadedEvent -= MaxOnInterstitialLoadedEvent;
        ads.OnAdLoadFailedEvent -= MaxOnInterstitialLoadFailedEvent;
        ads.OnAdDisplayedEvent -= MaxOnInterstitialDisplayedEvent;
        ads.OnAdClickedEvent -= MaxOnInterstitialClickedEvent;
        ads.OnAdHiddenEvent -= MaxOnInterstitialHiddenEvent;
        ads.OnAdDisplayFailedEvent -= MaxOnInterstitialAdFailedToDisplayEvent;
        ads.OnAdRevenuePaidEvent -= MaxOnAdRevenuePaidEvent;
    }

    protected override void Started() => log("Max Callbacks Added.");

    public override IEnumerable<AdFormatStatus> FormatStatus()
    {
        yield return StatusOn("Interstitial", "MAX", Max?.Interstitial.IsReady(Hub.MaxInterestitialUnitID) ?? false, maxLoading, retries: true);
        yield return StatusOn("Interstitial", "AdMob", AdmobInterestitialAd?.CanShowAd() ?? false, admobLoading, retries: false);
    }

    // The closed callback is a one-shot: the first close after it was stored runs it, in the next frame.
    private void AfterClose() => InNextFrame(() =>
    {
        // The field is emptied before the call, so a callback that stores a new one for the next
        // advert keeps it. After two closes in one frame, the first queued run takes the callback
        // and the second finds null.
        var callback = InterAdClosedCallBack;
        InterAdClosedCallBack = null;
        Yieldmesh.Instance?.RunCallback(callback, "Interstitial closed callback");
    });

    public void loadInterestitials()
    {
        if (FirebaseManager.Instance.isQualityPoor()) return;
        var hub = Hub;
        var reader = PlaceholderReader.Instance;
        // The networks are loaded independently, and one already marked available is skipped, so
        // repeated calls don't replace a held AdMob advert.
        if (reader.areInterAdmob && !AdmobAdAvailable)
        {
            FirebaseManager.Instance.logAdmobData(AdStatus.AdRequest, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
            loadAdmobInterAd();
            log("Call Sent to Load Admob Inter 1");
        }
        if (reader.areInterMax && !MaxAdAvailable && Max is { } max)
        {
            max.Interstitial.Load(hub.MaxInterestitialUnitID);
            maxLoading = true;
            FirebaseManager.Instance.logMaxAdData(AdStatus.AdRequest, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
            log("Call Sent to Load Max Inter 1");
        }
        log(string.Format(CultureInfo.InvariantCulture, " Load Inters: Are InterAdmob = {0} Admob Available  = {1} Are InterMax = {2} Max Available  = {3} ",
            B(reader.areInterAdmob), B(AdmobAdAvailable), B(reader.areInterMax), B(MaxAdAvailable)));
    }

    public void loadAdmobInterAd()
    {
        var admob = AdMob;
        // Returning before the flag is set leaves AdmobAdAvailable false, so a later call can try
        // again once the AdMob service exists.
        if (admob is null) return;
        if (AdmobInterestitialAd is not null)
        {
            AdmobInterestitialAd.Destroy();
            AdmobInterestitialAd = null;
        }
        var request = new AdRequest();
        // Both flags must be set before the request, because its answer resets them: a failure
        // clears both, a success clears only admobLoading.
        AdmobAdAvailable = true;
        admobLoading = true;
        admob.LoadInterstitial(Hub.AdmobInterID, request, (ad, error) =>
        {
            admobLoading = false;
            if (ad is not null && error is null)
            {
                // The adapter name is read and dropped. An exception here is reported and logged,
                // and the advert is still kept.
                try { _ = ad.GetResponseInfo().GetMediationAdapterClassName(); }
                catch (Exception e) { Yieldmesh.ReportException(e); log(string.Format(CultureInfo.InvariantCulture, "Error in Admob Response Info. {0}", e)); }
                AdmobInterestitialAd = ad;
                log("AdmobInterHandleAdLoaded event received");
                AdmobAdAvailable = true;
                ad.OnAdFullScreenContentOpened += () => log("AdmobInterHandleAdOpening event received");
                ad.OnAdFullScreenContentClosed += AdmobClosed;
                ad.OnAdImpressionRecorded += () => log("AdmobInterHandleAdRecorded event received");
                ad.OnAdClicked += AdmobClicked;
                ad.OnAdFullScreenContentFailed += AdmobShowFailed;
                ad.OnAdPaid += AdmobPaid;
            }
            else
            {
                log("AdmobInterHandleFailedToReceiveAd event received with message: " + (error?.GetMessage() ?? "no advert"));
                AdmobAdAvailable = false;
            }
        });
    }

    // ---- MAX events ----

    public void MaxOnInterstitialLoadedEvent(string unitID, MaxAdInfo adInfo)
    {
        MaxAdAvailable = true;
        maxLoading = false;
        log("Max Inter Ad Loaded 1 with Network:" + adInfo.NetworkName);
    }

    public void MaxOnInterstitialLoadFailedEvent(string unitID, MaxErrorInfo errorInfo)
    {
        log("InterHandleFailedToReceiveAd event received with message: " + errorInfo.Message);
        MaxAdAvailable = false;
        maxLoading = false;
        log("Max Inter Ad Load Failed 1");
        // Failure 1 waits 2 seconds, failure 3 waits 8, and from failure 6 on the wait is 64;
        // failed displays raise the same count. The retry runs loadInterestitials, so it also
        // loads AdMob if that is due.
        ScheduleRetry(nameof(loadInterestitials));
    }

    public void MaxOnInterstitialDisplayedEvent(string unitID, MaxAdInfo adInfo)
    {
        MaxAdAvailable = false;
        log("InterHandleAdOpening event received");
    }

    public void MaxOnInterstitialClickedEvent(string unitID, MaxAdInfo adInfo)
    {
        var hub = Hub;
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdClick, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, adInfo);
    }

    public void MaxOnInterstitialHiddenEvent(string unitID, MaxAdInfo adInfo)
    {
        var hub = Hub;
        // Cleared before loadInterestitials below, which would otherwise skip MAX.
        MaxAdAvailable = false;
        log("InterHandleAdClosed event received");
        ShowEnded(HubClock.UtcNow);
        AfterClose();
        hub.enableOpenAdsWhichWereTemporarilyPaused();
        loadInterestitials();
    }

    public void MaxOnInterstitialAdFailedToDisplayEvent(string unitID, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        log("Max Interestitial Failed to Show with Error " + errorInfo.AdLoadFailureInfo);
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
        // The advert never came on screen: the game must not stay blocked behind it.
        ShowEnded(null);
        MaxAdAvailable = false;
        // The reload waits for the growing delay here, whereas a normal close loads straight away.
        ScheduleRetry(nameof(loadInterestitials));
    }

    public void MaxOnAdRevenuePaidEvent(string adUnitId, MaxAdInfo impressionData)
    {
        var hub = Hub;
        MaxAdAvailable = false;
        MaxImpressionReport.Send(impressionData,
            "ISSUES IN FIREBASE SDK While Logging ad_impression for Max InterAds. Needs Investigation.",
            "ad_impression NOT Logged for Max Interestitial to Firebase due to Sampling",
            "ad_impression Logged for Max Interestitial to Firebase", ref roll);
        hub.Ads.Paid(HubClock.UtcNow);
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdPaid, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, impressionData);
        Yieldmesh_AppsFlyer.trackMaxRevenue(impressionData, AdFormats.Interestitial);
    }

    // ---- AdMob events ----

    private void AdmobClosed()
    {
        var hub = Hub;
        // loadInterestitials skips AdMob while this is set, so it is cleared first; the reload
        // then destroys the closed advert and requests another.
        AdmobAdAvailable = false;
        log("AdmobInterHandleAdClosed event received");
        ShowEnded(HubClock.UtcNow);
        loadInterestitials();
        AfterClose();
        hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    private void AdmobClicked()
    {
        var hub = Hub;
        log("AdmobInterHandleAdClicked event received");
        FirebaseManager.Instance.logAdmobData(AdStatus.AdClick, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
    }

    private void AdmobShowFailed(AdError error)
    {
        log("AdmobInterHandleAdFailedToShowAd event received with error: " + error.GetMessage());
        ShowEnded(null);
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    private void AdmobPaid(AdValue adValue)
    {
        var hub = Hub;
        hub.Ads.Paid(HubClock.UtcNow);
        FirebaseManager.Instance.logAdmobData(AdStatus.AdPaid, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, adValue);
        Yieldmesh_AppsFlyer.trackAdmobRevenue(adValue, AdFormats.Interestitial);
    }

    // ---- requests ----

    public bool isInterestitialReadyToShow(Yieldmesh.Placeholders placeholer, bool LoadNewInter = false)
    {
        // A placeholder that isn't found gives false without a load, even with LoadNewInter. One
        // that is found must have its Inter part set, because that is read without a null test.
        interTemp = PlaceholderReader.Instance.getPlceHolderObj(placeholer);
        if (interTemp is null) return false;
        // Network 2 means AdMob and any other value goes to MAX, as in Show. There is no fall-over
        // here: with MAX chosen and empty, a held AdMob advert still gives false.
        if (interTemp.Inter!.Network == 2)
        {
            if (AdmobInterestitialAd is not null && AdmobInterestitialAd.CanShowAd()) return true;
            if (LoadNewInter) loadInterestitials();
            return false;
        }
        if (Max?.Interstitial.IsReady(Hub.MaxInterestitialUnitID) == true) return true;
        if (LoadNewInter) loadInterestitials();
        return false;
    }

    /// <summary>
    /// Shows an interstitial for <paramref name="placement"/> from <paramref name="inter"/>'s network, falling
    /// over from MAX to AdMob when the hub allows it. The hub's gate has passed; the interval and session
    /// rules are not tested here.
    /// </summary>
    public ShowAttempt Show(Yieldmesh.Placeholders placement, string sub, AdType inter)
    {
        // A result of shown means the show call was made; if the network then fails to display the
        // advert, that arrives through its event.
        var hub = Hub;
        var fb = FirebaseManager.Instance;
        if (inter.Network == 2)
        {
            if (AdmobInterestitialAd is { } ad && ad.CanShowAd())
            {
                hub.pauseOpenAdsTemporarily();
                fb.LogAdShowRequestedData(AdFormats.Interestitial, placement, sub, "Admob");
                ShowAdmob(ad);
                return ShowAttempt.On("AdMob");
            }
            log("Admob Inter Ad Failed to Show.");
            fb.logAdmobData(AdStatus.AdFailedToShowIsNull, AdFormats.Interestitial, placement, sub, null);
            loadInterestitials();
            return ShowAttempt.NoFill("AdMob");
        }
        var max = Max;
        if (max is not null && max.Interstitial.IsReady(hub.MaxInterestitialUnitID))
        {
            hub.pauseOpenAdsTemporarily();
            fb.LogAdShowRequestedData(AdFormats.Interestitial, placement, sub, "Max");
            // Marked as covered before the network's call, so a failure event raised inside Show
            // ends a state already begun. In the other order the game would stay marked as
            // covered.
            ShowStarted();
            max.Interstitial.Show(hub.MaxInterestitialUnitID);
            return ShowAttempt.On("MAX");
        }
        log("Max Inter Ad Failed to Show.");
        fb.logMaxAdData(AdStatus.AdFailedToShowIsNull, AdFormats.Interestitial, placement, sub, null);
        // This load leaves a held AdMob advert alone, since its flag is still set, so the
        // fall-over below can use it.
        loadInterestitials();
        if (!hub.ShowAdmobOnMaxFailOver) return ShowAttempt.NoFill("MAX");
        log("Trying to Show Admob on Max FailOver.");
        // Reached only when MAX had nothing and the hub allows the fall-over. AdMob ready gives
        // AdMob as the network in the result; both empty gives the combined no-fill result.
        if (AdmobInterestitialAd is { } fallback && fallback.CanShowAd())
        {
            hub.pauseOpenAdsTemporarily();
            ShowAdmob(fallback);
            return ShowAttempt.On("AdMob");
        }
        log("Admob Inter Ad Failed to Show.");
        fb.logAdmobData(AdStatus.AdFailedToShow, AdFormats.Interestitial, placement, sub, null);
        loadInterestitials();
        return ShowAttempt.NoFillAfterFailOver();
    }

    // The game is held (no input, no sound) from the show call, not only from the paid event.
    private void ShowAdmob(IAdMobInterstitialAd ad)
    {
        ShowStarted();
        ad.Show();
    }
}
