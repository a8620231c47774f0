namespace Mirrorspear.Services;

/// <summary>
/// What the services saw and did, in memory, for tests and for the overlay: every call and event, and
/// typed views of the analytics events, paid impressions, consent answers and toasts.
/// </summary>
public sealed class ServiceFeed
{
    private readonly List<ServiceRecord> records = new();
    private readonly List<AnalyticsEventRecord> analytics = new();
    private readonly List<RevenueRecord> revenue = new();
    private readonly List<ConsentAnswerRecord> consent = new();
    private readonly List<string> toasts = new();
    private readonly List<ScheduledNotification> schedules = new();

    /// <summary>
    /// Records of each kind kept at most (the newest; the oldest tenth goes when it is reached), so a long
    /// run's memory stays flat: a level makes about a dozen, so this holds the last hundred or so levels.
    /// The JSON-lines files keep the whole run.
    /// </summary>
    public int Capacity { get; set; } = DefaultCapacity;

    public const int DefaultCapacity = 2_000;

    public IReadOnlyList<ServiceRecord> Records => records;
    public IReadOnlyList<AnalyticsEventRecord> AnalyticsEvents => analytics;
    public IReadOnlyList<RevenueRecord> Revenue => revenue;
    public IReadOnlyList<ConsentAnswerRecord> ConsentAnswers => consent;
    public IReadOnlyList<string> Toasts => toasts;

    /// <summary>Every notification the app scheduled, in order (replacements included).</summary>
    public IReadOnlyList<ScheduledNotification> NotificationSchedules => schedules;

    /// <summary>Raised after each record is added, for tools that watch the services as they run.</summary>
    public event Action<ServiceRecord>? Added;

    public IEnumerable<ServiceRecord> Of(string service) => records.Where(r => r.Service == service);

    public IEnumerable<ServiceRecord> Named(string service, string name) => records.Where(r => r.Service == service && r.Name == name);

    public IEnumerable<AnalyticsEventRecord> Events(string service, string name) => analytics.Where(e => e.Service == service && e.Name == name);

    /// <summary>The last event of any analytics service that carried a "Placeholder" parameter (the hub's show reports).</summary>
    public string? LastReportedPlaceholder { get; private set; }

    private readonly Dictionary<string, string> showRequested = new();

    /// <summary>
    /// The placeholder the app last reported asking to show this format with (its "ShowAdRequested"
    /// event's "AdFormat" and "Placeholder"), else the last placeholder reported at all.
    /// </summary>
    public string? PlaceholderFor(AdFormat format)
    {
        foreach (var name in ReportedNames(format))
            if (showRequested.TryGetValue(name, out var p)) return p;
        return LastReportedPlaceholder;
    }

    // The names analytics reports give the formats (the hub's catalogue spells some its own way).
    private static string[] ReportedNames(AdFormat f) => f switch
    {
        AdFormat.Interstitial => ["Interestitial", "Interstitial"],
        AdFormat.Rewarded => ["RewardedVideo", "Rewarded"],
        AdFormat.RewardedInterstitial => ["RewardedInterestitial", "RewardedInterstitial"],
        AdFormat.AppOpen => ["OpenAd", "AppOpen"],
        AdFormat.MRec => ["MedRect", "MRec"],
        AdFormat.Native => ["NativeAds", "Native"],
        _ => ["Banner"],
    };

    internal void Add(ServiceRecord r)
    {
        Trim(records);
        records.Add(r);
        Added?.Invoke(r);
    }

    internal void AddAnalytics(AnalyticsEventRecord e)
    {
        Trim(analytics);
        analytics.Add(e);
        if (e.Parameters.TryGetValue("Placeholder", out var p) && p is string s && s != "N.A")
        {
            LastReportedPlaceholder = s;
            if (e.Name == "ShowAdRequested" && e.Parameters.TryGetValue("AdFormat", out var f) && f is string format) showRequested[format] = s;
        }
    }

    internal void AddRevenue(RevenueRecord r)
    {
        Trim(revenue);
        revenue.Add(r);
    }

    internal void AddConsent(ConsentAnswerRecord c)
    {
        Trim(consent);
        consent.Add(c);
    }

    internal void AddSchedule(ScheduledNotification n)
    {
        Trim(schedules);
        schedules.Add(n);
    }

    internal void AddToast(string text)
    {
        Trim(toasts);
        toasts.Add(text);
    }

    private void Trim<T>(List<T> list)
    {
        if (list.Count >= Capacity && Capacity > 0) list.RemoveRange(0, Math.Max(1, list.Count / 10));
    }

    public void Clear()
    {
        records.Clear();
        analytics.Clear();
        revenue.Clear();
        consent.Clear();
        toasts.Clear();
        schedules.Clear();
        showRequested.Clear();
        LastReportedPlaceholder = null;
    }
}
