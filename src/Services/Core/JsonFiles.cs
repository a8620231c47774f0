using System.Text.Json;
using System.Text.Json.Nodes;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The services' small JSON files: written whole to a temporary file and moved over the old one, so a crash
/// mid-write never leaves half a file; a file that cannot be read is set aside rather than lost.
/// </summary>
internal static class JsonFiles
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="root"/>; a failure is logged, ending with <paramref name="otherwise"/>.</summary>
    public static void WriteAtomically(string path, JsonNode root, string otherwise)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f))
            {
                w.Write(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                w.Flush();
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"'{path}' cannot be written ({e.Message}); {otherwise}");
        }
    }

    /// <summary>
    /// Reads a state file as a JSON object; null when there is none or it cannot be used. An unusable one (not
    /// a regular file, too large, not UTF-8, a lone surrogate, not a JSON object) is set aside as
    /// "<c>.damaged-&lt;time&gt;</c>" with one line ending with <paramref name="otherwise"/>; one that may not
    /// be read is said and left in place.
    /// </summary>
    public static JsonObject? ReadObject(string path, string otherwise)
    {
        var read = SafeFile.ReadText(path, SafeFile.DefaultMaxBytes);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return null;
            case FileReadStatus.Ok:
                try
                {
                    if (JsonNode.Parse(read.Text!) is JsonObject o) return o;
                    SetAside(path, "is not a JSON object", otherwise);
                }
                catch (JsonException e)
                {
                    SetAside(path, "is not valid JSON: " + e.Message, otherwise);
                }
                return null;
            case FileReadStatus.Damaged:
                SetAside(path, read.Problem!, otherwise);
                return null;
            default:
                Log.Warning($"'{path}' {read.Problem}; {otherwise}");
                return null;
        }
    }

    /// <summary>Moves an unusable <paramref name="path"/> aside as "<c>.damaged-&lt;time&gt;</c>" and logs why in one line, ending with <paramref name="otherwise"/>.</summary>
    public static void SetAside(string path, string problem, string otherwise)
    {
        string aside = SafeFile.SetAside(path, out string? error) is { } moved ? $"it was set aside as '{Path.GetFileName(moved)}'" : $"it could not be set aside ({error})";
        Log.Warning($"'{path}' {problem}; {aside} and {otherwise}");
    }
}
