using Mirrorspear.Engine;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.App.Tests;

// The log is process-wide: runs of the app and scenes here take turns, so no test reads another's lines.
[Collection("app")]
public sealed class LevelCheckTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Every_shipped_level_reads_plays_to_the_end_and_the_preview_tells_the_truth()
    {
        var output = new StringWriter();
        var progress = new StringWriter();
        int code = LevelCheck.Run(output, progress);
        string text = output.ToString();
        Assert.True(code == 0, text);
        var report = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int levels = int.Parse(report.Single(l => l.StartsWith("levels_checked: ", StringComparison.Ordinal))["levels_checked: ".Length..]);
        Assert.True(levels >= 36, text);
        Assert.Contains("levels_failed: 0", report);
        // One row per file, each completed by the automatic player.
        Assert.Equal(levels, report.Count(l => l.EndsWith("\tcompleted", StringComparison.Ordinal)));
        double agreement = double.Parse(report.Single(l => l.StartsWith("preview_agreement: ", StringComparison.Ordinal))["preview_agreement: ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(agreement >= LevelCheck.LeastAgreement, text);
        Assert.Contains($"checking level {levels} of {levels}", progress.ToString());
    }

    [Fact]
    public void A_broken_file_fails_the_check_with_its_reason_and_the_others_still_play()
    {
        string content = Directory.CreateTempSubdirectory("mirrorspear-check-").FullName;
        try
        {
            string levels = Path.Combine(content, "levels");
            Directory.CreateDirectory(levels);
            File.Copy(Path.Combine(Content, "levels", "01-first-throw.json"), Path.Combine(levels, "01-good.json"));
            File.WriteAllText(Path.Combine(levels, "02-twice.json"), File.ReadAllText(Path.Combine(Content, "levels", "01-first-throw.json"))
                .Replace("\"arena\": \"Basic\",", "\"arena\": \"Basic\", \"arena\": \"HiRoof\","));
            var output = new StringWriter();
            int code = LevelCheck.Run(output, TextWriter.Null, content);
            string text = output.ToString();
            Assert.Equal(1, code);
            Assert.Contains("01-good.json\tFirst Throw\t1\t0\t", text);
            Assert.Contains("02-twice.json\t\t0\t0\t0\t0.0\trefused: arena: given twice", text);
            Assert.Contains("levels_checked: 2", text);
            Assert.Contains("levels_failed: 1", text);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    // On level 3 a first throw skewers the ground enemy and sticks in the left wall; aimed from there at the
    // ledge enemy, the spear reaches the ledge's corner in the same physics step as his shoulder. Kill and colour
    // must agree across that edge, however the physics orders the two.
    [Fact]
    public void After_the_first_kill_on_level_3_the_colour_matches_throws_past_the_ledge_enemy()
    {
        LevelLibrary library;
        using (new HeadlessHost().MakeCurrent()) library = LevelLibrary.Load(GameScene.LevelFolder(Content));
        int index = library.Files.ToList().FindIndex(f => f.StartsWith("03-", StringComparison.Ordinal));
        Assert.True(index >= 0);
        float[] aims = [312f, 313f, 313.5f, 314f, 318.5f, 319f, 327.5f, 328f];
        var (sampled, agreeing) = LevelCheck.SampleAimsAfterKill(library, Content, index, [79f, 84f], aims);
        Assert.Equal(2 * aims.Length, sampled);
        Assert.Equal(sampled, agreeing);
    }

    private static (LevelLibrary Library, int Index) Level(string prefix)
    {
        LevelLibrary library;
        using (new HeadlessHost().MakeCurrent()) library = LevelLibrary.Load(GameScene.LevelFolder(Content));
        int index = library.Files.ToList().FindIndex(f => f.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(index >= 0, prefix);
        return (library, index);
    }

    // Throws from the spawn point where the flight does something the ray alone does not tell.
    [Theory]
    // The spear's volume grazes the ledge's corner on its way to the mirror: it stops there, so nothing dies.
    [InlineData("07-", 230.25f, false)]
    // The ray meets the mirror's end: the spear still turns about the mirror's axis and flies up to the next one.
    [InlineData("08-", 338.75f, true)]
    // Resting where its throw predicted, on the floor beside the crate, the spear bursts it and the blast kills.
    [InlineData("23-", 100.75f, true)]
    // A knocked egg does not use up the flight: the spear still turns at the mirror behind it.
    [InlineData("34-", 54.25f, true)]
    public void The_colour_tells_what_the_throw_does(string level, float angle, bool kills)
    {
        var (library, index) = Level(level);
        var result = LevelCheck.ThrowFromSpawn(library, Content, index, angle);
        Assert.Equal((kills, kills), result);
    }
}
