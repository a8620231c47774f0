/*
 * Writes small service logs by hand, one JSON object per line, and lets HubEventCensus.Print
 * compare them with its catalogue. The two totals are expected on standard output and one line for
 * each unseen event on the error stream.
 */
using Mirrorspear.App.Splash;

namespace Mirrorspear.App.Tests;

/// <summary>The --stats census of the hub's analytics events, read from the services' logs.</summary>
public sealed class HubEventCensusTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-census-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Events_count_by_service_and_name_with_numbered_names_matched_by_their_stem()
    {
        string services = Path.Combine(dir, "services");
        Directory.CreateDirectory(services);
        // Only the first of these lines counts: AdsWatched_3 is matched by its stem AdsWatched,
        // while the others show what must be passed over without stopping the census.
        File.WriteAllLines(Path.Combine(services, "firebase.jsonl"),
        [
            """{"t":1,"service":"firebase","kind":"call","name":"Analytics.LogEvent","event":"AdsWatched_3"}""",
            """{"t":1,"service":"firebase","kind":"call","name":"Analytics.LogEvent","event":"LevelStart1"}""", // the game's, not the hub's
            """{"t":1,"service":"firebase","kind":"event","name":"Analytics.LogEvent","event":"AdPaid"}""",       // not a call
            """{"t":2,"service":"firebase","kind":"call","name":"Analytics.Lo""",                                // cut short
        ]);
        File.WriteAllLines(Path.Combine(services, "bytebrew.jsonl"),
            ["""{"t":1,"service":"bytebrew","kind":"call","name":"TrackAdEvent","adType":"Banner","location":"GamePlay"}"""]);
        File.WriteAllLines(Path.Combine(services, "appsflyer.jsonl"),
        [
            """{"t":1,"service":"appsflyer","kind":"call","name":"LogAdRevenue","currency":"USD"}""",
            """{"t":1,"service":"appsflyer","kind":"call","name":"SendEvent","event":"af_level_achieved_Classic_12"}""",
        ]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        HubEventCensus.Print(dir, stdout, stderr);
        int total = HubEventCensus.Catalogue.Length;
        // The four seen are AdsWatched, the Banner TrackAdEvent, LogAdRevenue and the numbered
        // af_level_achieved event. The rest is worked out from the catalogue's length, so adding
        // an entry to it does not break the test.
        Assert.Equal($"hub_events_seen: 4\nhub_events_never: {total - 4}\n", stdout.ToString().ReplaceLineEndings("\n"));
        // Without TrimEnd the last newline would add an empty entry and put the count out by one.
        var never = stderr.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Equal(total - 4, never.Length);
        Assert.Contains("hub event never sent: firebase AdPaid", never);
        // LevelStart1 was logged, yet LevelStart must still be listed as never sent.
        Assert.Contains("hub event never sent: firebase LevelStart", never);
        // Banner adverts have an entry of their own, the call's name joined to its adType by a
        // colon.
        Assert.DoesNotContain("hub event never sent: bytebrew TrackAdEvent:Banner", never);
    }
}
