/*
 * Runs the whole app in process, headless, against a temporary data directory, then checks how
 * soon the splash hands over and which analytics were logged. Run turns the printed figures into a
 * dictionary, and AnalyticsEvents reads the service log left in the same directory. xUnit builds a
 * new instance per test, so tests never share a directory, but two Run calls within one test do,
 * which is what makes the second a later launch.
 */
using System.Text.Json;

namespace Mirrorspear.App.Tests;

/// <summary>The app headless from the splash into the game scene, with the analytics the start-up sends.</summary>
[Collection("app")]
public sealed class SplashTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-splash-").FullName;

    public SplashTests() => File.WriteAllText(Path.Combine(dir, "services.json"), "{ \"network\": \"online\" }");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Extra arguments go after the fixed ones. A non-zero exit code fails the test with the app's
    /// error text as the message.
    /// </summary>
    private Dictionary<string, string> Run(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppMain.Run(["--headless", "--frames", "1800", "--stats", "--data-dir", dir, .. extra], output, error);
        Assert.True(code == 0, error.ToString());
        // Only lines of the form "key: value" are kept, split at the first ": " so a value may
        // contain another. A key printed twice would make ToDictionary throw.
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(": ", 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1].Trim());
    }

    /// <summary>
    /// Pairs each logged event's name with its whole log entry, so tests can also read the
    /// parameters, stored under "p." names.
    /// </summary>
    private List<(string Name, JsonElement Line)> AnalyticsEvents()
        => File.ReadLines(Path.Combine(dir, "services", "firebase.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "Analytics.LogEvent")
            .Select(e => (e.GetProperty("event").GetString()!, e)).ToList();

    [Fact]
    public void The_first_run_hands_over_in_time_and_the_second_shows_the_launch_advert_first()
    {
        var first = Run();
        Assert.InRange(double.Parse(first["splash_handover_s"], System.Globalization.CultureInfo.InvariantCulture), 0, 2);
        Assert.Equal("0", first["ads_shown"]);
        var events = AnalyticsEvents();
        Assert.Contains(events, e => e.Name == "SDKInfo" && e.Line.GetProperty("p.Version").GetString() == "Yieldmesh_5.3.2");
        Assert.Contains(events, e => e.Name == "SDKStartTime");
        Assert.Contains(events, e => e.Name.StartsWith("TimeOfTheDay_GameStart_", StringComparison.Ordinal));
        Assert.Contains(events, e => e.Name == "AdRequest");

        var second = Run();
        Assert.Equal("1", second["ads_shown"]);
        double handover = double.Parse(second["splash_handover_s"], System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound adds up to 21 seconds; the lower one shows that the advert held the
        // splash for at least a second.
        Assert.InRange(handover, 1, 5 + 5 + 10 + 1);
        // Each run's service logs start afresh, so this is the second run's alone.
        var later = AnalyticsEvents();
        // The launch advert: asked for, shown (reported from the buffer after the switch) and paid.
        Assert.Contains(later, e => e.Name == "AdRequest" && e.Line.GetProperty("p.AdFormat").GetString() == "OpenAd");
        Assert.Contains(later, e => e.Name == "ShowAdRequested" && e.Line.GetProperty("p.AdFormat").GetString() == "OpenAd"
            && e.Line.GetProperty("p.SubPlaceholder").GetString() == "OpenAds");
        Assert.Contains(later, e => e.Name == "AdPaid" && e.Line.GetProperty("p.AdFormat").GetString() == "OpenAd");
        Assert.Contains(later, e => e.Name.StartsWith("AdLTV_OneDay_Top", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_the_splash_hands_over_within_a_second()
    {
        // Takes away the online setting written by the constructor, so the command line alone
        // names the profile here.
        File.Delete(Path.Combine(dir, "services.json"));
        var stats = Run("--services-profile", "offline");
        Assert.InRange(double.Parse(stats["splash_handover_s"], System.Globalization.CultureInfo.InvariantCulture), 0, 1);
    }
}
