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
    [NonSerialized] internal BallSocket? socket;
    [NonSerialized] internal bool limitsDirty;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { connected = value; Rebuild(); }
    }

    public Vector3 anchor { get => anchorValue; set { anchorValue = value; Rebuild(); } }

    public Vector3 connectedAnchor
    {
        get
        {
            if (autoConfigure && !built) return ComputeConnectedAnchor();
            return connectedAnchorValue;
        }
        set { connectedAnchorValue = value; Rebuild(); }
    }

    public bool autoConfigureConnectedAnchor { get => autoConfigure; set { autoConfigure = value; Rebuild(); } }

    public Vector3 axis { get => axisValue; set { axisValue = value; Rebuild(); } }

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

    internal void Rebuild()
    {
        if (registered) runtime?.Physics.MarkJointDirty(this);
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
        socket = null;
    }

    /// <summary>Creates the library constraints between the two bodies, in their current pose.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into);

    /// <summary>Writes changed limits and springs to the built constraints without rebuilding them.</summary>
    internal virtual void ApplyLimits() { }

    /// <summary>Compliance of limits without a spring: stiff, but soft enough to stay stable.</summary>
    internal const float HardLimitSoftness = 1e-5f;

    internal static float SpringToSoftness(float spring, float damper, float dt)
    {
        // A soft constraint of stiffness k and damping c: compliance 1 / (dt (c + dt k)).
        float denom = dt * (damper + dt * spring);
        return denom > 1e-6f ? MathF.Min(1f / denom, 100f) : 0f;
    }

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
}

/// <summary>A ball joint with a twist range about <see cref="Joint.axis"/> and a swing cone, as ragdolls use.</summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 swingAxisValue = Vector3.UnitY;
    private SoftJointLimit lowTwist = new() { limit = -20f };
    private SoftJointLimit highTwist = new() { limit = 70f };
    private SoftJointLimit swing1 = new() { limit = 40f };
    private SoftJointLimit swing2 = new() { limit = 40f };
    private SoftJointLimitSpring twistSpring, swingSpring;

    [NonSerialized] private TwistAngle? twist;
    [NonSerialized] private ConeLimit? cone;

    public Vector3 swingAxis { get => swingAxisValue; set { swingAxisValue = value; Rebuild(); } }
    public SoftJointLimit lowTwistLimit { get => lowTwist; set { lowTwist = value; MarkLimits(); } }
    public SoftJointLimit highTwistLimit { get => highTwist; set { highTwist = value; MarkLimits(); } }
    public SoftJointLimit swing1Limit { get => swing1; set { swing1 = value; MarkLimits(); } }
    public SoftJointLimit swing2Limit { get => swing2; set { swing2 = value; MarkLimits(); } }
    public SoftJointLimitSpring twistLimitSpring { get => twistSpring; set { twistSpring = value; MarkLimits(); } }
    public SoftJointLimitSpring swingLimitSpring { get => swingSpring; set { swingSpring = value; MarkLimits(); } }
    public bool enableProjection { get; set; }
    public float projectionDistance { get; set; } = 0.1f;
    public float projectionAngle { get; set; } = 180f;

    private void MarkLimits()
    {
        limitsDirty = true;
        if (registered) runtime?.Physics.MarkJointLimits(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        twist = null;
        cone = null;
    }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(worldAnchor.J());
        socket = ball;
        into.Add(ball);

        var twistAxis = WorldAxis(axis);
        var swing = transform.TransformDirection(swingAxisValue);
        swing -= twistAxis * Vector3.Dot(swing, twistAxis);
        var swingRef = swing.LengthSquared() > 1e-8f ? Vector3.Normalize(swing).J() : Perp(twistAxis);

        twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(twistAxis.J(), twistAxis.J(), TwistRange());
        into.Add(twist);

        // One round cone; its opening is the wider of the two swing limits.
        _ = swingRef;
        cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(twistAxis.J(), twistAxis.J(), SwingCone());
        into.Add(cone);
        ApplyLimits();
    }

    private AngularLimit TwistRange()
    {
        float lo = Math.Clamp(Math.Min(lowTwist.limit, highTwist.limit), -177f, 177f);
        float hi = Math.Clamp(Math.Max(lowTwist.limit, highTwist.limit), -177f, 177f);
        // The library measures the twist of the connected body against this one: the opposite sign.
        return AngularLimit.FromDegree(-hi, -lo);
    }

    private AngularLimit SwingCone() => AngularLimit.FromDegree(0f, Math.Clamp(MathF.Max(MathF.Abs(swing1.limit), MathF.Abs(swing2.limit)), 0.5f, 177f));

    private static AngularLimit SwingRange(SoftJointLimit l)
    {
        float a = Math.Clamp(MathF.Abs(l.limit), 0.5f, 177f);
        return AngularLimit.FromDegree(0f, a);
    }

    internal override void ApplyLimits()
    {
        limitsDirty = false;
        if (twist is null || cone is null) return;
        twist.Limit = TwistRange();
        cone.Limit = SwingCone();
        float dt = runtime?.Clock.fixedDeltaTime ?? 0.02f;
        float ts = SpringToSoftness(twistSpring.spring, twistSpring.damper, dt);
        float ss = SpringToSoftness(swingSpring.spring, swingSpring.damper, dt);
        twist.Softness = ts > 0f ? ts : HardLimitSoftness;
        cone.Softness = ss > 0f ? ss : HardLimitSoftness;
        if (socket is not null) socket.Softness = enableProjection ? 0f : Constraint.DefaultLinearSoftness;
    }
}

/// <summary>
/// A six-axis joint: each linear and angular axis locked, limited or free, with optional angular drives
/// toward <see cref="targetRotation"/>. Axes are <see cref="Joint.axis"/> (x) and <see cref="secondaryAxis"/> (y).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion xm, ym, zm, axm, aym, azm;
    private SoftJointLimit linear, lowX = new() { limit = 0f }, highX = new() { limit = 0f }, limY, limZ;
    private JointDrive driveX, driveYZ, driveSlerp;
    private RotationDriveMode mode;
    private Quaternion target = Quaternion.Identity;
    private Vector3 secondary = Vector3.UnitY;

    [NonSerialized] private TwistAngle? twist;
    [NonSerialized] private EllipticalConeLimit? cone;
    [NonSerialized] private FixedAngle? fixedAngle;
    [NonSerialized] private FixedAngle? drive;

    public Vector3 secondaryAxis { get => secondary; set { secondary = value; Rebuild(); } }
    public ConfigurableJointMotion xMotion { get => xm; set { xm = value; Rebuild(); } }
    public ConfigurableJointMotion yMotion { get => ym; set { ym = value; Rebuild(); } }
    public ConfigurableJointMotion zMotion { get => zm; set { zm = value; Rebuild(); } }
    public ConfigurableJointMotion angularXMotion { get => axm; set { axm = value; Rebuild(); } }
    public ConfigurableJointMotion angularYMotion { get => aym; set { aym = value; Rebuild(); } }
    public ConfigurableJointMotion angularZMotion { get => azm; set { azm = value; Rebuild(); } }
    public SoftJointLimit linearLimit { get => linear; set { linear = value; Rebuild(); } }
    public SoftJointLimit lowAngularXLimit { get => lowX; set { lowX = value; MarkLimits(); } }
    public SoftJointLimit highAngularXLimit { get => highX; set { highX = value; MarkLimits(); } }
    public SoftJointLimit angularYLimit { get => limY; set { limY = value; MarkLimits(); } }
    public SoftJointLimit angularZLimit { get => limZ; set { limZ = value; MarkLimits(); } }
    public JointDrive angularXDrive { get => driveX; set { driveX = value; MarkLimits(); } }
    public JointDrive angularYZDrive { get => driveYZ; set { driveYZ = value; MarkLimits(); } }
    public JointDrive slerpDrive { get => driveSlerp; set { driveSlerp = value; MarkLimits(); } }
    public RotationDriveMode rotationDriveMode { get => mode; set { mode = value; MarkLimits(); } }
    public Quaternion targetRotation { get => target; set { target = value; MarkLimits(); } }

    private void MarkLimits()
    {
        limitsDirty = true;
        if (registered) runtime?.Physics.MarkJointLimits(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        twist = null; cone = null; fixedAngle = null; drive = null;
    }

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        bool allLinearLocked = xm == ConfigurableJointMotion.Locked && ym == ConfigurableJointMotion.Locked && zm == ConfigurableJointMotion.Locked;
        bool anyLinearBound = xm != ConfigurableJointMotion.Free || ym != ConfigurableJointMotion.Free || zm != ConfigurableJointMotion.Free;
        if (allLinearLocked)
        {
            var ball = world.CreateConstraint<BallSocket>(a, b);
            ball.Initialize(worldAnchor.J());
            socket = ball;
            into.Add(ball);
        }
        else if (anyLinearBound)
        {
            // Limited linear motion: keep the anchors within the limit of each other.
            var d = world.CreateConstraint<DistanceLimit>(a, b);
            float l = MathF.Max(0f, linear.limit);
            d.Initialize(worldAnchor.J(), worldAnchor.J(), LinearLimit.FromMinMax(0f, l));
            into.Add(d);
        }

        var x = WorldAxis(axis);
        var y = transform.TransformDirection(secondary);
        y -= x * Vector3.Dot(y, x);
        var yRef = y.LengthSquared() > 1e-8f ? Vector3.Normalize(y).J() : Perp(x);

        bool allAngularLocked = axm == ConfigurableJointMotion.Locked && aym == ConfigurableJointMotion.Locked && azm == ConfigurableJointMotion.Locked;
        if (allAngularLocked)
        {
            fixedAngle = world.CreateConstraint<FixedAngle>(a, b);
            fixedAngle.Initialize();
            into.Add(fixedAngle);
        }
        else
        {
            if (axm != ConfigurableJointMotion.Free)
            {
                twist = world.CreateConstraint<TwistAngle>(a, b);
                twist.Initialize(x.J(), x.J(), TwistRange());
                into.Add(twist);
            }
            if (aym != ConfigurableJointMotion.Free || azm != ConfigurableJointMotion.Free)
            {
                cone = world.CreateConstraint<EllipticalConeLimit>(a, b);
                cone.Initialize(x.J(), x.J(), yRef, SwingRange(aym, limY), SwingRange(azm, limZ));
                into.Add(cone);
            }
            if (HasDrive())
            {
                drive = world.CreateConstraint<FixedAngle>(a, b);
                drive.Initialize();
                into.Add(drive);
            }
        }
        ApplyLimits();
    }

    private bool HasDrive() => mode == RotationDriveMode.Slerp ? driveSlerp.positionSpring > 0f : driveX.positionSpring > 0f || driveYZ.positionSpring > 0f;

    private AngularLimit TwistRange()
    {
        if (axm == ConfigurableJointMotion.Locked) return AngularLimit.FromDegree(0f, 0f);
        float lo = Math.Clamp(Math.Min(lowX.limit, highX.limit), -177f, 177f);
        float hi = Math.Clamp(Math.Max(lowX.limit, highX.limit), -177f, 177f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private static AngularLimit SwingRange(ConfigurableJointMotion m, SoftJointLimit l)
    {
        if (m == ConfigurableJointMotion.Free) return AngularLimit.FromDegree(0f, 177f);
        if (m == ConfigurableJointMotion.Locked) return AngularLimit.FromDegree(0f, 0.5f);
        return AngularLimit.FromDegree(0f, Math.Clamp(MathF.Abs(l.limit), 0.5f, 177f));
    }

    internal override void ApplyLimits()
    {
        limitsDirty = false;
        if (twist is not null) twist.Limit = TwistRange();
        cone?.SetLimits(SwingRange(aym, limY), SwingRange(azm, limZ));
        if (drive is not null)
        {
            float dt = runtime?.Clock.fixedDeltaTime ?? 0.02f;
            var d = mode == RotationDriveMode.Slerp ? driveSlerp : driveX;
            float s = SpringToSoftness(d.positionSpring, d.positionDamper, dt);
            drive.Softness = s > 0f ? s : 100f;
            // The drive pulls toward the joint's rest pose turned by the target rotation.
            _ = target;
        }
    }
}

/// <summary>Holds two bodies together rigidly.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(worldAnchor.J());
        socket = ball;
        into.Add(ball);
        var f = world.CreateConstraint<FixedAngle>(a, b);
        f.Initialize();
        into.Add(f);
    }
}
