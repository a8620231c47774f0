using System.Diagnostics;
using Mirrorspear.Engine;
using Mirrorspear.Engine.Raylib;
using Mirrorspear.Game.Autoplay;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.App;

/// <summary>The program: reads the command line, prepares the data folder and the log, builds the engine and runs it in the chosen host.</summary>
public static class AppMain
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = AppCommandLine.BadArguments;
    /// <summary>Another instance holds the data folder.</summary>
    public const int AlreadyRunning = 2;

    /// <summary>When the program's own code began: what came before is the runtime's start.</summary>
    private static long mainEntered;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (mainEntered == 0) mainEntered = Stopwatch.GetTimestamp();
        var options = AppCommandLine.Parse(args, stdout, out string? error, out int exitCode);
        if (options is null)
        {
            if (error is not null) stderr.WriteLine("mirrorspear: " + error);
            return exitCode;
        }
        return Run(options, stdout, stderr);
    }

    public static int Run(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Plays on engines of its own, each with a fresh data folder: the player's folder is never touched.
        if (options.CheckLevels) return LevelCheck.Run(stdout, stderr);
        if (NeedsLevels(options)) StartupPreload.Start(GameScene.LevelFolder(ContentFolder));
        if (WritableFolderProblem(options.DataDir) is { } dataProblem)
        {
            // Preferences and logs would be lost without a word: better to stop now and say where.
            stderr.WriteLine($"mirrorspear: --data-dir: {dataProblem}");
            return BadArguments;
        }
        // One process per data folder: two would share one preference store and one log, and lose writes.
        if (!DataFolderLock.TryAcquire(options.DataDir, out var folderLock, out string? lockProblem))
        {
            stderr.WriteLine("mirrorspear: " + lockProblem);
            return AlreadyRunning;
        }
        using var heldFolder = folderLock;
        if (options.Screenshot is { } folderShot && Directory.Exists(folderShot))
        {
            stderr.WriteLine($"mirrorspear: --screenshot '{folderShot}' is a folder; give a file name in it, such as '{Path.Combine(folderShot, "shot.png")}'.");
            return BadArguments;
        }
        if (options.Screenshot is { } shotPath
            && WritableFolderProblem(Path.GetDirectoryName(Path.GetFullPath(shotPath)) ?? ".") is { } shotProblem)
        {
            stderr.WriteLine($"mirrorspear: --screenshot '{shotPath}': {shotProblem}");
            return BadArguments;
        }
        if (!options.Headless && RaylibHost.DisplayProblem() is { } noDisplay)
        {
            stderr.WriteLine("mirrorspear: " + noDisplay);
            return BadArguments;
        }

        var console = new WriterLogSink(stderr, stdout, options.Verbose ? LogLevel.Info : LogLevel.Warning);
        Log.AddSink(console);
        var fileSink = AppLogFiles.Open(options.DataDir);
        var runStats = new RunStats();
        Log.AddSink(runStats);
        try
        {
            Log.Info($"mirrorspear {typeof(AppMain).Assembly.GetName().Version} starting; data in {options.DataDir}");
            if (fileSink is FileLogSink { DroppedLines: > 0 } lost)
                Log.Warning($"The log file '{lost.FilePath}' cannot be written; log lines go to the console only.");
            return options.Headless ? RunHeadless(options, stdout, stderr, runStats) : RunWindow(options, stdout, stderr, runStats);
        }
        catch (Exception e)
        {
            Log.Exception(e, "mirrorspear stopped");
            return Failed;
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(runStats);
            if (fileSink is not null) { Log.RemoveSink(fileSink); (fileSink as IDisposable)?.Dispose(); }
        }
    }

    /// <summary>Creates <paramref name="folder"/> if needed and checks a file can be written in it; null when it can.</summary>
    internal static string? WritableFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            return $"cannot create the folder '{folder}': {e.Message}";
        }
        string probe = Path.Combine(folder, $".mirrorspear-write-{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e)
        {
            return $"cannot write in the folder '{folder}': {e.Message}";
        }
    }

    /// <summary>Sets up the data and content folders and starts the scene; null when all is well, else why the
    /// run cannot go on.</summary>
    internal static string? Prepare(EngineRuntime runtime, AppOptions options, out AutoPlayer? player)
    {
        player = null;
        runtime.Application.dataPath = options.DataDir;
        runtime.Application.contentPath = ContentFolder;
        if (NeedsLevels(options))
        {
            // The levels are read again when the scene builds; a folder without one playable level stops here
            // with a clear message instead of an empty arena.
            string folder = GameScene.LevelFolder(runtime.Application.contentPath);
            NoteRuntimeStart(runtime);
            LevelLibrary library;
            using (runtime.Startup.Measure("content")) library = StartupPreload.TakeLevels(folder);
            if (library.NoLevelsProblem is { } problem) return "the game cannot start: " + problem + ".";
            GameScene.UseLevels(library);
        }
        SceneCatalog.RegisterAll(runtime.Scenes);
        var services = AppServices.Create(runtime, options);
        if (options.QualityProfile is { } grade) QualityProfiles.Apply(services, grade);
        // The splash brings the hub; a game scene started on its own runs without adverts.
        HubBridge.Connect(options.Scene == Splash.SplashScene.Name ? new HubAdvertAdapter() : null);
        if (options.Level is int start) Game.Flow.PlayerUtilites.CurrentLevel = start - 1;
        LoadSceneTimed(runtime, options.Scene);
        if (options.Autoplay is int levels) player = AutoPlayer.Begin(levels);
        return null;
    }

    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    private static bool NeedsLevels(AppOptions options) => options.Scene == GameScene.Name || options.Scene == Splash.SplashScene.Name;

    /// <summary>
    /// Loads the first scene, booking its cost as the start-up's scene phase less the sounds and meshes the
    /// builders measure themselves, so the phases add up to the whole.
    /// </summary>
    private static void LoadSceneTimed(EngineRuntime runtime, string scene)
    {
        var startup = runtime.Startup;
        NoteRuntimeStart(runtime);
        double nested = startup["sounds"] + startup["meshes"];
        long start = Stopwatch.GetTimestamp();
        runtime.Scenes.LoadScene(scene);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        startup.Add("scene", ms - (startup["sounds"] + startup["meshes"] - nested));
    }

    /// <summary>Books the runtime's own start as the first phase, once.</summary>
    private static void NoteRuntimeStart(EngineRuntime runtime)
    {
        foreach (var (name, _) in runtime.Startup.Phases) if (name == "runtime") return;
        runtime.Startup.Add("runtime", RuntimeStartMs());
    }

    /// <summary>Milliseconds from the process's start to the program's first line (the runtime loading itself).</summary>
    private static double RuntimeStartMs()
    {
        if (mainEntered == 0) return 0;
        try
        {
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            return Math.Max(0, sinceStart - Stopwatch.GetElapsedTime(mainEntered).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Frames an automatic run may take when no --frames is given: two minutes of play per level.</summary>
    internal static int AutoplayFrameBudget(int levels) => (int)Math.Min(int.MaxValue, 7200L * levels);

    private static void PrintAutoplayStats(AutoPlayer? player, TextWriter stdout)
    {
        if (player is null) return;
        stdout.WriteLine("level_start: " + player.LevelStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
        stdout.WriteLine("levels_completed: " + player.LevelsCompleted.ToString(System.Globalization.CultureInfo.InvariantCulture));
        stdout.WriteLine("throws: " + player.Throws.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>An automatic run that stopped before its levels were done is a failed run.</summary>
    private static int AutoplayResult(AutoPlayer? player, AppOptions options)
    {
        if (player is null || options.Autoplay is not int wanted || player.LevelsCompleted >= wanted) return Ok;
        Log.Error($"The automatic player completed {player.LevelsCompleted} of {wanted} levels before the run ended.");
        return Failed;
    }

    private static int RunWindow(AppOptions options, TextWriter stdout, TextWriter stderr, RunStats runStats)
    {
        using var runtime = new EngineRuntime();
        NoteRuntimeStart(runtime);
        var opening = runtime.Startup.Measure("window");
        using var host = RaylibHost.TryOpen(runtime, new WindowOptions
        {
            Width = options.WindowWidth + (options.Inspector ? Inspector.InspectorPanel.PanelWidth : 0),
            Height = options.WindowHeight,
            Verbose = options.Verbose,
        }, out string error);
        opening.Dispose();
        if (host is null)
        {
            stderr.WriteLine("mirrorspear: " + error);
            return BadArguments;
        }
        if (Prepare(runtime, options, out var player) is { } problem)
        {
            stderr.WriteLine("mirrorspear: " + problem);
            return Failed;
        }
        host.LowMemory = AppLowMemory.Watch(runtime);
        string? shotPath = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null;
        int? lastFrame = options.Frames ?? (player is not null ? AutoplayFrameBudget(options.Autoplay!.Value) : null);
        using var inspector = new Inspector.InspectorToggle(host, options.Inspector);
        host.BeforeFrame = i =>
        {
            inspector.BeforeFrame();
            if (shotPath is not null && i == lastFrame - 1) runtime.Application.CaptureScreenshot(shotPath, options.SuperSize);
            if (player is not null && player.IsDone) host.RequestStop();
            runStats.AfterFrame(player, options.Autoplay, stderr);
        };
        using (StopSignals(host.RequestStop))
        {
            Log.Info("Running: close the window or press Ctrl+C to quit.");
            host.Run(lastFrame ?? -1);
        }
        if (options.Stats)
        {
            stdout.WriteLine(host.Stats.Format() + "\n" + Splash.HubStats.Format());
            stdout.WriteLine(runtime.Startup.Format());
            PrintAutoplayStats(player, stdout);
            stdout.WriteLine(runStats.Format(runtime, player));
            if (Yieldmesh.Yieldmesh.Instance is not null) Splash.HubEventCensus.Print(options.DataDir, stdout, stderr);
        }
        if (options.Screenshot is { } asked && host.ScreenshotsSaved == 0)
        {
            // The capture's own error is logged already; a scripted run must not look like it worked.
            if (host.FramesRun < options.Frames) Log.Error($"No screenshot '{asked}': the run stopped after {host.FramesRun} of {options.Frames} frames.");
            return Failed;
        }
        return AutoplayResult(player, options);
    }

    private static IDisposable StopSignals(Action stop)
    {
        var regs = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        // A closed terminal (SIGHUP) ends the run through the game's quit too, so nothing is lost.
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            try
            {
                regs.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    stop();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }

    private static int RunHeadless(AppOptions options, TextWriter stdout, TextWriter stderr, RunStats runStats)
    {
        using var host = new HeadlessHost(options.WindowWidth, options.WindowHeight, options.DataDir);
        var runtime = host.Runtime;
        if (Prepare(runtime, options, out var player) is { } problem)
        {
            Log.Error(problem);
            return Failed;
        }
        int? lastFrame = options.Frames ?? (player is not null ? AutoplayFrameBudget(options.Autoplay!.Value) : null);
        var stats = new FrameStats();
        bool cancelled = false;
        using (StopSignals(() => Volatile.Write(ref cancelled, true)))
        {
            Log.Info("Running: press Ctrl+C to quit.");
            var clock = Stopwatch.StartNew();
            double frameSeconds = host.FrameTime;
            for (int i = 0; lastFrame is not int n || i < n; i++)
            {
                if (runtime.Application.isQuitRequested) break;
                if (player is not null && player.IsDone) break;
                if (Volatile.Read(ref cancelled)) { runtime.Application.Quit(); break; }
                long start = Stopwatch.GetTimestamp();
                if (i == 0)
                {
                    using (runtime.Startup.Measure("first_draw")) host.Step();
                }
                else host.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i == 0) stats.StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                else stats.Record(ms);
                runStats.AfterFrame(player, options.Autoplay, stderr);
                if (lastFrame is null)
                {
                    // Unbounded runs keep real time: one frame per frame time.
                    double ahead = (i + 1) * frameSeconds - clock.Elapsed.TotalSeconds;
                    if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            if (!runtime.Application.isQuitRequested) runtime.Application.Quit();
        }
        if (options.Stats)
        {
            stdout.WriteLine(stats.Format() + "\n" + Splash.HubStats.Format());
            stdout.WriteLine(runtime.Startup.Format());
            PrintAutoplayStats(player, stdout);
            stdout.WriteLine(runStats.Format(runtime, player));
            if (Yieldmesh.Yieldmesh.Instance is not null) Splash.HubEventCensus.Print(options.DataDir, stdout, stderr);
        }
        return AutoplayResult(player, options);
    }
}

/// <summary>Log lines to the given writers: warnings and errors to the error writer, info (when shown) to the output.</summary>
internal sealed class WriterLogSink(TextWriter errors, TextWriter output, LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        var w = entry.Level >= LogLevel.Warning ? errors : output;
        w.WriteLine(entry.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" } + entry.Message);
    }
}
