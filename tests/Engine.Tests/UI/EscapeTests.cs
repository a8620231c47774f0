/*
 * Checks which listeners are asked when Escape is pressed, and in what order. Closer components
 * sit on UI objects and record each call in a shared static list, and their answer decides whether
 * the press goes on to the next listener. Press drives the key through the host, and the tests
 * then compare the joined names with the expected order. Canvases and rects come from the helpers
 * in LayoutTests.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;

/// <summary>One Esc press closes one thing: the top-most open listener's, falling through only past listeners with nothing open.</summary>
public class EscapeTests
{
    private sealed class Closer : Behaviour, IEscapeHandler
    {
        public bool hasOpen = true;
        public int calls;
        /// <summary>
        /// Static, so it gathers calls across listeners in one sequence but also outlives a test;
        /// each test clears it before use.
        /// </summary>
        public static readonly List<string> order = new();

        /// <summary>
        /// Returning true ends the press here; false passes it on to the next listener down.
        /// </summary>
        public bool OnEscape()
        {
            calls++;
            order.Add(name);
            return hasOpen;
        }
    }

    private static Closer Listener(Transform parent, string name) =>
        MakeRect(parent, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100, 100), name).sceneObject.AddComponent<Closer>();

    /// <summary>
    /// The key is held for one frame and released in the next, so a listener called on both down
    /// and up would show up twice in the order.
    /// </summary>
    private static void Press(HeadlessHost host)
    {
        host.KeyDown(KeyCode.Escape);
        host.Step();
        host.KeyUp(KeyCode.Escape);
        host.Step();
    }

    [Theory]
    // which listeners have something open (game root, game panel, dialog on the higher canvas) -> who is asked, in order
    [InlineData(true, true, true, "dialog")]
    [InlineData(true, true, false, "dialog,panel")]
    [InlineData(true, false, false, "dialog,panel,game")]
    [InlineData(false, false, false, "dialog,panel,game")]
    public void The_top_most_listener_is_asked_first_and_a_press_stops_at_the_first_that_closes(bool gameOpen, bool panelOpen, bool dialogOpen, string asked)
    {
        using var host = new HeadlessHost(1080, 1920).MakeCurrent();
        Closer.order.Clear();
        // The dialog's canvas is made first but sorts above the game's.
        var hub = MakeCanvas(sortingOrder: 900, name: "Hub");
        var game = MakeCanvas(sortingOrder: 10, name: "Game");
        var dialog = Listener(hub.transform, "dialog");
        // This listener sits on the canvas object itself, the parent of the panel, so it lies
        // beneath the panel and is asked after it.
        var root = game.sceneObject.AddComponent<Closer>();
        root.name = "game";
        var panel = Listener(game.transform, "panel");
        root.hasOpen = gameOpen;
        panel.hasOpen = panelOpen;
        dialog.hasOpen = dialogOpen;
        host.Step(2);
        Press(host);
        Assert.Equal(asked, string.Join(",", Closer.order));
    }

    [Fact]
    public void Hidden_or_disabled_listeners_are_passed_over_and_no_press_means_no_call()
    {
        using var host = new HeadlessHost(1080, 1920).MakeCurrent();
        Closer.order.Clear();
        var canvas = MakeCanvas();
        var below = Listener(canvas.transform, "below");
        // The later siblings lie on top and have hasOpen set by default, so either would be asked
        // first and stop the press if it were not passed over.
        var hidden = Listener(canvas.transform, "hidden");
        var off = Listener(canvas.transform, "off");
        hidden.sceneObject.SetActive(false);
        off.enabled = false;
        host.Step(5);
        Assert.Empty(Closer.order);
        Press(host);
        Assert.Equal("below", string.Join(",", Closer.order));
        Assert.Equal(0, hidden.calls + off.calls);
    }
}
