/*
 * Checks what the AppsFlyer bridge sends and logs, from its start to the reports for revenue,
 * advert views and completed levels. Most tests go through Attributed, which brings a run to the
 * point where the install attribution has succeeded, and then call the bridge's static report
 * methods through Track with fixed advert data. The outcome is read from the recorded service
 * calls by way of Af and from the log lines. Others drive the bridge through the hub or
 * FirebaseManager, or hold it back before its start to see reports refused. Sampling decides
 * whether an impression becomes a full revenue record or a plain event.
 */
using System.Globalization;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The attribution bridge: its start after the hand-off, the install attribution, revenue per impression with sampling, levels.</summary>
public class AppsFlyerBridgeTests
{
    /// <summary>
    /// The value has 21 characters. The masking test expects the first two followed by 19
    /// asterisks.
    /// </summary>
    private const string DevKey = "af-dev-key-0123456789";

    /// <summary>
    /// The two networks describe the same kind of event differently. MAX gives revenue in whole
    /// currency units (0.0123) along with its network, unit and format, while AdMob gives
    /// millionths (12345 is 0.012345 USD) with no network or unit.
    /// </summary>
    private static readonly MaxAdInfo MaxInfo = new("max-unit-7", "REWARDED", "AppLovin", "np", null, "cr", 0.0123, "exact", 120);
    private static readonly AdValue AdmobValue = new(12345, "USD", AdValue.PrecisionType.Precise);

    /// <summary>
    /// Returns a run whose bridge is ready to report; the caller disposes it. The wait depends on a
    /// successful conversion answer, so a configuration that makes the conversion fail would end in
    /// the assertion here.
    /// </summary>
    private static HubRun Attributed(Action<Yieldmesh>? setUp = null, Action<ServiceSettings>? configure = null)
    {
        var run = HubRun.Start(configure: configure, setUp: setUp);
        run.RunUntilGame();
        Assert.True(run.Host.RunUntil(() => Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized, 5), "No install attribution.");
        return run;
    }

    /// <summary>
    /// Calls the report methods directly, with no advert on screen. The format is therefore
    /// whatever the caller passes, and it need not agree with the REWARDED text held in MaxInfo.
    /// </summary>
    private static void Track(bool max, AdFormats format)
    {
        if (max) Yieldmesh_AppsFlyer.trackMaxRevenue(MaxInfo, format);
        else Yieldmesh_AppsFlyer.trackAdmobRevenue(AdmobValue, format);
    }

    /// <summary>
    /// Copies the matching records at the time of the call, so a caller has to ask again after a
    /// new report.
    /// </summary>
    private static List<AnalyticsEventRecord> Af(HubRun run, string name) => run.Feed.Events(ServiceKeys.AppsFlyer, name).ToList();

    [Fact]
    public void The_bridge_starts_after_the_hand_off_with_the_key_masked_and_hears_the_server_and_the_token()
    {
        using var run = Attributed(setUp: hub => hub.AppsFlyerID = DevKey);
        var bridge = Yieldmesh_AppsFlyer.Instance;
        Assert.True(bridge.ObjAddedToScene && bridge.AppsFlyerInit_Sent);
        Assert.True(run.Logged("Yieldmesh: AppsFlyer Enabled"));
        var init = Assert.Single(run.Feed.Named(ServiceKeys.AppsFlyer, "InitSDK"));
        Assert.Equal("af" + new string('*', DevKey.Length - 2), init["devKey"]);
        Assert.Single(run.Feed.Named(ServiceKeys.AppsFlyer, "StartSDK"));
        Assert.True(run.Logged("Yieldmesh: onConversionDataSuccess - Organic Install"));
        // The server's answer and the uninstall token arrive later than the attribution that
        // Attributed waited for, so both get their own wait.
        Assert.True(run.Host.RunUntil(() => run.Logged("Yieldmesh: AppsFlyerOnRequestResponse status code 200"), 3));
        Assert.True(run.Host.RunUntil(() => run.Feed.Named(ServiceKeys.AppsFlyer, "UpdateServerUninstallToken").Any(), 3));
        // The key reaches the SDK and nothing else: no log line, no recorded call carries it.
        Assert.DoesNotContain(run.Lines, l => l.Contains(DevKey, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Feed.Records, r => r.Parameters.Values.Any(v => v is string s && s.Contains(DevKey, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ConversionOutcome.Organic, "Yieldmesh: onConversionDataSuccess - Organic Install", true)]
    [InlineData(ConversionOutcome.NonOrganic, "Yieldmesh: onConversionDataSuccess - Non-organic Install from test_network, campaign: test_campaign", true)]
    [InlineData(ConversionOutcome.Fail, "Yieldmesh: AF Conversion Data Failed with Eroor conversion data request failed", false)]
    public void The_install_attribution_is_logged_and_only_a_success_marks_the_bridge_attributed(ConversionOutcome outcome, string line, bool attributed)
    {
        using var run = HubRun.Start(configure: s => s.AppsFlyer.Conversion = outcome);
        run.RunUntilGame();
        // Waits for the log line and not for the attributed flag, because after a failed
        // conversion the flag stays false and the wait would run out.
        Assert.True(run.Host.RunUntil(() => run.Logged(line), 5));
        Assert.Equal(attributed, Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized);
        Assert.Equal(attributed, run.Hub.isDirectReportingReady());
        // One answer per run: a success and a failure callback together, or either of them twice,
        // would break this.
        Assert.Single(run.Feed.Named(ServiceKeys.AppsFlyer, "AFLog"), r => (string?)r["method"] is "onConversionDataSuccess" or "onConversionDataFail");
    }

    [Fact]
    public void A_conversion_payload_that_is_not_an_object_still_marks_the_bridge_attributed()
    {
        // The run's own answer is made to fail so that it cannot set the flag. If the flag is set
        // in the end, it comes from the payloads handed in below.
        using var run = HubRun.Start(configure: s => s.AppsFlyer.Conversion = ConversionOutcome.Fail);
        run.RunUntilGame();
        Yieldmesh_AppsFlyer.Instance.onConversionDataSuccess("not json {");
        Yieldmesh_AppsFlyer.Instance.onConversionDataSuccess("[1]");
        Assert.True(Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized);
        // The organic and non-organic lines both begin with this prefix, so neither kind of
        // install may be claimed for a payload that could not be read as an object.
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("Yieldmesh: onConversionDataSuccess - ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected AdMob revenue is written as a float division widened to double because the
    /// comparison is exact: 12345 / 1000000f is the float nearest to 0.012345, and once widened it
    /// differs slightly from the double literal. The log still prints the short form, 0.012345.
    /// </summary>
    [Theory]
    [InlineData(true, AdFormats.RewardedVideo, "AppLovin", "ApplovinMax", 0.0123, "max-unit-7", "REWARDED",
        "MMP Log Successful for Max Data Logged with EventName af_ad_revenue and Format RewardedVideo and Revenue 0.0123")]
    [InlineData(false, AdFormats.Interestitial, "NoNetworkDefined", "GoogleAdMob", (double)(12345 / 1000000f), null, "Interestitial",
        "MMP Log Successful for Admob Data Logged with EventName af_ad_revenue and Format Interestitial and Revenue 0.012345")]
    public void Each_network_s_impression_becomes_an_ad_revenue_record(bool max, AdFormats format, string monetization, string mediation,
        double revenue, string? unit, string adType, string line)
    {
        using var run = Attributed();
        Track(max, format);
        var record = Assert.Single(Af(run, "af_ad_revenue"));
        Assert.Equal((monetization, mediation, "USD", revenue), ((string)record["monetizationNetwork"]!, (string)record["mediationNetwork"]!, (string)record["currency"]!, (double)record["revenue"]!));
        // MAX supplies its unit with the impression. The AdMob row expects null, as its value
        // carries no unit.
        Assert.Equal(unit, record["p.ad_unit"]);
        // For MAX the type is the network's own text (REWARDED), for AdMob it is the name of the
        // format passed in.
        Assert.Equal(adType, record["p.ad_type"]);
        Assert.True(run.Logged("Yieldmesh: " + line));
        Assert.True(run.Logged(max ? "Yieldmesh: AppsFlyer Sampled Data for Max is Disabled." : "Yieldmesh: AppsFlyer Sampled Data for Admob is Disabled."));
        Assert.Empty(Af(run, "ad_revenue"));
    }

    /// <summary>
    /// Checks every impression against its own logged draw, so the result doesn't depend on luck.
    /// Rates 0 and 1 are the ends, where practically nothing and practically everything is kept.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 0.25f)]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    [InlineData(false, 0.25f)]
    [InlineData(false, 1f)]
    public void With_sampling_on_a_draw_up_to_the_rate_keeps_the_record_and_the_rest_become_plain_revenue_events(bool max, float rate)
    {
        using var run = Attributed();
        run.Hub.RevenueSamplingEnabled = true;
        run.Hub.setRevenueSamplingRate(rate);
        const int impressions = 200;
        int kept = 0;
        for (int i = 0; i < impressions; i++)
        {
            // Whether an impression was kept is seen from the growth of the record count across
            // one call.
            int before = Af(run, "af_ad_revenue").Count;
            Track(max, AdFormats.RewardedVideo);
            bool wasKept = Af(run, "af_ad_revenue").Count > before;
            // The newest roll line belongs to the impression just tracked, and its draw is the
            // text after the last space.
            string roll = run.Lines.Last(l => l.StartsWith("Yieldmesh: 🎲 Roll for RewardedVideo: ", StringComparison.Ordinal));
            float drawn = float.Parse(roll[(roll.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            // Draws within 0.005 of the rate are not judged, which leaves room for rounding in the
            // logged number. At 0.25, a draw of 0.24 must be kept and 0.26 must not, while 0.252
            // may go either way.
            if (drawn < rate - 0.005f) Assert.True(wasKept, roll);
            if (drawn > rate + 0.005f) Assert.False(wasKept, roll);
            if (wasKept) kept++;
        }
        // Kept and plain events together must make up the 200 impressions, so none is lost or sent
        // both ways.
        Assert.Equal(impressions, Af(run, "af_ad_revenue").Count + Af(run, "ad_revenue").Count);
        // At a rate of 0.25 about 50 of 200 are expected, with a standard deviation near 6.1, so
        // these bounds lie a little over three deviations out.
        if (rate == 0.25f) Assert.InRange(kept, 30, 70);
        var plain = Af(run, "ad_revenue");
        Assert.All(plain, e => Assert.Equal((max ? "AppLovin" : "AdMob", "RewardedVideo", "USD"), ((string)e["ad_network"]!, (string)e["ad_format"]!, (string)e["af_currency"]!)));
        // The plain event carries its revenue as text with ten decimals: 0.0123000000 for MAX and
        // 0.0123450000 for AdMob.
        Assert.All(plain, e => Assert.Equal((max ? 0.0123 : 0.012345).ToString("F10", CultureInfo.InvariantCulture), e["af_revenue"]));
        Assert.Equal(impressions, run.Count(max ? "Yieldmesh: AppsFlyer Sampled Data for Max is Enabled." : "Yieldmesh: AppsFlyer Sampled Data for Admob is Enabled."));
    }

    /// <summary>
    /// The view event is separate from the revenue record. Banners and medium rectangles send none
    /// even with the extra events on, and a MAX rewarded video sends none with them off.
    /// </summary>
    [Theory]
    [InlineData(true, AdFormats.Banner, true, false, 0)]
    [InlineData(true, AdFormats.MedRect, true, false, 0)]
    [InlineData(true, AdFormats.RewardedVideo, true, false, 1)]
    [InlineData(true, AdFormats.RewardedVideo, false, false, 0)]
    [InlineData(true, AdFormats.RewardedVideo, true, true, 0)]   // a sampled-out MAX impression stops at its plain event
    [InlineData(false, AdFormats.Interestitial, true, true, 1)]  // a sampled-out AdMob one still counts as a view
    [InlineData(false, AdFormats.OpenAd, true, false, 1)]
    [InlineData(false, AdFormats.NativeAds, true, false, 1)]
    [InlineData(false, AdFormats.Banner, true, false, 0)]
    public void Full_screen_and_native_impressions_also_send_an_ad_view_when_the_extra_events_are_on(bool max, AdFormats format, bool extra, bool sampledOut, int views)
    {
        using var run = Attributed();
        run.Hub.LogAFExtraEvents = extra;
        run.Hub.RevenueSamplingEnabled = sampledOut;
        // A rate of 0 matters when sampling is on, and then it pushes the impression to the plain
        // event. In the other rows sampling is off and the rate has no effect.
        run.Hub.setRevenueSamplingRate(0f);
        Track(max, format);
        var sent = Af(run, "af_ad_view");
        Assert.Equal(views, sent.Count);
        Assert.All(sent, e => Assert.Equal(format.ToString(), e["ad_type"]));
        // This line is expected in every AdMob row, including the banner that sends no view.
        if (!max) Assert.True(run.Logged("Yieldmesh: MMP Revenue Log Successful for Admob Impression Data"));
    }

    [Fact]
    public void A_real_interstitial_on_max_reaches_attribution_with_its_network_and_unit()
    {
        using var run = Attributed();
        run.RunUntilAdsReady();
        // Moves the last advert two minutes back so that the interval between adverts does not
        // refuse this one.
        run.Hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.True(run.Hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        run.RunUntilLogged("InterHandleAdClosed event received");
        var paid = run.Feed.Revenue.Single(r => r.Format == AdFormat.Interstitial);
        // Selecting by unit leaves out records that other adverts may have sent during the same
        // run. The values are then compared with what the network itself recorded as paid.
        var record = Assert.Single(Af(run, "af_ad_revenue"), e => (string?)e["p.ad_unit"] == run.Hub.MaxInterestitialUnitID);
        Assert.Equal((paid.NetworkName, "ApplovinMax", paid.Value), ((string)record["monetizationNetwork"]!, (string)record["mediationNetwork"]!, (double)record["revenue"]!));
        Assert.Equal("INTER", record["p.ad_type"]);
    }

    /// <summary>
    /// The event name is built from the level type and number, as in af_level_achieved_Boss_3. A
    /// null expectation means that no event with that prefix may be sent at all, whatever its
    /// ending.
    /// </summary>
    [Theory]
    [InlineData(LevelStatus.LevelComplete, LevelType.Boss, 3, true, "af_level_achieved_Boss_3")]
    [InlineData(LevelStatus.LevelComplete, LevelType.Classic, 12, true, "af_level_achieved_Classic_12")]
    [InlineData(LevelStatus.LevelFailed, LevelType.Boss, 3, true, null)]
    [InlineData(LevelStatus.LevelStart, LevelType.Classic, 1, true, null)]
    [InlineData(LevelStatus.LevelComplete, LevelType.Boss, 3, false, null)]
    public void Only_a_completed_level_with_the_extra_events_on_sends_the_level_achieved_event(LevelStatus status, LevelType type, int number, bool extra, string? expected)
    {
        using var run = Attributed();
        run.Hub.LogAFExtraEvents = extra;
        // The report goes in through FirebaseManager, so this also covers the forwarding from
        // there to the bridge.
        FirebaseManager.Instance.logLevelProgression(status, type, number, LevelFailReason.NotApplicable);
        var sent = run.Feed.AnalyticsEvents.Where(e => e.Service == ServiceKeys.AppsFlyer && e.Name.StartsWith("af_level_achieved_", StringComparison.Ordinal)).ToList();
        if (expected is null)
        {
            Assert.Empty(sent);
            return;
        }
        var e = Assert.Single(sent);
        Assert.Equal(expected, e.Name);
        Assert.Equal(type.ToString(), e["Mode"]);
        Assert.True(run.Logged($"Yieldmesh: AF Level Achieve Event Sent with Value {type}_{number}"));
    }

    /// <summary>
    /// Two different states lead to the same refusal: a bridge that is enabled but not yet started,
    /// and one that is switched off although the game has been reached.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reports_before_the_start_or_with_the_bridge_off_are_refused(bool enabled)
    {
        using var run = HubRun.Start(setUp: hub => hub.EnableAppsflyer = enabled);
        if (enabled)
        {
            run.Host.Step(3); // still in the splash: the bridge's object is asleep
            Assert.False(Yieldmesh_AppsFlyer.Instance.ObjAddedToScene);
        }
        else
        {
            run.RunUntilGame();
            Assert.True(run.Logged("Yieldmesh: AppsFlyer is Disabled from Yieldmesh Prefab. If you intend to use it you must ENABLE it."));
            Assert.False(run.Hub.isDirectReportingReady());
        }
        Track(true, AdFormats.Interestitial);
        Track(false, AdFormats.Interestitial);
        Yieldmesh_AppsFlyer.logAppsFlyerLevelAchieved(LevelStatus.LevelComplete, LevelType.Classic, 1);
        // Three refusals, one for each call above: the MAX impression, the AdMob impression and
        // the level.
        Assert.Equal(3, run.Count("Yieldmesh: Either AppsFlyer SDK is not Inited or AppsFlyer Yieldmesh Obj is Not Placed in Scene"));
        Assert.DoesNotContain(run.Feed.AnalyticsEvents, e => e.Service == ServiceKeys.AppsFlyer);
    }
}
