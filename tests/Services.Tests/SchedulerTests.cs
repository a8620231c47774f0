/*
 * Pins down the timing that the service callbacks rest on: when the scheduler runs delayed and
 * posted work, and when an operation calls its Completed handlers. Frames are stepped by hand, so
 * each assert knows how many have passed.
 */
namespace Mirrorspear.Services.Tests;

public class SchedulerTests
{
    [Fact]
    public void Answers_come_in_the_order_they_fall_due_never_in_the_frame_that_asked_and_can_be_cancelled()
    {
        using var f = new ServiceFixture();
        var s = f.Services.Scheduler;
        var order = new List<string>();
        // The later one is added first, so the final order proves sorting by due time, not by
        // insertion.
        s.After(0.2, () => order.Add("late"));
        s.After(0.1, () => order.Add("early"));
        long dropped = s.After(0.05, () => order.Add("cancelled"));
        s.Post(() =>
        {
            order.Add("next frame");
            // Posting from inside a posted callback must wait another frame; otherwise a callback
            // that reposts itself would never let the frame end.
            s.Post(() => order.Add("frame after"));
        });
        Assert.True(s.Cancel(dropped));
        // A second cancel of the same id returns false, since nothing is pending under it any
        // more.
        Assert.False(s.Cancel(dropped));
        f.Host.Step();
        Assert.Equal(["next frame"], order);
        f.Host.RunFor(0.5);
        Assert.Equal(["next frame", "frame after", "early", "late"], order);
        Assert.Equal(0, s.PendingCount);
    }

    [Fact]
    public void A_handler_added_to_a_finished_operation_is_called_in_the_next_frame()
    {
        using var f = new ServiceFixture();
        var op = f.Services.Review.RequestReviewFlow();
        int early = 0, late = 0;
        op.Completed += _ => early++;
        f.Until(() => op.IsDone);
        Assert.Equal(1, early);
        op.Completed += _ => late++;
        Assert.Equal(0, late);
        f.Host.Step(2);
        Assert.Equal(1, late);
        Assert.Equal(1, early);
    }
}
