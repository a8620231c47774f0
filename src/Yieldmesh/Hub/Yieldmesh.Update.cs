using System.Collections;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    private IAppUpdate? appUpdateManager;
    private Routine? UpdateCheckCoroutine;
    private AppUpdateInfo? appUpdateInfoResult;
    private AppUpdateOptions? appUpdateOptions;

    /// <summary>The store's check for a newer version, with a flexible (background) update; once a run, at initialisation.</summary>
    public void startCheckingForAnUpdate()
    {
        appUpdateManager = services?.AppUpdate;
        if (appUpdateManager is null)
        {
            log("App Update Check Failed with Error: " + AppUpdateErrorCode.ErrorApiNotAvailable);
            return;
        }
        UpdateCheckCoroutine = StartRoutine(CheckForUpdate());
    }

    public IEnumerator CheckForUpdate()
    {
        var request = appUpdateManager!.GetAppUpdateInfo();
        yield return Wait.Until(() => request.IsDone);
        if (!request.IsSuccessful)
        {
            log("App Update Check Failed with Error: " + request.Error);
            yield break;
        }
        appUpdateInfoResult = request.GetResult();
        appUpdateOptions = AppUpdateOptions.FlexibleAppUpdateOptions(allowAssetPackDeletion: false);
        log("App Update Check is Successful.Starting Update Logic with Staneless Days: " + appUpdateInfoResult?.ClientVersionStalenessDays
            + " and Priroty: " + appUpdateInfoResult?.UpdatePriority);
        // Whether an update exists is the start's answer: without one it ends in an error and the flow runs on.
        StartRoutine(StartFlexibleUpdate());
    }

    public IEnumerator StartFlexibleUpdate()
    {
        var start = appUpdateManager!.StartUpdate(appUpdateInfoResult!, appUpdateOptions!);
        log("App Update Started.");
        // The store's update screens send the app to the background; their return is no app-open moment.
        pauseOpenAdsTemporarily();
        while (!start.IsDone) yield return null;
        log("App Update Finished.");
        StartRoutine(CompleteFlexibleUpdate());
    }

    public IEnumerator CompleteFlexibleUpdate()
    {
        enableOpenAdsWhichWereTemporarilyPaused();
        var complete = appUpdateManager!.CompleteUpdate();
        yield return Wait.Until(() => complete.IsDone);
        // A completed install restarts the app; still here means it did not happen.
        if (!complete.IsSuccessful) log("Update Failed with Error: " + complete.Error);
    }
}
