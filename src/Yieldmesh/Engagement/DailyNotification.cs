/*
 * Runs its work from Start, in a fixed order: ask for permission, register the channel, cancel old
 * notifications, schedule the new ones, then mark the run as done. The mark is static, so a second
 * instance in the same engine and thread returns at once. Failures while asking or cancelling are
 * reported and do not stop the scheduling.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Schedules the game's return reminders once a run: three repeating notifications, first one, three and
/// seven days from now, replacing the ones the previous start scheduled.
/// </summary>
public sealed class DailyNotification : Behaviour
{
    /// <summary>
    /// Each thread has its own copy of both fields. The flag counts only together with the engine
    /// it was set under.
    /// </summary>
    [ThreadStatic] private static bool isOnceDoneValue;
    [ThreadStatic] private static EngineRuntime? onceDoneIn;

    public string channelID = "DailyNotification";
    public string channelName = "DailyNotificationCH";
    public int Day1NotificationID = 1234;
    public int Day3NotificationID = 4567;
    public int Day7NotificationID = 8910;
    public string NotificationTitle = "Mirrorspear";
    public string D1NotificationText = "Your spear is waiting at the wall. Come back and clear the next arena!";
    public string D3NotificationText = "New arenas full of enemies are waiting. One throw, how many hits?";
    public string D7NotificationText = "It has been a while! Your coins and spears are still here. Jump back in.";

    /// <summary>The notifications, permission and product name of the platform; set by the builder.</summary>
    public INotifications? notifications;
    public IDevice? device;

    /// <summary>Scheduling has been done in this run (a run is one engine: the next one schedules again).</summary>
    public static bool isOnceDone
    {
        // If it was set under one engine and another is now current, the references differ and
        // this gives false. With no engine at either time both are null, and the flag holds.
        get => isOnceDoneValue && ReferenceEquals(onceDoneIn, CurrentRuntime());
        set
        {
            isOnceDoneValue = value;
            onceDoneIn = value ? CurrentRuntime() : null;
        }
    }

    /// <summary>
    /// Turns the exception for a missing current engine into null, so the flag can be read and set
    /// without one.
    /// </summary>
    private static EngineRuntime? CurrentRuntime()
    {
        try { return EngineRuntime.Current; }
        catch (InvalidOperationException) { return null; }
    }

    protected override void Start()
    {
        if (isOnceDone) return;
        try
        {
            device?.RequestUserPermission("android.permission.POST_NOTIFICATIONS");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Log.Info("Notification: Exception in Scheduling..." + e.Message);
        }
        if (notifications is null)
        {
            Log.Info("Notification: Exception in Scheduling...there are no notifications on this platform");
            // Marked done here too, so a later instance does not repeat the attempt and the
            // message.
            isOnceDone = true;
            return;
        }
        notifications.RegisterChannel(new NotificationChannel(channelID, channelName, 3, "Generic notifications"));
        try
        {
            // Must come before scheduling, or it would remove the new reminders as well.
            notifications.CancelAllNotifications();
            Log.Info("Notification: Daily Notification Canceled.");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Log.Info("Notification: Exception in Scheduling..." + e.Message);
        }
        ScheduleCustom();
        // Set last: if scheduling throws, the run stays unmarked and another instance can try
        // again.
        isOnceDone = true;
    }

    public void ScheduleCustom()
    {
        ScheduleNotification(D1NotificationText, 24, Day1NotificationID);
        ScheduleNotification(D3NotificationText, 72, Day3NotificationID);
        ScheduleNotification(D7NotificationText, 168, Day7NotificationID);
    }

    public void ScheduleNotification(string notificationText, int delayinHours, int NotificationID)
    {
        ScheduleAndroidNotification(notificationText, delayinHours, NotificationID);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Notifications Scheduled for Android with Text {0} and Delay {1}Hours", notificationText, delayinHours));
    }

    public void ScheduleAndroidNotification(string text, int delayinHours, int NotificationID)
    {
        if (notifications is null) return;
        string title = device?.ProductName ?? NotificationTitle;
        var now = device?.LocalNow ?? DateTime.Now;
        // Used both as the delay to the first showing and as the repeat period: 72 hours means
        // first in three days, then every three days.
        var interval = TimeSpan.FromHours(delayinHours);
        notifications.SendNotification(new LocalNotification(title, text, now + interval, interval), channelID, NotificationID);
    }
}
