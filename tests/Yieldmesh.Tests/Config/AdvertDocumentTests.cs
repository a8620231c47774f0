/*
 * Tests how advert JSON becomes a document that can be looked up and flags that say which networks
 * are needed. Most tests pass text through the local Read helper, which parses it once to get a
 * reason for any failure and then loads it into the shared PlaceholderReader for the lookups.
 * Others call the parser directly, to see defaults, refusals and the reason given. Variants are
 * made by editing a document through Docs.Edit, so a test changes only the members it is about.
 * The reader is a single shared instance, so a test must load its own document before relying on a
 * lookup.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The advert document: parsing, lookups by placeholder and the network flags, on the game's own document.</summary>
public sealed class AdvertDocumentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log entries checked through
    /// this host come from that case alone. The reader is reached through a static instance instead
    /// and is not rebuilt here.
    /// </summary>
    private readonly HeadlessHost host = new();
    private PlaceholderReader Reader => PlaceholderReader.Instance;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parses the text separately first, because setRemoteJson gives no result here: a bad document
    /// then fails at once with the parser's reason instead of later in a lookup. The text must have
    /// at least 50 characters, or the reader keeps the document it already had.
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
        // Gaps gives null when nothing is missing, so a placeholder or record dropped from the
        // document fails here.
        Assert.Null(AdsConfigParser.Gaps(root!));
        var r = Read(HubRun.RealAdsConfig);
        foreach (var slot in new[] { Yieldmesh.Placeholders.LevelComplete, Yieldmesh.Placeholders.Revive })
            Assert.Equal((true, 1, 1), (r.getPlceHolderObj(slot)!.Inter!.Enabled, r.getPlceHolderObj(slot)!.Inter!.Network, r.getPlceHolderObj(slot)!.Inter!.StartFromSession));
        foreach (var slot in new[] { Yieldmesh.Placeholders.Reward, Yieldmesh.Placeholders.Selection })
            Assert.True(r.getPlceHolderObj(slot)!.RV!.Enabled);
        Assert.False(r.getPlceHolderObj(Yieldmesh.Placeholders.Shop)!.Inter!.Enabled);
        var open = r.getPlceHolderObj("OpenAds")!.OpenAd!;
        // Launch and resume have separate switches and separate session numbers; both start from
        // session 2, while the interstitials above start from session 1.
        Assert.Equal((true, true, 2, 2), (open.ShowOnLaunch, open.ShowOnResume, open.LaunchOpenAdSessionNumber, open.ResumeOpenAdSessionNumber));
        Assert.True(r.getPlceHolderObj("BannerAds")!.SimpleBanner!.Enabled);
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
        // Default is not reachable by its name as text, which gives null. An enum value without a
        // placeholder, such as 99, does get the Default record.
        Assert.Null(r.getPlceHolderObj("Default"));
        Assert.Same(r.root!.Default, r.getPlceHolderObj((Yieldmesh.Placeholders)99));
    }

    [Fact]
    public void A_missing_slot_falls_back_to_Default_with_one_line()
    {
        // Removing the whole entry, not just disabling it, is what brings in the fallback: Revive
        // then gives the very object held as Default, and a log line reports it.
        var r = Read(Docs.Edit(d => d.Remove("Revive")));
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
        string json = Docs.Edit(doc =>
        {
            // Clears the network, the enabled switch and the fail-over in the listed records, so a
            // flag that comes out true can only come from what the switch below sets. The
            // null-forgiving lookups need every placeholder to hold all eight records; a missing
            // one throws here.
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
                // Enabled stays false from the clearing loop, so Network 1 alone has to leave
                // areRewardedMax false.
                case "disabled-rv": doc.Record("Reward", "RV")["Network"] = 1; break;
            }
        });
        var r = Read(json);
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
        // Only SDK_adTimerInter is in the text, so 12 is read from it while 7, true and 0.6 are
        // the defaults of the absent members. A placeholder that is absent altogether stays null.
        var c = root.Configs!.Config!;
        Assert.Equal(12, c.SDK_adTimerInter);
        Assert.Equal(7, c.SDKmaxWaitToShowOpenAd);
        Assert.True(c.ResetAdTimerOnRV);
        Assert.Equal(0.6f, c.RevenueSamplingRate);
        Assert.Null(root.Revive);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void A_remote_text_shorter_than_50_characters_is_never_parsed(int length, bool tried)
    {
        // Loads a good document first, so there is a known root to compare with after the short
        // text.
        Read(HubRun.RealAdsConfig);
        var before = Reader.root;
        // Spaces are not JSON, so only the length decides which path runs. 49 characters stop at
        // the length check with the "Failed to Read" line; 50 reach the parser, fail there and log
        // that the local document is tried.
        Reader.setRemoteJson(new string(' ', length));
        Assert.Equal(!tried, host.LogCapture.Entries.Any(e => e.Message == "Yieldmesh: Failed to Read Placeholder Json from Remote"));
        Assert.Equal(tried, host.LogCapture.Entries.Any(e => e.Message == "Yieldmesh: Unable to Read Remote Json for Placeholders. Trying Local Now."));
        // Checked only for the short text, because the fallback after a failed parse may put
        // another root in place.
        if (!tried) Assert.Same(before, Reader.root);
    }

    /// <summary>
    /// Different ways to fail: cut off halfway, a word where a number belongs, no JSON at all,
    /// valid JSON whose root is an array, and 200 nested arrays.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "truncated", HubRun.RealAdsConfig[..(HubRun.RealAdsConfig.Length / 2)] },
        { "mistyped", Docs.Edit(d => d.Record("LevelComplete", "Inter")["Network"] = "two") },
        { "not json", new string('x', 80) },
        { "an array", "[" + string.Join(",", Enumerable.Repeat("1", 40)) + "]" },
        { "too deep", new string('[', 200) + new string(']', 200) },
    };

    [Fact]
    public void A_value_of_the_wrong_type_is_named_by_its_place_in_the_document()
    {
        Assert.Null(AdsConfigParser.Parse(Docs.Edit(d => d.Record("LevelComplete", "Inter")["Network"] = "two"), out string? problem));
        // The reason carries the full path of the member, so a wrong value can be found in a long
        // document.
        Assert.Contains("$.LevelComplete.Inter.Network", problem);
    }

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void A_broken_text_is_refused_with_its_reason(string what, string text)
    {
        Assert.Null(AdsConfigParser.Parse(text, out string? problem));
        // The case name serves as the failure message, showing which text was refused without a
        // reason.
        Assert.False(string.IsNullOrWhiteSpace(problem), what);
    }
}
