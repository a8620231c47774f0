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

    /// <summary>A full-screen cover above the game with two buttons that each take the cover away.</summary>
    private static SceneObject Cover(string first, string second, List<string> pressed)
    {
        var root = RectTransform.CreateUiObject("Cover");
        root.AddComponent<Canvas>().sortingOrder = 30000;
        root.AddComponent<CanvasScaler>().referenceResolution = new System.Numerics.Vector2(1080, 1920);
        var card = RectTransform.CreateUiObject("Card", root.transform);
        var rt = card.GetComponent<RectTransform>()!;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        card.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        UiKit.ChunkyButton(first, card.transform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, 100), new System.Numerics.Vector2(600, 140),
            Color.white, Color.white, first, 40, () => { pressed.Add(first); EngineObject.Destroy(root); });
        UiKit.ChunkyButton(second, card.transform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0, -100), new System.Numerics.Vector2(600, 140),
            Color.white, Color.white, second, 40, () => { pressed.Add(second); EngineObject.Destroy(root); });
        return root;
    }

    [Theory]
    [InlineData("Allow", "Don't allow", "Allow")]          // a prompt: its first answer
    [InlineData("Install", "Close", "Close")]              // an advert: its close button, not the creative
    public void What_covers_the_arena_is_answered_like_a_player_and_play_goes_on(string first, string second, string expected)
    {
        using var host = new HeadlessHost().MakeCurrent();
        BuildGame();
        var player = AutoPlayer.Begin(1);
        var pressed = new List<string>();
        host.Step(5);
        Cover(first, second, pressed);
        Assert.True(host.RunUntil(() => player.IsDone, 60), $"pressed: {string.Join(", ", pressed)}");
        Assert.Equal(new[] { expected }, pressed);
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

    [Fact]
    public void A_throw_still_in_the_air_when_the_next_level_is_chosen_does_not_hold_the_player_up()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = BuildGame();
        var player = AutoPlayer.Begin(2);
        host.RunFor(0.2); // the level is open; the player is still letting it settle
        var spear = gm.spearMovementScript!;
        spear.SetAngle(0f);
        spear.FreezeRigidbodyOfSpear(false);
        spear.Shoot();
        host.Step(3);
        gm.OnAllEnemiesKilled(); // the kill camera now holds this throw in the air while the player moves on
        Assert.True(host.RunUntil(() => gm.CurrentTemplateIndex == 1, 10));
        Assert.False(spear.IsShot); // the next level brought it to rest
        Assert.True(spear.isAttchedobj_on_Spear);
        Assert.True(host.RunUntil(() => player.IsDone, 120), $"completed {player.LevelsCompleted} of 2 after {player.Throws} throws");
    }
}
