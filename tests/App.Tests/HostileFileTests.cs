using System.Runtime.InteropServices;
using Mirrorspear.Engine;
using Mirrorspear.Game.Levels;

namespace Mirrorspear.App.Tests;

/// <summary>
/// Every file the app takes in, replaced by something hostile: each gives one line naming it, and the
/// run goes on from defaults. The table is kinds of file by the callers that read them.
/// </summary>
[Collection("app")]
public sealed partial class HostileFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-hostile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static readonly string[] Kinds =
        ["fifo", "device", "folder", "over the cap", "invalid UTF-8", "lone surrogate", "empty"];

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var kind in Kinds)
        {
            data.Add(kind, false);
            if (kind != "device") data.Add(kind, true); // the device is a link to /dev/zero already
        }
        return data;
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>, or a link there to one beside it.</summary>
    private void Make(string path, string kind, bool viaLink)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string at = viaLink ? Path.Combine(dir, "target-" + Guid.NewGuid().ToString("N")) : path;
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(at, 0x1B6)); break;
            case "device": at = "/dev/zero"; break; // endless, and its reported size is 0
            case "folder": Directory.CreateDirectory(at); break;
            case "over the cap":
                using (var fs = File.Create(at))
                {
                    fs.Write("{\"a\":1}"u8);
                    fs.Write(new byte[SafeFile.DefaultMaxBytes]); // zeros after the object: never parsed
                }
                break;
            case "invalid UTF-8": File.WriteAllBytes(at, [.. "{\"status\":\""u8, 0xC0, 0xAF, .. "\"}"u8]); break;
            case "lone surrogate": File.WriteAllText(at, "{\"status\":\"\\ud800\"}"); break;
            case "empty": File.WriteAllBytes(at, []); break;
        }
        if (at != path) File.CreateSymbolicLink(path, at);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_read_at_start_gives_one_line_and_the_run_plays(string kind, bool viaLink)
    {
        foreach (string name in new[] { "prefs.json", "services.json", Path.Combine("services", "consent.json") })
        {
            string data = Path.Combine(dir, "run-" + Guid.NewGuid().ToString("N"));
            string path = Path.Combine(data, name);
            Make(path, kind, viaLink);
            var output = new StringWriter();
            var error = new StringWriter();
            int code = AppMain.Run(["--headless", "--frames", "20", "--data-dir", data], output, error);

            string what = $"{kind}{(viaLink ? " (link)" : "")} as {name}";
            Assert.True(code == 0, what + ": exit " + code + "\n" + error);
            var line = Assert.Single(Lines(error.ToString()));
            Assert.Contains(path, line);
            if (name != "services.json")
            {
                // What the app owns is set aside, so what this run writes there lands in a file of its own.
                Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
                Assert.False(Path.Exists(path) && !File.Exists(path), what + ": something other than a file is still in the way");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_file_or_a_content_document_is_refused_in_one_line(string kind, bool viaLink)
    {
        string levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-throw.json"), Path.Combine(levels, "01.json"));
        Make(Path.Combine(levels, "02.json"), kind, viaLink);
        var library = LevelLibrary.Load(levels);
        Assert.Single(library.Levels);
        // A folder is no level file and is passed over; anything else is named with its reason.
        if (kind != "folder") Assert.Equal("02.json", Assert.Single(library.Errors).File);

        using var host = new HeadlessHost(dataPath: Path.Combine(dir, "data"));
        host.Runtime.Application.contentPath = Path.Combine(dir, "content");
        Make(Path.Combine(dir, "content", "AdsConfig.json"), kind, viaLink);
        Assert.Null(Application.LoadTextResource("AdsConfig"));
        if (kind != "folder") Assert.Contains("AdsConfig", Assert.Single(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning).Message);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, uint mode);
}
