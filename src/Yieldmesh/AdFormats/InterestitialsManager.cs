/*
 * Keeps interstitials ready on the networks the placeholder data asks for and shows one when the
 * enabled, session and time checks let it through. loadInterestitials is the centre of loading:
 * closes, refused shows and the MAX retry timer lead back to it, and the two availability flags
 * decide which network is asked. Showing marks the hub as busy and pauses open adverts, and the
 * close and show-failure handlers undo both. A close also raises interAdClosed, from which Update
 * runs the stored callback once. MAX handlers are attached in Start for the component's life,
 * AdMob handlers to each advert as it loads.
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
public sealed class InterestitialsManager : Behaviour
{
    [ThreadStatic] private static InterestitialsManager? _Instance;

    /// <summary>
    /// Good for one close: Update empties it as it takes it, so a later close without a new
    /// callback runs nothing.
    /// </summary>
    public Action? InterAdClosedCallBack;
    private int retryAttempt;
    private IAdMobInterstitialAd? AdmobInterestitialAd;
    private bool interAdClosed;
    /// <summary>
    /// Handed by ref to MaxImpressionReport on MAX paid events, so what that call writes stays here
    /// between events.
    /// </summary>
    private float roll;
    /// <summary>
    /// Goes up when an AdMob load is requested, not when the advert arrives, so repeated
    /// loadInterestitials calls do not start a second load over the first. To learn whether an
    /// advert can be shown, ask CanShowAd on the advert itself.
    /// </summary>
    private bool AdmobAdAvailable;
    /// <summary>
    /// Raised by the MAX loaded event alone, and lowered on load failure, display, payment, close
    /// and display failure. Unlike the AdMob flag it is still down while a load is under way.
    /// </summary>
    private bool MaxAdAvailable;
    private Placeholder? interTemp;
    /// <summary>
    /// The MAX object whose events Start subscribed to, kept so that OnDestroy detaches from that
    /// same object even if the hub or its services are gone by then.
    /// </summary>
    private IMax? subscribed;

    public static InterestitialsManager? Instance => HubObjects.Find(ref _Instance);

    /// <summary>MAX failures so far this run (never reset: the retry delay stays long once it grew).</summary>
    public int failuresSoFar => retryAttempt;

    /// <summary>An interstitial of ours is on screen (from the show call to its close or failure).</summary>
    public bool isShowingAd { get; private set; }

    protected override void Awake() => HubObjects.Find(ref _Instance);

    private static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    private static IMax? Max => Yieldmesh.Instance?.services?.Max;
    private static IAdMob? AdMob => Yieldmesh.Instance?.services?.AdMob;
    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    protected override void Start()
    {
        var max = Max;
        // With no MAX service at this moment no handler is attached, and subscribed stays null,
        // which makes OnDestroy do nothing.
        if (max is not null)
        {
            var ads = max.Interstitial;
            ads.OnAdLoadedEvent += MaxOnInterstitialLoadedEvent;
            ads.OnAdLoadFailedEvent += MaxOnInterstitialLoadFailedEvent;
            ads.OnAdDisplayedEvent += MaxOnInterstitialDisplayedEvent;
            ads.OnAdClickedEvent += MaxOnInterstitialClickedEvent;
            ads.OnAdHiddenEvent += MaxOnInterstitialHiddenEvent;
            ads.OnAdDisplayFailedEvent += MaxOnInterstitialAdFailedToDisplayEvent;
            ads.OnAdRevenuePaidEvent += MaxOnAdRevenuePaidEvent;
            subscribed = max;
        }
        log("Max Callbacks Added.");
    }

    /// <summary>
    /// Takes off what Start put on. A handler left behind would keep this component reachable from
    /// the MAX object and go on running after its destruction, so a handler added in Start needs
    /// its pair here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        var ads = subscribed.Interstitial;
        ads.OnAdLoadedEvent -= MaxOnInterstitialLoadedEvent;
        ads.OnAdLoadFailedEvent -= MaxOnInterstitialLoadFailedEvent;
        ads.OnAdDisplayedEvent -= MaxOnInterstitialDisplayedEvent;
        ads.OnAdClickedEvent -= MaxOnInterstitialClickedEvent;
        ads.OnAdHiddenEvent -= MaxOnInterstitialHiddenEvent;
        ads.OnAdDisplayFailedEvent -= MaxOnInterstitialAdFailedToDisplayEvent;
        ads.OnAdRevenuePaidEvent -= MaxOnAdRevenuePaidEvent;
    }

    protected override void Update()
    {
        if (!interAdClosed) return;
        interAdClosed = false;
        // Taken out and cleared before it runs, so a callback that itself calls ShowInterestitial
        // with a new callback does not have that one wiped afterwards.
        var callback = InterAdClosedCallBack;
        InterAdClosedCallBack = null;
        Yieldmesh.Instance?.RunCallback(callback, "Interstitial closed callback");
    }

    /// <summary>
    /// Asks a network only when the placeholder data wants it and its flag is down, so a call with
    /// both flags up sends no request. When quality is reported as poor it returns at once and
    /// books no later attempt.
    /// </summary>
    public void loadInterestitials()
    {
        if (FirebaseManager.Instance.isQualityPoor()) return;
        var hub = Hub;
        var reader = PlaceholderReader.Instance;
        if (reader.areInterAdmob && !AdmobAdAvailable)
        {
            FirebaseManager.Instance.logAdmobData(AdStatus.AdRequest, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
            loadAdmobInterAd();
            log("Call Sent to Load Admob Inter 1");
        }
        if (reader.areInterMax && !MaxAdAvailable && Max is { } max)
        {
            max.Interstitial.Load(hub.MaxInterestitialUnitID);
            FirebaseManager.Instance.logMaxAdData(AdStatus.AdRequest, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
            log("Call Sent to Load Max Inter 1");
        }
        log(string.Format(CultureInfo.InvariantCulture, " Load Inters: Are InterAdmob = {0} Admob Available  = {1} Are InterMax = {2} Max Available  = {3} ",
            B(reader.areInterAdmob), B(AdmobAdAvailable), B(reader.areInterMax), B(MaxAdAvailable)));
    }

    public void loadAdmobInterAd()
    {
        var admob = AdMob;
        if (admob is null) return;
        // An AdMob interstitial can be shown once, so the used object is released before its
        // successor is requested. Calling this directly skips the flag check in loadInterestitials
        // and would also destroy an advert not yet shown.
        if (AdmobInterestitialAd is not null)
        {
            AdmobInterestitialAd.Destroy();
            AdmobInterestitialAd = null;
        }
        var request = new AdRequest();
        AdmobAdAvailable = true;
        admob.LoadInterstitial(Hub.AdmobInterID, request, (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                // The adapter name is read and thrown away. The catch keeps an error in the
                // response info from stopping the lines below, which store the advert and attach
                // its handlers.
                try { _ = ad.GetResponseInfo().GetMediationAdapterClassName(); }
                catch (Exception e) { log(string.Format(CultureInfo.InvariantCulture, "Error in Admob Response Info. {0}", e)); }
                AdmobInterestitialAd = ad;
                log("AdmobInterHandleAdLoaded event received");
                AdmobAdAvailable = true;
                // These handlers belong to this one advert object, so they are attached again for
                // the next one and need no removal in OnDestroy.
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
                // Lowering the flag lets the next loadInterestitials call ask AdMob again. No
                // timer is started for that, unlike after a failed MAX load.
                AdmobAdAvailable = false;
            }
        });
    }

    // ---- MAX events ----

    public void MaxOnInterstitialLoadedEvent(string unitID, MaxAdInfo adInfo)
    {
        MaxAdAvailable = true;
        log("Max Inter Ad Loaded 1 with Network:" + adInfo.NetworkName);
    }

    public void MaxOnInterstitialLoadFailedEvent(string unitID, MaxErrorInfo errorInfo)
    {
        log("InterHandleFailedToReceiveAd event received with message: " + errorInfo.Message);
        MaxAdAvailable = false;
        log("Max Inter Ad Load Failed 1");
        ScheduleRetry();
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
        // Must be down before loadInterestitials runs below, which would otherwise take the closed
        // advert for a ready one and skip the MAX request.
        MaxAdAvailable = false;
        isShowingAd = false;
        log("InterHandleAdClosed event received");
        hub.lastAdShownTime = HubClock.UtcNow;
        hub.AdShowingAtTheMoment = false;
        interAdClosed = true;
        hub.enableOpenAdsWhichWereTemporarilyPaused();
        loadInterestitials();
    }

    public void MaxOnInterstitialAdFailedToDisplayEvent(string unitID, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        log("Max Interestitial Failed to Show with Error " + errorInfo.AdLoadFailureInfo);
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
        // The advert never came on screen: the game must not stay blocked behind it.
        Hub.AdShowingAtTheMoment = false;
        isShowingAd = false;
        MaxAdAvailable = false;
        ScheduleRetry();
    }

    public void MaxOnAdRevenuePaidEvent(string adUnitId, MaxAdInfo impressionData)
    {
        var hub = Hub;
        MaxAdAvailable = false;
        MaxImpressionReport.Send(impressionData,
            "ISSUES IN FIREBASE SDK While Logging ad_impression for Max InterAds. Needs Investigation.",
            "ad_impression NOT Logged for Max Interestitial to Firebase due to Sampling",
            "ad_impression Logged for Max Interestitial to Firebase", ref roll);
        // The close handler stamps the time again, so after a payment reported during the show the
        // later close time is the one that stays.
        hub.lastAdShownTime = HubClock.UtcNow;
        hub.AdShowingAtTheMoment = true;
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdPaid, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, impressionData);
        Yieldmesh_AppsFlyer.trackMaxRevenue(impressionData, AdFormats.Interestitial);
    }

    /// <summary>
    /// Serves load failures and display failures of MAX alike, and both raise the same count: a
    /// failed load followed by a failed display passes 1 and then 2 to RetryDelay. Invoke is given
    /// the method by name, so loadInterestitials has to stay callable without arguments. The retry
    /// goes through its usual checks and may send nothing.
    /// </summary>
    private void ScheduleRetry()
    {
        retryAttempt++;
        Invoke(nameof(loadInterestitials), RetryDelay.Seconds(retryAttempt));
    }

    // ---- AdMob events ----

    private void AdmobClosed()
    {
        var hub = Hub;
        // Lowered first, because loadInterestitials a few lines on asks AdMob only when this is
        // down. The load it starts also destroys the advert that has just closed.
        AdmobAdAvailable = false;
        isShowingAd = false;
        log("AdmobInterHandleAdClosed event received");
        hub.lastAdShownTime = HubClock.UtcNow;
        loadInterestitials();
        hub.AdShowingAtTheMoment = false;
        interAdClosed = true;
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
        Hub.AdShowingAtTheMoment = false;
        isShowingAd = false;
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    private void AdmobPaid(AdValue adValue)
    {
        var hub = Hub;
        hub.lastAdShownTime = HubClock.UtcNow;
        hub.AdShowingAtTheMoment = true;
        FirebaseManager.Instance.logAdmobData(AdStatus.AdPaid, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, adValue);
        Yieldmesh_AppsFlyer.trackAdmobRevenue(adValue, AdFormats.Interestitial);
    }

    // ---- requests ----

    public bool isInterestitialReadyToShow(Yieldmesh.Placeholders placeholer, bool LoadNewInter = false)
    {
        // Looks only at the placeholder's own network. The enabled, session and time checks and
        // the fall-over to AdMob belong to ShowInterestitial, so true here does not promise a
        // show, and false does not rule one out.
        interTemp = PlaceholderReader.Instance.getPlceHolderObj(placeholer);
        if (interTemp is null) return false;
        // Network 2 is served by AdMob and any other number by MAX. Inter must be present on the
        // placeholder, since a null would throw here.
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
    /// True means a show call was made, which may still end in a failure event. The checks run in
    /// the order placeholder, enabled, session, time, and the first that refuses returns false
    /// without asking for a new load.
    /// </summary>
    public bool ShowInterestitial(Action? InterestitialAdClosedEvent = null)
    {
        var hub = Hub;
        var fb = FirebaseManager.Instance;
        interTemp = PlaceholderReader.Instance.getPlceHolderObj(hub.Placeholder_Inter);
        if (interTemp is null)
        {
            log("RV Json Object is Null. Check JSON");
            return false;
        }
        var inter = interTemp.Inter!;
        if (!inter.Enabled)
        {
            log("Inter are Disabled from Json for Placeholder: " + hub.Placeholder_Inter);
            return false;
        }
        // The starting session itself is allowed: with StartFromSession at 3, session 2 is refused
        // and session 3 passes.
        if (hub.getSessionNumber() < inter.StartFromSession)
        {
            log("Inters Cannot be Shown Due to Session Number. " + inter.StartFromSession + "/" + hub.SDKsessionNumber);
            return false;
        }
        // A null argument leaves a callback that is already stored in place.
        if (InterestitialAdClosedEvent is not null) InterAdClosedCallBack = InterestitialAdClosedEvent;
        if (!hub.canShowInterBecauseOfTimeCheck)
        {
            log("Cannot Show Ads because of time.");
            return false;
        }
        if (inter.Network == 2)
        {
            if (AdmobInterestitialAd is { } ad && ad.CanShowAd())
            {
                // The pause is lifted only by the close and show-failure handlers, so a path that
                // pauses has to go on to Show.
                hub.pauseOpenAdsTemporarily();
                fb.LogAdShowRequestedData(AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, "Admob");
                ShowAdmob(ad);
                return true;
            }
            log("Admob Inter Ad Failed to Show.");
            fb.logAdmobData(AdStatus.AdFailedToShowIsNull, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
            // Refills for a later request; this one has already failed. If an AdMob load is
            // pending its flag is up and no second one is sent.
            loadInterestitials();
            return false;
        }
        var max = Max;
        if (max is not null && max.Interstitial.IsReady(hub.MaxInterestitialUnitID))
        {
            hub.pauseOpenAdsTemporarily();
            fb.LogAdShowRequestedData(AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, "Max");
            // Marked before Show, so that a display failure raised during the call clears the
            // marks last and the game is not left blocked.
            hub.AdShowingAtTheMoment = true;
            isShowingAd = true;
            max.Interstitial.Show(hub.MaxInterestitialUnitID);
            return true;
        }
        log("Max Inter Ad Failed to Show.");
        fb.logMaxAdData(AdStatus.AdFailedToShowIsNull, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
        // This refill runs before the fall-over but leaves a waiting AdMob advert alone: its flag
        // is still up, so loadAdmobInterAd, which would destroy it, is not reached.
        loadInterestitials();
        if (!hub.ShowAdmobOnMaxFailOver) return false;
        log("Trying to Show Admob on Max FailOver.");
        // Only an advert already in hand can step in, as the result of the load just requested is
        // not waited for.
        if (AdmobInterestitialAd is { } fallback && fallback.CanShowAd())
        {
            hub.pauseOpenAdsTemporarily();
            ShowAdmob(fallback);
            return true;
        }
        log("Admob Inter Ad Failed to Show.");
        fb.logAdmobData(AdStatus.AdFailedToShow, AdFormats.Interestitial, hub.Placeholder_Inter, hub.Inter_subPlaceholder, null);
        loadInterestitials();
        return false;
    }

    // The game is held (no input, no sound) from the show call, not only from the paid event.
    private void ShowAdmob(IAdMobInterstitialAd ad)
    {
        // Used by the direct AdMob path and by the fall-over. The caller has already checked
        // CanShowAd and paused the open adverts.
        Hub.AdShowingAtTheMoment = true;
        isShowingAd = true;
        ad.Show();
    }

    private static string B(bool b) => b ? "True" : "False";
}
