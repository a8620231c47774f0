/*
 * Simulates ad views of one format, keeping a View record per unit from creation until it is
 * destroyed. Creating a view requests an advert; the answer raises an event and schedules the next
 * refresh, which requests again if the view is shown. Showing and loading may happen in either
 * order, and whichever comes second makes the strip visible and counts the impression. Callbacks
 * look the unit up again because it may have been destroyed while they were waiting.
 */
using System.Numerics;

namespace Mirrorspear.Services;

/// <summary>MAX banners or medium rectangles by unit: created they load, shown they draw, and they refresh while visible.</summary>
internal sealed class MaxAdViews : IMaxBanners, IMaxMRecs
{
    private sealed class View
    {
        public required string Unit;
        public Vector2 Anchor;
        /// <summary>
        /// Loaded stays true once a first advert has arrived, Loading guards the single request in
        /// flight, and Paid tells whether the current advert's impression has been counted.
        /// </summary>
        public bool Shown, Loaded, Loading, Adaptive, Paid;
        /// <summary>
        /// Handle of the pending refresh timer, 0 when none is pending.
        /// </summary>
        public long Refresh;
        public SimulatedAd? Ad;
        public BannerStrip? Strip;
    }

    private readonly MaxSimulator sim;
    private readonly AdFormat format;
    private readonly Dictionary<string, View> views = new();

    public MaxAdViews(MaxSimulator sim, AdFormat format)
    {
        this.sim = sim;
        this.format = format;
    }

    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    /// <summary>
    /// Views whose first advert has not arrived have no strip yet and are left out.
    /// </summary>
    public IEnumerable<BannerStrip> Strips => views.Values.Select(v => v.Strip).OfType<BannerStrip>();

    /// <summary>
    /// The cast works for both position enums because they number their members alike, as AnchorOf
    /// expects.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) => Create(adUnitId, MaxSimulator.AnchorOf((int)position), position.ToString());
    public void CreateMRec(string adUnitId, AdViewPosition position) => Create(adUnitId, MaxSimulator.AnchorOf((int)position), position.ToString());

    private void Create(string unit, Vector2 anchor, string position)
    {
        unit ??= "";
        sim.Call("Create", format, unit, ("position", position));
        if (views.TryGetValue(unit, out var old))
        {
            // Creating again moves the existing view, as the real SDK does.
            old.Anchor = anchor;
            old.Strip?.Place(SizeDp(old), anchor);
            return;
        }
        var v = new View { Unit = unit, Anchor = anchor };
        views[unit] = v;
        // The request starts at creation, so an advert can be loaded before the view is shown.
        Request(v);
    }

    /// <summary>
    /// Sizes are in dp. Only a banner heeds Adaptive, which stretches it to the screen's width at
    /// height 56.
    /// </summary>
    private Vector2 SizeDp(View v) => format == AdFormat.MRec ? new Vector2(300, 250) : v.Adaptive ? new Vector2(ServiceOverlay.ScreenWidthDp, 56) : new Vector2(320, 50);

    private void Request(View v)
    {
        if (v.Loading) return;
        v.Loading = true;
        sim.Ads.Load(AdNetwork.Max, format, v.Unit, ad =>
        {
            v.Loading = false;
            if (!views.ContainsKey(v.Unit)) return;
            v.Ad = ad;
            // A new advert may earn its own impression, so the mark must be cleared before
            // Impression runs below.
            v.Paid = false;
            v.Loaded = true;
            // The strip is made with the first advert and reused by later refreshes.
            v.Strip ??= MakeStrip(v);
            v.Strip.SetVisible(v.Shown);
            sim.Event("OnAdLoadedEvent", format, v.Unit, ("networkName", ad.NetworkName));
            Raise.Call(OnAdLoadedEvent, v.Unit, sim.Info(ad, null, -1), "MAX ad-view loaded handler");
            // Covers a view shown before its advert arrived. If a loaded handler has already shown
            // the view, Paid stops a second count.
            if (v.Shown) Impression(v);
            ScheduleRefresh(v);
        }, (kind, message) =>
        {
            v.Loading = false;
            if (!views.ContainsKey(v.Unit)) return;
            var e = MaxSimulator.ErrorOf(kind, message);
            sim.Event("OnAdLoadFailedEvent", format, v.Unit, ("code", e.Code), ("message", e.Message));
            Raise.Call(OnAdLoadFailedEvent, v.Unit, e, "MAX ad-view load-failed handler");
            // A failure is retried after the refresh interval. Any earlier advert stays loaded,
            // and its impression isn't counted again.
            ScheduleRefresh(v);
        });
    }

    private BannerStrip MakeStrip(View v)
    {
        var s = new BannerStrip(sim.Context.Overlay, AdNetwork.Max, format, v.Unit, SizeDp(v), v.Anchor);
        s.onClicked = _ => Click(v);
        return s;
    }

    private void ScheduleRefresh(View v)
    {
        // Cancelling first keeps one timer per view.
        sim.Scheduler.Cancel(v.Refresh);
        double every = sim.Settings.Ads.BannerRefresh;
        // Written as a negation so that NaN, like zero or a negative interval, turns refreshing
        // off.
        if (!(every > 0)) return;
        v.Refresh = sim.Scheduler.After(every, () =>
        {
            v.Refresh = 0;
            if (!views.ContainsKey(v.Unit)) return;
            // A hidden view keeps its timer going without requesting, so refreshing resumes at the
            // first tick after it is shown again.
            if (!v.Shown) { ScheduleRefresh(v); return; }
            Request(v);
        });
    }

    private void Impression(View v)
    {
        // One impression per creative, when it is first on screen.
        if (v.Ad is null || v.Paid) return;
        v.Paid = true;
        double revenue = sim.Ads.DrawRevenue(AdNetwork.Max, format);
        // A draw of 0.5 gives "exact", one of 0.85 "estimated".
        string precision = sim.Context.Draw() < 0.8 ? "exact" : "estimated";
        sim.Ads.RecordRevenue(v.Ad, null, revenue, precision);
        sim.Event("OnAdRevenuePaidEvent", format, v.Unit, ("revenue", revenue), ("precision", precision), ("networkName", v.Ad.NetworkName));
        Raise.Call(OnAdRevenuePaidEvent, v.Unit, sim.Info(v.Ad, null, revenue, precision), "MAX ad-view revenue handler");
    }

    private void Click(View v)
    {
        if (v.Ad is null || !v.Shown) return;
        sim.Event("OnAdClickedEvent", format, v.Unit);
        // Built now, so the posted event describes the advert that was clicked even if a refresh
        // replaces it first.
        var info = sim.Info(v.Ad, null, -1);
        sim.Scheduler.Post(() => Raise.Call(OnAdClickedEvent, v.Unit, info, "MAX ad-view click handler"));
        sim.Ads.OpenLandingPage(null);
    }

    internal void TapForTest(string unit)
    {
        if (views.TryGetValue(unit, out var v)) Click(v);
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        sim.Call("SetExtraParameter", format, adUnitId ?? "", ("key", key), ("value", value));
        if (adUnitId is null || !views.TryGetValue(adUnitId, out var v)) return;
        if (key == "adaptive_banner")
        {
            // Any value other than "true", in whatever case, switches back to the fixed size. An
            // existing strip is resized at once; a later one takes its size when it is made.
            v.Adaptive = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
            v.Strip?.Place(SizeDp(v), v.Anchor);
        }
    }

    public void ShowBanner(string adUnitId) => Show(adUnitId);
    public void ShowMRec(string adUnitId) => Show(adUnitId);
    public void HideBanner(string adUnitId) => Hide(adUnitId);
    public void HideMRec(string adUnitId) => Hide(adUnitId);
    public void DestroyBanner(string adUnitId) => Destroy(adUnitId);
    public void DestroyMRec(string adUnitId) => Destroy(adUnitId);

    private void Show(string unit)
    {
        sim.Call("Show", format, unit ?? "");
        if (unit is null || !views.TryGetValue(unit, out var v)) return;
        v.Shown = true;
        // Before the first load there is no strip; the load callback then makes it visible from
        // Shown.
        v.Strip?.SetVisible(v.Loaded);
        if (v.Loaded) Impression(v);
    }

    private void Hide(string unit)
    {
        sim.Call("Hide", format, unit ?? "");
        if (unit is null || !views.TryGetValue(unit, out var v)) return;
        v.Shown = false;
        v.Strip?.SetVisible(false);
    }

    private void Destroy(string unit)
    {
        sim.Call("Destroy", format, unit ?? "");
        // Removing the unit makes a late load answer return without raising events. Cancelling the
        // timer ends the refresh cycle.
        if (unit is null || !views.Remove(unit, out var v)) return;
        sim.Scheduler.Cancel(v.Refresh);
        v.Strip?.Destroy();
    }
}
