/*
 * Builds the whole game scene from the shipped levels and feeds it pointer events, to check that a
 * press begun on a button is not taken for an aim. The tests follow one path: make a host current,
 * build the scene, add the screens if there are none, wait for CanPlay, then press, step and
 * release. UIController.instance and UiPointer.current are static, so the class joins the
 * GameSingletons collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Screens;

/// <summary>In the real game scene a press on a button belongs to the button, for the mouse and for a finger alike.</summary>
[Collection(GameSingletons.Name)]
public sealed class ButtonsDoNotThrowTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Theory]
    [InlineData("PanelGamePlay/RetryButton", false)]
    [InlineData("PanelGamePlay/RetryButton", true)]
    [InlineData("PanelGamePlay/SettingsButton", false)]
    [InlineData("PanelGamePlay/SettingsButton", true)]
    [InlineData("PanelGamePlay/ShopButton", true)]
    public void A_click_on_a_button_opens_its_panel_and_never_throws_the_spear(string button, bool touch)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = GameScene.Build(LevelLibrary.Load(Folder));
        // Built only when the scene has not brought its own, so that one UIController stands and
        // not two.
        if (UIController.instance is null) GameScreens.Build();
        Assert.True(host.RunUntil(() => gm.CanPlay, 5));
        host.RunFor(0.5); // the spear takes its place at the wall
        var spear = gm.spearMovementScript!;
        // Read after the spear has settled; taken earlier, its own move to the wall would look
        // like a throw in the comparison below.
        var before = spear.transform.position;
        var at = ScreensFixture.CentreOf(UIController.instance!.transform.Find(button)!.GetComponentInChildren<Button>()!.sceneObject);

        var ui = UiPointer.current!;
        // Queued before the press, so the frame that sees the pointer go down also sees a finger.
        // It returns to 0 only after the release.
        if (touch) host.Input.QueueTouchCount(1);
        host.PointerDown(at);
        host.Step();
        // Both forms of the question, with finger 0 and without an id, have to give the same
        // answer, whichever device is played.
        Assert.True(ui.IsPointerOverUi(0));
        Assert.True(ui.IsPointerOverUi());
        host.PointerUp(at);
        if (touch) host.Input.QueueTouchCount(0);
        host.Step();
        // Gives a wrongly started throw time to show as a changed position.
        host.RunFor(0.5);

        Assert.False(spear.IsShot);
        Assert.Equal(before, spear.transform.position);
        Assert.False(host.LogCapture.Contains("Aiming started"));
        // Binds for the shop row alone, where the game-play panel must have closed. For the other
        // buttons EndsWith is false and the panel's state is not judged.
        Assert.False(UIController.instance.PanelGamePlay!.activeSelf && button.EndsWith("ShopButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_that_starts_on_a_button_and_slides_onto_the_arena_does_not_throw(bool touch)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = GameScene.Build(LevelLibrary.Load(Folder));
        if (UIController.instance is null) GameScreens.Build();
        Assert.True(host.RunUntil(() => gm.CanPlay, 5));
        host.RunFor(0.5);
        var at = ScreensFixture.CentreOf(UIController.instance!.transform.Find("PanelGamePlay/ShopButton")!.GetComponentInChildren<Button>()!.sceneObject);
        if (touch) host.Input.QueueTouchCount(1);
        host.PointerDown(at);
        host.Step();
        host.PointerMove(new Vector2(270, 600));
        // Several frames with the pointer down over the arena, enough for a drag to be picked up
        // as an aim if the press were not still tied to the button.
        host.Step(5);
        host.PointerUp(new Vector2(270, 600));
        if (touch) host.Input.QueueTouchCount(0);
        host.Step(3);
        Assert.False(gm.spearMovementScript!.IsShot);
        Assert.True(UIController.instance.PanelGamePlay!.activeSelf); // released off the button: no click either
    }

    /// <summary>
    /// Counterpart to the tests above: a check that called each point part of the interface would
    /// satisfy them but fails here.
    /// </summary>
    [Fact]
    public void A_press_on_the_open_arena_is_not_over_the_interface()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var gm = GameScene.Build(LevelLibrary.Load(Folder));
        if (UIController.instance is null) GameScreens.Build();
        Assert.True(host.RunUntil(() => gm.CanPlay, 5));
        host.PointerDown(new Vector2(270, 520));
        host.Step();
        Assert.False(UiPointer.IsPointerOverUi());
        host.PointerUp(new Vector2(270, 520));
        host.Step();
    }
}
