/*
 * Runs each level file found beside the test binaries through the real parser and a solver. One
 * test loads the whole folder through LevelLibrary; the other is a theory whose rows come from
 * Files, with Load parsing each file for a LevelSolver. A row carries just the file name, so a
 * failing level is named in the test result.
 */
using Mirrorspear.Game.Levels;

namespace Mirrorspear.Game.Tests.Levels;

/// <summary>The levels that ship in content/levels: all of them load, and each can be completed.</summary>
public class ShippedLevelsTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the ordinal sort keeps the rows in the same sequence on
        // each machine.
        foreach (var f in Directory.GetFiles(Folder, "*.json").OrderBy(f => f, StringComparer.Ordinal)) data.Add(Path.GetFileName(f));
        return data;
    }

    private static LevelData Load(string file)
    {
        var errors = new List<LevelFileError>();
        var level = LevelParser.Parse(file, File.ReadAllText(Path.Combine(Folder, file)), errors);
        // Parse reports through the list, so its joined errors become the failure message when no
        // level comes back.
        Assert.True(level is not null, string.Join("\n", errors));
        return level!;
    }

    [Fact]
    public void Every_file_loads_and_there_are_at_least_sixteen()
    {
        var library = LevelLibrary.Load(Folder);
        Assert.Empty(library.Errors);
        Assert.True(library.Levels.Count >= 16, $"{library.Levels.Count} levels");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_level_can_be_completed_and_no_killing_throw_leaves_the_spear_stuck(string file)
    {
        var solver = new LevelSolver(Load(file));
        Assert.True(solver.CanBeCompleted(), file + " cannot be completed");
        var deadEnds = solver.DeadEnds();
        Assert.True(deadEnds.Count == 0, file + ":\n" + string.Join("\n", deadEnds));
    }
}
