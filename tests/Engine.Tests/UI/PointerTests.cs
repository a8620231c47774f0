/*
 * Checks how pointer input reaches the interface: which button gets a click, when game code can
 * learn that the pointer is over the interface, and how Button and Toggle react. Each test builds
 * a Fixture, which owns a headless host and a canvas with two buttons, changes one thing in that
 * scene and feeds in pointer events in screen pixels. Events are handed to the host first, and
 * Host.Step then runs the frame whose outcome the assertions read. The fixture is disposed with
 * the test, and its host with it.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;

public class PointerTests
{
    /// <summary>Two buttons side by side on a 1080 × 1920 screen (canvas scale 1): A around (340, 960), B around (740, 960).</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// constructor builds the canvas and buttons.
        /// </summary>
        public readonly HeadlessHost Host = new(1080, 1920);
        public readonly Canvas Canvas;
        public readonly Button A, B;
        public int ClicksA, ClicksB;
        /// <summary>
        /// Empty misses both buttons: x = 540 lies in the gap between A's right edge at 440 and B's
        /// left edge at 640, and y = 300 is far below their lower edge at 910.
        /// </summary>
        public static readonly Vector2 OverA = new(340, 960), OverB = new(740, 960), Empty = new(540, 300);

        public Fixture()
        {
            Canvas = MakeCanvas();
            A = MakeButton("A", -200);
            B = MakeButton("B", 200);
            A.onClick.AddListener(() => ClicksA++);
            B.onClick.AddListener(() => ClicksB++);
        }

        /// <summary>
        /// The button is 200 × 100 and anchored to the middle of its parent, so on the canvas its
        /// centre is at (540 + x, 960). For A, x = -200 gives 240..440 × 910..1010.
        /// </summary>
        public Button MakeButton(string name, float x, Transform? parent = null)
        {
            var rt = MakeRect(parent ?? Canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(x, 0), new(200, 100), name);
            // The image gives the button something to hit and to tint; the tint test reads it back
            // through targetGraphic without assigning it.
            rt.sceneObject.AddComponent<Image>();
            return rt.sceneObject.AddComponent<Button>();
        }

        /// <summary>An image over A, added after it (so drawn on top).</summary>
        public Image Blocker(Transform? parent = null)
        {
            // Centred on A and larger than it, the cover spans 190..490 × 810..1110: it hides all
            // of A and stops short of B, which starts at 640.
            var rt = MakeRect(parent ?? Canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(-200, 0), new(300, 300), "blocker");
            var img = rt.sceneObject.AddComponent<Image>();
            img.color = Color.clear; // invisible, still blocks
            return img;
        }

        /// <summary>
        /// Gives the press, the move and the release a frame each, so a drag from one point to
        /// another is seen as held in between. With equal points the move changes nothing and this
        /// is a plain click.
        /// </summary>
        public void Press(Vector2 down, Vector2 up)
        {
            Host.PointerDown(down);
            Host.Step();
            Host.PointerMove(up);
            Host.Step();
            Host.PointerUp(up);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row changes at most one condition of a click on A and names the expected counts for A
    /// and B. A release over the other button must count for neither, so B's count stays 0 in every
    /// row.
    /// </summary>
    [Theory]
    [InlineData("press and release over A", 1, 0)]
    [InlineData("press over A, release over B", 0, 0)]
    [InlineData("press over B, release over A", 0, 0)]
    [InlineData("press over A, release over nothing", 0, 0)]
    [InlineData("A not interactable", 0, 0)]
    [InlineData("A's component disabled", 0, 0)]
    [InlineData("A under a canvas group that is not interactable", 0, 0)]
    [InlineData("A covered by an invisible raycast target", 0, 0)]
    [InlineData("A covered by a higher canvas created earlier", 0, 0)]
    [InlineData("cover is not a raycast target", 1, 0)]
    [InlineData("cover is inactive", 1, 0)]
    [InlineData("press on A's label", 1, 0)]
    [InlineData("tap within one frame", 1, 0)]
    public void A_click_is_a_release_over_the_same_enabled_button_that_was_pressed(string scenario, int expectA, int expectB)
    {
        using var f = new Fixture();
        Vector2 down = Fixture.OverA, up = Fixture.OverA;
        switch (scenario)
        {
            case "press over A, release over B": up = Fixture.OverB; break;
            case "press over B, release over A": down = Fixture.OverB; break;
            case "press over A, release over nothing": up = Fixture.Empty; break;
            case "A not interactable": f.A.interactable = false; break;
            case "A's component disabled": f.A.enabled = false; break;
            case "A under a canvas group that is not interactable":
                // The group sits on A's own object, so it must also govern a button on the same
                // object and not just children.
                f.A.sceneObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "A covered by an invisible raycast target": f.Blocker(); break;
            case "A covered by a higher canvas created earlier":
            {
                // the covering canvas is enabled before A's canvas, so only its sorting order puts it on top
                var high = MakeCanvas(sortingOrder: 3, name: "high");
                f.Blocker(high.transform);
                var low = MakeCanvas(sortingOrder: 0, name: "low");
                // Passing false keeps A's anchored offset instead of its world position, so under
                // the new canvas A is again centred at (340, 960), beneath the cover.
                f.A.transform.SetParent(low.transform, false);
                break;
            }
            case "cover is not a raycast target": f.Blocker().raycastTarget = false; break;
            case "cover is inactive": f.Blocker().sceneObject.SetActive(false); break;
            case "press on A's label":
            {
                // Anchors from zero to one with no extra size stretch the label over the whole of
                // A. The press therefore lands on a child, and the click has to be passed up to
                // the parent button.
                var label = MakeRect(f.A.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, "label");
                label.sceneObject.AddComponent<Text>().text = "Play";
                break;
            }
            case "tap within one frame":
                // Both events arrive before the one Step, so the frame must handle a press and its
                // release together rather than keep only the last state. The case returns early
                // because Press below would add a second click.
                f.Host.PointerDown(down);
                f.Host.PointerUp(up);
                f.Host.Step();
                Assert.Equal((expectA, expectB), (f.ClicksA, f.ClicksB));
                return;
        }
        f.Press(down, up);
        Assert.Equal((expectA, expectB), (f.ClicksA, f.ClicksB));
        // Three more frames without input must leave the counts as they are.
        f.Host.Step(3);
        Assert.Equal((expectA, expectB), (f.ClicksA, f.ClicksB)); // one click, not one per frame
    }

    /// <summary>
    /// Asks the static query from inside Update, the moment at which game code would decide whether
    /// a press is its own, and keeps one answer per frame.
    /// </summary>
    private sealed class OverProbe : Behaviour
    {
        public readonly List<bool> Seen = [];
        protected override void Update() => Seen.Add(UiPointer.IsPointerOverUi());
    }

    /// <summary>
    /// The answer must already be right in the Update of the frame that handles the press, not a
    /// frame later. The rows where the answer is false show what takes a graphic out of the hit
    /// test: its own flag or state, its object, its canvas or a canvas group.
    /// </summary>
    [Theory]
    [InlineData("over a button", true)]
    [InlineData("over nothing", false)]
    [InlineData("over an invisible raycast target", true)]
    [InlineData("over an image that is not a raycast target", false)]
    [InlineData("over an inactive image", false)]
    [InlineData("over a disabled image", false)]
    [InlineData("canvas disabled", false)]
    [InlineData("canvas group does not block", false)]
    public void Pointer_over_UI_is_known_before_Update_of_the_press_frame(string scenario, bool expected)
    {
        using var f = new Fixture();
        var probe = new SceneObject("probe").AddComponent<OverProbe>();
        var at = Fixture.OverA;
        switch (scenario)
        {
            case "over nothing": at = Fixture.Empty; break;
            // A has to go first, or it would answer for the cover: both lie under the pointer, and
            // the rows that expect false would see true.
            case "over an invisible raycast target": MoveAway(f); f.Blocker(); break;
            case "over an image that is not a raycast target": MoveAway(f); f.Blocker().raycastTarget = false; break;
            case "over an inactive image": MoveAway(f); f.Blocker().sceneObject.SetActive(false); break;
            case "over a disabled image": MoveAway(f); f.Blocker().enabled = false; break;
            case "canvas disabled": f.Canvas.enabled = false; break;
            case "canvas group does not block": f.Canvas.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        f.Host.Step();
        // Drops the answers of the warm-up frame, so the list compared below holds exactly the one
        // from the press frame.
        probe.Seen.Clear();
        f.Host.PointerDown(at);
        f.Host.Step();
        Assert.Equal([expected], probe.Seen);
        // The same answer must still hold after the frame, when asked for pointer 0.
        Assert.Equal(expected, UiPointer.current!.IsPointerOverUi(0));
    }

    /// <summary>
    /// Takes A out of the hit test by deactivating its object; nothing is moved, and B is too far
    /// away to matter at OverA.
    /// </summary>
    private static void MoveAway(Fixture f) => f.A.sceneObject.SetActive(false);

    [Fact]
    public void Button_state_and_tint_follow_the_pointer_for_the_host()
    {
        using var f = new Fixture();
        var image = (Image)f.A.targetGraphic!;
        // A colour other than white shows that the tint is multiplied with the image's own colour
        // and does not replace it.
        image.color = new Color(1, 0.5f, 0.5f);
        var colors = f.A.colors;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.disabledColor = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        f.A.colors = colors;

        f.Host.PointerMove(Fixture.Empty);
        f.Host.Step();
        Assert.Equal(SelectionState.Normal, f.A.state);
        // The default normal tint changes nothing, so the drawn colour equals the image's own.
        Assert.Equal(image.color, image.drawColor);

        f.Host.PointerDown(Fixture.OverA);
        f.Host.Step();
        Assert.Equal(SelectionState.Pressed, f.A.state);
        // Channel by channel this is (1, 0.5, 0.5) times the pressed 0.5, which gives (0.5, 0.25,
        // 0.25).
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f), image.drawColor);

        f.Host.PointerMove(Fixture.OverB); // dragged off while held
        f.Host.Step();
        Assert.Equal(SelectionState.Normal, f.A.state);

        f.A.interactable = false; // changed in game code: the tint is current by draw time
        f.Host.Step();
        Assert.Equal(SelectionState.Disabled, f.A.state);
        // Alpha is multiplied as well: 1 × 0.5 gives 0.5, while green and blue come from 0.5 × 0.2
        // = 0.1.
        Assert.Equal(new Color(0.2f, 0.1f, 0.1f, 0.5f), image.drawColor);

        f.A.enabled = false; // a disabled button leaves its graphic untinted
        // Read without a Step in between, so the tint must vanish as soon as the component is
        // disabled and not at the next frame.
        Assert.Equal(image.color, image.drawColor);
    }

    [Fact]
    public void Listeners_can_be_removed_a_throwing_one_is_logged_and_copies_get_their_own_event()
    {
        using var f = new Fixture();
        int other = 0;
        // Kept in a variable because RemoveListener is given the same delegate later.
        Action count = () => other++;
        // Registered between the fixture's counter and the second one, so the second count can
        // only reach 1 if the event carries on after the exception.
        f.A.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        f.A.onClick.AddListener(count);
        f.Press(Fixture.OverA, Fixture.OverA);
        Assert.Equal((1, 1), (f.ClicksA, other));
        Assert.True(f.Host.LogCapture.Contains("boom", LogLevel.Error));

        f.A.onClick.RemoveListener(count);
        var copy = EngineObject.Instantiate(f.A.sceneObject, f.Canvas.transform).GetComponent<Button>()!;
        int copyClicks = 0;
        copy.onClick.AddListener(() => copyClicks++);
        // An offset of 500 from the centre puts the copy at (540, 1460), clear of A and B, so a
        // press there can only reach the copy.
        copy.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 500);
        f.Press(new Vector2(540, 1460), new Vector2(540, 1460));
        Assert.Equal((2, 1, 1), (f.ClicksA, other, copyClicks)); // the copy keeps A's listeners but not the other way round
        f.Press(Fixture.OverA, Fixture.OverA);
        // A press on A raises its own count from 2 to 3 and leaves copyClicks at 1, so the
        // listener added to the copy did not end up in A's event.
        Assert.Equal((3, 1, 1), (f.ClicksA, other, copyClicks));

        f.A.onClick.RemoveAllListeners();
        f.Press(Fixture.OverA, Fixture.OverA);
        Assert.Equal(3, f.ClicksA);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark()
    {
        using var f = new Fixture();
        // Centred 400 below the middle, the toggle covers 490..590 × 510..610, so both presses at
        // (540, 560) hit it.
        var rt = MakeRect(f.Canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(0, -400), new(100, 100), "toggle");
        rt.sceneObject.AddComponent<Image>();
        var toggle = rt.sceneObject.AddComponent<Toggle>();
        var mark = MakeRect(rt.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, "mark").sceneObject.AddComponent<Image>();
        // The mark lies over the whole toggle; without raycasts it cannot take the press from it.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        // The toggle starts on, so the first click turns it off and disables the mark, and the
        // second turns it on again. The listener must get the new value each time, hence false and
        // then true.
        f.Press(new Vector2(540, 560), new Vector2(540, 560));
        Assert.False(toggle.isOn);
        Assert.False(mark.enabled);
        f.Press(new Vector2(540, 560), new Vector2(540, 560));
        Assert.True(toggle.isOn);
        Assert.Equal([false, true], seen);
    }
}
