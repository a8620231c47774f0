/*
 * Runs one simulated banner from load to teardown. LoadAd starts a request; its fill stores the
 * creative, builds the on-screen strip if there is none, pays the impression unless the view is
 * hidden, and arms a timer that leads back to Request. Show and Hide change only the hidden flag
 * and the strip, so a view hidden before its fill still loads, and pays on the next Show. After
 * Destroy, the four commands return at once and late answers from the ad engine are dropped.
 */
using System.Numerics;

namespace Mirrorspear.Services;

/// <summary>An AdMob banner view: loads on request, shows when loaded unless hidden, refreshes while visible (each refresh a paid impression).</summary>
internal sealed class AdMobBannerView : IAdMobBannerView
{
    private readonly AdMobSimulator sim;
    private BannerStrip? strip;
    /// <summary>
    /// loaded stays true from the first fill on, even when a later refresh fails, so the old
    /// creative stays up; paid belongs to the creative in ad and is reset together with it.
    /// </summary>
    private bool hidden, loaded, loading, paid;
    private long refreshCall;
    private SimulatedAd? ad;
    private ResponseInfo? response;
    private string? collapsible;

    public AdMobBannerView(AdMobSimulator sim, string adUnitId, AdSize size, AdPosition position)
    {
        this.sim = sim;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>
    /// Equality of the record struct includes IsAdaptive, so an adaptive 300x250 counts as Banner,
    /// not MRec.
    /// </summary>
    public AdFormat Format => Size == AdSize.MediumRectangle ? AdFormat.MRec : AdFormat.Banner;
    public bool IsVisible => loaded && !hidden && !IsDestroyed;
    public bool IsDestroyed { get; private set; }
    internal BannerStrip? Strip => strip;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action? OnAdImpressionRecorded;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        // Stored before the loading check: a call made during a pending request starts no second
        // one, but its value decides whether the pending fill opens expanded.
        collapsible = null;
        request?.Extras.TryGetValue("collapsible", out collapsible);
        sim.RecordView("LoadAd", this, ("collapsible", collapsible));
        if (loading) return;
        Request(first: !loaded);
    }

    private void Request(bool first)
    {
        loading = true;
        sim.Ads.Load(AdNetwork.AdMob, Format, AdUnitId, filled =>
        {
            loading = false;
            // Destroy has cleared the strip; going on would make EnsureStrip build a new one for a
            // dead view.
            if (IsDestroyed) return;
            ad = filled;
            paid = false;
            response = sim.ResponseFor(filled);
            // Read before loaded is set, so that only the view's first fill can open expanded.
            bool wasLoaded = loaded;
            loaded = true;
            EnsureStrip();
            // The "top" or "bottom" test is a single pattern, so the other conditions apply to
            // both values. A 320x50 banner expands to 320x300, a 728x90 one to 728x300.
            if (first && !wasLoaded && collapsible is "top" or "bottom" && Format == AdFormat.Banner)
                strip!.Expand(new Vector2(Math.Max(Size.Width, 320), 300));
            strip!.SetVisible(!hidden);
            sim.RecordView("OnBannerAdLoaded", this);
            Raise.Call(OnBannerAdLoaded, "AdMob banner loaded handler");
            if (!hidden) Impression();
            ScheduleRefresh();
        }, (kind, message) =>
        {
            loading = false;
            if (IsDestroyed) return;
            var e = AdMobSimulator.LoadError(kind, message);
            sim.RecordView("OnBannerAdLoadFailed", this, ("code", e.Code), ("message", e.Message));
            Raise.Call(OnBannerAdLoadFailed, e, "AdMob banner load-failed handler");
            // A failed refresh tries again after the usual interval; a failed first load arms no
            // timer, so the caller has to call LoadAd again.
            if (loaded) ScheduleRefresh();
        });
    }

    private void ScheduleRefresh()
    {
        // Cancelling first keeps a reload from leaving two refresh timers running.
        sim.Scheduler.Cancel(refreshCall);
        double every = sim.Settings.Ads.BannerRefresh;
        // Written as a negation so that NaN, like zero or a negative interval, turns refreshing
        // off.
        if (!(every > 0)) return;
        refreshCall = sim.Scheduler.After(every, () =>
        {
            refreshCall = 0;
            if (IsDestroyed) return;
            // A hidden view keeps its timer going but requests nothing, so no creative is fetched
            // that nobody sees.
            if (hidden) { ScheduleRefresh(); return; }
            Request(first: false);
        });
    }

    private void Impression()
    {
        // One impression per creative, when it is first on screen.
        if (ad is null || paid) return;
        // Set before the handlers are raised, so one that calls Show cannot pay for the same
        // creative twice.
        paid = true;
        sim.RecordView("OnAdImpressionRecorded", this);
        Raise.Call(OnAdImpressionRecorded, "AdMob banner impression handler");
        var value = sim.PaidValue(ad, null);
        sim.RecordView("OnAdPaid", this, ("valueMicros", value.Value), ("currency", value.CurrencyCode), ("precision", value.Precision));
        Raise.Call(OnAdPaid, value, "AdMob banner paid handler");
    }

    private void EnsureStrip()
    {
        if (strip is not null) return;
        strip = new BannerStrip(sim.Context.Overlay, AdNetwork.AdMob, Format, AdUnitId, new Vector2(Size.Width, Size.Height), AdMobSimulator.AnchorOf(Position));
        strip.onClicked = _ => Click();
        strip.onCollapsed = _ => sim.RecordView("collapsed", this);
    }

    /// <summary>A tap on the banner: a click and its landing page.</summary>
    internal void Click()
    {
        if (!IsVisible) return;
        sim.RecordView("OnAdClicked", this);
        sim.Scheduler.Post(() =>
        {
            Raise.Call(OnAdClicked, "AdMob banner click handler");
            Raise.Call(OnAdFullScreenContentOpened, "AdMob banner opened handler");
            sim.Ads.OpenLandingPage(() =>
            {
                sim.RecordView("OnAdFullScreenContentClosed", this);
                Raise.Call(OnAdFullScreenContentClosed, "AdMob banner closed handler");
            });
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        sim.RecordView("Show", this);
        hidden = false;
        // Before the first fill there is no strip; clearing hidden is then enough, as the fill
        // reads it.
        strip?.SetVisible(loaded);
        if (loaded) Impression();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        sim.RecordView("Hide", this);
        hidden = true;
        strip?.SetVisible(false);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        sim.RecordView("Destroy", this);
        // Set before the teardown, because pending load and refresh callbacks check it to stop.
        IsDestroyed = true;
        sim.Scheduler.Cancel(refreshCall);
        strip?.Destroy();
        strip = null;
        sim.Forget(this);
    }

    public float GetHeightInPixels() => Size.Height * sim.PixelsPerDp;
    public float GetWidthInPixels() => Size.Width * sim.PixelsPerDp;
    public ResponseInfo? GetResponseInfo() => response;
}
