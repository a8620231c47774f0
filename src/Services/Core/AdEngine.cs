using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// What both simulated networks share: deciding how an advert request answers (latency, fill, failure,
/// silence, time-out, no network, bad unit), the one full-screen advert that may be on screen, revenue
/// draws and the landing page of a click.
/// </summary>
internal sealed class AdEngine
{
    /// <summary>Requests that have not answered after this many seconds fail with a time-out.</summary>
    public const double Timeout = 15;

    private readonly ServiceContext ctx;
    private int responseCounter;

    public AdEngine(ServiceContext ctx) => this.ctx = ctx;

    public ServiceContext Context => ctx;

    /// <summary>The full-screen advert on screen, of either network.</summary>
    public FullScreenAdView? Showing { get; set; }

    public bool IsShowingFullScreen => Showing is { IsClosed: false };

    /// <summary>Answers one load: <paramref name="filled"/> or <paramref name="failed"/> after the latency, or never.</summary>
    public void Load(AdNetwork network, AdFormat format, string adUnitId, Action<SimulatedAd> filled, Action<AdFailureKind, string> failed)
    {
        var b = ctx.Settings.Ads.Behaviour(network, format);
        double latency = ctx.Between(b.LatencyMin, b.LatencyMax);
        if (string.IsNullOrWhiteSpace(adUnitId))
        {
            ctx.Scheduler.After(0.05, () => failed(AdFailureKind.InvalidRequest, "Invalid ad unit ID: the ad unit ID is empty."));
            return;
        }
        if (!ctx.Online)
        {
            ctx.Scheduler.After(Math.Min(latency, 0.3), () => failed(AdFailureKind.NetworkError, "Network error: the device is offline."));
            return;
        }
        if (ctx.Chance(b.NoAnswer)) return;
        if (latency >= Timeout)
        {
            ctx.Scheduler.After(Timeout, () => failed(AdFailureKind.Timeout, "The ad request timed out."));
            return;
        }
        if (ctx.Chance(b.Failure))
        {
            bool netError = ctx.Draw() < 0.7;
            ctx.Scheduler.After(latency, () => failed(netError ? AdFailureKind.NetworkError : AdFailureKind.InternalError,
                netError ? "Network error: the request could not reach the ad server." : "Internal error: the ad server returned an invalid response."));
            return;
        }
        bool fill = b.Fill >= 1 || (b.Fill > 0 && ctx.Draw() < b.Fill);
        ctx.Scheduler.After(latency, () =>
        {
            if (!fill)
            {
                failed(AdFailureKind.NoFill, "No fill: the request succeeded but no ad was returned.");
                return;
            }
            double now = ctx.Now;
            filled(new SimulatedAd
            {
                Network = network,
                Format = format,
                AdUnitId = adUnitId,
                LoadedAt = now,
                ExpiresAt = now + Math.Max(0, b.Expiry),
                NetworkName = network == AdNetwork.AdMob ? "AdMob Network" : (ctx.NextInt(3) == 0 ? "Google AdMob" : "AppLovin"),
                ResponseId = $"sim-{network.ToString().ToLowerInvariant()}-{++responseCounter:D6}",
                LatencyMillis = (long)(latency * 1000),
            });
        });
    }

    /// <summary>
    /// How long the network's start takes: quicker than filling an advert (0.1 to 1 s under the default
    /// latencies), but as long as its answers when the network is set slow.
    /// </summary>
    public double StartLatency(AdNetwork network)
    {
        var b = ctx.Settings.Ads.Behaviour(network, AdFormat.Banner);
        return b.LatencyMin >= 1
            ? ctx.Between(b.LatencyMin, b.LatencyMax)
            : ctx.Between(Math.Min(0.1, b.LatencyMin), Math.Max(0.1, Math.Min(b.LatencyMax, 1.0)));
    }

    /// <summary>One impression's revenue in the settings' currency, drawn from the format's eCPM range.</summary>
    public double DrawRevenue(AdNetwork network, AdFormat format)
    {
        var b = ctx.Settings.Ads.Behaviour(network, format);
        double ecpm = ctx.Between(Math.Max(0, b.EcpmMin), Math.Max(0, b.EcpmMax));
        return ecpm / 1000.0;
    }

    public bool DrawShowFailure(AdNetwork network, AdFormat format) => ctx.Chance(ctx.Settings.Ads.Behaviour(network, format).ShowFailure);

    /// <summary>Puts a full-screen test advert on screen; the simulated player takes it over when it answers by itself.</summary>
    public FullScreenAdView ShowFullScreen(SimulatedAd ad)
    {
        var s = ctx.Settings;
        var view = new FullScreenAdView(ctx.Overlay, ad.Network, ad.Format, ad.AdUnitId, ctx.Recorder.Feed.PlaceholderFor(ad.Format),
            ctx.Now, s.Ads.CloseDelay, s.Ads.RewardedLength);
        Showing = view;
        if (ctx.UserIsAuto) view.Automate(ctx.Now, s.User.Delay, s.User.WatchesToEnd, ctx.Chance(s.User.ClicksAds));
        return view;
    }

    public void Closed(FullScreenAdView view)
    {
        if (ReferenceEquals(Showing, view)) Showing = null;
    }

    /// <summary>A click opens the landing page: the app goes to the background and comes back a little later.</summary>
    public void OpenLandingPage(Action? back)
    {
        var app = ctx.Runtime.Application;
        ctx.Scheduler.Post(() =>
        {
            app.NotifyFocus(false);
            ctx.Scheduler.After(Math.Max(0.05, ctx.Settings.Ads.LandingPage), () =>
            {
                app.NotifyFocus(true);
                back?.Invoke();
            });
        });
    }

    /// <summary>AdMob reports in the account's currency (the settings'); MAX always in US dollars.</summary>
    public string CurrencyOf(AdNetwork network) => network == AdNetwork.AdMob ? ctx.Settings.Ads.Currency : "USD";

    public void RecordRevenue(SimulatedAd ad, string? placement, double value, string precision)
        => ctx.Recorder.Revenue(new RevenueRecord(ctx.Now, ad.Network == AdNetwork.AdMob ? ServiceKeys.AdMob : ServiceKeys.Max, ad.Format,
            ad.AdUnitId, placement, ad.NetworkName, value, CurrencyOf(ad.Network), precision));
}
