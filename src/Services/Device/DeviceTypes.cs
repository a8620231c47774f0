namespace Mirrorspear.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum BatteryStatus { Unknown, Charging, Discharging, NotCharging, Full }

public enum ToastLength { Short = 0, Long = 1 }

public enum PermissionResult { Granted, Denied, DeniedDontAskAgain }

/// <summary>The app-tracking permission's status codes as the platform reports them.</summary>
public static class TrackingStatus
{
    public const int NotDetermined = 0;
    public const int Restricted = 1;
    public const int Denied = 2;
    public const int Authorized = 3;
}

/// <summary>The names of the platform plug-ins the desktop stands in for.</summary>
public static class DevicePlugins
{
    /// <summary>The device's quality-control plug-in: static "create" and "start".</summary>
    public const string QualityControl = "QualityControl";

    /// <summary>The app's platform utility: static "openWifiSettings".</summary>
    public const string PlatformUtility = "com.mirrorspear.platform.PlatformUtility";

    public const string OpenWifiSettings = "openWifiSettings";
}

/// <summary>A plug-in class or method the platform does not have.</summary>
public sealed class PluginException(string message) : Exception(message);

/// <summary>The platforms a simulated phone can be.</summary>
public enum DevicePlatform { Android, Ios }
