using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.App;

/// <summary>
/// The window's low-memory watch reads the services' free-memory reading (the machine's, or the simulated
/// device's). A services file that gives the device a warning level of its own (<c>lowMemoryWarningMb</c>)
/// leaves the warning to the device, so it is not raised twice.
/// </summary>
internal static class AppLowMemory
{
    public static LowMemoryWatch? Watch(EngineRuntime runtime)
    {
        if (PlatformServices.For(runtime) is not { } services || services.Settings.Memory.LowMemoryWarningMb > 0) return null;
        return new LowMemoryWatch(services.Device.GetAvailableMemoryMb);
    }
}
