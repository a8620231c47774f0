/*
 * Checks the application-level services of the engine: page opening, focus and quit notifications,
 * the low-memory watch, text resources, screenshots, random numbers and quality names. Tests that
 * touch engine state first create a HeadlessHost, then change that state through host.Runtime and
 * read it back through static classes such as Application, Screen and Time, so the host has to
 * exist before those static calls. Expected failures are looked up in host.LogCapture, because the
 * engine is meant to log them and carry on. The order of hooks is read from the static Journal,
 * which tests clear first because it outlives a single host.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class ApplicationTests
{
    /// <summary>
    /// The choice goes by the scheme alone: the row with spaces and shell characters is accepted
    /// because it is https, while a bare host name or a file path is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x", true)]
    [InlineData("https://example.com/a b;rm -rf ~", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/f", false)]
    [InlineData("example.com", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_http_and_https_pages_reach_the_opener(string url, bool opens)
    {
        using var host = new HeadlessHost();
        var handed = new List<Uri>();
        // The opener records the page and reports success, so no browser starts, and the list
        // shows whether an address got this far or was refused before it.
        host.Runtime.Application.pageOpener = u => { handed.Add(u); return true; };
        Assert.Equal(opens, Application.OpenURL(url));
        Assert.Equal(opens ? 1 : 0, handed.Count);
        if (opens) Assert.Contains(handed[0].Scheme, new[] { "http", "https" });
        else Assert.True(host.LogCapture.Contains("Refused", LogLevel.Warning));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        host.Runtime.Application.pageOpener = _ => throw new InvalidOperationException("no browser");
        // The exception becomes a false result, and its message has to reach the log so that the
        // cause is not lost.
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.True(host.LogCapture.Contains("no browser", LogLevel.Warning));
    }

    [Fact]
    public void The_desktop_opener_runs_without_a_shell_and_passes_the_page_as_one_argument()
    {
        var psi = ApplicationState.PageOpenerStartInfo(new Uri("https://example.com/a b;$(reboot)"));
        Assert.False(psi.UseShellExecute);
        // An ArgumentList entry reaches the process as one argument, so the semicolon and
        // "$(reboot)" stay part of the address. The space is escaped by Uri, which the last
        // assertion checks.
        Assert.Single(psi.ArgumentList);
        Assert.StartsWith("https://example.com/", psi.ArgumentList[0]);
        Assert.DoesNotContain(' ', psi.ArgumentList[0]);
    }

    /// <summary>
    /// Writes the application hooks to the Journal as text, so a test can compare the order across
    /// different hooks. A bool is formatted with a capital, hence "focus False".
    /// </summary>
    private sealed class AppProbe : Behaviour
    {
        protected override void OnApplicationFocus(bool hasFocus) => Journal.Add($"focus {hasFocus}");
        protected override void OnApplicationPause(bool paused) => Journal.Add($"pause {paused}");
        protected override void OnApplicationQuit() => Journal.Add("quit");
        protected override void OnLowMemory() => Journal.Add("low memory");
    }

    [Fact]
    public void Losing_focus_raises_focus_and_pause_hooks_once_per_change()
    {
        Journal.Clear();
        using var host = new HeadlessHost();
        new SceneObject("p").AddComponent<AppProbe>();
        // A second probe on an inactive object: if it were notified too, the journal would hold
        // every entry twice.
        var asleep = new SceneObject("asleep");
        asleep.AddComponent<AppProbe>();
        asleep.SetActive(false);
        var events = new List<bool>();
        host.Runtime.Application.focusChanged += events.Add;

        host.Runtime.Application.NotifyFocus(false);
        // Repeating the current state must do nothing; the expected lists hold one loss, not two.
        host.Runtime.Application.NotifyFocus(false);
        Assert.False(Application.isFocused);
        Assert.True(host.Runtime.Application.isPaused);
        host.Runtime.Application.NotifyFocus(true);
        int lowMemory = 0;
        // Subscribes through the static class while the notification is sent through the runtime,
        // which shows that both reach the same event.
        Application.lowMemory += () => lowMemory++;
        host.Runtime.Application.NotifyLowMemory();
        // The focus hook comes before the pause hook in both directions, and the pause follows the
        // focus without a call of its own.
        Assert.Equal(["focus False", "pause True", "focus True", "pause False", "low memory"], Journal.Calls);
        Assert.Equal([false, true], events);
        Assert.Equal(1, lowMemory);
    }

    [Theory]
    [InlineData("1000 512 256", 1.0, 0)]  // at the threshold is not under it
    [InlineData("255", 1.0, 1)]
    [InlineData("200 100 50", 1.0, 1)]    // once on the way down
    [InlineData("200 300 200", 1.0, 2)]   // and again after recovering
    [InlineData("200 -1 200", 1.0, 1)]    // an unavailable reading is not a recovery
    [InlineData("200 300 200", 0.25, 1)]  // at most one reading a second
    [InlineData("boom 100", 1.0, 1)]      // a failing reading is logged and the watch goes on
    public void Free_memory_under_the_threshold_raises_the_low_memory_notification(string readings, double step, int expected)
    {
        using var host = new HeadlessHost();
        var values = new Queue<string>(readings.Split(' '));
        // "is var v" matches any value and just names the dequeued text, so a call uses up one
        // reading, whether it then throws for "boom" or parses the number.
        var watch = new LowMemoryWatch(() => values.Dequeue() is var v && v == "boom" ? throw new IOException("no reading") : long.Parse(v));
        int heard = 0;
        host.Runtime.Application.lowMemory += () => heard++;
        // Taken before the loop because the watch empties the queue as it reads; comparing against
        // values.Count would end the loop early.
        int checks = values.Count;
        // The second argument is the time in seconds. With a step of 0.25 the checks fall at 0,
        // 0.25 and 0.5, so "200 300 200" is read once and the recovery to 300 goes unseen: one
        // warning instead of two.
        for (int i = 0; i < checks; i++) watch.Check(host.Runtime.Application, i * step);
        Assert.Equal(expected, heard);
        Assert.Equal(expected, watch.Warnings);
        Assert.Equal(LowMemoryWatch.DefaultThresholdMb, watch.ThresholdMb);
        // The failed reading must leave a warning in the log, and rows without one must not.
        Assert.Equal(readings.Contains("boom"), host.LogCapture.Contains("no reading", LogLevel.Warning));
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("low memory")]
    [InlineData("resize")]
    public void A_throwing_notification_handler_is_logged_not_thrown_to_the_host(string which)
    {
        using var host = new HeadlessHost();
        var app = host.Runtime.Application;
        app.focusChanged += _ => throw new InvalidOperationException("handler broke");
        app.lowMemory += () => throw new InvalidOperationException("handler broke");
        host.Runtime.Screen.resized += (_, _) => throw new InvalidOperationException("handler broke");
        // All three handlers throw, but one notification is sent per row, so the logged error
        // belongs to the event under test.
        Action notify = which switch
        {
            "focus" => () => app.NotifyFocus(false),
            "low memory" => app.NotifyLowMemory,
            _ => () => host.Runtime.Screen.SetSize(800, 600),
        };
        // Called without a guard: an exception that got past the engine would fail the test here.
        notify();
        Assert.True(host.LogCapture.Contains("handler broke", LogLevel.Error));
        if (which == "focus") Assert.True(app.isPaused); // the pause still follows
        // The new size has to stand even though a listener failed while being told about it.
        if (which == "resize") Assert.Equal((800, 600), (Screen.width, Screen.height));
    }

    [Fact]
    public void Quit_calls_the_quit_hook_once_and_stops_the_host_loop()
    {
        Journal.Clear();
        using var host = new HeadlessHost();
        new SceneObject("p").AddComponent<AppProbe>();
        int quitting = 0;
        host.Runtime.Application.quitting += () => quitting++;
        Application.Quit();
        // The second request must not run the hook or raise the event again.
        Application.Quit();
        Assert.Equal(["quit"], Journal.Calls);
        Assert.Equal(1, quitting);
        int frame = Time.frameCount;
        // A second of running would normally advance many frames; after a quit the counter has to
        // stay where it was.
        host.RunFor(1.0);
        Assert.Equal(frame, Time.frameCount);
    }

    /// <summary>
    /// A name may leave out its extension, as "AdsConfig" finds the .json file and "notes" the .txt
    /// file. Names that climb out, are rooted, are empty or hold a null character give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("AdsConfig", "{\"a\":1}")]
    [InlineData("AdsConfig.json", "{\"a\":1}")]
    [InlineData("notes", "plain")]
    [InlineData("levels/one", "level one")]
    [InlineData("missing", null)]
    [InlineData("../secret", null)]
    [InlineData("levels/../../secret", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("", null)]
    [InlineData("a\0b", null)]
    public void Text_resources_come_only_from_the_content_folder(string name, string? expected)
    {
        // The random suffix keeps test cases that run at the same time out of each other's
        // folders.
        string root = Path.Combine(Path.GetTempPath(), "ms-content-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        try
        {
            File.WriteAllText(Path.Combine(content, "AdsConfig.json"), "{\"a\":1}");
            File.WriteAllText(Path.Combine(content, "notes.txt"), "plain");
            File.WriteAllText(Path.Combine(content, "levels", "one.json"), "level one");
            // Two real files just outside the content folder, with and without an extension, so
            // that null for "../secret" means the name was refused and not that nothing was there
            // to find.
            File.WriteAllText(Path.Combine(root, "secret.txt"), "do not read");
            File.WriteAllText(Path.Combine(root, "secret"), "do not read");
            using var host = new HeadlessHost();
            host.Runtime.Application.contentPath = content;
            Assert.Equal(expected, Application.LoadTextResource(name));
        }
        finally
        {
            // Runs after a failed assertion too. The host is disposed before this, because its
            // using declaration ends with the try block.
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("Screenshot1.png", "Screenshot1.png")]
    [InlineData("shots/a.png", "shots/a.png")]
    [InlineData("../outside.png", null)]
    [InlineData("shots/../../outside.png", null)]
    public void A_relative_screenshot_name_stays_in_the_data_folder(string name, string? expected)
    {
        using var host = new HeadlessHost();
        var app = host.Runtime.Application;
        app.CaptureScreenshot(name);
        if (expected is null)
        {
            // A refused name must leave nothing in the queue, or a window host would still write
            // the file.
            Assert.Equal(0, app.pendingScreenshots);
            Assert.True(host.LogCapture.Contains("outside the data folder", LogLevel.Warning));
            return;
        }
        // The request carries the full path: the name is joined to the data folder before a host
        // takes it.
        Assert.True(app.TryTakeScreenshotRequest(out var request));
        Assert.Equal(Path.Combine(app.dataPath, expected), request.Path);
    }

    [Theory]
    [InlineData("shots")]
    [InlineData("shots.png")] // a folder that looks like a file
    public void A_screenshot_path_that_is_a_folder_is_refused_and_says_so(string name)
    {
        using var host = new HeadlessHost();
        var app = host.Runtime.Application;
        Directory.CreateDirectory(Path.Combine(app.dataPath, name));
        app.CaptureScreenshot(name);
        // The same folder again, now as an absolute path, so both ways of naming it are checked;
        // that is why two warnings are expected.
        app.CaptureScreenshot(Path.Combine(app.dataPath, name));
        Assert.Equal(0, app.pendingScreenshots);
        Assert.Equal(2, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("is a folder")));
    }

    [Fact]
    public void Screenshots_no_window_takes_are_bounded_with_one_warning()
    {
        using var host = new HeadlessHost();
        var app = host.Runtime.Application;
        // Nothing takes requests in this test, so the queue fills to its limit and the rest are
        // dropped with a single warning between them.
        for (int i = 0; i < 1000; i++) app.CaptureScreenshot($"Screenshot{i}.png");
        Assert.Equal(ApplicationState.MaxPendingScreenshots, app.pendingScreenshots);
        Assert.Equal(1, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("already waiting")));
        // The oldest are kept, in order; once one is taken there is room again.
        Assert.True(app.TryTakeScreenshotRequest(out var first));
        Assert.EndsWith("Screenshot0.png", first.Path);
        app.CaptureScreenshot("late.png");
        Assert.Equal(ApplicationState.MaxPendingScreenshots, app.pendingScreenshots);
        // "late.png" filled the free place, so this one is dropped. The second warning shows that
        // accepting a request lets the next overflow be reported again.
        app.CaptureScreenshot("later.png");
        Assert.Equal(2, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("already waiting")));
    }

    [Fact]
    public void Random_numbers_repeat_from_the_same_start_and_stay_in_range()
    {
        var a = new Rng(7);
        var b = new Rng(7);
        var c = new Rng(8);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.value).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.value));
        Assert.NotEqual(seqA, Enumerable.Range(0, 50).Select(_ => c.value));
        // Setting the same start again rewinds the generator, so its next value is the first of
        // the sequence.
        a.InitState(7);
        Assert.Equal(seqA[0], a.value);

        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(a.value, 0f, 1f);
            // The upper bound of the integer form is exclusive, so Range(-3, 3) gives at most 2;
            // the check of the float form below allows both ends.
            Assert.InRange(a.Range(-3, 3), -3, 2);
            Assert.InRange(a.Range(2f, 5f), 2f, 5f);
            Assert.True(a.insideUnitSphere.Length() <= 1f);
        }
        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(4, a.Range(4, 4));
        var seen = new HashSet<int>();
        // Two hundred draws from four values make a missing one practically impossible, and the
        // fixed start makes the outcome the same on every run.
        for (int i = 0; i < 200; i++) seen.Add(a.Range(0, 4));
        Assert.Equal(4, seen.Count);

        using var host = new HeadlessHost();
        Random.InitState(99);
        float first = Random.value;
        Random.InitState(99);
        Assert.Equal(first, Random.value);
    }
    [Fact]
    public void Random_rotations_point_forward_evenly_over_the_sphere()
    {
        var rng = new Rng(3);
        // For directions spread evenly over a sphere, one coordinate is uniform between -1 and 1:
        // its mean is 0 and its mean square 1/3. Rotations that favour the poles or the equator
        // would shift the second figure.
        double sumY = 0, sumY2 = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float y = Vector3.Transform(Vector3.forward, rng.rotation).Y;
            sumY += y;
            sumY2 += y * y;
        }
        // With 20000 samples the mean has a standard error of about 0.004, so 0.02 leaves roughly
        // five times that as margin.
        Assert.InRange(sumY / n, -0.02, 0.02);
        Assert.InRange(sumY2 / n, 1.0 / 3 - 0.02, 1.0 / 3 + 0.02); // an even spread gives a third
    }
    [Fact]
    public void Quality_names_handed_out_cannot_rename_the_levels()
    {
        using var host = new HeadlessHost();
        // The write goes into the array this call returned; the next read must hand out the
        // unchanged name.
        QualitySettings.names[0] = "renamed";
        Assert.Equal("Very Low", QualitySettings.names[0]);
    }
}
