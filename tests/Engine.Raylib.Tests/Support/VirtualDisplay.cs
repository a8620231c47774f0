using System.Diagnostics;

namespace Mirrorspear.Engine.Raylib.Tests.Support;

/// <summary>A test that needs a window: skipped with the reason when no virtual display can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}

/// <summary>
/// An Xvfb server of its own for the window tests: it picks a free display number itself and reports it
/// on a pipe once it accepts clients, so the tests never guess a number or wait on a timer.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public static string? Unavailable { get; } = FindProblem();

    private static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux()) return "window tests need Linux with Xvfb";
        return FindOnPath("Xvfb") is null ? "Xvfb is not installed (apt-get install xvfb), window tests skipped" : null;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private readonly Process? server;

    /// <summary>The DISPLAY value for child processes, e.g. ":17".</summary>
    public string Display { get; } = "";

    public VirtualDisplay()
    {
        if (Unavailable is not null) return;
        var psi = new ProcessStartInfo(FindOnPath("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("Could not start Xvfb.");
        server.ErrorDataReceived += (_, _) => { }; // drain its chatter
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        Display = ":" + line.Result.Trim();
    }

    public IReadOnlyDictionary<string, string?> Variables => new Dictionary<string, string?>
    {
        ["DISPLAY"] = Display,
        ["WAYLAND_DISPLAY"] = null,
        ["XAUTHORITY"] = null,
    };

    public void Dispose()
    {
        if (server is null) return;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "window";
}
