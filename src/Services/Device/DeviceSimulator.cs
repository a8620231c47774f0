namespace Mirrorspear.Services;

/// <summary>
/// The simulated device (see <see cref="IDevice"/>): the machine's own network, power supply and memory
/// unless the settings override them, toasts and permission prompts drawn on the overlay, and the two
/// platform plug-ins, which only log.
/// </summary>
internal sealed class DeviceSimulator : IDevice
{
    private const string S = ServiceKeys.Device;
    private const string Allow = "Allow", DontAllow = "Don't allow", AskNotToTrack = "Ask App Not to Track";
    private readonly ServiceContext ctx;
    private readonly ServiceStateFile state;
    private double nextProbe = double.NegativeInfinity;
    // The last reading of the machine's interfaces, written by the probe's worker and read on the main thread.
    private int machineReach = -1;
    private int probing;
    private NetworkReachability? lastReported;
    private PromptView? trackingPrompt;
    private double nextMemoryCheck;
    private bool lowMemoryWarned;
    private readonly List<Action<int>> trackingWaiters = new();

    public DeviceSimulator(ServiceContext ctx)
    {
        this.ctx = ctx;
        state = new ServiceStateFile(ctx.DataFolder, "device.json");
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            var n = ctx.Settings.Network;
            switch (n.Mode)
            {
                case NetworkMode.Online: return NetworkReachability.ReachableViaLocalAreaNetwork;
                case NetworkMode.Offline: return NetworkReachability.NotReachable;
                case NetworkMode.Flaky:
                    double period = n.FlakyPeriod > 0 ? n.FlakyPeriod : 20;
                    return ctx.Now % period < period / 2 ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                default:
                    return MachineReach();
            }
        }
    }

    /// <summary>Reads the machine's interfaces; replaced by tests. Runs off the main thread, since it reads system files and may block.</summary>
    internal Func<NetworkReachability> Probe { get; set; } = MachineReadings.Reachability;

    /// <summary>Probes currently running on a worker (0 or 1).</summary>
    internal int ProbesInFlight => Volatile.Read(ref probing);

    private NetworkReachability MachineReach()
    {
        int known = Volatile.Read(ref machineReach);
        if (known < 0)
        {
            // The very first answer cannot wait for a worker: one reading at start-up, on this thread.
            known = (int)SafeProbe();
            Volatile.Write(ref machineReach, known);
            nextProbe = ctx.Now + ProbeInterval;
        }
        else if (ctx.Now >= nextProbe && Interlocked.CompareExchange(ref probing, 1, 0) == 0)
        {
            // A reading is good for two seconds; the next one is taken on a worker and picked up here once it is in.
            nextProbe = ctx.Now + ProbeInterval;
            var probe = Probe;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                Volatile.Write(ref machineReach, (int)SafeProbe(probe));
                Volatile.Write(ref probing, 0);
            }, null);
        }
        return (NetworkReachability)known;
    }

    private const double ProbeInterval = 2;

    private NetworkReachability SafeProbe(Func<NetworkReachability>? probe = null)
    {
        // On a worker an escaping exception would end the process: a probe that fails reads as online,
        // as the engine does when it cannot tell.
        try { return (probe ?? Probe)(); }
        catch (Exception) { return NetworkReachability.ReachableViaLocalAreaNetwork; }
    }

    public float BatteryLevel => Battery().Level;
    public BatteryStatus BatteryStatus => Battery().Status;
    public float BatteryTemperature => Battery().TemperatureC;

    private (float Level, BatteryStatus Status, float TemperatureC) Battery()
    {
        var b = ctx.Settings.Battery;
        if (!b.Real) return (Math.Clamp(b.Level, 0f, 1f), b.Status, b.Temperature);
        // No battery (a desktop) reads as full and charging.
        return MachineReadings.Battery() ?? (1f, BatteryStatus.Charging, MachineReadings.Temperature());
    }

    public int SystemMemorySizeMb => ctx.Settings.Memory.Real ? MachineReadings.Memory().TotalMb : ctx.Settings.Memory.TotalMb;

    public long GetAvailableMemoryMb() => ctx.Settings.Memory.Real ? MachineReadings.Memory().AvailableMb : ctx.Settings.Memory.AvailableMb;

    public string ProductName => ctx.ProductName;

    public DateTime LocalNow => DateTime.Now;

    public void ShowToast(string message, ToastLength length = ToastLength.Short)
    {
        message ??= "";
        ctx.Recorder.Call(S, "ShowToast", ("message", message), ("length", length));
        ctx.Recorder.Toast(message);
        _ = new ToastView(ctx.Overlay, message, ctx.Now, length == ToastLength.Long ? 3.5 : 2.0, ctx.Overlay.Toasts.Count);
    }

    public void RequestUserPermission(string permission, Action<string, PermissionResult>? onAnswer = null)
    {
        ctx.Recorder.Call(S, "RequestUserPermission", ("permission", permission));
        // An Android permission does not exist on an iOS device: no dialog, and it is never granted there.
        if (Platform == DevicePlatform.Ios && permission.StartsWith("android.permission.", StringComparison.Ordinal))
        {
            ctx.Scheduler.Post(() => Raise.Call(onAnswer, permission, PermissionResult.DeniedDontAskAgain, "Permission callback"));
            return;
        }
        string key = "permission." + permission;
        PermissionResult? stored = Enum.TryParse<PermissionResult>(state.Get(key), out var known) ? known : null;
        // As the platform does: a granted permission is not asked again, a denied one once more, and after
        // a second denial never; each of those answers at once with what is remembered.
        if (stored is PermissionResult.Granted or PermissionResult.DeniedDontAskAgain)
        {
            ctx.Scheduler.Post(() => Raise.Call(onAnswer, permission, stored.Value, "Permission callback"));
            return;
        }
        bool askedBefore = stored == PermissionResult.Denied;
        var prompt = new PromptView(ctx.Overlay, "permission", PermissionQuestion(ctx.ProductName, permission), "", [Allow, DontAllow], answer =>
        {
            var result = answer == Allow ? PermissionResult.Granted
                : askedBefore ? PermissionResult.DeniedDontAskAgain : PermissionResult.Denied;
            state.Set(key, result.ToString());
            ctx.Recorder.Consent(permission, result.ToString());
            ctx.Recorder.Event(S, "PermissionAnswered", ("permission", permission), ("result", result));
            ctx.Scheduler.Post(() => Raise.Call(onAnswer, permission, result, "Permission callback"));
        }, backAnswer: DontAllow);
        if (ctx.UserIsAuto) ctx.Scheduler.After(ctx.Settings.User.Delay, () => prompt.Press(Allow));
    }

    /// <summary>The sentence the system's permission dialog asks, as a person reads it.</summary>
    internal static string PermissionQuestion(string product, string permission) => permission switch
    {
        "android.permission.POST_NOTIFICATIONS" => $"Allow {product} to send you notifications?",
        "android.permission.CAMERA" => $"Allow {product} to take pictures and record video?",
        "android.permission.RECORD_AUDIO" => $"Allow {product} to record audio?",
        "android.permission.ACCESS_FINE_LOCATION" or "android.permission.ACCESS_COARSE_LOCATION" => $"Allow {product} to access this device's location?",
        _ => $"Allow {product} to use {Readable(permission)}?",
    };

    // "android.permission.READ_CONTACTS" reads as "read contacts".
    private static string Readable(string permission)
    {
        string last = permission[(permission.LastIndexOf('.') + 1)..];
        return last.Length == 0 ? permission : last.Replace('_', ' ').ToLowerInvariant();
    }

    public bool HasUserAuthorizedPermission(string permission) => state.Get("permission." + permission) == nameof(PermissionResult.Granted);

    public DevicePlatform Platform => ctx.Settings.Device.Platform;

    public int TrackingAuthorizationStatus
        => int.TryParse(state.Get("tracking"), out int s) ? s : ctx.Settings.Tracking.Status;

    public void RequestTrackingAuthorization(Action<int> onStatus)
    {
        ctx.Recorder.Call(S, "RequestTrackingAuthorization");
        int status = TrackingAuthorizationStatus;
        if (status != TrackingStatus.NotDetermined)
        {
            ctx.Scheduler.Post(() => Raise.Call(onStatus, status, "Tracking callback"));
            return;
        }
        if (onStatus is not null) trackingWaiters.Add(onStatus);
        if (trackingPrompt is { IsClosed: false }) return;
        trackingPrompt = new PromptView(ctx.Overlay, "tracking", "Allow \"" + ctx.ProductName + "\" to track your activity across other companies' apps and websites?",
            "Your data will be used to deliver personalised ads to you.", [Allow, AskNotToTrack], answer =>
            {
                int result = answer == Allow ? TrackingStatus.Authorized : TrackingStatus.Denied;
                state.Set("tracking", result.ToString(System.Globalization.CultureInfo.InvariantCulture));
                ctx.Recorder.Consent("tracking", answer);
                ctx.Recorder.Event(S, "TrackingAnswered", ("status", result));
                var waiters = trackingWaiters.ToArray();
                trackingWaiters.Clear();
                ctx.Scheduler.Post(() => { foreach (var w in waiters) Raise.Call(w, result, "Tracking callback"); });
            });
        var p = trackingPrompt;
        if (ctx.UserIsAuto) ctx.Scheduler.After(ctx.Settings.User.Delay, () => p.Press(ctx.Settings.User.AllowsTracking ? Allow : AskNotToTrack));
    }

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        ctx.Recorder.Call(S, "CallStatic", ("class", className), ("method", methodName), ("argCount", args?.Length ?? 0));
        switch (className)
        {
            case DevicePlugins.QualityControl when methodName is "create" or "start":
                ctx.Recorder.Event(S, "QualityControl." + methodName);
                return null;
            case DevicePlugins.PlatformUtility when methodName == DevicePlugins.OpenWifiSettings:
                // There are no Wi-Fi settings to open on this desktop: the call is logged and nothing opens.
                ctx.Recorder.Event(S, "openWifiSettings", ("opened", false));
                return null;
            case DevicePlugins.QualityControl or DevicePlugins.PlatformUtility:
                throw new PluginException($"java.lang.NoSuchMethodError: no static method '{methodName}' in class {className}");
            default:
                throw new PluginException($"java.lang.ClassNotFoundException: {className}");
        }
    }

    /// <summary>Keeps the engine's reachability flag in step and records changes of connectivity.</summary>
    internal void Step()
    {
        var r = InternetReachability;
        bool online = r != NetworkReachability.NotReachable;
        if (ctx.Runtime.Application.internetReachable != online) ctx.Runtime.Application.internetReachable = online;
        if (lastReported != r)
        {
            lastReported = r;
            ctx.Recorder.Event(S, "Connectivity", ("reachability", r));
        }
        CheckMemory();
    }

    // Like a phone's system, warns once when free memory runs short, and again only after it recovered.
    private void CheckMemory()
    {
        long limit = ctx.Settings.Memory.LowMemoryWarningMb;
        if (limit <= 0 || ctx.Now < nextMemoryCheck) return;
        nextMemoryCheck = ctx.Now + 1;
        long free = GetAvailableMemoryMb();
        if (free < 0) return;
        if (free >= limit)
        {
            lowMemoryWarned = false;
            return;
        }
        if (lowMemoryWarned) return;
        lowMemoryWarned = true;
        ctx.Recorder.Event(S, "LowMemoryWarning", ("availableMb", free), ("limitMb", limit));
        ctx.Runtime.Application.NotifyLowMemory();
    }
}
