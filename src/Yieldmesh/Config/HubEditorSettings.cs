using System.Reflection;
using System.Text.Json;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The hub's switches a studio sets once for its build (which bridges run, banner places, unit ids, the
/// under-age tag ...): <c>content/yieldmesh.json</c> gives them, and a <c>yieldmesh.json</c> in the data
/// folder overrides them key by key. A bad key (unknown, of the wrong type, a name that is no position)
/// is one warning naming the file, the key and the reason, and that key keeps the value before it.
/// </summary>
public static class HubEditorSettings
{
    public const string FileName = "yieldmesh.json";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    /// <summary>The hub's fields a file may set, by the hub's own names.</summary>
    public static readonly string[] Keys =
    [
        nameof(Yieldmesh.EnableLogs), nameof(Yieldmesh.logBannersDataToAnalytics), nameof(Yieldmesh.logRequestsToAnalytics),
        nameof(Yieldmesh.EnableByteBrew), nameof(Yieldmesh.EnableAppsflyer), nameof(Yieldmesh.ItunesID),
        nameof(Yieldmesh.EnableBannerOnInit), nameof(Yieldmesh.isChildDirected), nameof(Yieldmesh.UserReviewLevelNo),
        nameof(Yieldmesh.AdmobBannerPosition), nameof(Yieldmesh.AdmobDoubleBannerPosition), nameof(Yieldmesh.AdmobMRECPosition),
        nameof(Yieldmesh.MaxBannerPosition), nameof(Yieldmesh.MaxDoubleBannerPosition), nameof(Yieldmesh.MaxMRECPosition),
        nameof(Yieldmesh.AdmobOpenAdID), nameof(Yieldmesh.AdmobBannerID), nameof(Yieldmesh.AdmobDoubleBannerID),
        nameof(Yieldmesh.AdmobMrectID), nameof(Yieldmesh.AdmobInterID), nameof(Yieldmesh.AdmobRVideoID), nameof(Yieldmesh.AdmobRVInterID),
        nameof(Yieldmesh.MaxOpenAdID), nameof(Yieldmesh.MaxBannerUnitID), nameof(Yieldmesh.MaxDoubleBannerUnitID),
        nameof(Yieldmesh.MaxMrectUnitID), nameof(Yieldmesh.MaxInterestitialUnitID), nameof(Yieldmesh.MaxRewardedVideoUnitID),
    ];

    private static readonly Dictionary<string, FieldInfo> Fields = Keys.ToDictionary(
        k => k, k => typeof(Yieldmesh).GetField(k, BindingFlags.Public | BindingFlags.Instance)!, StringComparer.Ordinal);

    /// <summary>
    /// Applies the content file, then the data folder's. A missing content file leaves the hub's own
    /// defaults (the same values); a missing data-folder file is the usual case.
    /// </summary>
    public static void Apply(Yieldmesh hub)
    {
        var warnings = new List<string>();
        string? content = Application.LoadTextResource(FileName);
        if (content is null) hub.log($"content/{FileName} is missing; the hub's built-in switches hold.");
        else Apply(hub, content, "content/" + FileName, warnings);
        string local = Path.Combine(Application.persistentDataPath, FileName);
        if (ReadLocal(local, warnings) is { } text) Apply(hub, text, local, warnings);
        foreach (var w in warnings) Log.Warning("Yieldmesh: " + w);
    }

    private static string? ReadLocal(string path, List<string> warnings)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > 1 << 20)
            {
                warnings.Add($"{path}: the file is larger than 1 MB; it is ignored");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{path}: the file cannot be read ({e.Message}); it is ignored");
            return null;
        }
    }

    /// <summary>Sets every good key of <paramref name="text"/> on the hub; each bad one adds a line to <paramref name="warnings"/>.</summary>
    public static void Apply(Yieldmesh hub, string text, string file, List<string> warnings)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            warnings.Add($"{file}: the file is not JSON ({e.Message.Split(". ")[0]}); none of its keys are used");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warnings.Add($"{file}: the file is not a JSON object; none of its keys are used");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Fields.TryGetValue(member.Name, out var field))
                {
                    warnings.Add($"{file}: key \"{member.Name}\" is unknown; it is ignored");
                    continue;
                }
                if (Convert(field.FieldType, member.Value, out object? value, out string? why)) field.SetValue(hub, value);
                else warnings.Add($"{file}: key \"{member.Name}\" {why}; it keeps {Show(field.GetValue(hub))}");
            }
        }
    }

    private static bool Convert(Type type, JsonElement v, out object? value, out string? why)
    {
        value = null;
        why = null;
        if (type == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            why = "is not true or false";
            return false;
        }
        if (type == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
            {
                if (i >= 1) { value = i; return true; }
                why = $"is {i}, not a level from 1 on";
                return false;
            }
            why = "is not a whole number";
            return false;
        }
        if (type == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString() ?? ""; return true; }
            why = "is not a text";
            return false;
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.GetNames(type).FirstOrDefault(n => string.Equals(n, v.GetString(), StringComparison.OrdinalIgnoreCase)) is { } name)
            {
                value = Enum.Parse(type, name);
                return true;
            }
            why = $"is not one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        why = "cannot be set from a file";
        return false;
    }

    private static string Show(object? v) => v switch
    {
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        null => "null",
        _ => v.ToString() ?? "",
    };
}
