/*
 * Checks when the hidden panels are built: on the second frame by themselves, or at once when one
 * is asked for earlier. Both tests read the child names under the UI controller, which show what
 * exists and in which order. They build the screens by hand because ScreensFixture already steps
 * two frames in its constructor, which would skip the moment under test.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>The hidden panels cost the first frame nothing, and are there whenever one is used.</summary>
[Collection(GameSingletons.Name)]
public sealed class HiddenPanelsTests
{
    /// <summary>
    /// Order matters: the names are compared with the child order, which is the drawing order.
    /// SaveFailureNotice must stay last, because the activity check leaves out the last entry and
    /// asks that notice for isShown instead.
    /// </summary>
    private static readonly string[] Hidden = ["PanelSpearSelection", "PanelGameComplete", "PanelReset", "PanelSettings",
        "PanelCoinsNotAvailable", "PanelRewardedVideoNotAvailable", "PanelNoInternet", "PanelPrivacyAddress", "PanelSpearReward", "SaveFailureNotice"];

    private static string[] Children(UIController ui)
    {
        var t = ui.transform;
        var names = new string[t.childCount];
        for (int i = 0; i < names.Length; i++) names[i] = t.GetChild(i).sceneObject.name;
        return names;
    }

    [Fact]
    public void The_hidden_panels_wait_for_the_second_frame_and_come_in_drawing_order()
    {
        using var host = new HeadlessHost();
        var ui = GameScreens.Build();
        host.Step();
        Assert.Equal(["PanelGamePlay"], Children(ui));
        Assert.True(ui.PanelGamePlay!.activeSelf);
        host.Step();
        Assert.Equal(["PanelGamePlay", .. Hidden], Children(ui));
        Assert.All(Hidden[..^1], name => Assert.False(ui.transform.Find(name)!.sceneObject.activeSelf));
        Assert.False(ui.GetComponentInChildren<SaveFailureNotice>()!.isShown);
        Assert.Equal(3, ui._txtTotalCoins.Length); // the game-play, shop and completion counters
    }

    [Fact]
    public void Asking_for_a_panel_before_its_frame_builds_them_all_and_the_switches_show_the_stored_state()
    {
        using var host = new HeadlessHost();
        PlayerUtilites.CanPlayMusic = false;
        var gm = new SceneObject("GameManager");
        // Kept inactive until the flag is set, so the manager never becomes active with level
        // loading still on.
        gm.SetActive(false);
        var game = gm.AddComponent<GameManager>();
        game.DontSpwanLevelWhileDeveloping = true;
        gm.SetActive(true);
        var audio = GameAudio.Build();
        var ui = GameScreens.Build();
        GameWiring.Connect(game, null, ui, audio);
        host.Step(); // the sound manager sets the switches while the settings are not built yet

        // Only one frame has passed, so this call itself has to build the panels. The switches
        // must then show music off, as stored above, and sound on.
        ui.GP_SettingBtn();
        Assert.True(ui.PanelSettings!.activeSelf);
        Assert.Equal(["PanelGamePlay", .. Hidden], Children(ui));
        Assert.True(ui.sound_on!.activeSelf);
        Assert.False(ui.sound_off!.activeSelf);
        Assert.False(ui.music_on!.activeSelf);
        Assert.True(ui.music_off!.activeSelf);
        host.Step(2);
        Assert.Equal(["PanelGamePlay", .. Hidden], Children(ui)); // built once
    }
}
