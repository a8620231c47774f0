/*
 * Checks what UiPointer answers through the life of one press, depending on where it went down and
 * where it was dragged. Scene builds a host with a single button and returns one point on it and
 * one off it; the theory then goes through press, held move, release and a last move, stepping the
 * host before each question.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

/// <summary>A press that starts on the interface stays the interface's until it is released.</summary>
public class PressOwnershipTests
{
    /// <summary>
    /// The caller takes over the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Vector2 OnButton, Vector2 Off) Scene()
    {
        var host = new HeadlessHost(540, 960);
        var canvas = RectTransform.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var so = RectTransform.CreateUiObject("Button", canvas.transform);
        so.AddComponent<Image>();
        so.AddComponent<Button>();
        var rt = so.GetComponent<RectTransform>()!;
        rt.sizeDelta = new Vector2(100, 100); // centred: 220..320 × 430..530
        host.Step();
        return (host, new Vector2(270, 480), new Vector2(270, 800));
    }

    /// <summary>
    /// In the first row the pointer leaves the button while held, yet the answer stays true until
    /// the release frame. In the second the press began outside, but hovering over the button is
    /// enough for true.
    /// </summary>
    [Theory]
    // where the press goes down, where it moves while held, expected over-UI answers: down, held after the move, release frame, after
    [InlineData(true, false, true, true, true, false)]
    [InlineData(false, true, false, true, true, false)]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(true, true, true, true, true, false)]
    public void The_press_belongs_to_where_it_went_down_until_released(bool downOnButton, bool moveOnButton,
        bool atDown, bool whileHeld, bool atRelease, bool after)
    {
        var (host, on, off) = Scene();
        using var _ = host;
        var ui = UiPointer.current!;
        host.PointerDown(downOnButton ? on : off);
        host.Step();
        Assert.Equal(atDown, ui.IsPointerOverUi());
        var moved = moveOnButton ? on : off;
        host.PointerMove(moved);
        // Several frames, so the answer must last for as long as the button is held and not only
        // for the first frame.
        host.Step(3);
        Assert.Equal(whileHeld, ui.IsPointerOverUi(0));
        host.PointerUp(moved);
        host.Step();
        Assert.Equal(atRelease, ui.IsPointerOverUi());
        // Moving off the button rules out plain hovering, so a true answer here could only come
        // from a press that was not let go.
        host.PointerMove(off);
        host.Step();
        Assert.Equal(after, ui.IsPointerOverUi());
        // A press that began off the button must not be marked as begun over the interface, even
        // after it was dragged there.
        Assert.False(ui.pressBeganOverUi && !downOnButton);
    }
}
