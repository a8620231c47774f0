using System.Globalization;
using System.Text.RegularExpressions;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>The simulated Firebase (see <see cref="IFirebase"/>): dependency check, analytics, remote configuration, crash reporting and messaging.</summary>
internal sealed partial class FirebaseSimulator : IFirebase, IFirebaseAnalytics, IFirebaseRemoteConfig, IFirebaseCrashlytics, IFirebaseMessaging
{
    private const string S = ServiceKeys.Firebase;
    private readonly ServiceContext ctx;
    private readonly Dictionary<string, string> defaults = new();
    private Dictionary<string, string> active = new();
    private Dictionary<string, string>? fetched;
    private double lastFetch = double.NegativeInfinity;
    private bool crashlytics;
    private EventHandler<MessagingTokenEventArgs>? tokenReceived;
    private string? token;

    public FirebaseSimulator(ServiceContext ctx) => this.ctx = ctx;

    public IFirebaseAnalytics Analytics => this;
    public IFirebaseRemoteConfig RemoteConfig => this;
    public IFirebaseCrashlytics Crashlytics => this;
    public IFirebaseMessaging Messaging => this;

    public IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> Consent { get; private set; } = new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>();

    public void CheckAndFixDependencies(Action<DependencyStatus> onDone)
    {
        ctx.Recorder.Call(S, "CheckAndFixDependencies");
        var a = ctx.Decide(S);
        var status = a.Kind switch
        {
            AnswerKind.Success => ctx.Settings.Firebase.Dependencies,
            _ => ctx.Settings.Firebase.Dependencies == DependencyStatus.Available ? DependencyStatus.UnavailableOther : ctx.Settings.Firebase.Dependencies,
        };
        ctx.Reply(a, () =>
        {
            ctx.Recorder.Event(S, "DependencyStatus", ("status", status));
            Raise.Call(onDone, status, "Firebase dependency completion");
        });
    }

    // ---- analytics ----

    public void SetConsent(IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> consent)
    {
        consent ??= new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>();
        Consent = new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>(consent);
        ctx.Recorder.Call(S, "Analytics.SetConsent", [.. consent.Select(kv => (kv.Key.ToString(), (object?)kv.Value.ToString()))]);
        foreach (var kv in consent) ctx.Recorder.Consent("analytics." + kv.Key, kv.Value.ToString());
    }

    public void LogEvent(string name) => Log(name, []);
    public void LogEvent(string name, string parameterName, string parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, string parameterName, long parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, string parameterName, double parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Log(name, parameters ?? []);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex EventName();

    private void Log(string name, AnalyticsParameter[] parameters)
    {
        var p = new Dictionary<string, object?>(parameters.Length);
        foreach (var a in parameters) if (a.Name is not null) p[a.Name] = a.Value;
        var rec = new List<(string, object?)> { ("event", name) };
        foreach (var kv in p) rec.Add(("p." + kv.Key, kv.Value));
        ctx.Recorder.Call(S, "Analytics.LogEvent", [.. rec]);
        // The service drops events whose names it does not accept, as the real one does.
        if (name is null || !EventName().IsMatch(name) || name.StartsWith("firebase_", StringComparison.Ordinal) || name.StartsWith("google_", StringComparison.Ordinal))
        {
            Mirrorspear.Engine.Log.Warning($"Firebase Analytics drops the event '{name}': a name has 1 to 40 letters, digits or underscores and starts with a letter.");
            return;
        }
        ctx.Recorder.Analytics(S, name, p);
    }

    // ---- remote configuration ----

    public void SetDefaults(IReadOnlyDictionary<string, object?> values, Action? onDone)
    {
        values ??= new Dictionary<string, object?>();
        ctx.Recorder.Call(S, "RemoteConfig.SetDefaults", ("keys", values.Keys.ToArray()));
        foreach (var (k, v) in values) if (k is not null) defaults[k] = Text(v);
        var a = ctx.Decide(S);
        if (a.Kind == AnswerKind.Silent) return;
        ctx.Scheduler.Post(() =>
        {
            ctx.Recorder.Event(S, "RemoteConfig.DefaultsSet");
            Raise.Call(onDone, "Firebase defaults completion");
        });
    }

    internal static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public RemoteConfigInfo Info { get; private set; } = new(LastFetchStatus.Pending, null, DateTime.MinValue);

    public void Fetch(TimeSpan cacheExpiration, Action<RemoteConfigFetchResult> onDone)
    {
        ctx.Recorder.Call(S, "RemoteConfig.Fetch", ("cacheExpirationSeconds", cacheExpiration.TotalSeconds));
        var a = ctx.Decide(S);
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            RemoteConfigFetchResult result;
            var reason = ctx.Settings.Firebase.FetchFailure;
            if (!online || a.Kind != AnswerKind.Success || reason is not null)
            {
                var r = !online ? FetchFailureReason.Error : reason ?? FetchFailureReason.Error;
                result = new RemoteConfigFetchResult(false, LastFetchStatus.Failure, r, !online ? "The device is offline." : "The fetch failed: " + r);
                Info = new RemoteConfigInfo(LastFetchStatus.Failure, r, Info.FetchTime);
            }
            else
            {
                bool cached = ctx.Now - lastFetch < cacheExpiration.TotalSeconds && fetched is null && active.Count > 0;
                if (!cached)
                {
                    fetched = new Dictionary<string, string>(ctx.Settings.Firebase.RemoteValues);
                    lastFetch = ctx.Now;
                }
                result = new RemoteConfigFetchResult(true, LastFetchStatus.Success, null, cached ? "cached" : null);
                Info = new RemoteConfigInfo(LastFetchStatus.Success, null, ctx.Device?.LocalNow.ToUniversalTime() ?? DateTime.UtcNow);
            }
            ctx.Recorder.Event(S, "RemoteConfig.FetchDone", ("success", result.IsSuccessful), ("reason", result.FailureReason), ("keys", fetched?.Keys.ToArray()));
            Raise.Call(onDone, result, "Firebase fetch completion");
        });
    }

    public void Activate(Action<bool> onDone)
    {
        ctx.Recorder.Call(S, "RemoteConfig.Activate");
        var a = ctx.Decide(S);
        if (a.Kind == AnswerKind.Silent) return;
        ctx.Scheduler.Post(() =>
        {
            bool changed = fetched is not null;
            if (fetched is not null)
            {
                active = fetched;
                fetched = null;
            }
            ctx.Recorder.Event(S, "RemoteConfig.Activated", ("changed", changed));
            Raise.Call(onDone, changed, "Firebase activate completion");
        });
    }

    public ConfigValue GetValue(string key)
    {
        if (key is not null && active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (key is not null && defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    public IEnumerable<string> Keys => active.Keys.Union(defaults.Keys);

    // ---- crash reporting ----

    public bool IsCrashlyticsCollectionEnabled
    {
        get => crashlytics;
        set
        {
            crashlytics = value;
            ctx.Recorder.Call(S, "Crashlytics.SetCollectionEnabled", ("value", value));
        }
    }

    void IFirebaseCrashlytics.Log(string message) => ctx.Recorder.Call(S, "Crashlytics.Log", ("message", message));

    // ---- messaging ----

    public event EventHandler<MessagingTokenEventArgs>? TokenReceived
    {
        add
        {
            bool first = tokenReceived is null;
            tokenReceived += value;
            ctx.Recorder.Call(S, "Messaging.SubscribeTokenReceived");
            if (first || token is not null) DeliverToken(value);
        }
        remove => tokenReceived -= value;
    }

    private void DeliverToken(EventHandler<MessagingTokenEventArgs>? only)
    {
        var a = ctx.Decide(ServiceKeys.Messaging);
        if (a.Kind != AnswerKind.Success || !ctx.Online) return;
        ctx.Scheduler.After(Math.Max(0, ctx.Settings.Firebase.TokenDelay), () =>
        {
            bool firstDelivery = token is null;
            token ??= "sim-fcm-" + ctx.NextInt(int.MaxValue).ToString("x8", CultureInfo.InvariantCulture);
            ctx.Recorder.Event(S, "Messaging.TokenReceived", ("token", ServiceRecorder.Mask(token)));
            var args = new MessagingTokenEventArgs(token);
            Raise.Event(firstDelivery ? tokenReceived : only, "Firebase token handler", this, args);
        });
    }
}
