using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Mirrorspear.Engine;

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
