using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Loads and shows rewarded videos on both networks and hands the game its reward callback in the frame
/// after a video that earned it closed.
/// </summary>
public sealed class RVManager : Behaviour
{
    /// <summary>
    /// ThreadStatic gives each thread its own slot, so a reference cached on one thread is not seen
    /// on another. Awake and Instance both go through HubObjects.Find with this slot.
    /// </summary>
    [ThreadStatic] private static RVManager? _Instance;

    /// <summary>
    /// Waits here from the show call until Update hands it over; a later show replaces it.
    /// </summary>
    private Action? rewardedVideoAdCallbackAction;
    /// <summary>
    /// Set by MAX's reward event, by a MAX close, or by AdMob's reward callback. It grants nothing
    /// until rewardedVideoAdClosed is set as well.
    /// </summary>
    private bool rewardedVideoAdisCompleted;
    private bool rewardedVideoAdClosed;
    private float roll;
    /// <summary>
    /// Counts MAX load failures; a failed AdMob load does not touch it.
    /// </summary>
    private int retryAttempt;
    private IAdMobRewardedAd? rewardedVideoAd;
    /// <summary>
    /// True from a successful AdMob load until that advert opens, fails to show or is paid. It
    /// stops loadRewardedVideoAds from replacing an advert that is still waiting.
    /// </summary>
    private bool isAdmobRVAvailable;
    /// <summary>
    /// The MAX service the handlers were attached to, kept so that OnDestroy detaches from that
    /// same object even when the hub is already gone.
    /// </summary>
    private IMax? subscribed;

    public static RVManager? Instance => HubObjects.Find(ref _Instance);

    public int failuresSoFar => retryAttempt;

    /// <summary>A rewarded video of ours is on screen (from the show call to its close or failure).</summary>
    public bool isShowingAd { get; private set; }

    protected override void Awake() => HubObjects.Find(ref _Instance);

    /// <summary>
    /// Throws when there is no hub, whereas Max and AdMob below give null, so code that can run
    /// without a hub should go through those two.
    /// </summary>
    private static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    private static IMax? Max => Yieldmesh.Instance?.services?.Max;
    private static IAdMob? AdMob => Yieldmesh.Instance?.services?.AdMob;
    private static void log(string msg) => Yieldmesh.LogIfHub(msg);
    /// <summary>
    /// Takes the placeholder names from the hub at the moment of reporting, so they must be set on
    /// the hub before the show call whose events should carry them.
    /// </summary>
    private static void Report(AdStatus status, MaxAdInfo? info)
        => FirebaseManager.Instance.logMaxAdData(status, AdFormats.RewardedVideo, Hub.Placeholder_RV, Hub.RV_subPlaceholder, info);
    private static void ReportAdmob(AdStatus status, AdValue? value)
        => FirebaseManager.Instance.logAdmobData(status, AdFormats.RewardedVideo, Hub.Placeholder_RV, Hub.RV_subPlaceholder, value);

    protected override void Start()
    {
        // Without MAX no handler is attached and subscribed stays null, which makes OnDestroy do
        // nothing. AdMob needs no step here, since its handlers are attached to each advert as it
        // loads.
        if (Max is not { } max) return;
        var ads = max.Rewarded;
        ads.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        ads.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        ads.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        ads.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        ads.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        ads.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        ads.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
        ads.OnAdClickedEvent += onAdClickedEvent;
        subscribed = max;
    }

    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        var ads = subscribed.Rewarded;
        // Mirrors the list in Start: a handler added there needs its removal here, or MAX would
        // keep calling a destroyed object.
        ads.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        ads.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        ads.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        ads.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        ads.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        ads.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        ads.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        ads.OnAdClickedEvent -= onAdClickedEvent;
    }

    protected override void Update()
    {
        // The close is the trigger. A reward that arrives while the video is still on screen waits
        // in its flag until then.
        if (!rewardedVideoAdClosed) return;
        if (rewardedVideoAdCallbackAction is not null && rewardedVideoAdisCompleted)
        {
            // Flags and callback are cleared before the callback runs, so a callback that starts
            // another video can store its own callback without having it wiped afterwards.
            rewardedVideoAdisCompleted = false;
            rewardedVideoAdClosed = false;
            var callback = rewardedVideoAdCallbackAction;
            rewardedVideoAdCallbackAction = null;
            Yieldmesh.Instance?.RunCallback(callback, "Rewarded callback");
            log("Rewarded Video Ad is completed with CALLBACK.");
        }
        else
        {
            // Clearing the close flag makes this branch run once per close and not in each
            // following frame.
            rewardedVideoAdClosed = false;
            log("Rewarded Video Ad is not completed or callback is Null.");
        }
    }

    public void loadRewardedVideoAds()
    {
        var hub = Hub;
        if (hub.ShowInterInsteadOfRV)
        {
            log("Not Loading Rewarded Ads because Interestitials are to be Shown instead of Rewarded Ads.");
            return;
        }
        if (FirebaseManager.Instance.isQualityPoor()) return;
        log("Loading Rewarded Ads.");
        var reader = PlaceholderReader.Instance;
        // The flag check matters because loadAdmobRewardedAds destroys the advert it holds;
        // without it, a repeated load call would throw away a video that is ready to play.
        if (reader.areRewardedAdmob && !isAdmobRVAvailable)
        {
            ReportAdmob(AdStatus.AdRequest, null);
            loadAdmobRewardedAds();
        }
        // MAX is asked directly whether the unit is ready, so no flag of our own is needed. Both
        // networks can be requested in the same call.
        if (reader.areRewardedMax && Max is { } max && !max.Rewarded.IsReady(hub.MaxRewardedVideoUnitID))
        {
            Report(AdStatus.AdRequest, null);
            max.Rewarded.Load(hub.MaxRewardedVideoUnitID);
        }
        if (!reader.areRewardedMax && !reader.areRewardedAdmob)
            log("Rewarded Ads are Disabled: No Rewarded Ads will be Loaded or Displayed.");
    }

    public void loadAdmobRewardedAds()
    {
        var admob = AdMob;
        if (admob is null) return;
        // The old advert is released before the request goes out, so until the answer arrives
        // there is no AdMob video to show.
        if (rewardedVideoAd is not null)
        {
            rewardedVideoAd.Destroy();
            rewardedVideoAd = null;
        }
        admob.LoadRewarded(Hub.AdmobRVideoID, new AdRequest(), (ad, error) =>
        {
            log("Loading RewardedVideoAd");
            // A failed AdMob load is logged without a timed retry, unlike MAX. The next attempt
            // comes with a later loadRewardedVideoAds call, for example after a close or a show
            // that found nothing ready.
            if (ad is null || error is not null)
            {
                log("HandleRewardedAdFailedToLoad event received with message: " + (error?.GetMessage() ?? "no advert"));
                return;
            }
            rewardedVideoAd = ad;
            isAdmobRVAvailable = true;
            log("HandleRewardedVideoAdLoaded event received with Network Admob.");
            // Dropping the flag on opening is what lets the load call in Closed request a
            // successor; with the flag still true it would skip AdMob.
            ad.OnAdFullScreenContentOpened += () =>
            {
                log("HandleRewardedAdOpening event received for RV");
                isAdmobRVAvailable = false;
            };
            ad.OnAdFullScreenContentClosed += AdmobClosed;
            ad.OnAdImpressionRecorded += () => log("HandleRewardedVideoAdImpressionRecorded event received");
            ad.OnAdClicked += () =>
            {
                log("HandleRewardedVideoAdClicked event received");
                ReportAdmob(AdStatus.AdClick, null);
            };
            // Undoes what the show call set up. It does not go through Closed, so no reward is
            // handed out.
            ad.OnAdFullScreenContentFailed += e =>
            {
                log("HandleRewardedAdFailedToShow event received with message: " + e.GetMessage());
                isAdmobRVAvailable = false;
                isShowingAd = false;
                Hub.AdShowingAtTheMoment = false;
                Hub.enableOpenAdsWhichWereTemporarilyPaused();
            };
            ad.OnAdPaid += value =>
            {
                isAdmobRVAvailable = false;
                log("Admob Ad Paid.");
                Hub.AdShowingAtTheMoment = true;
                ReportAdmob(AdStatus.AdPaid, value);
                Yieldmesh_AppsFlyer.trackAdmobRevenue(value, AdFormats.RewardedVideo);
            };
        });
    }

    // ---- MAX events ----

    public void OnRewardedAdLoadedEvent(string unit, MaxAdInfo info) => log("HandleRewardedVideoAdLoaded event received with Network:" + info.NetworkName);

    public void OnRewardedAdLoadFailedEvent(string unit, MaxErrorInfo error)
    {
        log("HandleRewardedAdFailedToLoad event received");
        retryAttempt++;
        // The wait doubles with the count: 2 s after the first failure, 8 s after the third, and
        // 64 s from the sixth on.
        Invoke(nameof(loadRewardedVideoAds), RetryDelay.Seconds(retryAttempt));
    }

    /// <summary>
    /// Nothing is left to do here, because showRewardedVideoAds sets the showing state before it
    /// calls Show.
    /// </summary>
    public void OnRewardedAdDisplayedEvent(string unit, MaxAdInfo info) { }

    // MAX counts a hidden video as watched; AdMob's reward comes through its own show callback.
    public void OnRewardedAdHiddenEvent(string unit, MaxAdInfo info) => Closed(countsAsCompleted: true);

    public void OnRewardedAdFailedToDisplayEvent(string unit, MaxErrorInfo error, MaxAdInfo info)
    {
        // Counterpart of the state set before Show. The close flag stays untouched, so Update does
        // not run the reward callback.
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
        Hub.AdShowingAtTheMoment = false;
        isShowingAd = false;
        log("OnRewardedAdFailedToDisplayEvent");
    }

    public void OnRewardedAdReceivedRewardEvent(string unit, MaxReward reward, MaxAdInfo info) => rewardedVideoAdisCompleted = true;

    public void OnAdRevenuePaidEvent(string unit, MaxAdInfo info)
    {
        // The roll field goes in by reference, so what Send writes to it is still there at the
        // next paid impression.
        MaxImpressionReport.Send(info,
            "ISSUES IN FIREBASE SDK While Logging ad_impression for Max RV. Needs Investigation.",
            "ad_impression NOT Logged for Max RV to Firebase due to Sampling",
            "ad_impression Logged for Max Rewarded to Firebase", ref roll);
        Hub.AdShowingAtTheMoment = true;
        Yieldmesh_AppsFlyer.trackMaxRevenue(info, AdFormats.RewardedVideo);
        Report(AdStatus.AdPaid, info);
    }

    public void onAdClickedEvent(string unit, MaxAdInfo info) => Report(AdStatus.AdClick, info);

    // ---- AdMob events ----

    private void AdmobClosed() => Closed(countsAsCompleted: false);

    /// <summary>A video of ours closed, from either network: the next one loads and the paused open adverts resume.</summary>
    private void Closed(bool countsAsCompleted)
    {
        var hub = Hub;
        log("HandleRewardedVideoAdClosed event received");
        ResetTimer(hub);
        isShowingAd = false;
        // Requests the successor right away, so that it has the time until the next show to load.
        loadRewardedVideoAds();
        hub.AdShowingAtTheMoment = false;
        // Set before the close flag, which is the one Update waits for. An AdMob close passes
        // false, so closing that video early earns nothing by itself.
        if (countsAsCompleted) rewardedVideoAdisCompleted = true;
        rewardedVideoAdClosed = true;
        hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    private static void ResetTimer(Yieldmesh hub)
    {
        // With the setting on, a rewarded video moves the hub's last-advert time to now; with it
        // off, that time stays as it was.
        if (hub.ResetAdTimerOnRV) hub.lastAdShownTime = HubClock.UtcNow;
        else log("Not Reseting Ad Timer on Rewarded Ads");
    }

    // ---- requests ----

    public bool isRewardedVideoAdAvailable(Yieldmesh.Placeholders placeholer, bool loadNewRV = false)
    {
        // Judges by the placeholder's own network: 2 means AdMob, other values mean MAX. The AdMob
        // failover is not considered, so this can be false while showRewardedVideoAds would still
        // find a video to play.
        var p = PlaceholderReader.Instance.getPlceHolderObj(placeholer);
        if (p is null) { log("RV Json Object is Null. Check JSON"); return false; }
        if (!p.RV!.Enabled) { log("RV are Disabled from Json for Placeholder: " + placeholer); return false; }
        if (p.RV.Network == 2)
        {
            if (rewardedVideoAd is not null && rewardedVideoAd.CanShowAd()) return true;
            // The load answers later, so this call still returns false; ask again afterwards.
            if (loadNewRV) loadRewardedVideoAds();
            log("Admob RewardedAd is Null");
            return false;
        }
        // A missing MAX service counts as not ready.
        bool ready = Max?.Rewarded.IsReady(Hub.MaxRewardedVideoUnitID) ?? false;
        if (!ready && loadNewRV) loadRewardedVideoAds();
        return ready;
    }

    public bool showRewardedVideoAds(Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
    {
        var hub = Hub;
        // This exit and the two below return false without running rewardedFailedCallback. That
        // callback runs when no advert was ready, so callers should look at the return value too.
        // True means a show was requested, not that a reward was earned.
        if (!hub.AdsSDKInitialized)
        {
            log("SDK is not Initialized. Make sure you have called init function.");
            return false;
        }
        var p = PlaceholderReader.Instance.getPlceHolderObj(hub.Placeholder_RV);
        if (p is null) { log("RV Json Object is Null. Check JSON"); return false; }
        if (!p.RV!.Enabled) { log("RV are Disabled from Json for Placeholder: " + hub.Placeholder_RV); return false; }
        if (p.RV.Network == 2)
        {
            if (rewardedVideoAd is { } ad && ad.CanShowAd())
            {
                hub.pauseOpenAdsTemporarily();
                rewardedVideoAdCallbackAction = rewardedAdCompleted;
                FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.RewardedVideo, hub.Placeholder_RV, hub.RV_subPlaceholder, "Admob");
                ShowAdmob(ad);
                return true;
            }
            hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
            ReportAdmob(AdStatus.AdFailedToShowIsNull, null);
            loadRewardedVideoAds();
            return false;
        }
        var max = Max;
        if (max is not null && max.Rewarded.IsReady(hub.MaxRewardedVideoUnitID))
        {
            hub.pauseOpenAdsTemporarily();
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.RewardedVideo, hub.Placeholder_RV, hub.RV_subPlaceholder, "Max");
            // Set before Show, so that a display failure raised during the call can clear them and
            // is not overwritten afterwards.
            hub.AdShowingAtTheMoment = true;
            isShowingAd = true;
            max.Rewarded.Show(hub.MaxRewardedVideoUnitID);
            rewardedVideoAdCallbackAction = rewardedAdCompleted;
            return true;
        }
        Report(AdStatus.AdFailedToShowIsNull, null);
        // Refills both networks before the failover is tried. An AdMob advert that is flagged
        // available is left alone by this call, so it is still there for the check below.
        loadRewardedVideoAds();
        log("Max RV Failed to Show.");
        if (!hub.ShowAdmobOnMaxFailOver)
        {
            hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
            return false;
        }
        log("Trying to Show Admob RV on Max RV Fail");
        if (rewardedVideoAd is { } fallback && fallback.CanShowAd())
        {
            hub.pauseOpenAdsTemporarily();
            rewardedVideoAdCallbackAction = rewardedAdCompleted;
            ShowAdmob(fallback);
            return true;
        }
        log("Admob RV Failed to Show on Max RV Fail");
        hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
        ReportAdmob(AdStatus.AdFailedToShow, null);
        loadRewardedVideoAds();
        return false;
    }

    private void ShowAdmob(IAdMobRewardedAd ad)
    {
        Hub.AdShowingAtTheMoment = true;
        isShowingAd = true;
        // The reward's content is ignored; its arrival just marks the video as completed, and
        // Update pays out after the close.
        ad.Show(_ => rewardedVideoAdisCompleted = true);
    }
}
