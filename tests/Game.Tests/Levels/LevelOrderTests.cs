using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.Game.Tests.Levels;

// The game scene keeps shared caches, so it is built one test at a time.
[Collection(Mirrorspear.Game.Tests.Screens.GameSingletons.Name)]
public class LevelOrderTests
{
    private static string Level(string name) => $$"""
        { "name": "{{name}}", "arena": "Basic", "spearWall": "Left", "spawn": { "position": [-2.8, -2.3], "angle": 270 },
          "enemies": [ { "type": "Basic", "position": [1, -3] } ] }
        """;

    [Theory]
    [InlineData(0, "Level 1 First")]
    [InlineData(1, "Level 3 Third")]   // stored on the damaged file's place: play goes on past it
    [InlineData(2, "Level 3 Third")]   // progress stored past the damaged file still names the same file
    public void A_damaged_file_keeps_its_place_so_stored_progress_names_the_same_level(int stored, string loaded)
    {
        using var host = new HeadlessHost().MakeCurrent();
        HubBridge.hub = null;
        PlayerUtilites.CurrentLevel = stored;
        var game = GameScene.Build(LevelLibrary.FromTexts([("01.json", Level("First")), ("02.json", "{ damaged"), ("03.json", Level("Third"))]));
        host.Step(2);
        Assert.Equal(3, game.Levels.Length);
        Assert.StartsWith(loaded, game.currentLevelInstance!.name, StringComparison.Ordinal);
    }
}
