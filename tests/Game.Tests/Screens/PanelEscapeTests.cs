/*
 * Sends real Escape key presses through the headless host and checks which panel closes. Each
 * press may close only the topmost open thing: a dialog or notice first, then the panel under it.
 * The game-play panel has to survive every press, and the completion panel answers with its own
 * choices instead of simply closing.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>Esc closes the open panel on top, one per press, and leaves the game-play panel alone.</summary>
[Collection(GameSingletons.Name)]
public sealed class PanelEscapeTests
{
    /// <summary>
    /// One full press. The key is released and a frame stepped, so that a following call counts as
    /// a new press and not as a key still held.
    /// </summary>
    private static void Esc(ScreensFixture f)
    {
        f.Host.KeyDown(KeyCode.Escape);
        f.Host.Step();
        f.Host.KeyUp(KeyCode.Escape);
        f.Host.Step();
    }

    [Theory]
    [InlineData("PanelSettings")]
    [InlineData("PanelReset")]
    [InlineData("PanelSpearSelection")]
    [InlineData("PanelCoinsNotAvailable")]
    [InlineData("PanelRewardedVideoNotAvailable")]
    [InlineData("PanelNoInternet")]
    public void Esc_closes_an_open_panel(string name)
    {
        using var f = new ScreensFixture();
        var panel = f.Find(name);
        // The shop goes through its toggle because it takes turns with the game-play panel;
        // closing it must bring that panel back. The other panels open on top and can simply be
        // activated.
        if (name == "PanelSpearSelection") f.Ui.SpearSelectionPanelToggle(true);
        else panel.SetActive(true);
        f.Host.Step(2);
        Esc(f);
        Assert.False(panel.activeSelf);
        Assert.True(f.Ui.PanelGamePlay!.activeSelf);
    }

    [Fact]
    public void Esc_closes_the_notice_first_then_the_panel_under_it_and_then_nothing()
    {
        using var f = new ScreensFixture();
        f.Ui.SpearSelectionPanelToggle(true);
        f.Ui.CoinsNotAvailable(true);
        f.Host.Step(2);
        Esc(f);
        Assert.False(f.Ui.PanelCoinsNotAvailable!.activeSelf);
        Assert.True(f.Ui.PanelSpearSelection!.activeSelf);
        Esc(f);
        Assert.False(f.Ui.PanelSpearSelection.activeSelf);
        Assert.True(f.Ui.PanelGamePlay!.activeSelf);
        // With nothing left to close, a third press must leave the game-play panel open.
        Esc(f);
        Assert.True(f.Ui.PanelGamePlay.activeSelf);
    }

    [Fact]
    public void Esc_on_the_completion_panel_takes_the_quiet_choice_not_now_then_next()
    {
        using var f = new ScreensFixture();
        Game.Flow.PlayerUtilites.CurrentLevel = 4;
        Game.Flow.PlayerUtilites.Coins = 120;
        Preferences.SetInt("UnlockGunAtIndex5", 1);
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        f.Host.Step(2);
        // The first press acts as "Not now": coins stay at 120 and the buttons change over. The
        // second takes the next-level choice, which closes the panel.
        Esc(f);
        // Declined: nothing paid, the panel stays with its next-level button.
        Assert.True(f.Ui.PanelGameComplete!.activeSelf);
        Assert.True(f.Ui.AfrerRewardedButtons[0].activeSelf);
        Assert.All(f.Ui.BeforeRewardedButtons, b => Assert.False(b.activeSelf));
        Assert.Equal(120, Game.Flow.PlayerUtilites.Coins);
        Esc(f);
        Assert.False(f.Ui.PanelGameComplete.activeSelf);
    }

    // Stands for a hub dialog (rating, no internet): its own canvas above the game's.
    private sealed class Dialog : Behaviour, IEscapeHandler
    {
        /// <summary>
        /// Hides itself and returns true; the settings panel below must then stay open for that
        /// press.
        /// </summary>
        public bool OnEscape()
        {
            sceneObject.SetActive(false);
            return true;
        }
    }

    [Fact]
    public void Esc_closes_a_dialog_over_a_game_panel_and_only_the_next_press_the_panel()
    {
        using var f = new ScreensFixture();
        f.Ui.SettinPanelToggle(true);
        var dialog = RectTransform.CreateUiObject("RateUsDialog");
        // The dialog is created without a parent, so its sorting order, not its place among the
        // panels, puts it on top.
        dialog.AddComponent<Canvas>().sortingOrder = 1100;
        dialog.AddComponent<Dialog>();
        f.Host.Step(2);
        Esc(f);
        Assert.False(dialog.activeSelf);
        Assert.True(f.Ui.PanelSettings!.activeSelf);
        Esc(f);
        Assert.False(f.Ui.PanelSettings.activeSelf);
    }
}
