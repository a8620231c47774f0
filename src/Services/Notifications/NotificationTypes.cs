namespace Mirrorspear.Services;

/// <summary>A notification channel; importance 3 is the default importance.</summary>
public sealed record NotificationChannel(string Id, string Name, int Importance, string Description);

/// <summary>A local notification to send: first fire time in local time, optional repeat.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval = null);

/// <summary>A notification waiting to fire, as kept in the data folder.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval);
