using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>What every simulator shares: the engine, the answer scheduler, the recorder, the settings, one seeded random source and the overlay.</summary>
internal sealed class ServiceContext
{
    public EngineRuntime Runtime { get; }
    public ServiceScheduler Scheduler { get; }
    public ServiceRecorder Recorder { get; }
    public ServiceSettings Settings { get; }
    public ServiceOverlay Overlay { get; }
    public bool Headless { get; }
    public string DataFolder { get; }
    public string ProductName { get; }
    private readonly System.Random random;

    /// <summary>Set once the device simulator exists; answers that need the network read it.</summary>
    public DeviceSimulator? Device { get; set; }

    public ServiceContext(EngineRuntime runtime, ServiceSettings settings, ServiceScheduler scheduler, ServiceRecorder recorder,
        ServiceOverlay overlay, bool headless, string dataFolder, string productName)
    {
        Runtime = runtime;
        Settings = settings;
        Scheduler = scheduler;
        Recorder = recorder;
        Overlay = overlay;
        Headless = headless;
        DataFolder = dataFolder;
        ProductName = productName;
        random = new System.Random(settings.Seed);
    }

    /// <summary>The simulated player answers prompts and closes adverts by itself.</summary>
    public bool UserIsAuto => Settings.User.Auto ?? Headless;

    public double Now => Scheduler.Now;

    /// <summary>A uniform draw from [0, 1).</summary>
    public double Draw() => random.NextDouble();

    public bool Chance(double p) => p > 0 && (p >= 1 || Draw() < p);

    public double Between(double min, double max)
    {
        if (!(max > min)) return Math.Max(0, min);
        return min + (max - min) * Draw();
    }

    public int NextInt(int max) => random.Next(max);

    public bool Online => Device is null || Device.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Decides how a service answers one call.</summary>
    public Answer Decide(string service)
    {
        var b = Settings.Service(service);
        double latency = Between(b.LatencyMin, b.LatencyMax);
        if (!b.Available) return new Answer(AnswerKind.Unavailable, latency);
        if (Chance(b.NoAnswer)) return new Answer(AnswerKind.Silent, latency);
        if (Chance(b.Failure)) return new Answer(AnswerKind.Failure, latency);
        return new Answer(AnswerKind.Success, latency);
    }

    /// <summary>Runs <paramref name="call"/> after the answer's latency, unless the service stays silent.</summary>
    public void Reply(Answer answer, Action call)
    {
        if (answer.Kind == AnswerKind.Silent) return;
        Scheduler.After(answer.Latency, call);
    }
}
