/*
 * Compares the cost of a physics frame through the engine with the same scene stepped directly in
 * Jitter2. Run builds an EngineScene and a RawScene from the shared Layout, warms both up, then
 * times them in alternating blocks and prints the medians and their ratio. The ratio means
 * something only while both sides do equal work, so a change to bodies, joints, limits, damping or
 * sleeping on one side needs its match on the other. EngineScene.BuildRagdoll also serves the
 * slow-motion bench.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine.Bench;

/// <summary>
/// The same bodies and joints stepped through the engine (full headless frames, one fixed step each)
/// and through the physics library directly, in alternating blocks; medians of per-frame times.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Per side this gives 300 loose bodies plus 10 ragdolls of 11 parts, 410 moving bodies in all.
    /// </summary>
    private const int Bodies = 300, Ragdolls = 10;

    public static void Run(bool quick)
    {
        // Only the warm-up shrinks in a quick run. The frame count should stay a multiple of
        // block: 1000 / 50 gives 20 blocks per side, while an uneven count would run past it.
        int frames = 1000, warm = quick ? 100 : 300, block = 50;
        var engine = new EngineScene();
        var raw = new RawScene();
        for (int i = 0; i < warm; i++) { engine.Frame(); raw.Frame(); }

        var te = new List<double>(frames);
        var tr = new List<double>(frames);
        var sw = new Stopwatch();
        // Short alternating blocks spread slow drift, such as a change in processor speed, over
        // both sides instead of loading it onto one.
        for (int done = 0; done < frames; done += block)
        {
            for (int i = 0; i < block; i++) { sw.Restart(); engine.Frame(); te.Add(sw.Elapsed.TotalMilliseconds); }
            for (int i = 0; i < block; i++) { sw.Restart(); raw.Frame(); tr.Add(sw.Elapsed.TotalMilliseconds); }
        }
        double me = Median(te), mr = Median(tr);
        // Active body and contact counts show whether both worlds are really doing comparable
        // work.
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") is not null)
            Console.WriteLine($"active engine {engine.World.RawData.ActiveRigidBodies.Length} raw {raw.world.RawData.ActiveRigidBodies.Length} contacts {engine.World.RawData.ActiveContacts.Length} / {raw.world.RawData.ActiveContacts.Length}");
        Console.WriteLine($"frame_ms_engine: {me:0.000}");
        Console.WriteLine($"frame_ms_raw_jitter: {mr:0.000}");
        Console.WriteLine($"engine_over_raw: {me / mr:0.000}");
        engine.Dispose();
        raw.world.Dispose();
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place, which loses the frame order. With an even count it
        // takes the upper middle value, index 500 of 1000, and an empty list would throw.
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Re-writes every joint's limits and limit springs each frame, as the game's ragdoll controllers do.</summary>
    internal sealed class LimitWriter : Behaviour
    {
        /// <summary>
        /// Filled by EngineScene.BuildRagdoll while it creates the joints; a ragdoll has one writer
        /// for its ten joints.
        /// </summary>
        public readonly List<CharacterJoint> joints = new();

        protected override void Update()
        {
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                j.lowTwistLimit = new SoftJointLimit { limit = -20f };
                j.highTwistLimit = new SoftJointLimit { limit = 30f };
                j.swing1Limit = new SoftJointLimit { limit = 40f };
                j.swing2Limit = new SoftJointLimit { limit = 40f };
                j.twistLimitSpring = default;
                j.swingLimitSpring = default;
            }
        }
    }

    internal sealed class EngineScene : IDisposable
    {
        private readonly HeadlessHost host = new() { FrameTime = Layout.Step };

        public EngineScene()
        {
            // Has to come before the objects below, since SceneObject is given no host and relies
            // on the current one.
            host.MakeCurrent();
            // No sleeping on either side: every body costs every frame, so both runs do the same work.
            host.Runtime.Physics.world.AllowDeactivation = false;
            var floor = new SceneObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            foreach (var it in Layout.Bodies(Bodies))
            {
                var so = new SceneObject("Body");
                so.transform.position = it.position;
                if (it.sphere) so.AddComponent<SphereCollider>().radius = it.size * 0.5f;
                else so.AddComponent<BoxCollider>().size = new Vector3(it.size);
                so.AddComponent<Rigidbody>();
            }
            for (int r = 0; r < Ragdolls; r++) BuildRagdoll(Layout.RagdollOrigin(r));
            host.Step();
        }

        /// <summary>One ragdoll of the shared layout, its limits rewritten every frame as the game's controllers do.</summary>
        internal static void BuildRagdoll(Vector3 at)
        {
            // Indexed like Layout.Parts, so a parent must stand earlier in that table than its
            // children, or made[p.parent] would still be null here.
            var made = new SceneObject[Layout.Parts.Length];
            LimitWriter? writer = null;
            for (int i = 0; i < made.Length; i++)
            {
                var p = Layout.Parts[i];
                var so = new SceneObject(p.name);
                // The right side runs only while writer is null, so just the first part, the
                // pelvis, gets the component.
                writer ??= so.AddComponent<LimitWriter>();
                // Parented before it is placed: the position set next is in world space, so the
                // part lands at its layout offset whatever its parent's place.
                if (p.parent >= 0) so.transform.SetParent(made[p.parent].transform);
                so.transform.position = at + p.offset;
                if (p.kind == 0) so.AddComponent<BoxCollider>().size = p.size;
                else
                {
                    var c = so.AddComponent<CapsuleCollider>();
                    // Kind 1 lies along x (direction 0) and kind 2 along y (direction 1).
                    c.direction = p.kind == 1 ? 0 : 1;
                    c.radius = Layout.Radius(p.size);
                    c.height = Layout.Length(p.size);
                }
                so.AddComponent<Rigidbody>().mass = Layout.Mass(p.size);
                if (p.parent >= 0)
                {
                    var j = so.AddComponent<CharacterJoint>();
                    j.connectedBody = made[p.parent].GetComponent<Rigidbody>();
                    // The layout gives anchors relative to the ragdoll's origin while the joint
                    // wants them in the part's own space, so the part must already be in position.
                    j.anchor = so.transform.InverseTransformPoint(at + p.anchor);
                    j.axis = p.axis;
                    j.lowTwistLimit = new SoftJointLimit { limit = -20f };
                    j.highTwistLimit = new SoftJointLimit { limit = 30f };
                    j.swing1Limit = new SoftJointLimit { limit = 40f };
                    j.swing2Limit = new SoftJointLimit { limit = 40f };
                    writer.joints.Add(j);
                }
                made[i] = so;
            }
        }

        public World World => host.Runtime.Physics.world;

        public void Frame()
        {
            // Selected again for each frame, so the step does not depend on which host was made
            // current last.
            host.MakeCurrent();
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Joined parts do not collide, as in the engine.</summary>
    private sealed class JointFilter : Jitter2.Collision.INarrowPhaseFilter
    {
        /// <summary>
        /// Body id pairs stored with the lower id first. BuildRagdoll and Filter must order them
        /// alike, or a lookup would miss the pair.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> pairs = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen)
        {
            ulong x = a.RigidBody.RigidBodyId, y = b.RigidBody.RigidBodyId;
            // Returning false drops the contact. With ids 7 and 3 the key looked up is (3, 7),
            // whichever shape comes first.
            return pairs.Count == 0 || !pairs.Contains(x < y ? (x, y) : (y, x));
        }
    }

    private sealed class RawScene
    {
        public readonly World world = new();
        private readonly JointFilter filter = new();
        private readonly List<(TwistAngle twist, EllipticalConeLimit cone)> limits = new();

        public RawScene()
        {
            world.NarrowPhaseFilter = filter;
            world.AllowDeactivation = false;
            world.Gravity = new JVector(0, -9.81f, 0);
            // Taken from the engine's own constant, so both sides solve the same number of
            // substeps per frame.
            world.SubstepCount = PhysicsWorld.SubstepCount;
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(100, 1, 100));
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            foreach (var it in Layout.Bodies(Bodies))
            {
                var b = world.CreateRigidBody();
                b.AddShape(it.sphere ? new SphereShape(it.size * 0.5f) : new BoxShape(it.size));
                b.Position = J(it.position);
                b.SetMassInertia(1f);
                // No linear damping. The angular part is 0.001 / 1.001, about 0.000999, which
                // equals 1 - 1 / (1 + 0.05 * step), the loss of an implicit damping step.
                b.Damping = (0f, 0.05f * Layout.Step / (1f + 0.05f * Layout.Step));
            }
            for (int r = 0; r < Ragdolls; r++) BuildRagdoll(Layout.RagdollOrigin(r));
        }

        private void BuildRagdoll(Vector3 at)
        {
            var made = new RigidBody[Layout.Parts.Length];
            for (int i = 0; i < made.Length; i++)
            {
                var p = Layout.Parts[i];
                var b = world.CreateRigidBody();
                // CapsuleShape takes the length of the straight section without the caps, while
                // the engine collider is given the full height. An upper arm of length 0.2 and
                // radius 0.05 therefore passes 0.1 here.
                RigidBodyShape s = p.kind == 0
                    ? new BoxShape(J(p.size))
                    : new CapsuleShape(Layout.Radius(p.size), Layout.Length(p.size) - 2f * Layout.Radius(p.size));
                // The library's capsule stands along y, so a quarter turn about z lays it along x.
                if (p.kind == 1) s = new TransformedShape(s, JMatrix.CreateFromQuaternion(JQuaternion.CreateRotationZ(-MathF.PI / 2)));
                b.AddShape(s);
                b.Position = J(at + p.offset);
                b.SetMassInertia(Layout.Mass(p.size));
                b.Damping = (0f, 0.05f * Layout.Step / (1f + 0.05f * Layout.Step));
                // Stored before the root is skipped below, because later parts look up their
                // parent here.
                made[i] = b;
                if (p.parent < 0) continue;
                var parent = made[p.parent];
                var ball = world.CreateConstraint<BallSocket>(b, parent);
                ball.Initialize(J(at + p.anchor));
                // As the engine's character joint: twist and an elliptical swing cone held by the parent.
                var twist = world.CreateConstraint<TwistAngle>(parent, b);
                // The same world axis goes in for both bodies: they start unrotated, so the
                // starting pose is zero twist.
                twist.Initialize(J(p.axis), J(p.axis), AngularLimit.FromDegree(-20f, 30f));
                twist.Softness = CharacterJoint.HardLimitSoftness;
                twist.Bias = CharacterJoint.HardLimitBias;
                // Removes from world up its component along the twist axis, leaving a
                // perpendicular reference. For an arm axis along x that is up itself; for a spine
                // or leg axis along y nothing is left, so the next line falls back to Joint.Perp.
                var swingRef = Vector3.UnitY - p.axis * Vector3.Dot(Vector3.UnitY, p.axis);
                swingRef = swingRef.LengthSquared() > 1e-8f ? Vector3.Normalize(swingRef) : Joint.Perp(p.axis).N();
                var cone = world.CreateConstraint<EllipticalConeLimit>(parent, b);
                cone.Initialize(J(p.axis), J(p.axis), J(swingRef), AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 40f));
                cone.Softness = CharacterJoint.HardLimitSoftness;
                cone.Bias = CharacterJoint.HardLimitBias;
                limits.Add((twist, cone));
                ulong x = b.RigidBodyId, y = parent.RigidBodyId;
                // Registers the joined pair with the filter, lower id first, so that part and
                // parent make no contacts.
                filter.pairs.Add(x < y ? (x, y) : (y, x));
            }
        }

        private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

        public void Frame()
        {
            // The same per-frame limit writes as the engine side.
            for (int i = 0; i < limits.Count; i++)
            {
                // Both constraints are references, so the writes below reach the live joints
                // although the pair is copied out.
                var (twist, cone) = limits[i];
                twist.Limit = AngularLimit.FromDegree(-20f, 30f);
                cone.SetLimits(AngularLimit.FromDegree(0f, 40f), AngularLimit.FromDegree(0f, 40f));
                twist.Softness = cone.Softness = CharacterJoint.HardLimitSoftness;
                twist.Bias = cone.Bias = CharacterJoint.HardLimitBias;
            }
            // The false argument keeps the step on the calling thread.
            world.Step(Layout.Step, false);
        }
    }
}
