/*
 * Simulates ByteBrew's delayed initialisation, its remote configuration and its event tracking.
 * Configuration callbacks that arrive before initialisation wait in a list and are scheduled once
 * it finishes; later ones are answered after their own latency. Either way Updated copies the
 * settings' values into the local dictionary before it runs the callback, and
 * GetRemoteConfigForKey reads from that copy.
 */
namespace Mirrorspear.Services;

/// <summary>The simulated ByteBrew (see <see cref="IByteBrew"/>): initialisation finishes after a latency when the service answers and the device is online.</summary>
internal sealed class ByteBrewSimulator : IByteBrew
{
    private const string S = ServiceKeys.ByteBrew;
    private readonly ServiceContext ctx;
    /// <summary>
    /// The second flag covers the latency between an accepted call and its completion, so that
    /// repeated calls do not start a second initialisation.
    /// </summary>
    private bool initialized, initializing;
    private readonly List<Action> waiting = new();
    private readonly Dictionary<string, string> remote = new();

    public ByteBrewSimulator(ServiceContext ctx) => this.ctx = ctx;

    public void InitializeByteBrew()
    {
        ctx.Recorder.Call(S, "InitializeByteBrew");
        if (initialized || initializing) return;
        var a = ctx.Decide(S);
        // The outcome is fixed here, before the latency. On failure both flags stay false, so a
        // later call can try again.
        if (a.Kind != AnswerKind.Success || !ctx.Online)
        {
            // The library keeps trying on its own; here it simply stays uninitialised until asked again.
            if (a.Kind is AnswerKind.Failure or AnswerKind.Unavailable) ctx.Recorder.Event(S, "InitializationFailed", ("online", ctx.Online));
            return;
        }
        initializing = true;
        ctx.Scheduler.After(a.Latency, () =>
        {
            initializing = false;
            initialized = true;
            ctx.Recorder.Event(S, "Initialized");
            // Each waiting callback gets its own short delay. The closures hold the callbacks
            // themselves, so clearing the list afterwards loses none of them.
            foreach (var w in waiting) ctx.Scheduler.After(ctx.Between(0.05, 0.2), () => Updated(w));
            waiting.Clear();
        });
    }

    public bool IsByteBrewInitialized() => initialized;

    public void RemoteConfigsUpdated(Action onUpdated)
    {
        ctx.Recorder.Call(S, "RemoteConfigsUpdated");
        if (onUpdated is null) return;
        if (!initialized)
        {
            // No answer is decided yet; the callback stays here until an initialisation succeeds.
            waiting.Add(onUpdated);
            return;
        }
        var a = ctx.Decide(S);
        if (a.Kind != AnswerKind.Success || !ctx.Online) return;
        ctx.Scheduler.After(a.Latency, () => Updated(onUpdated));
    }

    private void Updated(Action onUpdated)
    {
        // Emptying first drops keys that have since left the settings. The refill must come before
        // the callback, which may read the new values at once.
        remote.Clear();
        foreach (var (k, v) in ctx.Settings.ByteBrew.RemoteValues) remote[k] = v;
        ctx.Recorder.Event(S, "RemoteConfigsUpdated");
        Raise.Call(onUpdated, "ByteBrew remote-configuration callback");
    }

    /// <summary>
    /// Until the first update has run the dictionary is empty and the default is returned. The null
    /// test is needed because TryGetValue throws on a null key.
    /// </summary>
    public string GetRemoteConfigForKey(string key, string defaultValue)
        => key is not null && remote.TryGetValue(key, out var v) ? v : defaultValue;

    public void NewCustomEvent(string eventName) => Custom(eventName, new Dictionary<string, string>());

    public void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters) => Custom(eventName, parameters ?? new Dictionary<string, string>());

    private void Custom(string name, IReadOnlyDictionary<string, string> parameters)
    {
        var p = parameters.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        // With the prefix, a parameter named "event" cannot be confused with the event's own name.
        ctx.Recorder.Call(S, "NewCustomEvent", [("event", name), .. p.Select(kv => ("p." + kv.Key, kv.Value))]);
        ctx.Recorder.Analytics(S, name ?? "", p);
    }

    public void TrackAdEvent(ByteBrewAdType adType, string adLocation)
    {
        ctx.Recorder.Call(S, "TrackAdEvent", ("adType", adType), ("location", adLocation));
        ctx.Recorder.Analytics(S, "ad:" + adType, new Dictionary<string, object?> { ["adType"] = adType.ToString(), ["location"] = adLocation });
    }
}
