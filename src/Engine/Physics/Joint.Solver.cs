using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

// The joint's side of solving: limits, springs, anchor bias and projection.
public abstract partial class Joint
{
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
