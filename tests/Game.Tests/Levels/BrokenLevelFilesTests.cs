/*
 * Checks how level files are read and refused, from a single text up to a whole folder.
 * LevelParser.Parse returns null for a broken text and adds errors with file, field and reason to
 * the caller's list; LevelLibrary gathers the playable levels, the errors and the full file order.
 * The broken texts are made from two valid ones, Good and High, by replacing one piece, so a
 * refusal can be traced to that change. The remaining tests cover default values, palettes, a bad
 * file among good ones and folders with nothing to play.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Levels;

namespace Mirrorspear.Game.Tests.Levels;

public class BrokenLevelFilesTests
{
    /// <summary>
    /// The smallest playable level here, and the base for most broken cases. The replacements
    /// search for exact pieces of this text, spaces included. If its layout changes, a Replace
    /// finds nothing and returns the valid text, and the case then fails because the level parses.
    /// </summary>
    private const string Good = """
        { "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
          "enemies": [ { "type": "Basic", "position": [1, -3] } ] }
        """;

    // A high hall of its own, x from -2.8 to 2.8 and y from -3 to 14: what the shared arena's checks miss.
    private const string High = """
        { "arena": "HiRoof", "spearWall": "Bottom", "spawn": { "position": [0, -3], "angle": 0 },
          "walls": [ { "side": "left", "position": [-3.1, 5], "size": [0.6, 19] }, { "side": "right", "position": [3.1, 5], "size": [0.6, 19] },
                     { "side": "down", "position": [0, -3.3], "size": [5.6, 0.6] }, { "side": "up", "position": [0, 14.3], "size": [5.6, 0.6] } ],
          "enemies": [ { "type": "Helicopter", "position": [0, 6] } ] }
        """;

    /// <summary>
    /// Puts an extra field in front of the enemies list. The name occurs once in High, so there is
    /// one insertion, and the added comma keeps the JSON valid.
    /// </summary>
    private static string HighWith(string field) => High.Replace("\"enemies\"", field + ", \"enemies\"");

    // Each case: the file's text, the field named in the report ("" for the file as a whole), a piece of the reason.
    public static TheoryData<string, string, string> Cases() => new()
    {
        { "{ \"arena\": \"Basic\", ", "", "not valid JSON (line 1" },
        { "[1, 2, 3]", "", "one JSON object" },
        { Good.Replace("\"arena\": \"Basic\", ", ""), "arena", "missing" },
        { Good.Replace("\"Basic\", \"spearWall\"", "\"Cave\", \"spearWall\""), "arena", "unknown value 'Cave' (expected one of Basic, HiRoof)" },
        { Good.Replace("\"Left\"", "\"left\""), "spearWall", "unknown value 'left'" },
        { Good.Replace("\"arena\"", "\"enemys\": [], \"arena\""), "enemys", "unknown field" },
        { Good.Replace("\"angle\": 270", "\"angle\": \"west\""), "spawn.angle", "must be a number" },
        { Good.Replace("[-2.8, -2.3]", "[-2.8]"), "spawn.position", "pair of numbers [x, y]" },
        { Good.Replace("[-2.8, -2.3]", "[0, 0]"), "spawn.position", "not on the face of the Left wall" },
        { Good.Replace("[1, -3]", "[9, -3]"), "enemies[0].position", "outside the arena" },
        { Good.Replace("[1, -3]", "[1, 4]"), "enemies[0].position", "above the roof" },
        { Good.Replace("[1, -3]", "[-2.0, -3]"), "enemies[0].position", "where the spear rests" },
        { Good.Replace("\"type\": \"Basic\"", "\"type\": \"Flyer\""), "enemies[0].type", "unknown value 'Flyer'" },
        { Good.Replace("\"type\": \"Basic\", ", ""), "enemies[0].type", "missing" },
        { Good.Replace("[ { \"type\": \"Basic\", \"position\": [1, -3] } ]", "[]"), "enemies", "at least one enemy" },
        { Good.Replace("[ { \"type\": \"Basic\", \"position\": [1, -3] } ]", "[ 5 ]"), "enemies[0]", "must be an object" },
        { Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3], \"walkPoints\": [[0, -4]]"), "enemies[0].walkPoints", "exactly two points" },
        { Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3], \"lock\": \"xw\""), "enemies[0].lock", "only hold the letters x, y and z" },
        { Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3], \"scale\": 0"), "enemies[0].scale", "out of range" },
        { Good.Replace("\"enemies\"", "\"rayLength\": 1e9, \"enemies\""), "rayLength", "out of range" },
        { Good.Replace("\"enemies\"", "\"mirrors\": [ { \"type\": \"Diagonal\", \"position\": [0, 0] } ], \"enemies\""), "mirrors[0].type", "unknown value 'Diagonal'" },
        { Good.Replace("\"enemies\"", "\"hurdles\": [ { \"position\": [0, 0], \"items\": 2.5 } ], \"enemies\""), "hurdles[0].items", "whole number" },
        { Good.Replace("\"enemies\"", "\"pickups\": [ { \"kind\": \"Bomb\", \"position\": [0, 0] } ], \"enemies\""), "pickups[0].kind", "unknown value 'Bomb'" },
        { Good.Replace("\"enemies\"", "\"walls\": [ { \"side\": \"left\", \"position\": [0, 0], \"size\": [1, 1] } ], \"enemies\""), "walls", "only a HiRoof level lists walls" },
        { Good.Replace("\"arena\": \"Basic\"", "\"arena\": \"HiRoof\"").Replace("\"enemies\"", "\"walls\": [ { \"side\": \"down\", \"position\": [0, -4.3], \"size\": [5, 0.6] } ], \"enemies\""), "walls", "needs a left wall" },
        { Good.Replace("\"arena\": \"Basic\"", "\"arena\": \"HiRoof\"").Replace("\"enemies\"", "\"walls\": [ { \"side\": \"west\", \"position\": [0, 0], \"size\": [1, 1] } ], \"enemies\""), "walls[0].side", "unknown side 'west'" },
        { Good.Replace("\"enemies\"", "\"props\": [ { \"position\": [0, 0] } ], \"enemies\""), "props[0].kind", "missing" },
        // A member given twice would silently lose one of the two.
        { Good.Replace("\"arena\": \"Basic\", ", "\"arena\": \"Basic\", \"arena\": \"HiRoof\", "), "arena", "given twice" },
        { Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3], \"position\": [0, -3]"), "enemies[0].position", "given twice" },
        // A high hall checks its own walls: enemies, props and walk points beyond them are refused.
        { High.Replace("[0, 6]", "[4.5, 6]"), "enemies[0].position", "outside the arena (x from -2.8 to 2.8, y from -3 to 14)" },
        { High.Replace("[0, 6]", "[0, 13]"), "enemies[0].position", "above the roof at 14" },
        { HighWith("\"props\": [ { \"kind\": \"Barrel\", \"position\": [-3.6, 2] } ]"), "props[0].position", "outside the arena" },
        { High.Replace("{ \"type\": \"Helicopter\", \"position\": [0, 6] }", "{ \"type\": \"UFO\", \"position\": [0, 6], \"walkPoints\": [[0, 6], [6, 6]] }"), "enemies[0].walkPoints[1]", "outside the arena" },
        { High.Replace("{ \"side\": \"right\", \"position\": [3.1, 5], \"size\": [0.6, 19] },", ""), "walls", "needs a right wall" },
        { High.Replace("[3.1, 5], \"size\": [0.6, 19]", "[90, 5], \"size\": [0.6, 19]"), "walls", "farther than an arena may be" },
        // A figure-eight spans its distance to each side of where it starts.
        { Good.Replace("{ \"type\": \"Basic\", \"position\": [1, -3] }", "{ \"type\": \"Infinity\", \"position\": [1, 1], \"infinityDistance\": 2.5 }"), "enemies[0].infinityDistance", "the figure-eight sweeps x from -1.92 to 3.92" },
        { High.Replace("{ \"type\": \"Helicopter\", \"position\": [0, 6] }", "{ \"type\": \"Infinity\", \"position\": [0, 11], \"infinityHeight\": 4 }"), "enemies[0].infinityDistance", "out of the arena" },
        // A seeker names the enemy it follows, and its place beside that enemy stays inside the walls.
        { Good.Replace("{ \"type\": \"Basic\", \"position\": [1, -3] }", "{ \"type\": \"Seeker\", \"position\": [1, 0] }"), "enemies[0].follow", "missing" },
        { Good.Replace("{ \"type\": \"Basic\", \"position\": [1, -3] }", "{ \"type\": \"Basic\", \"position\": [1, -3] }, { \"type\": \"Seeker\", \"position\": [1, 0], \"follow\": 2 }"), "enemies[1].follow", "there is no enemy 2" },
        { Good.Replace("{ \"type\": \"Basic\", \"position\": [1, -3] }", "{ \"type\": \"Seeker\", \"position\": [1, 0], \"follow\": 0 }"), "enemies[0].follow", "cannot follow itself" },
        { Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3], \"follow\": 0"), "enemies[0].follow", "only a Seeker" },
        { Good.Replace("{ \"type\": \"Basic\", \"position\": [1, -3] }", "{ \"type\": \"Walking\", \"position\": [0, -3], \"walkPoints\": [[0, -3], [2, -3]] }, { \"type\": \"Seeker\", \"position\": [1.5, 0], \"follow\": 0 }"), "enemies[1].position", "following enemy 0 from here" },
    };

    /// <summary>
    /// Two cases rest on arithmetic. The figure-eight at x 1 is reported as reaching 2.92 to each
    /// side, from -1.92 to 3.92, and so passes the right wall at 2.8. The seeker at x 1.5 follows
    /// an enemy that starts at x 0 and walks to x 2; keeping its distance of 1.5 it would come to
    /// 3.5, outside the arena, although its own starting place is inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_refused_with_its_name_field_and_reason(string text, string field, string reason)
    {
        // The parser adds to this list instead of throwing, so one file can report several
        // problems.
        var errors = new List<LevelFileError>();
        var level = LevelParser.Parse("broken.json", text, errors);
        Assert.Null(level);
        // The field has to match exactly, with an empty name for a fault in the file as a whole,
        // while the reason only has to contain the given piece. Other errors beside the expected
        // one are allowed.
        Assert.Contains(errors, e => e.File == "broken.json" && e.Field == field && e.Reason.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Also guards the broken cases: if Good itself were refused, a case could fail to parse for a
    /// reason other than its own change.
    /// </summary>
    [Fact]
    public void The_good_file_reads_with_its_defaults()
    {
        var errors = new List<LevelFileError>();
        var level = LevelParser.Parse("good.json", Good, errors);
        Assert.Empty(errors);
        Assert.NotNull(level);
        // The level's name is the file name without its extension.
        Assert.Equal("good", level!.Name);
        // Good gives neither a ray length nor a camera height, so 10 and 6 are the parser's
        // defaults.
        Assert.Equal(10f, level.RayLength);
        Assert.Equal(6f, level.MaxCameraY);
        Assert.Equal(270f, level.SpawnAngle);
        // A lock that is not given stays null, which keeps it distinct from one that was given.
        Assert.Null(level.Enemies[0].Locks);
    }

    /// <summary>
    /// A missing palette has to be told apart from palette 0. With index 3, no field gives 3, but
    /// an explicit 0 gives 0; treating 0 as "not set" would turn the second case into 3.
    /// </summary>
    [Theory]
    [InlineData("", 3, 3)]                    // no palette: the enemy's index
    [InlineData(", \"palette\": 0", 3, 0)]  // the first scheme asked for by name is kept
    [InlineData(", \"palette\": 5", 3, 5)]
    public void An_enemy_wears_its_palette_or_else_its_index(string field, int index, int palette)
    {
        var errors = new List<LevelFileError>();
        // The field is added right after the position inside the enemy object; the empty string of
        // the first case leaves the text as it was.
        var level = LevelParser.Parse("good.json", Good.Replace("\"position\": [1, -3]", "\"position\": [1, -3]" + field), errors);
        Assert.Empty(errors);
        Assert.Equal(palette, LevelTemplateBuilder.Settings(level!.Enemies[0], index).palette);
    }

    /// <summary>
    /// The second of four files has a wall name that does not exist. Levels then holds three
    /// entries while Files keeps all four, so a level's index in Levels is not its place in the
    /// file order.
    /// </summary>
    [Fact]
    public void A_bad_file_is_skipped_and_logged_by_name_and_the_others_still_load()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var library = LevelLibrary.FromTexts([("01-good.json", Good), ("02-bad.json", Good.Replace("\"Left\"", "\"Middle\"")), ("03-good.json", Good), ("04-good.json", Good)]);
        Assert.Equal(3, library.Levels.Count);
        Assert.Equal(["01-good.json", "03-good.json", "04-good.json"], library.Levels.Select(l => l.File));
        // The library still names every file in order, the refused one in its place.
        Assert.Equal(["01-good.json", "02-bad.json", "03-good.json", "04-good.json"], library.Files);
        // The problem text is null as soon as at least one level can be played, even though a file
        // was refused.
        Assert.Null(library.NoLevelsProblem);
        // The log line carries file, field and reason together, so whoever edits the level can
        // find the mistake from the log alone.
        Assert.True(host.LogCapture.Contains("level file '02-bad.json': field 'spearWall': unknown value 'Middle'", LogLevel.Error));
    }

    /// <summary>
    /// Goes through three kinds of folder: an empty one, one whose files are all refused, and one
    /// that does not exist. In each case the library reports the problem as text and does not
    /// throw.
    /// </summary>
    [Fact]
    public void A_folder_without_a_playable_level_is_a_clear_error()
    {
        using var host = new HeadlessHost().MakeCurrent();
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Has to come before the two files are written, while the folder is still empty.
            Assert.Contains("no level files (*.json)", LevelLibrary.Load(dir).NoLevelsProblem);
            File.WriteAllText(Path.Combine(dir, "a.json"), "{}");
            // Each x takes one byte, so the file is one byte over the limit. The text is not valid
            // JSON either, but the reason expected below is the size.
            File.WriteAllText(Path.Combine(dir, "b.json"), new string('x', LevelParser.MaxFileBytes + 1));
            var library = LevelLibrary.Load(dir);
            Assert.Empty(library.Levels);
            Assert.Contains("none of the level files", library.NoLevelsProblem);
            Assert.Contains(library.Errors, e => e.File == "b.json" && e.Reason.Contains("more than", StringComparison.Ordinal));
            // An empty object is valid JSON, so this file gets as far as the field checks and is
            // refused for the missing arena.
            Assert.Contains(library.Errors, e => e.File == "a.json" && e.Field == "arena");
            // A folder that is not there gives the same kind of message as an empty one.
            Assert.Contains("no level files", LevelLibrary.Load(Path.Combine(dir, "missing")).NoLevelsProblem);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
