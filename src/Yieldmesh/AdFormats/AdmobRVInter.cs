/*
 * Keeps one AdMob rewarded interstitial and carries it through load, show, reward and close. A
 * load stores the advert and hooks its events; those handlers and a refused show leave the game's
 * callbacks and the reload to flags, which Update reads and clears. The stored callbacks belong to
 * the latest show call, which replaces the pair before it. The reload goes through ScheduleRetry,
 * so its delay grows with retryAttempt even after a normal close.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Serves rewarded interstitials on AdMob: one advert held, shown on the hub's request, the completed or
/// the failed callback in the next frame depending on whether a reward came before the close.
/// </summary>
public sealed class AdmobRVInter : FullScreenModule<AdmobRVInter>
{
    private IAdMobRewardedInterstitialAd? _rewardedInterstitialAd;
    /// <summary>
    /// Set when a request goes out and kept set after a successful load until the advert opens,
    /// closes or fails to show, so a further load call can't destroy the held advert. A failed load
    /// clears it at once.
    /// </summary>
    private bool CurrentlyTheAdIsBeingLoaded;
    private bool adCompleted, adFailed, invokeLoadCall, adRewarded;
    private Action? rvCompletedCallBack, rvFailedCallBack;
    private int shows;

    public int reloadsSoFar => retryAttempt;

    // AdMob only: nothing to subscribe to on MAX.
    protected override void Subscribe(IMax max, bool on) { }

    public override IEnumerable<AdFormatStatus> FormatStatus()
    {
        yield return StatusOn("Rewarded interstitial", "AdMob", isRewardedIntertitialAvailable(), CurrentlyTheAdIsBeingLoaded, retries: true);
    }
    private static void Report(AdStatus status, AdValue? value)
        => FirebaseManager.Instance.logAdmobData(status, AdFormats.RewardedInterestitial, Hub.Placeholder_RVInter, Hub.RVInter_subPlaceholder, value);

    public bool isRewardedIntertitialAvailable()
    {
        if (_rewardedInterstitialAd is null) return false;
        // If CanShowAd throws, the exception is reported and the advert counts as not available.
        try { return _rewardedInterstitialAd.CanShowAd(); }
        catch (Exception e) { Yieldmesh.ReportException(e); return false; }
    }

    public void loadAdmobRVInter()
    {
        if (FirebaseManager.Instance.isQualityPoor() || CurrentlyTheAdIsBeingLoaded) return;
        var admob = Yieldmesh.Instance?.services?.AdMob;
        if (admob is null) return;
        CurrentlyTheAdIsBeingLoaded = true;
        Report(AdStatus.AdRequest, null);
        if (_rewardedInterstitialAd is not null)
        {
            _rewardedInterstitialAd.Destroy();
            _rewardedInterstitialAd = null;
        }
        admob.LoadRewardedInterstitial(Hub.AdmobRVInterID, new AdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null)
            {
                log("Rewarded interstitial ad loaded with response : " + ad.GetResponseInfo());
                _rewardedInterstitialAd = ad;
                RegisterEventHandlers(ad);
            }
            else
            {
                log("rewarded interstitial ad failed to load an ad with error : " + error);
                CurrentlyTheAdIsBeingLoaded = false;
            }
        });
    }

    public bool showAdmobRVInter(Yieldmesh.Placeholders placeHolderName, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
    {
        rvCompletedCallBack = rewardedAdCompleted;
        rvFailedCallBack = rewardedFailedCallback;
        var hub = Hub;
        if (_rewardedInterstitialAd is { } ad && ad.CanShowAd())
        {
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.RewardedInterestitial, placeHolderName, hub.RVInter_subPlaceholder, "Admob");
            // A reward belongs to the show that earned it: one left by an earlier show pays nothing now.
            adRewarded = false;
            // The reward handler captures the number of its own show. With show 2 running, a late
            // reward from show 1 compares 1 with 2 and is dropped; one that comes after the close
            // is dropped because isShowingAd is false by then.
            int show = ++shows;
            // Must come before Show, or an early reward would find isShowingAd false and be lost.
            ShowStarted();
            ad.Show(_ => { if (show == shows && isShowingAd) adRewarded = true; });
            return true;
        }
        log("Admob RV Inter Failed to Show. Either it is Null of is not Able to Show. Trying to Load Again.");
        // Nothing is called back from inside the show call: the caller gets false now, and the
        // failed callback and the reload follow from Update.
        adFailed = true;
        invokeLoadCall = true;
        Report(AdStatus.AdFailedToShow, null);
        return false;
    }

    public void RegisterEventHandlers(IAdMobRewardedInterstitialAd ad)
    {
        ad.OnAdPaid += value =>
        {
            // Only the log line divides the amount, which AdMob gives in millionths; the revenue
            // tracker and the report get the value as it came.
            log(string.Format(CultureInfo.InvariantCulture, "Rewarded interstitial ad paid {0} {1}.", value.Value / 1_000_000, value.CurrencyCode));
            Yieldmesh_AppsFlyer.trackAdmobRevenue(value, AdFormats.RewardedInterestitial);
            Report(AdStatus.AdPaid, value);
        };
        ad.OnAdImpressionRecorded += () => log("Admob Rewarded interstitial ad recorded an impression.");
        ad.OnAdClicked += () =>
        {
            log("Rewarded interstitial ad was clicked.");
            Report(AdStatus.AdClick, null);
        };
        ad.OnAdFullScreenContentOpened += () =>
        {
            CurrentlyTheAdIsBeingLoaded = false;
            Hub.pauseOpenAdsTemporarily();
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Hub.enableOpenAdsWhichWereTemporarilyPaused();
            ShowEnded(null);
            log("Rewarded interstitial ad full screen content closed.");
            // The close uses up the reward and raises one of the two flags: a rewarded show counts
            // as completed, one closed early as failed.
            if (adRewarded) { adRewarded = false; adCompleted = true; }
            else adFailed = true;
            CurrentlyTheAdIsBeingLoaded = false;
            invokeLoadCall = true;
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            CurrentlyTheAdIsBeingLoaded = false;
            ShowEnded(null);
            adRewarded = false;
            adFailed = true;
            log("Rewarded interstitial ad failed to open full screen content with error : " + error);
            invokeLoadCall = true;
        };
    }

    public void invokeLoadAd() => ScheduleRetry(nameof(loadAdmobRVInter));

    protected override void Update()
    {
        base.Update();
        if (adCompleted)
        {
            // Each flag is cleared before its callback runs, so a callback that asks for another
            // show and is refused can raise adFailed again without it being wiped.
            adCompleted = false;
            Yieldmesh.Instance?.RunCallback(rvCompletedCallBack, "Rewarded interstitial completed callback");
        }
        if (adFailed)
        {
            adFailed = false;
            Yieldmesh.Instance?.RunCallback(rvFailedCallBack, "Rewarded interstitial failed callback");
        }
        if (invokeLoadCall)
        {
            // Several requests before this frame give one scheduled load. The first waits 2
            // seconds, the second 4, and from the sixth on 64.
            invokeLoadCall = false;
            invokeLoadAd();
        }
    }
}
