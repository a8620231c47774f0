using System.Diagnostics;
using System.Runtime.InteropServices;
using Mirrorspear.Tests.Support;

namespace Mirrorspear.App.Tests;

/// <summary>Signals that end a run go through the game's quit (which saves), so the process exits cleanly.</summary>
public sealed partial class SignalTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-signal-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(2)]  // SIGINT: Ctrl+C
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP: the terminal it ran in was closed
    public async Task A_signal_quits_the_run_cleanly(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", AppProcess.AppDll, "--headless", "--verbose", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // The run says when its handlers are in place.
            string? line;
            do
            {
                line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            } while (line is not null && !line.StartsWith("Running", StringComparison.Ordinal));
            Assert.NotNull(line);
            Assert.Equal(0, Kill(p.Id, signal));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
    }
}
