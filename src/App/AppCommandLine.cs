/*
 * Turns the program's arguments into one validated AppOptions, or into an exit code with or
 * without a message. Parse declares the options, lets System.CommandLine read them, then checks
 * the values one after another and folds each accepted one into a new copy of the options. The
 * first failed check ends the parse through Fail, so one run reports one problem. The order of the
 * checks matters, because later ones read what earlier ones stored: the capture size depends on
 * the window size, for example. Nothing here creates folders or opens files; AppMain does that
 * with the finished options.
 */
using System.CommandLine;
using System.Globalization;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.App;

/// <summary>The command line of <c>mirrorspear</c>: parsing and validation into <see cref="AppOptions"/>.</summary>
public static class AppCommandLine
{
    public const int BadArguments = 2;

    /// <summary>The largest capture side the window asks of the GPU (textures larger than this fail, or take the process down).</summary>
    public const int MaxCaptureSide = 16384;

    /// <summary>The most levels one automatic run may be asked to play.</summary>
    public const int MaxAutoplayLevels = 10000;

    /// <summary>The parsed options, or null with <paramref name="exitCode"/> set (help was shown, or an argument was wrong and <paramref name="error"/> says why).</summary>
    public static AppOptions? Parse(string[] args, TextWriter output, out string? error, out int exitCode)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the frame loop without a window." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, logs and screenshots (default $XDG_DATA_HOME/mirrorspear, else ~/.local/share/mirrorspear).", HelpName = "DIR" };
        var scene = new Option<string>("--scene") { Description = "Scene to start: " + string.Join(", ", SceneCatalog.Names) + ".", HelpName = "NAME", DefaultValueFactory = _ => SceneCatalog.DefaultScene };
        var window = new Option<string?>("--window") { Description = "Window size in pixels, portrait 540x960 by default.", HelpName = "WxH" };
        // Numeric options are declared as text, so a bad number passes the library's parse and is
        // refused further down with a message that names the option and its range.
        var frames = new Option<string?>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = $"Save a PNG or JPG of the last frame (needs a window; runs {AppOptions.ScreenshotDefaultFrames} frames unless --frames says otherwise).", HelpName = "FILE" };
        var superSize = new Option<string?>("--supersize") { Description = "Capture the screenshot at N times the window size (1 to 8).", HelpName = "N" };
        var stats = new Option<bool>("--stats") { Description = "Print start-up and frame-time figures on exit." };
        var autoplay = new Option<string?>("--autoplay") { Description = "Let the automatic player complete N levels of the game from the stored level on, then quit.", HelpName = "N" };
        var verbose = new Option<bool>("--verbose") { Description = "Show info lines on the console (warnings and errors always show)." };
        var services = new Option<string?>("--services") { Description = "Settings of the simulated platform services (default: services.json in the data folder).", HelpName = "FILE" };
        var servicesProfile = new Option<string?>("--services-profile") { Description = "Start the services from a built-in profile: " + string.Join(", ", Mirrorspear.Services.ServiceProfiles.Names) + ".", HelpName = "NAME" };
        var root = new RootCommand("Mirrorspear: throw the spear, bounce it off mirrors, pin it to a wall.")
        {
            headless, dataDir, scene, window, frames, screenshot, superSize, stats, verbose, autoplay, services, servicesProfile,
        };
        // Parse never invokes this action. It gives the root command an action object that the
        // parse result can be compared with below.
        root.SetAction(_ => 0);
        var checkLevels = new Option<bool>("--check-levels") { Description = "Check every level file, play each one headless with the automatic player, print a row per level; exit 1 when one is broken or cannot be completed." };
        var level = new Option<string?>("--level") { Description = "Start on level N (1-based): stored as the current level before the game starts.", HelpName = "N" };
        root.Add(checkLevels);
        root.Add(level);

        // These values stand on success. When help is shown error also stays null, which tells
        // AppMain to return the exit code without printing anything to stderr.
        exitCode = 0;
        error = null;
        var result = root.Parse(args);
        // Only the first syntax error is passed on, even if the library found several.
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            exitCode = BadArguments;
            return null;
        }
        // An ordinary command line resolves to the root's own action object; a different object
        // means that a built-in option took over and there are no options to return.
        if (!ReferenceEquals(result.Action, root.Action))
        {
            // --help or --version: let the library print it.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return null;
        }

        // The scene name is still unchecked here; it is compared with the catalog further down.
        var options = new AppOptions
        {
            Headless = result.GetValue(headless),
            Stats = result.GetValue(stats),
            Verbose = result.GetValue(verbose),
            Scene = result.GetValue(scene) ?? SceneCatalog.DefaultScene,
        };

        // Checking levels implies headless, so combining --check-levels with --screenshot is
        // refused by the headless test below.
        if (result.GetValue(checkLevels)) options = options with { CheckLevels = true, Headless = true };
        if (result.GetValue(level) is { } levelText)
        {
            // NumberStyles.None admits digits only: "+5", "-1", " 5" and "1,000" all fail, as does
            // a number too large for an int. The lower bound of 1 matters because AppMain stores
            // the level as N - 1.
            if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxAutoplayLevels)
                return Fail($"--level: '{levelText}' is not a level number; give a whole number from 1 to {MaxAutoplayLevels}.", out error, out exitCode);
            options = options with { Level = n };
        }

        if (result.GetValue(autoplay) is { } autoText)
        {
            if (!int.TryParse(autoText, NumberStyles.None, CultureInfo.InvariantCulture, out int levels) || levels < 1 || levels > MaxAutoplayLevels)
                return Fail($"--autoplay: '{autoText}' is not a level count; give a whole number from 1 to {MaxAutoplayLevels}.", out error, out exitCode);
            // The two scenes let through are the ones for which AppMain loads the level library.
            // This runs before the catalog check, so an unknown scene given together with
            // --autoplay gets this message instead of the list of known scenes.
            if (options.Scene != GameScene.Name && options.Scene != Splash.SplashScene.Name)
                return Fail($"--autoplay plays the game scene and cannot be combined with --scene {options.Scene}.", out error, out exitCode);
            options = options with { Autoplay = levels };
        }

        if (!SceneCatalog.Names.Contains(options.Scene))
            return Fail($"--scene: unknown scene '{options.Scene}' (known: {string.Join(", ", SceneCatalog.Names)}).", out error, out exitCode);

        if (result.GetValue(window) is { } size)
        {
            if (!TryParseSize(size, out int w, out int h))
                return Fail($"--window: '{size}' is not a window size; write WIDTHxHEIGHT with 64 to 16384 pixels a side, for example 540x960.", out error, out exitCode);
            options = options with { WindowWidth = w, WindowHeight = h };
        }

        if (result.GetValue(frames) is { } frameText)
        {
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                return Fail($"--frames: '{frameText}' is not a frame count; give a whole number of 1 or more.", out error, out exitCode);
            options = options with { Frames = n };
        }

        if (result.GetValue(screenshot) is { } shot)
        {
            if (options.Headless)
                return Fail($"--screenshot '{shot}' needs a window and cannot be combined with --headless.", out error, out exitCode);
            // Lower-casing lets "shot.PNG" pass; a name without an extension gives an empty string
            // and is refused.
            string ext = Path.GetExtension(shot).ToLowerInvariant();
            if (ext is not (".png" or ".jpg" or ".jpeg") || shot.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                return Fail($"--screenshot: '{shot}' must be a .png, .jpg or .jpeg file.", out error, out exitCode);
            // Has to follow the --frames step, so that an explicit count wins over the default. A
            // screenshot run therefore always has a last frame, which is the one AppMain captures.
            options = options with { Screenshot = shot, Frames = options.Frames ?? AppOptions.ScreenshotDefaultFrames };
        }

        if (result.GetValue(superSize) is { } scaleText)
        {
            if (!int.TryParse(scaleText, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k is < 1 or > 8)
                return Fail($"--supersize: '{scaleText}' is not a capture scale; give a whole number from 1 to 8.", out error, out exitCode);
            if (options.Screenshot is null)
                return Fail("--supersize needs --screenshot FILE.", out error, out exitCode);
            // Uses the longer window side, so --window must already be applied. A 4096 pixel side
            // at scale 4 gives 16384 and just fits; at scale 5 it gives 20480 and is refused. The
            // largest accepted window at scale 8 gives 131072, far from overflowing an int.
            int side = Math.Max(options.WindowWidth, options.WindowHeight) * k;
            if (side > MaxCaptureSide)
                return Fail($"--supersize: '{scaleText}' makes a capture {side} pixels a side; a capture has at most {MaxCaptureSide} (a smaller --window or --supersize fits).", out error, out exitCode);
            options = options with { SuperSize = k };
        }

        if (result.GetValue(servicesProfile) is { } profile)
        {
            if (!Mirrorspear.Services.ServiceProfiles.IsKnown(profile))
                return Fail($"--services-profile: unknown profile '{profile}' (known: {string.Join(", ", Mirrorspear.Services.ServiceProfiles.Names)}).", out error, out exitCode);
            options = options with { ServicesProfile = profile };
        }
        if (result.GetValue(services) is { } servicesFile)
        {
            // Blank text is refused first because Path.GetFullPath throws on an empty path.
            // Whether the file exists is not checked here.
            if (string.IsNullOrWhiteSpace(servicesFile) || servicesFile.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                return Fail($"--services: '{servicesFile}' is not a file name.", out error, out exitCode);
            options = options with { ServicesFile = Path.GetFullPath(servicesFile) };
        }

        // The default replaces only a missing option; an explicitly empty --data-dir reaches the
        // check below and is refused.
        string dir = result.GetValue(dataDir) ?? AppOptions.DefaultDataDir();
        if (string.IsNullOrWhiteSpace(dir) || dir.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            return Fail($"--data-dir: '{dir}' is not a folder name.", out error, out exitCode);
        options = options with { DataDir = Path.GetFullPath(dir) };
        return options;
    }

    /// <summary>
    /// Sets both out values and returns null, so a check can reject its input in a single return
    /// statement.
    /// </summary>
    private static AppOptions? Fail(string message, out string? error, out int exitCode)
    {
        error = message;
        exitCode = BadArguments;
        return null;
    }

    /// <summary>
    /// Accepts "540x960" or "540X960" with 64 to 16384 on each side. The out values mean something
    /// only when the result is true: "540x20" returns false but leaves 540 and 20 behind.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Trim removes outer blanks only, so "540 x 960" still fails in the digit-only parse, and
        // "540x960x2" fails on its three parts.
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
