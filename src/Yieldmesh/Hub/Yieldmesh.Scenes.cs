/*
 * Moves the game from its current scene to the game scene in two steps, then brings up the
 * attribution bridges. LoadSceneForMainMenu starts the asynchronous load and keeps the operation
 * in SceneSwitchasyncOperation; setMainmenuScene later releases that same operation, so the load
 * has to be called first. The release goes straight on to EnableByteBrewAndAppsFlyer, which
 * activates the helper objects and schedules the buffered reports. Completion of the load stamps
 * mainMenuActivatedAt.
 */
using System.Globalization;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>Real seconds since start-up at which the game scene became active; negative until then.</summary>
    public double mainMenuActivatedAt { get; private set; } = -1;

    /// <summary>Real seconds since start-up at the hub's first frame.</summary>
    public double firstFrameAt { get; private set; } = -1;

    /// <summary>Starts loading the game scene with its activation held back.</summary>
    public void LoadSceneForMainMenu()
    {
        // A stored operation marks the load as started, so a repeated call cannot begin a second
        // load and lose the held one.
        if (SceneSwitchasyncOperation is not null)
        {
            log("SceneSwitchasyncOperation is Not Null.");
            return;
        }
        var hub = Instance ?? this;
        try
        {
            SceneSwitchasyncOperation = SceneManager.LoadSceneAsync(hub.MainMenuSceneName);
        }
        catch (ArgumentException e)
        {
            // The field is still null here, so a later call can try again; until one succeeds,
            // setMainmenuScene only logs and returns.
            Log.Error($"Yieldmesh: the game scene '{hub.MainMenuSceneName}' cannot be loaded: {e.Message}");
            return;
        }
        SceneSwitchasyncOperation.allowSceneActivation = false;
        SceneSwitchasyncOperation.completed += _ => mainMenuActivatedAt = Time.realtimeSinceStartupAsDouble;
        log("Call sent to Load Main Menu Scene.");
    }

    /// <summary>Lets the held game scene become active; <paramref name="place"/> names the caller for the log.</summary>
    public void setMainmenuScene(string place)
    {
        if (SceneManager.GetActiveScene().name == MainMenuSceneName) return;
        // The answer is not used: offline, the dialog may open and slow the game, but the scene
        // switch still goes ahead.
        checkForNoInternetDialog();
        if (SceneSwitchasyncOperation is null)
        {
            log("Setting Main Menu Error : SceneSwitchasyncOperation is Null from " + place);
            return;
        }
        SceneSwitchasyncOperation.allowSceneActivation = true;
        log("Call sent to Show MainMenu from " + place);
        EnableByteBrewAndAppsFlyer();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Takes the active scene's name rather than that of the scene passed in; the two can
        // differ after an additive load.
        currentActiveSceneName = SceneManager.GetActiveScene().name;
    }

    /// <summary>Switches the attribution bridges on after the scene switch and sends the buffered reports ten seconds later.</summary>
    public void EnableByteBrewAndAppsFlyer()
    {
        log(string.Format(CultureInfo.InvariantCulture, "Byte Brew Prefab Setting isEnabled is {0} and AppsFlyer Prefab Setting isEnabled is {1}", B(EnableByteBrew), B(EnableAppsflyer)));
        if (!EnableByteBrew)
        {
            log("ByteBrew is Disabled from Yieldmesh Prefab. If you intend to use it you must ENABLE it.");
        }
        else if (ByteBrewHelperObj is not null && !ByteBrewHelperObj.activeSelf)
        {
            // Reached only while the object is inactive, so a repeated call leaves a running
            // helper alone.
            ByteBrewHelperObj.SetActive(true);
            log("ByteBrew Enabled");
            if (byteBrewHelperRemoteFuntion is not null && !callByteBrewRemoteOnce)
            {
                callByteBrewRemoteOnce = true;
                ByteBrewHelper.Instance?.setRemoteConfigOnSuccess(byteBrewHelperRemoteFuntion);
                log("ByteBrew Remote is Set.");
            }
        }
        if (!EnableAppsflyer)
        {
            log("AppsFlyer is Disabled from Yieldmesh Prefab. If you intend to use it you must ENABLE it.");
        }
        else if (AppsFlyerObj is not null && !AppsFlyerObj.activeSelf)
        {
            AppsFlyerObj.SetActive(true);
            Yieldmesh_AppsFlyer.Instance.initAppsFlyer();
            log("AppsFlyer Enabled");
        }
        try
        {
            // Started whatever the two switches say, so the buffer is pushed even with both
            // bridges off.
            StartRoutine(CallPushBufferDataAfterDelay(10f));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Issues in CallPushBufferDataAfterDelay with Error {0}", e));
        }
    }
}
