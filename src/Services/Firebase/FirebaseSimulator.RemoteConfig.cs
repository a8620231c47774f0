/*
 * Serves remote configuration from three string dictionaries that the class shares. SetDefaults
 * fills the defaults, Fetch copies the configured server values into a waiting set, and Activate
 * turns that set into the active one. GetValue therefore shows newly fetched values only after a
 * Fetch followed by an Activate. Requests are recorded and their outcome is decided at the call,
 * while completions arrive through the scheduler or the context's reply.
 */
using System.Globalization;

namespace Mirrorspear.Services;

/// <summary>Remote configuration: defaults, fetch of the server's values, activation and typed reads.</summary>
internal sealed partial class FirebaseSimulator
{
    public void SetDefaults(IReadOnlyDictionary<string, object?> values, Action? onDone)
    {
        values ??= new Dictionary<string, object?>();
        ctx.Recorder.Call(S, "RemoteConfig.SetDefaults", ("keys", values.Keys.ToArray()));
        // Merges into earlier defaults, the latest value of a key winning. This happens before the
        // answer is decided, so a silent answer withholds the callback but still leaves the
        // defaults readable.
        foreach (var (k, v) in values) if (k is not null) defaults[k] = Text(v);
        var a = ctx.Decide(S);
        if (a.Kind == AnswerKind.Silent) return;
        ctx.Scheduler.Post(() =>
        {
            ctx.Recorder.Event(S, "RemoteConfig.DefaultsSet");
            Raise.Call(onDone, "Firebase defaults completion");
        });
    }

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" under any locale, and booleans need their own case
    /// because Boolean.ToString would give "True". Null becomes an empty text.
    /// </summary>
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
        // Connectivity is sampled at the call, whereas the configured failure reason is read when
        // the reply runs.
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            RemoteConfigFetchResult result;
            var reason = ctx.Settings.Firebase.FetchFailure;
            if (!online || a.Kind != AnswerKind.Success || reason is not null)
            {
                var r = !online ? FetchFailureReason.Error : reason ?? FetchFailureReason.Error;
                result = new RemoteConfigFetchResult(false, LastFetchStatus.Failure, r, !online ? "The device is offline." : "The fetch failed: " + r);
                // A failure keeps the previous FetchTime and leaves the fetched and active values
                // untouched.
                Info = new RemoteConfigInfo(LastFetchStatus.Failure, r, Info.FetchTime);
            }
            else
            {
                // With a fetch at second 100 and an expiry of 3600, a call at 500 is cached (400 <
                // 3600), provided that the fetched set was activated and is not empty. A zero
                // expiry always copies anew.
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
            // True means a fetched set was waiting, even if its values equal the active ones; a
            // second Activate without a new Fetch reports false.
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

    /// <summary>
    /// The union is lazy and lists a key found in both dictionaries once.
    /// </summary>
    public IEnumerable<string> Keys => active.Keys.Union(defaults.Keys);
}
