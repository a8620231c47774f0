/*
 * Checks that a quality profile named in the options grades the device for a headless run, and
 * that the low-memory watch follows the memory figures in services.json. Both tests go through
 * Start, which prepares the app over the test's own temporary folder. The second test writes its
 * services file into that folder before calling Start.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;
using Mirrorspear.Yieldmesh;

namespace Mirrorspear.App.Tests;

[Collection("app")]
public sealed class QualityProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-quality-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private HeadlessHost Start(string scene, string? profile)
    {
        var host = new HeadlessHost(540, 960, dir);
        var options = new AppOptions { Headless = true, DataDir = dir, Scene = scene, QualityProfile = profile };
        // A null result is the passing case, so a run that could not be prepared fails here,
        // before a frame is stepped.
        Assert.Null(AppMain.Prepare(host.Runtime, options, out _));
        return host;
    }

    [Theory]
    [InlineData("game", "poor", DeviceQualityLevel.Poor, 400, false)]
    [InlineData("game", "low", DeviceQualityLevel.Low, 800, false)]
    [InlineData("game", "medium", DeviceQualityLevel.Medium, 1500, true)]
    [InlineData("game", "ultra", DeviceQualityLevel.UltraHigh, 4000, true)]
    [InlineData("splash", "high", DeviceQualityLevel.High, 2500, true)] // the hub's adjuster takes the grade
    public void A_quality_profile_grades_the_device_for_the_run(string scene, string profile, DeviceQualityLevel level, long freeMb, bool shadows)
    {
        using var host = Start(scene, profile);
        host.Step(3);
        var adjuster = QualityAdjuster.Instance!;
        Assert.Equal(level, adjuster.CurrentQuality);
        // The device reads the grade's memory, so an assessment by the hub comes to the same grade.
        Assert.Equal(freeMb, PlatformServices.For(host.Runtime)!.Device.GetAvailableMemoryMb());
        adjuster.AdjustQualitySettings("test");
        Assert.Equal(level, adjuster.CurrentQuality);
        Assert.Equal(shadows, host.Runtime.Quality.shadows);
    }

    [Theory]
    [InlineData("""{ "memory": { "totalMb": 4096, "availableMb": 100 } }""", 1)]
    [InlineData("""{ "memory": { "totalMb": 4096, "availableMb": 900 } }""", 0)]
    [InlineData("""{ "memory": { "totalMb": 4096, "availableMb": 100, "lowMemoryWarningMb": 50 } }""", -1)] // the device warns itself
    public void The_window_watches_the_services_free_memory(string services, int warnings)
    {
        File.WriteAllText(Path.Combine(dir, "services.json"), services);
        using var host = Start("game", null);
        var watch = AppLowMemory.Watch(host.Runtime);
        if (warnings < 0)
        {
            Assert.Null(watch);
            return;
        }
        int heard = 0;
        host.Runtime.Application.lowMemory += () => heard++;
        // Check raises the event during the call, so its result and the count must agree at once:
        // with 100 MB available it returns true and one warning is heard, with 900 MB it returns
        // false and none is.
        Assert.Equal(warnings == 1, watch!.Check(host.Runtime.Application, 0));
        Assert.Equal(warnings, heard);
    }
}
