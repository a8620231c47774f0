/*
 * Solves a three-axis rotational spring as angular impulses inside the physics solver. Initialize,
 * SetTarget, SetFrame and SetAxis only write settings into DriveData. Prepare turns those settings
 * and the current body poses into per-axis mass, bias, softness and impulse limit, then reapplies
 * the impulse kept from before. Iterate uses these values to refine that impulse. Both are static
 * and work on the raw constraint memory, so whatever they need has to live in DriveData.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Mirrorspear.Engine;

/// <summary>
/// Angular spring-damper that pulls body 2 toward a target orientation relative to body 1, with its own
/// spring, damper and torque cap about each of three drive axes. The library's servo has one setting for
/// all three axes; joints drive their twist and swing separately.
/// </summary>
internal sealed unsafe class AxisDrive : Constraint<AxisDrive.DriveData>
{
    /// <summary>
    /// Prepare and Iterate reinterpret the library's ConstraintData as this struct, so moving or
    /// resizing a head field would make them read the wrong memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct DriveData
    {
        // Same head as the library's constraint data.
        internal int _internal;
        internal uint DispatchId;
        internal ulong ConstraintId;
        public JHandle<RigidBodyData> Body1;
        public JHandle<RigidBodyData> Body2;

        public JQuaternion Target;   // body 2 relative to body 1
        public JQuaternion Frame;    // drive axes (as columns) in body 1's frame
        /// <summary>
        /// X, Y and Z hold the settings of drive axes 0, 1 and 2, not of world axes.
        /// </summary>
        public JVector Spring, Damper, MaxTorque;
        /// <summary>
        /// Bit i set means the spring and damper of axis i are scaled by inertia in Prepare.
        /// </summary>
        public int AccelerationMask;
        public JVector Axis0, Axis1, Axis2;
        /// <summary>
        /// Prepare rewrites these; only Impulse carries its value over as the warm start.
        /// </summary>
        public JVector Mass, Bias, Soft, Impulse, MaxImpulse;
    }

    private static readonly uint Dispatch = RegisterFullConstraint(&Prepare, &Iterate);

    protected override void Create()
    {
        DispatchId = Dispatch;
        base.Create();
    }

    /// <summary>
    /// Leaves all three axes without spring or damper, so the drive does nothing until SetAxis is
    /// called afterwards.
    /// </summary>
    public void Initialize(Quaternion target, Quaternion frame)
    {
        VerifyNotZero();
        ref var d = ref Data;
        d.Target = Quaternion.Normalize(target).J();
        d.Frame = Quaternion.Normalize(frame).J();
        d.Spring = d.Damper = d.MaxTorque = JVector.Zero;
        d.AccelerationMask = 0;
        ResetWarmStart();
    }

    /// <summary>
    /// Keeps the accumulated impulse, so a target that moves often does not lose its warm start.
    /// </summary>
    public void SetTarget(Quaternion target) => Data.Target = Quaternion.Normalize(target).J();

    public void SetFrame(Quaternion frame) => Data.Frame = Quaternion.Normalize(frame).J();

    /// <summary>
    /// Takes i from 0 to 2; negative settings become zero. A maxTorque of zero disables the axis,
    /// as its impulse is then clamped to nothing.
    /// </summary>
    public void SetAxis(int i, float spring, float damper, float maxTorque, bool acceleration)
    {
        ref var d = ref Data;
        Set(ref d.Spring, i, MathF.Max(0f, spring));
        Set(ref d.Damper, i, MathF.Max(0f, damper));
        Set(ref d.MaxTorque, i, MathF.Max(0f, maxTorque));
        if (acceleration) d.AccelerationMask |= 1 << i;
        else d.AccelerationMask &= ~(1 << i);
    }

    public override void ResetWarmStart() => Data.Impulse = JVector.Zero;

    private static void Set(ref JVector v, int i, float x)
    {
        if (i == 0) v.X = x;
        else if (i == 1) v.Y = x;
        else v.Z = x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Get(in JVector v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static ref JVector Axis(ref DriveData d, int i)
    {
        if (i == 0) return ref d.Axis0;
        if (i == 1) return ref d.Axis1;
        return ref d.Axis2;
    }

    private static void Prepare(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, DriveData>(ref constraint);
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        var q1 = b1.Orientation.N();
        // The orientation body 2 should have now, given where body 1 is.
        var goal = q1 * d.Target.N();
        // Rotation from the goal to body 2, in world space, as a rotation vector.
        var err = b2.Orientation.N() * Quaternion.Conjugate(goal);
        // q and -q are the same rotation; a non-negative W picks the short way round, so 270
        // degrees one way becomes 90 the other.
        if (err.W < 0f) err = Quaternion.Negate(err);
        var v = new Vector3(err.X, err.Y, err.Z);
        float sin = v.Length();
        // The vector part has length sin(angle / 2). For 90 degrees, sin and W are both 0.707,
        // Atan2 gives 0.785 and e has length 1.571. Near zero the factor tends to 2, which avoids
        // dividing by zero.
        var e = sin > 1e-9f ? v * (2f * MathF.Atan2(sin, err.W) / sin) : 2f * v;
        var frame = q1 * d.Frame.N();
        d.Axis0 = Vector3.Transform(Vector3.UnitX, frame).J();
        d.Axis1 = Vector3.Transform(Vector3.UnitY, frame).J();
        d.Axis2 = Vector3.Transform(Vector3.UnitZ, frame).J();

        bool dyn1 = b1.MotionType == MotionType.Dynamic, dyn2 = b2.MotionType == MotionType.Dynamic;
        float h = step.SubstepDt;
        var mass = JVector.Zero;
        var bias = JVector.Zero;
        var soft = JVector.Zero;
        var maxImp = JVector.Zero;
        for (int i = 0; i < 3; i++)
        {
            var a = Axis(ref d, i);
            float kinv = 0f;
            // kinv is how much angular velocity about this axis a unit impulse adds between the
            // bodies; a body that is not dynamic contributes nothing.
            if (dyn1) kinv += JVector.Dot(a, JVector.Transform(a, b1.InverseInertiaWorld));
            if (dyn2) kinv += JVector.Dot(a, JVector.Transform(a, b2.InverseInertiaWorld));
            float k = Get(d.Spring, i), c = Get(d.Damper, i);
            // Dividing by kinv makes the response independent of inertia: k = 10 with kinv = 0.5
            // becomes 20, whose torque again accelerates by 10 per radian.
            if ((d.AccelerationMask & (1 << i)) != 0 && kinv > 0f) { k /= kinv; c /= kinv; }
            // Implicit spring-damper: compliance 1 / (c + h k) per substep, error rate k / (c + h k).
            float denom = c + h * k;
            // A skipped axis keeps zero mass, which Iterate takes as off.
            if (kinv <= 0f || denom <= 1e-12f) continue;
            // With h = 0.01, k = 100 and c = 1, denom is 2 and s is 50. If kinv is 1, mass is
            // 1/51, and an error of 0.1 gives a bias of 5.
            float s = 1f / (denom * h);
            Set(ref soft, i, s);
            Set(ref mass, i, 1f / (kinv + s));
            Set(ref bias, i, Vector3.Dot(a.N(), e) * k / denom);
            // Torque times substep time is the largest impulse the axis may apply in one substep.
            Set(ref maxImp, i, Get(d.MaxTorque, i) * h);
        }
        d.Mass = mass;
        d.Bias = bias;
        d.Soft = soft;
        d.MaxImpulse = maxImp;
        var imp = d.Impulse;
        // The limit may have shrunk since this impulse was stored, so it is clamped before reuse.
        // Axes that are off are cleared below, because Iterate would never correct them.
        imp = new JVector(Math.Clamp(imp.X, -maxImp.X, maxImp.X), Math.Clamp(imp.Y, -maxImp.Y, maxImp.Y), Math.Clamp(imp.Z, -maxImp.Z, maxImp.Z));
        if (mass.X == 0f) imp.X = 0f;
        if (mass.Y == 0f) imp.Y = 0f;
        if (mass.Z == 0f) imp.Z = 0f;
        d.Impulse = imp;
        var world = d.Axis0 * imp.X + d.Axis1 * imp.Y + d.Axis2 * imp.Z;
        Apply(ref b1, ref b2, world);
    }

    private static void Iterate(ref ConstraintData constraint, in TimeStep step)
    {
        ref var d = ref Unsafe.As<ConstraintData, DriveData>(ref constraint);
        ref var b1 = ref d.Body1.Data;
        ref var b2 = ref d.Body2.Data;
        for (int i = 0; i < 3; i++)
        {
            float m = Get(d.Mass, i);
            if (m == 0f) continue;
            var a = Axis(ref d, i);
            float acc = Get(d.Impulse, i);
            // Velocities are read afresh for each axis, so it sees what the previous axes just
            // changed.
            float cdot = JVector.Dot(a, b2.AngularVelocity - b1.AngularVelocity);
            // Aims for cdot + bias + soft * impulse = 0; the soft term makes the axis yield like a
            // spring instead of locking rigidly.
            float lambda = -m * (cdot + Get(d.Bias, i) + Get(d.Soft, i) * acc);
            float max = Get(d.MaxImpulse, i);
            // The running total is clamped, not the step, and only the difference is applied: with
            // a total of 1.5, a step of 1 and a limit of 2, just 0.5 is added.
            float next = Math.Clamp(acc + lambda, -max, max);
            Set(ref d.Impulse, i, next);
            Apply(ref b1, ref b2, a * (next - acc));
        }
    }

    /// <summary>
    /// Takes a world-space impulse and gives the bodies opposite shares, leaving a body that is not
    /// dynamic untouched.
    /// </summary>
    private static void Apply(ref RigidBodyData b1, ref RigidBodyData b2, in JVector impulse)
    {
        if (b1.MotionType == MotionType.Dynamic) b1.AngularVelocity -= JVector.Transform(impulse, b1.InverseInertiaWorld);
        if (b2.MotionType == MotionType.Dynamic) b2.AngularVelocity += JVector.Transform(impulse, b2.InverseInertiaWorld);
    }
}
