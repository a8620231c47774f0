using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The platform services the hub and its modules call. Any of them may be missing (null): the callers then
/// take the path the real platform takes when that service is not there.
/// </summary>
public sealed class HubServices
{
    public IAdMob? AdMob { get; init; }
    public IMax? Max { get; init; }
    public IFirebase? Firebase { get; init; }
    public IConsent? Consent { get; init; }
    public IDevice? Device { get; init; }
    public IAppsFlyer? AppsFlyer { get; init; }
    public IByteBrew? ByteBrew { get; init; }
    public IAppUpdate? AppUpdate { get; init; }
    public IReview? Review { get; init; }
    public INotifications? Notifications { get; init; }

    /// <summary>Where the hub's own logs go beside the services' (the decision file); none keeps none.</summary>
    public ServiceRecorder? Recorder { get; init; }

    /// <summary>Every service of the platform's registry.</summary>
    public static HubServices From(PlatformServices p) => new()
    {
        AdMob = p.AdMob,
        Max = p.Max,
        Firebase = p.Firebase,
        Consent = p.Consent,
        Device = p.Device,
        AppsFlyer = p.AppsFlyer,
        ByteBrew = p.ByteBrew,
        AppUpdate = p.AppUpdate,
        Review = p.Review,
        Notifications = p.Notifications,
        Recorder = p.Recorder,
    };

    /// <summary>Any reachability other than not reachable counts as online; without a device, the engine's flag.</summary>
    public bool IsInternetReachable()
        => Device is { } d ? d.InternetReachability != NetworkReachability.NotReachable : Application.internetReachable;

    public void ShowToast(string message) => Device?.ShowToast(message, ToastLength.Short);

    /// <summary>Calls a platform plug-in; one the platform does not have is logged, not thrown.</summary>
    public void CallPlugin(string className, string methodName)
    {
        if (Device is null) return;
        try { Device.CallStatic(className, methodName); }
        catch (Exception e) { Yieldmesh.ReportException(e); Yieldmesh.LogIfHub($"Plug-in {className}.{methodName}: {e.Message}"); }
    }
}
