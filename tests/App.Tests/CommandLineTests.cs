/*
 * Drives the app's command line through AppMain.Run inside the test process, with string writers
 * in place of the console, and judges a run by its exit code, its two streams and the files it
 * leaves in the data folder. A refused start gives code 2 and a single line on the error stream,
 * while a run that goes ahead gives 0, even when its log file cannot be opened. The display test
 * starts a separate process instead, and the last test asks AppOptions directly for the default
 * folder.
 */
using Mirrorspear.Tests.Support;

namespace Mirrorspear.App.Tests;

// The log is process-wide: runs of the app and scenes here take turns, so no test reads another's lines.
[Collection("app")]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets an empty folder of its own and no
    /// log, lock or saved progress carries over between cases.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Passes the arguments on untouched, so a caller that starts a real run must name --data-dir
    /// itself, or the run would use the default folder of whoever runs the tests.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Some rows expect an option's name instead of a value, because the trouble there is a missing
    /// or clashing option: --supersize 3 is refused for want of --screenshot. In the 4000x4000 row
    /// the factor 8 would make a picture of 32000 pixels a side.
    /// </summary>
    [Theory]
    [InlineData("--window 5x5", "'5x5'")]
    [InlineData("--window 540by960", "'540by960'")]
    [InlineData("--window 540x", "'540x'")]
    [InlineData("--window 99999x960", "'99999x960'")]
    [InlineData("--frames -3", "'-3'")]
    [InlineData("--frames 0", "'0'")]
    [InlineData("--frames many", "'many'")]
    [InlineData("--scene nowhere", "'nowhere'")]
    [InlineData("--screenshot shot.png --headless", "--headless")]
    [InlineData("--screenshot shot.gif", "'shot.gif'")]
    [InlineData("--supersize 3", "--screenshot")]
    [InlineData("--screenshot a.png --supersize 9", "'9'")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--level 0", "'0'")]
    [InlineData("--level first", "'first'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--quality-profile best", "'best'")]
    [InlineData("--window 4000x4000 --screenshot a.png --supersize 8", "'8'")] // larger than a GPU texture
    [InlineData("-headless", "-headless: unknown option; did you mean --headless?")] // not -h with letters after it
    [InlineData("--headless -frames 5", "-frames: unknown option; did you mean --frames?")]
    [InlineData("-autoplay=3", "-autoplay=3: unknown option; did you mean --autoplay?")]
    [InlineData("-hedless", "did you mean --headless?")]                        // a typo as well as a dash short
    [InlineData("-x", "-x: unknown option; see --help.")]
    [InlineData("-?", "did you mean --help?")]                                    // help is --help or -h only
    [InlineData("/h", "did you mean --help?")]
    [InlineData("-", "-: unknown option")]
    public void Bad_arguments_stop_with_one_message_naming_the_value(string args, string named)
    {
        // The data folder goes first, so a row such as "--frames" still ends the command line and
        // tests an option with its value missing.
        var (code, output, error) = Run(["--data-dir", dir, .. args.Split(' ')]);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final newline, so the count that
        // follows is of real message lines.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("mirrorspear: ", lines[0]);
        Assert.Contains(named, lines[0]);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--data-dir /proc", "'/proc'")]                                     // there, but nobody may write in it
    [InlineData("--data-dir {dir}/file/data", "{dir}/file/data")]                   // a file stands where a folder must go
    [InlineData("--data-dir {dir} --screenshot /proc/shot.png", "/proc/shot.png")]
    [InlineData("--data-dir {dir} --screenshot {dir}/file/shot.png", "{dir}/file/shot.png")]
    [InlineData("--data-dir {dir} --screenshot {dir}/shots.png", "is a folder")]                  // a folder named like a picture
    public void A_folder_that_cannot_be_written_stops_the_run_before_it_starts(string args, string named)
    {
        // Both obstacles are made for every row, though only some rows point at them: a plain file
        // where a parent folder is needed, and a folder where the picture would go.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        Directory.CreateDirectory(Path.Combine(dir, "shots.png"));
        // Attribute arguments must be constants, so the rows carry {dir} and the real path is put
        // in here. The split on spaces comes afterwards, so the temporary path must hold no space.
        var (code, output, error) = Run(args.Replace("{dir}", dir).Split(' '));
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named.Replace("{dir}", dir), lines[0]);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_headless_run_of_some_frames_exits_cleanly_with_figures_and_a_log_file()
    {
        // The run is given a folder, a size and a frame count, so it ends by itself and touches
        // nothing outside the temporary folder.
        var (code, output, error) = Run("--headless", "--frames", "30", "--stats", "--data-dir", dir, "--window", "600x1000");
        // Assert.True with the error text as its message, instead of Assert.Equal, makes a failing
        // run show why it stopped.
        Assert.True(code == 0, error);
        // The (?m) flag ties ^ and $ to single lines, so each figure must stand alone on its line
        // as a plain number with a point, such as 16 or 16.7.
        foreach (var name in new[] { "startup_ms", "frame_ms_median", "frame_ms_p95", "fps_median" })
            Assert.Matches($@"(?m)^{name}: \d+(\.\d+)?$", output);
        // The figure is one less than the 30 frames asked for.
        Assert.Contains("frames: 29", output);
        Assert.DoesNotContain("error", error);
        Assert.True(File.Exists(Path.Combine(dir, "logs", "mirrorspear.log")));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_says_so_and_leaves_the_store_alone()
    {
        string prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{"format":1,"entries":[{"key":"coins","int":5}]}""");
        // Comparing the text alone would miss a store rewritten with the same content, so the
        // write time is kept as well.
        var before = File.GetLastWriteTimeUtc(prefs);
        // The test holds the lock itself in place of a first instance, so the lock has to refuse a
        // second taker within the same process too.
        Assert.True(Mirrorspear.Engine.DataFolderLock.TryAcquire(dir, out var first, out _));
        using (first)
        {
            var (code, output, error) = Run("--headless", "--frames", "3", "--data-dir", dir);
            Assert.Equal(2, code);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("already running", lines[0]);
            Assert.Contains(dir, lines[0]);
            Assert.Equal("", output);
            Assert.Equal("""{"format":1,"entries":[{"key":"coins","int":5}]}""", File.ReadAllText(prefs));
            Assert.Equal(before, File.GetLastWriteTimeUtc(prefs));
            // With no log file made, the refusal is shown to come before the log is opened in the
            // other instance's folder.
            Assert.False(File.Exists(Path.Combine(dir, "logs", "mirrorspear.log")));
        }
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dir).Code); // free again once the first one ends
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_the_run_goes_on()
    {
        File.WriteAllText(Path.Combine(dir, "logs"), ""); // a file where the log folder goes
        var (code, _, error) = Run("--headless", "--frames", "3", "--data-dir", dir);
        Assert.Equal(0, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The single line must give the full path of the log file, not just the folder that is
        // blocked.
        Assert.Contains(Path.Combine(dir, "logs", "mirrorspear.log"), lines[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Info_lines_reach_the_console_only_when_verbose(bool verbose)
    {
        string[] args = ["--headless", "--frames", "3", "--data-dir", dir];
        var (code, output, _) = Run(verbose ? [.. args, "--verbose"] : args);
        Assert.Equal(0, code);
        // Comparing with the flag checks both ways: the line must be there with --verbose and must
        // be absent without it.
        Assert.Equal(verbose, output.Contains("starting"));
        Assert.Contains("starting", File.ReadAllText(Path.Combine(dir, "logs", "mirrorspear.log"))); // the file has them always
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_the_options(string asked)
    {
        // No data folder is passed here: help is printed to standard output and ends with 0
        // without one.
        var (code, output, _) = Run(asked);
        Assert.Equal(0, code);
        foreach (var o in new[] { "--headless", "--data-dir", "--scene", "--window", "--frames", "--screenshot", "--stats", "--verbose" })
            Assert.Contains(o, output);
    }

    [Theory]
    [InlineData(null)]      // nothing set
    [InlineData(":987")]    // set, but no server there: the window library would crash on it
    public void Without_a_display_the_window_refuses_at_once_and_says_what_to_do(string? display)
    {
        // A child process keeps the changed display variables, and a possible crash of the window
        // library, out of the test runner. WAYLAND_DISPLAY is null in both cases so that a desktop
        // session on the machine cannot supply a display after all.
        var run = AppProcess.Run(["--data-dir", dir, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 2, run.ToString());
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless", lines[0]);
        // Only a display that was set can be named in the message.
        if (display is not null) Assert.Contains(display, lines[0]);
    }

    [Fact]
    public void The_data_folder_defaults_under_the_user_data_home()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails. If it was null, setting null removes
        // the variable again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/mirrorspear", AppOptions.DefaultDataDir());
            // A relative value does not count, so the folder falls back to .local/share. Only the
            // end of the path is compared, since the start depends on the user's home.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "mirrorspear"), AppOptions.DefaultDataDir());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
