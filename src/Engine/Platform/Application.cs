using System.Diagnostics;
using System.Numerics;

namespace Mirrorspear.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public enum RuntimePlatform { Linux, Windows, MacOS, Headless }

/// <summary>A request for a screen capture; the window host fulfils it after drawing the frame.</summary>
public sealed record ScreenshotRequest(string Path, int SuperSize);

/// <summary>
/// Application services of one engine: quit, focus and pause, frame rate, sleep, screen, quality,
/// screenshots, web pages and text resources.
/// </summary>
public sealed class ApplicationState
{
    private readonly EngineRuntime runtime;
    private readonly Queue<ScreenshotRequest> screenshots = new();

    internal ApplicationState(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The folder of the preference file, logs and screenshots.</summary>
    public string dataPath { get; set; } = Path.Combine(Path.GetTempPath(), "mirrorspear");

    /// <summary>The folder that holds <c>content/</c> text resources.</summary>
    public string contentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public bool isFocused { get; private set; } = true;
    public bool isPaused { get; private set; }
    public bool isQuitRequested { get; private set; }
    public int targetFrameRate { get; set; } = -1;
    public bool vSync { get; set; } = true;
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public bool runInBackground { get; set; } = true;
    public string version { get; set; } = "1.0.0";
    public string identifier { get; set; } = "com.mirrorspear.game";
    public RuntimePlatform platform { get; set; } = RuntimePlatform.Linux;
    public bool internetReachable { get; set; } = true;

    /// <summary>Raised when the game asks to quit; hosts stop their loop.</summary>
    public event Action? quitting;
    public event Action? lowMemory;
    public event Action<bool>? focusChanged;

    /// <summary>The last page handed to the opener (tests read it).</summary>
    public string? lastOpenedUrl { get; private set; }

    /// <summary>Opens a page; the default runs the desktop's opener without a shell.</summary>
    public Func<Uri, bool> pageOpener { get; set; } = DefaultPageOpener;

    public void Quit()
    {
        if (isQuitRequested) return;
        isQuitRequested = true;
        runtime.Broadcast(BehaviourHook.OnApplicationQuit, false);
        Notify.Each(quitting, "Quit handler");
        runtime.SavePreferencesIfChanged(); // engines save on quit; quit hooks may still write

    }

    /// <summary>Focus changes; losing focus also counts as going to the background (pause).</summary>
    public void NotifyFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        runtime.Broadcast(BehaviourHook.OnApplicationFocus, focused);
        Notify.Each(focusChanged, focused, "Focus handler");
        NotifyPause(!focused);
    }

    public void NotifyPause(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        runtime.Broadcast(BehaviourHook.OnApplicationPause, paused);
    }

    public void NotifyLowMemory()
    {
        runtime.Broadcast(BehaviourHook.OnLowMemory, false);
        Notify.Each(lowMemory, "Low-memory handler");
    }

    /// <summary>Opens an http or https page. Anything else is refused with a warning.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{url}': only http and https pages open.");
            return false;
        }
        lastOpenedUrl = uri.AbsoluteUri;
        try
        {
            return pageOpener(uri);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    private static bool DefaultPageOpener(Uri uri)
    {
        using var p = Process.Start(PageOpenerStartInfo(uri));
        return p is not null;
    }

    /// <summary>The desktop's opener with the page as its one argument: no shell, so nothing in the address is interpreted.</summary>
    internal static ProcessStartInfo PageOpenerStartInfo(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Asks the window host for a capture of this frame; a relative path lands in the data folder.</summary>
    public void CaptureScreenshot(string fileName, int superSize = 1)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Warning("Refused a screenshot without a file name.");
            return;
        }
        string path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(dataPath, fileName);
        if (!Path.IsPathRooted(fileName))
        {
            // A relative name must not climb out of the data folder ("../").
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath)) + Path.DirectorySeparatorChar;
            if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
            {
                Log.Warning($"Refused a screenshot named '{fileName}': it lands outside the data folder.");
                return;
            }
        }
        if (Directory.Exists(path))
        {
            Log.Warning($"Refused a screenshot to '{path}': it is a folder, not a file.");
            return;
        }
        if (screenshots.Count >= MaxPendingScreenshots)
        {
            // Headless nothing takes them: a key held for a numbered capture each frame would queue without end.
            if (!warnedScreenshotsFull)
                Log.Warning($"Refused a screenshot to '{path}': {MaxPendingScreenshots} are already waiting for a window to take them.");
            warnedScreenshotsFull = true;
            return;
        }
        screenshots.Enqueue(new ScreenshotRequest(path, Math.Max(1, superSize)));
    }

    /// <summary>Captures asked for and not yet taken by a window host, at most; more are refused.</summary>
    public const int MaxPendingScreenshots = 16;

    private bool warnedScreenshotsFull;

    /// <summary>The window host takes requests after drawing; headless, they stay queued (up to <see cref="MaxPendingScreenshots"/>).</summary>
    public bool TryTakeScreenshotRequest(out ScreenshotRequest request)
    {
        if (!screenshots.TryDequeue(out request!)) return false;
        warnedScreenshotsFull = false;
        return true;
    }

    public int pendingScreenshots => screenshots.Count;

    /// <summary>Reads <c>content/NAME</c> (with .json or .txt added when needed); null when there is none.</summary>
    public string? LoadTextResource(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || Path.IsPathRooted(name) || name.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentPath)) + Path.DirectorySeparatorChar;
        foreach (var candidate in (ReadOnlySpan<string>)[name, name + ".json", name + ".txt"])
        {
            try
            {
                string full = Path.GetFullPath(Path.Combine(root, candidate));
                if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
                if (File.Exists(full)) return SafeFile.ReadAllText(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"Text resource '{name}' could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Screen size and orientation of one engine; the host sets the size.</summary>
public sealed class ScreenState
{
    public int width { get; internal set; } = 540;
    public int height { get; internal set; } = 960;
    public float dpi { get; set; } = 96f;
    public ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public bool fullScreen { get; set; }

    /// <summary>Raised when a host changes the size.</summary>
    public event Action<int, int>? resized;

    public void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"{w}x{h}", "A screen needs a positive size.");
        if (w == width && h == height) return;
        width = w;
        height = h;
        FollowShape(w, h);
        Notify.Each(resized, w, h, "Resize handler");
    }

    /// <summary>
    /// A desktop window has no sensor: its shape is its orientation (wider than tall is landscape). A
    /// screen already turned to the side that fits keeps that side; a square says nothing new.
    /// </summary>
    public void FollowShape(int w, int h)
    {
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (w > h && !landscape) orientation = ScreenOrientation.LandscapeLeft;
        else if (w < h && landscape) orientation = ScreenOrientation.Portrait;
    }

    public Vector2 size => new(width, height);
}

/// <summary>Rendering quality; the device-quality logic lowers it, the window host honours it.</summary>
public sealed class QualityState
{
    public static readonly string[] Names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private int level = 3;

    public int GetQualityLevel() => level;

    public void SetQualityLevel(int index, bool applyExpensiveChanges = true) => level = Math.Clamp(index, 0, Names.Length - 1);

    /// <summary>A copy: the level names are shared by every engine and must not change under them.</summary>
    public string[] names => (string[])Names.Clone();
    /// <summary>Samples per pixel asked for; 2 or more makes the window host draw the scene supersampled. Off until a grade asks.</summary>
    public int antiAliasing { get; set; }
    public float shadowDistance { get; set; } = 40f;
    public bool shadows { get; set; } = true;
    public float renderScale { get; set; } = 1f;
    public int vSyncCount { get; set; } = 1;
    /// <summary>The shadow map's resolution; medium is the map the window draws until a grade chooses.</summary>
    public ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;
    public float shadowNearPlaneOffset { get; set; } = 3f;
    public int shadowCascades { get; set; } = 2;

    /// <summary>Mip levels skipped on every texture (0 is full resolution).</summary>
    public int globalTextureMipmapLimit { get; set; }
    public AnisotropicFiltering anisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;
}

public enum ShadowResolution { Low, Medium, High, VeryHigh }

public enum ShadowQuality { Disable, HardOnly, All }

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

public static class Application
{
    private static ApplicationState S => EngineRuntime.Current.Application;

    public static string persistentDataPath => S.dataPath;
    public static string dataPath => S.dataPath;
    public static bool isFocused => S.isFocused;
    public static bool isPlaying => true;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static string version => S.version;
    public static string identifier => S.identifier;
    public static RuntimePlatform platform => S.platform;
    public static bool internetReachable => S.internetReachable;
    public static bool runInBackground { get => S.runInBackground; set => S.runInBackground = value; }
    public static event Action? lowMemory { add => S.lowMemory += value; remove => S.lowMemory -= value; }
    public static void Quit() => S.Quit();
    public static bool OpenURL(string url) => S.OpenURL(url);
    public static void CaptureScreenshot(string fileName, int superSize = 1) => S.CaptureScreenshot(fileName, superSize);
    public static string? LoadTextResource(string name) => S.LoadTextResource(name);
}

public static class Screen
{
    private static ScreenState S => EngineRuntime.Current.Screen;

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
    public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
    public static int sleepTimeout { get => EngineRuntime.Current.Application.sleepTimeout; set => EngineRuntime.Current.Application.sleepTimeout = value; }
}

public static class QualitySettings
{
    private static QualityState S => EngineRuntime.Current.Quality;

    public static int GetQualityLevel() => S.GetQualityLevel();
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => S.SetQualityLevel(index, applyExpensiveChanges);
    public static string[] names => S.names;
    public static int antiAliasing { get => S.antiAliasing; set => S.antiAliasing = value; }
    public static float shadowDistance { get => S.shadowDistance; set => S.shadowDistance = value; }
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }
    public static ShadowQuality shadows { get => S.shadows ? ShadowQuality.All : ShadowQuality.Disable; set => S.shadows = value != ShadowQuality.Disable; }
    public static ShadowResolution shadowResolution { get => S.shadowResolution; set => S.shadowResolution = value; }
    public static float shadowNearPlaneOffset { get => S.shadowNearPlaneOffset; set => S.shadowNearPlaneOffset = value; }
    public static int shadowCascades { get => S.shadowCascades; set => S.shadowCascades = value; }
    public static int globalTextureMipmapLimit { get => S.globalTextureMipmapLimit; set => S.globalTextureMipmapLimit = value; }
    public static AnisotropicFiltering anisotropicFiltering { get => S.anisotropicFiltering; set => S.anisotropicFiltering = value; }

    /// <summary>The share of the window's resolution the scene is drawn at (1 is native).</summary>
    public static float renderScale { get => S.renderScale; set => S.renderScale = value; }
}
