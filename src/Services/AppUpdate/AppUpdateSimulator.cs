/*
 * Simulates an in-app update from the information request to the restart, with outcomes taken from
 * the settings, the decided answer and the online state. StartUpdate hands back a request object
 * at once and changes it in place while the prompt, the download steps and Finish run through the
 * scheduler, so callers watch its properties. A completed download is remembered in a field, and
 * CompleteUpdate needs that field before it can install and quit the application.
 */
namespace Mirrorspear.Services;

/// <summary>
/// The simulated in-app update (see <see cref="IAppUpdate"/>): the information says what the settings
/// say; a flexible update asks the player on a prompt, then downloads for a few seconds.
/// </summary>
internal sealed class AppUpdateSimulator : IAppUpdate
{
    private const string S = ServiceKeys.AppUpdate;
    private const string Accept = "Update", Decline = "No thanks";
    private readonly ServiceContext ctx;
    /// <summary>
    /// Set when a download reaches its last step. While it is null, CompleteUpdate fails with
    /// ErrorDownloadNotPresent.
    /// </summary>
    private AppUpdateRequest? downloaded;

    public AppUpdateSimulator(ServiceContext ctx) => this.ctx = ctx;

    public ServiceOperation<AppUpdateInfo, AppUpdateErrorCode> GetAppUpdateInfo()
    {
        ctx.Recorder.Call(S, "GetAppUpdateInfo");
        var op = new ServiceOperation<AppUpdateInfo, AppUpdateErrorCode>(ctx.Scheduler);
        var a = ctx.Decide(S);
        // Sampled at the call, so losing the connection while the reply is pending does not change
        // this answer.
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            var u = ctx.Settings.AppUpdate;
            // Being offline wins over a refused answer, and both win over the error in the
            // settings. For example, offline with InfoError set still gives ErrorApiNotAvailable.
            var error = !online ? AppUpdateErrorCode.ErrorApiNotAvailable : a.Kind != AnswerKind.Success ? AppUpdateErrorCode.ErrorInternalError : u.InfoError;
            if (error != AppUpdateErrorCode.NoError)
            {
                ctx.Recorder.Event(S, "AppUpdateInfoFailed", ("error", error));
                op.Fail(error);
                return;
            }
            // Without an update the version code is 1, the staleness null and the size 0; with one
            // they are 2, the configured days and 24,000,000 bytes. StartUpdate copies that size
            // into its request.
            var info = new AppUpdateInfo(u.Available ? UpdateAvailability.UpdateAvailable : UpdateAvailability.UpdateNotAvailable,
                u.Available ? 2 : 1, u.Available ? u.StalenessDays : null, u.Priority, u.Available ? 24_000_000 : 0);
            ctx.Recorder.Event(S, "AppUpdateInfo", ("availability", info.UpdateAvailability), ("stalenessDays", info.ClientVersionStalenessDays), ("priority", info.UpdatePriority));
            op.Succeed(info);
        });
        return op;
    }

    public AppUpdateRequest StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        ctx.Recorder.Call(S, "StartUpdate", ("type", options?.Type), ("allowAssetPackDeletion", options?.AllowAssetPackDeletion));
        // The caller gets this object while it is still Pending. A null info gives a size of 0
        // here and ends as ErrorUpdateUnavailable in the reply, unless the answer itself was not a
        // success.
        var request = new AppUpdateRequest { TotalBytesToDownload = info?.TotalBytesToDownload ?? 0 };
        var a = ctx.Decide(S);
        ctx.Reply(a, () =>
        {
            var error = a.Kind != AnswerKind.Success ? AppUpdateErrorCode.ErrorInternalError
                : info is null || info.UpdateAvailability != UpdateAvailability.UpdateAvailable ? AppUpdateErrorCode.ErrorUpdateUnavailable
                : ctx.Settings.AppUpdate.StartError;
            if (error != AppUpdateErrorCode.NoError)
            {
                Finish(request, AppUpdateStatus.Failed, error);
                return;
            }
            ctx.Recorder.Event(S, "UpdatePromptShown");
            var prompt = new PromptView(ctx.Overlay, "update", "Update available",
                "A new version of " + ctx.ProductName + " is ready (test update).", [Accept, Decline], answer =>
                {
                    ctx.Recorder.Event(S, "UpdatePromptAnswered", ("answer", answer));
                    // The refusal is handed to the scheduler, so the request is finished from
                    // there and not directly in the prompt's callback.
                    if (answer != Accept) { ctx.Scheduler.Post(() => Finish(request, AppUpdateStatus.Canceled, AppUpdateErrorCode.ErrorUserCanceled)); return; }
                    Download(request);
                });
            // An automatic player presses the same buttons as a real one, so both go through the
            // answer callback above.
            if (ctx.UserIsAuto) ctx.Scheduler.After(ctx.Settings.User.Delay, () => prompt.Press(ctx.Settings.User.AcceptsUpdate ? Accept : Decline));
        });
        return request;
    }

    private void Download(AppUpdateRequest request)
    {
        request.Status = AppUpdateStatus.Downloading;
        const int steps = 10;
        // The floor keeps the interval positive when the setting is zero or negative: the whole
        // download then takes 0.01 s, or 0.001 s a step. A setting of 5 gives 0.5 s a step.
        double step = Math.Max(0.01, ctx.Settings.AppUpdate.DownloadSeconds) / steps;
        for (int i = 1; i <= steps; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each
            // delayed step would read the final value, 11.
            int k = i;
            ctx.Scheduler.After(step * k, () =>
            {
                // All ten steps are scheduled up front, so after an offline failure the remaining
                // ones still run and must stop here.
                if (request.IsDone) return;
                if (!ctx.Online) { Finish(request, AppUpdateStatus.Failed, AppUpdateErrorCode.ErrorUpdateFailed); return; }
                // Multiplying before dividing keeps the integer result exact at the end: step 3 of
                // 24,000,000 bytes gives 7,200,000, and step 10 gives the full size.
                request.BytesDownloaded = request.TotalBytesToDownload * k / steps;
                if (k == steps)
                {
                    downloaded = request;
                    Finish(request, AppUpdateStatus.Downloaded, AppUpdateErrorCode.NoError);
                }
            });
        }
    }

    private void Finish(AppUpdateRequest request, AppUpdateStatus status, AppUpdateErrorCode error)
    {
        // The first result wins; a later call can change neither the status nor the error.
        if (request.IsDone) return;
        request.Status = status;
        request.Error = error;
        request.IsDone = true;
        ctx.Recorder.Event(S, "UpdateRequestDone", ("status", status), ("error", error));
    }

    public ServiceOperation<bool, AppUpdateErrorCode> CompleteUpdate()
    {
        ctx.Recorder.Call(S, "CompleteUpdate");
        var op = new ServiceOperation<bool, AppUpdateErrorCode>(ctx.Scheduler);
        ctx.Scheduler.After(0.2, () =>
        {
            // The configured CompleteError counts only once a download exists, so a missing
            // download hides it.
            var error = downloaded is null ? AppUpdateErrorCode.ErrorDownloadNotPresent : ctx.Settings.AppUpdate.CompleteError;
            if (error != AppUpdateErrorCode.NoError)
            {
                ctx.Recorder.Event(S, "CompleteUpdateFailed", ("error", error));
                op.Fail(error);
                return;
            }
            // This is the object StartUpdate returned, so its holder sees the status move from
            // Downloaded to Installed while IsDone stays true.
            downloaded!.Status = AppUpdateStatus.Installed;
            ctx.Recorder.Event(S, "UpdateInstalled", ("restart", true));
            op.Succeed(true);
            // Installing restarts the app: here it ends, through the game's own quit.
            ctx.Runtime.Application.Quit();
        });
        return op;
    }
}
