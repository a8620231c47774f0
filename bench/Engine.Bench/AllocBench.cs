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

    /// <summary>Reads and re-writes a configurable joint's drives and limits each frame, scaled, as the ragdoll controller does.</summary>
    private sealed class DriveWriter : Behaviour
    {
        public ConfigurableJoint joint = null!;
        private float t;

        protected override void Update()
        {
            t += Time.deltaTime;
            float s = 1f + 0.5f * MathF.Sin(t);
            var d = joint.slerpDrive;
            d.positionSpring = 100f * s;
            d.positionDamper = 5f * s;
            joint.slerpDrive = d;
            var x = joint.angularXDrive;
            x.positionSpring = 50f * s;
            joint.angularXDrive = x;
            joint.angularYZDrive = x;
            var l = joint.highAngularXLimit;
            l.limit = 30f * s;
            joint.highAngularXLimit = l;
            l.limit = -30f * s;
            joint.lowAngularXLimit = l;
            l.limit = 20f * s;
            joint.angularYLimit = l;
            joint.angularZLimit = l;
        }
    }

    /// <summary>Two ragdolls whose limits are written every frame and a driven six-axis joint.</summary>
    private static void AddJointLoad()
    {
        for (int r = 0; r < 2; r++)
        {
            var made = new SceneObject[Layout.Parts.Length];
            PhysicsBench.LimitWriter? writer = null;
            var at = new Vector3(-3f + r * 6f, 3f, -8f);
            for (int i = 0; i < made.Length; i++)
            {
                var p = Layout.Parts[i];
                var so = new SceneObject(p.name);
                writer ??= so.AddComponent<PhysicsBench.LimitWriter>();
                if (p.parent >= 0) so.transform.SetParent(made[p.parent].transform);
                so.transform.position = at + p.offset;
                so.AddComponent<BoxCollider>().size = p.size;
                so.AddComponent<Rigidbody>().mass = Layout.Mass(p.size);
                if (p.parent >= 0)
                {
                    var j = so.AddComponent<CharacterJoint>();
                    j.connectedBody = made[p.parent].GetComponent<Rigidbody>();
                    j.anchor = so.transform.InverseTransformPoint(at + p.anchor);
                    j.axis = p.axis;
                    writer.joints.Add(j);
                }
                made[i] = so;
            }
        }
        var arm = new SceneObject("DrivenArm");
        arm.transform.position = new Vector3(0, 4f, -12f);
        arm.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.1f, 0.1f);
        arm.AddComponent<Rigidbody>();
        var cj = arm.AddComponent<ConfigurableJoint>();
        cj.anchor = new Vector3(-0.3f, 0, 0);
        cj.angularXMotion = cj.angularYMotion = cj.angularZMotion = ConfigurableJointMotion.Limited;
        cj.rotationDriveMode = RotationDriveMode.Slerp;
        cj.projectionMode = JointProjectionMode.PositionAndRotation;
        arm.AddComponent<DriveWriter>().joint = cj;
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
        AddJointLoad();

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
        for (int i = 0; i < 100; i++)
            new SceneObject("Tweened").transform.TweenPosition(new Vector3(i, 1, 0), 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
    }
}
