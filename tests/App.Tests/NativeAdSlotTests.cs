/*
 * Each test writes a services.json that sets the remote switch and the fill of the simulated
 * network, then brings the game to its completion screen and inspects the NativeAdHolder there.
 * WriteServices must come before CompletionScreen, because the services are set up from that file
 * while the host is prepared. What the hub did is read from the captured log and from the
 * services' event feed.
 */
using System.Text.Json.Nodes;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;
using Mirrorspear.Services;
using Hub = Mirrorspear.Yieldmesh.Yieldmesh;

namespace Mirrorspear.App.Tests;

/// <summary>The completion screen's native advert, through the splash and the hub, on the simulated networks.</summary>
[Collection("app")]
public sealed class NativeAdSlotTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-native-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The game's own advert document with the remote switch for native adverts set as asked.
    private void WriteServices(bool nativeOn, double nativeFill)
    {
        // Starting from the shipped document means that the switch is the only setting that
        // differs from what the game uses.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "AdsConfig.json")))!;
        doc["Configs"]!["Config"]!["EnableNativeAds"] = nativeOn;
        var services = new JsonObject
        {
            ["remoteConfig"] = new JsonObject { ["AdsConfig"] = doc },
            ["ads"] = new JsonObject { ["admob"] = new JsonObject { ["native"] = new JsonObject { ["fill"] = nativeFill } } },
        };
        File.WriteAllText(Path.Combine(dir, "services.json"), services.ToJsonString());
    }

    /// <summary>
    /// Hands back a running host that the caller must dispose. The waits fail the test if the game
    /// or the panel does not appear in time.
    /// </summary>
    private HeadlessHost CompletionScreen()
    {
        var options = AppCommandLine.Parse(["--headless", "--data-dir", dir], TextWriter.Null, out _, out _)!;
        var host = new HeadlessHost(540, 960, dir);
        Assert.Null(AppMain.Prepare(host.Runtime, options, out _));
        Assert.True(host.RunUntil(() => GameManager.instance is { CanPlay: true }, 30), "the game did not open");
        // Reports the enemies killed directly, which completes the level without any throw.
        GameManager.instance!.OnAllEnemiesKilled();
        Assert.True(host.RunUntil(() => UIController.instance?.PanelGameComplete?.activeInHierarchy == true, 10));
        host.RunFor(2);
        return host;
    }

    /// <summary>
    /// Compares the whole message, prefix included, so a line that merely contains the text does
    /// not count.
    /// </summary>
    private bool Logged(HeadlessHost host, string line) => host.LogCapture.Entries.Any(e => e.Message == "Yieldmesh: " + line);

    [Fact]
    public void With_native_adverts_on_the_holder_shows_the_test_creative_and_its_loaded_paid_and_clicked_events_reach_the_hub()
    {
        WriteServices(nativeOn: true, nativeFill: 1);
        using var host = CompletionScreen();
        var holder = UIController.instance!.PanelGameComplete!.GetComponentInChildren<NativeAdHolder>();
        Assert.NotNull(holder);
        Assert.True(holder!.isLoaded);
        // Keyed by object name, so two texts of the same name under the holder would make
        // ToDictionary throw.
        var texts = holder.GetComponentsInChildren<Text>().ToDictionary(t => t.name, t => t.text);
        Assert.Equal("AD", texts["Ad"]);
        Assert.Contains("Test native ad", texts["Headline"]);
        Assert.False(string.IsNullOrWhiteSpace(texts["Body"]));
        Assert.Equal("INSTALL", holder.clickArea!.GetComponentInChildren<Text>()!.text);
        Assert.True(Logged(host, "NativeAds are Enabled.") && Logged(host, "Native Ad Loaded."));
        // Paid: reported to analytics under the menu slot and to attribution.
        var feed = PlatformServices.Current!.Feed;
        // The paid event must carry both values in the same record; a match spread over two events
        // is not enough.
        Assert.Contains(feed.Events(ServiceKeys.Firebase, "AdPaid"), e => Equals(e.Parameters["AdFormat"], "NativeAds") && Equals(e.Parameters["Placeholder"], "Menu"));
        // Either AppsFlyer call will do, as long as one of its parameter values is NativeAds.
        Assert.Contains(feed.Named(ServiceKeys.AppsFlyer, "LogAdRevenue").Concat(feed.Named(ServiceKeys.AppsFlyer, "SendEvent")),
            r => r.Parameters.Values.Contains("NativeAds"));
        // Clicked: the landing page's return brings no app-open advert.
        holder.clickArea.onClick.Invoke();
        // One frame is run after the click before its effects are checked.
        host.Step();
        Assert.True(Logged(host, "Native Ad Clicked."));
        Assert.True(Hub.Instance!.isOpenAdsPaused());
    }

    /// <summary>
    /// The rows separate two causes: switched on with a fill of 0, so the load fails, and switched
    /// off with a fill of 1, so only the switch can keep the advert away.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, "Native Ad Failed to Load.")]
    [InlineData(false, 1.0, "NativeAds are Disabled.")]
    public void Without_a_native_advert_the_slot_stays_empty(bool nativeOn, double fill, string line)
    {
        WriteServices(nativeOn, fill);
        using var host = CompletionScreen();
        // Inactive objects are searched too, since the holder may be hidden when adverts are off
        // and would otherwise not be found.
        var holder = UIController.instance!.PanelGameComplete!.GetComponentInChildren<NativeAdHolder>(includeInactive: true)!;
        Assert.False(holder.isLoaded);
        Assert.Empty(holder.GetComponentsInChildren<Text>(includeInactive: true));
        Assert.True(Logged(host, line));
        // The scene object follows the switch, not the load: after a failed load it stays active
        // but without texts, and with adverts disabled it is inactive.
        Assert.Equal(nativeOn, holder.sceneObject.activeSelf);
    }
}
