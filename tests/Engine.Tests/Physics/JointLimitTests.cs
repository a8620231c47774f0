/*
 * Checks joint limits, motions, drives and projection on one arm hung from a kinematic torso. A
 * test builds the pair with Arm, sets the joint's properties, steps the host so that the joint
 * takes the rest pose, then pushes or displaces the arm and compares the angles or distances it
 * reaches. Arm fills the torso, arm and armBody fields that Tip, Angles and Push read, so it has
 * to run first. Push steps the host itself and gathers what Angles returns into a vector ordered
 * as swing about y, swing about z, twist about x, and tests that number their axes differently
 * must map onto that order.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>
/// An arm (a capsule along x, 0.7 long) hung at the origin from a kinematic torso, gravity off. The joint frame
/// is the world frame at rest: x along the arm, y up, z forward.
/// </summary>
public abstract class ArmTest : PhysicsTest
{
    /// <summary>
    /// Degrees in one radian: multiply to get degrees, divide to get radians, so 100 / Deg is about
    /// 1.75 rad.
    /// </summary>
    protected const float Deg = 180f / MathF.PI;
    protected SceneObject torso = null!, arm = null!;
    protected Rigidbody armBody = null!;

    /// <summary>
    /// Returns the joint before any step has run, so a caller can still set axes, limits and drives
    /// that the joint should start with.
    /// </summary>
    protected T Arm<T>(bool gravity = false) where T : Joint, new()
    {
        // Centred at -0.2 and 0.3 wide, the torso ends at x = -0.05, which leaves a gap of 0.05 to
        // the arm's near end at 0.
        torso = Box("Torso", new Vector3(-0.2f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        torso.GetComponent<Rigidbody>()!.isKinematic = true;
        arm = new SceneObject("Arm");
        arm.transform.position = new Vector3(0.35f, 0, 0);
        var c = arm.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along its local x. Its ends are then at -0.35 and 0.35,
        // where the anchor and Tip are placed, so a change of height must be carried over to both.
        c.direction = 0;
        c.radius = 0.05f;
        c.height = 0.7f;
        armBody = arm.AddComponent<Rigidbody>();
        armBody.mass = 2f;
        armBody.useGravity = gravity;
        var j = arm.AddComponent<T>();
        j.connectedBody = torso.GetComponent<Rigidbody>();
        // The arm's centre is at 0.35, so this local point is the world origin. The tests that
        // pose the arm by hand turn it about the origin and rely on that.
        j.anchor = new Vector3(-0.35f, 0, 0);
        j.axis = Vector3.UnitX;
        return j;
    }

    /// <summary>
    /// The arm's free end in world space, (0.7, 0, 0) at rest. It is worked out on each read, so a
    /// force applied here follows the arm as it turns.
    /// </summary>
    protected Vector3 Tip => arm.transform.TransformPoint(new Vector3(0.35f, 0, 0));

    /// <summary>
    /// Bytes allocated over 100 frames by the writes and by putting them into the built constraints. The
    /// library's own step is left out: it keeps per-thread caches that other engines in this test process grow.
    /// The least of a few runs: another test's collection can spoil one with a few spurious kilobytes, while a
    /// real allocation shows in every run.
    /// </summary>
    protected long WriteAndApplyBytes(Joint j, Action write)
    {
        long least = long.MaxValue;
        // Stops at the first run that allocates nothing, since no later run can be lower;
        // otherwise it takes four runs, or 400 frames.
        for (int attempt = 0; attempt < 4 && least > 0; attempt++)
        {
            long total = 0;
            for (int f = 0; f < 100; f++)
            {
                // The counter belongs to the calling thread and is read again before host.Step, so
                // the difference holds only what write and ApplyLimits allocate here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                write();
                j.ApplyLimits();
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                host.Step();
            }
            least = Math.Min(least, total);
        }
        return least;
    }

    /// <summary>Swing of the arm about y and about z (degrees, signed, elliptical coordinates) and its twist about x.</summary>
    protected (float swingY, float swingZ, float twist) Angles()
    {
        // The arm's rotation as seen from the torso. The angles are therefore relative to the
        // torso and not to the world.
        var q = Quaternion.Inverse(torso.transform.rotation) * arm.transform.rotation;
        // q and -q are the same rotation, but the twist formula needs W at or above zero to stay
        // within -180° to 180°. A twist of 20° stored with W = -0.985 and X = -0.174 would
        // otherwise read as -340°.
        if (q.W < 0) q = -q;
        var d = Vector3.Transform(Vector3.UnitX, q);
        // The unsigned angle between the arm and its rest direction, from 0° to 180°; the two
        // lines below share it out between y and z.
        float tilt = MathF.Atan2(MathF.Sqrt(d.Y * d.Y + d.Z * d.Z), d.X) * Deg;
        float l = MathF.Sqrt(d.Y * d.Y + d.Z * d.Z);
        // A positive turn about y carries the tip toward -z, hence the minus sign. Turned 30°
        // about y, d is (0.87, 0, -0.5) and l is 0.5, so sy is 30 and sz is 0. For an arm along x
        // there is no sideways direction to divide by, and both read 0.
        float sy = l > 1e-6f ? tilt * -d.Z / l : 0f;
        float sz = l > 1e-6f ? tilt * d.Y / l : 0f;
        // Twist: the part of q about x.
        float twist = 2f * MathF.Atan2(q.X, q.W) * Deg;
        return (sy, sz, twist);
    }

    /// <summary>Pushes the tip with a force (and the arm with a torque) for a second; returns the extreme angles reached.</summary>
    protected (Vector3 min, Vector3 max) Push(Vector3 tipForce, Vector3 torque, double seconds = 1.0)
    {
        // Starting from the opposite extremes lets the first frame replace both. If seconds is
        // under one frame, these start values come back unchanged.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Counts frames of 0.02 s: 50 for the default second, 150 for three seconds.
        int frames = (int)(seconds / 0.02);
        for (int f = 0; f < frames; f++)
        {
            // The force is given anew each frame at wherever the tip is by then, while its
            // direction stays fixed as the arm turns.
            if (tipForce != Vector3.Zero) armBody.AddForceAtPosition(tipForce, Tip);
            if (torque != Vector3.Zero) armBody.AddTorque(torque);
            host.Step();
            var (y, z, t) = Angles();
            var v = new Vector3(y, z, t);
            // Taken per component, so the extremes of the three angles can come from different
            // frames.
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

public sealed class CharacterJointLimitTests : ArmTest
{
    // Swing 1 (about the swing axis) 60°, swing 2 (about the third axis) 15°, twist -10° to 40°; the signed
    // angle about y (0), z (1) or x (2) that the push ends at.
    public static TheoryData<string, Vector3, Vector3, Vector3, int, float> Pushes => new()
    {
        { "tip forward turns it about -y", Vector3.UnitY, new Vector3(0, 0, 5), Vector3.Zero, 0, -60f },
        { "tip back turns it about +y", Vector3.UnitY, new Vector3(0, 0, -5), Vector3.Zero, 0, 60f },
        { "tip up turns it about +z", Vector3.UnitY, new Vector3(0, 5, 0), Vector3.Zero, 1, 15f },
        { "tip down turns it about -z", Vector3.UnitY, new Vector3(0, -5, 0), Vector3.Zero, 1, -15f },
        { "positive twist stops at the high limit", Vector3.UnitY, Vector3.Zero, new Vector3(0.2f, 0, 0), 2, 40f },
        { "negative twist stops at the low limit", Vector3.UnitY, Vector3.Zero, new Vector3(-0.2f, 0, 0), 2, -10f },
        // With the swing axis along z the two swing limits trade places.
        { "swing axis z: tip up is swing 1", Vector3.UnitZ, new Vector3(0, 5, 0), Vector3.Zero, 1, 60f },
        { "swing axis z: tip back is swing 2", Vector3.UnitZ, new Vector3(0, 0, -5), Vector3.Zero, 0, 15f },
    };

    /// <summary>
    /// Pushes toward one limit per case and reads the furthest angle reached. A force of 5 at the
    /// tip, 0.7 from the anchor, turns the resting arm with 3.5 N·m.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void Each_swing_and_the_twist_stop_at_their_own_limit(string name, Vector3 swingAxis, Vector3 force, Vector3 torque, int axis, float expected)
    {
        var j = Arm<CharacterJoint>();
        j.swingAxis = swingAxis;
        j.swing1Limit = new SoftJointLimit { limit = 60f };
        j.swing2Limit = new SoftJointLimit { limit = 15f };
        j.lowTwistLimit = new SoftJointLimit { limit = -10f };
        j.highTwistLimit = new SoftJointLimit { limit = 40f };
        host.Step();
        var (min, max) = Push(force, torque);
        // The sign of the expected angle tells which side was pushed: 60 is compared with the
        // maximum, -60 with the minimum.
        float reached = expected > 0 ? Get(max, axis) : Get(min, axis);
        Assert.True(MathF.Abs(reached - expected) < Tolerance, $"{name}: reached {reached:0.0}° for {expected}°");
        // The other axes stay near rest.
        for (int k = 0; k < 3; k++)
            if (k != axis) Assert.True(MathF.Abs(Get(min, k)) < 4f && MathF.Abs(Get(max, k)) < 4f, $"{name}: axis {k} moved {Get(min, k):0.0}..{Get(max, k):0.0}");
    }

    /// <summary>
    /// In degrees. It leaves room for a little overshoot yet keeps the limits apart: a 15° limit
    /// passes between 12° and 18°, far from the 60° that swapped swing limits would give.
    /// </summary>
    private const float Tolerance = 3f;

    // Pushed between the two swing directions, the arm slides along an ellipse of semi-axes 60° and 15°.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -3f)]
    [InlineData(-3f, -1f)]
    public void Between_the_swing_axes_the_arm_stays_on_the_elliptical_cone(float up, float forward)
    {
        // The swing axis keeps its default here, and the measure below takes that to be y: sy is
        // divided by swing 1's 60° and sz by swing 2's 15°.
        var j = Arm<CharacterJoint>();
        j.swing1Limit = new SoftJointLimit { limit = 60f };
        j.swing2Limit = new SoftJointLimit { limit = 15f };
        host.Step();
        float most = 0f;
        // Normalised, so that the cases differ in direction only and each pushes with a force of
        // 5, square to the resting arm.
        var force = Vector3.Normalize(new Vector3(0, up, forward)) * 5f;
        for (int f = 0; f < 50; f++)
        {
            armBody.AddForceAtPosition(force, Tip);
            host.Step();
            var (sy, sz, _) = Angles();
            // Distance from rest as a share of the ellipse, where 1 is on its edge: 30° about y
            // with 13° about z gives the root of 0.25 + 0.75, or 1. Two independent limits would
            // let the arm into the corner at 60° and 15°, which gives 1.41.
            most = MathF.Max(most, MathF.Sqrt(sy / 60f * (sy / 60f) + sz / 15f * (sz / 15f)));
        }
        // The lower bound proves that the push did reach the cone, the upper one that the arm did
        // not cross it.
        Assert.InRange(most, 0.95f, 1.05f);
    }

    [Fact]
    public void A_twist_limit_spring_gives_way_in_proportion_to_the_torque()
    {
        var j = Arm<CharacterJoint>();
        j.highTwistLimit = new SoftJointLimit { limit = 40f };
        j.twistLimitSpring = new SoftJointLimitSpring { spring = 2f, damper = 0.5f };
        host.Step();
        // The extremes that Push returns are ignored, because the test wants the angle at which
        // torque and spring balance. Damper over spring is 0.25 s, so three seconds leave time to
        // settle.
        Push(Vector3.Zero, new Vector3(0.2f, 0, 0), 3.0);
        // 0.2 N·m on a 2 N·m/rad spring: 0.1 rad (5.7°) past the limit.
        Assert.InRange(Angles().twist, 40f + 5.7f - 1.5f, 40f + 5.7f + 1.5f);
    }

    [Fact]
    public void Limits_written_every_frame_update_in_place_without_allocating()
    {
        var j = Arm<CharacterJoint>();
        host.Step();
        // A copy of the elements and not the list itself, so the comparison at the end notices a
        // constraint that was replaced inside the same list.
        var built = j.constraints!.ToArray();
        float a = 10f;
        void Write()
        {
            // Runs from 10 up to 51 and starts over, so each call writes limits that differ from
            // the last ones.
            a = a > 50f ? 10f : a + 1f;
            j.lowTwistLimit = new SoftJointLimit { limit = -a };
            j.highTwistLimit = new SoftJointLimit { limit = a };
            j.swing1Limit = new SoftJointLimit { limit = a };
            j.swing2Limit = new SoftJointLimit { limit = a * 0.5f };
            j.twistLimitSpring = new SoftJointLimitSpring { spring = a, damper = 1f };
            j.swingLimitSpring = new SoftJointLimitSpring { spring = 0f, damper = 0f };
        }
        // Lets one-time allocations happen before the measurement starts.
        for (int f = 0; f < 30; f++) { Write(); host.Step(); }
        // The delegate for Write is created for this call, before the first counter reading, so it
        // does not count.
        Assert.Equal(0, WriteAndApplyBytes(j, Write));
        Assert.Equal(built, j.constraints!.ToArray());
    }

    /// <summary>
    /// Picks an angle in the order Push uses: 0 about y, 1 about z, and any other index the twist.
    /// </summary>
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

public sealed class ConfigurableJointTests : ArmTest
{
    private const ConfigurableJointMotion L = ConfigurableJointMotion.Locked, M = ConfigurableJointMotion.Limited, F = ConfigurableJointMotion.Free;

    // Each mix of angular motions covers one way of building the joint: twist and cone, hinge, fixed twist, cone alone.
    private static readonly (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z)[] AngularMixes =
    {
        (M, M, M), (L, L, M), (M, L, L), (F, L, L), (M, F, L), (L, M, F), (F, F, M),
    };

    /// <summary>
    /// Gives 24 cases: seven mixes pushed about three axes, plus a negative twist for the three
    /// mixes with x limited. Only x has separate low and high limits, so only there does the other
    /// side need its own case.
    /// </summary>
    public static TheoryData<ConfigurableJointMotion, ConfigurableJointMotion, ConfigurableJointMotion, int, int> AngularCases()
    {
        var data = new TheoryData<ConfigurableJointMotion, ConfigurableJointMotion, ConfigurableJointMotion, int, int>();
        foreach (var (x, y, z) in AngularMixes)
            for (int axis = 0; axis < 3; axis++)
            {
                data.Add(x, y, z, axis, 1);
                if (axis == 0 && x == M) data.Add(x, y, z, axis, -1);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(AngularCases))]
    public void Each_angular_axis_is_locked_limited_or_free(ConfigurableJointMotion mx, ConfigurableJointMotion my, ConfigurableJointMotion mz, int axis, int sign)
    {
        var j = Arm<ConfigurableJoint>();
        // With the axis along x and the secondary axis along y, the joint's third axis is z, so
        // its y and z limits line up with what Angles measures.
        j.secondaryAxis = Vector3.UnitY;
        j.angularXMotion = mx;
        j.angularYMotion = my;
        j.angularZMotion = mz;
        j.lowAngularXLimit = new SoftJointLimit { limit = -20f };
        j.highAngularXLimit = new SoftJointLimit { limit = 30f };
        j.angularYLimit = new SoftJointLimit { limit = 25f };
        j.angularZLimit = new SoftJointLimit { limit = 35f };
        host.Step();
        // Positive pushes about x (torque), y (tip toward -z) and z (tip up).
        var (min, max) = axis switch
        {
            0 => Push(Vector3.Zero, new Vector3(0.2f * sign, 0, 0)),
            1 => Push(new Vector3(0, 0, -5f * sign), Vector3.Zero),
            _ => Push(new Vector3(0, 5f * sign, 0), Vector3.Zero),
        };
        int index = axis == 0 ? 2 : axis - 1; // angles come as (about y, about z, twist about x)
        float reached = sign > 0 ? Get(max, index) : Get(min, index);
        var motion = axis == 0 ? mx : axis == 1 ? my : mz;
        // Negative pushes exist for axis 0 only, so y and z need just their positive limit. For a
        // free axis the value is a yardstick: the arm must go 20° beyond it, for example past 50°
        // about x.
        float limit = axis == 0 ? (sign > 0 ? 30f : -20f) : axis == 1 ? 25f : 35f;
        string what = $"{mx}/{my}/{mz} pushed about axis {axis}: reached {reached:0.0}°";
        if (motion == L) Assert.True(MathF.Abs(reached) < 2f, what);
        else if (motion == M) Assert.True(MathF.Abs(reached - limit) < 3f, what);
        else Assert.True(MathF.Abs(reached) > MathF.Abs(limit) + 20f, what);
    }

    private static readonly (ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z)[] LinearMixes =
    {
        (F, L, L), (M, L, L), (L, M, M), (M, M, M), (F, M, L),
    };

    /// <summary>
    /// Gives 15 cases: five mixes, each pushed along all three axes.
    /// </summary>
    public static TheoryData<ConfigurableJointMotion, ConfigurableJointMotion, ConfigurableJointMotion, int> LinearCases()
    {
        var data = new TheoryData<ConfigurableJointMotion, ConfigurableJointMotion, ConfigurableJointMotion, int>();
        foreach (var (x, y, z) in LinearMixes)
            for (int axis = 0; axis < 3; axis++) data.Add(x, y, z, axis);
        return data;
    }

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void Each_linear_axis_is_locked_limited_or_free(ConfigurableJointMotion mx, ConfigurableJointMotion my, ConfigurableJointMotion mz, int axis)
    {
        var j = Arm<ConfigurableJoint>();
        j.xMotion = mx;
        j.yMotion = my;
        j.zMotion = mz;
        j.linearLimit = new SoftJointLimit { limit = 0.2f };
        host.Step();
        // Taken after the first step, so that any settling while the joint is built does not count
        // as travel.
        var start = arm.transform.position;
        var dir = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float far = 0f;
        for (int f = 0; f < 50; f++)
        {
            // A force of 5 on 2 kg would carry a free arm about 1.25 in 50 frames of 0.02 s, well
            // past the 0.5 asked of a free axis.
            armBody.AddForce(dir * 5f);
            host.Step();
            // Keeps the furthest travel in the push direction; sideways or backward movement does
            // not add to it.
            far = MathF.Max(far, Vector3.Dot(arm.transform.position - start, dir));
        }
        var motion = axis == 0 ? mx : axis == 1 ? my : mz;
        string what = $"{mx}/{my}/{mz} pushed along axis {axis}: moved {far:0.000}";
        if (motion == L) Assert.True(far < 0.01f, what);
        else if (motion == M) Assert.True(MathF.Abs(far - 0.2f) < 0.02f, what);
        else Assert.True(far > 0.5f, what);
        // With the anchor held, a sideways push at the arm's centre also tries to turn it, so this
        // checks the angular locks under load. A dot product of 0.999 allows a turn of about 5°.
        Assert.True(Quaternion.Dot(arm.transform.rotation, Quaternion.Identity) > 0.999f, "angular axes stay locked");
    }

    [Fact]
    public void Changing_motions_keeps_the_pose_the_joint_started_in()
    {
        var j = Arm<ConfigurableJoint>(gravity: true);
        j.angularXMotion = j.angularYMotion = j.angularZMotion = L;
        host.RunFor(0.5);
        Assert.True(Tip.Y > -0.05f, "held level");
        j.angularZMotion = F;
        host.RunFor(2);
        // The arm is 0.7 long, so this asks for a drop of more than 45°, while the level checks
        // allow about 4°.
        Assert.True(Tip.Y < -0.5f, "hangs once free about z");
        // Locked again, it goes back to the starting pose rather than freezing where it hangs.
        j.angularZMotion = L;
        host.RunFor(3);
        Assert.True(Tip.Y > -0.05f, $"tip at {Tip.Y:0.000}");
    }

    [Fact]
    public void Drives_and_limits_read_and_written_every_frame_update_in_place_without_allocating()
    {
        var j = Arm<ConfigurableJoint>(gravity: true);
        j.angularXMotion = j.angularYMotion = j.angularZMotion = M;
        j.projectionMode = JointProjectionMode.PositionAndRotation;
        host.Step();
        var built = j.constraints!.ToArray();
        float s = 1f;
        void Write()
        {
            // Read, scale, write back: the way the ragdoll controller re-applies its percentages.
            s = s > 2f ? 0.5f : s + 0.05f;
            // s climbs from 0.5 to just over 2 in about 32 calls, so each measured run of 100
            // frames switches the drive mode in both directions.
            j.rotationDriveMode = s > 1.2f ? RotationDriveMode.Slerp : RotationDriveMode.XYAndZ;
            // The new values come from s and not from the value just read, so the scaling does not
            // build up from frame to frame.
            var d = j.angularXDrive; d.positionSpring = 100f * s; d.positionDamper = 2f * s; j.angularXDrive = d;
            d = j.angularYZDrive; d.positionSpring = 80f * s; j.angularYZDrive = d;
            d = j.slerpDrive; d.positionSpring = 50f * s; j.slerpDrive = d;
            var l = j.highAngularXLimit; l.limit = 30f * s; j.highAngularXLimit = l;
            l = j.lowAngularXLimit; l.limit = -30f * s; j.lowAngularXLimit = l;
            l = j.angularYLimit; l.limit = 20f * s; j.angularYLimit = l;
            l = j.angularZLimit; l.limit = 25f * s; j.angularZLimit = l;
            j.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * s);
        }
        for (int f = 0; f < 30; f++) { Write(); host.Step(); }
        Assert.Equal(0, WriteAndApplyBytes(j, Write));
        // The same constraints in the same order must have served both drive modes and all the
        // written limits.
        Assert.Equal(built, j.constraints!.ToArray());
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}

public sealed class JointDriveTests : ArmTest
{
    /// <summary>
    /// Against the arm's 6.9 N·m this spring gives way by about 0.0035 rad, which lowers the tip by
    /// some 2 mm, far inside the 0.05 allowed for holding level.
    /// </summary>
    private const float Strong = 2000f;

    // The arm sticks out level under gravity (6.9 N·m about the anchor); a damper of 1 lets it settle.
    public static TheoryData<string, RotationDriveMode, float, float, float, float, bool, bool> Holds => new()
    {
        { "slerp spring holds it level", RotationDriveMode.Slerp, 0, 0, Strong, float.MaxValue, false, true },
        { "zero slerp spring lets it hang", RotationDriveMode.Slerp, 0, 0, 0, float.MaxValue, false, false },
        { "swing drive holds it level", RotationDriveMode.XYAndZ, 0, Strong, 0, float.MaxValue, false, true },
        { "twist drive alone lets it hang", RotationDriveMode.XYAndZ, Strong, 0, 0, float.MaxValue, false, false },
        { "slerp drive is ignored in the other mode", RotationDriveMode.XYAndZ, 0, 0, Strong, float.MaxValue, false, false },
        { "a torque cap below its weight lets it sag", RotationDriveMode.Slerp, 0, 0, Strong, 1f, false, false },
        { "an acceleration spring scales with the arm's inertia", RotationDriveMode.Slerp, 0, 0, 5000f, float.MaxValue, true, true },
        { "a weak acceleration spring lets it hang", RotationDriveMode.Slerp, 0, 0, 20f, float.MaxValue, true, false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Drives_hold_the_arm_up_or_let_it_hang(string name, RotationDriveMode mode, float xSpring, float yzSpring, float slerpSpring, float maxForce, bool acceleration, bool holds)
    {
        var j = Arm<ConfigurableJoint>(gravity: true);
        // With all three angles free, nothing but the drives can keep the arm from falling.
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
        j.rotationDriveMode = mode;
        // The three drives share damper, cap and acceleration flag and differ only in their
        // spring, so a case with one spring above zero shows what that drive does alone.
        JointDrive D(float k) => new() { positionSpring = k, positionDamper = 1f, maximumForce = maxForce, useAcceleration = acceleration };
        j.angularXDrive = D(xSpring);
        j.angularYZDrive = D(yzSpring);
        j.slerpDrive = D(slerpSpring);
        float low = 0f;
        for (int f = 0; f < 200; f++) { host.Step(); low = MathF.Min(low, Tip.Y); }
        // A capped or weak drive may leave it swinging: how low it got tells.
        Assert.True(holds ? low > -0.05f : low < -0.5f, $"{name}: tip went down to {low:0.000}");
    }

    // Gravity off: the arm turns to the target, by the inverse of the target rotation in the joint's frame.
    public static TheoryData<string, RotationDriveMode, Vector3, Vector3, Vector3, float, int, float> Targets => new()
    {
        { "slerp about z", RotationDriveMode.Slerp, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 30f, 1, -30f },
        { "slerp about y", RotationDriveMode.Slerp, Vector3.UnitX, Vector3.UnitY, Vector3.UnitY, 20f, 0, -20f },
        { "twist drive about x", RotationDriveMode.XYAndZ, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX, 25f, 2, -25f },
        { "joint frame turned: its x is the world's y", RotationDriveMode.Slerp, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 20f, 0, -20f },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Drive_turns_the_arm_to_the_target_rotation(string name, RotationDriveMode mode, Vector3 axis, Vector3 secondary, Vector3 about, float degrees, int index, float expected)
    {
        var j = Arm<ConfigurableJoint>();
        j.axis = axis;
        j.secondaryAxis = secondary;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
        j.rotationDriveMode = mode;
        var d = new JointDrive { positionSpring = 200f, positionDamper = 5f, maximumForce = float.MaxValue };
        // All drives get the same values, so the mode alone decides which of them turns the arm.
        j.angularXDrive = j.angularYZDrive = j.slerpDrive = d;
        // The joint starts in the rest pose first, and the target is then written to a joint that
        // is already running.
        host.Step();
        j.targetRotation = Quaternion.CreateFromAxisAngle(about, degrees / Deg);
        host.RunFor(3);
        var (sy, sz, twist) = Angles();
        float got = index == 0 ? sy : index == 1 ? sz : twist;
        Assert.True(MathF.Abs(got - expected) < 1.5f, $"{name}: {got:0.0}° ({sy:0.0}, {sz:0.0}, {twist:0.0})");
    }
}

/// <summary>
/// Each displacement is tried with projection on and off. The runs without it prove that the arm
/// really was out of place and that ordinary solving does not bring it back within one step.
/// </summary>
public sealed class JointProjectionTests : ArmTest
{
    public static TheoryData<bool, string> Cases()
    {
        var data = new TheoryData<bool, string>();
        foreach (var on in new[] { true, false })
            foreach (var kind in new[] { "stretched", "swung", "twisted" }) data.Add(on, kind);
        return data;
    }

    // Swing 1 limited to 20°, twist to -10°..40°; projection tolerates 0.05 and 5° past the limits.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Projection_pulls_a_stretched_or_overturned_arm_back(bool projection, string kind)
    {
        var j = Arm<CharacterJoint>();
        j.swing1Limit = new SoftJointLimit { limit = 20f };
        j.lowTwistLimit = new SoftJointLimit { limit = -10f };
        j.highTwistLimit = new SoftJointLimit { limit = 40f };
        j.enableProjection = projection;
        j.projectionDistance = 0.05f;
        j.projectionAngle = 5f;
        // Builds the joint at rest. Displaced before this step, the arm would start in the wrong
        // pose and its limits would hold around that.
        host.Step();
        if (kind == "stretched") armBody.position += new Vector3(0.5f, -0.5f, 0);
        else
        {
            // Turned about the anchor at the origin: 100° about y, or 120° of twist about x.
            var q = kind == "swung" ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 100f / Deg) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, 120f / Deg);
            armBody.rotation = q;
            // The centre has to move along with the rotation to keep the anchor at the origin;
            // otherwise the turn would also pull the joint apart.
            armBody.position = Vector3.Transform(new Vector3(0.35f, 0, 0), q);
        }
        // A single step, so projection has to correct the whole error at once.
        host.Step();
        var gap = Vector3.Distance(arm.transform.TransformPoint(j.anchor), Vector3.Zero);
        var (sy, _, twist) = Angles();
        string what = $"{kind}: gap {gap:0.000}, swing {sy:0.0}°, twist {twist:0.0}°";
        // The bounds are limit plus tolerance plus a small margin: 20 + 5 + 0.5 for the swing, 40
        // + 5 + 0.5 for the twist.
        if (kind == "stretched") Assert.True(projection ? gap < 0.05f + 1e-3f : gap > 0.2f, what);
        else if (kind == "swung") Assert.True(projection ? MathF.Abs(sy) < 25.5f : MathF.Abs(sy) > 40f, what);
        else Assert.True(projection ? twist < 45.5f : twist > 60f, what);
        // Turning the arm back must not pull its anchor away, so the gap is checked for the swung
        // and twisted cases too.
        if (projection) Assert.True(gap < 0.05f + 1e-3f, what);
    }
}
