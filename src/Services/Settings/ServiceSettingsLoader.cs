/*
 * Turns the text of a settings file into a ready ServiceSettings. Load reads the file within a
 * size cap and hands its text, or null, to Parse, which settles the profile, builds the settings
 * from it and then walks the root keys, passing the larger sections to their own methods. Those
 * methods hold the key names, the ranges and the targets, while the nested Reader checks kind and
 * range and calls the setter it was given once a value is accepted. A refused value therefore
 * leaves whatever the profile had put there. Load, Parse and Reader write to one shared problems
 * list, which PlatformServices.CreateFromDataFolder logs as warnings.
 */
using System.Globalization;
using System.Text.Json;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// Reads <c>services.json</c> (format: docs/services.md). Every fault (not JSON, an unknown key, a value of
/// the wrong kind or out of range) gives one line that names the file, the key and the reason; the run goes
/// on with the defaults for what was wrong and the file's other values.
/// </summary>
public static class ServiceSettingsLoader
{
    /// <summary>
    /// PlatformServices.CreateFromDataFolder looks for this name in the data folder when no
    /// settings file is given.
    /// </summary>
    public const string DefaultFileName = "services.json";

    /// <summary>The largest settings file read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Nesting deeper than 64 levels makes the parser throw a JsonException, which Parse reports as
    /// invalid JSON. The depth guard in ReportRepeatedKeys uses the same limit, so change the two
    /// together.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// Keys match by exact case, so "Banner" is reported as unknown. The table also drives
    /// "ads.&lt;network&gt;.all" and the list of known names in the message: a format without an
    /// entry here would still be reached by "ads.all", but not by a network's own "all".
    /// </summary>
    private static readonly Dictionary<string, AdFormat> Formats = new(StringComparer.Ordinal)
    {
        ["interstitial"] = AdFormat.Interstitial,
        ["rewarded"] = AdFormat.Rewarded,
        ["rewardedInterstitial"] = AdFormat.RewardedInterstitial,
        ["appOpen"] = AdFormat.AppOpen,
        ["banner"] = AdFormat.Banner,
        ["mrec"] = AdFormat.MRec,
        ["native"] = AdFormat.Native,
    };

    /// <summary>
    /// The settings of <paramref name="path"/>, started from <paramref name="profileOverride"/> when given
    /// (else the file's "profile"). A missing file is a fault only when <paramref name="required"/>.
    /// </summary>
    public static ServiceSettings Load(string path, string? profileOverride, bool required, out List<string> problems)
    {
        // The list exists before anything can go wrong, and a file fault lands in it ahead of any
        // fault Parse finds with the profile name.
        problems = new List<string>();
        string? text = null;
        // An unknown override is worded as the defaults, because Parse starts from the default
        // profile in that case.
        string fallback = ServiceProfiles.IsKnown(profileOverride) && profileOverride != ServiceProfiles.Default
            ? $"the services use the '{profileOverride}' profile" : "the services use the defaults";
        // A settings file is a few kilobytes: a huge one is a mistake, and must not be read into memory whole.
        var read = SafeFile.ReadText(path, MaxFileBytes);
        // When the read fails, text stays null and Parse returns the plain profile, so the caller
        // gets usable settings either way.
        if (read.Ok) text = read.Text;
        else if (read.Status != FileReadStatus.Missing || required) problems.Add($"{path}: {read.Problem}; {fallback}.");
        // Called even without text, since Parse is where the override is checked and the profile
        // applied.
        return Parse(text, path, profileOverride, problems);
    }

    /// <summary>The settings of a JSON text (null: none), faults added to <paramref name="problems"/> as lines that start with <paramref name="fileName"/>.</summary>
    public static ServiceSettings Parse(string? json, string fileName, string? profileOverride, List<string> problems)
    {
        var r = new Reader(fileName, problems);
        string profile = ServiceProfiles.Default;
        // An override, even an unknown one, shuts out the file's own "profile" further down. An
        // unknown one is reported under the command-line switch, not the file name, because the
        // file is not at fault.
        if (profileOverride is not null)
        {
            if (ServiceProfiles.IsKnown(profileOverride)) profile = profileOverride;
            else problems.Add($"--services-profile: '{profileOverride}' is not a profile ({string.Join(", ", ServiceProfiles.Names)}); starting from 'default'.");
        }
        // No text means no file was read; Load has already reported that if it counts as a fault.
        if (json is null) return ServiceSettings.FromProfile(profile);
        string fallback = profile == ServiceProfiles.Default ? "the services use the defaults" : $"the services use the '{profile}' profile";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"{fileName}: not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}); {fallback}.");
            return ServiceSettings.FromProfile(profile);
        }
        // The elements are views into the document and stop working once it is disposed. The
        // setters all run before this block ends and store numbers, flags, enums or strings, never
        // an element.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{fileName}: the settings must be a JSON object, not {Kind(root)}; {fallback}.");
                return ServiceSettings.FromProfile(profile);
            }
            // The profile is looked up ahead of the main loop because its values must be in place
            // before the file's other keys overwrite them, wherever "profile" stands in the file.
            if (profileOverride is null && root.TryGetProperty("profile", out var p))
            {
                // The kind is tested first because GetString throws on a number, an object or an
                // array.
                if (p.ValueKind == JsonValueKind.String && ServiceProfiles.IsKnown(p.GetString())) profile = p.GetString()!;
                else r.Problem("profile", $"{Show(p)} is not a profile ({string.Join(", ", ServiceProfiles.Names)})", "starting from 'default'");
            }
            // The check needs a pass of its own: the lookups by name below return the last of two
            // equal keys without a sign that there were two.
            ReportRepeatedKeys(root, "", r);
            // From here on the file only overrides: a key it leaves out keeps the profile's value.
            var s = ServiceSettings.FromProfile(profile);
            foreach (var prop in root.EnumerateObject())
            {
                var v = prop.Value;
                switch (prop.Name)
                {
                    // Handled above, or overruled by the override; listed so that it is not
                    // reported as an unknown key.
                    case "profile": break;
                    case "seed": r.Int(v, "seed", int.MinValue, int.MaxValue, x => s.Seed = x); break;
                    case "ads": Ads(r, v, s.Ads); break;
                    case "services": Services(r, v, s); break;
                    case "firebase": Firebase(r, v, s.Firebase); break;
                    case "remoteConfig": RemoteConfig(r, v, s.Firebase); break;
                    case "consent": Consent(r, v, s.Consent); break;
                    case "review": Review(r, v, s.Review); break;
                    case "appUpdate": AppUpdate(r, v, s.AppUpdate); break;
                    case "network": Network(r, v, s.Network); break;
                    case "battery": Battery(r, v, s.Battery); break;
                    case "memory": Memory(r, v, s.Memory); break;
                    // The status is a plain number checked only against 0 to 1000, not against the
                    // known tracking statuses.
                    case "tracking": r.Object(v, "tracking", (k, e, path) => { if (k == "status") r.Int(e, path, 0, 1000, x => s.Tracking.Status = x); else r.Unknown(path); }); break;
                    case "device": r.Object(v, "device", (k, e, path) => { if (k == "platform") r.Enum<DevicePlatform>(e, path, x => s.Device.Platform = x); else r.Unknown(path); }); break;
                    case "appsFlyer": AppsFlyer(r, v, s.AppsFlyer); break;
                    case "byteBrew": ByteBrew(r, v, s.ByteBrew); break;
                    case "user": User(r, v, s.User); break;
                    default: r.Unknown(prop.Name); break;
                }
            }
            return s;
        }
    }

    /// <summary>
    /// Reads the section in three passes, so that precedence follows how specific a key is. With
    /// all.fill 0.5, max.all.fill 0.8 and max.banner.fill 0.1, each AdMob format gets 0.5, the Max
    /// banner 0.1 and the other Max formats 0.8.
    /// </summary>
    private static void Ads(Reader r, JsonElement v, AdSettings ads)
    {
        if (!r.IsObject(v, "ads")) return;
        // Broad first, narrow last, whatever the order in the file.
        if (v.TryGetProperty("all", out var all)) Behaviour(r, all, "ads.all", b => ads.All(b));
        foreach (var (key, network) in new[] { ("admob", AdNetwork.AdMob), ("max", AdNetwork.Max) })
        {
            // A network left out is skipped in silence; one that is not an object is reported by
            // IsObject and skipped, and the other network is still read.
            if (!v.TryGetProperty(key, out var n) || !r.IsObject(n, "ads." + key)) continue;
            if (n.TryGetProperty("all", out var nAll))
                Behaviour(r, nAll, $"ads.{key}.all", change => { foreach (var f in Formats.Values) change(ads.Behaviour(network, f)); });
            foreach (var fp in n.EnumerateObject())
            {
                // Already applied just above, so that a single format overrides it even when "all"
                // is written after it.
                if (fp.Name == "all") continue;
                if (Formats.TryGetValue(fp.Name, out var format)) Behaviour(r, fp.Value, $"ads.{key}.{fp.Name}", change => change(ads.Behaviour(network, format)));
                else r.Problem($"ads.{key}.{fp.Name}", "unknown advert format (known: " + string.Join(", ", Formats.Keys) + ", all)", "ignored");
            }
        }
        // The last pass takes the values that belong to no network; the three sections read above
        // are passed over so that they are not called unknown.
        foreach (var p in v.EnumerateObject())
        {
            string path = "ads." + p.Name;
            switch (p.Name)
            {
                case "all" or "admob" or "max": break;
                case "closeDelay": r.Number(p.Value, path, 0, 60, x => ads.CloseDelay = x); break;
                case "rewardedLength": r.Number(p.Value, path, 0, 120, x => ads.RewardedLength = x); break;
                case "bannerRefresh": r.Number(p.Value, path, 0, 3600, x => ads.BannerRefresh = x); break;
                case "landingPage": r.Number(p.Value, path, 0, 600, x => ads.LandingPage = x); break;
                case "currency":
                    r.String(p.Value, path, x =>
                    {
                        // Tests the shape only: "usd" and "US" are refused, while any three
                        // capital letters pass, listed currency or not.
                        if (x.Length == 3 && x.All(char.IsAsciiLetterUpper)) ads.Currency = x;
                        else r.Problem(path, $"\"{x}\" is not a three-letter currency code", "keeping " + ads.Currency);
                    });
                    break;
                default: r.Unknown(path); break;
            }
        }
    }

    /// <summary>
    /// Reads one set of advert answers without knowing whom it is for: apply receives a change and
    /// runs it on one behaviour, on a network's formats or on all of them. It is called per
    /// accepted key, so a narrow section that gives only "fill" leaves the latency set by a broader
    /// one alone.
    /// </summary>
    private static void Behaviour(Reader r, JsonElement v, string path, Action<Action<AdBehaviour>> apply)
    {
        r.Object(v, path, (k, e, p) =>
        {
            switch (k)
            {
                case "fill": r.Number(e, p, 0, 1, x => apply(b => b.Fill = x)); break;
                case "failure": r.Number(e, p, 0, 1, x => apply(b => b.Failure = x)); break;
                case "noAnswer": r.Number(e, p, 0, 1, x => apply(b => b.NoAnswer = x)); break;
                case "showFailure": r.Number(e, p, 0, 1, x => apply(b => b.ShowFailure = x)); break;
                case "expiry": r.Number(e, p, 0, 1e7, x => apply(b => b.Expiry = x)); break;
                // Both ends are set together from a checked pair, so LatencyMin cannot end up
                // above LatencyMax through the file.
                case "latency": r.Range(e, p, 0, 600, (lo, hi) => apply(b => { b.LatencyMin = lo; b.LatencyMax = hi; })); break;
                case "ecpm": r.Range(e, p, 0, 10000, (lo, hi) => apply(b => { b.EcpmMin = lo; b.EcpmMax = hi; })); break;
                default: r.Unknown(p); break;
            }
        });
    }

    /// <summary>
    /// Entries take effect in file order, unlike the advert section: "all" with failure 0.2
    /// followed by "review" with failure 0 leaves review at 0 and the others at 0.2.
    /// </summary>
    private static void Services(Reader r, JsonElement v, ServiceSettings s)
    {
        r.Object(v, "services", (name, e, path) =>
        {
            IEnumerable<ServiceBehaviour> targets;
            // ToArray looks the behaviours up once; the setters below then loop over the same
            // objects for each key.
            if (name == "all") targets = ServiceKeys.Answering.Select(s.Service).ToArray();
            else if (ServiceKeys.Answering.Contains(name)) targets = [s.Service(name)];
            else
            {
                // Names outside ServiceKeys.Answering stop here. Without this check
                // ServiceSettings.Service would create a behaviour for a misspelt name, and the
                // slip would go unnoticed.
                r.Problem(path, "unknown service (known: " + string.Join(", ", ServiceKeys.Answering) + ", all)", "ignored");
                return;
            }
            r.Object(e, path, (k, x, p) =>
            {
                switch (k)
                {
                    case "available": r.Bool(x, p, b => { foreach (var t in targets) t.Available = b; }); break;
                    case "failure": r.Number(x, p, 0, 1, d => { foreach (var t in targets) t.Failure = d; }); break;
                    case "noAnswer": r.Number(x, p, 0, 1, d => { foreach (var t in targets) t.NoAnswer = d; }); break;
                    case "latency": r.Range(x, p, 0, 600, (lo, hi) => { foreach (var t in targets) { t.LatencyMin = lo; t.LatencyMax = hi; } }); break;
                    default: r.Unknown(p); break;
                }
            });
        });
    }

    private static void Firebase(Reader r, JsonElement v, FirebaseSettings f)
    {
        r.Object(v, "firebase", (k, e, p) =>
        {
            switch (k)
            {
                case "dependencies": r.Enum<DependencyStatus>(e, p, x => f.Dependencies = x); break;
                case "fetch":
                    // The answer is a text and not a plain enum because "success" has no
                    // FetchFailureReason: it is stored as null, which also clears a failure set by
                    // the profile. Case does not matter here.
                    r.String(e, p, x =>
                    {
                        switch (x.ToLowerInvariant())
                        {
                            case "success": f.FetchFailure = null; break;
                            case "invalid": f.FetchFailure = FetchFailureReason.Invalid; break;
                            case "throttled": f.FetchFailure = FetchFailureReason.Throttled; break;
                            case "error" or "failure": f.FetchFailure = FetchFailureReason.Error; break;
                            default: r.Problem(p, $"\"{x}\" is not a fetch answer (success, error, throttled, invalid)", "keeping the profile's"); break;
                        }
                    });
                    break;
                case "tokenDelay": r.Number(e, p, 0, 600, x => f.TokenDelay = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    /// <summary>
    /// The section stands at the root of the file, but its values belong to the Firebase settings.
    /// </summary>
    private static void RemoteConfig(Reader r, JsonElement v, FirebaseSettings f) => RemoteValues(r, v, "remoteConfig", f.RemoteValues);

    /// <summary>
    /// Fills a table of remote values for Firebase or ByteBrew. The keys are free, so none is
    /// reported as unknown; a key adds to the table or replaces the profile's value, and keys the
    /// file leaves out stay.
    /// </summary>
    private static void RemoteValues(Reader r, JsonElement v, string path, Dictionary<string, string> values)
    {
        r.Object(v, path, (k, e, p) =>
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: values[k] = e.GetString()!; break;
                // The raw text keeps the number as it was written: 1.50 is served as "1.50", with
                // no rounding and no influence of the machine's culture.
                case JsonValueKind.Number: values[k] = e.GetRawText(); break;
                // Written out in lower case as in JSON; bool.ToString would give "True".
                case JsonValueKind.True: values[k] = "true"; break;
                case JsonValueKind.False: values[k] = "false"; break;
                // A document (such as "AdsConfig") may be written as JSON in place; the service serves its text.
                case JsonValueKind.Object or JsonValueKind.Array: values[k] = e.GetRawText(); break;
                // Only null gets here, since the other JSON kinds are covered above; the table is
                // left as it was.
                default: r.Problem(p, "is null; a remote value is a text, a number, a boolean or a JSON document", "the key is not served"); break;
            }
        });
    }

    private static void ByteBrew(Reader r, JsonElement v, ByteBrewSettings b)
    {
        r.Object(v, "byteBrew", (k, e, p) =>
        {
            // The full path is passed on, so a fault inside reads "byteBrew.remoteConfig.<key>"
            // and cannot be confused with the root "remoteConfig".
            if (k == "remoteConfig") RemoteValues(r, e, p, b.RemoteValues);
            else r.Unknown(p);
        });
    }

    private static void Consent(Reader r, JsonElement v, ConsentSettings c)
    {
        r.Object(v, "consent", (k, e, p) =>
        {
            switch (k)
            {
                case "status": r.Enum<ConsentStatus>(e, p, x => c.Status = x); break;
                case "formRequired": r.Bool(e, p, x => c.FormRequired = x); break;
                case "canRequestAds":
                    // Null is a real value here, meaning that the consent status decides. It has
                    // to be caught before r.Bool, which would report it as a fault.
                    if (e.ValueKind == JsonValueKind.Null) c.CanRequestAds = null;
                    else r.Bool(e, p, x => c.CanRequestAds = x);
                    break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void Review(Reader r, JsonElement v, ReviewSettings rv)
    {
        r.Object(v, "review", (k, e, p) =>
        {
            switch (k)
            {
                case "requestError": r.Enum<ReviewErrorCode>(e, p, x => rv.RequestError = x); break;
                case "launchError": r.Enum<ReviewErrorCode>(e, p, x => rv.LaunchError = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void AppUpdate(Reader r, JsonElement v, AppUpdateSettings u)
    {
        r.Object(v, "appUpdate", (k, e, p) =>
        {
            switch (k)
            {
                case "available": r.Bool(e, p, x => u.Available = x); break;
                case "stalenessDays":
                    // Null is accepted as "no staleness known" and replaces the default of 3 days;
                    // r.Int would refuse it.
                    if (e.ValueKind == JsonValueKind.Null) u.StalenessDays = null;
                    else r.Int(e, p, 0, 100000, x => u.StalenessDays = x);
                    break;
                case "priority": r.Int(e, p, 0, 5, x => u.Priority = x); break;
                case "infoError": r.Enum<AppUpdateErrorCode>(e, p, x => u.InfoError = x); break;
                case "startError": r.Enum<AppUpdateErrorCode>(e, p, x => u.StartError = x); break;
                case "completeError": r.Enum<AppUpdateErrorCode>(e, p, x => u.CompleteError = x); break;
                case "downloadSeconds": r.Number(e, p, 0, 3600, x => u.DownloadSeconds = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void Network(Reader r, JsonElement v, NetworkSettings n)
    {
        // The short form "network": "offline" does the same as an object with only "mode", and
        // leaves FlakyPeriod untouched.
        if (v.ValueKind == JsonValueKind.String)
        {
            r.Enum<NetworkMode>(v, "network", x => n.Mode = x);
            return;
        }
        r.Object(v, "network", (k, e, p) =>
        {
            switch (k)
            {
                case "mode": r.Enum<NetworkMode>(e, p, x => n.Mode = x); break;
                // The lower bound of 0.1 keeps the cycle length above zero.
                case "period": r.Number(e, p, 0.1, 86400, x => n.FlakyPeriod = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void Battery(Reader r, JsonElement v, BatterySettings b)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Must match "real" exactly, case included. Any other text is reported and changes
            // nothing.
            r.String(v, "battery", x => { if (x == "real") b.Real = true; else r.Problem("battery", $"\"{x}\" is neither \"real\" nor an object with level and status", "reading the machine"); });
            return;
        }
        // Checked before Real is switched off, so that a value of the wrong kind, such as a
        // number, does not end the reading of the real battery. The second check inside r.Object
        // then passes and adds no second line.
        if (!r.IsObject(v, "battery")) return;
        // Giving an object is itself the choice of simulated values: even an empty one switches to
        // the level, status and temperature already in the settings.
        b.Real = false;
        r.Object(v, "battery", (k, e, p) =>
        {
            switch (k)
            {
                case "level": r.Number(e, p, 0, 1, x => b.Level = (float)x); break;
                case "status": r.Enum<BatteryStatus>(e, p, x => b.Status = x); break;
                case "temperature": r.Number(e, p, -50, 150, x => b.Temperature = (float)x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void Memory(Reader r, JsonElement v, MemorySettings m)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            r.String(v, "memory", x => { if (x == "real") m.Real = true; else r.Problem("memory", $"\"{x}\" is neither \"real\" nor an object with totalMb and availableMb", "reading the machine"); });
            return;
        }
        if (!r.IsObject(v, "memory")) return;
        // As with the battery, any object, even an empty one, turns off the reading of the real
        // memory, and keys left out keep their values.
        m.Real = false;
        r.Object(v, "memory", (k, e, p) =>
        {
            switch (k)
            {
                // 1 << 24 is 16,777,216 mebibytes, or 16 tebibytes, which fits an int with room to
                // spare.
                case "totalMb": r.Int(e, p, 1, 1 << 24, x => m.TotalMb = x); break;
                // The lower bound is -1, not 0, because -1 is the value that makes the reading
                // unavailable.
                case "availableMb": r.Int(e, p, -1, 1 << 24, x => m.AvailableMb = x); break;
                case "lowMemoryWarningMb": r.Int(e, p, 0, 1 << 24, x => m.LowMemoryWarningMb = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void AppsFlyer(Reader r, JsonElement v, AppsFlyerSettings a)
    {
        r.Object(v, "appsFlyer", (k, e, p) =>
        {
            switch (k)
            {
                case "conversion": r.Enum<ConversionOutcome>(e, p, x => a.Conversion = x); break;
                // Any text is taken as it is, the empty one included.
                case "mediaSource": r.String(e, p, x => a.MediaSource = x); break;
                case "campaign": r.String(e, p, x => a.Campaign = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    private static void User(Reader r, JsonElement v, UserSettings u)
    {
        r.Object(v, "user", (k, e, p) =>
        {
            switch (k)
            {
                case "auto":
                    // Null restores the rule that the player answers on its own when the app runs
                    // headless, which a profile or an earlier key may have changed.
                    if (e.ValueKind == JsonValueKind.Null) u.Auto = null;
                    else r.Bool(e, p, x => u.Auto = x);
                    break;
                case "delay": r.Number(e, p, 0, 60, x => u.Delay = x); break;
                case "consents": r.Bool(e, p, x => u.Consents = x); break;
                case "allowsTracking": r.Bool(e, p, x => u.AllowsTracking = x); break;
                case "acceptsUpdate": r.Bool(e, p, x => u.AcceptsUpdate = x); break;
                case "watchesToEnd": r.Bool(e, p, x => u.WatchesToEnd = x); break;
                case "clicksAds": r.Number(e, p, 0, 1, x => u.ClicksAds = x); break;
                default: r.Unknown(p); break;
            }
        });
    }

    /// <summary>
    /// Shortens a parser message so that it fits inside one problem line.
    /// </summary>
    private static string FirstSentence(string m)
    {
        // Recognises the parser's message for a text that ends too early by its wording. Should
        // the wording differ, the general rule below still gives a usable line.
        if (m.Contains("depth to be zero", StringComparison.Ordinal)) return "the file ends inside an object or array";
        // The parser appends the position as further sentences, and the problem line already gives
        // it. "'x' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 4." becomes
        // "'x' is an invalid start of a value".
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return (i > 0 ? m[..i] : m).TrimEnd('.');
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>
    /// Quotes the value as written in the file, so a text keeps its quotation marks and "5" can be
    /// told from 5.
    /// </summary>
    private static string Show(JsonElement e)
    {
        string raw = e.GetRawText();
        // 37 characters and three dots make 40, so a shortened value is never longer than one
        // shown whole.
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }

    /// <summary>Typed reads that report faults instead of throwing.</summary>
    /// <summary>A key written twice in one object is a slip worth a line: the file's reader keeps the last one, silently.</summary>
    private static void ReportRepeatedKeys(JsonElement e, string path, Reader r, int depth = 0)
    {
        // The parser refuses anything nested deeper than 64, so a parsed document is walked to its
        // end; the guard bounds the recursion by itself if that limit is raised.
        if (depth > 64) return;
        if (e.ValueKind == JsonValueKind.Array)
        {
            // Items share the path of their array, without an index, so a repeated key in any item
            // is named as "<array>.<key>".
            foreach (var item in e.EnumerateArray()) ReportRepeatedKeys(item, path, r, depth + 1);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // Two sets keep it to one line per key: for a key written three times, the second sight
        // fails to enter seen but enters told and is reported, and the third enters neither. They
        // are created on demand, so an empty object costs nothing.
        HashSet<string>? seen = null, told = null;
        foreach (var p in e.EnumerateObject())
        {
            // Root keys get no leading dot, which matches the paths the section methods build.
            string at = path.Length == 0 ? p.Name : path + "." + p.Name;
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(p.Name) && (told ??= new HashSet<string>(StringComparer.Ordinal)).Add(p.Name))
                r.Problem(at, "is given more than once", "the last one counts");
            ReportRepeatedKeys(p.Value, at, r, depth + 1);
        }
    }

    /// <summary>
    /// The typed reads. Each checks the kind before taking the value, because JsonElement's getters
    /// throw on the wrong kind, and calls set at most once. "Keeping the default" in the messages
    /// means the value the setting holds at that moment, which may come from the profile.
    /// </summary>
    private sealed class Reader(string file, List<string> problems)
    {
        /// <summary>
        /// A line reads, for example, "services.json: ads.closeDelay: 90 is out of range (0 to 60);
        /// keeping the default." The final dot is added here, so reason and fallback are passed
        /// without one.
        /// </summary>
        public void Problem(string path, string reason, string fallback) => problems.Add($"{file}: {path}: {reason}; {fallback}.");

        public void Unknown(string path) => Problem(path, "unknown key", "ignored");

        /// <summary>
        /// Reports the fault itself, so a caller only has to return when it gets false.
        /// </summary>
        public bool IsObject(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Object) return true;
            Problem(path, $"must be an object, not {Kind(e)}", "keeping its defaults");
            return false;
        }

        /// <summary>
        /// Calls each for every property in file order, repeated keys included, so a later value
        /// overwrites an earlier one. The third argument is the full path to use in messages.
        /// </summary>
        public void Object(JsonElement e, string path, Action<string, JsonElement, string> each)
        {
            if (!IsObject(e, path)) return;
            foreach (var p in e.EnumerateObject()) each(p.Name, p.Value, path + "." + p.Name);
        }

        public void Number(JsonElement e, string path, double min, double max, Action<double> set)
        {
            // A literal such as 1e999 is valid JSON but too large for a double and may be read as
            // infinity, hence the finite test.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Problem(path, $"{Show(e)} is not a number", "keeping the default");
                return;
            }
            // Both bounds are allowed values: a probability may be exactly 0 or 1.
            if (d < min || d > max)
            {
                Problem(path, $"{Show(e)} is out of range ({Fmt(min)} to {Fmt(max)})", "keeping the default");
                return;
            }
            set(d);
        }

        public void Int(JsonElement e, string path, int min, int max, Action<int> set)
        {
            // Reading as 64 bits lets 3000000000 be reported as out of range instead of as not
            // whole, and makes the cast to int after the check lossless. 3.5 and 1e3 fail here.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long l))
            {
                Problem(path, $"{Show(e)} is not a whole number", "keeping the default");
                return;
            }
            if (l < min || l > max)
            {
                Problem(path, $"{Show(e)} is out of range ({min} to {max})", "keeping the default");
                return;
            }
            set((int)l);
        }

        /// <summary>
        /// Accepts [low, high] or a single number standing for both ends: 2 gives 2 to 2, a fixed
        /// value.
        /// </summary>
        public void Range(JsonElement e, string path, double min, double max, Action<double, double> set)
        {
            double lo, hi;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double one)) lo = hi = one;
            else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
                     && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number
                     && e[0].TryGetDouble(out lo) && e[1].TryGetDouble(out hi)) { }
            else
            {
                Problem(path, $"{Show(e)} is not a range; write [low, high] or one number", "keeping the default");
                return;
            }
            // Checking low against min, high against max and low against high is enough to hold
            // both ends inside the bounds; [1.5, 0.3] fails on the last test. Infinite values are
            // refused here for both forms.
            if (!double.IsFinite(lo) || !double.IsFinite(hi) || lo < min || hi > max || lo > hi)
            {
                Problem(path, $"{Show(e)} is out of range (from {Fmt(min)} to {Fmt(max)}, low not above high)", "keeping the default");
                return;
            }
            set(lo, hi);
        }

        public void Bool(JsonElement e, string path, Action<bool> set)
        {
            // Strict on purpose of the format: the text "true" and the number 1 are reported, not
            // converted.
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) set(e.GetBoolean());
            else Problem(path, $"{Show(e)} is not true or false", "keeping the default");
        }

        public void String(JsonElement e, string path, Action<string> set)
        {
            // A JSON null is not of kind String and is reported, so set never receives null.
            if (e.ValueKind == JsonValueKind.String) set(e.GetString()!);
            else Problem(path, $"{Show(e)} is not a text", "keeping the default");
        }

        /// <summary>
        /// Matches names without regard to case, hyphens, underscores or spaces: "non-organic",
        /// "non_organic" and "Non Organic" all give NonOrganic. The type is written System.Enum
        /// because this method's own name hides it.
        /// </summary>
        public void Enum<T>(JsonElement e, string path, Action<T> set) where T : struct, System.Enum
        {
            string? text = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            string? norm = text?.Replace("-", "").Replace("_", "").Replace(" ", "");
            // Enum.TryParse also accepts numbers, even ones no member has, so a text such as "99"
            // is turned away first.
            if (norm is not null && !int.TryParse(norm, out _) && System.Enum.TryParse<T>(norm, ignoreCase: true, out var value))
            {
                set(value);
                return;
            }
            Problem(path, $"{Show(e)} is not one of {string.Join(", ", System.Enum.GetNames<T>())}", "keeping the default");
        }

        /// <summary>
        /// The invariant culture keeps a decimal point in the messages, as in JSON; some machine
        /// cultures would write 0.1 as 0,1.
        /// </summary>
        private static string Fmt(double d) => d.ToString(CultureInfo.InvariantCulture);
    }
}
