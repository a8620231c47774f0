using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Turns an advert document's text into a <see cref="Root"/>, member by member: members matched by exact
/// name, unknown members ignored, absent members left at their defaults. A member of the wrong type or out
/// of its range keeps its record default, with one warning naming the document, its JSON path and the
/// reason; the rest of the document stands. Only a text that is no JSON object at all gives null.
/// </summary>
public static class AdsConfigParser
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    // The record's members by name, read once: the document is matched against the record's own fields.
    private static readonly Dictionary<string, FieldInfo> AdTypeFields =
        typeof(AdType).GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal);

    private static readonly AdType Defaults = new();

    /// <summary>Inclusive ranges of the numbers that have one; a number outside keeps its record default.</summary>
    private static readonly Dictionary<string, (double Min, double Max)> Ranges = new(StringComparer.Ordinal)
    {
        [nameof(AdType.StartFromSession)] = (0, int.MaxValue),
        [nameof(AdType.LaunchOpenAdSessionNumber)] = (0, int.MaxValue),
        [nameof(AdType.ResumeOpenAdSessionNumber)] = (0, int.MaxValue),
        [nameof(AdType.SDK_adTimerInter)] = (0, 3600),
        [nameof(AdType.SDKmaxWaitToShowOpenAd)] = (0, MaxSplashWaitSeconds),
        [nameof(AdType.UserReviewLevelNo)] = (0, int.MaxValue),
        [nameof(AdType.SDKAdBreakTimer)] = (1, 86400),
        [nameof(AdType.SDKAdsCounterForTracking)] = (0, int.MaxValue),
        [nameof(AdType.RevenueSamplingRate)] = (0, 1),
    };

    /// <summary>The longest the splash waits for its launch advert, whatever the settings say.</summary>
    public const int MaxSplashWaitSeconds = 30;

    /// <summary>Parses without reporting damaged members (they still fall back).</summary>
    public static Root? Parse(string? text, out string? problem) => Parse(text, "the advert document", null, out problem);

    /// <summary>
    /// Parses <paramref name="text"/>; each damaged member adds one line to <paramref name="warnings"/>,
    /// beginning with <paramref name="document"/>. <paramref name="problem"/> says why a text gave no document.
    /// </summary>
    public static Root? Parse(string? text, string document, List<string>? warnings, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the text is empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the document is {Kind(doc.RootElement)}, not an object";
                return null;
            }
            var reading = new Reading(document, warnings);
            return reading.ReadRoot(doc.RootElement);
        }
        catch (JsonException e)
        {
            problem = e.LineNumber is long line
                ? $"{FirstSentence(e.Message)} (line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1})"
                : FirstSentence(e.Message);
            return null;
        }
        catch (ArgumentException e)
        {
            problem = FirstSentence(e.Message);
            return null;
        }
    }

    /// <summary>The placeholders and records that a document lacks, as one readable list; null when complete.</summary>
    public static string? Gaps(Root root)
    {
        var gaps = new List<string>();
        var members = root.Members();
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i] is not { } p) { gaps.Add(Root.MemberNames[i]); continue; }
            foreach (var r in p.MissingRecords()) gaps.Add(Root.MemberNames[i] + "." + r);
        }
        return gaps.Count == 0 ? null : string.Join(", ", gaps);
    }

    /// <summary>What the hub runs with when a document has no settings record: the record's defaults, named.</summary>
    public static string DefaultSettingsText() => string.Format(CultureInfo.InvariantCulture,
        "the settings record's defaults (SDK_adTimerInter {0}, SDKmaxWaitToShowOpenAd {1}, UserReviewLevelNo {2}, "
        + "SDKEnableInAppReview {3}, EnableNativeAds {4}, EnableQualityAdjuster {5}, SDKEnableNoInternetCheck {6}, "
        + "ShowAdmobOnMaxFailOver {7}, RevenueSamplingEnabled {8}, SDKAdBreakTimer {9}, byPassCutomRateUsDialog {10})",
        Defaults.SDK_adTimerInter, Defaults.SDKmaxWaitToShowOpenAd, Defaults.UserReviewLevelNo, B(Defaults.SDKEnableInAppReview),
        B(Defaults.EnableNativeAds), B(Defaults.EnableQualityAdjuster), B(Defaults.SDKEnableNoInternetCheck),
        B(Defaults.ShowAdmobOnMaxFailOver), B(Defaults.RevenueSamplingEnabled), Defaults.SDKAdBreakTimer, B(Defaults.byPassCutomRateUsDialog));

    private sealed class Reading(string document, List<string>? warnings)
    {
        private void Warn(string path, string reason) => warnings?.Add($"{document}: {path} {reason}");

        public Root ReadRoot(JsonElement o)
        {
            var root = new Root();
            foreach (var name in Root.MemberNames)
            {
                if (!o.TryGetProperty(name, out var v)) continue;
                string path = "$." + name;
                if (v.ValueKind != JsonValueKind.Object)
                {
                    Warn(path, $"is {Kind(v)}, not an object; the placeholder is left out");
                    continue;
                }
                root.Set(name, ReadPlaceholder(v, path));
            }
            return root;
        }

        private Placeholder ReadPlaceholder(JsonElement o, string path)
        {
            var p = new Placeholder();
            if (o.TryGetProperty(nameof(Placeholder.Name), out var n))
            {
                if (n.ValueKind == JsonValueKind.String) p.Name = n.GetString();
                else if (n.ValueKind != JsonValueKind.Null) Warn(path + ".Name", $"is {Kind(n)}, not a text; it is ignored");
            }
            foreach (var record in Placeholder.RecordNames)
            {
                if (!o.TryGetProperty(record, out var v)) continue;
                string at = path + "." + record;
                if (v.ValueKind != JsonValueKind.Object)
                {
                    Warn(at, $"is {Kind(v)}, not an object; the record's defaults are used");
                    p.Set(record, new AdType());
                    continue;
                }
                p.Set(record, ReadRecord(v, at, record));
            }
            return p;
        }

        private AdType ReadRecord(JsonElement o, string path, string record)
        {
            var t = new AdType();
            foreach (var member in o.EnumerateObject())
            {
                if (!AdTypeFields.TryGetValue(member.Name, out var field)) continue;
                string at = path + "." + member.Name;
                var v = member.Value;
                if (field.FieldType == typeof(bool))
                {
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) field.SetValue(t, v.GetBoolean());
                    else Warn(at, $"is {Kind(v)}, not true or false; the record default {B((bool)field.GetValue(Defaults)!)} is used");
                }
                else if (field.FieldType == typeof(int))
                {
                    int fallback = (int)field.GetValue(Defaults)!;
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
                        Warn(at, $"is {Kind(v)}, not a whole number; the record default {fallback} is used");
                    else if (Ranges.TryGetValue(member.Name, out var range) && (i < range.Min || i > range.Max))
                        Warn(at, $"is {i}, outside {Num(range.Min)} to {Num(range.Max)}; the record default {fallback} is used");
                    else field.SetValue(t, i);
                }
                else if (field.FieldType == typeof(float))
                {
                    float fallback = (float)field.GetValue(Defaults)!;
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d))
                        Warn(at, $"is {Kind(v)}, not a number; the record default {Num(fallback)} is used");
                    else if (Ranges.TryGetValue(member.Name, out var range) && (d < range.Min || d > range.Max))
                        Warn(at, $"is {Num(d)}, outside {Num(range.Min)} to {Num(range.Max)}; the record default {Num(fallback)} is used");
                    else field.SetValue(t, (float)d);
                }
            }
            NetworkCheck(t, path, record);
            return t;
        }

        // Readers test one code and take every other value as the other network; a record in use with a
        // code that is neither says which network it will be served from.
        private void NetworkCheck(AdType t, string path, string record)
        {
            if (t.Network is 1 or 2 || record == nameof(Placeholder.Config)) return;
            bool openAd = record == nameof(Placeholder.OpenAd);
            bool inUse = openAd ? t.ShowOnLaunch || t.ShowOnResume : t.Enabled;
            if (t.Network == 0 && !inUse) return;
            string served = openAd ? "AdMob" : "AppLovin MAX";
            Warn(path + ".Network", $"is {t.Network}, neither 1 (AppLovin MAX) nor 2 (AdMob); this record is served from {served}");
        }
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "the text \"" + Clip(v.GetString() ?? "") + "\"",
        JsonValueKind.Number => "the number " + Clip(v.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    private static string B(bool b) => b ? "true" : "false";

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}
