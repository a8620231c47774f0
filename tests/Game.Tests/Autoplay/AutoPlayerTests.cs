using Mirrorspear.Engine;
using Mirrorspear.Game.Autoplay;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Autoplay;

public class AutoPlayerTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The game scene with its screens, as the app builds it.</summary>
    internal static GameManager BuildGame()
    {
        var gm = GameScene.Build(LevelLibrary.Load(Folder));
        if (UIController.instance is null) GameScreens.Build();
        return gm;
    }

    [Fact]
    public void The_automatic_player_plays_the_first_three_levels_from_the_first_throw_to_the_next_level()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = BuildGame();
        var player = AutoPlayer.Begin(3);
        Assert.True(host.RunUntil(() => player.IsDone, 240), $"completed {player.LevelsCompleted} of 3 after {player.Throws} throws");
        Assert.Equal(0, player.LevelStart);
        Assert.Equal(3, player.LevelsCompleted);
        Assert.Equal(3, PlayerUtilites.CurrentLevel);
        Assert.InRange(player.Throws, 3, 3 * player.ThrowsBeforeRetry);
        // It went on through the completion screen: the fourth level is open for play.
        Assert.True(host.RunUntil(() => gm.CanPlay, 5));
        Assert.Equal(3, gm.CurrentTemplateIndex);
        Assert.True(host.LogCapture.Contains("LevelComplete3") || host.LogCapture.Contains("Level Complete!"));
    }
}
