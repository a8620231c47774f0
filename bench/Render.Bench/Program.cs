using System.Diagnostics;
using System.Globalization;
using Mirrorspear.App;
using Mirrorspear.Engine;
using Mirrorspear.Engine.Raylib;
using Mirrorspear.Game.Autoplay;
using Mirrorspear.Game.Bench;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Scene;
using Mirrorspear.RenderBench;

// Draws the game scene on its heaviest level through the engine's window host and with direct
// window-library calls, alternating in one window, and prints the median frame time of each and their
// ratio. The game runs between the draws (untimed): the automatic player aims and throws, so the frames
// measured are mid-flight, with the preview, kills and ragdolls a player sees.
int pairs = 300;
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--pairs" && i + 1 < args.Length) pairs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
    else if (args[i] == "--quick") pairs = 90;
}

Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
using var runtime = new EngineRuntime();
string data = Directory.CreateTempSubdirectory("mirrorspear-render-bench-").FullName;
runtime.Application.dataPath = data;
runtime.Application.contentPath = Path.Combine(AppContext.BaseDirectory, "content");
using var host = RaylibHost.TryOpen(runtime, new WindowOptions { Width = 540, Height = 960 }, out string error);
if (host is null)
{
    Console.Error.WriteLine("render bench: " + error);
    return 2;
}
var library = LevelLibrary.Load(GameScene.LevelFolder(runtime.Application.contentPath));
if (library.NoLevelsProblem is { } problem)
{
    Console.Error.WriteLine("render bench: " + problem);
    return 2;
}
int heavy = HeaviestLevel.Pick(library);
PlayerUtilites.CurrentLevel = heavy;
GameScene.UseLevels(library);
SceneCatalog.RegisterAll(runtime.Scenes);
HubBridge.Connect(null);
runtime.Scenes.LoadScene(GameScene.Name);
var player = AutoPlayer.Begin(int.MaxValue);
runtime.drawHook = null; // the bench draws itself, timed

void Advance()
{
    runtime.Frame(1.0 / 60);
    // The same level over again: a completed round must not move on to a lighter one.
    if (PlayerUtilites.CurrentLevel != heavy) PlayerUtilites.CurrentLevel = heavy;
}

for (int i = 0; i < 30; i++) { Advance(); host.DrawOnly(); }
// Into the first flight: the spear is out and enemies stand or fall.
for (int i = 0; i < 600 && GameManager.instance?.spearMovementScript is not { IsShot: true }; i++) Advance();
using var raw = new RawRenderer();
for (int i = 0; i < 10; i++) raw.Draw();

int uploadsBefore = host.Renderer.Scene.meshUploads;
var engineMs = new List<double>(pairs);
var rawMs = new List<double>(pairs);
long allocated = 0;
for (int i = 0; i < pairs; i++)
{
    Advance();
    raw.Sync();
    if (shots is not null && i % 30 == 0)
    {
        runtime.Application.CaptureScreenshot(Path.Combine(shots, $"engine-{i}.png"));
        raw.ShootNext(Path.Combine(shots, $"raw-{i}.png"));
    }

    for (int k = 0; k < 2; k++)
    {
        bool engineTurn = (i + k) % 2 == 0; // alternate which goes first
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (engineTurn) host.DrawOnly(); else raw.Draw();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (engineTurn) { engineMs.Add(ms); if (i > 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before; }
        else rawMs.Add(ms);
    }
}

static double Median(List<double> v)
{
    // Sorts a copy, leaving the caller's list in frame order.
    var s = v.ToArray();
    Array.Sort(s);
    return s.Length == 0 ? 0 : s[s.Length / 2];
}

double e = Median(engineMs), r = Median(rawMs);
var inv = CultureInfo.InvariantCulture;
Console.WriteLine("level: " + library.Levels[heavy].Name);
Console.WriteLine("engine_frame_ms_median: " + e.ToString("0.000", inv));
Console.WriteLine("raw_frame_ms_median: " + r.ToString("0.000", inv));
Console.WriteLine("render_engine_over_raw: " + (r > 0 ? e / r : 0).ToString("0.000", inv));
Console.WriteLine("engine_draw_alloc_bytes_per_frame: " + (allocated / (double)Math.Max(1, pairs - 6)).ToString("0.0", inv));
Console.WriteLine("engine_draw_calls_per_frame: " + host.Renderer.Scene.drawCalls.ToString(inv));
Console.WriteLine("raw_meshes_per_frame: " + raw.MeshesDrawn.ToString(inv));
Console.WriteLine("engine_mesh_uploads_during_run: " + (host.Renderer.Scene.meshUploads - uploadsBefore).ToString(inv));
Console.WriteLine("frames_each: " + pairs.ToString(inv));
Console.WriteLine("throws: " + player.Throws.ToString(inv));
try { Directory.Delete(data, recursive: true); } catch (IOException) { }
return 0;
