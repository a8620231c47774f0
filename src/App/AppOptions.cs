namespace Mirrorspear.App;

/// <summary>What the command line asked for, validated.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public string DataDir { get; init; } = "";
    public string Scene { get; init; } = SceneCatalog.DefaultScene;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>The screenshot's size as a multiple of the window's.</summary>
    public int SuperSize { get; init; } = 1;
    public bool Stats { get; init; }
    public bool Verbose { get; init; }
    /// <summary>Levels the automatic player completes before the run ends; null plays by hand.</summary>
    public int? Autoplay { get; init; }
    /// <summary>Check every level file and play each one headless instead of running the game.</summary>
    public bool CheckLevels { get; init; }
    /// <summary>The level (1-based) to start on, stored as the current level before the game starts.</summary>
    public int? Level { get; init; }
    /// <summary>The services' settings file; null reads services.json in the data folder.</summary>
    public string? ServicesFile { get; init; }
    /// <summary>The built-in services profile to start from; null takes the settings file's.</summary>
    public string? ServicesProfile { get; init; }
    /// <summary>Open the hub inspector beside the game from the start.</summary>
    public bool Inspector { get; init; }
    /// <summary>The device grade forced for the run (poor, low, medium, high, ultra); null lets the device tell.</summary>
    public string? QualityProfile { get; init; }

    /// <summary>Frames a capture run takes when no count is given.</summary>
    public const int ScreenshotDefaultFrames = 120;

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "mirrorspear");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "mirrorspear");
    }
}
