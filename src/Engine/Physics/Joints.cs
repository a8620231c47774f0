using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when that is null).
/// Anchors are in this object's local space; the connected anchor in the connected body's.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connected;
    private Vector3 anchorValue;
    private Vector3 connectedAnchorValue;
    private bool autoConfigure = true;
    private Vector3 axisValue = Vector3.UnitX;
    private bool collide;

    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool built;
    [NonSerialized] internal bool broken;
    [NonSerialized] internal Rigidbody? builtSelf, builtOther;
    [NonSerialized] internal List<Constraint>? constraints;
    // The constraints of the last build, offered back to a rebuild between the same bodies: a joint rebuilt
    // in a new pose (a ragdoll taking over from its animation) then makes no new objects.
    [NonSerialized] internal List<Constraint>? spare;
    [NonSerialized] internal BallSocket? socket;
    [NonSerialized] internal bool limitsDirty;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (ReferenceEquals(connected, value)) return; connected = value; Rebuild(); }
    }

    public Vector3 anchor { get => anchorValue; set { if (anchorValue == value) return; anchorValue = value; Rebuild(); } }

    public Vector3 connectedAnchor
    {
        get
        {
            if (autoConfigure && !built) return ComputeConnectedAnchor();
            return connectedAnchorValue;
        }
        set { if (connectedAnchorValue == value && !autoConfigure) return; connectedAnchorValue = value; Rebuild(); }
    }

    public bool autoConfigureConnectedAnchor { get => autoConfigure; set { if (autoConfigure == value) return; autoConfigure = value; Rebuild(); } }

    public Vector3 axis { get => axisValue; set { if (axisValue == value) return; axisValue = value; Rebuild(); } }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool enableCollision { get => collide; set { collide = value; runtime?.Physics.MarkJointPairsDirty(); } }

    public float breakForce { get; set; } = float.PositiveInfinity;
    public float breakTorque { get; set; } = float.PositiveInfinity;

    public bool enablePreprocessing { get; set; } = true;

    /// <summary>Force the joint applied in the last step.</summary>
    public Vector3 currentForce { get; internal set; }

    public Rigidbody? ownBody => GetComponent<Rigidbody>();

    private Vector3 ComputeConnectedAnchor()
    {
        var world = transform.TransformPoint(anchorValue);
        return connected is null ? world : connected.transform.InverseTransformPoint(world);
    }

    internal Vector3 WorldAnchor => transform.TransformPoint(anchorValue);

    /// <summary>With automatic set-up the connected anchor is taken from the pose the joint is built in.</summary>
    internal void CaptureConnectedAnchor()
    {
        if (autoConfigure) connectedAnchorValue = ComputeConnectedAnchor();
    }

    internal Vector3 WorldConnectedAnchor => connected is null ? connectedAnchor : connected.transform.TransformPoint(connectedAnchor);

    /// <summary>Rebuilds the joint from the current pose (its frame or bodies changed).</summary>
    internal void Rebuild()
    {
        freshRest = true;
        if (registered) runtime?.Physics.MarkJointDirty(this);
    }

    /// <summary>Rebuilds the joint's constraints in the pose it was first built in.</summary>
    internal void Reconfigure()
    {
        if (registered) runtime?.Physics.MarkJointDirty(this);
    }

    /// <summary>Limits, springs and drives go to the built constraints in place at the next step.</summary>
    internal void MarkLimits()
    {
        limitsDirty = true;
        if (registered) runtime?.Physics.MarkJointLimits(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var w = runtime?.Physics;
        if (w is null) return;
        if (active) w.AddJoint(this);
        else w.RemoveJoint(this);
    }

    internal override void OnDestroyedInternal() => runtime?.Physics.RemoveJoint(this);

    internal override void ResetAfterClone()
    {
        registered = built = broken = false;
        builtSelf = builtOther = null;
        constraints = null;
        spare = null;
        socket = null;
        bodySelf = bodyOther = null;
        hasRest = freshRest = false;
        restSelf = restOther = null;
    }

    /// <summary>A constraint of the last build between the same two bodies, else a new one.</summary>
    internal T Make<T>(Jitter2.World world, Jitter2.Dynamics.RigidBody p, Jitter2.Dynamics.RigidBody q) where T : Constraint, new()
    {
        if (spare is { Count: > 0 } s)
            for (int i = 0; i < s.Count; i++)
                if (s[i] is T t && t.IsValid && ReferenceEquals(t.Body1, p) && ReferenceEquals(t.Body2, q))
                {
                    s.RemoveAt(i);
                    return t;
                }
        return world.CreateConstraint<T>(p, q);
    }

    /// <summary>Creates the library constraints between the two bodies, in their current pose.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into);

    /// <summary>Writes changed limits and springs to the built constraints without rebuilding them.</summary>
    internal virtual void ApplyLimits() { }

    /// <summary>
    /// Setting a cone's limits upsets the library's solving of it, even to the values it has: ragdoll controllers
    /// write their limits every frame, and a ragdoll lying still then shook and, cut in and out of slow motion,
    /// flung its limbs at tens of metres a second. Only a change is written.
    /// </summary>
    internal static void SetCone(EllipticalConeLimit cone, AngularLimit alongReference, AngularLimit alongPerpendicular)
    {
        if (Same(cone.LimitAlongReference, alongReference) && Same(cone.LimitAlongPerpendicular, alongPerpendicular)) return;
        cone.SetLimits(alongReference, alongPerpendicular);
    }

    private static bool Same(AngularLimit a, AngularLimit b) => a.From.Radian == b.From.Radian && a.To.Radian == b.To.Radian;

    /// <summary>Compliance of limits without a spring: stiff, but soft enough to stay stable.</summary>
    internal const float HardLimitSoftness = 1e-5f;

    internal Vector3 WorldAxis(Vector3 local)
    {
        var w = transform.TransformDirection(local);
        return w.LengthSquared() > 1e-12f ? Vector3.Normalize(w) : Vector3.UnitX;
    }

    internal static JVector Perp(Vector3 a)
    {
        var p = MathF.Abs(a.Y) < 0.9f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.Cross(a, Vector3.UnitX);
        return Vector3.Normalize(p).J();
    }

    // ---- the pose the joint was built in, in the library bodies' frames ----

    [NonSerialized] internal Vector3 restAnchorSelf, restAnchorOther;
    [NonSerialized] internal Quaternion restRelative = Quaternion.Identity;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? bodySelf, bodyOther;
    [NonSerialized] internal bool hasRest, freshRest;
    [NonSerialized] internal Rigidbody? restSelf, restOther;

    /// <summary>Records anchors and the relative rotation (own body in the connected body's frame) at build time.</summary>
    internal void CaptureRest(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor)
    {
        bodySelf = a;
        bodyOther = b;
        var qa = a.Orientation.N();
        var qb = b.Orientation.N();
        restAnchorSelf = Vector3.Transform(worldAnchor - a.Position.N(), Quaternion.Conjugate(qa));
        restAnchorOther = Vector3.Transform(worldAnchor - b.Position.N(), Quaternion.Conjugate(qb));
        restRelative = Quaternion.Normalize(Quaternion.Conjugate(qb) * qa);
    }

    /// <summary>
    /// The joint's frame in this object's local space: x along <see cref="axis"/>, y along the given secondary
    /// axis made perpendicular to x, z = x × y.
    /// </summary>
    internal Quaternion LocalFrame(Vector3 secondary)
    {
        var x = axisValue.LengthSquared() > 1e-12f ? Vector3.Normalize(axisValue) : Vector3.UnitX;
        var y = secondary - x * Vector3.Dot(secondary, x);
        y = y.LengthSquared() > 1e-8f ? Vector3.Normalize(y) : Perp(x).N();
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Compliance and error-correction factor of a library constraint that acts as a spring k with damper c.</summary>
    internal void SpringSoftness(float spring, float damper, out float softness, out float bias)
    {
        float step = runtime?.Clock.fixedDeltaTime ?? 0.02f;
        float h = step / PhysicsWorld.SubstepCount;
        float denom = MathF.Max(0f, damper) + h * MathF.Max(0f, spring);
        if (denom <= 1e-9f)
        {
            // Both terms act per step; scaled with the step, a hard limit holds in slow motion as it does at speed.
            float scale = BiasScale(step);
            softness = HardLimitSoftness * scale;
            bias = HardLimitBias * scale;
            return;
        }
        softness = 1f / denom;
        bias = step * MathF.Max(0f, spring) / denom;
    }

    internal const float HardLimitBias = 0.2f;

    /// <summary>
    /// The library corrects a joint's error by a share of it per step, as a velocity of error / step: with the
    /// tiny steps of slow motion (0.02 × 0.0035 s) a millimetre of error becomes metres a second and ragdolls
    /// cut in and out of slow motion blow up. Below the normal step the share (and a hard limit's give) shrinks
    /// with the step, so errors mend at the normal step's rate in game time.
    /// </summary>
    internal static float BiasScale(float step) => step >= ReferenceStep ? 1f : MathF.Max(step, 0f) / ReferenceStep;

    internal const float ReferenceStep = 0.02f;

    // Error-correction shares of the anchor constraints as built, before scaling for the step.
    [NonSerialized] private float[]? anchorBias;

    /// <summary>Scales the anchor constraints' error correction for the step (limits follow through <see cref="ApplyLimits"/>).</summary>
    internal void ScaleAnchorBias(float scale)
    {
        if (constraints is not { Count: > 0 } list) return;
        if (!anchorBiasKnown || anchorBias is null || anchorBias.Length < list.Count)
        {
            if (anchorBias is null || anchorBias.Length < list.Count) anchorBias = new float[list.Count];
            for (int i = 0; i < list.Count; i++) anchorBias[i] = AnchorBias(list[i]);
            anchorBiasKnown = true;
        }
        for (int i = 0; i < list.Count; i++)
        {
            float b = anchorBias[i] * scale;
            switch (list[i])
            {
                case BallSocket c: c.Bias = b; break;
                case FixedAngle c: c.Bias = b; break;
                case PointOnLine c: c.Bias = b; break;
                case PointOnPlane c: c.Bias = b; break;
                case DistanceLimit c: c.Bias = b; break;
            }
        }
    }

    private static float AnchorBias(Constraint c) => c switch
    {
        BallSocket x => x.Bias,
        FixedAngle x => x.Bias,
        PointOnLine x => x.Bias,
        PointOnPlane x => x.Bias,
        DistanceLimit x => x.Bias,
        _ => 0f,
    };

    /// <summary>Forgets the anchors' shares when the constraints are rebuilt.</summary>
    internal void ResetAnchorBias() => anchorBiasKnown = false;

    [NonSerialized] private bool anchorBiasKnown;

    /// <summary>Puts the anchors' shares back as built (before the constraints are built again).</summary>
    internal void RestoreAnchorBias()
    {
        if (anchorBiasKnown) ScaleAnchorBias(1f);
    }

    internal virtual bool ProjectionOn => false;
    internal virtual float ProjectionDistance => 0.1f;
    internal virtual float ProjectionAngle => 180f;

    /// <summary>Pulls this body back toward the joint after a step that left it too far away or turned past a limit.</summary>
    internal void Project()
    {
        if (bodySelf is not { } a || bodyOther is not { } b || a.MotionType != Jitter2.Dynamics.MotionType.Dynamic) return;
        var qa = a.Orientation.N();
        var qb = b.Orientation.N();
        var pa = a.Position.N();
        var pin = b.Position.N() + Vector3.Transform(restAnchorOther, qb);
        var own = pa + Vector3.Transform(restAnchorSelf, qa);
        var gap = pin - own;
        float dist = gap.Length();
        float tol = MathF.Max(0f, ProjectionDistance);
        if (dist > tol && dist > 1e-6f)
        {
            var dir = gap / dist;
            pa += dir * (dist - tol);
            a.Position = pa.J();
            // Drop the part of the velocity that carries it further away.
            var v = a.Velocity.N() - b.Velocity.N();
            float away = Vector3.Dot(v, dir);
            if (away < 0f) a.Velocity = (a.Velocity.N() - dir * away).J();
        }
        float slack = Deg(MathF.Max(0f, ProjectionAngle));
        if (SwingLimits(out float alongRef, out float alongPerp))
        {
            var xa = Vector3.Transform(twistAxisLocal, qa);
            var xb = Vector3.Transform(coneAxis, qb);
            float u = Vector3.Dot(xa, Vector3.Transform(coneRef, qb));
            float w = Vector3.Dot(xa, Vector3.Transform(conePerp, qb));
            float tilt = MathF.Atan2(MathF.Sqrt(u * u + w * w), Vector3.Dot(xa, xb));
            var n = Vector3.Cross(xa, xb);
            float nl = n.Length();
            if (tilt > 1e-4f && nl > 1e-6f)
            {
                float excess = tilt - EllipseRadius(u, w, alongRef, alongPerp) - slack;
                if (excess > 0f) TurnBack(a, b, ref qa, ref pa, n / nl, excess);
            }
        }
        if (TwistLimits(out float lo, out float hi))
        {
            // Twist of the body about the rest axis, in the connected body's frame.
            var d = Quaternion.Conjugate(qb) * qa * Quaternion.Conjugate(restRelative);
            if (d.W < 0f) d = Quaternion.Negate(d);
            float twist = 2f * MathF.Atan2(Vector3.Dot(new Vector3(d.X, d.Y, d.Z), coneAxis), d.W);
            var axisWorld = Vector3.Transform(coneAxis, qb);
            if (twist > hi + slack) TurnBack(a, b, ref qa, ref pa, -axisWorld, twist - hi - slack);
            else if (twist < lo - slack) TurnBack(a, b, ref qa, ref pa, axisWorld, lo - slack - twist);
        }
    }

    /// <summary>Turns the body by the angle about the world axis, around its anchor, and stops it turning further away.</summary>
    private void TurnBack(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, ref Quaternion qa, ref Vector3 pa, Vector3 axisWorld, float angle)
    {
        var anchorWorld = pa + Vector3.Transform(restAnchorSelf, qa);
        qa = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axisWorld, angle) * qa);
        pa = anchorWorld - Vector3.Transform(restAnchorSelf, qa);
        a.Orientation = qa.J();
        a.Position = pa.J();
        float back = Vector3.Dot(a.AngularVelocity.N() - b.AngularVelocity.N(), axisWorld);
        if (back < 0f) a.AngularVelocity = (a.AngularVelocity.N() - axisWorld * back).J();
    }

    // Rest directions for projection: the twist axis in this body's frame, the cone axis, its first ellipse
    // direction and the perpendicular one in the connected body's frame.
    [NonSerialized] internal Vector3 twistAxisLocal, coneAxis, coneRef, conePerp;

    internal void CaptureAngularFrame(Quaternion local)
    {
        twistAxisLocal = Vector3.Transform(Vector3.UnitX, local);
        var inOther = restRelative * local;
        coneAxis = Vector3.Transform(Vector3.UnitX, inOther);
        coneRef = Vector3.Transform(Vector3.UnitY, inOther);
        conePerp = Vector3.Transform(Vector3.UnitZ, inOther);
    }

    /// <summary>Swing semi-axes (radians) along the frame's y and z directions, when swing is limited.</summary>
    internal virtual bool SwingLimits(out float alongRef, out float alongPerp)
    {
        alongRef = alongPerp = 0f;
        return false;
    }

    /// <summary>Twist range (radians) about the frame's x axis, when twist is limited.</summary>
    internal virtual bool TwistLimits(out float lo, out float hi)
    {
        lo = hi = 0f;
        return false;
    }

    /// <summary>Radius of an ellipse with semi-axes a (along u) and b (along w) in the direction (u, w).</summary>
    internal static float EllipseRadius(float u, float w, float a, float b)
    {
        float l = MathF.Sqrt(u * u + w * w);
        float cu = u / l / a, cw = w / l / b;
        return 1f / MathF.Sqrt(cu * cu + cw * cw);
    }

    internal static float Deg(float d) => d * (MathF.PI / 180f);
}

/// <summary>
/// A ball joint for ragdolls: twist about <see cref="Joint.axis"/> between the low and high twist limits, swing 1
/// about <see cref="swingAxis"/> and swing 2 about the axis perpendicular to both, each within its own limit
/// (together an elliptical cone).
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 swingAxisValue = Vector3.UnitY;
    private SoftJointLimit lowTwist = new() { limit = -20f };
    private SoftJointLimit highTwist = new() { limit = 70f };
    private SoftJointLimit swing1 = new() { limit = 40f };
    private SoftJointLimit swing2 = new() { limit = 40f };
    private SoftJointLimitSpring twistSpring, swingSpring;
    private bool projection;
    private float projDistance = 0.1f, projAngle = 180f;

    [NonSerialized] private TwistAngle? twist;
    [NonSerialized] private EllipticalConeLimit? cone;

    public Vector3 swingAxis { get => swingAxisValue; set { if (swingAxisValue != value) { swingAxisValue = value; Rebuild(); } } }
    public SoftJointLimit lowTwistLimit { get => lowTwist; set { lowTwist = value; MarkLimits(); } }
    public SoftJointLimit highTwistLimit { get => highTwist; set { highTwist = value; MarkLimits(); } }
    /// <summary>Limit of the rotation about <see cref="swingAxis"/>, in degrees either way.</summary>
    public SoftJointLimit swing1Limit { get => swing1; set { swing1 = value; MarkLimits(); } }
    /// <summary>Limit of the rotation about the axis perpendicular to the twist and swing axes, in degrees either way.</summary>
    public SoftJointLimit swing2Limit { get => swing2; set { swing2 = value; MarkLimits(); } }
    /// <summary>With a spring above zero the twist limits give way like that spring (and damper) instead of stopping hard.</summary>
    public SoftJointLimitSpring twistLimitSpring { get => twistSpring; set { twistSpring = value; MarkLimits(); } }
    public SoftJointLimitSpring swingLimitSpring { get => swingSpring; set { swingSpring = value; MarkLimits(); } }
    /// <summary>After each step, pulls the body back when it is further than <see cref="projectionDistance"/> from the joint or
    /// turned more than <see cref="projectionAngle"/> degrees past its swing or twist limits.</summary>
    public bool enableProjection { get => projection; set => projection = value; }
    public float projectionDistance { get => projDistance; set => projDistance = value; }
    public float projectionAngle { get => projAngle; set => projAngle = value; }

    internal override bool ProjectionOn => projection;
    internal override float ProjectionDistance => projDistance;
    internal override float ProjectionAngle => projAngle;

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        twist = null;
        cone = null;
    }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        var ball = Make<BallSocket>(world, a, b);
        ball.Initialize(worldAnchor.J());
        socket = ball;
        into.Add(ball);

        var local = LocalFrame(swingAxisValue);
        var frame = a.Orientation.N() * local;
        var x = Vector3.Transform(Vector3.UnitX, frame);
        var y = Vector3.Transform(Vector3.UnitY, frame);
        CaptureAngularFrame(local);

        twist = Make<TwistAngle>(world, b, a);
        twist.Initialize(x.J(), x.J(), TwistRange());
        into.Add(twist);

        // Tilt toward the swing axis is rotation about the second swing axis, and the other way round.
        cone = Make<EllipticalConeLimit>(world, b, a);
        cone.Initialize(x.J(), x.J(), y.J(), SwingRange(swing2), SwingRange(swing1));
        into.Add(cone);
        ApplyLimits();
    }

    private AngularLimit TwistRange()
    {
        float lo = Math.Clamp(Math.Min(lowTwist.limit, highTwist.limit), -177f, 177f);
        float hi = Math.Clamp(Math.Max(lowTwist.limit, highTwist.limit), -177f, 177f);
        return AngularLimit.FromDegree(lo, hi);
    }

    internal static AngularLimit SwingRange(SoftJointLimit l) => AngularLimit.FromDegree(0f, SwingDegrees(l));

    internal override void ApplyLimits()
    {
        limitsDirty = false;
        if (twist is null || cone is null) return;
        twist.Limit = TwistRange();
        SetCone(cone, SwingRange(swing2), SwingRange(swing1));
        SpringSoftness(twistSpring.spring, twistSpring.damper, out float ts, out float tb);
        SpringSoftness(swingSpring.spring, swingSpring.damper, out float ss, out float sb);
        twist.Softness = ts;
        twist.Bias = tb;
        cone.Softness = ss;
        cone.Bias = sb;
    }

    internal override bool SwingLimits(out float alongRef, out float alongPerp)
    {
        alongRef = Deg(SwingDegrees(swing2));
        alongPerp = Deg(SwingDegrees(swing1));
        return true;
    }

    internal override bool TwistLimits(out float lo, out float hi)
    {
        lo = Deg(Math.Clamp(Math.Min(lowTwist.limit, highTwist.limit), -177f, 177f));
        hi = Deg(Math.Clamp(Math.Max(lowTwist.limit, highTwist.limit), -177f, 177f));
        return true;
    }

    private static float SwingDegrees(SoftJointLimit l) => Math.Clamp(MathF.Abs(l.limit), 0.25f, 177f);
}

public enum JointProjectionMode { None = 0, PositionAndRotation = 1 }

/// <summary>
/// A six-axis joint. Its frame is x along <see cref="Joint.axis"/>, y along <see cref="secondaryAxis"/> and z
/// perpendicular to both. Each linear and angular axis is locked, limited or free; angular drives pull the body
/// toward <see cref="targetRotation"/> (taken in that frame, relative to the pose the joint started in).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion xm, ym, zm, axm, aym, azm;
    private SoftJointLimit linear, lowX = new() { limit = 0f }, highX = new() { limit = 0f }, limY, limZ;
    private SoftJointLimitSpring twistSpring, swingSpring;
    private JointDrive driveX = DefaultDrive, driveYZ = DefaultDrive, driveSlerp = DefaultDrive;
    private RotationDriveMode mode;
    private Quaternion target = Quaternion.Identity;
    private Vector3 secondary = Vector3.UnitY;
    private JointProjectionMode projMode;
    private float projDistance = 0.1f, projAngle = 180f;

    private static readonly JointDrive DefaultDrive = new() { maximumForce = float.MaxValue };

    [NonSerialized] private TwistAngle? twist;
    [NonSerialized] private EllipticalConeLimit? cone;
    [NonSerialized] private HingeAngle? hinge;
    [NonSerialized] private int hingeAxis;
    [NonSerialized] private AxisDrive? drive;
    [NonSerialized] private Quaternion frameLocal = Quaternion.Identity;
    [NonSerialized] private Quaternion appliedTarget = Quaternion.Identity;

    public Vector3 secondaryAxis { get => secondary; set { if (secondary != value) { secondary = value; Rebuild(); } } }
    public ConfigurableJointMotion xMotion { get => xm; set => SetMotion(ref xm, value); }
    public ConfigurableJointMotion yMotion { get => ym; set => SetMotion(ref ym, value); }
    public ConfigurableJointMotion zMotion { get => zm; set => SetMotion(ref zm, value); }
    public ConfigurableJointMotion angularXMotion { get => axm; set => SetMotion(ref axm, value); }
    public ConfigurableJointMotion angularYMotion { get => aym; set => SetMotion(ref aym, value); }
    public ConfigurableJointMotion angularZMotion { get => azm; set => SetMotion(ref azm, value); }
    /// <summary>How far the anchor may move along the limited linear axes (a sphere, circle or segment as they combine).</summary>
    public SoftJointLimit linearLimit { get => linear; set { bool changed = linear.limit != value.limit; linear = value; if (changed) Reconfigure(); } }
    public SoftJointLimit lowAngularXLimit { get => lowX; set { lowX = value; MarkLimits(); } }
    public SoftJointLimit highAngularXLimit { get => highX; set { highX = value; MarkLimits(); } }
    /// <summary>Rotation about the secondary axis, in degrees either way.</summary>
    public SoftJointLimit angularYLimit { get => limY; set { limY = value; MarkLimits(); } }
    /// <summary>Rotation about the third axis, in degrees either way.</summary>
    public SoftJointLimit angularZLimit { get => limZ; set { limZ = value; MarkLimits(); } }
    public SoftJointLimitSpring angularXLimitSpring { get => twistSpring; set { twistSpring = value; MarkLimits(); } }
    public SoftJointLimitSpring angularYZLimitSpring { get => swingSpring; set { swingSpring = value; MarkLimits(); } }
    /// <summary>Drive about x in <see cref="RotationDriveMode.XYAndZ"/> mode.</summary>
    public JointDrive angularXDrive { get => driveX; set { driveX = value; MarkLimits(); } }
    /// <summary>Drive about y and z in <see cref="RotationDriveMode.XYAndZ"/> mode.</summary>
    public JointDrive angularYZDrive { get => driveYZ; set { driveYZ = value; MarkLimits(); } }
    /// <summary>Drive about all three axes in <see cref="RotationDriveMode.Slerp"/> mode.</summary>
    public JointDrive slerpDrive { get => driveSlerp; set { driveSlerp = value; MarkLimits(); } }
    public RotationDriveMode rotationDriveMode { get => mode; set { mode = value; MarkLimits(); } }
    /// <summary>
    /// The rotation the drives pull toward, in the joint's frame, relative to the starting pose. As engines define
    /// it, the body turns by the inverse: a target of +θ about x turns the body by -θ about the joint's x axis.
    /// </summary>
    public Quaternion targetRotation { get => target; set { target = value; MarkLimits(); } }
    public JointProjectionMode projectionMode { get => projMode; set => projMode = value; }
    public float projectionDistance { get => projDistance; set => projDistance = value; }
    public float projectionAngle { get => projAngle; set => projAngle = value; }

    internal override bool ProjectionOn => projMode != JointProjectionMode.None;
    internal override float ProjectionDistance => projDistance;
    internal override float ProjectionAngle => projAngle;

    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field == value) return;
        field = value;
        Reconfigure();
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        twist = null; cone = null; hinge = null; drive = null;
    }

    private static int Count(ConfigurableJointMotion m, ConfigurableJointMotion a, ConfigurableJointMotion b, ConfigurableJointMotion c)
        => (a == m ? 1 : 0) + (b == m ? 1 : 0) + (c == m ? 1 : 0);

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        twist = null; cone = null; hinge = null; drive = null;
        frameLocal = LocalFrame(secondary);
        CaptureAngularFrame(frameLocal);
        var frame = a.Orientation.N() * frameLocal;
        var x = Vector3.Transform(Vector3.UnitX, frame);
        var y = Vector3.Transform(Vector3.UnitY, frame);
        var z = Vector3.Transform(Vector3.UnitZ, frame);
        BuildLinear(world, a, b, worldAnchor, x, y, z, into);

        int locked = Count(ConfigurableJointMotion.Locked, axm, aym, azm);
        if (locked == 3)
        {
            var f = Make<FixedAngle>(world, b, a);
            f.Initialize();
            into.Add(f);
            ApplyLimits();
            return;
        }
        if (locked == 2)
        {
            // One turning axis: a hinge holds the other two exactly.
            hingeAxis = axm != ConfigurableJointMotion.Locked ? 0 : aym != ConfigurableJointMotion.Locked ? 1 : 2;
            hinge = Make<HingeAngle>(world, b, a);
            hinge.Initialize((hingeAxis == 0 ? x : hingeAxis == 1 ? y : z).J(), HingeRange());
            into.Add(hinge);
        }
        else
        {
            if (axm != ConfigurableJointMotion.Free)
            {
                twist = Make<TwistAngle>(world, b, a);
                twist.Initialize(x.J(), x.J(), TwistRange());
                into.Add(twist);
            }
            if (aym != ConfigurableJointMotion.Free || azm != ConfigurableJointMotion.Free)
            {
                // Tilt of x toward y is rotation about z, toward z rotation about y.
                cone = Make<EllipticalConeLimit>(world, b, a);
                cone.Initialize(x.J(), x.J(), y.J(), SwingRange(azm, limZ), SwingRange(aym, limY));
                into.Add(cone);
            }
        }
        drive = Make<AxisDrive>(world, b, a);
        appliedTarget = DriveTarget();
        drive.Initialize(appliedTarget, appliedTarget * frameLocal);
        into.Add(drive);
        ApplyLimits();
    }

    private void BuildLinear(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 anchor, Vector3 x, Vector3 y, Vector3 z, List<Constraint> into)
    {
        int locked = Count(ConfigurableJointMotion.Locked, xm, ym, zm);
        int limited = Count(ConfigurableJointMotion.Limited, xm, ym, zm);
        var p = anchor.J();
        float l = MathF.Max(1e-3f, linear.limit);
        if (locked == 3)
        {
            var ball = Make<BallSocket>(world, a, b);
            ball.Initialize(p);
            socket = ball;
            into.Add(ball);
            return;
        }
        if (locked == 2)
        {
            int i = xm != ConfigurableJointMotion.Locked ? 0 : ym != ConfigurableJointMotion.Locked ? 1 : 2;
            var m = i == 0 ? xm : i == 1 ? ym : zm;
            var line = Make<PointOnLine>(world, b, a);
            line.Initialize((i == 0 ? x : i == 1 ? y : z).J(), p, p, m == ConfigurableJointMotion.Limited ? LinearLimit.FromMinMax(-l, l) : LinearLimit.Full);
            into.Add(line);
            return;
        }
        bool round = limited >= 2 && limited + locked == 3;
        for (int i = 0; i < 3; i++)
        {
            var m = i == 0 ? xm : i == 1 ? ym : zm;
            if (m == ConfigurableJointMotion.Free || (m == ConfigurableJointMotion.Limited && round)) continue;
            var plane = Make<PointOnPlane>(world, b, a);
            plane.Initialize((i == 0 ? x : i == 1 ? y : z).J(), p, p, m == ConfigurableJointMotion.Locked ? LinearLimit.Fixed : LinearLimit.FromMinMax(-l, l));
            into.Add(plane);
        }
        if (round)
        {
            var d = Make<DistanceLimit>(world, b, a);
            d.Initialize(p, p, LinearLimit.FromMinMax(0f, l));
            into.Add(d);
        }
    }

    /// <summary>The body's rotation relative to the connected body that the drives aim for.</summary>
    private Quaternion DriveTarget()
    {
        var t = target.LengthSquared() > 1e-12f ? Quaternion.Normalize(target) : Quaternion.Identity;
        return Quaternion.Normalize(restRelative * frameLocal * Quaternion.Conjugate(t) * Quaternion.Conjugate(frameLocal));
    }

    private AngularLimit TwistRange()
    {
        if (axm == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = Math.Clamp(Math.Min(lowX.limit, highX.limit), -177f, 177f);
        float hi = Math.Clamp(Math.Max(lowX.limit, highX.limit), -177f, 177f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private AngularLimit HingeRange()
    {
        var m = hingeAxis == 0 ? axm : hingeAxis == 1 ? aym : azm;
        if (m == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (hingeAxis == 0) return TwistRange();
        float l = Math.Clamp(MathF.Abs((hingeAxis == 1 ? limY : limZ).limit), 0f, 177f);
        return AngularLimit.FromDegree(-l, l);
    }

    private static AngularLimit SwingRange(ConfigurableJointMotion m, SoftJointLimit l) => AngularLimit.FromDegree(0f, SwingDegrees(m, l));

    private static float SwingDegrees(ConfigurableJointMotion m, SoftJointLimit l)
        => m == ConfigurableJointMotion.Free ? 177f : m == ConfigurableJointMotion.Locked ? 0.25f : Math.Clamp(MathF.Abs(l.limit), 0.25f, 177f);

    internal override bool SwingLimits(out float alongRef, out float alongPerp)
    {
        alongRef = Deg(SwingDegrees(azm, limZ));
        alongPerp = Deg(SwingDegrees(aym, limY));
        return cone is not null;
    }

    internal override bool TwistLimits(out float lo, out float hi)
    {
        lo = Deg(axm == ConfigurableJointMotion.Locked ? 0f : Math.Clamp(Math.Min(lowX.limit, highX.limit), -177f, 177f));
        hi = Deg(axm == ConfigurableJointMotion.Locked ? 0f : Math.Clamp(Math.Max(lowX.limit, highX.limit), -177f, 177f));
        return twist is not null;
    }

    internal override void ApplyLimits()
    {
        limitsDirty = false;
        SpringSoftness(twistSpring.spring, twistSpring.damper, out float ts, out float tb);
        SpringSoftness(swingSpring.spring, swingSpring.damper, out float ss, out float sb);
        if (twist is not null) { twist.Limit = TwistRange(); twist.Softness = ts; twist.Bias = tb; }
        if (cone is not null) { SetCone(cone, SwingRange(azm, limZ), SwingRange(aym, limY)); cone.Softness = ss; cone.Bias = sb; }
        if (hinge is not null)
        {
            hinge.Limit = HingeRange();
            hinge.LimitSoftness = hingeAxis == 0 ? ts : ss;
            hinge.LimitBias = hingeAxis == 0 ? tb : sb;
        }
        if (drive is not null)
        {
            var dx = mode == RotationDriveMode.Slerp ? driveSlerp : driveX;
            var dyz = mode == RotationDriveMode.Slerp ? driveSlerp : driveYZ;
            bool on = dx.positionSpring > 0f || dx.positionDamper > 0f || dyz.positionSpring > 0f || dyz.positionDamper > 0f;
            if (on)
            {
                var goal = DriveTarget();
                drive.SetTarget(goal);
                drive.SetFrame(goal * frameLocal);
                // A new target wakes the bodies; the same one written again every frame lets them sleep.
                if (goal != appliedTarget)
                {
                    appliedTarget = goal;
                    if (bodySelf is { IsActive: false } sleeper && sleeper.MotionType == Jitter2.Dynamics.MotionType.Dynamic) sleeper.SetActivationState(true);
                }
                drive.SetAxis(0, dx.positionSpring, dx.positionDamper, dx.maximumForce, dx.useAcceleration);
                drive.SetAxis(1, dyz.positionSpring, dyz.positionDamper, dyz.maximumForce, dyz.useAcceleration);
                drive.SetAxis(2, dyz.positionSpring, dyz.positionDamper, dyz.maximumForce, dyz.useAcceleration);
            }
            if (drive.IsEnabled != on) drive.IsEnabled = on;
        }
    }
}

/// <summary>Holds two bodies together rigidly.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        var ball = Make<BallSocket>(world, a, b);
        ball.Initialize(worldAnchor.J());
        socket = ball;
        into.Add(ball);
        var f = Make<FixedAngle>(world, a, b);
        f.Initialize();
        into.Add(f);
    }
}
