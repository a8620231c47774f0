using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The registry through which the hub reaches every platform service: the two advertising networks,
/// Firebase (analytics, remote configuration, crash reporting, messaging), ByteBrew, AppsFlyer, the
/// consent platform, in-app review and update, notifications and the device. Created once per engine
/// from the data folder's settings; <see cref="Current"/> finds the one of the calling thread's engine.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, PlatformServices> byRuntime = new();

    /// <summary>The services of the engine current on this thread, or null when none were created.</summary>
    public static PlatformServices? Current
    {
        get
        {
            try { return For(EngineRuntime.Current); }
            catch (InvalidOperationException) { return null; }
        }
    }

    public static PlatformServices? For(EngineRuntime runtime) => byRuntime.TryGetValue(runtime, out var s) && !s.disposed ? s : null;

    /// <summary>The services of <paramref name="runtime"/>, created with the default settings (and the simulated player answering, headless) when it has none yet.</summary>
    public static PlatformServices Ensure(EngineRuntime runtime)
        => For(runtime) ?? Create(runtime, new ServiceSettings(), new PlatformServicesOptions { Headless = runtime.Application.platform == RuntimePlatform.Headless });

    public IAdMob AdMob => admob;
    public IMax Max => max;
    public IFirebase Firebase => firebase;
    public IByteBrew ByteBrew => bytebrew;
    public IAppsFlyer AppsFlyer => appsflyer;
    public IConsent Consent => consent;
    public IReview Review => review;
    public IAppUpdate AppUpdate => appUpdate;
    public INotifications Notifications => notifications;
    public IDevice Device => device;

    /// <summary>The settings the simulators read at each call; tests may change them while the run goes on.</summary>
    public ServiceSettings Settings { get; }

    /// <summary>Every call and event, with typed views for analytics, revenue, consent and toasts.</summary>
    public ServiceFeed Feed => recorder.Feed;

    public ServiceRecorder Recorder => recorder;

    /// <summary>What the services draw above the game; tests press its buttons.</summary>
    public ServiceOverlay Overlay { get; }

    public ServiceScheduler Scheduler { get; }

    /// <summary>The lines said about the settings file (empty when it was read without a fault).</summary>
    public IReadOnlyList<string> SettingsProblems { get; }

    public EngineRuntime Runtime { get; }

    private readonly ServiceContext context;
    private readonly ServiceRecorder recorder;
    private readonly ServiceLogFiles files;
    private readonly SceneObject hostObject;
    private readonly AdMobSimulator admob;
    private readonly MaxSimulator max;
    private readonly FirebaseSimulator firebase;
    private readonly ByteBrewSimulator bytebrew;
    private readonly AppsFlyerSimulator appsflyer;
    private readonly ConsentSimulator consent;
    private readonly ReviewSimulator review;
    private readonly AppUpdateSimulator appUpdate;
    private readonly NotificationSimulator notifications;
    private readonly DeviceSimulator device;
    private bool disposed;

    /// <summary>
    /// Creates the services for <paramref name="runtime"/> from settings given in code. Files (logs,
    /// notifications, the stored consent) go to <paramref name="dataFolder"/>, by default the engine's.
    /// </summary>
    public static PlatformServices Create(EngineRuntime runtime, ServiceSettings settings, PlatformServicesOptions? options = null)
        => new(runtime, settings, options ?? new PlatformServicesOptions(), []);

    /// <summary>
    /// Creates the services from the settings file: <paramref name="settingsFile"/>, or <c>services.json</c>
    /// in the data folder when there is one; <paramref name="profile"/> picks the built-in profile to start
    /// from (over the file's own choice). Faults of the file are logged as one warning line each and the
    /// faulty parts keep their defaults.
    /// </summary>
    public static PlatformServices CreateFromDataFolder(EngineRuntime runtime, string? settingsFile = null, string? profile = null, PlatformServicesOptions? options = null)
    {
        options ??= new PlatformServicesOptions();
        string folder = options.DataFolder ?? runtime.Application.dataPath;
        string path = settingsFile ?? Path.Combine(folder, ServiceSettingsLoader.DefaultFileName);
        bool required = settingsFile is not null;
        var settings = ServiceSettingsLoader.Load(path, profile, required, out var problems);
        foreach (var p in problems) Log.Warning(p);
        return new PlatformServices(runtime, settings, options, problems);
    }

    private PlatformServices(EngineRuntime runtime, ServiceSettings settings, PlatformServicesOptions options, IReadOnlyList<string> problems)
    {
        if (For(runtime) is not null) throw new InvalidOperationException("This engine has its platform services already.");
        Runtime = runtime;
        Settings = settings;
        SettingsProblems = problems;
        runtime.MakeCurrent();
        string folder = options.DataFolder ?? runtime.Application.dataPath;
        Scheduler = new ServiceScheduler(runtime.Clock);
        files = new ServiceLogFiles(options.WriteLogFiles ? folder : null);
        recorder = new ServiceRecorder(Scheduler, files);
        hostObject = new SceneObject("PlatformServices");
        EngineObject.DontDestroyOnLoad(hostObject);
        Overlay = new ServiceOverlay(hostObject);
        context = new ServiceContext(runtime, settings, Scheduler, recorder, Overlay, options.Headless, folder, options.ProductName);
        device = new DeviceSimulator(context);
        context.Device = device;
        var ads = new AdEngine(context);
        admob = new AdMobSimulator(context, ads);
        max = new MaxSimulator(context, ads);
        firebase = new FirebaseSimulator(context);
        bytebrew = new ByteBrewSimulator(context);
        appsflyer = new AppsFlyerSimulator(context);
        consent = new ConsentSimulator(context);
        review = new ReviewSimulator(context);
        appUpdate = new AppUpdateSimulator(context);
        notifications = new NotificationSimulator(context);
        byRuntime.AddOrUpdate(runtime, this);
        hostObject.AddComponent<ServicesDriver>().services = this;
        recorder.Event(ServiceKeys.Device, "servicesStarted", ("profile", settings.Profile), ("seed", settings.Seed), ("headless", options.Headless));
    }

    /// <summary>The frame step (run by <see cref="ServicesDriver"/>).</summary>
    internal void Step()
    {
        if (disposed) return;
        device.Step();
        Scheduler.Pump();
        notifications.Step();
        Overlay.Tick(Scheduler.Now, Runtime.Application.isFocused);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        byRuntime.Remove(Runtime);
        files.Dispose();
        if (!hostObject.isDestroyed) EngineObject.Destroy(hostObject);
    }
}

/// <summary>How the services are created.</summary>
public sealed class PlatformServicesOptions
{
    /// <summary>The app runs without a window: the simulated player answers prompts and closes adverts (unless the settings say otherwise).</summary>
    public bool Headless { get; init; }

    /// <summary>Where the logs, the notifications and the stored consent go; null takes the engine's data folder.</summary>
    public string? DataFolder { get; init; }

    public bool WriteLogFiles { get; init; } = true;

    /// <summary>The product name the device reports (the title of notifications).</summary>
    public string ProductName { get; init; } = "Mirrorspear";
}
