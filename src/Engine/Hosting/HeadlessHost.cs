using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Runs the frame loop with no window: a fixed frame time, a real-time clock that advances with it, a
/// virtual screen and scripted input. Tests and benchmarks drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineRuntime Runtime { get; }

    /// <summary>Real seconds per frame (1/60 unless set).</summary>
    public double FrameTime
    {
        get => frameTime;
        set
        {
            // RunFor and RunUntil count real time in frames: a frame that takes none would never let them end.
            if (!(value > 0) || !double.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame must take a positive, finite time.");
            frameTime = value;
        }
    }

    private double frameTime = 1.0 / 60.0;

    /// <summary>Log lines written on this host's thread while it lives.</summary>
    public MemoryLogSink LogCapture { get; } = new(currentThreadOnly: true);

    private readonly string? ownDataPath;

    /// <summary>Without <paramref name="dataPath"/> the host keeps its files (preferences, logs) in a fresh
    /// temporary folder of its own, removed on dispose, so hosts never share or leave files by accident.</summary>
    public HeadlessHost(int screenWidth = 540, int screenHeight = 960, string? dataPath = null)
    {
        // Checked before the engine exists: a refused size must not leave a live engine current on the thread.
        if (screenWidth <= 0 || screenHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(screenWidth), $"{screenWidth}x{screenHeight}", "A screen needs a positive size.");
        Runtime = new EngineRuntime();
        Runtime.Screen.SetSize(screenWidth, screenHeight);
        Runtime.Application.platform = RuntimePlatform.Headless;
        Runtime.Application.pageOpener = static _ => true; // headless: never launch a browser
        if (dataPath is null)
        {
            ownDataPath = Path.Combine(Path.GetTempPath(), "mirrorspear-headless-" + Guid.NewGuid().ToString("N"));
            dataPath = ownDataPath;
        }
        Runtime.Application.dataPath = dataPath;
        Log.AddSink(LogCapture);
    }

    public InputState Input => Runtime.Input;
    public Clock Clock => Runtime.Clock;

    /// <summary>Makes this host's engine current on the calling thread.</summary>
    public HeadlessHost MakeCurrent()
    {
        Runtime.MakeCurrent();
        return this;
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Runtime.Frame(FrameTime);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunFor(double realSeconds)
    {
        double end = Runtime.Clock.realtimeSinceStartupAsDouble + realSeconds - FrameTime * 1e-6;
        while (Runtime.Clock.realtimeSinceStartupAsDouble < end && !Runtime.Application.isQuitRequested) Step();
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="timeoutSeconds"/> of real time passed first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double end = Runtime.Clock.realtimeSinceStartupAsDouble + timeoutSeconds;
        while (!condition())
        {
            if (Runtime.Clock.realtimeSinceStartupAsDouble >= end || Runtime.Application.isQuitRequested) return false;
            Step();
        }
        return true;
    }

    // ---- scripted input ----

    public void PointerDown(Vector2 screen) => Runtime.Input.QueuePointerDown(screen);
    public void PointerMove(Vector2 screen) => Runtime.Input.QueuePointerMove(screen);
    public void PointerUp(Vector2 screen) => Runtime.Input.QueuePointerUp(screen);
    public void KeyDown(KeyCode k) => Runtime.Input.QueueKeyDown(k);
    public void KeyUp(KeyCode k) => Runtime.Input.QueueKeyUp(k);

    /// <summary>Presses and releases the pointer at a point over two frames.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(LogCapture);
        Runtime.Dispose();
        if (ownDataPath is not null)
        {
            try { if (Directory.Exists(ownDataPath)) Directory.Delete(ownDataPath, recursive: true); }
            catch (IOException) { /* a file still open elsewhere: leave it to the temp cleaner */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
