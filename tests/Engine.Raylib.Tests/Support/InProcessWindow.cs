using System.Runtime.InteropServices;

namespace Mirrorspear.Engine.Raylib.Tests.Support;

/// <summary>
/// A window host in this process on the virtual display, for what only the host's own state shows (GPU
/// copies). The window library reads the display from the native environment, so it is set there too.
/// </summary>
public sealed partial class InProcessWindow : IDisposable
{
    public EngineRuntime Runtime { get; } = new();
    internal RaylibHost Host { get; }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public InProcessWindow(VirtualDisplay display, int width = 270, int height = 480)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        SetEnv("DISPLAY", display.Display, 1);
        Runtime.Application.dataPath = Directory.CreateTempSubdirectory("mirrorspear-inproc-").FullName;
        Host = RaylibHost.TryOpen(Runtime, new WindowOptions { Width = width, Height = height }, out string error)
            ?? throw new InvalidOperationException(error);
    }

    /// <summary>Runs and draws <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(1.0 / 60.0);
    }

    public void Dispose()
    {
        string data = Runtime.Application.dataPath;
        Host.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
