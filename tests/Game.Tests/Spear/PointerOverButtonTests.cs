/*
 * Checks that a press on a UI button lying over the arena reaches the button alone, and that a
 * press beside it still aims the spear, by driving a canvas and the SpearFixture scene through the
 * same host pointer.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Tests.Spear;

public class PointerOverButtonTests
{
    [Fact]
    public void A_click_on_a_button_over_the_arena_neither_turns_nor_throws_the_spear()
    {
        using var f = new SpearFixture();
        var root = RectTransform.CreateUiObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        int clicks = 0;
        var button = UiKit.RoundButton("Over", root.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 0), 300, Color.white, Color.white, "", 40, () => clicks++);
        f.Host.Step();
        // The rectangle is read after a frame has run with the canvas in place; its centre is the
        // press point.
        var r = button.rectTransform.screenRect;
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        f.Host.PointerDown(at);
        f.Host.Step(3);
        // The fixture set the angle to 0, so a reading of 0 here means the press did not turn the
        // spear.
        Assert.Equal(0f, f.Spear.AimAngle, 3);
        Assert.False(f.Spear.GetAimingStatus());
        Assert.False(f.Spear.GetComponent<LineRenderer>()!.positionCount > 0);
        f.Host.PointerUp(at);
        f.Host.Step(3);
        Assert.Equal(1, clicks);
        Assert.False(f.Spear.IsShot);
        Assert.True(f.Spear.isAttchedobj_on_Spear);
        // The same press beside the button aims as usual.
        var beside = f.Screen(new Vector3(-2f, 0f, 0f));
        f.Host.PointerDown(beside);
        f.Host.Step();
        Assert.True(f.Spear.GetAimingStatus());
        Assert.NotEqual(0f, f.Spear.AimAngle, 1);
    }
}
