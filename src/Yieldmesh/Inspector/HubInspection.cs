/*
 * Turns the live state of the hub and its services into ready-made text rows and chart bars for
 * the inspector. Each Read empties the public collections and fills the same instances again, so a
 * list held by a caller changes under it at the next Read. The services' events and revenue are
 * read first and need no hub; session, networks, formats and decisions follow only when there is
 * one. Between reads only the advert document's source and first-seen time, and the keys of
 * Events, carry over.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>One line of the inspector: a label and its value, marked when the value is bad news.</summary>
public readonly record struct InspectorRow(string Label, string Value, bool Warn = false);

/// <summary>One bar of the revenue chart: the session's paid value of one format on one network.</summary>
public readonly record struct RevenueBar(string Format, string Network, double Value, string Currency);

/// <summary>
/// What the hub inspector shows, read from the hub and the services without changing either: the session, the
/// privacy answers, the networks, each format on each network, the interval clock, the advert document, the
/// device grade, the recent decisions and analytics events, and the session's revenue. It keeps no state of the
/// hub's: only when it first saw the current advert document, which the hub does not keep.
/// </summary>
public sealed class HubInspection
{
    /// <summary>
    /// Applies to each service separately, so a busy service cannot push out the events of a quiet
    /// one.
    /// </summary>
    public const int EventsPerService = 20;
    public static readonly string[] AnalyticsServices = ["firebase", "appsflyer", "bytebrew"];

    /// <summary>
    /// These two change together: the time belongs to the Read that first met this source, so its
    /// precision depends on how often Read runs.
    /// </summary>
    private string? documentSource;
    private double documentSeenAt;

    public List<InspectorRow> Session { get; } = new();
    public List<InspectorRow> Networks { get; } = new();
    public List<InspectorRow> Formats { get; } = new();
    public List<InspectorRow> Decisions { get; } = new();
    /// <summary>
    /// Keys stay once added and only their lists are emptied, so a service seen earlier keeps its
    /// entry, possibly with no events.
    /// </summary>
    public Dictionary<string, List<string>> Events { get; } = new();
    public List<RevenueBar> Revenue { get; } = new();

    /// <summary>Whether a hub was there to read at the last <see cref="Read"/>.</summary>
    public bool HubPresent { get; private set; }

    /// <summary>Reads everything again; <paramref name="now"/> is real seconds since the engine started.</summary>
    public void Read(Yieldmesh? hub, PlatformServices? services, double now)
    {
        // Must come before the early return below, or rows from a hub that has since gone would
        // stay on show.
        Session.Clear(); Networks.Clear(); Formats.Clear(); Decisions.Clear(); Revenue.Clear();
        foreach (var list in Events.Values) list.Clear();
        HubPresent = hub is not null;
        if (services is not null) ReadServices(services);
        if (hub is null)
        {
            Session.Add(new("hub", "not started (the game scene runs without adverts)", true));
            return;
        }
        ReadSession(hub, services, now);
        ReadNetworks(hub, services);
        ReadFormats(hub, services);
        // Reversed, so the last entry of Recent comes first. A reason that only repeats the result
        // is dropped, and any result but "shown" is marked. At 12.34 s with sub "Default", the
        // label starts "12.3 s" and ends with the bare placeholder.
        foreach (var d in hub.Decisions.Recent.Reverse())
            Decisions.Add(new(F(d.t, "0.0") + " s  " + d.request + " " + d.placeholder + (d.sub is "" or "Default" ? "" : "/" + d.sub),
                d.result + (d.network is "" ? "" : " on " + d.network) + (d.reason is "" || d.reason == d.result ? "" : ": " + d.reason), d.result != "shown"));
    }

    private void ReadSession(Yieldmesh hub, PlatformServices? services, double now)
    {
        Session.Add(new("session", hub.SDKsessionNumber.ToString(CultureInfo.InvariantCulture) + ", play day " + hub.UserDayPlayingTheGame.ToString(CultureInfo.InvariantCulture)));
        if (services is not null)
        {
            Session.Add(new("consent", services.Consent.ConsentStatus + (services.Consent.CanRequestAds() ? ", adverts may be asked for" : ", adverts may not be asked for yet"), !services.Consent.CanRequestAds()));
            Session.Add(new("tracking", TrackingText(services.Device.TrackingAuthorizationStatus)));
        }
        double since = (HubClock.UtcNow - hub.lastAdShownTime).TotalSeconds;
        int interval = hub.getadTimerInter();
        bool never = hub.lastAdShownTime == default;
        // The unset date is tested first, because the time since it would be centuries and read as
        // open. With an interval of 30, 12.5 s gives "17.5 s to go" and a mark; exactly 30 s
        // already counts as open.
        Session.Add(new("interval", never
            ? $"no full-screen advert yet; {interval} s between them"
            : since >= interval ? $"{F(since, "0.0")} s since the last advert, {interval} s needed: open"
            : $"{F(since, "0.0")} s of {interval} s: {F(interval - since, "0.0")} s to go", !never && since < interval));
        var reader = PlaceholderReader.Instance;
        // Only a different source restarts the time; the same source read again keeps it. Before
        // any document both sides are null, and the row says so.
        if (reader.source != documentSource)
        {
            documentSource = reader.source;
            documentSeenAt = now;
        }
        Session.Add(new("advert document", documentSource is null ? "none read yet" : $"{documentSource}, since {F(documentSeenAt, "0.0")} s", documentSource is null));
        var quality = QualityAdjuster.Instance;
        // The mark comes from this answer alone; the grade text beside it comes from the adjuster,
        // so an ungraded device is not marked by itself.
        bool poor = FirebaseManager.Instance.isQualityPoor();
        string grade = quality is null ? "no adjuster"
            : quality.CurrentQuality == DeviceQualityLevel.UnDefined ? "not graded (the adjuster has not run)"
            : quality.CurrentQuality.ToString();
        Session.Add(new("device grade", grade + (poor ? " (poor: adverts and events off)" : ""), poor));
        Session.Add(new("initialised", hub.AdsSDKInitialized ? "yes" : "no", !hub.AdsSDKInitialized));
    }

    private static string TrackingText(int status) => status switch
    {
        0 => "not asked",
        1 => "restricted",
        2 => "denied",
        3 => "authorised",
        _ => status.ToString(CultureInfo.InvariantCulture),
    };

    private void ReadNetworks(Yieldmesh hub, PlatformServices? services)
    {
        // Without services both networks count as not started.
        bool maxOn = services?.Max.IsInitialized ?? false, admobOn = services?.AdMob.IsInitialized ?? false;
        Networks.Add(new("MAX", maxOn ? "started" : "not started", !maxOn));
        Networks.Add(new("AdMob", admobOn ? "started" : "not started", !admobOn));
    }

    private void ReadFormats(Yieldmesh hub, PlatformServices? services)
    {
        foreach (var status in AdFormatStatus.All(hub, services))
        {
            string state = status.Loaded ? "loaded" : status.Loading ? "loading" : "not loaded";
            if (status.Retries > 0) state += $", retry {status.Retries}";
            // A time of zero or less is left out like a null one. Idle with 2 retries and 7.5 s
            // left reads "not loaded, retry 2, next in 7.5 s".
            if (status.NextRetryIn is double next && next > 0) state += $", next in {F(next, "0.0")} s";
            Formats.Add(new(status.Format + " " + status.Network, state, !status.Loaded && !status.Loading));
        }
    }

    private void ReadServices(PlatformServices services)
    {
        var feed = services.Feed;
        // Gives the known services an entry even before their first event.
        foreach (var name in AnalyticsServices)
            if (!Events.ContainsKey(name)) Events[name] = new();
        var events = feed.AnalyticsEvents;
        // Walks back from the end, so the cap keeps the latest additions: of 25 events, the last
        // 20 stay, newest addition first.
        for (int i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if (!Events.TryGetValue(e.Service, out var list)) Events[e.Service] = list = new();
            if (list.Count < EventsPerService) list.Add(F(e.T, "0.0") + " s  " + e.Name);
        }
        var totals = new Dictionary<(string, string), RevenueBar>();
        foreach (var r in feed.Revenue)
        {
            var key = (r.Format.ToString(), NetworkName(r.Network));
            // The bar is a value type, so the sum goes into a copy that must be stored back under
            // its key: 0.02 and then 0.03 leave one bar of 0.05.
            totals[key] = totals.TryGetValue(key, out var bar) ? bar with { Value = bar.Value + r.Value } : new RevenueBar(key.Item1, key.Item2, r.Value, r.Currency);
        }
        // Sorting keeps the bars in the same order from read to read, whichever format was paid
        // first.
        Revenue.AddRange(totals.Values.OrderBy(b => b.Format, StringComparer.Ordinal).ThenBy(b => b.Network, StringComparer.Ordinal));
    }

    private static string NetworkName(string key) => key switch
    {
        ServiceKeys.Max => "MAX",
        ServiceKeys.AdMob => "AdMob",
        _ => key,
    };

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
