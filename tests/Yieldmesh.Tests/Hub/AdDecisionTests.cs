/*
 * Puts a hub run behind one gate at a time, makes one advert request and checks the decision it
 * records. Cases names the gate and the expected outcome, Document prepares the settings, the test
 * body arranges the remaining state, and Ask sends the request. A second test reads the decisions
 * back from the file a run leaves in its data folder. The order matters: settings and preferences
 * come before the splash scene loads, and timers, quality and a covering advert are set once the
 * hub is up.
 */
using System.Text.Json;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>Every advert request leaves one decision: shown on which network, or which gate refused it with its values.</summary>
public class AdDecisionTests
{
    /// <summary>
    /// The network is empty whenever a gate refuses before any network is asked. Only a shown
    /// advert or a failed fill names one, and a failed fill lists the networks in the order they
    /// were tried.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // gate, request, result, reason, network
        { "open", "inter", "shown", "shown", "MAX" },
        { "open", "rv", "shown", "shown", "MAX" },
        { "open", "banner", "shown", "shown", "MAX" },
        { "offline", "inter", "refused", "no internet", "" },
        { "offline", "rv", "refused", "no internet", "" },
        { "quality", "inter", "refused", "quality poor", "" },
        { "quality", "rvinter", "refused", "quality poor", "" },
        { "early", "inter", "refused", "not initialised", "" },
        { "early", "rv", "refused", "not initialised", "" },
        { "onscreen", "inter", "refused", "ad on screen", "" },
        { "onscreen", "rv", "refused", "ad on screen", "" },
        { "disabled", "inter", "refused", "disabled in document", "" },
        { "disabled", "rv", "refused", "disabled in document", "" },
        { "session", "inter", "refused", "session 1 below 2", "" },
        { "session", "banner", "refused", "session 1 below 2", "" },
        // 12.4 s since the last advert, with 30 s between adverts.
        { "interval", "inter", "refused", "interval 12.4 s of 30 s", "" },
        { "nofill", "inter", "refused", "no fill on MAX then AdMob", "MAX then AdMob" },
        { "nofill", "rv", "refused", "no fill on MAX then AdMob", "MAX then AdMob" },
        { "nofill", "rvinter", "refused", "no fill on AdMob", "AdMob" },
    };

    private static string Document(string gate) => Docs.Edit(d =>
    {
        // With failover on, a request that MAX can't fill goes on to AdMob, which the "MAX then
        // AdMob" rows depend on.
        d.Settings()["ShowAdmobOnMaxFailOver"] = true;
        d.Record("BannerAds", "SimpleBanner")["Enabled"] = true;
        d.Record("BannerAds", "SimpleBanner")["Network"] = 1;
        if (gate == "disabled")
        {
            // These are the placeholders that Ask requests, so the two must be changed together or
            // the gate would never be met.
            d.Record("LevelComplete", "Inter")["Enabled"] = false;
            d.Record("Reward", "RV")["Enabled"] = false;
        }
        if (gate == "session")
        {
            // A fresh run is session 1, so a start from session 2 gives "session 1 below 2".
            d.Record("LevelComplete", "Inter")["StartFromSession"] = 2;
            d.Record("BannerAds", "SimpleBanner")["StartFromSession"] = 2;
        }
    });

    /// <summary>
    /// Each request name maps to one hub call with a fixed placeholder and the sub-placeholder
    /// "sub", which the test looks for in the decision. An unknown name throws, so a typo in Cases
    /// can't pass unnoticed.
    /// </summary>
    private static void Ask(Yieldmesh hub, string request)
    {
        switch (request)
        {
            case "inter": hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "sub"); break;
            case "rv": hub.showRewardedVideoAds(Yieldmesh.Placeholders.Reward, "sub", () => { }, () => { }); break;
            case "rvinter": hub.showRVInter(Yieldmesh.Placeholders.Reward, "sub", () => { }, () => { }); break;
            case "banner": hub.ShowBanner(Yieldmesh.Placeholders.GamePlay, "sub", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false); break;
            default: throw new ArgumentOutOfRangeException(nameof(request));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_gate_records_its_reason(string gate, string request, string result, string reason, string network)
    {
        string doc = Document(gate);
        string profile = gate switch { "offline" => ServiceProfiles.Offline, "nofill" => ServiceProfiles.NoFill, _ => ServiceProfiles.Default };
        // Loading is held back so that the preference below is in place before the splash scene
        // starts the hub.
        using var run = HubRun.Start(profile, configure: s => s.Firebase.RemoteValues["AdsConfig"] = doc, localAdsConfig: doc, load: false);
        if (gate == "offline") Preferences.SetInt("EnableNoInternetCheck", 1);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        var hub = run.Hub;
        // A single frame leaves the hub uninitialised. Offline and no-fill runs can't wait for
        // adverts to be ready, so they wait for the game and three more seconds instead.
        if (gate == "early") run.Host.Step();
        else if (gate is "offline" or "nofill")
        {
            run.RunUntilGame();
            run.Host.RunFor(3);
        }
        else run.RunUntilAdsReady();
        // Two minutes since the last advert keeps the interval gate from answering in place of the
        // gate under test.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        if (gate == "quality")
        {
            // The quality gate needs the adjuster enabled, its quality set to poor and the
            // low-memory switch on together.
            var qa = QualityAdjuster.Instance!;
            qa.EnableQualityAdjuster = true;
            qa.SetPoorQuality();
            FirebaseManager.Instance.DisableSDKOnLowMemory = true;
        }
        if (gate == "interval")
        {
            // Replaces the 120 seconds above: 12.4 is below 30, and both numbers appear in the
            // recorded reason.
            hub.adTimerInter = 30;
            hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-12.4);
        }
        if (gate == "onscreen") Assert.True(hub.ShowInterestitial(Yieldmesh.Placeholders.Revive));
        // Counted after the covering advert, whose own request has already left a decision.
        long before = hub.Decisions.Count;

        Ask(hub, request);

        Assert.Equal(before + 1, hub.Decisions.Count);
        var d = hub.Decisions.Recent.Last();
        Assert.Equal((result, reason, network), (d.result, d.reason, d.network));
        Assert.Equal("sub", d.sub);
    }

    [Fact]
    public void Every_decision_is_a_line_of_the_decision_file()
    {
        string data = Path.Combine(Path.GetTempPath(), "hub-decisions-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The run is disposed at the end of this block, before the file is read.
            using (var run = HubRun.Start(dataDir: data, logFiles: true))
            {
                run.RunUntilAdsReady();
                // The first request comes 120 seconds after the last advert and is shown. The
                // second follows soon after its close, inside the 30 seconds, and is refused.
                run.Hub.adTimerInter = 30;
                run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
                Assert.True(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete, "sub"));
                run.RunUntilAdClosed(60);
                Assert.False(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.Revive, "again"));
            }
            var lines = File.ReadAllLines(Path.Combine(data, "services", "hub-decisions.jsonl"));
            var rows = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Names are compared in order as well as by content, so reordering the fields of a row
            // fails here.
            Assert.All(rows, r => Assert.Equal(["t", "request", "placeholder", "sub", "network", "result", "reason"], r.EnumerateObject().Select(p => p.Name)));
            var last = rows[^1];
            Assert.Equal(("ShowInterestitial", "Revive", "again", "refused"),
                (last.GetProperty("request").GetString(), last.GetProperty("placeholder").GetString(), last.GetProperty("sub").GetString(), last.GetProperty("result").GetString()));
            // Only the prefix is compared, because the elapsed seconds depend on how long the
            // advert ran.
            Assert.StartsWith("interval ", last.GetProperty("reason").GetString());
            Assert.Contains(rows, r => r.GetProperty("result").GetString() == "shown" && r.GetProperty("placeholder").GetString() == "LevelComplete");
        }
        finally
        {
            // A folder that is locked or was never created raises an IOException, which is
            // swallowed so that cleanup doesn't hide the test's own result.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
