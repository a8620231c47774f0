namespace Mirrorspear.Services;

public enum NetworkMode { Real, Online, Offline, Flaky }

public enum ConversionOutcome { Organic, NonOrganic, Fail }

/// <summary>
/// Everything the simulators can be told: per network and format how adverts answer, per service its
/// availability and latency, and the answers of consent, remote configuration, review, update, the
/// device readings and the simulated player. Read from <c>services.json</c> (see docs/services.md) or set
/// in code; the simulators read it at each call, so a test may change it mid-run.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The built-in profile the settings started from.</summary>
    public string Profile { get; set; } = ServiceProfiles.Default;

    /// <summary>Seed of every random draw of the simulators, so a run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    public AdSettings Ads { get; } = new();

    private readonly Dictionary<string, ServiceBehaviour> services = ServiceKeys.Answering.ToDictionary(k => k, _ => new ServiceBehaviour());

    /// <summary>The answers of one service (see <see cref="ServiceKeys.Answering"/>); an unknown name gets a behaviour of its own.</summary>
    public ServiceBehaviour Service(string key)
    {
        if (!services.TryGetValue(key, out var b)) services[key] = b = new ServiceBehaviour();
        return b;
    }

    public IEnumerable<KeyValuePair<string, ServiceBehaviour>> Services => services;

    public FirebaseSettings Firebase { get; } = new();
    public ConsentSettings Consent { get; } = new();
    public ReviewSettings Review { get; } = new();
    public AppUpdateSettings AppUpdate { get; } = new();
    public NetworkSettings Network { get; } = new();
    public BatterySettings Battery { get; } = new();
    public MemorySettings Memory { get; } = new();
    public TrackingSettings Tracking { get; } = new();
    public DeviceSettings Device { get; } = new();
    public AppsFlyerSettings AppsFlyer { get; } = new();
    public ByteBrewSettings ByteBrew { get; } = new();
    public UserSettings User { get; } = new();

    /// <summary>The default settings, or those of a built-in profile.</summary>
    public static ServiceSettings FromProfile(string profile)
    {
        var s = new ServiceSettings();
        ServiceProfiles.Apply(s, profile);
        return s;
    }
}

/// <summary>Advert settings: behaviours per network and format, and the look and timing of the adverts.</summary>
public sealed class AdSettings
{
    private readonly Dictionary<(AdNetwork, AdFormat), AdBehaviour> behaviours = new();

    public AdSettings()
    {
        foreach (AdNetwork n in Enum.GetValues<AdNetwork>())
            foreach (AdFormat f in Enum.GetValues<AdFormat>())
                behaviours[(n, f)] = DefaultFor(f);
    }

    /// <summary>The behaviour of one network for one format (mutable).</summary>
    public AdBehaviour Behaviour(AdNetwork network, AdFormat format) => behaviours[(network, format)];

    /// <summary>Applies <paramref name="change"/> to every network and format.</summary>
    public void All(Action<AdBehaviour> change)
    {
        foreach (var b in behaviours.Values) change(b);
    }

    /// <summary>Seconds before a full-screen advert's close button appears.</summary>
    public double CloseDelay { get; set; } = 2;

    /// <summary>Seconds a rewarded advert must be watched to earn its reward.</summary>
    public double RewardedLength { get; set; } = 5;

    /// <summary>Seconds between banner refreshes (each refresh is a new impression).</summary>
    public double BannerRefresh { get; set; } = 30;

    /// <summary>Seconds a click's landing page keeps the app in the background.</summary>
    public double LandingPage { get; set; } = 1.5;

    /// <summary>The currency revenue is paid in (ISO 4217).</summary>
    public string Currency { get; set; } = "USD";

    internal static AdBehaviour DefaultFor(AdFormat f)
    {
        var b = new AdBehaviour();
        (b.EcpmMin, b.EcpmMax) = f switch
        {
            AdFormat.Interstitial => (4.0, 12.0),
            AdFormat.Rewarded => (8.0, 25.0),
            AdFormat.RewardedInterstitial => (6.0, 18.0),
            AdFormat.AppOpen => (3.0, 10.0),
            AdFormat.Banner => (0.2, 1.2),
            AdFormat.MRec => (0.5, 2.5),
            _ => (0.8, 3.0),
        };
        if (f == AdFormat.AppOpen) b.Expiry = 4 * 3600;
        return b;
    }
}

public sealed class FirebaseSettings
{
    /// <summary>The dependency check's answer when it answers at all.</summary>
    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;

    /// <summary>The fetch's answer: success, or a failure of this reason.</summary>
    public FetchFailureReason? FetchFailure { get; set; }

    /// <summary>The server's remote-configuration values, as texts.</summary>
    public Dictionary<string, string> RemoteValues { get; } = new();

    /// <summary>Seconds after the first subscription before the messaging token arrives.</summary>
    public double TokenDelay { get; set; } = 0.5;
}

public sealed class ConsentSettings
{
    /// <summary>
    /// The status the information update reports when no answer is stored yet. Not required by default,
    /// so that nothing waits for a person; "required" shows the form, which waits for an answer.
    /// </summary>
    public ConsentStatus Status { get; set; } = ConsentStatus.NotRequired;

    /// <summary>Whether a form exists to show when consent is required.</summary>
    public bool FormRequired { get; set; } = true;

    /// <summary>Overrides whether ads can be requested; null follows the status (obtained or not required).</summary>
    public bool? CanRequestAds { get; set; }
}

public sealed class ReviewSettings
{
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;
}

public sealed class AppUpdateSettings
{
    public bool Available { get; set; }
    public int? StalenessDays { get; set; } = 3;
    public int Priority { get; set; }
    public AppUpdateErrorCode InfoError { get; set; } = AppUpdateErrorCode.NoError;
    public AppUpdateErrorCode StartError { get; set; } = AppUpdateErrorCode.NoError;
    public AppUpdateErrorCode CompleteError { get; set; } = AppUpdateErrorCode.NoError;

    /// <summary>Seconds an accepted update takes to download.</summary>
    public double DownloadSeconds { get; set; } = 4;
}

public sealed class NetworkSettings
{
    public NetworkMode Mode { get; set; } = NetworkMode.Real;

    /// <summary>Seconds of one flaky cycle: online for the first half, offline for the second.</summary>
    public double FlakyPeriod { get; set; } = 20;
}

public sealed class BatterySettings
{
    /// <summary>Read the machine's power supply; otherwise the values below.</summary>
    public bool Real { get; set; } = true;
    public float Level { get; set; } = 1f;
    public BatteryStatus Status { get; set; } = BatteryStatus.Charging;
    public float Temperature { get; set; } = 30f;
}

public sealed class MemorySettings
{
    /// <summary>Read the machine's memory; otherwise the values below.</summary>
    public bool Real { get; set; } = true;
    public int TotalMb { get; set; } = 4096;

    /// <summary>Free memory in mebibytes; -1 makes the reading unavailable.</summary>
    public long AvailableMb { get; set; } = 2500;

    /// <summary>The device raises the platform's low-memory warning when free memory falls under this (0: never).</summary>
    public long LowMemoryWarningMb { get; set; }
}

/// <summary>What kind of phone is simulated.</summary>
public sealed class DeviceSettings
{
    /// <summary>An <see cref="DevicePlatform.Ios"/> device asks for tracking permission; an Android one does not.</summary>
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
}

public sealed class TrackingSettings
{
    /// <summary>The status before the prompt is answered.</summary>
    public int Status { get; set; } = TrackingStatus.NotDetermined;
}

public sealed class AppsFlyerSettings
{
    public ConversionOutcome Conversion { get; set; } = ConversionOutcome.Organic;
    public string MediaSource { get; set; } = "test_network";
    public string Campaign { get; set; } = "test_campaign";
}

public sealed class ByteBrewSettings
{
    /// <summary>The remote configurations the service delivers once it has started, as texts.</summary>
    public Dictionary<string, string> RemoteValues { get; } = new();
}

/// <summary>
/// The simulated player who answers prompts and closes adverts when nobody is at the window (headless
/// runs, tests that ask for it). With <see cref="Auto"/> off the prompts wait for a click.
/// </summary>
public sealed class UserSettings
{
    /// <summary>Answer on its own; null means: when the app runs headless.</summary>
    public bool? Auto { get; set; }

    /// <summary>Seconds the simulated player takes to answer a prompt (a full-screen advert is closed once its close button shows).</summary>
    public double Delay { get; set; } = 0.5;

    /// <summary>Consent form: true consents, false declines (either way the form counts as answered).</summary>
    public bool Consents { get; set; } = true;

    /// <summary>Tracking prompt: true allows (status 3), false asks not to track (status 2).</summary>
    public bool AllowsTracking { get; set; } = true;

    /// <summary>Update prompt: true accepts the update.</summary>
    public bool AcceptsUpdate { get; set; } = true;

    /// <summary>Rewarded adverts are watched to the end before closing.</summary>
    public bool WatchesToEnd { get; set; } = true;

    /// <summary>Share of shown adverts the player taps (sends the app to the background and back).</summary>
    public double ClicksAds { get; set; }
}
