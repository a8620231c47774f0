/*
 * Follows advert reports from the hub to analytics and attribution, and the revenue total that
 * grows with paid ones. While the attribution bridge is not ready, reports collect in
 * bufferedReports and are pushed together about ten seconds later; once it is ready they go out at
 * once. Paid amounts are added to the stored preference userLevelLTV, and an analytics event goes
 * out for each threshold the new total crosses. That update takes effect in a step after the call,
 * so tests that call it step the host before they read the total.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>Advert reports kept while the attribution bridge is not up, and the lifetime revenue with its thresholds.</summary>
public class RevenueBufferTests
{
    /// <summary>
    /// Runs to the hand-off line and returns the time at which it was seen, from which callers
    /// measure the push. Only the start of the line is matched, because its end names whichever
    /// path handed over. After 30 seconds without it the test fails.
    /// </summary>
    private static double RunUntilHandOff(HubRun run)
    {
        Assert.True(run.Host.RunUntil(() => run.Lines.Any(l => l.StartsWith("Yieldmesh: Call sent to Show MainMenu from ", StringComparison.Ordinal)), 30),
            "The splash did not hand over.");
        return run.Now;
    }

    /// <summary>
    /// Compares the format as the text that was sent, such as "OpenAd", and not as an AdFormats
    /// value.
    /// </summary>
    private static IEnumerable<AnalyticsEventRecord> Of(HubRun run, string name, string format)
        => run.Events(name).Where(e => (string?)e.Parameters["AdFormat"] == format);

    [Fact]
    public void Splash_reports_wait_in_the_buffer_and_go_out_ten_seconds_after_the_hand_off()
    {
        using var run = HubRun.Start(load: false);
        Preferences.SetInt("SDKsessionNumber", 1); // session 2: the launch app-open advert shows in the splash
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        // The hub needs a few steps to come up, but the banner has to be asked for before the
        // networks are ready.
        run.Host.Step(15);
        run.Hub.ShowBanner(Yieldmesh.Placeholders.GamePlay, "HUD", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false);
        double handOff = RunUntilHandOff(run);

        // A copy is needed because the push empties the list, and its counts are compared with
        // what went out.
        var buffered = run.Hub.bufferedReports.ToList();
        Assert.Contains(buffered, d => d.AdStatus == AdStatus.ShowAdRequested && d.AdFormat == AdFormats.Banner && d.PlaceholderName == Yieldmesh.Placeholders.GamePlay);
        Assert.Contains(buffered, d => d.AdStatus == AdStatus.ShowAdRequested && d.AdFormat == AdFormats.OpenAd && d.network == "Admob");
        Assert.Contains(buffered, d => d.AdStatus == AdStatus.AdPaid && d.AdFormat == AdFormats.OpenAd && d.AdmobData is not null);
        Assert.Empty(Of(run, "ShowAdRequested", "Banner"));
        Assert.Empty(Of(run, "AdPaid", "OpenAd"));

        // The awaited line carries the size of the copy, so a report added between the hand-off
        // and the push would change the number and make this wait fail.
        double pushed = run.RunUntilLogged("Buffer Data List Size is " + buffered.Count, timeout: 15);
        Assert.InRange(pushed - handOff, 9.95, 10.1);
        Assert.Empty(run.Hub.bufferedReports);

        // The banner asked for before the networks were up is asked for again once they are: two reports.
        var banners = Of(run, "ShowAdRequested", "Banner").ToList();
        Assert.Equal(buffered.Count(d => d.AdFormat == AdFormats.Banner), banners.Count);
        Assert.All(banners, b => Assert.Equal(("GamePlay", "HUD", "Max"), ((string)b["Placeholder"]!, (string)b["SubPlaceholder"]!, (string)b["AdPlatform"]!)));
        // The show request goes out with the sub-placeholder OpenAds, while the paid report below
        // carries OpenAd.
        var openShown = Assert.Single(Of(run, "ShowAdRequested", "OpenAd"));
        Assert.Equal("OpenAds", openShown["SubPlaceholder"]);
        // Buffered revenue is reported under the default placeholder, whatever it was buffered with.
        var paid = Assert.Single(Of(run, "AdPaid", "OpenAd"));
        Assert.Equal(("Default", "OpenAd"), ((string)paid["Placeholder"]!, (string)paid["SubPlaceholder"]!));
        var record = Assert.Single(run.Feed.Events(ServiceKeys.AppsFlyer, "af_ad_revenue"), e => (string?)e["p.ad_type"] == "OpenAd");
        Assert.Equal("NoNetworkDefined", record["monetizationNetwork"]);
        Assert.True(run.Logged("Yieldmesh: Buffer Entry Admob Done"));
        Assert.True(Preferences.GetFloat("userLevelLTV") > 0);
    }

    [Fact]
    public void Once_the_bridge_is_attributed_reports_go_out_at_once_instead_of_waiting()
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        // Without this wait the banner's report could still go to the buffer.
        Assert.True(run.Host.RunUntil(() => Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized, 5));
        Assert.True(run.Hub.isDirectReportingReady());
        run.Hub.ShowBanner(Yieldmesh.Placeholders.GamePlay, "", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false);
        // No step lies between the call and this check, so the report was sent within ShowBanner
        // itself.
        Assert.Single(Of(run, "ShowAdRequested", "Banner"));
        Assert.Empty(run.Hub.bufferedReports);
    }

    [Fact]
    public void A_report_buffered_after_the_push_gets_a_push_of_its_own()
    {
        // The attribution never arrives, so reports keep going to the buffer after the one push of the run.
        using var run = HubRun.Start(configure: s => s.AppsFlyer.Conversion = ConversionOutcome.Fail);
        RunUntilHandOff(run);
        // The run's first push finds nothing to send. It has to be over before the banner is asked
        // for, or it would take the late report along.
        run.RunUntilLogged("Buffer Data List Size is 0", timeout: 15);
        run.Hub.ShowBanner(Yieldmesh.Placeholders.GamePlay, "late", AdSize.Banner, AdPosition.Bottom, BannerPosition.BottomCenter, false);
        Assert.Single(run.Hub.bufferedReports);
        double start = run.Now;
        double pushed = run.RunUntilLogged("Buffer Data List Size is 1", timeout: 15);
        // The ten seconds count from the late report and not from the hand-off, which is more than
        // ten seconds back.
        Assert.InRange(pushed - start, 9.95, 10.1);
        Assert.Equal("late", Assert.Single(Of(run, "ShowAdRequested", "Banner"))["SubPlaceholder"]);
        Assert.Empty(run.Hub.bufferedReports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_buffered_paid_report_of_either_network_goes_to_attribution_and_analytics_under_the_default_placeholder(bool max)
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        Assert.True(run.Host.RunUntil(() => Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized, 5));
        var info = new MaxAdInfo("max-open", "APPOPEN", "AppLovin", "np", null, "cr", 0.004, "exact", 90);
        // AdValue counts in millionths, so 4000 is 0.004 USD, the same amount as in the Max info
        // above. Both cases can therefore expect the same stored total.
        var value = new AdValue(4000, "USD", AdValue.PrecisionType.Precise);
        // One of the last two arguments is null, and the one that is filled decides which network
        // the entry is reported for.
        run.Hub.setBufferDataObjs(max
            ? new AdData(AdStatus.AdPaid, AdFormats.OpenAd, Yieldmesh.Placeholders.Revive, "OpenAd", null, info)
            : new AdData(AdStatus.AdPaid, AdFormats.OpenAd, Yieldmesh.Placeholders.Revive, "OpenAd", value, null));
        // Pushes by hand, as the bridge is already up and the entry was put into the buffer
        // directly.
        run.Hub.pushBufferData();
        Assert.True(run.Logged(max ? "Yieldmesh: Buffer Entry Max Done" : "Yieldmesh: Buffer Entry Admob Done"));
        Assert.True(run.Logged("Yieldmesh: Buffer Ad Status: AdPaid, Ad Format: OpenAd, Placeholder: Revive"));
        var paid = Assert.Single(Of(run, "AdPaid", "OpenAd"));
        Assert.Equal(("Default", max ? "Max" : "Admob"), ((string)paid["Placeholder"]!, (string)paid["AdPlatform"]!));
        // Max reports carry the network's own format name APPOPEN, AdMob ones the hub's OpenAd.
        var record = Assert.Single(run.Feed.Events(ServiceKeys.AppsFlyer, "af_ad_revenue"), e => (string?)e["p.ad_type"] is "APPOPEN" or "OpenAd");
        Assert.Equal(max ? "ApplovinMax" : "GoogleAdMob", record["mediationNetwork"]);
        run.Host.Step();
        Assert.Equal(0.004f, Preferences.GetFloat("userLevelLTV"), 6);
    }

    /// <summary>
    /// A threshold is crossed when the old total is below it and the new one has reached it. In the
    /// third row 0.004 + 0.004 = 0.008 passes Top30 at about 0.007155, while Top50 and Top40 were
    /// reached before and Top20 is still ahead. In the fifth row 0.04 is already past Top10, so
    /// nothing is left to send.
    /// </summary>
    public static TheoryData<float, double, string[]> Crossings => new()
    {
        // stored LTV, one paid advert, the threshold events it sends (lowest first)
        { 0.002f, 0.001, ["AdLTV_OneDay_Top50Percent"] },
        { 0f, 0.05, ["AdLTV_OneDay_Top50Percent", "AdLTV_OneDay_Top40Percent", "AdLTV_OneDay_Top30Percent", "AdLTV_OneDay_Top20Percent", "AdLTV_OneDay_Top10Percent"] },
        { 0.004f, 0.004, ["AdLTV_OneDay_Top30Percent"] },
        { 0.0071549999993294477f, 0.00001, [] },  // already at the Top30 threshold: reached before, not crossed now
        { 0.04f, 0.01, [] },
        { 0f, 0.0001, [] },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_paid_advert_adds_to_the_stored_revenue_and_sends_each_threshold_it_crosses(float stored, double added, string[] expected)
    {
        using var run = HubRun.Start(load: false);
        // The total is stored before the scene loads, so the hub starts with it in place.
        Preferences.SetFloat("userLevelLTV", stored);
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame();
        run.Hub.updateUserLevelLTV(added, "Interestitial");
        // The call alone sends nothing; the events come with the step after it.
        Assert.Empty(LtvEvents(run));
        run.Host.Step();

        // The stored float is widened to double before the sum, so 0.002f enters as
        // 0.0020000000949949026. Event and log carry this double sum, while the preference holds
        // it cut back to float.
        double total = stored + added;
        var events = LtvEvents(run);
        // Compares the order as well, so the events have to come lowest threshold first.
        Assert.Equal(expected, events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal((total, "Interestitial"), ((double)e["value"]!, (string)e["Format"]!)));
        Assert.Equal((float)total, Preferences.GetFloat("userLevelLTV"));
        string prev = ((double)stored).ToString(CultureInfo.InvariantCulture);
        Assert.True(run.Logged($"Yieldmesh: *** {prev} : {added.ToString(CultureInfo.InvariantCulture)} : {total.ToString(CultureInfo.InvariantCulture)}"));
        foreach (var name in expected) Assert.True(run.Logged($"Yieldmesh: LTV Logged: {total.ToString(CultureInfo.InvariantCulture)}: With Event: : {name}"));
    }

    private static List<AnalyticsEventRecord> LtvEvents(HubRun run)
        => run.Feed.AnalyticsEvents.Where(e => e.Name.StartsWith("AdLTV_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Revenue_grows_across_runs_and_a_threshold_is_sent_once_per_install()
    {
        // The three runs share this folder and so their preferences; the random name keeps it
        // apart from other tests.
        string data = Path.Combine(Path.GetTempPath(), "yieldmesh-ltv-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int runNo = 0; runNo < 2; runNo++)
            {
                using var run = HubRun.Start(ServiceProfiles.Offline, dataDir: data);
                run.RunUntilGame(5);
                // Each offline run adds 0.0015, which makes 0.003 after two. That is past Top50
                // and still short of Top40.
                run.Hub.updateUserLevelLTV(0.0015, "RewardedVideo");
                run.Host.Step();
                run.Host.Runtime.Application.Quit();
            }
            using var last = HubRun.Start(dataDir: data);
            last.RunUntilGame();
            Assert.Equal(0.003f, Preferences.GetFloat("userLevelLTV"), 6);
            // The second offline run crossed Top50 while analytics could not be used: the event is lost, not retried.
            last.Hub.updateUserLevelLTV(0.0015, "RewardedVideo");
            last.Host.Step();
            // The total goes from 0.003 to 0.0045 and crosses Top40 alone. Top50 lies below the
            // old total, so it is not sent again.
            Assert.Equal(["AdLTV_OneDay_Top40Percent"], LtvEvents(last).Select(e => e.Name));
        }
        finally
        {
            // The last run is disposed when the try block is left, so the folder goes only after
            // that run has ended.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Without_usable_analytics_a_crossed_threshold_is_only_logged()
    {
        using var run = HubRun.Start(ServiceProfiles.Offline);
        run.RunUntilGame(5);
        run.Hub.updateUserLevelLTV(0.003, "OpenAd");
        run.Host.Step();
        // A total of 0.003 crosses Top50 alone, which is why the line comes exactly once.
        Assert.Equal(1, run.Count("Yieldmesh: Firebase not Working."));
        Assert.Empty(LtvEvents(run));
        Assert.Equal(0.003f, Preferences.GetFloat("userLevelLTV"));
    }

    [Fact]
    public void Two_paid_adverts_in_one_frame_are_both_counted()
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        run.Hub.updateUserLevelLTV(0.001, "Banner");
        // No step separates the two calls, so the second amount has to be added to the first and
        // must not replace it.
        run.Hub.updateUserLevelLTV(0.002, "Interestitial");
        run.Host.Step();
        Assert.Equal(0.003f, Preferences.GetFloat("userLevelLTV"), 6);
        // Neither amount reaches Top50 by itself, only their sum of 0.003 does. The event carries
        // the format of the advert that completed it.
        Assert.Equal("Interestitial", Assert.Single(LtvEvents(run))["Format"]);
    }
}
