/*
 * Checks how queued pointer, key and touch events become the state that the static Input class
 * reports for a frame. The theories run small scripts: the letters of one frame are queued on the
 * host, Step runs the frame, and what Input then says is written as a short string and compared
 * with the expected one. The order of queueing, stepping and reading matters, because an edge such
 * as "down" holds for a single frame. The remaining tests cover positions, several touches, and
 * resetting while a button is held.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Starting point for pointer events; moves are given as offsets from it, so the expected
    /// deltas are those offsets.
    /// </summary>
    private static readonly Vector2 P = new(100f, 200f);

    /// <summary>Events are letters: d = pointer down, u = up, m = move; D and U the same for the space key.
    /// Frames are separated by '|'; each expected frame reads "down held up" for the pointer as 0/1.</summary>
    [Theory]
    [InlineData("d|", "110 010")]
    [InlineData("du|", "101 000")]
    [InlineData("d|u|", "110 001 000")]
    [InlineData("u|", "000 000")]
    [InlineData("dd|", "110 010")]
    [InlineData("dud|", "111 010")] // a tap and a new press in one frame: both edges
    [InlineData("d|m|u", "110 010 001")]
    public void Pointer_edges_come_from_the_queued_events_of_each_frame(string script, string expected)
    {
        using var host = new HeadlessHost();
        // A script that ends in a bar yields an empty last frame: "d|" is a press followed by a
        // frame without events.
        var frames = script.Split('|');
        var want = expected.Split(' ');
        // The expected frames set the length of the run; a frame past the end of the script would
        // queue nothing.
        for (int f = 0; f < want.Length; f++)
        {
            if (f < frames.Length)
                foreach (char c in frames[f])
                {
                    if (c == 'd') host.PointerDown(P);
                    else if (c == 'u') host.PointerUp(P);
                    else host.PointerMove(P + Vector2.One);
                }
            host.Step();
            // Down and up can both be set in one frame. For "du" the press and the release are
            // both seen but nothing is held at the end, which gives "101".
            string got = $"{B(Input.GetMouseButtonDown(0))}{B(Input.GetMouseButton(0))}{B(Input.GetMouseButtonUp(0))}";
            // Assert.True is used for its message, which names the frame that differs.
            Assert.True(want[f] == got, $"frame {f}: expected {want[f]}, got {got}");
        }

        static char B(bool b) => b ? '1' : '0';
    }

    [Theory]
    [InlineData("D|", "110 010")]
    [InlineData("DU|", "101 000")]
    [InlineData("D|U|", "110 001 000")]
    [InlineData("U|", "000 000")]
    public void Key_edges_come_from_the_queued_events_of_each_frame(string script, string expected)
    {
        using var host = new HeadlessHost();
        var frames = script.Split('|');
        var want = expected.Split(' ');
        for (int f = 0; f < want.Length; f++)
        {
            if (f < frames.Length)
                foreach (char c in frames[f])
                {
                    if (c == 'D') host.KeyDown(KeyCode.Space);
                    else host.KeyUp(KeyCode.Space);
                }
            host.Step();
            string got = $"{B(Input.GetKeyDown(KeyCode.Space))}{B(Input.GetKey(KeyCode.Space))}{B(Input.GetKeyUp(KeyCode.Space))}";
            Assert.True(want[f] == got, $"frame {f}: expected {want[f]}, got {got}");
            // K is never pressed, so events for the space key must not show up under another key.
            Assert.False(Input.GetKey(KeyCode.K));
        }

        static char B(bool b) => b ? '1' : '0';
    }

    [Fact]
    public void Pointer_position_and_touch_follow_the_last_event()
    {
        using var host = new HeadlessHost();
        host.PointerDown(P);
        host.Step();
        Assert.Equal(P, Input.pointerPosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.PointerMove(P + new Vector2(5f, 0f));
        host.Step();
        var t = Input.GetTouch(0);
        // The delta is measured from the previous frame: 105 - 100 = 5 along x.
        Assert.Equal((TouchPhase.Moved, new Vector2(5f, 0f)), (t.phase, t.deltaPosition));
        Assert.Equal(new Vector3(105f, 200f, 0f), Input.mousePosition);
        // Nothing is queued for this frame, so the held touch turns from Moved to Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        host.PointerUp(P);
        host.Step();
        // The released touch can still be read for this one frame; after the next step index 0 is
        // out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    /// <summary>Same letters as above; each expected frame is the touch count and the phase of touch 0 (B, M, S, E or - for none).</summary>
    [Theory]
    [InlineData("d|m|.|u|.", "1B 1M 1S 1E 0-")]
    [InlineData("d|u|d|u", "1B 1E 1B 1E")]
    [InlineData("m|.", "0- 0-")] // a mouse moving without the button is no touch
    [InlineData("d|R|.|u|d", "1B 0- 0- 0- 1B")] // R: ResetInputAxes; the held button counts again only after a new press
    [InlineData("d|H|.|Hu|u", "1B 0- 1S 0- 0-")] // H: HideUntilNextFrame; hidden for the frame only, and a hidden release is gone
    public void A_held_mouse_button_is_one_touch(string script, string expected)
    {
        using var host = new HeadlessHost();
        var want = expected.Split(' ');
        var frames = script.Split('|');
        for (int f = 0; f < frames.Length; f++)
        {
            // Both calls act on the state the frame has just worked out, so they are noted here
            // and made after Step. In "Hu" the release is processed first and then hidden, so its
            // Ended phase is not seen.
            bool reset = false, hide = false;
            foreach (char c in frames[f])
            {
                if (c == 'd') host.PointerDown(P);
                else if (c == 'u') host.PointerUp(P);
                else if (c == 'm') host.PointerMove(P + new Vector2(f + 1, 0f));
                else if (c == 'R') reset = true;
                else if (c == 'H') hide = true;
            }
            host.Step();
            if (reset) Input.ResetInputAxes();
            if (hide) Input.HideUntilNextFrame();
            // Builds the count and the first letter of the phase, such as "1B". The phase is read
            // only when a touch exists, since GetTouch would throw otherwise.
            string got = Input.touchCount + (Input.touchCount > 0 ? Input.GetTouch(0).phase.ToString()[..1] : "-");
            Assert.True(want[f] == got, $"frame {f}: expected {want[f]}, got {got}");
            // The index equal to the count lies just past the end and must throw, also in frames
            // with no touch.
            Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(Input.touchCount));
        }
    }

    [Fact]
    public void Every_touch_below_the_count_can_be_read()
    {
        using var host = new HeadlessHost();
        host.Input.QueueTouchCount(2);
        host.Input.QueueTouchPosition(1, new Vector2(300f, 400f));
        // The pointer supplies touch 0 at P, while touch 1 takes the position queued for index 1.
        host.PointerDown(P);
        host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((0, P, TouchPhase.Began), (Input.GetTouch(0).fingerId, Input.GetTouch(0).position, Input.GetTouch(0).phase));
        var second = Input.GetTouch(1);
        Assert.Equal((1, new Vector2(300f, 400f), TouchPhase.Began), (second.fingerId, second.position, second.phase));
        // The count is not queued again, so the two touches must last into the next frame. The
        // move from x = 300 to 310 gives a delta of 10.
        host.Input.QueueTouchPosition(1, new Vector2(310f, 400f));
        host.Step();
        second = Input.GetTouch(1);
        Assert.Equal((TouchPhase.Moved, new Vector2(10f, 0f)), (second.phase, second.deltaPosition));
        host.Input.QueueTouchCount(12); // more fingers than are told apart: still readable
        host.Step();
        // Index 11 is the last of twelve. It was given no position, and it must report Stationary
        // instead of throwing.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(11).phase);
    }

    [Fact]
    public void ResetInputAxes_ignores_a_held_pointer_until_it_is_lifted_and_pressed_again()
    {
        using var host = new HeadlessHost();
        host.PointerDown(P);
        host.KeyDown(KeyCode.A);
        host.Step();
        // Takes effect at once: the checks on the next line run before another frame.
        Input.ResetInputAxes();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.anyKey || Input.GetKey(KeyCode.A));
        // The button is still down in this frame, and that alone must not bring the press back.
        host.Step();
        Assert.False(Input.GetMouseButton(0));
        host.PointerUp(P);
        host.Step();
        Assert.False(Input.GetMouseButtonUp(0)); // the forgotten press has no release either
        host.PointerDown(P);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }
}
