/*
 * Checks the store review and app update services from the caller's side, with a fresh
 * ServiceFixture per test. A request returns an operation at once, the fixture's Until steps
 * frames until IsDone, and only then are the result or the error read. Where the player has to
 * answer, the test waits for the prompt to appear on the overlay, presses a button by its label
 * and goes on stepping until the operation ends.
 */
namespace Mirrorspear.Services.Tests;

public class ReviewAndUpdateTests
{
    [Fact]
    public void The_review_flow_is_prepared_then_launched_once_as_a_card_with_buttons()
    {
        using var f = new ServiceFixture();
        var request = f.Services.Review.RequestReviewFlow();
        // The answer must not be there in the frame that asked, so a caller can't rely on reading
        // the result straight after the request.
        Assert.False(request.IsDone);
        f.Until(() => request.IsDone);
        Assert.True(request.IsSuccessful);
        var info = request.GetResult()!;
        var launch = f.Services.Review.LaunchReviewFlow(info);
        f.Until(() => f.Services.Overlay.FindPrompt("review") is not null);
        // The launch stays open for as long as the card is up; only the player's answer finishes
        // it.
        Assert.False(launch.IsDone);
        f.Services.Overlay.FindPrompt("review")!.Press("Not now");
        f.Until(() => launch.IsDone);
        // Declining still counts as success: the operation reports that the flow ran, not what the
        // player chose.
        Assert.True(launch.IsSuccessful);

        // The info object is spent by the first launch, so passing it in again ends with an error.
        // A caller has to request a new one for each launch.
        var again = f.Services.Review.LaunchReviewFlow(info);
        f.Until(() => again.IsDone);
        Assert.Equal(ReviewErrorCode.ErrorLaunchingFlow, again.Error);
    }

    [Fact]
    public void A_failing_review_service_answers_with_its_error_code()
    {
        // The configure callback changes the settings before the services are created, so the
        // error is in force from the first request.
        using var f = new ServiceFixture(s => s.Review.RequestError = ReviewErrorCode.PlayStoreNotFound);
        var request = f.Services.Review.RequestReviewFlow();
        f.Until(() => request.IsDone);
        Assert.False(request.IsSuccessful);
        Assert.Equal(ReviewErrorCode.PlayStoreNotFound, request.Error);
    }

    [Fact]
    public void Without_an_update_the_start_ends_with_an_error_and_the_completion_has_nothing_to_install()
    {
        using var f = new ServiceFixture();
        var u = f.Services.AppUpdate;
        var info = u.GetAppUpdateInfo();
        f.Until(() => info.IsDone);
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, info.GetResult()!.UpdateAvailability);
        // Staleness is null rather than 0 when there is no update, so callers must test for null
        // before comparing days.
        Assert.Null(info.GetResult()!.ClientVersionStalenessDays);
        var start = u.StartUpdate(info.GetResult()!, AppUpdateOptions.FlexibleAppUpdateOptions());
        f.Until(() => start.IsDone);
        Assert.Equal(AppUpdateErrorCode.ErrorUpdateUnavailable, start.Error);
        var complete = u.CompleteUpdate();
        f.Until(() => complete.IsDone);
        Assert.Equal(AppUpdateErrorCode.ErrorDownloadNotPresent, complete.Error);
    }

    [Theory]
    [InlineData("Update", AppUpdateStatus.Downloaded, AppUpdateErrorCode.NoError)]
    [InlineData("No thanks", AppUpdateStatus.Canceled, AppUpdateErrorCode.ErrorUserCanceled)]
    public void An_available_update_asks_the_player_and_downloads_when_accepted(string answer, AppUpdateStatus status, AppUpdateErrorCode error)
    {
        // Staleness and priority are given different numbers, so a mix-up of the two fields would
        // show in the asserts below.
        using var f = new ServiceFixture(s => { s.AppUpdate.Available = true; s.AppUpdate.StalenessDays = 5; s.AppUpdate.Priority = 3; });
        var u = f.Services.AppUpdate;
        var info = u.GetAppUpdateInfo();
        f.Until(() => info.IsDone);
        Assert.Equal(5, info.GetResult()!.ClientVersionStalenessDays);
        Assert.Equal(3, info.GetResult()!.UpdatePriority);
        var start = u.StartUpdate(info.GetResult()!, AppUpdateOptions.FlexibleAppUpdateOptions());
        f.Until(() => f.Services.Overlay.FindPrompt("update") is not null);
        f.Services.Overlay.FindPrompt("update")!.Press(answer);
        // The wait covers the whole simulated download after "Update"; after "No thanks" the
        // operation ends as Canceled with its own error code.
        f.Until(() => start.IsDone, 8);
        Assert.Equal(status, start.Status);
        Assert.Equal(error, start.Error);
        if (status == AppUpdateStatus.Downloaded)
        {
            Assert.Equal(1f, start.DownloadProgress);
            // Only the accepted case goes on, because completing without a download gives
            // ErrorDownloadNotPresent, as the test above shows.
            var complete = u.CompleteUpdate();
            f.Until(() => complete.IsDone);
            Assert.True(complete.IsSuccessful);
            Assert.True(f.Host.Runtime.Application.isQuitRequested, "installing restarts the app, which ends this run");
        }
    }
}
