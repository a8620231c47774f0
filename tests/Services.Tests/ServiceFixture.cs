using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

/// <summary>A headless engine with the platform services on it, in a fresh data folder; the simulated player stays still unless asked.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PlatformServices Services;
    public ServiceSettings Settings => Services.Settings;
    public ServiceFeed Feed => Services.Feed;
    public string DataFolder { get; }

    public ServiceFixture(Action<ServiceSettings>? configure = null, string? profile = null, bool autoUser = false, string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "mirrorspear-services-" + Guid.NewGuid().ToString("N"));
        ownsFolder = dataFolder is null;
        Host = new HeadlessHost(540, 960, DataFolder);
        var settings = ServiceSettings.FromProfile(profile ?? ServiceProfiles.Default);
        settings.Network.Mode = NetworkMode.Online; // the machine's own network must not decide a test
        settings.Battery.Real = false;
        settings.Memory.Real = false;
        settings.User.Auto = autoUser;
        configure?.Invoke(settings);
        Services = PlatformServices.Create(Host.Runtime, settings, new PlatformServicesOptions { DataFolder = DataFolder });
        Host.Step();
    }

    private readonly bool ownsFolder;

    public double Now => Host.Clock.realtimeSinceStartupAsDouble;

    /// <summary>Runs until the condition holds, failing the test after <paramref name="seconds"/> of real time.</summary>
    public void Until(Func<bool> condition, double seconds = 10, string? what = null)
        => Assert.True(Host.RunUntil(condition, seconds), what ?? "the condition did not come true in time");

    public void Dispose()
    {
        Services.Dispose();
        Host.Dispose();
        if (ownsFolder)
        {
            try { if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true); }
            catch (IOException) { }
        }
    }
}
