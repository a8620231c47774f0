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
        window.Host.BeforeFrame = i =>
        {
            if (i == 2) x.Focus(true);
            if (i == 10) x.Focus(false);
            if (i == 20) pausedWhileAway = window.Runtime.Application.isPaused;
            if (i == 21) x.Focus(true);
        };
        window.Host.Run(30);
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
        window.Host.BeforeFrame = i =>
        {
            if (i == 2) x.Focus(true);
            if (i == 5) x.Minimise(true);
            if (i == 15) (pausedWhileMinimised, focusedWhileMinimised) = (window.Runtime.Application.isPaused, window.Runtime.Application.isFocused);
            if (i == 16) x.Minimise(false);
        };
        window.Host.Run(25);
        Assert.True(focusedWhileMinimised);
        Assert.True(pausedWhileMinimised);
        Assert.False(window.Runtime.Application.isPaused);
    }
}
