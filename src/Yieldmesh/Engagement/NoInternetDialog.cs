using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The hub's blocking no-internet dialog: the hub opens it when a request finds the device offline with the
/// check on, and slows the game behind it. Retry closes it once the network is back (and opens the Wi-Fi
/// settings while it is not); Quit leaves the app. Esc counts as Retry, as the dialog cannot be dismissed offline.
/// </summary>
public sealed class NoInternetDialog : Behaviour, IEscapeHandler
{
    public SceneObject? landscape;
    public SceneObject? portrait;

    private SceneObject? InUse => Screen.orientation == ScreenOrientation.LandscapeLeft ? landscape : portrait;

    protected override void OnEnable()
    {
        var use = InUse;
        // Only one layout shows, whichever was used the last time.
        (use == landscape ? portrait : landscape)?.SetActive(false);
        use?.SetActive(true);
    }

    // Esc is Retry; the dialog blocks, so the press never reaches what lies under it.
    public bool OnEscape()
    {
        retry();
        return true;
    }

    /// <summary>The toast a retry without a network shows.</summary>
    public const string StillOffline = "Still no connection";

    /// <summary>The quit button.</summary>
    public void quite()
    {
        Yieldmesh.Instance?.logEvent("AppQuitNoInternet");
        Application.Quit();
    }

    /// <summary>The retry button: closes the dialog when the network is back, else opens the Wi-Fi settings.</summary>
    public void retry()
    {
        var hub = Yieldmesh.Instance;
        bool online = hub?.checkForInternetOnly() ?? Application.internetReachable;
        if (!online)
        {
            OpenAndroidWifiSettings();
            // Where no settings screen opens (a desktop), the press would otherwise do nothing anyone can see.
            hub?.services?.ShowToast(StillOffline);
            return;
        }
        InUse?.SetActive(false);
        if (hub is not null) hub.disableNoInternetDialog();
        else sceneObject.SetActive(false);
    }

    public void OpenWifiSettings() => OpenAndroidWifiSettings();

    public void OpenAndroidWifiSettings()
    {
        try
        {
            var device = Yieldmesh.Instance?.services?.Device ?? throw new InvalidOperationException("the platform utility is not available");
            device.CallStatic(DevicePlugins.PlatformUtility, DevicePlugins.OpenWifiSettings);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Log.Error("Error opening Android WiFi settings: " + e.Message);
        }
    }
}
