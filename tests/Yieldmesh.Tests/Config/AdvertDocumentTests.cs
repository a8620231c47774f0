/*
 * Checks how the advert document's JSON becomes records, placeholder lookups and network flags,
 * and what is logged when the text is damaged. AdsConfigParser.Parse turns a text into a Root, or
 * gives null and a problem; PlaceholderReader.setRemoteJson takes a text into the shared reader,
 * whose root, source and flags are then read. Variants are made by editing the game's own document
 * with Docs.Edit, so a test differs from it only in what it changes. Because the reader is reached
 * through a static Instance, each test that uses it gives it a text before relying on its
 * contents.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The advert document: parsing, lookups by placeholder and the network flags, on the game's own document.</summary>
public sealed class AdvertDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so every case gets its own host, whose
    /// LogCapture the log checks read, and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Looked up on each use and not stored, so the tests work on whatever Instance currently is.
    /// </summary>
    private PlaceholderReader Reader => PlaceholderReader.Instance;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parses the text once just to stop with the parser's reason if it is refused. Without that,
    /// setRemoteJson would turn to the local document on a bad text, and the test would go on
    /// against the wrong data.
    /// </summary>
    private PlaceholderReader Read(string json)
    {
        var root = AdsConfigParser.Parse(json, out string? problem);
        Assert.True(root is not null, problem);
        Reader.setRemoteJson(json);
        return Reader;
    }

    [Fact]
    public void The_games_document_has_every_placeholder_and_record_and_is_set_up_for_this_game()
    {
        var root = AdsConfigParser.Parse(HubRun.RealAdsConfig, out string? problem);
        Assert.True(root is not null, problem);
        // Null means that no gap was found; this is a separate check because a document with
        // placeholders missing can still be parsed.
        Assert.Null(AdsConfigParser.Gaps(root!));
        var r = Read(HubRun.RealAdsConfig);
        foreach (var slot in new[] { Yieldmesh.Placeholders.LevelComplete, Yieldmesh.Placeholders.Revive })
            Assert.Equal((true, 1, 1), (r.getPlceHolderObj(slot)!.Inter!.Enabled, r.getPlceHolderObj(slot)!.Inter!.Network, r.getPlceHolderObj(slot)!.Inter!.StartFromSession));
        foreach (var slot in new[] { Yieldmesh.Placeholders.Reward, Yieldmesh.Placeholders.Selection })
            Assert.True(r.getPlceHolderObj(slot)!.RV!.Enabled);
        Assert.False(r.getPlceHolderObj(Yieldmesh.Placeholders.Shop)!.Inter!.Enabled);
        var open = r.getPlceHolderObj("OpenAds")!.OpenAd!;
        Assert.Equal((true, true, 2, 2), (open.ShowOnLaunch, open.ShowOnResume, open.LaunchOpenAdSessionNumber, open.ResumeOpenAdSessionNumber));
        Assert.True(r.getPlceHolderObj("BannerAds")!.SimpleBanner!.Enabled);
        // Network 2 is AdMob, so the game's rewarded interstitials do not come from MAX as its
        // level interstitials do.
        Assert.Equal(2, r.getPlceHolderObj("RVInters")!.RVInter!.Network);
        Assert.True(r.getPlceHolderObj("Configs")!.Config!.ShowAdmobOnMaxFailOver);
        // Both networks: MAX serves, AdMob stands by for the fail-over.
        Assert.True(r.isMaxEnabled && r.isAdmobEnabled && r.areInterMax && r.areInterAdmob && r.areRewardedMax && r.areRewardedAdmob);
    }

    [Fact]
    public void The_banner_lookup_names_share_one_placeholder_and_slot_names_are_no_format_wide_names()
    {
        var r = Read(HubRun.RealAdsConfig);
        var banners = r.getPlceHolderObj("BannerAds");
        Assert.NotNull(banners);
        Assert.Same(banners, r.getPlceHolderObj("Mrect"));
        Assert.Same(banners, r.getPlceHolderObj("DoubleBanners"));
        // The lookup by name gives null for Default, whereas the lookup by enum value below
        // answers a slot it cannot match with the Default record.
        Assert.Null(r.getPlceHolderObj("Default"));
        Assert.Same(r.root!.Default, r.getPlceHolderObj((Yieldmesh.Placeholders)99));
    }

    [Fact]
    public void A_missing_slot_falls_back_to_Default_with_one_line()
    {
        var r = Read(Docs.Edit(d => d.Remove("Revive")));
        // The same object is expected, not an equal copy, so a missing slot shares its records
        // with Default.
        Assert.Same(r.root!.Default, r.getPlceHolderObj(Yieldmesh.Placeholders.Revive));
        Assert.Contains(host.LogCapture.Entries, e => e.Message.StartsWith("Yieldmesh: There is an issue with yout Ads JSON", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, bool> FlagCases => new()
    {
        // Only an RVInter record on MAX: MAX is not started for it.
        { "only-rvinter-on-max", "isMaxEnabled", false },
        // MAX interstitial with the fail-over in the slot's own settings record: AdMob interstitials load too.
        { "slot-failover", "areInterAdmob", true },
        // The same switch only in Configs lets the hub fall over but loads no AdMob interstitials.
        { "configs-failover-only", "areInterAdmob", false },
        // A disabled rewarded record gives no rewarded flag, whatever its network.
        { "disabled-rv", "areRewardedMax", false },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Network_flags_follow_the_records(string variant, string flag, bool expected)
    {
        // Every record is first set to network 0, disabled and without fail-over, so the flag
        // under test can only come from what the variant then writes. Enabled stays false in all
        // variants: slot-failover still expects the AdMob interstitial flag, while disabled-rv
        // expects no rewarded one.
        string json = Docs.Edit(doc =>
        {
            foreach (var (name, p) in doc)
                foreach (var rec in new[] { "Inter", "RV", "SimpleBanner", "MedRect", "DoubleBanners", "OpenAd", "RVInter", "Config" })
                {
                    p![rec]!["Network"] = 0;
                    p[rec]!["Enabled"] = false;
                    p[rec]!["ShowAdmobOnMaxFailOver"] = false;
                }
            switch (variant)
            {
                case "only-rvinter-on-max": doc.Record("RVInters", "RVInter")["Network"] = 1; break;
                case "slot-failover":
                    doc.Record("LevelComplete", "Inter")["Network"] = 1;
                    doc.Record("LevelComplete", "Config")["ShowAdmobOnMaxFailOver"] = true;
                    break;
                case "configs-failover-only":
                    doc.Record("LevelComplete", "Inter")["Network"] = 1;
                    doc.Settings()["ShowAdmobOnMaxFailOver"] = true;
                    break;
                case "disabled-rv": doc.Record("Reward", "RV")["Network"] = 1; break;
            }
        });
        var r = Read(json);
        // An unknown flag name throws, so a mistyped row fails and cannot pass as an expected
        // false.
        bool actual = flag switch
        {
            "isMaxEnabled" => r.isMaxEnabled,
            "areInterAdmob" => r.areInterAdmob,
            "areRewardedMax" => r.areRewardedMax,
            _ => throw new ArgumentOutOfRangeException(nameof(flag)),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Members_absent_keep_their_defaults_and_unknown_members_are_ignored()
    {
        var root = AdsConfigParser.Parse("{\"Configs\":{\"Config\":{\"SDK_adTimerInter\":12,\"SomethingNew\":[1,2]}}}", out _)!;
        var c = root.Configs!.Config!;
        // Only this value is in the text, and it replaces the default of 30; the 7, true and 0.6
        // below are what a record holds when its members are absent.
        Assert.Equal(12, c.SDK_adTimerInter);
        Assert.Equal(7, c.SDKmaxWaitToShowOpenAd);
        Assert.True(c.ResetAdTimerOnRV);
        Assert.Equal(0.6f, c.RevenueSamplingRate);
        // A placeholder that is absent altogether stays null and does not become a record of
        // defaults, so code that reads the root has to allow for it.
        Assert.Null(root.Revive);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void A_remote_text_shorter_than_50_characters_is_never_parsed(int length, bool tried)
    {
        // Loads a good document first, so there is a root that the refused text must leave in
        // place.
        Read(HubRun.RealAdsConfig);
        var before = Reader.root;
        // Blanks are not JSON, so the text fails whenever it is parsed, and the log line tells
        // which way it went: 49 characters stop at the length check, 50 reach the parser and then
        // the local document.
        Reader.setRemoteJson(new string(' ', length));
        Assert.Equal(!tried, host.LogCapture.Entries.Any(e => e.Message == "Yieldmesh: Failed to Read Placeholder Json from Remote"));
        Assert.Equal(tried, host.LogCapture.Entries.Any(e => e.Message == "Yieldmesh: Unable to Read Remote Json for Placeholders. Trying Local Now."));
        if (!tried) Assert.Same(before, Reader.root);
    }

    /// <summary>
    /// The array row is valid JSON of the wrong kind, so being well formed is not enough: the top
    /// level has to be an object.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "truncated", HubRun.RealAdsConfig[..(HubRun.RealAdsConfig.Length / 2)] },
        { "not json", new string('x', 80) },
        { "an array", "[" + string.Join(",", Enumerable.Repeat("1", 40)) + "]" },
        { "too deep", new string('[', 200) + new string(']', 200) },
    };

    /// <summary>
    /// A wrong type and a number out of range end alike: SDK_adTimerInter stays 30 for the text
    /// "30" and for -5, since a number is not read out of a text. Network 7 is the exception, being
    /// kept as it is with only a warning.
    /// </summary>
    public static TheoryData<string, object, object, string> DamagedMembers => new()
    {
        // path in the document, the damaged value written there, what the record then holds
        { "LevelComplete.Inter.Enabled", "yes", false, "not true or false" },
        { "Configs.Config.SDK_adTimerInter", "30", 30, "not a whole number" },
        { "Configs.Config.SDK_adTimerInter", -5, 30, "outside 0 to 3600" },
        { "Configs.Config.SDKmaxWaitToShowOpenAd", 9999, 7, "outside 0 to 30" },
        { "Configs.Config.RevenueSamplingRate", 1.5, 0.6f, "outside 0 to 1" },
        { "Configs.Config.UserReviewLevelNo", "null", 7, "not a whole number" },
        { "Reward.RV.StartFromSession", 2.5, 0, "not a whole number" },
        { "Shop.RV.Network", "two", 0, "not a whole number" },
        // A network code that is neither keeps its meaning: the request path serves it from MAX.
        { "Revive.Inter.Network", 7, 7, "this record is served from AppLovin MAX" },
        // A whole record of the wrong kind becomes a record of defaults.
        { "LevelComplete.Inter", "on", false, "not an object; the record's defaults are used" },
    };

    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void A_damaged_member_keeps_its_record_default_with_one_warning_and_the_rest_of_the_document_stands(
        string path, object damaged, object expected, string reason)
    {
        string[] parts = path.Split('.');
        string json = Docs.Edit(d =>
        {
            // The text "null" stands for a JSON null here. The cast on the last number arm gives
            // the arms a common type, JsonNode.
            var node = damaged switch
            {
                "null" => null,
                string t => System.Text.Json.Nodes.JsonValue.Create(t),
                int i => System.Text.Json.Nodes.JsonValue.Create(i),
                double x => (System.Text.Json.Nodes.JsonNode)System.Text.Json.Nodes.JsonValue.Create(x),
                _ => throw new ArgumentOutOfRangeException(nameof(damaged)),
            };
            // A path of two parts replaces the whole record, a path of three only one member
            // inside it.
            if (parts.Length == 2) d[parts[0]]![parts[1]] = node;
            else d.Record(parts[0], parts[1])[parts[2]] = node;
        });
        Reader.setRemoteJson(json);

        // The source proves that the damaged document itself is in use and was not dropped for the
        // local one.
        Assert.Equal("remote", Reader.source);
        // The blank after the path keeps LevelComplete.Inter from also matching a warning about
        // LevelComplete.Inter.Enabled.
        var warnings = host.LogCapture.Entries.Where(e => e.Message.Contains("$." + path + " ", StringComparison.Ordinal)).ToList();
        var only = Assert.Single(warnings);
        Assert.Equal(LogLevel.Warning, only.Level);
        Assert.StartsWith("Yieldmesh: the remote advert document", only.Message);
        Assert.Contains(reason, only.Message);
        var root = Reader.root!;
        // The path is followed by reflection through Root, Placeholder and AdType, so these
        // members have to stay public fields with the same names as in the JSON.
        var record = (AdType)typeof(Placeholder).GetField(parts[1])!.GetValue(typeof(Root).GetField(parts[0])!.GetValue(root))!;
        // For a damaged whole record Enabled is compared, which is false by default although the
        // game's document has it true for LevelComplete.Inter.
        object actual = parts.Length == 2 ? record.Enabled : typeof(AdType).GetField(parts[2])!.GetValue(record)!;
        Assert.Equal(expected, actual);
        // The rest stands: the other slots' adverts, the networks they need and the settings.
        Assert.True(root.Revive!.Inter!.Enabled && root.Reward!.RV!.Enabled && root.Selection!.RV!.Enabled);
        Assert.True(root.Configs!.Config!.ShowAdmobOnMaxFailOver);
        // Another slot keeps each flag up: with LevelComplete.Inter damaged, Revive's interstitial
        // on network 1 still needs MAX.
        Assert.True(Reader.isMaxEnabled && Reader.areInterMax && Reader.areRewardedMax);
    }

    [Fact]
    public void A_document_without_its_settings_record_says_which_values_it_runs_with()
    {
        Reader.setRemoteJson(Docs.Edit(d => d.Remove("Configs")));
        Assert.Equal("remote", Reader.source);
        // The warning spells out the defaults 30, 7 and 7, the same ones the damaged rows above
        // expect, so a changed default has to be changed in both places.
        Assert.Contains(host.LogCapture.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("it has no settings record (Configs.Config)", StringComparison.Ordinal)
            && e.Message.Contains("SDK_adTimerInter 30, SDKmaxWaitToShowOpenAd 7, UserReviewLevelNo 7", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_broken_text_is_refused_with_its_reason(string what, string text)
    {
        // A refusal is a null result with a reason, not an exception; the case name serves only as
        // the failure message.
        Assert.Null(AdsConfigParser.Parse(text, out string? problem));
        Assert.False(string.IsNullOrWhiteSpace(problem), what);
    }
}
