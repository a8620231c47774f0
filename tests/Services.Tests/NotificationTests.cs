/*
 * Exercises scheduled local notifications: registering a channel, scheduling under an identifier,
 * keeping the schedule on disk, showing due ones as toasts and starting up with an unreadable
 * file. Persistence is checked by opening one ServiceFixture after another on the same folder,
 * each acting as a new launch. Tests that pass a folder delete it themselves, because the fixture
 * removes only a folder it chose itself.
 */
namespace Mirrorspear.Services.Tests;

public class NotificationTests
{
    private static readonly NotificationChannel Channel = new("DailyNotification", "DailyNotificationCH", 3, "Generic notifications");

    [Fact]
    public void Notifications_are_kept_in_the_data_folder_replaced_by_identifier_and_cancelled_together()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorspear-notify-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Taken once and shared by the launches, so the stored time must come back exactly
            // equal. A day ahead, nothing falls due while the test runs.
            var first = DateTime.Now.AddHours(24);
            using (var f = new ServiceFixture(dataFolder: folder))
            {
                var n = f.Services.Notifications;
                n.RegisterChannel(Channel);
                n.SendNotification(new LocalNotification("Mirrorspear", "Day one", first, TimeSpan.FromHours(24)), Channel.Id, 1234);
                n.SendNotification(new LocalNotification("Mirrorspear", "Day three", first.AddHours(48), TimeSpan.FromHours(72)), Channel.Id, 4567);
                // Same identifier as the first one, so it takes that one's place: two remain
                // scheduled, not three.
                n.SendNotification(new LocalNotification("Mirrorspear", "Day one again", first, TimeSpan.FromHours(24)), Channel.Id, 1234);
                n.SendNotification(new LocalNotification("Mirrorspear", "Nowhere", first, null), "no-channel", 1);
                Assert.Equal(2, n.Scheduled.Count);
                // The feed keeps a history, so the replacement appears as a third entry, while the
                // one for the unregistered channel does not appear.
                Assert.Equal([1234, 4567, 1234], f.Feed.NotificationSchedules.Select(s => s.Id));
                Assert.True(f.Host.LogCapture.Contains("channel 'no-channel' is not registered"));
            }
            using (var f = new ServiceFixture(dataFolder: folder))
            {
                var n = f.Services.Notifications;
                Assert.NotNull(n.GetChannel(Channel.Id));
                var day1 = n.Scheduled.Single(s => s.Id == 1234);
                Assert.Equal("Day one again", day1.Text);
                Assert.Equal(TimeSpan.FromHours(24), day1.RepeatInterval);
                Assert.Equal(first, day1.FireTime);
                n.CancelAllNotifications();
                Assert.Empty(n.Scheduled);
            }
            // A third launch shows that cancelling was written to disk and did not just empty the
            // list in memory.
            using (var f = new ServiceFixture(dataFolder: folder))
                Assert.Empty(f.Services.Notifications.Scheduled);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_due_notification_shows_as_a_toast_and_a_repeating_one_moves_to_its_next_time()
    {
        using var f = new ServiceFixture();
        var n = f.Services.Notifications;
        n.RegisterChannel(Channel);
        // Already a minute late, so both notifications are due as soon as the host runs.
        var past = DateTime.Now.AddMinutes(-1);
        n.SendNotification(new LocalNotification("Mirrorspear", "Come back", past, TimeSpan.FromHours(24)), Channel.Id, 1);
        n.SendNotification(new LocalNotification("Mirrorspear", "Once", past, null), Channel.Id, 2);
        f.Until(() => f.Feed.Toasts.Count == 2, 2);
        Assert.Contains("Mirrorspear: Come back", f.Feed.Toasts);
        // The one without a repeat interval leaves the schedule once shown; the repeating one
        // stays.
        var again = Assert.Single(n.Scheduled);
        // The next time is counted from the planned time, not from the moment of showing, so
        // lateness does not add up from day to day.
        Assert.Equal(past.AddHours(24), again.FireTime);
    }

    [Fact]
    public void A_damaged_notifications_file_is_set_aside()
    {
        string folder = Path.Combine(Path.GetTempPath(), "mirrorspear-notify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "services"));
        // Has to be written before the fixture is built, since the services read it on starting.
        File.WriteAllText(Path.Combine(folder, "services", "notifications.json"), "{ not json");
        try
        {
            using var f = new ServiceFixture(dataFolder: folder);
            Assert.Empty(f.Services.Notifications.Scheduled);
            // The bad file is kept under a new name with a suffix, so its contents are not lost
            // when a new schedule is saved.
            Assert.Single(Directory.GetFiles(Path.Combine(folder, "services"), "notifications.json.damaged-*"));
            Assert.True(f.Host.LogCapture.Contains("set aside"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
