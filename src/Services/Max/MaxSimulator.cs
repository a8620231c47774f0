/*
 * Ties the simulated MAX network together: it owns one advert store per full-screen format and one
 * view set each for banners and medium rectangles, and lends them its context, scheduler, settings
 * and advert engine. InitializeSdk decides the outcome of the start at the call and reports it
 * later through Started. The remaining helpers build the log entries, advert information, error
 * records and screen anchors that those parts share.
 */
using System.Numerics;

namespace Mirrorspear.Services;

/// <summary>The simulated AppLovin MAX network (see <see cref="IMax"/>).</summary>
internal sealed class MaxSimulator : IMax
{
    private const string S = ServiceKeys.Max;
    private readonly ServiceContext ctx;
    private readonly MaxFullScreenAds interstitial, rewarded, appOpen;
    private readonly MaxAdViews banners, mrecs;
    /// <summary>
    /// True from an accepted InitializeSdk until its delayed completion; calls made in that time
    /// are recorded and otherwise ignored.
    /// </summary>
    private bool starting;

    public MaxSimulator(ServiceContext ctx, AdEngine ads)
    {
        this.ctx = ctx;
        Ads = ads;
        interstitial = new MaxFullScreenAds(this, AdFormat.Interstitial);
        rewarded = new MaxFullScreenAds(this, AdFormat.Rewarded);
        appOpen = new MaxFullScreenAds(this, AdFormat.AppOpen);
        banners = new MaxAdViews(this, AdFormat.Banner);
        mrecs = new MaxAdViews(this, AdFormat.MRec);
    }

    internal AdEngine Ads { get; }
    internal ServiceContext Context => ctx;
    internal ServiceScheduler Scheduler => ctx.Scheduler;
    internal ServiceSettings Settings => ctx.Settings;
    internal double Now => ctx.Now;

    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool DoNotSell { get; private set; }
    public string? UserId { get; private set; }

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public IMaxFullScreenAds Interstitial => interstitial;
    public IMaxRewardedAds Rewarded => rewarded;
    public IMaxFullScreenAds AppOpen => appOpen;
    public IMaxBanners Banners => banners;
    public IMaxMRecs MRecs => mrecs;

    internal MaxAdViews BannerViews => banners;
    internal MaxAdViews MRecViews => mrecs;

    public void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        ctx.Recorder.Call(S, "SetHasUserConsent", ("value", hasUserConsent));
    }

    public void SetDoNotSell(bool doNotSell)
    {
        DoNotSell = doNotSell;
        ctx.Recorder.Call(S, "SetDoNotSell", ("value", doNotSell));
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        // The property keeps the id as given, while the recorder receives a masked form.
        ctx.Recorder.Call(S, "SetUserId", ("userId", ServiceRecorder.Mask(userId)));
    }

    public void InitializeSdk()
    {
        ctx.Recorder.Call(S, "InitializeSdk");
        if (starting) return;
        // The start has no behaviour of its own here and uses the banner format's chances.
        var b = ctx.Settings.Ads.Behaviour(AdNetwork.Max, AdFormat.Banner);
        if (IsInitialized)
        {
            // A repeated start raises the event again with the stored outcome and draws no new
            // one.
            ctx.Scheduler.Post(Started);
            return;
        }
        // No answer leaves both flags false, so a later call draws its chances afresh.
        if (ctx.Chance(b.NoAnswer)) return;
        // Fixed at the call: going offline or online during the start latency doesn't change the
        // result.
        bool failed = ctx.Chance(b.Failure) || !ctx.Online;
        starting = true;
        ctx.Scheduler.After(Ads.StartLatency(AdNetwork.Max), () =>
        {
            starting = false;
            // Set after a failed start too; success is told only by the configuration in the
            // event. The outcome must be stored before Started, which reads it.
            IsInitialized = true;
            startedWell = !failed;
            Started();
        });
    }

    private bool startedWell = true;

    private void Started()
    {
        var config = new MaxSdkConfiguration(startedWell, "DE", false);
        ctx.Recorder.Event(S, "OnSdkInitializedEvent", ("countryCode", config.CountryCode), ("success", config.IsSuccessfullyInitialized));
        Raise.Call(OnSdkInitializedEvent, config, "MAX initialized handler");
    }

    public void ShowMediationDebugger()
    {
        ctx.Recorder.Call(S, "ShowMediationDebugger");
        var prompt = new PromptView(ctx.Overlay, "max-debugger", "MAX Mediation Debugger",
            "Simulated networks: AppLovin, Google AdMob.\nTest mode is on.", ["Close"], _ => ctx.Recorder.Event(S, "MediationDebuggerClosed"));
        // An automatic user presses the button after the configured delay; the text must match the
        // label given to the prompt.
        if (ctx.UserIsAuto) ctx.Scheduler.After(ctx.Settings.User.Delay, () => prompt.Press("Close"));
    }

    public void SetCreativeDebuggerEnabled(bool enabled) => ctx.Recorder.Call(S, "SetCreativeDebuggerEnabled", ("value", enabled));

    /// <summary>
    /// Puts format and unit ahead of the extra values, so entries from the ad classes share one
    /// layout.
    /// </summary>
    internal void Call(string name, AdFormat format, string unit, params (string, object?)[] more)
        => ctx.Recorder.Call(S, name, [("format", format), ("adUnitId", unit), .. more]);

    internal void Event(string name, AdFormat format, string unit, params (string, object?)[] more)
        => ctx.Recorder.Event(S, name, [("format", format), ("adUnitId", unit), .. more]);

    /// <summary>
    /// A negative revenue means unknown and forces the precision to "undefined", whatever was
    /// passed: -1 with "exact" still yields "undefined".
    /// </summary>
    internal MaxAdInfo Info(SimulatedAd ad, string? placement, double revenue, string precision = "undefined")
        => new(ad.AdUnitId, FormatLabel(ad.Format), ad.NetworkName, "sim-placement-" + ad.Format.ToString().ToLowerInvariant(), placement,
            ad.ResponseId, revenue, revenue < 0 ? "undefined" : precision, ad.LatencyMillis);

    /// <summary>
    /// Stands in when a show is refused for a unit without an advert, so the failure event still
    /// carries the unit, format and placement.
    /// </summary>
    internal MaxAdInfo EmptyInfo(string unit, AdFormat format, string? placement)
        => new(unit, FormatLabel(format), "", "", placement, "", -1, "undefined", 0);

    internal static string FormatLabel(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.AppOpen => "APPOPEN",
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        _ => f.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The caller's message always ends up in AdLoadFailureInfo, while Message is a fixed text per
    /// kind. A timeout, for example, gives NetworkTimeout with "Network Timeout" and network code
    /// -1001.
    /// </summary>
    internal static MaxErrorInfo ErrorOf(AdFailureKind kind, string message) => kind switch
    {
        AdFailureKind.NoFill => new(MaxErrorCode.NoFill, "No Fill", 0, "", message),
        AdFailureKind.NetworkError => new(MaxErrorCode.NoNetwork, "No Network", -1009, message, message),
        AdFailureKind.Timeout => new(MaxErrorCode.NetworkTimeout, "Network Timeout", -1001, message, message),
        AdFailureKind.InvalidRequest => new(MaxErrorCode.InvalidAdUnitId, "Invalid Ad Unit ID", 0, "", message),
        _ => new(MaxErrorCode.AdLoadFailed, "Ad load failed", -1, message, message),
    };

    /// <summary>
    /// Anchors are fractions of the screen with y growing upwards: TopCenter (1) gives (0.5, 1) and
    /// BottomLeft (6) gives (0, 0). BottomRight (8) and any undefined number fall to (1, 0).
    /// </summary>
    internal static Vector2 AnchorOf(int position) => position switch
    {
        0 => new(0, 1),
        1 => new(0.5f, 1),
        2 => new(1, 1),
        3 => new(0.5f, 0.5f),
        4 => new(0, 0.5f),
        5 => new(1, 0.5f),
        6 => new(0, 0),
        7 => new(0.5f, 0),
        _ => new(1, 0),
    };
}
