using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>
/// One run of the hub on the headless host with the real service simulators: a splash scene that holds the
/// hub, a game scene it hands over to, the real advert document (or a given text), and the data folder.
/// </summary>
internal sealed class HubRun : IDisposable
{
    public const string SplashScene = "splash";
    public const string GameScene = "game";

    public HeadlessHost Host { get; }
    public PlatformServices Services { get; }
    public string ContentFolder { get; }
    private readonly bool ownsContent;

    public Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("No hub.");
    public ServiceFeed Feed => Services.Feed;
    public double Now => Host.Clock.realtimeSinceStartupAsDouble;

    private HubRun(HeadlessHost host, PlatformServices services, string contentFolder, bool ownsContent)
    {
        Host = host;
        Services = services;
        ContentFolder = contentFolder;
        this.ownsContent = ownsContent;
    }

    /// <summary>The real advert document of the game.</summary>
    public static string RealAdsConfig => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "AdsConfig.json"));

    public static HubRun Start(string profile = ServiceProfiles.Default, Action<ServiceSettings>? configure = null,
        string? dataDir = null, string? localAdsConfig = null, Action<Yieldmesh>? setUp = null, bool load = true, bool logFiles = false)
    {
        var host = new HeadlessHost(540, 960, dataDir);
        string content = Path.Combine(Path.GetTempPath(), "yieldmesh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        if (localAdsConfig is not "") File.WriteAllText(Path.Combine(content, "AdsConfig.json"), localAdsConfig ?? RealAdsConfig);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", HubEditorSettings.FileName), Path.Combine(content, HubEditorSettings.FileName));
        host.Runtime.Application.contentPath = content;
        var settings = ServiceSettings.FromProfile(profile);
        settings.Network.Mode = profile == ServiceProfiles.Offline ? NetworkMode.Offline : profile == ServiceProfiles.Flaky ? NetworkMode.Flaky : NetworkMode.Online;
        configure?.Invoke(settings);
        var services = PlatformServices.Create(host.Runtime, settings, new PlatformServicesOptions { Headless = true, WriteLogFiles = logFiles });
        var run = new HubRun(host, services, content, true);
        var hubServices = HubServices.From(services);
        host.Runtime.Scenes.Register(SplashScene, _ =>
        {
            var hub = HubBuilder.Build(hubServices, SplashScene, GameScene);
            setUp?.Invoke(hub);
        });
        host.Runtime.Scenes.Register(GameScene, _ => new SceneObject("Game"));
        if (load) host.Runtime.Scenes.LoadScene(SplashScene);
        return run;
    }

    public bool InGame => Host.Runtime.Scenes.GetActiveScene().name == GameScene;

    /// <summary>Runs until the game scene is active; the real seconds it took from now.</summary>
    public double RunUntilGame(double timeout = 40)
    {
        double start = Now;
        Assert.True(Host.RunUntil(() => InGame, timeout), $"The splash did not hand over within {timeout} s.");
        return Now - start;
    }

    /// <summary>Runs until the hub line (without its prefix) has been written <paramref name="times"/> times; the real time then.</summary>
    public double RunUntilLogged(string line, int times = 1, double timeout = 30)
    {
        string full = "Yieldmesh: " + line;
        Assert.True(Host.RunUntil(() => Count(full) >= times, timeout), $"'{line}' was not logged {times} time(s) within {timeout} s.");
        return Now;
    }

    /// <summary>Runs until the splash has handed over and both networks' first interstitial and rewarded loads are in.</summary>
    public void RunUntilAdsReady(double timeout = 20)
    {
        RunUntilGame(timeout);
        var hub = Hub;
        Assert.True(Host.RunUntil(() =>
            Services.Max.Interstitial.IsReady(hub.MaxInterestitialUnitID) && Services.Max.Rewarded.IsReady(hub.MaxRewardedVideoUnitID)
            && hub.isRewardedInterestitialAvailble(), timeout), "The adverts did not load.");
    }

    /// <summary>Runs until no advert of ours is on screen.</summary>
    public void RunUntilAdClosed(double timeout = 20)
        => Assert.True(Host.RunUntil(() => !AdScreenGuard.AdOnScreen, timeout), "The advert stayed on screen.");

    public IEnumerable<string> Lines => Host.LogCapture.Entries.Select(e => e.Message);

    public int Count(string line) => Lines.Count(l => l == line);

    public bool Logged(string line) => Lines.Contains(line);

    public IEnumerable<AnalyticsEventRecord> Events(string name) => Feed.Events(ServiceKeys.Firebase, name);

    public void Dispose()
    {
        Services.Dispose();
        Host.Dispose();
        if (ownsContent)
        {
            try { Directory.Delete(ContentFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
