/*
 * Times drawing the same live scene through the engine's window host and through RawRenderer, then
 * prints medians, their ratio and the engine's allocation and draw figures. After a warm-up of
 * both renderers, each pass of the main loop queues pointer input, advances the scene once
 * untimed, and draws that state once with each renderer. Input must be queued before runtime.Frame
 * to count in that pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirrorspear.App;
using Mirrorspear.App.Showcase;
using Mirrorspear.Engine;
using Mirrorspear.Engine.Raylib;
using Mirrorspear.RenderBench;

// Draws the showcase through the engine's window host and with direct window-library calls, alternating
// in one window, and prints the median frame time of each and their ratio. The scene runs between the
// frames (untimed): the spear is aimed along a sweeping arc, so the preview line changes every frame,
// then thrown.
int pairs = 300;
string? shots = null;
// A flag takes the argument after it; a flag in last place or an unknown word is ignored, but a
// --pairs value that is not a number throws.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--pairs" && i + 1 < args.Length) pairs = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
}

Log.AddSink(new ConsoleLogSink(LogLevel.Warning));
using var runtime = new EngineRuntime();
runtime.Application.dataPath = Path.Combine(Path.GetTempPath(), "mirrorspear-render-bench");
using var host = RaylibHost.TryOpen(runtime, new WindowOptions { Width = 540, Height = 960 }, out string error);
if (host is null)
{
    Console.Error.WriteLine("render bench: " + error);
    return 2;
}
SceneCatalog.RegisterAll(runtime.Scenes);
runtime.Scenes.LoadScene(SceneCatalog.DefaultScene);
runtime.drawHook = null; // the bench draws itself, timed

for (int i = 0; i < 30; i++) { runtime.Frame(1.0 / 60); host.DrawOnly(); }
using var raw = new RawRenderer(runtime);
for (int i = 0; i < 10; i++) raw.Draw();

var spear = EngineObject.FindObjectOfType<SpearThrower>()!;
var cam = Camera.main!;
Vector2 Screen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
runtime.Input.QueuePointerDown(Screen(spear.transform.position + new Vector3(0, 2, 0)));

// Read after the warm-up, so the figure printed at the end leaves out the uploads made before the
// run.
int uploadsBefore = host.Renderer.Scene.meshUploads;
// Sized up front so that adding a time, which happens inside the counted allocation span, never
// has to grow the list.
var engineMs = new List<double>(pairs);
var rawMs = new List<double>(pairs);
long allocated = 0;
// With 300 pairs the spear is aimed for 200, released at index 200 and flies for the other 99.
int thrownAt = pairs * 2 / 3;
for (int i = 0; i < pairs; i++)
{
    if (i < thrownAt)
    {
        // The angle swings between -1.1 and 1.1 radians, and the pointer follows a circle of
        // radius 6 round the spear, with zero straight up.
        float a = MathF.Sin(i * 0.05f) * 1.1f;
        runtime.Input.QueuePointerMove(Screen(spear.transform.position + new Vector3(MathF.Sin(a) * 6f, MathF.Cos(a) * 6f, 0)));
    }
    else if (i == thrownAt)
    {
        runtime.Input.QueuePointerUp(Screen(ShowcaseScene.MirrorCentre));
    }
    runtime.Frame(1.0 / 60);
    if (shots is not null && (i == thrownAt - 1 || i == thrownAt + 6 || i == thrownAt + 20 || i == thrownAt + 34))
        runtime.Application.CaptureScreenshot(Path.Combine(shots, $"engine-{i}.png"));

    for (int k = 0; k < 2; k++)
    {
        bool engineTurn = (i + k) % 2 == 0; // alternate which goes first
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (engineTurn) host.DrawOnly(); else raw.Draw();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Passes 0 to 5 are left out of the allocation sum, which is why the average divides by
        // pairs - 6.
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
Console.WriteLine("engine_frame_ms_median: " + e.ToString("0.000", inv));
Console.WriteLine("raw_frame_ms_median: " + r.ToString("0.000", inv));
Console.WriteLine("render_engine_over_raw: " + (r > 0 ? e / r : 0).ToString("0.000", inv));
// Max keeps the divisor at one or more when six or fewer pairs were asked for; the sum is then
// zero.
Console.WriteLine("engine_draw_alloc_bytes_per_frame: " + (allocated / (double)Math.Max(1, pairs - 6)).ToString("0.0", inv));
Console.WriteLine("engine_draw_calls_per_frame: " + host.Renderer.Scene.drawCalls.ToString(inv));
Console.WriteLine("engine_mesh_uploads_during_run: " + (host.Renderer.Scene.meshUploads - uploadsBefore).ToString(inv));
Console.WriteLine("frames_each: " + pairs.ToString(inv));
return 0;
