using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.App;

/// <summary>
/// Creates the platform services once, before the first scene: from <c>--services FILE</c> or the data
/// folder's <c>services.json</c>, started from <c>--services-profile</c> when given. Headless runs get a
/// simulated player who answers prompts and closes adverts.
/// </summary>
internal static class AppServices
{
    public static PlatformServices Create(EngineRuntime runtime, AppOptions options)
        => PlatformServices.For(runtime) ?? PlatformServices.CreateFromDataFolder(runtime, options.ServicesFile, options.ServicesProfile, new PlatformServicesOptions
        {
            Headless = options.Headless,
            DataFolder = options.DataDir,
            ProductName = "Mirrorspear",
        });
}
