/*
 * Checks that HubEditorSettings.Apply writes the keys of a JSON text onto the hub's fields of the
 * same names and warns about those it cannot take, and that the documented example files load
 * without complaint. The direct tests add a hub to a scene object under a HeadlessHost, apply a
 * text and read the fields back by reflection. One test starts a whole HubRun with a temporary
 * data folder to see that folder's file laid over the content file. The content and example files
 * are looked for from AppContext.BaseDirectory, so they have to be reachable from the test's
 * output folder.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The hub's build switches: the content file, and the data folder's file over it key by key.</summary>
public sealed class HubEditorSettingsTests
{
    private static string ContentFile => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", HubEditorSettings.FileName));

    [Fact]
    public void The_content_file_holds_every_switch_with_the_hubs_own_defaults()
    {
        using var host = new HeadlessHost();
        var hub = new SceneObject("Hub").AddComponent<Yieldmesh>();
        // Taken before Apply, as the comparison needs the hub's own defaults. It also proves that
        // each name in Keys is a public field, because GetField would otherwise give null and the
        // call on it would throw.
        var before = HubEditorSettings.Keys.ToDictionary(k => k, k => typeof(Yieldmesh).GetField(k)!.GetValue(hub));
        // The builder's unit ids are the content file's too.
        before[nameof(Yieldmesh.AdmobInterID)] = HubBuilder.Units.AdmobInter;
        before[nameof(Yieldmesh.MaxRewardedVideoUnitID)] = HubBuilder.Units.MaxRewarded;
        var warnings = new List<string>();
        HubEditorSettings.Apply(hub, ContentFile, "content/yieldmesh.json", warnings);
        Assert.Empty(warnings);
        foreach (var key in new[] { "EnableLogs", "EnableByteBrew", "EnableAppsflyer", "isChildDirected", "UserReviewLevelNo", "MaxBannerPosition", "AdmobInterID", "MaxRewardedVideoUnitID" })
            Assert.Equal(before[key], typeof(Yieldmesh).GetField(key)!.GetValue(hub));
        // A key missing from a text brings no warning, so the empty list above cannot show that
        // the file is complete; the quoted names are searched for in the text itself.
        Assert.All(HubEditorSettings.Keys, k => Assert.Contains("\"" + k + "\"", ContentFile));
    }

    /// <summary>
    /// Enum values are matched whatever their case, but key names are not: bottomcenter is taken,
    /// EnableBytebrew is unknown. Comments and a trailing comma are accepted. A refused value
    /// leaves the default, such as 3 for a review level of 0.
    /// </summary>
    public static TheoryData<string, string, object?, string?> Overrides => new()
    {
        // file text, key looked at, its value afterwards, the warning's reason (null: none)
        { """{ "EnableByteBrew": true }""", "EnableByteBrew", true, null },
        { """{ "MaxBannerPosition": "bottomcenter" }""", "MaxBannerPosition", BannerPosition.BottomCenter, null },
        { """{ "UserReviewLevelNo": 5, /* a comment */ }""", "UserReviewLevelNo", 5, null },
        { """{ "isChildDirected": "yes" }""", "isChildDirected", false, "key \"isChildDirected\" is not true or false; it keeps false" },
        { """{ "UserReviewLevelNo": 0 }""", "UserReviewLevelNo", 3, "key \"UserReviewLevelNo\" is 0, not a level from 1 on" },
        { """{ "AdmobBannerPosition": "Middle" }""", "AdmobBannerPosition", AdPosition.Top, "is not one of Top, Bottom" },
        { """{ "AdmobInterID": 5 }""", "AdmobInterID", "", "key \"AdmobInterID\" is not a text" },
        { """{ "EnableBytebrew": true }""", "EnableByteBrew", false, "key \"EnableBytebrew\" is unknown" },
        { """{ "EnableByteBrew": tru }""", "EnableByteBrew", false, "the file is not JSON" },
        { """[ "EnableByteBrew" ]""", "EnableByteBrew", false, "the file is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Each_good_key_is_taken_and_each_bad_one_is_one_warning_naming_the_file_and_the_key(string text, string key, object? value, string? reason)
    {
        using var host = new HeadlessHost();
        var hub = new SceneObject("Hub").AddComponent<Yieldmesh>();
        var warnings = new List<string>();
        // The text is passed in directly, and the path is the name that warnings start with.
        HubEditorSettings.Apply(hub, text, "/data/yieldmesh.json", warnings);
        Assert.Equal(value, typeof(Yieldmesh).GetField(key)!.GetValue(hub));
        if (reason is null) Assert.Empty(warnings);
        else Assert.StartsWith("/data/yieldmesh.json: ", Assert.Single(warnings));
        if (reason is not null) Assert.Contains(reason, warnings[0]);
    }

    [Fact]
    public void The_data_folders_file_overrides_the_content_file_key_by_key_and_a_bad_key_keeps_the_rest()
    {
        // The random name keeps test runs at the same time out of each other's folder.
        string data = Path.Combine(Path.GetTempPath(), "yieldmesh-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Two good keys and one bad one: the number 1 is not accepted as true.
        File.WriteAllText(Path.Combine(data, HubEditorSettings.FileName), """{ "EnableByteBrew": true, "UserReviewLevelNo": 4, "isChildDirected": 1 }""");
        try
        {
            // Offline: no fetch, so the build's review level stays the start value.
            using var run = HubRun.Start(ServiceProfiles.Offline, dataDir: data);
            run.Host.RunFor(2);
            Assert.True(run.Hub.EnableByteBrew);
            Assert.False(run.Hub.isChildDirected);
            // The data folder's file does not mention this key, so its value has to survive from
            // beneath that file.
            Assert.True(run.Hub.EnableAppsflyer);
            Assert.Equal(4, run.Hub.UserReviewLevelNo);
            var warning = Assert.Single(run.Host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("yieldmesh.json", StringComparison.Ordinal));
            // The full path shows that the warning names the data folder's file and not the
            // content file of the same name.
            Assert.Contains(Path.Combine(data, "yieldmesh.json") + ": key \"isChildDirected\" is not true or false", warning.Message);
        }
        finally
        {
            // The run is declared inside the try block, so it is disposed before its folder is
            // deleted here.
            Directory.Delete(data, true);
        }
    }
}

/// <summary>The documented all-features example: a services file without a fault whose remote settings switch every feature on.</summary>
public sealed class AllFeaturesExampleTests
{
    [Fact]
    public void The_example_reads_without_a_fault_and_its_remote_settings_turn_every_feature_on()
    {
        // Climbs from the output folder until a parent holds docs/examples; past the drive's root
        // dir becomes null and the assertion stops the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "docs", "examples"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string examples = Path.Combine(dir!.FullName, "docs", "examples");
        var problems = new List<string>();
        var s = ServiceSettingsLoader.Parse(File.ReadAllText(Path.Combine(examples, "services-all-features.json")), "example", null, problems);
        Assert.Empty(problems);
        var warnings = new List<string>();
        var root = AdsConfigParser.Parse(s.Firebase.RemoteValues["AdsConfig"]?.ToString(), "example", warnings, out string? problem);
        Assert.True(root is not null, problem);
        // An empty list means that no member was damaged and replaced by a default; missing ones
        // are left to the Gaps check that follows.
        Assert.Empty(warnings);
        Assert.Null(AdsConfigParser.Gaps(root!));
        var c = root!.Configs!.Config!;
        Assert.True(c.EnableNativeAds && c.SDKEnableInAppReview && c.SDKEnableNoInternetCheck && c.EnableQualityAdjuster
            && c.LogAFExtraEvents && c.RevenueSamplingEnabled && c.SendRevDataToBB);

        using var host = new HeadlessHost();
        var hub = new SceneObject("Hub").AddComponent<Yieldmesh>();
        // The list is used again, which works because it was found empty above, so whatever it
        // holds now comes from the hub's settings file.
        HubEditorSettings.Apply(hub, File.ReadAllText(Path.Combine(examples, "yieldmesh-all-features.json")), "example", warnings);
        Assert.Empty(warnings);
        Assert.True(hub.EnableByteBrew && hub.EnableAppsflyer);
    }
}
