/*
 * Runs SafeFile against real files in a temporary folder and checks the status, text and problem
 * it hands back. xUnit builds a new instance of the class for each test case, so each case starts
 * with an empty folder of its own, which Dispose removes with whatever the case left in it.
 * Reading and setting aside are tested separately.
 */
namespace Mirrorspear.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ms-safefile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("""{"a":"\ud83d\ude00"}""", null)]                         // a pair is one character
    [InlineData("""{"a":"\\ud800"}""", null)]                               // an escaped backslash, then text
    [InlineData("""{"a":"\\\ud800"}""", "\\ud800")]                         // a backslash, then a real escape
    [InlineData("""{"a":"\uD800"}""", "\\ud800")]                           // upper-case hex
    [InlineData("""{"a":"\udc00x"}""", "\\udc00")]                          // a low half alone
    [InlineData("""{"a":"\ud800\u0041"}""", "\\ud800")]                     // a high half followed by no low one
    [InlineData("{\"a\":1,\n\"b\":\"\\ud800\"}", "line 2")]                // the line is named
    [InlineData("""{"a":"\u00e9 \u20ac"}""", null)]
    [InlineData("""{"a":"ends in \u""", null)]                              // cut short: the JSON reader says so
    public void Only_an_unpaired_surrogate_escape_is_damage(string json, string? named)
    {
        string path = Path.Combine(folder, "f.json");
        // The rows hold a backslash, a u and hex digits as plain characters, so the file contains
        // the escape itself and not a surrogate. A null in the second column means the text must
        // come back unchanged.
        File.WriteAllText(path, json);
        var r = SafeFile.ReadText(path);
        if (named is null)
        {
            Assert.True(r.Ok, r.Problem);
            Assert.Equal(json, r.Text);
            return;
        }
        Assert.Equal(FileReadStatus.Damaged, r.Status);
        Assert.Contains(named, r.Problem);
    }

    [Fact]
    public void The_cap_counts_bytes_read_and_a_byte_order_mark_is_dropped()
    {
        string path = Path.Combine(folder, "f.json");
        // Three mark bytes and two of text make five: a cap of 5 is just enough, while 4 refuses
        // the file although its text is only two characters long.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{}"u8]);
        Assert.Equal("{}", SafeFile.ReadText(path, maxBytes: 5).Text);
        Assert.Contains("larger than the 4 bytes", SafeFile.ReadText(path, maxBytes: 4).Problem);
        // A device reports a size of 0 and never ends.
        Assert.Contains("character device", SafeFile.ReadText("/dev/zero").Problem);
        Assert.Equal(FileReadStatus.Missing, SafeFile.ReadText(Path.Combine(folder, "none.json")).Status);
    }

    [Fact]
    public void Setting_aside_never_replaces_an_earlier_copy()
    {
        string path = Path.Combine(folder, "state.json");
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The file has to be written anew each round, because setting it aside moves it away.
            File.WriteAllText(path, "broken " + i);
            names.Add(Assert.IsType<string>(SafeFile.SetAside(path, out _)));
        }
        Assert.Equal(3, names.Distinct().Count());
        // Sorted by content, so the test doesn't depend on how the copies are named.
        Assert.Equal(["broken 0", "broken 1", "broken 2"], names.Select(File.ReadAllText).Order());
        Assert.False(File.Exists(path));
    }
}
