/*
 * Drives the ByteBrew bridge through the hub, FirebaseManager and direct calls, and checks the
 * custom events and log lines that come out. Started prepares a run in which the library is up and
 * revenue data is allowed; the tests about starting and fetching build their own runs, because
 * they need to see the time before that point. ByteBrewHelper.Instance stays null until the bridge
 * wakes, which happens on the way into the game and requires the service to be enabled. Bb returns
 * the events recorded for the service and Lines counts its log lines. The bridge also keeps advert
 * counters, which feed the level events.
 */
using System.Globalization;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The second analytics bridge: its remote configurations with the bounded retry, and the events forwarded to it.</summary>
public class ByteBrewBridgeTests
{
    private const string BB = "Yieldmesh BB:: ";

    private static readonly MaxAdInfo Info = new("max-unit-3", "INTER", "AppLovin", "np", null, "cr", 0.02, "exact", 80);

    /// <summary>
    /// The instance is read with a null check because the bridge may not have woken when the wait
    /// begins. SendRevDataToBB is set here, after the game is reached, so a value given to it in
    /// configure would be overwritten.
    /// </summary>
    private static HubRun Started(Action<ServiceSettings>? configure = null, bool revenueData = true)
    {
        var run = HubRun.Start(setUp: hub => hub.EnableByteBrew = true, configure: configure);
        run.RunUntilGame();
        Assert.True(run.Host.RunUntil(() => ByteBrewHelper.Instance?.isByteBrewInitialized() == true, 5), "The library did not start.");
        FirebaseManager.Instance.SendRevDataToBB = revenueData;
        return run;
    }

    /// <summary>
    /// Takes a snapshot of the events so far. Tests note its length and skip that many later, to
    /// leave out what was sent before the step they examine.
    /// </summary>
    private static List<AnalyticsEventRecord> Bb(HubRun run) => run.Feed.AnalyticsEvents.Where(e => e.Service == ServiceKeys.ByteBrew).ToList();

    /// <summary>
    /// Adds the bridge's prefix and counts the occurrences, so a test can tell one line from a
    /// repeated one.
    /// </summary>
    private static int Lines(HubRun run, string line) => run.Count(BB + line);

    [Fact]
    public void The_remote_configurations_reach_the_games_callback_once_the_library_has_started()
    {
        using var run = HubRun.Start(setUp: hub => hub.EnableByteBrew = true, configure: s => s.ByteBrew.RemoteValues["ShopOffer"] = "spring");
        run.Host.Step(2);
        string? offer = null;
        // The callback is registered before the bridge exists. The hub has to hold it and hand it
        // over later, and by the time it runs the instance it reads is present.
        run.Hub.setByteFuntionsForGameLogic(() => offer = ByteBrewHelper.Instance!.getRemoteConfigForKey("ShopOffer", "none"));
        Assert.True(run.Logged("Yieldmesh: ByteBerewHelper Instance Was Null. Will Initialize it Later."));
        Assert.Null(ByteBrewHelper.Instance);
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: ByteBrew Enabled"));
        Assert.True(run.Logged("Yieldmesh: ByteBrew Remote is Set."));
        Assert.True(run.Host.RunUntil(() => offer is not null, 8));
        Assert.Equal("spring", offer);
        var lines = run.Lines.Where(l => l.StartsWith(BB, StringComparison.Ordinal)).ToList();
        // IndexOf gives -1 when the line is missing, which the next assertion catches before the
        // position is used to skip lines.
        int fetching = lines.IndexOf(BB + "Fetching Byte Brew Remote Values");
        Assert.True(fetching >= 0);
        // Looking only at what follows the fetch line shows that the update starts and ends once
        // each, in that order, and after the fetch.
        Assert.Equal([BB + "Byte Brew Update Started", BB + "Byte Brew Update End"], lines.Skip(fetching + 1).Where(l => l.StartsWith(BB + "Byte Brew Update", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The timing, counted from the first failed try: retries come at 3, 6, 9 and 12 seconds. The
    /// library needs 10 seconds to start, so the first three retries fail as well, which makes four
    /// failure lines, and the fourth retry at 12 seconds finds it running.
    /// </summary>
    [Fact]
    public void A_library_that_starts_after_ten_seconds_is_fetched_on_the_fourth_retry_three_seconds_apart()
    {
        using var run = HubRun.Start(setUp: hub => hub.EnableByteBrew = true,
            configure: s => { var b = s.Service(ServiceKeys.ByteBrew); b.LatencyMin = b.LatencyMax = 10; });
        run.RunUntilGame();
        Assert.True(run.Host.RunUntil(() => Lines(run, "Remote fetch failed. Retrying...") == 1, 2));
        double first = run.Now;
        Assert.True(run.Host.RunUntil(() => Lines(run, "Fetching Byte Brew Remote Values") == 1, 20));
        // Four waits of three seconds make 12, with a small allowance for the length of the
        // frames.
        Assert.InRange(run.Now - first, 11.95, 12.1);
        Assert.Equal(4, Lines(run, "Remote fetch failed. Retrying..."));
        Assert.Equal(4, ByteBrewHelper.Instance!.retryCounter);
        // The service answers the fetch after its own latency.
        Assert.True(run.Host.RunUntil(() => Lines(run, "Byte Brew Update End") == 1, 12));
    }

    [Theory]
    [InlineData(false, 12)] // never starts: the first try and eleven retries
    [InlineData(true, 1)]   // offline: no retry at all
    public void The_remote_fetch_gives_up_after_eleven_retries_and_never_retries_offline(bool offline, int tries)
    {
        using var run = HubRun.Start(offline ? ServiceProfiles.Offline : ServiceProfiles.Default, setUp: hub => hub.EnableByteBrew = true,
            configure: s => s.Service(ServiceKeys.ByteBrew).NoAnswer = 1);
        run.RunUntilGame();
        // The eleventh retry falls about 33 seconds after the first try. The remaining time would
        // reveal a twelfth, which would raise the count to 13.
        run.Host.RunFor(45);
        Assert.Equal(tries, Lines(run, "Remote fetch failed. Retrying..."));
        Assert.Equal(0, Lines(run, "Fetching Byte Brew Remote Values"));
    }

    /// <summary>
    /// The columns are the call to make, the name of the expected event, its keys in order, and the
    /// advert event that follows it. A null name means that nothing is sent. The rewarded
    /// interstitial has no following event, although it does raise the rewarded counter.
    /// </summary>
    public static TheoryData<string, string?, string[], string?> AdvertCalls => new()
    {
        { "max AdRequest", "AdRequest", ["LevelNo", "AdPlatform", "Currency", "LevelType", "AdFormat"], null },
        { "max AdPaid Interestitial", "AdPaid", ["Placeholder", "SubPlaceholder", "LevelNo", "AdSource", "AdPlatform", "AdUnitName", "Currency", "Revenue", "LevelType", "AdFormat", "CurrentDay"], "ad:Interstitial" },
        { "max AdPaid RewardedInterestitial", "AdPaid", ["Placeholder", "SubPlaceholder", "LevelNo", "AdSource", "AdPlatform", "AdUnitName", "Currency", "Revenue", "LevelType", "AdFormat", "CurrentDay"], null },
        { "max AdClick without information", null, [], null },
        { "admob AdPaid RewardedVideo", "AdPaid", ["Placeholder", "SubPlaceholder", "LevelNo", "AdPlatform", "Currency", "Revenue", "LevelType", "AdFormat", "CurrentDay"], "ad:Reward" },
        { "admob AdPaid without value", null, [], null },
        { "admob AdClick", "AdClick", ["Placeholder", "SubPlaceholder", "LevelNo", "LevelType", "AdFormat"], null },
        { "show requested", "ShowAdRequested", ["Placeholder", "LevelNo", "AdPlatform", "LevelType", "CurrentDay", "AdFormat"], null },
    };

    /// <summary>
    /// Turns a row's text into the real call. The texts must match those in AdvertCalls; an unknown
    /// one throws, so a misspelt row cannot pass unnoticed.
    /// </summary>
    private static void Call(string call)
    {
        var fb = FirebaseManager.Instance;
        var p = Yieldmesh.Placeholders.LevelComplete;
        switch (call)
        {
            case "max AdRequest": fb.logMaxAdData(AdStatus.AdRequest, AdFormats.Interestitial, p, "sub", null); break;
            case "max AdPaid Interestitial": fb.logMaxAdData(AdStatus.AdPaid, AdFormats.Interestitial, p, "sub", Info); break;
            case "max AdPaid RewardedInterestitial": fb.logMaxAdData(AdStatus.AdPaid, AdFormats.RewardedInterestitial, p, "sub", Info); break;
            case "max AdClick without information": fb.logMaxAdData(AdStatus.AdClick, AdFormats.Interestitial, p, "sub", null); break;
            // 1234 millionths in euros, which the test expects as the text 0.001234 with the
            // currency kept.
            case "admob AdPaid RewardedVideo": fb.logAdmobData(AdStatus.AdPaid, AdFormats.RewardedVideo, Yieldmesh.Placeholders.Reward, "sub", new AdValue(1234, "EUR", AdValue.PrecisionType.Precise)); break;
            case "admob AdPaid without value": fb.logAdmobData(AdStatus.AdPaid, AdFormats.RewardedVideo, p, "sub", null); break;
            case "admob AdClick": fb.logAdmobData(AdStatus.AdClick, AdFormats.Interestitial, p, "sub", null); break;
            case "show requested": fb.LogAdShowRequestedData(AdFormats.Banner, Yieldmesh.Placeholders.GamePlay, "sub", "Max"); break;
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(AdvertCalls))]
    public void Advert_reports_become_custom_events_and_paid_ones_count_and_track_the_advert(string call, string? name, string[] keys, string? adEvent)
    {
        using var run = Started();
        int before = Bb(run).Count;
        Call(call);
        var sent = Bb(run).Skip(before).ToList();
        if (name is null)
        {
            Assert.Empty(sent);
            // Missing information is reported for MAX with this line. The AdMob row without a
            // value is checked for sending nothing.
            if (call.StartsWith("max", StringComparison.Ordinal))
                Assert.Equal(1, Lines(run, "Critical Issue Found, Max Data is Null and AdStatus is not Requesting. Check Integration."));
            return;
        }
        var e = sent[0];
        Assert.Equal(name, e.Name);
        // Compares the keys as a sequence, so a change in their order fails as well as a missing
        // or added key.
        Assert.Equal(keys, e.Parameters.Keys);
        // SingleOrDefault throws on more than one element, so a call may send at most its own
        // event and one advert event.
        Assert.Equal(adEvent, sent.Skip(1).SingleOrDefault()?.Name);
        var bridge = ByteBrewHelper.Instance!;
        switch (call)
        {
            case "max AdPaid Interestitial":
                // The values are read as strings because the bridge sends numbers as text too: a
                // revenue of 0.02 arrives as "0.02".
                Assert.Equal(("AppLovin", "max-unit-3", "0.02", "USD"), ((string)e["AdSource"]!, (string)e["AdUnitName"]!, (string)e["Revenue"]!, (string)e["Currency"]!));
                Assert.Equal("LevelComplete", sent[1]["location"]);
                Assert.Equal((1, 0), (bridge.totalInterestitialAds, bridge.totalRewardedVideoAds));
                break;
            case "max AdPaid RewardedInterestitial":
                Assert.Equal((0, 1), (bridge.totalInterestitialAds, bridge.totalRewardedVideoAds));
                break;
            case "admob AdPaid RewardedVideo":
                Assert.Equal(("0.001234", "EUR", "Admob"), ((string)e["Revenue"]!, (string)e["Currency"]!, (string)e["AdPlatform"]!));
                Assert.Equal((0, 1), (bridge.totalInterestitialAds, bridge.totalRewardedVideoAds));
                break;
            case "max AdRequest":
                // No level has been reported yet in this run, so the level fields hold their
                // starting values, -1 and Default.
                Assert.Equal(("Max", "USD", "Interestitial", "-1", "Default"), ((string)e["AdPlatform"]!, (string)e["Currency"]!, (string)e["AdFormat"]!, (string)e["LevelNo"]!, (string)e["LevelType"]!));
                break;
        }
    }

    [Fact]
    public void With_revenue_data_off_advert_reports_stay_away_while_power_ups_and_plain_events_still_go()
    {
        using var run = Started(revenueData: false);
        int before = Bb(run).Count;
        Call("max AdPaid Interestitial");
        Call("admob AdClick");
        Call("show requested");
        Assert.Equal(1, Lines(run, "Cannot Log MaxData to BB Either BB is Disabled True or Rev Data to BB is Disabled False"));
        // Two lines come from two calls: the AdMob click, and the show request, which is refused
        // with the AdMob wording even though it names Max.
        Assert.Equal(2, Lines(run, "Cannot Log AdmobData to BB Either BB is Disabled True or Rev Data to BB is Disabled False"));
        run.Hub.logPowerUpUsage(PowerUpNames.PowerUp2, "LavaSpear");
        run.Hub.logEvent("TutorialDone");
        run.Hub.logEventWithIntValueParameter("CoinsSpent", "amount", 25);
        run.Hub.logEventWithStringValueParameter("SpearPicked", "look", "Golden");
        var sent = Bb(run).Skip(before).ToList();
        // The exact list proves two things at once: the four plain events went out in order, and
        // the three advert reports before them left nothing behind.
        Assert.Equal(["PowerUpUsed", "TutorialDone", "CoinsSpent", "SpearPicked"], sent.Select(e => e.Name));
        Assert.Equal(("PowerUp2", "LavaSpear"), ((string)sent[0]["StandardPowerUpName"]!, (string)sent[0]["GamePowerUpName"]!));
        Assert.Equal("25", sent[2]["amount"]);
        Assert.Equal("Golden", sent[3]["look"]);
        Assert.Equal(0, ByteBrewHelper.Instance!.totalInterestitialAds);
    }

    /// <summary>
    /// Offline, the event goes to ByteBrew at once while Firebase keeps it for later. When the kept
    /// events are sent, they must go to Firebase alone, or ByteBrew would count the same event
    /// twice.
    /// </summary>
    [Fact]
    public void An_event_kept_until_analytics_is_ready_reaches_the_second_service_once()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline, setUp: hub => hub.EnableByteBrew = true);
        run.RunUntilGame(5);
        run.Hub.logEvent("TutorialDone");
        Assert.Single(Bb(run), e => e.Name == "TutorialDone");
        Assert.Empty(run.Events("TutorialDone"));
        // Back online, the no-internet dialog's retry starts analytics, which sends what it kept.
        run.Services.Settings.Network.Mode = NetworkMode.Online;
        FirebaseManager.Instance.InitializeFirebase(true);
        Assert.True(run.Host.RunUntil(() => run.Events("TutorialDone").Any(), 5));
        // Checked again after Firebase has sent its copy, because that is the moment a second one
        // could appear here.
        Assert.Single(Bb(run), e => e.Name == "TutorialDone");
    }

    /// <summary>
    /// One interstitial and one rewarded video are paid during the first level, so its completion
    /// reports 1 and 1. No advert is paid during the second level, whose failure must report 0 and
    /// 0: the counts don't carry over.
    /// </summary>
    [Fact]
    public void Level_events_carry_the_play_time_and_the_adverts_paid_since_the_level_started()
    {
        using var run = Started();
        var fb = FirebaseManager.Instance;
        fb.logLevelProgression(LevelStatus.LevelStart, LevelType.Classic, 4, LevelFailReason.NotApplicable);
        Call("max AdPaid Interestitial");
        Call("admob AdPaid RewardedVideo");
        run.Host.RunFor(2.5);
        fb.logLevelProgression(LevelStatus.LevelComplete, LevelType.Classic, 4, LevelFailReason.NotApplicable);
        fb.logLevelProgression(LevelStatus.LevelStart, LevelType.Boss, 5, LevelFailReason.NotApplicable);
        fb.logLevelProgression(LevelStatus.LevelFailed, LevelType.Boss, 5, LevelFailReason.OutOfTime);

        var levels = Bb(run).Where(e => e.Name.StartsWith("Level", StringComparison.Ordinal)).ToList();
        Assert.Equal(["LevelStart", "LevelComplete", "LevelStart", "LevelFailed"], levels.Select(e => e.Name));
        Assert.Equal(("4", "Classic", "0"), ((string)levels[0]["LevelNo"]!, (string)levels[0]["LevelType"]!, (string)levels[0]["CurrentDay"]!));
        var complete = levels[1];
        Assert.Equal(("1", "1"), ((string)complete["InterWatched"]!, (string)complete["RVWatched"]!));
        // The level ran for 2.5 simulated seconds; the range allows for the length of the frames.
        Assert.InRange(double.Parse((string)complete["TimeTaken"]!, CultureInfo.InvariantCulture), 2.45, 2.55);
        // A completed level carries no FailReason key, while the failed one checked below does.
        Assert.Equal(["LevelNo", "LevelType", "TimeTaken", "InterWatched", "RVWatched", "CurrentDay"], complete.Parameters.Keys);
        var failed = levels[3];
        Assert.Equal(("0", "0", "OutOfTime"), ((string)failed["InterWatched"]!, (string)failed["RVWatched"]!, (string)failed["FailReason"]!));
        // Only the start and end of the line are compared, because the digits after "2." depend on
        // the frame times.
        Assert.Contains(run.Lines, l => l.StartsWith(BB + "LevelComplete : Classic : 4 : 2.", StringComparison.Ordinal) && l.EndsWith("Sec : 1INT : 1RV", StringComparison.Ordinal));
        Assert.True(run.Logged(BB + "LevelStart : Boss : 5"));
        // Later advert reports carry the level reported last.
        Call("max AdRequest");
        Assert.Equal(("5", "Boss"), ((string)Bb(run)[^1]["LevelNo"]!, (string)Bb(run)[^1]["LevelType"]!));
    }

    [Fact]
    public void With_the_service_off_the_bridge_never_wakes_and_nothing_reaches_it()
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: ByteBrew is Disabled from Yieldmesh Prefab. If you intend to use it you must ENABLE it."));
        // Allowing revenue data rules that switch out as the cause, so the silence has to come
        // from the disabled service.
        FirebaseManager.Instance.SendRevDataToBB = true;
        Call("max AdPaid Interestitial");
        run.Hub.logEvent("TutorialDone");
        run.Host.RunFor(5);
        Assert.Null(ByteBrewHelper.Instance);
        // The bridge's object exists in the scene but stays inactive, which is why its instance is
        // still null.
        Assert.False(run.Hub.ByteBrewHelperObj!.activeSelf);
        Assert.Empty(Bb(run));
        Assert.DoesNotContain(run.Feed.Records, r => r.Service == ServiceKeys.ByteBrew);
    }

    /// <summary>
    /// The suffixes are the exact ends of the log lines and don't follow one pattern. Some differ
    /// from the method name, such as LogEvent for logEvent and logPowerUp for logPowerUpUsage, so
    /// they are listed by hand.
    /// </summary>
    [Theory]
    [InlineData("setRemoteConfigOnSuccess", " setRemoteConfigOnSuccess.")]
    [InlineData("AdWatched", " AdWatched.")]
    [InlineData("ResetAds", ". ResetAds")]
    [InlineData("logLevelProgression", ". loglevelProgression")]
    [InlineData("isByteBrewInitialized", ". isByteBrewInitialized")]
    [InlineData("logPowerUpUsage", ". logPowerUp")]
    [InlineData("logEvent", ". LogEvent")]
    [InlineData("logCustomEvent", ". logCustomEvent")]
    public void Switched_off_in_the_hub_each_operation_only_says_so(string operation, string suffix)
    {
        using var run = Started();
        var bridge = ByteBrewHelper.Instance!;
        // The service is switched off after the bridge has started. The instance is alive, and the
        // operations themselves have to consult the hub's switch.
        run.Hub.EnableByteBrew = false;
        int before = Bb(run).Count;
        switch (operation)
        {
            case "setRemoteConfigOnSuccess": bridge.setRemoteConfigOnSuccess(() => { }); break;
            case "AdWatched": bridge.AdWatched(AdFormats.Interestitial); break;
            case "ResetAds": bridge.ResetAds(); break;
            case "logLevelProgression": bridge.logLevelProgression(LevelStatus.LevelStart, LevelType.Classic, 1, LevelFailReason.NotApplicable); break;
            case "isByteBrewInitialized": Assert.False(bridge.isByteBrewInitialized()); break;
            case "logPowerUpUsage": bridge.logPowerUpUsage(PowerUpNames.PowerUp1, "x"); break;
            case "logEvent": bridge.logEvent("x"); break;
            case "logCustomEvent": bridge.logCustomEvent("x", "p", "v"); break;
        }
        // Exactly one line is expected, so an operation must stop at its own check and not go on
        // into another that would log as well.
        Assert.Equal(1, Lines(run, "Bytebrew is DISABLED from Yieldmesh Prefab, Make sure you have enabled it before using" + suffix));
        Assert.Equal(before, Bb(run).Count);
        // Matters most for the AdWatched row, where the interstitial must not be counted.
        Assert.Equal(0, bridge.totalInterestitialAds);
    }
}
