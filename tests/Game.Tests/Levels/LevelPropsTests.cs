/*
 * Covers props and eggs in level files, first as text and then in play. The parsing tests insert
 * one field into a small valid level and check either the reported error or the defaults that were
 * filled in. The last test builds the game scene from the shipped levels, makes one throw by
 * pointer and follows it through the egg, the barrel, the enemies and the payout. That test
 * depends on static state, such as the stored level and egg balance, which it sets before building
 * the scene.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Scene;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Tests.Levels;

// The game scene keeps shared caches, so it is built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelPropsTests
{
    /// <summary>
    /// The spear rests at (-2.8, -2.3) on the left wall; the cases about pieces too close to it are
    /// measured from there.
    /// </summary>
    private const string Good = """
        { "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
          "enemies": [ { "type": "Basic", "position": [1, -3] } ] }
        """;

    /// <summary>
    /// Puts the field in front of the enemies key, which occurs once in the text, and adds the
    /// comma after it. Callers pass one or more complete fields without a trailing comma.
    /// </summary>
    private static string With(string field) => Good.Replace("\"enemies\"", field + ", \"enemies\"");

    /// <summary>
    /// Some cases depend on the kind: a radius is refused on a Barrel whatever its value, while a
    /// Crate accepts one but not 9. The egg at (-2.2, -1.3) is 0.6 across and 1.0 up from the
    /// spear, about 1.17 away, and is refused for the spear's turning, not its resting place.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { With("\"props\": [ { \"kind\": \"Bomb\", \"position\": [0, 0] } ]"), "props[0].kind", "unknown value 'Bomb' (expected one of Barrel, Crate, Glass, Bridge)" },
        { With("\"props\": [ { \"kind\": \"Barrel\" } ]"), "props[0].position", "missing" },
        { With("\"props\": [ { \"kind\": \"Barrel\", \"position\": [0, 0], \"size\": [1, 1] } ]"), "props[0].size", "only a Glass pane" },
        { With("\"props\": [ { \"kind\": \"Glass\", \"position\": [0, 0], \"width\": 2 } ]"), "props[0].width", "only a Bridge" },
        { With("\"props\": [ { \"kind\": \"Barrel\", \"position\": [0, 0], \"radius\": 3 } ]"), "props[0].radius", "a Barrel always blasts 1.5" },
        { With("\"props\": [ { \"kind\": \"Crate\", \"position\": [0, -3], \"radius\": 9 } ]"), "props[0].radius", "out of range" },
        { With("\"props\": [ { \"kind\": \"Crate\", \"position\": [0, -3], \"colour\": 9 } ]"), "props[0].colour", "unknown field" },
        { With("\"props\": [ { \"kind\": \"Bridge\", \"position\": [7, 0] } ]"), "props[0].position", "outside the arena" },
        { With("\"props\": [ { \"kind\": \"Glass\", \"position\": [-2.0, -2.3] } ]"), "props[0].position", "where the spear rests" },
        { With("\"eggs\": [ { \"position\": [-2.0, -2.3] } ]"), "eggs[0].position", "where the spear rests" },
        { With("\"eggs\": [ { \"position\": [-2.2, -1.3] } ]"), "eggs[0].position", "within reach of the spear turning" },
        { With("\"eggs\": [ { \"position\": [0, 0], \"target\": [0, 9] } ]"), "eggs[0].target", "outside the arena" },
        { With("\"eggs\": [ { \"position\": [0, 0], \"coins\": 0 } ]"), "eggs[0].coins", "out of range" },
        { With("\"eggs\": [ { \"position\": [0, 0], \"kind\": \"Egg\" } ]"), "eggs[0].kind", "unknown field" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_prop_or_egg_is_refused_with_its_field_and_reason(string text, string field, string reason)
    {
        var errors = new List<LevelFileError>();
        Assert.Null(LevelParser.Parse("broken.json", text, errors));
        // Looks for one matching error among those reported, so a case may raise others as well.
        Assert.Contains(errors, e => e.File == "broken.json" && e.Field == field && e.Reason.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Props_and_eggs_read_with_their_defaults()
    {
        var errors = new List<LevelFileError>();
        // Both lists go in as a single insertion, since the text passed already separates them
        // with a comma.
        var level = LevelParser.Parse("good.json", With("""
            "props": [ { "kind": "Barrel", "position": [0, -3] }, { "kind": "Crate", "position": [1, -3] },
                       { "kind": "Glass", "position": [0, 1] }, { "kind": "Bridge", "position": [0, 2], "width": 2.4 } ],
            "eggs": [ { "position": [0, 0] }, { "position": [1, 0], "target": [2, 0], "coins": 4 } ]
            """), errors);
        Assert.Empty(errors);
        Assert.Equal([LevelPropKind.Barrel, LevelPropKind.Crate, LevelPropKind.Glass, LevelPropKind.Bridge], level!.Props.Select(p => p.Kind));
        // The crate gave no radius, so it gets 1.5, the same blast as a barrel.
        Assert.Equal(1.5f, level.Props[1].Radius);
        Assert.Equal(new Vector2(0.3f, 1.6f), level.Props[2].Size);
        // A bridge's width is stored as the X of its size.
        Assert.Equal(2.4f, level.Props[3].Size.X);
        // Compares the whole egg by value: without the optional fields the target is null and the
        // coins are 10.
        Assert.Equal(new EggData(Vector2.Zero, null, 10), level.Eggs[0]);
        Assert.Equal(new EggData(new Vector2(1, 0), new Vector2(2, 0), 4), level.Eggs[1]);
    }

    [Fact]
    public void In_the_barrel_level_one_throw_through_the_egg_and_the_barrel_kills_both_enemies_and_pays_the_eggs()
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = null;
        var library = LevelLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels"));
        // The stored level is a position in the loaded list, so it is looked up by file name and
        // still holds when levels are added before it.
        int index = library.Levels.ToList().FindIndex(l => l.File == "22-barrel-blast.json");
        Assert.True(index >= 0);
        PlayerUtilites.CurrentLevel = index;
        // Starts the balance at zero so that the total at the end is only what this throw earned.
        PlayerUtilites.Eggs = 0;
        var game = GameScene.Build(library);
        host.RunFor(0.5);
        Assert.True(game.CanPlay);
        var instance = game.currentLevelInstance!;
        var barrel = instance.GetComponentInChildren<BreakableBarrel>()!;
        var egg = instance.GetComponentInChildren<EggReaction>()!;
        Assert.Equal(2, game.CurrentLevelAliveEnemies.Count);

        // Straight down from the roof, through the egg and into the barrel between the two enemies.
        var screen = EngineCamera.main!.WorldToScreenPoint(new Vector3(0f, -2.5f, 0f));
        // Press, hold for a few steps and release: the spear is thrown on release, so the steps
        // between give the aim time to follow the pointer.
        var p = new Vector2(screen.X, screen.Y);
        host.PointerDown(p);
        host.Step(4);
        host.PointerUp(p);
        // Waits for the break itself, so the checks below see the scene as soon as the barrel has
        // gone.
        Assert.True(host.RunUntil(() => barrel.IsBroken, 3));
        Assert.Equal("CENTER", egg.Region);
        // Both enemies must already be dead at this point, killed by the single throw.
        Assert.Empty(game.CurrentLevelAliveEnemies);
        Assert.Equal(2, game.CurrentLevelDeadEnemies.Count);
        // The kill camera's slow motion holds the coins back; they arrive when it ends.
        host.RunFor(8.0);
        // The egg pays its default 10, stored multiplied by CoinEgg, while the label below shows
        // the plain 10.
        Assert.Equal(10 * Constantf.CoinEgg, PlayerUtilites.Eggs);
        Assert.Equal("10", Mirrorspear.Game.Screens.UIController.instance!._txtTotalEggs!.text);
    }
}
