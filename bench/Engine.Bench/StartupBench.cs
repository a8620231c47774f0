using System.Diagnostics;
using System.Globalization;

namespace Mirrorspear.Engine.Bench;

/// <summary>
/// Start to first frame of the app, as separate processes of the same headless host: the game scene against an
/// empty one, so the ratio shows what the game's own start-up adds, whatever the machine's speed.
/// </summary>
internal static class StartupBench
{
    /// <summary>False when the app cannot be found or run.</summary>
    public static bool Run(bool quick)
    {
        string? app = FindApp();
        if (app is null)
        {
            Console.Error.WriteLine("startup bench: the app is not built (build src/App in the same configuration, or set MIRRORSPEAR_APP)");
            return false;
        }
        int runs = quick ? 3 : 7;
        var game = new List<double>(runs);
        var empty = new List<double>(runs);
        Once(app, "game"); // the first start of a process warms the disk cache for both
        for (int i = 0; i < runs; i++)
        {
            // Alternating, so a busy moment of the machine falls on both.
            game.Add(Once(app, "game"));
            empty.Add(Once(app, "empty"));
        }
        double g = Median(game), e = Median(empty);
        Console.WriteLine($"startup_game_ms: {g:0.0}");
        Console.WriteLine($"startup_empty_ms: {e:0.0}");
        Console.WriteLine($"startup_game_over_empty: {(e > 0 ? g / e : 0):0.00}");
        return true;
    }

    /// <summary>The app's build next to this bench's (src/App/bin/CONFIG/TFM/mirrorspear.dll).</summary>
    private static string? FindApp()
    {
        if (Environment.GetEnvironmentVariable("MIRRORSPEAR_APP") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Engine.Bench/bin/CONFIG/TFM
        var tfm = here;
        var config = tfm.Parent;
        var root = config?.Parent?.Parent?.Parent?.Parent;
        if (root is null || config is null) return null;
        string path = Path.Combine(root.FullName, "src", "App", "bin", config.Name, tfm.Name, "mirrorspear.dll");
        return File.Exists(path) ? path : null;
    }

    private static double Once(string app, string scene)
    {
        string data = Directory.CreateTempSubdirectory("mirrorspear-startup-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "--headless", "--scene", scene, "--frames", "2", "--stats", "--data-dir", data }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in output.Split('\n'))
                if (line.StartsWith("startup_ms: ", StringComparison.Ordinal))
                    return double.Parse(line["startup_ms: ".Length..], CultureInfo.InvariantCulture);
            throw new InvalidOperationException($"the app printed no start-up time for --scene {scene} (exit {p.ExitCode}): {err.Result}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
