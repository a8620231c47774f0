using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Mirrorspear";
    /// <summary>Show the window library's own info lines.</summary>
    public bool Verbose { get; init; }
}

/// <summary>
/// Runs an engine in a desktop window: real clocks, the mouse as the primary pointer, keys, focus,
/// close button, F11 full screen, the portrait game area letterboxed in the window, drawing of the
/// render and UI models, audio, and screenshots.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string NoDisplayMessage =
        "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). Run under a virtual display with `xvfb-run`, or pass --headless.";

    public static readonly Color LetterboxColor = new(12 / 255f, 12 / 255f, 16 / 255f);

    private static bool windowOpen;

    public EngineRuntime Runtime { get; }
    public FrameStats Stats { get; } = new();
    public Letterbox Layout { get; private set; }
    public int FramesRun { get; private set; }
    /// <summary>Screenshots written to their files so far.</summary>
    public int ScreenshotsSaved { get; private set; }

    /// <summary>Watches free memory before each frame and raises the engine's low-memory notification; null watches nothing.</summary>
    public LowMemoryWatch? LowMemory { get; set; }

    /// <summary>What the quality settings made of the last frame drawn.</summary>
    public QualityDrawState Quality => renderer.Scene.Quality;

    /// <summary>Called before each frame with its index (0 first): the app queues a capture at the last one.</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>A panel drawn beside the game, on the right of the window (a developer tool); null for none.</summary>
    public ISidePanel? SidePanel
    {
        get => sidePanel;
        set { sidePanel = value; UpdateLayout(force: true); }
    }
    private ISidePanel? sidePanel;
    private const int MinSidePanelWidth = 360;
    private int sideWidth;

    private readonly FrameRenderer renderer;
    private readonly AudioPlayer audio;
    private bool quitRequested, disposed, focusKnown, lastFocus, pointerCaptured, firstFrameDrawn, minimised;

    /// <summary>Frame time while minimised: nothing shows, so the loop need not spin (swaps stop waiting for the display).</summary>
    private const double MinimisedFrameSeconds = 1.0 / 20.0;
    private Vector2 lastMouse = new(float.NaN);
    private int lastTouchCount, appliedFrameRate = int.MinValue;
    private bool vsyncOn;
    private readonly long processStartTicks;

    /// <summary>Why a window cannot open here, or null when a display is set.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : NoDisplayMessage;
    }

    /// <summary>Opens the window for <paramref name="runtime"/>; on failure <paramref name="error"/> says what to do.</summary>
    public static RaylibHost? TryOpen(EngineRuntime runtime, WindowOptions options, out string error)
    {
        error = DisplayProblem() ?? DisplayProbe.Problem() ?? "";
        if (error.Length > 0) return null;
        if (windowOpen)
        {
            error = "A window is open already in this process.";
            return null;
        }
        if (options.Width is < 64 or > 16384 || options.Height is < 64 or > 16384)
        {
            error = $"Window size {options.Width}x{options.Height} is out of range (64 to 16384 pixels a side).";
            return null;
        }
        int width = options.Width, height = options.Height;
        var (displayW, displayH) = DisplayProbe.ScreenSize();
        (width, height) = FitToDisplay(width, height, displayW, displayH);
        RL.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        // Always run: minimised, the window library would otherwise block in its event wait, freezing the
        // game and leaving Ctrl+C and SIGTERM unanswered until the window shows again.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        bool vsync = QualityDrawState.From(runtime).VSync;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, options.Title);
        if (!RL.IsWindowReady())
        {
            error = "Could not open a window on this display. Run under a virtual display with `xvfb-run`, or pass --headless.";
            return null;
        }
        if (displayW <= 0)
        {
            // No size from the display server beforehand: ask the window library now that it is up.
            int monitor = RL.GetCurrentMonitor();
            var (fw, fh) = FitToDisplay(width, height, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            if ((fw, fh) != (width, height)) RL.SetWindowSize(fw, fh);
        }
        windowOpen = true;
        try
        {
            return new RaylibHost(runtime) { vsyncOn = vsync };
        }
        catch
        {
            RL.CloseWindow();
            windowOpen = false;
            throw;
        }
    }

    private static (int, int) FitToDisplay(int width, int height, int displayW, int displayH)
    {
        var fitted = WindowFit.Fit(width, height, displayW, displayH);
        if (fitted != (width, height))
            Log.Warning($"The window {width}x{height} is larger than the display ({displayW}x{displayH}); opening it at {fitted.Item1}x{fitted.Item2}.");
        return fitted;
    }

    private RaylibHost(EngineRuntime runtime)
    {
        Runtime = runtime;
        processStartTicks = ProcessStartTimestamp();
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (it closes panels)
        RL.SetWindowMinSize(90, 160);
        runtime.Application.platform = OperatingSystem.IsWindows() ? RuntimePlatform.Windows
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacOS : RuntimePlatform.Linux;
        UpdateLayout(force: true);
        renderer = new FrameRenderer(runtime);
        audio = new AudioPlayer(runtime);
        runtime.Application.quitting += OnQuitting;
        runtime.drawHook = DrawFrame;
    }

    private void OnQuitting() => quitRequested = true;

    /// <summary>Runs frames until the game quits, the window closes, or <paramref name="maxFrames"/> ran (negative: no limit).</summary>
    public void Run(int maxFrames = -1)
    {
        long previous = Stopwatch.GetTimestamp();
        while (!quitRequested && (maxFrames < 0 || FramesRun < maxFrames))
        {
            if (RL.WindowShouldClose() || stopRequested)
            {
                Runtime.Application.Quit();
                break;
            }
            ApplyFrameRate();
            LowMemory?.Check(Runtime.Application, Runtime.Clock.realtimeSinceStartupAsDouble);
            UpdateLayout(force: false);
            PumpFocus();
            PumpInput();
            BeforeFrame?.Invoke(FramesRun);

            long now = Stopwatch.GetTimestamp();
            double dt = (now - previous) / (double)Stopwatch.Frequency;
            previous = now;
            drewThisFrame = false;
            if (FramesRun == 0)
            {
                // The first frame uploads every mesh and texture the scene shows: the start-up's last phase.
                using (Runtime.Startup.Measure("first_draw")) Runtime.Frame(1.0 / 60.0);
            }
            else Runtime.Frame(dt);
            if (!drewThisFrame)
            {
                // The draw hook was replaced or failed before presenting: still present, so window events keep flowing.
                RL.BeginDrawing();
                RL.ClearBackground(ToRl(LetterboxColor));
                RL.EndDrawing();
            }
            if (FramesRun > 0) Stats.Record(dt * 1000.0);
            FramesRun++;
            if (minimised)
            {
                double left = MinimisedFrameSeconds - (Stopwatch.GetTimestamp() - now) / (double)Stopwatch.Frequency;
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
        if (maxFrames >= 0 && FramesRun >= maxFrames && !Runtime.Application.isQuitRequested) Runtime.Application.Quit();
    }

    private bool drewThisFrame;
    private volatile bool stopRequested;

    /// <summary>Asks the loop to quit at the next frame, as the close button does; safe from any thread (signal handlers).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Draws and presents one frame of the engine's current state without running it (benchmarks time drawing alone).</summary>
    internal void DrawOnly() => DrawFrame();

    internal FrameRenderer Renderer => renderer;

    private void DrawFrame()
    {
        RL.BeginDrawing();
        drewThisFrame = true;
        try
        {
            audio.Update();
            renderer.Draw(Layout, 1);
            if (sideWidth > 0) sidePanel?.Draw(Layout.WindowWidth - sideWidth, 0, sideWidth, Layout.WindowHeight);
            while (Runtime.Application.TryTakeScreenshotRequest(out var request)) Capture(request);
        }
        finally
        {
            RL.EndDrawing();
        }
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            Stats.StartupMs = (Stopwatch.GetTimestamp() - processStartTicks) * 1000.0 / Stopwatch.Frequency;
        }
    }

    private void Capture(ScreenshotRequest request)
    {
        try
        {
            string path = ScreenshotFiles.Normalise(request.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = request.SuperSize <= 1 ? CaptureWindow() : CaptureLarger(request.SuperSize, path);
            bool ok = image.Width > 0 && ScreenshotFiles.Write(image, path);
            RL.UnloadImage(image);
            if (ok)
            {
                ScreenshotsSaved++;
                Log.Info($"Screenshot saved to {path}");
            }
            else Log.Error($"Could not write the screenshot '{path}'.");
        }
        catch (Exception e)
        {
            Log.Error($"Could not take the screenshot '{request.Path}': {e.Message}");
        }
    }

    private static RlImage CaptureWindow()
    {
        Rlgl.DrawRenderBatchActive();
        return RL.LoadImageFromScreen();
    }

    /// <summary>Draws the frame again into a target <paramref name="scale"/> times the window's size and reads it back.</summary>
    private RlImage CaptureLarger(int scale, string path)
    {
        int s = Math.Min(scale, 8);
        // A target larger than the GPU's textures fails, and reading it back takes the process down.
        int fits = Math.Max(1, GlLimits.MaxTextureSize / Math.Max(Layout.WindowWidth, Layout.WindowHeight));
        if (s > fits)
        {
            Log.Warning($"Screenshot '{path}': {s} times the window is larger than the GPU draws; capturing at {fits} times.");
            s = fits;
        }
        if (s <= 1) return CaptureWindow();
        var big = Layout.Scaled(s);
        var target = RL.LoadRenderTexture(big.WindowWidth, big.WindowHeight);
        if (!RL.IsRenderTextureValid(target))
        {
            if (target.Id != 0) RL.UnloadRenderTexture(target);
            Log.Warning($"Screenshot '{path}': no {big.WindowWidth}x{big.WindowHeight} target on this GPU; capturing the window as it is.");
            Rlgl.Viewport(0, 0, Layout.WindowWidth, Layout.WindowHeight);
            return CaptureWindow();
        }
        RL.BeginTextureMode(target);
        renderer.Draw(big, s, target.Id);
        RL.EndTextureMode();
        var image = RL.LoadImageFromTexture(target.Texture);
        unsafe { RL.ImageFlipVertical(&image); }
        RL.UnloadRenderTexture(target);
        // Restore the window's viewport for the rest of this frame.
        Rlgl.Viewport(0, 0, Layout.WindowWidth, Layout.WindowHeight);
        return image;
    }

    // Frame pacing follows the quality settings as they change: the target frame rate, and the display's sync.
    private void ApplyFrameRate()
    {
        var q = QualityDrawState.From(Runtime);
        if (q.VSync != vsyncOn)
        {
            vsyncOn = q.VSync;
            if (vsyncOn) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (q.TargetFrameRate == appliedFrameRate) return;
        appliedFrameRate = q.TargetFrameRate;
        RL.SetTargetFPS(appliedFrameRate);
    }

    private void UpdateLayout(bool force)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (!force && w == Layout.WindowWidth && h == Layout.WindowHeight) return;
        // A side panel takes its width from the right; the game keeps the rest, centred in it. A window too narrow
        // for both (full screen left for a small window) keeps the game whole and the panel waits for room.
        int side = 0;
        if (sidePanel is not null)
        {
            int gameAtLeast = (int)(h * Letterbox.ReferenceWidth / Letterbox.ReferenceHeight * 0.75f);
            side = Math.Min(sidePanel.Width, w - gameAtLeast);
            if (side < MinSidePanelWidth) side = 0;
        }
        sideWidth = side;
        Layout = Letterbox.Fit(w - side, h) with { WindowWidth = w };
        Runtime.Screen.SetSize(Layout.Width, Layout.Height);
        // The game area stays portrait inside the window; the orientation is the window's.
        Runtime.Screen.FollowShape(w, h);
        Runtime.Screen.fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
    }

    private void PumpFocus()
    {
        bool focused = RL.IsWindowFocused();
        if (!focusKnown)
        {
            // The first reading is the baseline: a window that starts without focus (no window manager) is not a pause.
            focusKnown = true;
            lastFocus = focused;
            return;
        }
        if (focused != lastFocus)
        {
            lastFocus = focused;
            Runtime.Application.NotifyFocus(focused);
        }
        // Minimised is in the background too, whether or not the desktop moved the focus.
        bool nowMinimised = RL.IsWindowMinimized();
        if (nowMinimised == minimised) return;
        minimised = nowMinimised;
        Runtime.Application.NotifyPause(minimised || !Runtime.Application.isFocused);
    }

    // Keys pressed since the last frame, from the window library's queue of presses.
    private readonly bool[] pressedKeys = new bool[512];

    /// <summary>Whether <paramref name="key"/> went down since the last frame, also when it came up again
    /// before the frame (a quick tap on a slow frame reads as neither pressed nor released).</summary>
    public bool KeyPressedThisFrame(KeyboardKey key)
        => RL.IsKeyPressed(key) || ((int)key is >= 0 and < 512 && pressedKeys[(int)key]);

    private void PumpInput()
    {
        var input = Runtime.Input;
        Array.Clear(pressedKeys);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (k is > 0 and < 512) pressedKeys[k] = true;
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            var (key, code) = pairs[i];
            bool tapped = pressedKeys[(int)key] && !RL.IsKeyDown(key) && !RL.IsKeyReleased(key);
            if (RL.IsKeyPressed(key) || tapped) input.QueueKeyDown(code);
            if (RL.IsKeyReleased(key) || tapped) input.QueueKeyUp(code);
        }
        if (KeyPressedThisFrame(KeyboardKey.F11)) Runtime.Screen.fullScreen = !Runtime.Screen.fullScreen;
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (Runtime.Screen.fullScreen != borderless) RL.ToggleBorderlessWindowed();

        int touches = RL.GetTouchPointCount();
        if (touches != lastTouchCount)
        {
            lastTouchCount = touches;
            input.QueueTouchCount(touches);
        }
        // Finger 0 drives the pointer below; the others are reported by position.
        for (int i = 1; i < touches && i < InputState.MaxTrackedTouches; i++)
            input.QueueTouchPosition(i, ClampToArea(Layout.WindowToScreen(RL.GetTouchPosition(i))));
        Vector2 window = touches > 0 ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        Vector2 screen = ClampToArea(Layout.WindowToScreen(window));
        if (RL.IsMouseButtonPressed(MouseButton.Left) && Layout.ContainsWindowPoint(window))
        {
            pointerCaptured = true;
            input.QueuePointerDown(screen);
        }
        else if (window != lastMouse)
        {
            input.QueuePointerMove(screen);
        }
        if (pointerCaptured && RL.IsMouseButtonReleased(MouseButton.Left))
        {
            pointerCaptured = false;
            input.QueuePointerUp(screen);
        }
        lastMouse = window;
    }

    private Vector2 ClampToArea(Vector2 p)
        => new(Math.Clamp(p.X, 0, Layout.Width - 1), Math.Clamp(p.Y, 0, Layout.Height - 1));

    internal static Raylib_cs.Color ToRl(Color c)
        => new((byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
               (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    private static long ProcessStartTimestamp()
    {
        try
        {
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            double agoSeconds = (DateTime.UtcNow - started).TotalSeconds;
            return Stopwatch.GetTimestamp() - (long)(agoSeconds * Stopwatch.Frequency);
        }
        catch
        {
            return Stopwatch.GetTimestamp();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Application.quitting -= OnQuitting;
        if (Runtime.drawHook == DrawFrame) Runtime.drawHook = null;
        audio.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
        windowOpen = false;
    }
}
