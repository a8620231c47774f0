/*
 * Builds a six-axis joint from several solver constraints, chosen by how many linear and angular
 * axes are locked, limited or free. Build derives the joint's frame, lets BuildLinear hold the
 * anchor, then adds a fixed angle, a hinge, or a twist and cone pair, and usually a drive.
 * Settings that alter the set of constraints or their linear range go through Reconfigure or
 * Rebuild. Angular limits, springs and drives only mark the limits, and ApplyLimits writes them
 * into the constraints that exist. The constraint fields are therefore null whenever the current
 * motions need no such constraint, and their users test for that.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Mirrorspear.Engine;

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

    /// <summary>
    /// Assigning a drive property replaces the whole struct, this force cap included, so a caller
    /// that wants to change only the spring should start from the current value.
    /// </summary>
    private static readonly JointDrive DefaultDrive = new() { maximumForce = float.MaxValue };

    [NonSerialized] private TwistAngle? twist;
    [NonSerialized] private EllipticalConeLimit? cone;
    [NonSerialized] private HingeAngle? hinge;
    /// <summary>
    /// The hinge's turning axis: 0 x, 1 y, 2 z. It has meaning only while hinge is set, as other
    /// builds leave the old value in place.
    /// </summary>
    [NonSerialized] private int hingeAxis;
    [NonSerialized] private AxisDrive? drive;
    /// <summary>
    /// Turns the joint's frame into body a's local frame. DriveTarget and ApplyLimits read it, so
    /// Build sets it before either runs.
    /// </summary>
    [NonSerialized] private Quaternion frameLocal = Quaternion.Identity;
    /// <summary>
    /// The last goal given to the drive while it was on; ApplyLimits compares against it to decide
    /// whether to wake the body.
    /// </summary>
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

    /// <summary>
    /// Takes the backing field by reference so that the six motion properties share one check:
    /// writing the same value again rebuilds nothing.
    /// </summary>
    private void SetMotion(ref ConfigurableJointMotion field, ConfigurableJointMotion value)
    {
        if (field == value) return;
        field = value;
        Reconfigure();
    }

    /// <summary>
    /// Drops the constraint references so that ApplyLimits on a clone skips them until its own
    /// Build has made new ones.
    /// </summary>
    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        twist = null; cone = null; hinge = null; drive = null;
    }

    private static int Count(ConfigurableJointMotion m, ConfigurableJointMotion a, ConfigurableJointMotion b, ConfigurableJointMotion c)
        => (a == m ? 1 : 0) + (b == m ? 1 : 0) + (c == m ? 1 : 0);

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        // An earlier build may have used other constraint types; a reference left over from it
        // would make ApplyLimits write to a constraint that no longer belongs to the joint.
        twist = null; cone = null; hinge = null; drive = null;
        frameLocal = LocalFrame(secondary);
        CaptureAngularFrame(frameLocal);
        var frame = a.Orientation.N() * frameLocal;
        var x = Vector3.Transform(Vector3.UnitX, frame);
        var y = Vector3.Transform(Vector3.UnitY, frame);
        var z = Vector3.Transform(Vector3.UnitZ, frame);
        BuildLinear(world, a, b, worldAnchor, x, y, z, into);

        int locked = Count(ConfigurableJointMotion.Locked, axm, aym, azm);
        // With no rotation left there is nothing to drive, so this path makes no AxisDrive;
        // ApplyLimits then only clears the dirty flag.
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
            // HingeRange reads hingeAxis, so the axis has to be chosen first.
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
            // One cone covers both swing axes, so it is needed as soon as either is held. With y
            // limited to 30 and z free it gets 177 degrees toward y and 30 toward z.
            if (aym != ConfigurableJointMotion.Free || azm != ConfigurableJointMotion.Free)
            {
                // Tilt of x toward y is rotation about z, toward z rotation about y.
                cone = Make<EllipticalConeLimit>(world, b, a);
                cone.Initialize(x.J(), x.J(), y.J(), SwingRange(azm, limZ), SwingRange(aym, limY));
                into.Add(cone);
            }
        }
        // Made even when every spring and damper is zero: ApplyLimits switches it on and off, so
        // setting a drive later needs no rebuild.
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
        // The linear constraints take this range only here, and ApplyLimits does not touch them,
        // which is why a changed linear limit must reconfigure. Zero or negative limits become
        // 0.001, keeping the range open.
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
            // The one axis that is not locked becomes the line: limited it slides from -l to l,
            // free it slides without end.
            int i = xm != ConfigurableJointMotion.Locked ? 0 : ym != ConfigurableJointMotion.Locked ? 1 : 2;
            var m = i == 0 ? xm : i == 1 ? ym : zm;
            var line = Make<PointOnLine>(world, b, a);
            line.Initialize((i == 0 ? x : i == 1 ? y : z).J(), p, p, m == ConfigurableJointMotion.Limited ? LinearLimit.FromMinMax(-l, l) : LinearLimit.Full);
            into.Add(line);
            return;
        }
        // Two or three limited axes share one distance limit only if no axis is free, since a
        // distance would bound the free axis too. Limited, limited, locked gives a plane and a
        // circle of radius l; limited, limited, free gives two separate slabs of -l to l.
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
        // A zero quaternion, such as a default value, cannot be normalized and would spread NaN
        // into the drive, so it counts as no rotation.
        var t = target.LengthSquared() > 1e-12f ? Quaternion.Normalize(target) : Quaternion.Identity;
        // Read from the right: go into the joint's frame, turn by the inverse target, come back,
        // then apply the rest pose. An identity target cancels out and leaves restRelative.
        return Quaternion.Normalize(restRelative * frameLocal * Quaternion.Conjugate(t) * Quaternion.Conjugate(frameLocal));
    }

    /// <summary>
    /// The two limits may come in either order: low 50 and high -20 give -20 to 50. Values beyond
    /// 177 degrees either way are cut to 177.
    /// </summary>
    private AngularLimit TwistRange()
    {
        if (axm == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = Math.Clamp(Math.Min(lowX.limit, highX.limit), -177f, 177f);
        float hi = Math.Clamp(Math.Max(lowX.limit, highX.limit), -177f, 177f);
        return AngularLimit.FromDegree(lo, hi);
    }

    /// <summary>
    /// A limited y or z hinge is symmetric: a limit of -30 gives -30 to 30. Unlike the cone it has
    /// no lower floor, so a limit of 0 holds the hinge at 0.
    /// </summary>
    private AngularLimit HingeRange()
    {
        var m = hingeAxis == 0 ? axm : hingeAxis == 1 ? aym : azm;
        if (m == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (hingeAxis == 0) return TwistRange();
        float l = Math.Clamp(MathF.Abs((hingeAxis == 1 ? limY : limZ).limit), 0f, 177f);
        return AngularLimit.FromDegree(-l, l);
    }

    private static AngularLimit SwingRange(ConfigurableJointMotion m, SoftJointLimit l) => AngularLimit.FromDegree(0f, SwingDegrees(m, l));

    /// <summary>
    /// The cone needs an angle for both axes, so free becomes its widest, 177, and locked its
    /// narrowest, 0.25. A limited axis uses the size of its limit: -40 gives 40, 0 gives 0.25.
    /// </summary>
    private static float SwingDegrees(ConfigurableJointMotion m, SoftJointLimit l)
        => m == ConfigurableJointMotion.Free ? 177f : m == ConfigurableJointMotion.Locked ? 0.25f : Math.Clamp(MathF.Abs(l.limit), 0.25f, 177f);

    /// <summary>
    /// Crossed as in Build: tilt toward the reference axis y is bounded by the z limit, and the
    /// other way round. The angles are filled in even without a cone, so only the return value
    /// tells whether they apply.
    /// </summary>
    internal override bool SwingLimits(out float alongRef, out float alongPerp)
    {
        alongRef = Deg(SwingDegrees(azm, limZ));
        alongPerp = Deg(SwingDegrees(aym, limY));
        return cone is not null;
    }

    /// <summary>
    /// False when no twist constraint exists, as with a free x axis or a hinge; the range written
    /// out then bounds nothing.
    /// </summary>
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
            // A hinge about x follows the x limit spring; one about y or z follows the spring
            // those two share.
            hinge.LimitSoftness = hingeAxis == 0 ? ts : ss;
            hinge.LimitBias = hingeAxis == 0 ? tb : sb;
        }
        if (drive is not null)
        {
            var dx = mode == RotationDriveMode.Slerp ? driveSlerp : driveX;
            var dyz = mode == RotationDriveMode.Slerp ? driveSlerp : driveYZ;
            // A damper alone is enough to switch the drive on: it then resists turning without
            // pulling toward the target.
            bool on = dx.positionSpring > 0f || dx.positionDamper > 0f || dyz.positionSpring > 0f || dyz.positionDamper > 0f;
            if (on)
            {
                var goal = DriveTarget();
                drive.SetTarget(goal);
                drive.SetFrame(goal * frameLocal);
                // A new target wakes the bodies; the same one written again every frame lets them sleep.
                if (goal != appliedTarget)
                {
                    // Not updated while the drive is off, so a target changed in that time still
                    // wakes the body once the drive comes on.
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

