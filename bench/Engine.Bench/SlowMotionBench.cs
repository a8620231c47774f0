using System.Diagnostics;
using System.Numerics;

namespace Mirrorspear.Engine.Bench;

/// <summary>
/// The kill camera's cut to slow motion (time scale 0.0035, fixed step 0.02 × 0.0035) over six ragdolls:
/// the first frame after the cut against a normal frame, medians over many cuts.
/// </summary>
internal static class SlowMotionBench
{
    private const int Ragdolls = 6;
    private const float Slow = 0.0035f;

    public static void Run(bool quick)
    {
        int cuts = quick ? 60 : 200;
        using var host = new HeadlessHost { FrameTime = 1.0 / 60.0 };
        host.MakeCurrent();
        // No sleeping: the ragdolls cost every step, as a fresh kill's do.
        host.Runtime.Physics.world.AllowDeactivation = false;
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        for (int r = 0; r < Ragdolls; r++) PhysicsBench.EngineScene.BuildRagdoll(Layout.RagdollOrigin(r));
        var bodies = EngineObject.FindObjectsOfType<Rigidbody>();
        host.Step(120);

        var normal = new List<double>(cuts * 10);
        var first = new List<double>(cuts);
        var clock = host.Runtime.Clock;
        var sw = new Stopwatch();
        for (int i = 0; i < cuts; i++)
        {
            for (int k = 0; k < 10; k++) { sw.Restart(); host.Step(); normal.Add(sw.Elapsed.TotalMilliseconds); }
            // The cut at the worst moment: most of a normal step already owed.
            for (int guard = 0; guard < 10 && clock.accumulator < 0.6 * clock.fixedDeltaTime; guard++) host.Step();
            Time.timeScale = Slow;
            Time.fixedDeltaTime = 0.02f * Slow;
            sw.Restart();
            host.Step();
            first.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(5);
            Time.timeScale = 1f;
            Time.fixedDeltaTime = 0.02f;
            // Now and then the ragdolls are thrown up again, so they tumble rather than lie still.
            if (i % 10 == 9)
                foreach (var rb in bodies) rb.velocity = new Vector3(0, 4, 0);
        }
        double n = Median(normal), f = Median(first);
        Console.WriteLine($"slowmo_first_frame_ms: {f:0.000}");
        Console.WriteLine($"slowmo_normal_frame_ms: {n:0.000}");
        Console.WriteLine($"slowmo_first_frame_over_normal: {f / n:0.000}");
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
