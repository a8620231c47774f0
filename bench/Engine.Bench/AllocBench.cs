/*
 * Measures how many managed bytes a frame allocates in two headless scenes and prints one line for
 * each. Both scenes follow the same path: make a host current, build objects, step a warm-up so
 * that start-up allocations are past, then read the thread's allocation counter before and after a
 * block of frames. The nested behaviours give those frames their work: updates, waiting routines
 * and contact callbacks. The counter covers the calling thread alone, so allocations on other
 * threads do not show.
 */
using System.Collections;
using System.Numerics;

namespace Mirrorspear.Engine.Bench;

/// <summary>Bytes allocated per frame in a steady scene of behaviours, waiting routines and bodies (must be 0).</summary>
internal static class AllocBench
{
    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        public bool useNull;

        /// <summary>
        /// The choice is read once, here, so useNull has to be set before Start runs; MainScene
        /// sets it straight after AddComponent, before the first host step.
        /// </summary>
        protected override void Start() => StartRoutine(useNull ? NullLoop() : SecondsLoop());

        private static IEnumerator SecondsLoop()
        {
            while (true) yield return Wait.Seconds(0.1f);
        }

        private static IEnumerator NullLoop()
        {
            while (true) yield return null;
        }
    }

    private sealed class Toucher : Behaviour
    {
        public int stays;
        protected override void OnCollisionStay(Collision c) { if (c.contactCount > 0) stays++; }
        protected override void OnTriggerStay(Collider other) => stays++;
    }

    public static void Run(bool quick)
    {
        MainScene(quick);
        CallbackScene(quick);
    }

    /// <summary>Resting bodies with contact listeners and bodies inside listening trigger zones.</summary>
    private static void CallbackScene(bool quick)
    {
        using var host = new HeadlessHost { FrameTime = Layout.Step };
        host.MakeCurrent();
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        floor.AddComponent<Toucher>();
        for (int i = 0; i < 50; i++)
        {
            var so = new SceneObject("Ball");
            // Centres run from x = -37 to 36.5, inside the 100-wide floor, and at 1.5 apart the
            // zones of radius 0.7 do not overlap each other.
            so.transform.position = new Vector3(i * 1.5f - 37f, 0.5f, 0);
            so.AddComponent<SphereCollider>();
            so.AddComponent<Rigidbody>();
            so.AddComponent<Toucher>();
            var zone = new SceneObject("Zone");
            zone.transform.position = so.transform.position;
            var z = zone.AddComponent<SphereCollider>();
            z.isTrigger = true;
            z.radius = 0.7f;
        }
        // Resting bodies must stay active, or the stay callbacks being measured could drop out of
        // the counted frames.
        host.Runtime.Physics.world.AllowDeactivation = false;
        host.Step(quick ? 200 : 600);
        int frames = quick ? 200 : 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"alloc_bytes_per_frame_physics_callbacks: {(after - before) / (double)frames:0.##}");
    }

    private static void MainScene(bool quick)
    {
        using var host = new HeadlessHost { FrameTime = Layout.Step };
        host.MakeCurrent();
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        for (int i = 0; i < 1000; i++) new SceneObject("Spinner").AddComponent<Spinner>();
        // Even indices wait on null and odd ones on a timed wait, 25 routines of each kind.
        for (int i = 0; i < 50; i++) new SceneObject("Waiter").AddComponent<Waiter>().useNull = i % 2 == 0;
        foreach (var it in Layout.Bodies(200))
        {
            var so = new SceneObject("Body");
            so.transform.position = it.position;
            if (it.sphere) so.AddComponent<SphereCollider>().radius = it.size * 0.5f;
            else so.AddComponent<BoxCollider>().size = new Vector3(it.size);
            so.AddComponent<Rigidbody>();
        }
        AddTweenLoad(host);

        host.Step(quick ? 300 : 600);
        int frames = quick ? 300 : 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"alloc_bytes_per_frame: {(after - before) / (double)frames:0.##}");
    }

    /// <summary>100 looping tweens (the tween layer's share of the steady scene).</summary>
    private static void AddTweenLoad(HeadlessHost host)
    {
        _ = host;
        // Durations run from 0.5 to 1.49, so the tweens do not all turn round in the same frame.
        for (int i = 0; i < 100; i++)
            new SceneObject("Tweened").transform.TweenPosition(new Vector3(i, 1, 0), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
    }
}
