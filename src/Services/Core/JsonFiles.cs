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

    /// <summary>Moves an unreadable <paramref name="path"/> to "<c>.damaged</c>" and logs why, ending with <paramref name="otherwise"/>.</summary>
    public static void SetAside(string path, Exception error, string otherwise)
    {
        string aside = path + ".damaged";
        try { File.Move(path, aside, overwrite: true); }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
        Log.Warning($"'{path}' cannot be read ({error.Message}); it was set aside as '{aside}' and {otherwise}");
    }
}
