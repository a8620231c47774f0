/*
 * Keeps local notifications in memory, mirrors them to a JSON file and shows them as toasts when
 * they fall due. The constructor restores channels and schedules; after that, each change to
 * either collection rewrites the file. A channel must be registered, or restored from the file,
 * before a notification can be scheduled on it. Nothing fires by itself: Step has to be called
 * repeatedly, and it drops one-shot entries once shown and moves repeating ones forward.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The simulated local notifications (see <see cref="INotifications"/>): channels and schedules are kept
/// in <c>services/notifications.json</c> (replaced atomically); a notification that falls due while the
/// game runs shows as a toast and, when it repeats, is moved to its next time.
/// </summary>
internal sealed class NotificationSimulator : INotifications
{
    private const string S = ServiceKeys.Notifications;
    private readonly ServiceContext ctx;
    private readonly string? path;
    private readonly Dictionary<string, NotificationChannel> channels = new();
    private readonly List<ScheduledNotification> scheduled = new();
    /// <summary>
    /// Measured on the ctx.Now clock, in seconds, not on the wall clock that fire times are
    /// compared with.
    /// </summary>
    private double nextCheck;

    public NotificationSimulator(ServiceContext ctx)
    {
        this.ctx = ctx;
        // Without a data folder the path is null, which turns Load and Save into no-ops, so state
        // lasts only as long as this object.
        path = string.IsNullOrEmpty(ctx.DataFolder) ? null : Path.Combine(ctx.DataFolder, "services", "notifications.json");
        Load();
    }

    /// <summary>
    /// Exposes the live list, so a later send, cancel or Step changes what a caller holding it
    /// sees.
    /// </summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    public void RegisterChannel(NotificationChannel channel)
    {
        if (channel?.Id is null)
        {
            Log.Warning("A notification channel without an identifier is not registered.");
            return;
        }
        ctx.Recorder.Call(S, "RegisterChannel", ("id", channel.Id), ("name", channel.Name), ("importance", channel.Importance), ("description", channel.Description));
        channels[channel.Id] = channel;
        Save();
    }

    public NotificationChannel? GetChannel(string id) => id is not null && channels.TryGetValue(id, out var c) ? c : null;

    public void CancelAllNotifications()
    {
        // Recorded before the list is cleared, otherwise the count would be 0.
        ctx.Recorder.Call(S, "CancelAllNotifications", ("cancelled", scheduled.Count));
        scheduled.Clear();
        Save();
    }

    public void SendNotification(LocalNotification n, string channelId, int id)
    {
        if (n is null)
        {
            Log.Warning($"Notification {id} is not scheduled: it has no content.");
            return;
        }
        // The call is recorded before the channel check, so a rejected notification still leaves a
        // call record but no schedule record, and an earlier entry with the same id stays.
        ctx.Recorder.Call(S, "SendNotification", ("id", id), ("channel", channelId), ("title", n.Title), ("text", n.Text),
            ("fireTime", n.FireTime), ("repeatSeconds", n.RepeatInterval?.TotalSeconds));
        if (channelId is null || !channels.ContainsKey(channelId))
        {
            Log.Warning($"Notification {id} is not scheduled: its channel '{channelId}' is not registered.");
            return;
        }
        // A zero or negative repeat becomes a one-shot; Step divides by the interval and relies on
        // it being positive.
        var repeat = n.RepeatInterval is { } r && r > TimeSpan.Zero ? r : (TimeSpan?)null;
        scheduled.RemoveAll(s => s.Id == id);
        var entry = new ScheduledNotification(id, channelId, n.Title ?? "", n.Text ?? "", n.FireTime, repeat);
        scheduled.Add(entry);
        ctx.Recorder.Schedule(entry);
        Save();
    }

    /// <summary>Shows the notifications that are due, once a second of real time.</summary>
    internal void Step()
    {
        if (scheduled.Count == 0 || ctx.Now < nextCheck) return;
        nextCheck = ctx.Now + 1;
        var now = ctx.Device?.LocalNow ?? DateTime.Now;
        bool changed = false;
        // Runs backwards because RemoveAt shifts only the entries after i, which have been visited
        // already.
        for (int i = scheduled.Count - 1; i >= 0; i--)
        {
            var s = scheduled[i];
            if (s.FireTime > now) continue;
            changed = true;
            ctx.Recorder.Event(S, "Fired", ("id", s.Id), ("title", s.Title), ("text", s.Text));
            ctx.Device?.ShowToast(s.Title + ": " + s.Text, ToastLength.Long);
            if (s.RepeatInterval is { } r)
            {
                var next = s.FireTime;
                // Jumps over missed repeats in one go, so a long absence gives one toast. Hourly
                // from 10:00 with now 12:30: 2.5 rounds up to 3, next is 13:00. At exactly 12:00
                // the result is 2, which lands on now, and the check below adds another hour.
                long skip = Math.Max(1, (long)Math.Ceiling((now - next).Ticks / (double)r.Ticks));
                next = next.AddTicks(r.Ticks * skip);
                if (next <= now) next = next.Add(r);
                scheduled[i] = s with { FireTime = next };
            }
            else scheduled.RemoveAt(i);
        }
        if (changed) Save();
    }

    private void Load()
    {
        if (path is null || JsonFiles.ReadObject(path, "no notification is scheduled.") is not { } root) return;
        try
        {
            if (root["channels"] is JsonArray cs)
                foreach (var c in cs.OfType<JsonObject>())
                {
                    string id = (string?)c["id"] ?? "";
                    if (id.Length > 0) channels[id] = new NotificationChannel(id, (string?)c["name"] ?? "", (int?)c["importance"] ?? 3, (string?)c["description"] ?? "");
                }
            if (root["scheduled"] is JsonArray ss)
                foreach (var s in ss.OfType<JsonObject>())
                {
                    // An entry with a missing or unreadable time is skipped alone, while a value
                    // of the wrong JSON type throws and discards the whole file's content.
                    // RoundtripKind matches the "O" format Save writes.
                    if (!DateTime.TryParse((string?)s["fireTime"], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire)) continue;
                    double? rep = (double?)s["repeatSeconds"];
                    scheduled.Add(new ScheduledNotification((int?)s["id"] ?? 0, (string?)s["channel"] ?? "", (string?)s["title"] ?? "", (string?)s["text"] ?? "",
                        fire, rep is > 0 ? TimeSpan.FromSeconds(rep.Value) : null));
                }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // The failure may come halfway through, so entries already read are dropped too rather
            // than leaving a partial state.
            channels.Clear();
            scheduled.Clear();
            JsonFiles.SetAside(path, "holds a value of the wrong kind: " + e.Message, "no notification is scheduled.");
        }
    }

    private void Save()
    {
        if (path is null) return;
        var root = new JsonObject
        {
            ["channels"] = new JsonArray([.. channels.Values.Select(c => (JsonNode)new JsonObject { ["id"] = c.Id, ["name"] = c.Name, ["importance"] = c.Importance, ["description"] = c.Description })]),
            ["scheduled"] = new JsonArray([.. scheduled.Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.Id,
                ["channel"] = s.ChannelId,
                ["title"] = s.Title,
                ["text"] = s.Text,
                ["fireTime"] = s.FireTime.ToString("O", CultureInfo.InvariantCulture),
                ["repeatSeconds"] = s.RepeatInterval?.TotalSeconds,
            })]),
        };
        JsonFiles.WriteAtomically(path, root, "the notifications are kept for this run only.");
    }
}
