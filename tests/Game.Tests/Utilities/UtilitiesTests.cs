/*
 * Checks numbered screenshots, the calls an object runs when switched on or off, and how the
 * settings panel holds time still. Screenshots are read as requests queued on the application, and
 * their numbering is kept in Preferences, so two hosts opened in turn on one data path stand for a
 * restart. The panel test changes the global time scale and uses shared game singletons, so it
 * belongs to a named test collection.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Utilities;

namespace Mirrorspear.Game.Tests.Utilities;

public class UtilitiesTests
{
    /// <summary>
    /// Empties the request queue, so each call returns only the shots asked for since the last one.
    /// Paths are made relative to the data folder because its name is random.
    /// </summary>
    private static List<string> Shots(HeadlessHost host)
    {
        var names = new List<string>();
        while (host.Runtime.Application.TryTakeScreenshotRequest(out var r)) names.Add(Path.GetRelativePath(host.Runtime.Application.dataPath, r.Path));
        return names;
    }

    [Fact]
    public void The_K_key_saves_numbered_screenshots_and_the_numbering_goes_on_after_a_restart()
    {
        string data = Path.Combine(Path.GetTempPath(), "mirrorspear-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dataPath: data).MakeCurrent())
            {
                new SceneObject("Capture").AddComponent<CaptureScreen>();
                host.Step();
                host.KeyDown(KeyCode.K);
                host.Step();
                // K is released and a frame stepped so that the later KeyDown counts as a new
                // press. J is pressed in between to show that another key takes no shot: three
                // presses, two files.
                host.KeyUp(KeyCode.K);
                host.Step();
                host.KeyDown(KeyCode.J);
                host.Step();
                host.KeyDown(KeyCode.K);
                host.Step();
                Assert.Equal([Path.Combine("screenshots", "Screenshot1.png"), Path.Combine("screenshots", "Screenshot2.png")], Shots(host));
                // The stored value is the next number to use, so two shots starting from 1 leave
                // 3.
                Assert.Equal(3, Preferences.GetInt(Constantf.ScreenshotKey, 1));
                // Saved before this host is disposed, so that the second one can read the number
                // from the data folder.
                Preferences.Save();
            }
            using (var host = new HeadlessHost(dataPath: data).MakeCurrent())
            {
                var capture = new SceneObject("Capture").AddComponent<CaptureScreen>();
                capture._Extension = CaptureScreen.Extentionn.JPG;
                host.Step();
                Assert.Equal(3, capture.Next);
                capture.TakeScreenShot();
                Assert.Equal([Path.Combine("screenshots", "Screenshot3.jpg")], Shots(host));
                // With this value no request is queued and Next stays at 4, so a refused shot
                // leaves no gap in the numbering.
                capture._Extension = (CaptureScreen.Extentionn)7;
                capture.TakeScreenShot();
                Assert.Empty(Shots(host));
                Assert.Equal(4, capture.Next);
            }
        }
        finally
        {
            // The folder may not exist if the test failed early, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Switching_an_object_on_and_off_runs_its_configured_calls_in_order()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var calls = new List<string>();
        var so = new SceneObject("Door");
        // The component is added while the object is off; otherwise it would be enabled before the
        // listeners were attached and the first calls would be missed.
        so.SetActive(false);
        var events = so.AddComponent<EnableDisableEvents>();
        events._onEnableEvent.AddListener(() => calls.Add("open"));
        events._onEnableEvent.AddListener(() => calls.Add("light"));
        events._onDisableEvent.AddListener(() => calls.Add("close"));
        so.SetActive(true);
        so.SetActive(false);
        Assert.Equal(["open", "light", "close"], calls);

        // With no listeners attached, switching off and on must simply go through without
        // throwing.
        var empty = new SceneObject("Empty").AddComponent<EnableDisableEvents>();
        empty.sceneObject.SetActive(false);
        empty.sceneObject.SetActive(true);
        Assert.True(empty.sceneObject.activeSelf);
    }
}

/// <summary>The time scaler where a player meets it: behind the settings panel.</summary>
[Collection(Screens.GameSingletons.Name)]
public class UtilitiesInPlayTests
{
    [Theory]
    [InlineData(1f, 0f)]          // normal play holds still behind the settings
    [InlineData(0.0035f, 0.0035f)] // the kill camera's time is its own
    public void The_settings_hold_play_still_while_open_and_closing_gives_back_what_was_there(float before, float whileOpen)
    {
        using var f = new Screens.ScreensFixture();
        try
        {
            Time.timeScale = before;
            f.Ui.SettinPanelToggle(true);
            f.Host.Step();
            Assert.Equal(whileOpen, Time.timeScale);
            f.Ui.SettinPanelToggle(false);
            f.Host.Step();
            // Closing must return the earlier scale, not a plain 1: the first row goes 1, 0, 1,
            // while the second stays at 0.0035 throughout.
            Assert.Equal(before, Time.timeScale);
        }
        finally
        {
            // The second row ends at 0.0035, which would otherwise carry over into later tests.
            Time.timeScale = 1f;
        }
    }
}
