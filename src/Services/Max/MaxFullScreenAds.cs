/*
 * Runs the load, expiry and show cycle of full-screen adverts for one format, with state kept per
 * unit. Load requests an advert, Hold stores it and sets a timer for its expiry, and Show takes it
 * out of the store and wires the view's callbacks to the public events. An advert that expires
 * unshown is replaced without a call from outside; a Load made meanwhile is only noted and
 * answered by the replacement's result. A null unit is treated as an empty one in Load and Show.
 */
namespace Mirrorspear.Services;

/// <summary>MAX's full-screen adverts of one format, one loaded advert kept per unit.</summary>
internal class MaxFullScreenAds : IMaxRewardedAds
{
    private readonly MaxSimulator sim;
    private readonly AdFormat format;
    /// <summary>
    /// A missing entry and a null one both mean that the unit holds no advert.
    /// </summary>
    private readonly Dictionary<string, SimulatedAd?> loaded = new();
    private readonly HashSet<string> loading = new();
    // Units whose expired advert is being replaced, and whether a load was asked for meanwhile (it is owed its answer).
    private readonly Dictionary<string, bool> replacing = new();

    public MaxFullScreenAds(MaxSimulator sim, AdFormat format)
    {
        this.sim = sim;
        this.format = format;
    }

    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;
    public event Action<string, MaxAdInfo>? OnAdClickedEvent;
    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;
    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, MaxAdInfo, MaxAdInfo>? OnExpiredAdReloadedEvent;

    public void Load(string adUnitId)
    {
        adUnitId ??= "";
        sim.Call("Load", format, adUnitId);
        // This check comes first because a replacement isn't listed in loading, so a second
        // request would otherwise start beside it.
        if (replacing.ContainsKey(adUnitId))
        {
            replacing[adUnitId] = true;
            return;
        }
        if (loading.Contains(adUnitId)) return; // one request per unit in flight
        if (loaded.TryGetValue(adUnitId, out var held) && held is not null && held.CanShow(sim.Now))
        {
            // Already loaded: the SDK answers with the advert it holds.
            var info = sim.Info(held, null, -1);
            sim.Scheduler.Post(() => Raise.Call(OnAdLoadedEvent, adUnitId, info, "MAX loaded handler"));
            return;
        }
        loading.Add(adUnitId);
        sim.Ads.Load(AdNetwork.Max, format, adUnitId, ad =>
        {
            loading.Remove(adUnitId);
            // Held before the event, so a loaded handler that calls IsReady or Show finds the
            // advert.
            Hold(adUnitId, ad);
            Loaded(adUnitId, ad);
        }, (kind, message) =>
        {
            loading.Remove(adUnitId);
            LoadFailed(adUnitId, kind, message);
        });
    }

    private void Loaded(string unit, SimulatedAd ad)
    {
        sim.Event("OnAdLoadedEvent", format, unit, ("networkName", ad.NetworkName));
        Raise.Call(OnAdLoadedEvent, unit, sim.Info(ad, null, -1), "MAX loaded handler");
    }

    private void LoadFailed(string unit, AdFailureKind kind, string message)
    {
        var e = MaxSimulator.ErrorOf(kind, message);
        sim.Event("OnAdLoadFailedEvent", format, unit, ("code", e.Code), ("message", e.Message));
        Raise.Call(OnAdLoadFailedEvent, unit, e, "MAX load-failed handler");
    }

    /// <summary>Keeps the unit's advert and, as MAX does, replaces it by itself once it expires unshown.</summary>
    private void Hold(string unit, SimulatedAd ad)
    {
        loaded[unit] = ad;
        // Seconds left to live: ExpiresAt 4600 at time 1000 gives 3600. A non-finite or huge
        // remainder sets no timer, and a negative one is raised to 0.
        double age = ad.ExpiresAt - sim.Now;
        if (!double.IsFinite(age) || age > 1e7) return;
        sim.Scheduler.After(Math.Max(0, age), () =>
        {
            // The timer isn't cancelled when the advert is shown or replaced, so it acts only if
            // this very advert is still held and unused.
            if (!loaded.TryGetValue(unit, out var held) || !ReferenceEquals(held, ad) || ad.Used || ad.Destroyed) return;
            // From here until the replacement arrives IsReady is false and Show is refused as not
            // ready.
            loaded[unit] = null;
            replacing[unit] = false;
            sim.Event("AdExpired", format, unit, ("networkName", ad.NetworkName));
            var expired = sim.Info(ad, null, -1);
            sim.Ads.Load(AdNetwork.Max, format, unit, fresh =>
            {
                // The mark is cleared before any event is raised, so a handler calling Load takes
                // the normal path again. The removed value tells whether a Load came in meanwhile.
                replacing.Remove(unit, out bool asked);
                // Holding the new advert sets its own expiry timer, so replacement goes on for as
                // long as adverts expire unshown.
                Hold(unit, fresh);
                sim.Event("OnExpiredAdReloadedEvent", format, unit, ("networkName", fresh.NetworkName));
                Raise.Call(OnExpiredAdReloadedEvent, unit, expired, sim.Info(fresh, null, -1), "MAX expired-ad handler");
                // Without a Load in between, only the reloaded event is raised; with one, the
                // loaded event follows it.
                if (asked) Loaded(unit, fresh);
            }, (kind, message) =>
            {
                replacing.Remove(unit, out bool asked);
                sim.Event("ExpiredAdReloadFailed", format, unit, ("kind", kind));
                // Stays silent towards subscribers unless a Load is owed an answer. The unit
                // remains empty, and no retry is scheduled.
                if (asked) LoadFailed(unit, kind, message);
            });
        });
    }

    public bool IsReady(string adUnitId)
        => adUnitId is not null && loaded.TryGetValue(adUnitId, out var ad) && ad is not null && ad.CanShow(sim.Now);

    public void Show(string adUnitId, string? placement = null, string? customData = null)
    {
        adUnitId ??= "";
        sim.Call("Show", format, adUnitId, ("placement", placement), ("customData", customData));
        loaded.TryGetValue(adUnitId, out var ad);
        MaxErrorInfo? refused = null;
        // The first matching reason wins, so a display failure is drawn only for a ready advert
        // with no other full-screen advert showing.
        if (ad is null || !ad.CanShow(sim.Now))
            refused = new MaxErrorInfo(MaxErrorCode.FullscreenAdNotReady, "Attempting to show ad when it is not ready.", 0, "", "");
        else if (sim.Ads.IsShowingFullScreen)
            refused = new MaxErrorInfo(MaxErrorCode.FullscreenAdAlreadyShowing, "Attempting to show ad while another fullscreen ad is showing.", 0, "", "");
        else if (sim.Ads.DrawShowFailure(AdNetwork.Max, format))
            refused = new MaxErrorInfo(MaxErrorCode.AdDisplayFailed, "The mediated network failed to display the ad.", -1, "Adapter display error", "");
        var info = ad is null ? sim.EmptyInfo(adUnitId, format, placement) : sim.Info(ad, placement, -1);
        if (refused is not null)
        {
            // Only a display failure uses up the advert. When another one is already showing, this
            // one stays held and can be shown later.
            if (ad is not null && refused.Code == MaxErrorCode.AdDisplayFailed) loaded[adUnitId] = null;
            sim.Event("OnAdDisplayFailedEvent", format, adUnitId, ("code", refused.Code), ("message", refused.Message));
            sim.Scheduler.Post(() => Raise.Call(OnAdDisplayFailedEvent, adUnitId, refused, info, "MAX display-failed handler"));
            return;
        }
        // Emptied before the view opens, so the next Load for this unit requests a new advert
        // while this one is on screen.
        loaded[adUnitId] = null;
        ad!.Used = true;
        double revenue = sim.Ads.DrawRevenue(AdNetwork.Max, format);
        string precision = sim.Context.Draw() < 0.8 ? "exact" : "estimated";
        // Click, reward, hidden, displayed and revenue events share this one record, so they agree
        // on placement and revenue.
        var paid = sim.Info(ad, placement, revenue, precision);
        var view = sim.Ads.ShowFullScreen(ad);
        view.onClicked = _ =>
        {
            sim.Event("OnAdClickedEvent", format, adUnitId);
            sim.Scheduler.Post(() => Raise.Call(OnAdClickedEvent, adUnitId, paid, "MAX click handler"));
            sim.Ads.OpenLandingPage(null);
        };
        view.onRewardEarned = _ =>
        {
            // Views of other formats may report a reward too, but only rewarded adverts pass it
            // on.
            if (format != AdFormat.Rewarded) return;
            var reward = new MaxReward("coins", 1);
            sim.Event("OnAdReceivedRewardEvent", format, adUnitId, ("label", reward.Label), ("amount", reward.Amount));
            sim.Scheduler.Post(() => Raise.Call(OnAdReceivedRewardEvent, adUnitId, reward, paid, "MAX reward handler"));
        };
        view.onClosed = v =>
        {
            sim.Ads.Closed(v);
            sim.Event("OnAdHiddenEvent", format, adUnitId, ("rewarded", v.RewardEarned));
            sim.Scheduler.Post(() => Raise.Call(OnAdHiddenEvent, adUnitId, paid, "MAX hidden handler"));
        };
        // The revenue record falls back to a placeholder when no placement was given; the events
        // keep the null.
        sim.Ads.RecordRevenue(ad, placement ?? sim.Context.Recorder.Feed.PlaceholderFor(format), revenue, precision);
        // Both events go out in one posted action, which keeps displayed ahead of revenue.
        sim.Scheduler.Post(() =>
        {
            sim.Event("OnAdDisplayedEvent", format, adUnitId);
            Raise.Call(OnAdDisplayedEvent, adUnitId, paid, "MAX displayed handler");
            sim.Event("OnAdRevenuePaidEvent", format, adUnitId, ("revenue", revenue), ("precision", precision), ("networkName", ad.NetworkName));
            Raise.Call(OnAdRevenuePaidEvent, adUnitId, paid, "MAX revenue handler");
        });
    }
}
