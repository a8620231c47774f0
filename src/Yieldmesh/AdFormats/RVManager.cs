/*
 * Keeps one AdMob video and MAX's own rewarded slot filled, and ties each reward to the show that
 * earned it. Show picks the network, and Starting stores the callback and opens the reward window
 * before the video is requested. A reward event only sets a mark; Closed then ends the show,
 * starts the next load and queues RewardStep, which runs the callback in the next frame if the
 * mark is set. A failed show closes the window with nothing owed. Both networks share the
 * callback, the mark and the window, so they must go through Starting and then Closed or
 * ShowFailed.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Loads and shows rewarded videos on both networks and hands the game its reward callback in the frame
/// after a video that earned it closed.
/// </summary>
public sealed class RVManager : FullScreenModule<RVManager>
{
    /// <summary>
    /// Held from Starting until RewardStep pays it out or the next show replaces it.
    /// </summary>
    private Action? rewardedVideoAdCallbackAction;
    private bool rewardedVideoAdisCompleted;
    private float roll;
    private IAdMobRewardedAd? rewardedVideoAd;
    /// <summary>
    /// True from a finished AdMob load until the video opens, fails to show or is paid for. While
    /// it is true loadRewardedVideoAds leaves the held video alone.
    /// </summary>
    private bool isAdmobRVAvailable;
    // A reward belongs to the show that earned it: a mark is taken only while a show of ours has not been
    // settled, and each show starts without one.
    private bool awaitingReward;
    /// <summary>
    /// Counts the shows started, so a late AdMob reward callback can be matched to its own show.
    /// </summary>
    private int shows;

    public int failuresSoFar => retryAttempt;

    private static void Report(AdStatus status, MaxAdInfo? info)
        => FirebaseManager.Instance.logMaxAdData(status, AdFormats.RewardedVideo, Hub.Placeholder_RV, Hub.RV_subPlaceholder, info);
    private static void ReportAdmob(AdStatus status, AdValue? value)
        => FirebaseManager.Instance.logAdmobData(status, AdFormats.RewardedVideo, Hub.Placeholder_RV, Hub.RV_subPlaceholder, value);

    public override IEnumerable<AdFormatStatus> FormatStatus()
    {
        // Only MAX is listed as retrying, because its load-failed handler schedules another
        // attempt, while the AdMob callback logs the failure and returns.
        yield return StatusOn("Rewarded", "MAX", Max?.Rewarded.IsReady(Hub.MaxRewardedVideoUnitID) ?? false, maxLoading, retries: true);
        yield return StatusOn("Rewarded", "AdMob", rewardedVideoAd?.CanShowAd() ?? false, admobLoading, retries: false);
    }

    /// <summary>
    /// The two lists must stay mirror images: a handler added in the first but missing from the
    /// second would go on firing after unsubscribing and would run twice after subscribing again.
    /// </summary>
    protected override void Subscribe(IMax max, bool on)
    {
        var ads = max.Rewarded;
        if (on)
        {
            ads.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
            ads.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
            ads.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
            ads.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
            ads.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
            ads.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
            ads.OnAdRevenuePaidEvent += OnAdRevenuePaidEvent;
            ads.OnAdClickedEvent += onAdClickedEvent;
            return;
        }
        ads.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        ads.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        ads.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        ads.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        ads.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        ads.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        ads.OnAdRevenuePaidEvent -= OnAdRevenuePaidEvent;
        ads.OnAdClickedEvent -= onAdClickedEvent;
    }

    /// <summary>The frame after a close: the reward callback runs when this show earned it.</summary>
    private void RewardStep()
    {
        // Closes the window, so a reward event that arrives later than this frame is not taken.
        awaitingReward = false;
        if (rewardedVideoAdCallbackAction is not null && rewardedVideoAdisCompleted)
        {
            // Both fields are cleared before the callback runs, because it may start another show,
            // whose Starting fills them again; clearing afterwards would wipe that show's
            // callback.
            rewardedVideoAdisCompleted = false;
            var callback = rewardedVideoAdCallbackAction;
            rewardedVideoAdCallbackAction = null;
            Yieldmesh.Instance?.RunCallback(callback, "Rewarded callback");
            log("Rewarded Video Ad is completed with CALLBACK.");
        }
        else
        {
            // An unearned callback may stay in its field, but it cannot run: the window is shut,
            // and Starting, which reopens it, also replaces the callback.
            rewardedVideoAdisCompleted = false;
            log("Rewarded Video Ad is not completed or callback is Null.");
        }
    }

    private void Earned()
    {
        if (awaitingReward) rewardedVideoAdisCompleted = true;
    }

    /// <summary>
    /// Each network is checked on its own, so one call can start two loads, one or none. It can be
    /// called freely, as the close, failed-show and retry paths do: a network that already holds a
    /// video is skipped.
    /// </summary>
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
        // Availability here is the flag and not CanShowAd, so a video that has been opened counts
        // as used even while its object is still held.
        if (reader.areRewardedAdmob && !isAdmobRVAvailable)
        {
            ReportAdmob(AdStatus.AdRequest, null);
            loadAdmobRewardedAds();
        }
        if (reader.areRewardedMax && Max is { } max && !max.Rewarded.IsReady(hub.MaxRewardedVideoUnitID))
        {
            Report(AdStatus.AdRequest, null);
            max.Rewarded.Load(hub.MaxRewardedVideoUnitID);
            maxLoading = true;
        }
        if (!reader.areRewardedMax && !reader.areRewardedAdmob)
            log("Rewarded Ads are Disabled: No Rewarded Ads will be Loaded or Displayed.");
    }

    public void loadAdmobRewardedAds()
    {
        var admob = AdMob;
        if (admob is null) return;
        // There is one slot for the AdMob video, so the old object is destroyed to release what it
        // holds before its replacement is requested.
        if (rewardedVideoAd is not null)
        {
            rewardedVideoAd.Destroy();
            rewardedVideoAd = null;
        }
        // Set before the request, so that a callback running inside LoadRewarded would be the last
        // to write it.
        admobLoading = true;
        admob.LoadRewarded(Hub.AdmobRVideoID, new AdRequest(), (ad, error) =>
        {
            admobLoading = false;
            log("Loading RewardedVideoAd");
            // The slot stays empty and the availability flag is not raised, so the next
            // loadRewardedVideoAds call asks AdMob again.
            if (ad is null || error is not null)
            {
                log("HandleRewardedAdFailedToLoad event received with message: " + (error?.GetMessage() ?? "no advert"));
                return;
            }
            rewardedVideoAd = ad;
            isAdmobRVAvailable = true;
            log("HandleRewardedVideoAdLoaded event received with Network Admob.");
            ad.OnAdFullScreenContentOpened += () =>
            {
                log("HandleRewardedAdOpening event received for RV");
                // Lowered on opening so that the load started by Closed is not skipped: with the
                // flag still true the used video would be kept.
                isAdmobRVAvailable = false;
            };
            ad.OnAdFullScreenContentClosed += AdmobClosed;
            ad.OnAdImpressionRecorded += () => log("HandleRewardedVideoAdImpressionRecorded event received");
            ad.OnAdClicked += () =>
            {
                log("HandleRewardedVideoAdClicked event received");
                ReportAdmob(AdStatus.AdClick, null);
            };
            ad.OnAdFullScreenContentFailed += e =>
            {
                log("HandleRewardedAdFailedToShow event received with message: " + e.GetMessage());
                // The video that failed is marked as used, which lets the next load request
                // replace it.
                isAdmobRVAvailable = false;
                ShowFailed();
            };
            ad.OnAdPaid += value =>
            {
                isAdmobRVAvailable = false;
                log("Admob Ad Paid.");
                ReportAdmob(AdStatus.AdPaid, value);
                Yieldmesh_AppsFlyer.trackAdmobRevenue(value, AdFormats.RewardedVideo);
            };
        });
    }

    // ---- MAX events ----

    public void OnRewardedAdLoadedEvent(string unit, MaxAdInfo info)
    {
        maxLoading = false;
        log("HandleRewardedVideoAdLoaded event received with Network:" + info.NetworkName);
    }

    public void OnRewardedAdLoadFailedEvent(string unit, MaxErrorInfo error)
    {
        maxLoading = false;
        log("HandleRewardedAdFailedToLoad event received");
        // The retry is passed by method name, so it runs the whole loadRewardedVideoAds and
        // repeats its settings and quality checks instead of calling MAX directly.
        ScheduleRetry(nameof(loadRewardedVideoAds));
    }

    /// <summary>
    /// Nothing is left to do, since Starting has run before MAX was asked to show.
    /// </summary>
    public void OnRewardedAdDisplayedEvent(string unit, MaxAdInfo info) { }

    // A hidden video pays only when MAX said it earned its reward first: a skipped one closes without it.
    public void OnRewardedAdHiddenEvent(string unit, MaxAdInfo info) => Closed();

    public void OnRewardedAdFailedToDisplayEvent(string unit, MaxErrorInfo error, MaxAdInfo info)
    {
        // Show paused the open adverts before asking for the video, and no hidden event follows a
        // failed display, so they are resumed here.
        Hub.enableOpenAdsWhichWereTemporarilyPaused();
        ShowFailed();
        log("OnRewardedAdFailedToDisplayEvent");
    }

    public void OnRewardedAdReceivedRewardEvent(string unit, MaxReward reward, MaxAdInfo info) => Earned();

    public void OnAdRevenuePaidEvent(string unit, MaxAdInfo info)
    {
        MaxImpressionReport.Send(info,
            "ISSUES IN FIREBASE SDK While Logging ad_impression for Max RV. Needs Investigation.",
            "ad_impression NOT Logged for Max RV to Firebase due to Sampling",
            "ad_impression Logged for Max Rewarded to Firebase", ref roll);
        Yieldmesh_AppsFlyer.trackMaxRevenue(info, AdFormats.RewardedVideo);
        Report(AdStatus.AdPaid, info);
    }

    public void onAdClickedEvent(string unit, MaxAdInfo info) => Report(AdStatus.AdClick, info);

    // ---- AdMob events ----

    private void AdmobClosed() => Closed();

    /// <summary>A video of ours closed, from either network: the next one loads and the paused open adverts resume.</summary>
    private void Closed()
    {
        var hub = Hub;
        log("HandleRewardedVideoAdClosed event received");
        DateTime? restart = HubClock.UtcNow;
        // A null restart tells ShowEnded that this video must not restart the advert timer;
        // otherwise the moment of closing is passed.
        if (!hub.ResetAdTimerOnRV)
        {
            restart = null;
            log("Not Reseting Ad Timer on Rewarded Ads");
        }
        // The show is ended before the next load begins, so the module is no longer in a show
        // while it loads.
        ShowEnded(restart);
        loadRewardedVideoAds();
        // Waiting a frame lets a reward event that comes just after the close still count, because
        // the window stays open until RewardStep.
        InNextFrame(RewardStep);
        hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    // The video never came: nothing is owed for it, and a reward event that still arrives is not taken.
    private void ShowFailed()
    {
        // No timer restart is passed, as no video was seen.
        ShowEnded(null);
        awaitingReward = false;
        rewardedVideoAdisCompleted = false;
    }

    /// <summary>
    /// Must run before the network's Show call, so that an event raised during that call finds the
    /// new callback and an open window. Clearing the mark first keeps a reward from an earlier show
    /// from paying this one.
    /// </summary>
    private void Starting(Action? rewardedAdCompleted)
    {
        shows++;
        rewardedVideoAdisCompleted = false;
        awaitingReward = true;
        rewardedVideoAdCallbackAction = rewardedAdCompleted;
        ShowStarted();
    }

    // ---- requests ----

    public bool isRewardedVideoAdAvailable(Yieldmesh.Placeholders placeholer, bool loadNewRV = false)
    {
        // Answers for the network named in the placeholder's record and does not consider the
        // fail-over in Show. With loadNewRV a miss also starts a load, but the answer stays false
        // for this call, since the video arrives later. The record must carry an RV entry.
        var p = PlaceholderReader.Instance.getPlceHolderObj(placeholer);
        if (p is null) { log("RV Json Object is Null. Check JSON"); return false; }
        if (!p.RV!.Enabled) { log("RV are Disabled from Json for Placeholder: " + placeholer); return false; }
        if (p.RV.Network == 2)
        {
            if (rewardedVideoAd is not null && rewardedVideoAd.CanShowAd()) return true;
            if (loadNewRV) loadRewardedVideoAds();
            log("Admob RewardedAd is Null");
            return false;
        }
        bool ready = Max?.Rewarded.IsReady(Hub.MaxRewardedVideoUnitID) ?? false;
        if (!ready && loadNewRV) loadRewardedVideoAds();
        return ready;
    }

    /// <summary>
    /// Shows a rewarded video for <paramref name="placement"/> from <paramref name="rv"/>'s network, falling over
    /// from MAX to AdMob when the hub allows it; with nothing to show, <paramref name="rewardedFailedCallback"/>
    /// runs before this returns. The hub's gate has passed.
    /// </summary>
    public ShowAttempt Show(Yieldmesh.Placeholders placement, string sub, AdType rv, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
    {
        var hub = Hub;
        // A record for AdMob does not fall over to MAX; the fail-over further down goes one way
        // only.
        if (rv.Network == 2)
        {
            if (rewardedVideoAd is { } ad && ad.CanShowAd())
            {
                // Paired with the resume call in Closed, so an app-open advert does not come on
                // top of the video or straight after it.
                hub.pauseOpenAdsTemporarily();
                FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.RewardedVideo, placement, sub, "Admob");
                ShowAdmob(ad, rewardedAdCompleted);
                return ShowAttempt.On("AdMob");
            }
            // The game hears of the failure within this call, before the new load is requested.
            hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
            ReportAdmob(AdStatus.AdFailedToShowIsNull, null);
            loadRewardedVideoAds();
            return ShowAttempt.NoFill("AdMob");
        }
        var max = Max;
        if (max is not null && max.Rewarded.IsReady(hub.MaxRewardedVideoUnitID))
        {
            hub.pauseOpenAdsTemporarily();
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.RewardedVideo, placement, sub, "Max");
            // Opens the reward window before MAX is asked to show; its reward and hidden events
            // then settle this show.
            Starting(rewardedAdCompleted);
            max.Rewarded.Show(hub.MaxRewardedVideoUnitID);
            return ShowAttempt.On("MAX");
        }
        Report(AdStatus.AdFailedToShowIsNull, null);
        // Runs before the fail-over check and may also load from AdMob, but an AdMob video still
        // marked available is left in place, so it can be shown below.
        loadRewardedVideoAds();
        log("Max RV Failed to Show.");
        if (!hub.ShowAdmobOnMaxFailOver)
        {
            // With fail-over off this is the only failure call; with it on, the callback waits
            // until AdMob has been tried too, so it runs once at most.
            hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
            return ShowAttempt.NoFill("MAX");
        }
        log("Trying to Show Admob RV on Max RV Fail");
        // The field is read here, after the reload above, so the test is made on the video the
        // slot holds now.
        if (rewardedVideoAd is { } fallback && fallback.CanShowAd())
        {
            hub.pauseOpenAdsTemporarily();
            ShowAdmob(fallback, rewardedAdCompleted);
            return ShowAttempt.On("AdMob");
        }
        log("Admob RV Failed to Show on Max RV Fail");
        hub.RunCallback(rewardedFailedCallback, "Rewarded failed callback");
        ReportAdmob(AdStatus.AdFailedToShow, null);
        loadRewardedVideoAds();
        return ShowAttempt.NoFillAfterFailOver();
    }

    private void ShowAdmob(IAdMobRewardedAd ad, Action? rewardedAdCompleted)
    {
        Starting(rewardedAdCompleted);
        // Copied after Starting has raised the counter. If this show is number 5 and its reward
        // arrives once show 6 has begun, 5 no longer equals 6 and the reward is ignored instead of
        // paying show 6.
        int show = shows;
        // AdMob's reward comes through the callback of the show it belongs to.
        ad.Show(_ => { if (show == shows) Earned(); });
    }
}
