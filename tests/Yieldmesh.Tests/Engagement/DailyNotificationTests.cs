using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The three return reminders, scheduled afresh at each start.</summary>
public class DailyNotificationTests
{
    private static HubRun Start(string dataDir)
    {
        var run = HubRun.Start(dataDir: dataDir, configure: s => s.Network.Mode = NetworkMode.Offline);
        run.Host.RunFor(1);
        return run;
    }

    [Fact]
    public void Each_start_replaces_the_reminders_with_three_that_repeat_after_one_three_and_seven_days()
    {
        string data = Path.Combine(Path.GetTempPath(), "yieldmesh-notify-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = Start(data))
            {
                Assert.Equal(3, first.Services.Notifications.Scheduled.Count);
                // A reminder of an older build, under another identifier, goes too.
                first.Services.Notifications.SendNotification(new LocalNotification("Old", "old text", DateTime.Now.AddDays(2)), "DailyNotification", 42);
            }
            DateTime before = DateTime.Now;
            using var run = Start(data);
            // The reminders are timed on the device's wall clock: they are due their interval after some moment
            // of this start, however long a loaded machine took over it.
            DateTime after = DateTime.Now;
            var scheduled = run.Services.Notifications.Scheduled.OrderBy(n => n.Id).ToList();
            Assert.Equal([1234, 4567, 8910], scheduled.Select(n => n.Id));
            Assert.Equal([24.0, 72.0, 168.0], scheduled.Select(n => n.RepeatInterval!.Value.TotalHours));
            foreach (var n in scheduled)
            {
                Assert.Equal("Mirrorspear", n.Title);
                Assert.Equal("DailyNotification", n.ChannelId);
                var at = n.FireTime - n.RepeatInterval!.Value;
                Assert.InRange(at, before.AddSeconds(-1), after.AddSeconds(1));
            }
            var channel = run.Services.Notifications.GetChannel("DailyNotification")!;
            Assert.Equal(("DailyNotificationCH", 3, "Generic notifications"), (channel.Name, channel.Importance, channel.Description));
            Assert.True(run.Logged("Notification: Daily Notification Canceled."));
            // What the first start left in the data folder (its three and the old one) was cancelled first.
            Assert.Equal(4, Convert.ToInt32(run.Feed.Named(ServiceKeys.Notifications, "CancelAllNotifications").Single()["cancelled"]));
            Assert.True(run.Logged("Notifications Scheduled for Android with Text " + new DailyNotification().D7NotificationText + " and Delay 168Hours"));
            Assert.NotEmpty(run.Feed.Named(ServiceKeys.Device, "RequestUserPermission"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_second_scene_in_the_same_run_schedules_nothing()
    {
        using var run = HubRun.Start(configure: s => s.Network.Mode = NetworkMode.Offline);
        run.RunUntilGame();
        int sends = run.Feed.Named(ServiceKeys.Notifications, "SendNotification").Count();
        Assert.Equal(3, sends);
        var again = new SceneObject("Reminders").AddComponent<DailyNotification>();
        again.notifications = run.Services.Notifications;
        run.Host.Step(2);
        Assert.Equal(sends, run.Feed.Named(ServiceKeys.Notifications, "SendNotification").Count());
    }
}
