namespace Mirrorspear.Services;

/// <summary>
/// Local notifications with channels and repeating schedules. Scheduled notifications are kept in the
/// data folder; one that falls due while the game runs is shown as a toast.
/// </summary>
public interface INotifications
{
    void RegisterChannel(NotificationChannel channel);

    NotificationChannel? GetChannel(string id);

    /// <summary>Cancels every scheduled notification of the app.</summary>
    void CancelAllNotifications();

    /// <summary>Schedules a notification under an explicit identifier; one of the same identifier is replaced.</summary>
    void SendNotification(LocalNotification notification, string channelId, int id);

    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}
