using System.Globalization;
using System.Text.Json;

namespace Mirrorspear.App.Splash;

/// <summary>
/// For <c>--stats</c>: which of the analytics events the hub can send reached the services in this run,
/// counted from the services' logs in the data folder (<c>services/*.jsonl</c>). The names never sent go to
/// the error output, one a line, so a run can be checked for the parts of the hub that it never reached.
/// </summary>
internal static class HubEventCensus
{
    /// <summary>One event the hub sends: the service, its name, and whether the name is a prefix (a number or a bucket follows).</summary>
    internal readonly record struct HubEvent(string Service, string Name, bool Prefix = false)
    {
        public bool Matches(string service, string name)
            => service == Service && (Prefix ? name.StartsWith(Name, StringComparison.Ordinal) : name == Name);

        public override string ToString() => Service + " " + Name + (Prefix ? "…" : "");
    }

    private const string Firebase = "firebase", ByteBrew = "bytebrew", AppsFlyer = "appsflyer";

    /// <summary>Every event name the hub sends, by service.</summary>
    internal static readonly HubEvent[] Catalogue =
    [
        // Analytics: level progress, the advert stages, the hub's own events, impressions, lifetime revenue, device grade.
        new(Firebase, "LevelStart"), new(Firebase, "LevelFailed"), new(Firebase, "LevelComplete"), new(Firebase, "LevelSkip"),
        new(Firebase, "AdRequest"), new(Firebase, "AdClick"), new(Firebase, "AdPaid"), new(Firebase, "AdFailedToShow"),
        new(Firebase, "ShowAdRequested"), new(Firebase, "AdFailedToShowIsNull"), new(Firebase, "AdsWatched_", Prefix: true),
        new(Firebase, "PowerUpUsed"), new(Firebase, "SDKInfo"), new(Firebase, "SDKStartTime"), new(Firebase, "NoInternetConnection"),
        new(Firebase, "TimeOfTheDay_GameStart_", Prefix: true),
        new(Firebase, "UserRatedInGame"), new(Firebase, "BadRatingGiven"), new(Firebase, "GoodRatingGiven"),
        new(Firebase, "UserCancelledRating"), new(Firebase, "inAppReviewDialogShown"), new(Firebase, "inAppReviewDialogFailed"),
        new(Firebase, "AppQuitNoInternet"), new(Firebase, "ad_impression"),
        new(Firebase, "AdLTV_OneDay_Top50Percent"), new(Firebase, "AdLTV_OneDay_Top40Percent"), new(Firebase, "AdLTV_OneDay_Top30Percent"),
        new(Firebase, "AdLTV_OneDay_Top20Percent"), new(Firebase, "AdLTV_OneDay_Top10Percent"),
        new(Firebase, "PoorQuality"), new(Firebase, "LowQuality"), new(Firebase, "MedQuality"), new(Firebase, "HighQuality"),
        new(Firebase, "UltraQuality"),
        // The second analytics service: level progress, advert stages, power-ups and its advert events by type.
        new(ByteBrew, "LevelStart"), new(ByteBrew, "LevelFailed"), new(ByteBrew, "LevelComplete"), new(ByteBrew, "LevelSkip"),
        new(ByteBrew, "AdRequest"), new(ByteBrew, "AdClick"), new(ByteBrew, "AdPaid"), new(ByteBrew, "AdFailedToShow"),
        new(ByteBrew, "AdFailedToShowIsNull"), new(ByteBrew, "ShowAdRequested"), new(ByteBrew, "PowerUpUsed"),
        new(ByteBrew, "TrackAdEvent:Interstitial"), new(ByteBrew, "TrackAdEvent:Reward"), new(ByteBrew, "TrackAdEvent:Banner"),
        // Attribution: revenue records, the sampled-out revenue event, views and levels achieved.
        new(AppsFlyer, "af_ad_revenue"), new(AppsFlyer, "ad_revenue"), new(AppsFlyer, "af_ad_view"),
        new(AppsFlyer, "af_level_achieved_", Prefix: true),
    ];

    /// <summary>Prints the two counts to <paramref name="stdout"/> and the names never sent to <paramref name="stderr"/>.</summary>
    public static void Print(string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var sent = Sent(Path.Combine(dataDir, "services"));
        var never = Catalogue.Where(e => !sent.Any(s => e.Matches(s.Service, s.Name))).ToList();
        stdout.WriteLine("hub_events_seen: " + (Catalogue.Length - never.Count).ToString(CultureInfo.InvariantCulture));
        stdout.WriteLine("hub_events_never: " + never.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var e in never) stderr.WriteLine("hub event never sent: " + e);
    }

    /// <summary>The (service, event name) pairs the services' logs hold.</summary>
    internal static HashSet<(string Service, string Name)> Sent(string folder)
    {
        var sent = new HashSet<(string, string)>();
        foreach (var service in (ReadOnlySpan<string>)[Firebase, ByteBrew, AppsFlyer])
        {
            string path = Path.Combine(folder, service + ".jsonl");
            IEnumerable<string> lines;
            try { lines = File.Exists(path) ? File.ReadLines(path) : []; }
            catch (IOException) { continue; }
            foreach (var line in lines)
                if (EventName(line) is { } name) sent.Add((service, name));
        }
        return sent;
    }

    // A line of a service log names the event sent, if it is one: the call, and which member holds the name.
    private static string? EventName(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object || Text(o, "kind") != "call") return null;
            return Text(o, "name") switch
            {
                "Analytics.LogEvent" or "NewCustomEvent" or "SendEvent" => Text(o, "event"),
                "TrackAdEvent" => "TrackAdEvent:" + Text(o, "adType"),
                "LogAdRevenue" => "af_ad_revenue",
                _ => null,
            };
        }
        catch (JsonException)
        {
            return null; // a line cut short by a crash tells nothing
        }
    }

    private static string? Text(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
