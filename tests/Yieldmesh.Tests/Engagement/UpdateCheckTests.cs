/*
 * Runs the hub's start against a simulated app store and checks the update flow by its log lines,
 * the calls the store received and whether the application asked to quit. The answers are set in
 * the service settings before the run starts, since the check happens during the hub's
 * initialisation. The other tests follow the pause on app open adverts around an update, and the
 * switch that skips the check.
 */
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The store's update check at the hub's start, with every answer the store gives.</summary>
public class UpdateCheckTests
{
    /// <summary>
    /// The finished line is also logged when nothing was installed, so the failure line after it is
    /// what tells the cases apart. With no staleness set the number prints as nothing, which leaves
    /// two spaces in the expected text.
    /// </summary>
    public static TheoryData<string, Action<ServiceSettings>, string[], bool> Answers => new()
    {
        {
            "update available and accepted: it downloads, installs and the app restarts",
            s => { s.AppUpdate.Available = true; s.AppUpdate.StalenessDays = 5; s.AppUpdate.Priority = 4; s.AppUpdate.DownloadSeconds = 1; },
            ["App Update Check is Successful.Starting Update Logic with Staneless Days: 5 and Priroty: 4", "App Update Started.", "App Update Finished."],
            true
        },
        {
            "no update: the start ends in an error and the flow still completes",
            s => s.AppUpdate.Available = false,
            ["App Update Check is Successful.Starting Update Logic with Staneless Days:  and Priroty: 0", "App Update Started.", "App Update Finished.",
                "Update Failed with Error: ErrorDownloadNotPresent"],
            false
        },
        {
            "update declined on the prompt",
            s => { s.AppUpdate.Available = true; s.User.AcceptsUpdate = false; },
            ["App Update Started.", "App Update Finished.", "Update Failed with Error: ErrorDownloadNotPresent"],
            false
        },
        {
            "the check itself fails",
            s => s.AppUpdate.InfoError = AppUpdateErrorCode.ErrorAppNotOwned,
            ["App Update Check Failed with Error: ErrorAppNotOwned"],
            false
        },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_start_checks_for_an_update_and_follows_the_stores_answer(string why, Action<ServiceSettings> store, string[] lines, bool restarted)
    {
        using var run = HubRun.Start(configure: store);
        // Twelve seconds cover the check, the prompt and the one-second download of the accepted
        // case.
        run.Host.RunFor(12);
        foreach (var line in lines) Assert.True(run.Logged("Yieldmesh: " + line), why + ": no \"" + line + "\"");
        Assert.Equal(restarted, run.Host.Runtime.Application.isQuitRequested);
        Assert.Single(run.Feed.Named(ServiceKeys.AppUpdate, "GetAppUpdateInfo"));
        // Only the failed check has this as its first expected line; there the flow must stop
        // before an update is started.
        if (lines[0].StartsWith("App Update Check Failed", StringComparison.Ordinal))
            Assert.Empty(run.Feed.Named(ServiceKeys.AppUpdate, "StartUpdate"));
    }

    /// <summary>
    /// With no update available the flow fails soon after it starts, which gives a quick end to
    /// measure from. If it ends at second 3, adverts must resume between 10.5 and 11.5.
    /// </summary>
    [Fact]
    public void The_update_holds_app_open_adverts_back_until_eight_seconds_after_it_ends()
    {
        using var run = HubRun.Start(configure: s => s.AppUpdate.Available = false);
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: App Update Started."), 5));
        Assert.True(run.Hub.isOpenAdsPaused());
        Assert.True(run.Host.RunUntil(() => run.Lines.Any(l => l.StartsWith("Yieldmesh: Update Failed", StringComparison.Ordinal)), 5));
        double ended = run.Now;
        Assert.True(run.Host.RunUntil(() => !run.Hub.isOpenAdsPaused(), 12));
        Assert.InRange(run.Now - ended, 7.5, 8.5);
    }

    [Fact]
    public void With_the_update_check_off_nothing_asks_the_store()
    {
        using var run = HubRun.Start(load: false);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.Host.Step();
        run.Hub.EnableForceUpdate = false; // after the first frame's start values, before the initialisation a tenth of a second later
        run.Host.RunFor(3);
        // This line proves that the check was reached and turned down, so the empty feed below
        // does not merely mean that it was read too early.
        Assert.True(run.Logged("Yieldmesh: App Update is Disabled."));
        Assert.Empty(run.Feed.Named(ServiceKeys.AppUpdate, "GetAppUpdateInfo"));
    }
}
