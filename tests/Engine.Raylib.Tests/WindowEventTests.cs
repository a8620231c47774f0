using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>What the desktop does to the window reaches the game: the close button quits (and saves), focus loss pauses.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowEventTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_close_button_quits_through_the_game_and_saves_its_preferences()
    {
        using var window = new InProcessWindow(display);
        new SceneObject("Camera").AddComponent<Camera>();
        window.Runtime.Preferences.SetInt("coins", 41);
        using var x = new XClient(display.Display, "Mirrorspear");
        window.Host.BeforeFrame = i => { if (i == 3) x.Close(); };
        window.Host.Run(600);
        Assert.InRange(window.Host.FramesRun, 4, 599);
        Assert.True(window.Runtime.Application.isQuitRequested);
        Assert.Contains("coins", File.ReadAllText(window.Runtime.Preferences.filePath));
    }

    [WindowFact]
    public void Losing_the_focus_pauses_the_game_and_getting_it_back_resumes_it()
    {
        using var window = new InProcessWindow(display);
        new SceneObject("Camera").AddComponent<Camera>();
        using var x = new XClient(display.Display, "Mirrorspear");
        var seen = new List<bool>();
        window.Runtime.Application.focusChanged += f => seen.Add(f);
        bool pausedWhileAway = false;
        // Each step waits for the game to see the last one: the display server answers in its own time, which
        // a loaded machine stretches over many frames. The frame cap only keeps a lost event from hanging the test.
        int step = 0;
        window.Host.BeforeFrame = i =>
        {
            var app = window.Runtime.Application;
            switch (step)
            {
                case 0 when i >= 2: x.Focus(true); step++; break;
                case 1 when app.isFocused: x.Focus(false); step++; break;
                case 2 when !app.isFocused: step++; break;
                case 3 when app.isPaused: pausedWhileAway = true; x.Focus(true); step++; break;
                case 4 when app.isFocused && !app.isPaused: window.Host.RequestStop(); step++; break;
            }
        };
        window.Host.Run(1800);
        Assert.Equal(5, step);
        Assert.True(pausedWhileAway);
        Assert.False(window.Runtime.Application.isPaused);
        Assert.Equal([false, true], seen);
    }

    [WindowFact]
    public void A_minimised_window_counts_as_the_background_even_with_the_focus()
    {
        using var window = new InProcessWindow(display);
        new SceneObject("Camera").AddComponent<Camera>();
        using var x = new XClient(display.Display, "Mirrorspear");
        bool pausedWhileMinimised = false, focusedWhileMinimised = false;
        // Should the loop stop while minimised, nothing in it can restore the window: a guard does, so the test fails instead of hanging.
        using var guard = new Timer(_ => { using var rescue = new XClient(display.Display, "Mirrorspear"); rescue.Minimise(false); }, null, 30_000, Timeout.Infinite);
        // As above, each step waits for the game to see the last one rather than for a number of frames.
        int step = 0;
        window.Host.BeforeFrame = i =>
        {
            var app = window.Runtime.Application;
            switch (step)
            {
                case 0 when i >= 2: x.Focus(true); step++; break;
                case 1 when app.isFocused: x.Minimise(true); step++; break;
                case 2 when app.isPaused:
                    (pausedWhileMinimised, focusedWhileMinimised) = (true, app.isFocused);
                    x.Minimise(false);
                    step++;
                    break;
                case 3 when !app.isPaused: window.Host.RequestStop(); step++; break;
            }
        };
        window.Host.Run(1800);
        Assert.Equal(4, step);
        Assert.True(focusedWhileMinimised);
        Assert.True(pausedWhileMinimised);
        Assert.False(window.Runtime.Application.isPaused);
    }
}
