namespace Mirrorspear.Services;

/// <summary>
/// The phone's own services: connectivity, battery, memory, toasts, permissions (notifications and app
/// tracking) and calls into platform plug-ins. Readings come from this machine unless the settings
/// override them.
/// </summary>
public interface IDevice
{
    NetworkReachability InternetReachability { get; }

    /// <summary>0 to 1; a machine without a battery reads as full.</summary>
    float BatteryLevel { get; }

    /// <summary>A machine without a battery reads as charging.</summary>
    BatteryStatus BatteryStatus { get; }

    /// <summary>Degrees Celsius; -1 when unknown.</summary>
    float BatteryTemperature { get; }

    /// <summary>The device's memory in megabytes.</summary>
    int SystemMemorySizeMb { get; }

    /// <summary>Memory the system can give now, in mebibytes; -1 when it cannot tell.</summary>
    long GetAvailableMemoryMb();

    string ProductName { get; }

    DateTime LocalNow { get; }

    void ShowToast(string message, ToastLength length = ToastLength.Short);

    void RequestUserPermission(string permission, Action<string, PermissionResult>? onAnswer = null);

    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Shows the app-tracking prompt when the status is not determined; <paramref name="onStatus"/> gets the status code.</summary>
    void RequestTrackingAuthorization(Action<int> onStatus);

    int TrackingAuthorizationStatus { get; }

    /// <summary>The phone's platform: only an iOS device asks the player for tracking permission.</summary>
    DevicePlatform Platform => DevicePlatform.Android;

    /// <summary>Calls a static method of a platform plug-in class; throws <see cref="PluginException"/> for a class or method it does not have.</summary>
    object? CallStatic(string className, string methodName, params object?[] args);
}
