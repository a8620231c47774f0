/*
 * Plays the part of the AdMob SDK: it takes outcomes from the ad engine and the settings, records
 * calls and events, and answers through callbacks. A full-screen load goes to the engine, whose
 * fill is wrapped in an AdMobFullScreenAd; that handle's Show comes back here to be checked and
 * played. Banner views run their own life cycle and use this class for recording, paid values and
 * error mapping. Show events and rewards are posted to the scheduler, so game handlers do not run
 * inside the call that caused them.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>The simulated AdMob network (see <see cref="IAdMob"/>).</summary>
internal sealed class AdMobSimulator : IAdMob
{
    private const string S = ServiceKeys.AdMob;
    private readonly ServiceContext ctx;
    /// <summary>
    /// CreateBannerView adds a view and its Destroy removes it through Forget.
    /// </summary>
    private readonly List<AdMobBannerView> views = new();
    private bool initializing;

    public AdMobSimulator(ServiceContext ctx, AdEngine ads)
    {
        this.ctx = ctx;
        Ads = ads;
    }

    internal AdEngine Ads { get; }
    internal ServiceContext Context => ctx;
    internal ServiceScheduler Scheduler => ctx.Scheduler;
    internal ServiceSettings Settings => ctx.Settings;
    internal double Now => ctx.Now;
    internal IReadOnlyList<AdMobBannerView> Views => views;

    /// <summary>Screen pixels per density-independent pixel (the screen is 360 dp wide).</summary>
    internal float PixelsPerDp => ctx.Runtime.Screen.width / ServiceOverlay.ScreenWidthDp;

    public bool RaiseAdEventsOnMainThread { get; set; }
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Has three outcomes: an immediate repeat of the known status, no answer at all, or an answer
    /// after the drawn latency.
    /// </summary>
    public void Initialize(Action<AdMobInitStatus> onInitialized)
    {
        ctx.Recorder.Call(S, "Initialize");
        if (IsInitialized)
        {
            ctx.Scheduler.Post(() => Raise.Call(onInitialized, Status(), "AdMob start completion"));
            return;
        }
        // Starting has no advert format of its own, so the banner format's chances of failure and
        // silence are used.
        var b = ctx.Settings.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Banner);
        double latency = Ads.StartLatency(AdNetwork.AdMob);
        // Leaves before initializing is set, so a start that gets no answer does not look pending
        // and a later call tries afresh.
        if (ctx.Chance(b.NoAnswer)) return;
        bool failed = ctx.Chance(b.Failure) || !ctx.Online;
        initializing = true;
        ctx.Scheduler.After(latency, () =>
        {
            initializing = false;
            // Set even when the start failed; the failure shows only in the adapter's status, so a
            // caller must read Ready as well.
            IsInitialized = true;
            adaptersReady = !failed;
            ctx.Recorder.Event(S, "OnInitialized", ("ready", adaptersReady));
            Raise.Call(onInitialized, Status(), "AdMob start completion");
        });
    }

    /// <summary>
    /// Set by the start's answer and reported again to later Initialize calls.
    /// </summary>
    private bool adaptersReady = true;

    private AdMobInitStatus Status() => new(new Dictionary<string, AdMobAdapterStatus>
    {
        ["com.google.android.gms.ads.MobileAds"] = adaptersReady ? new(true, "Simulated adapter ready.", 12) : new(false, "Adapter failed to start: the ad server could not be reached.", 0),
    });

    internal bool IsInitializing => initializing;

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IAdMobInterstitialAd?, LoadAdError?> onLoaded)
        => LoadFullScreen(AdFormat.Interstitial, adUnitId, request, (ad, e) => onLoaded(ad, e));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IAdMobRewardedAd?, LoadAdError?> onLoaded)
        => LoadFullScreen(AdFormat.Rewarded, adUnitId, request, (ad, e) => onLoaded(ad, e));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IAdMobRewardedInterstitialAd?, LoadAdError?> onLoaded)
        => LoadFullScreen(AdFormat.RewardedInterstitial, adUnitId, request, (ad, e) => onLoaded(ad, e));

    public void LoadAppOpen(string adUnitId, AdRequest request, Action<IAdMobAppOpenAd?, LoadAdError?> onLoaded)
        => LoadFullScreen(AdFormat.AppOpen, adUnitId, request, (ad, e) => onLoaded(ad, e));

    /// <summary>
    /// Shared path of the four public load methods. The completion gets either a handle or an
    /// error, with null for the other.
    /// </summary>
    private void LoadFullScreen(AdFormat format, string adUnitId, AdRequest request, Action<AdMobFullScreenAd?, LoadAdError?> onLoaded)
    {
        ctx.Recorder.Call(S, "Load", ("format", format), ("adUnitId", adUnitId), ("extras", request?.Extras));
        Ads.Load(AdNetwork.AdMob, format, adUnitId ?? "", filled =>
        {
            var ad = new AdMobFullScreenAd(this, filled, ResponseFor(filled));
            ctx.Recorder.Event(S, "OnAdLoaded", ("format", format), ("adUnitId", adUnitId), ("responseId", filled.ResponseId));
            Raise.Call(onLoaded, ad, null, "AdMob load completion");
        }, (kind, message) =>
        {
            var e = LoadError(kind, message);
            ctx.Recorder.Event(S, "OnAdFailedToLoad", ("format", format), ("adUnitId", adUnitId), ("code", e.Code), ("message", e.Message));
            Raise.Call(onLoaded, null, e, "AdMob load completion");
        });
    }

    /// <summary>
    /// Gives the caller the engine's advert itself rather than a handle, so neither Show nor the
    /// handle's events apply to native adverts.
    /// </summary>
    internal void LoadNative(string adUnitId, Action<SimulatedAd> loaded, Action<LoadAdError> failed)
    {
        ctx.Recorder.Call(S, "Load", ("format", AdFormat.Native), ("adUnitId", adUnitId));
        Ads.Load(AdNetwork.AdMob, AdFormat.Native, adUnitId, ad =>
        {
            ctx.Recorder.Event(S, "OnAdLoaded", ("format", AdFormat.Native), ("adUnitId", adUnitId), ("responseId", ad.ResponseId));
            loaded(ad);
        }, (kind, message) =>
        {
            var e = LoadError(kind, message);
            ctx.Recorder.Event(S, "OnAdFailedToLoad", ("format", AdFormat.Native), ("adUnitId", adUnitId), ("code", e.Code), ("message", e.Message));
            failed(e);
        });
    }

    internal ResponseInfo ResponseFor(SimulatedAd ad) => new(ad.ResponseId, "com.google.ads.mediation.admob.AdMobAdapter", ad.NetworkName);

    /// <summary>
    /// Turns the engine's failure kind into AdMob's load code, such as NoFill into 3; a kind not
    /// listed becomes InternalError. Response information is null, as there is no fill to describe.
    /// </summary>
    internal static LoadAdError LoadError(AdFailureKind kind, string message)
    {
        int code = kind switch
        {
            AdFailureKind.NoFill => AdError.NoFill,
            AdFailureKind.NetworkError => AdError.NetworkError,
            AdFailureKind.InvalidRequest => AdError.InvalidRequest,
            AdFailureKind.Timeout => AdError.Timeout,
            _ => AdError.InternalError,
        };
        return new LoadAdError(code, message, null);
    }

    internal void Show(AdMobFullScreenAd handle, Action<AdMobReward>? onReward)
    {
        var ad = handle.ad;
        ctx.Recorder.Call(S, "Show", ("format", ad.Format), ("adUnitId", ad.AdUnitId));
        // The first matching reason wins, so an advert both used and expired reports AdReused. The
        // random failure comes last and is drawn only for an advert that could otherwise be shown.
        AdError? refused = null;
        if (ad.Destroyed) refused = new AdError(AdError.AdNotReady, "The ad has been destroyed.");
        else if (ad.Used) refused = new AdError(AdError.AdReused, "The ad has already been shown.");
        else if (ad.IsExpired(Now)) refused = new AdError(AdError.AdNotReady, "The ad has expired.");
        else if (Ads.IsShowingFullScreen) refused = new AdError(AdError.AnotherAdShowing, "Another full-screen ad is already showing.");
        else if (Ads.DrawShowFailure(AdNetwork.AdMob, ad.Format)) refused = new AdError(AdError.MediationShowError, "The mediated network failed to present the ad.");
        if (refused is not null)
        {
            // Only a drawn failure uses the advert up. One refused because another is showing can
            // be shown later.
            if (refused.Code == AdError.MediationShowError) ad.Used = true;
            ctx.Recorder.Event(S, "OnAdFullScreenContentFailed", ("format", ad.Format), ("adUnitId", ad.AdUnitId), ("code", refused.Code), ("message", refused.Message));
            ctx.Scheduler.Post(() => handle.RaiseFailed(refused));
            return;
        }
        // Marked before the view opens, so a second Show on the same handle is refused as reused.
        ad.Used = true;
        var view = Ads.ShowFullScreen(ad);
        view.onClicked = _ =>
        {
            ctx.Recorder.Event(S, "OnAdClicked", ("format", ad.Format), ("adUnitId", ad.AdUnitId));
            ctx.Scheduler.Post(handle.RaiseClicked);
            // Needs no return callback: for full-screen adverts the closed event comes from
            // closing the view, not from leaving the landing page.
            Ads.OpenLandingPage(null);
        };
        view.onRewardEarned = _ =>
        {
            // Null for interstitial and app-open adverts, which are shown without a reward
            // callback.
            if (onReward is null) return;
            var reward = handle.GetRewardItem();
            ctx.Recorder.Event(S, "OnUserEarnedReward", ("format", ad.Format), ("adUnitId", ad.AdUnitId), ("type", reward.Type), ("amount", reward.Amount));
            ctx.Scheduler.Post(() => Raise.Call(onReward, reward, "AdMob reward callback"));
        };
        view.onClosed = v =>
        {
            // The engine is told before the closed handler is posted, so a handler that shows the
            // next advert runs after the engine knows this one is gone.
            Ads.Closed(v);
            ctx.Recorder.Event(S, "OnAdFullScreenContentClosed", ("format", ad.Format), ("adUnitId", ad.AdUnitId), ("rewarded", v.RewardEarned));
            ctx.Scheduler.Post(handle.RaiseClosed);
        };
        // Worked out once and at once, because PaidValue also writes to the revenue feed; the
        // posted step below only reports the result.
        var value = PaidValue(ad, ctx.Recorder.Feed.PlaceholderFor(ad.Format));
        // Opened, impression and paid go out in this order in one posted step, each recorded just
        // before its handler is raised.
        ctx.Scheduler.Post(() =>
        {
            ctx.Recorder.Event(S, "OnAdFullScreenContentOpened", ("format", ad.Format), ("adUnitId", ad.AdUnitId));
            handle.RaiseOpened();
            ctx.Recorder.Event(S, "OnAdImpressionRecorded", ("format", ad.Format), ("adUnitId", ad.AdUnitId));
            handle.RaiseImpression();
            ctx.Recorder.Event(S, "OnAdPaid", ("format", ad.Format), ("adUnitId", ad.AdUnitId), ("valueMicros", value.Value), ("currency", value.CurrencyCode), ("precision", value.Precision));
            handle.RaisePaid(value);
        });
    }

    /// <summary>The paid value of one impression, in micros, recorded in the revenue feed.</summary>
    internal AdValue PaidValue(SimulatedAd ad, string? placement)
    {
        double value = Ads.DrawRevenue(AdNetwork.AdMob, ad.Format);
        // A value of 0.0123456 gives 12345.6, rounded to 12346 micros; a negative one becomes 0.
        long micros = Math.Max(0, (long)Math.Round(value * 1_000_000));
        var precision = ctx.Draw() < 0.8 ? AdValue.PrecisionType.Precise : AdValue.PrecisionType.Estimated;
        // The feed gets the rounded amount, here 0.012346, so that it agrees with the AdValue
        // handed to the game.
        Ads.RecordRevenue(ad, placement, micros / 1_000_000.0, precision.ToString());
        return new AdValue(micros, ctx.Settings.Ads.Currency, precision);
    }

    public IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ctx.Recorder.Call(S, "CreateBannerView", ("adUnitId", adUnitId), ("size", size.ToString()), ("position", position));
        // A null unit becomes an empty string in the view, while the recorder above keeps the
        // null.
        var v = new AdMobBannerView(this, adUnitId ?? "", size, position);
        views.Add(v);
        return v;
    }

    internal void Forget(AdMobBannerView v) => views.Remove(v);

    /// <summary>
    /// Takes the smaller of the asked and the available width and derives the height from it. On a
    /// 1080x1920 screen, full width gives 360 dp and 360 / 6.4 = 56.25, so 360x56. On 1920x1080 it
    /// gives 640 dp and a height of 100, cut to 90.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var screen = ctx.Runtime.Screen;
        // In landscape the short side counts as the 360 dp, and the width grows with the aspect
        // ratio. The lower bound of 1 avoids dividing by a zero height.
        float dpWide = screen.width >= screen.height ? ServiceOverlay.ScreenWidthDp * screen.width / Math.Max(1, screen.height) : ServiceOverlay.ScreenWidthDp;
        // Zero and negative widths mean full width, just as FullWidth does.
        int w = width == AdSize.FullWidth || width <= 0 ? (int)dpWide : Math.Min(width, (int)dpWide);
        int h = Math.Clamp((int)MathF.Round(w / 6.4f), 50, 90);
        return new AdSize(w, h, IsAdaptive: true);
    }

    internal void Record(string name, AdMobFullScreenAd ad) => ctx.Recorder.Call(S, name, ("format", ad.Format), ("adUnitId", ad.AdUnitId));

    internal void RecordView(string name, AdMobBannerView v, params (string, object?)[] more)
    {
        var p = new List<(string, object?)> { ("format", v.Format), ("adUnitId", v.AdUnitId), ("size", v.Size.ToString()), ("position", v.Position) };
        p.AddRange(more);
        // The name alone decides between call and event. A new command on the banner view has to
        // be added here, or it is recorded as an event.
        bool isCall = name is "LoadAd" or "Show" or "Hide" or "Destroy";
        if (isCall) ctx.Recorder.Call(S, name, [.. p]);
        else ctx.Recorder.Event(S, name, [.. p]);
    }

    /// <summary>
    /// Anchors are fractions of the screen: x runs from 0 at the left to 1 at the right, y from 0
    /// at the bottom to 1 at the top. Any position not listed lands in the centre.
    /// </summary>
    internal static Vector2 AnchorOf(AdPosition p) => p switch
    {
        AdPosition.Top => new(0.5f, 1),
        AdPosition.Bottom => new(0.5f, 0),
        AdPosition.TopLeft => new(0, 1),
        AdPosition.TopRight => new(1, 1),
        AdPosition.BottomLeft => new(0, 0),
        AdPosition.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };
}
