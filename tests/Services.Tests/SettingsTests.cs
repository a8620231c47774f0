/*
 * Exercises reading the service settings from JSON: how faults are reported, how values layer,
 * which profile wins, what broken files do and whether the documented example still holds.
 * ServiceSettingsLoader.Parse takes text and adds to a list of problems, while Load takes a path
 * and hands the list back. Both return settings even for faulty input, so the tests look at the
 * problems and at the values that remain.
 */
namespace Mirrorspear.Services.Tests;

public class SettingsTests
{
    /// <summary>
    /// Reads no file: "services.json" is only the name put in front of each problem. The profile
    /// argument plays the part of one given on the command line.
    /// </summary>
    private static ServiceSettings Parse(string json, out List<string> problems, string? profile = null)
    {
        problems = new List<string>();
        return ServiceSettingsLoader.Parse(json, "services.json", profile, problems);
    }

    /// <summary>
    /// Each row holds one fault and the start of the line expected for it; only the start is
    /// compared, as some lines go on with details. The last row gives a key three times and must
    /// still yield one line.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": { ", "services.json: not valid JSON (line 1")]
    [InlineData("[1, 2]", "services.json: the settings must be a JSON object, not an array")]
    [InlineData("{ \"bogus\": 1 }", "services.json: bogus: unknown key; ignored.")]
    [InlineData("{ \"ads\": { \"admob\": { \"interstitial\": { \"fill\": 1.7 } } } }", "services.json: ads.admob.interstitial.fill: 1.7 is out of range (0 to 1); keeping the default.")]
    [InlineData("{ \"ads\": { \"max\": { \"banner\": { \"latency\": [2, 1] } } } }", "services.json: ads.max.banner.latency: [2, 1] is out of range")]
    [InlineData("{ \"ads\": { \"max\": { \"popup\": { } } } }", "services.json: ads.max.popup: unknown advert format")]
    [InlineData("{ \"ads\": { \"all\": { \"fill\": \"lots\" } } }", "services.json: ads.all.fill: \"lots\" is not a number")]
    [InlineData("{ \"services\": { \"fax\": { } } }", "services.json: services.fax: unknown service")]
    [InlineData("{ \"consent\": { \"status\": \"maybe\" } }", "services.json: consent.status: \"maybe\" is not one of Unknown, NotRequired, Required, Obtained")]
    [InlineData("{ \"network\": \"sometimes\" }", "services.json: network: \"sometimes\" is not one of Real, Online, Offline, Flaky")]
    [InlineData("{ \"profile\": \"loud\" }", "services.json: profile: \"loud\" is not a profile")]
    [InlineData("{ \"seed\": 1.5 }", "services.json: seed: 1.5 is not a whole number")]
    [InlineData("{ \"battery\": { \"level\": 2 } }", "services.json: battery.level: 2 is out of range (0 to 1)")]
    [InlineData("{ \"remoteConfig\": { \"AdsConfig\": null } }", "services.json: remoteConfig.AdsConfig: is null")]
    [InlineData("{ \"byteBrew\": { \"remote\": { } } }", "services.json: byteBrew.remote: unknown key; ignored.")]
    [InlineData("{ \"byteBrew\": { \"remoteConfig\": { \"Offer\": null } } }", "services.json: byteBrew.remoteConfig.Offer: is null")]
    [InlineData("{ \"device\": { \"platform\": \"windows\" } }", "services.json: device.platform: \"windows\" is not one of Android, Ios")]
    [InlineData("{ \"ads\": { \"closeDelay\": 3, \"closeDelay\": 2, \"closeDelay\": 2 } }", "services.json: ads.closeDelay: is given more than once; the last one counts.")]
    public void Each_fault_of_the_file_is_one_line_naming_the_file_the_key_and_the_reason(string json, string expected)
    {
        var s = Parse(json, out var problems);
        var line = Assert.Single(problems);
        Assert.StartsWith(expected, line);
        Assert.DoesNotContain('\n', line);
        // What was wrong keeps its default.
        Assert.Equal(1, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Interstitial).Fill);
        Assert.Equal(0.3, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Banner).LatencyMin);
        Assert.Equal(ConsentStatus.NotRequired, s.Consent.Status);
        Assert.Equal(ServiceProfiles.Default, s.Profile);
    }

    [Fact]
    public void Values_layer_from_all_formats_to_one_network_to_one_format_whatever_their_order_in_the_file()
    {
        // The narrower setting stands before the wider one, both inside "max" and inside "ads", so
        // applying values in file order would give wrong results. The Max interstitial's fill goes
        // from 0.75 for all to 0.5 for the network to 0.25 for the format.
        var s = Parse("""
            {
              "ads": {
                "max": { "interstitial": { "fill": 0.25 }, "all": { "fill": 0.5, "latency": 2 } },
                "all": { "fill": 0.75, "ecpm": [1, 2] },
                "closeDelay": 4
              },
              "remoteConfig": { "AdsConfig": { "Configs": { "Config": { "SDK_adTimerInter": 30 } } }, "Var1": 2, "Flag": true },
              "network": { "mode": "flaky", "period": 8 },
              "memory": { "totalMb": 2048, "availableMb": -1, "lowMemoryWarningMb": 150 },
              "consent": { "status": "OBTAINED" },
              "appUpdate": { "available": true, "stalenessDays": null, "priority": 4, "startError": "error-user-canceled" },
              "user": { "auto": true, "consents": false }
            }
            """, out var problems);
        Assert.Empty(problems);
        Assert.Equal(0.25, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Fill);
        Assert.Equal(0.5, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Banner).Fill);
        // A single number is accepted for latency where other places give a range of two.
        Assert.Equal(2, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Banner).LatencyMax);
        Assert.Equal(0.75, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Rewarded).Fill);
        Assert.Equal(2, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Rewarded).EcpmMax);
        Assert.Equal(4, s.Ads.CloseDelay);
        // An object is kept as its source text, spacing included, while plain numbers and booleans
        // become strings.
        Assert.Equal("""{ "Configs": { "Config": { "SDK_adTimerInter": 30 } } }""", s.Firebase.RemoteValues["AdsConfig"]);
        Assert.Equal("2", s.Firebase.RemoteValues["Var1"]);
        Assert.Equal("true", s.Firebase.RemoteValues["Flag"]);
        Assert.Equal(NetworkMode.Flaky, s.Network.Mode);
        Assert.Equal(8, s.Network.FlakyPeriod);
        // Giving memory figures is enough to leave the machine's real memory out of it; the file
        // has no key for that.
        Assert.False(s.Memory.Real);
        Assert.Equal(-1, s.Memory.AvailableMb);
        Assert.Equal(150, s.Memory.LowMemoryWarningMb);
        // Names of enum values are matched without regard to case.
        Assert.Equal(ConsentStatus.Obtained, s.Consent.Status);
        // Null is a proper value for this key and causes no problem line, unlike a null under
        // remoteConfig.
        Assert.Null(s.AppUpdate.StalenessDays);
        // The file's hyphenated spelling maps to the enum name.
        Assert.Equal(AppUpdateErrorCode.ErrorUserCanceled, s.AppUpdate.StartError);
        Assert.True(s.User.Auto);
        Assert.False(s.User.Consents);
    }

    [Fact]
    public void The_command_line_profile_wins_over_the_files_and_the_files_values_apply_on_top()
    {
        // The file asks for "slow" and the caller for NoFill. The caller's profile replaces the
        // file's entirely, and then the file's single values go on top.
        var s = Parse("""{ "profile": "slow", "ads": { "admob": { "banner": { "fill": 0.5 } } } }""", out var problems, ServiceProfiles.NoFill);
        Assert.Empty(problems);
        Assert.Equal(ServiceProfiles.NoFill, s.Profile);
        Assert.Equal(0, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Fill);
        // NoFill alone would give 0; the file's own value for this format overrides it.
        Assert.Equal(0.5, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Banner).Fill);
        // Shows that no latency from the "slow" profile came in.
        Assert.Equal(1.5, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Banner).LatencyMax);
    }

    [Fact]
    public void A_missing_file_is_a_fault_only_when_it_was_asked_for()
    {
        // The random folder name makes sure that nothing exists at this path.
        string path = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N"), "services.json");
        ServiceSettingsLoader.Load(path, null, required: false, out var quiet);
        Assert.Empty(quiet);
        ServiceSettingsLoader.Load(path, null, required: true, out var asked);
        Assert.Contains(path, Assert.Single(asked));
    }

    [Theory]
    [InlineData("empty", "is empty; the services use the defaults.")]
    [InlineData("binary", "holds bytes that are not UTF-8 text (at byte 1)")]
    [InlineData("nested too deep", "not valid JSON (line 1, byte 65: The maximum configured depth of 64 has been exceeded)")]
    [InlineData("folder", "is a folder, not a regular file; the services use the defaults.")]
    [InlineData("huge", "is larger than the 4 MB it may hold; the services use the defaults.")]
    [InlineData("lone surrogate in a key", "holds a lone surrogate escape \\udc00 on line 1")] // the JSON reader throws when it takes the string out
    [InlineData("endless device", "is a character device, not a regular file")]
    public void A_broken_file_on_disk_is_one_line_naming_it_and_the_run_starts_from_the_defaults(string kind, string expected)
    {
        // A folder for each case, so that the path can be made a file, a folder or a link without
        // meeting leftovers.
        string dir = Path.Combine(Path.GetTempPath(), "services-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "services.json");
            switch (kind)
            {
                case "empty": File.WriteAllBytes(path, []); break;
                case "binary": File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x01, 0x9c, 0x80, 0x7b]); break;
                // A depth of 64 is allowed, so the 65th bracket is the first one refused, which is
                // the byte the expected message names.
                case "nested too deep": File.WriteAllText(path, new string('[', 10_000)); break;
                case "folder": Directory.CreateDirectory(path); break;
                // The doubled backslash puts the escape itself into the file, so the text is
                // well-formed JSON whose key cannot be turned into a string.
                case "lone surrogate in a key": File.WriteAllText(path, "{ \"seed\": 1, \"\\udc00\": 2 }"); break;
                // Reading this device never reaches an end, so the loader has to see what it is
                // before it reads. The case needs a system that has this path.
                case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "huge":
                    // Sets the length without writing contents; 5 MB is over the 4 MB limit.
                    using (var fs = File.Create(path)) fs.SetLength(5 * 1024 * 1024);
                    break;
            }
            // Something exists at the path in each case, so the problem must be reported whether
            // or not the file was asked for.
            foreach (bool required in new[] { false, true })
            {
                var s = ServiceSettingsLoader.Load(path, null, required, out var problems);
                var line = Assert.Single(problems);
                Assert.StartsWith(path + ": " + expected, line);
                Assert.Equal(ServiceProfiles.Default, s.Profile);
                Assert.Equal(1, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Interstitial).Fill);
            }
        }
        finally
        {
            // Deleting the folder removes the symbolic link itself, not the device it points to.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Under_the_default_profile_every_advert_fills_within_one_and_a_half_seconds()
    {
        var s = ServiceSettings.FromProfile(ServiceProfiles.Default);
        // Goes through the enums themselves, so a network or format added later is checked without
        // a change here.
        foreach (AdNetwork n in Enum.GetValues<AdNetwork>())
            foreach (AdFormat f in Enum.GetValues<AdFormat>())
            {
                var b = s.Ads.Behaviour(n, f);
                Assert.Equal(1, b.Fill);
                Assert.True(b.LatencyMax <= 1.5 && b.LatencyMin >= 0.3);
                // One sum covers three chances: as none of them can be negative, 0 means that each
                // is 0.
                Assert.Equal(0, b.Failure + b.NoAnswer + b.ShowFailure);
            }
        // The services other than adverts must be available and keep to the same upper limit; no
        // lower one is asked of them.
        foreach (var (_, b) in s.Services) Assert.True(b.LatencyMax <= 1.5 && b.Available);
    }
}

public class SettingsDocumentTests
{
    [Fact]
    public void The_documented_example_file_reads_without_a_fault()
    {
        // Climbs from the folder of the test binaries until a parent holds docs/services.md, so
        // the test has to run from inside the source tree. At the root the parent is null, which
        // ends the loop and fails the assert below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "docs", "services.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string doc = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "services.md"));
        // Moves past the opening marker, so the search for the closing one does not find the
        // opening one again. Only the first such block of the document is read.
        int start = doc.IndexOf("```jsonc", StringComparison.Ordinal) + "```jsonc".Length;
        string json = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        var problems = new List<string>();
        var s = ServiceSettingsLoader.Parse(json, "docs/services.md", null, problems);
        Assert.Empty(problems);
        // These two numbers are written in the documented example, so a change there needs the
        // same change here. They also show that the example was really applied and not just read
        // without complaint.
        Assert.Equal(0.8, s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Interstitial).Fill);
        Assert.Equal(0.2, s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Failure);
    }
}
