/*
 * Checks how rigid bodies move and stay tied to their transforms and colliders: fast travel,
 * gravity, sleep, forces, explosions, constraints and non-finite input. Each test builds a small
 * scene with the Box and Ball helpers, sets state on the Rigidbody, runs the host by steps or
 * seconds, then reads transforms, velocities, logs or raycasts. Simulated motion happens only
 * while the host runs, so the order of set, step and check matters. BodyTests feeds bad values in
 * through the Rigidbody and gravity, while NonFiniteBodyTests writes them straight to the
 * transform.
 */
using Mirrorspear.Engine;
using EnginePhysics = Mirrorspear.Engine.Physics;

namespace Mirrorspear.Engine.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    /// <summary>
    /// The speeds are picked so that a body tested only at its step positions would miss the wall.
    /// At 20 m/s and 0.02 s it moves 0.4 m a step: from x = 2.8 (front at 2.85) to 3.2 (back at
    /// 3.15), clear of a wall spanning 2.9 to 3.1. The third row shrinks the step along with the
    /// time scale, giving about 0.0014 m a step instead.
    /// </summary>
    public static TheoryData<float, float, float> FastCases => new()
    {
        // speed, time scale, fixed step
        { 20f, 1f, 0.02f },
        { 20f, 0.0035f, 0.02f },
        { 20f, 0.0035f, 0.02f * 0.0035f },
        { 40f, 1f, 0.02f },
    };

    [Theory, MemberData(nameof(FastCases))]
    public void Fast_body_stops_at_thin_wall_and_never_skips_small_trigger(float speed, float timeScale, float fixedStep)
    {
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = fixedStep;
        var wallLog = Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(0.2f, 4f, 4f)).AddComponent<Recorder>();
        // The trigger spans x = 1.2 to 1.8 on the way to the wall, so the spear has to pass right
        // through it, and should be reported once, before it is stopped.
        var probe = Ball("Probe", new Vector3(1.5f, 0f, 0f), 0.3f, trigger: true);
        var probeLog = probe.AddComponent<Recorder>();
        var spear = Box("Spear", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), body: true);
        var rb = spear.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(speed, 0f, 0f);

        // Enough game time to cross the wall twice over.
        double gameSeconds = 6.0 / speed;
        // Waits on game time rather than a number of steps, because the rows differ widely in
        // steps: 0.3 s is 15 steps of 0.02 s but over 4000 of the scaled one.
        host.RunUntil(() => Time.time >= gameSeconds, 1e6);

        // 2.9 is the near face of the wall. The spear's centre must stay short of it, since its
        // own front reaches 0.05 further.
        Assert.True(spear.transform.position.X < 3f - 0.1f, $"passed the wall: x = {spear.transform.position.X}");
        Assert.Equal(1, probeLog.Count("TriggerEnter:Spear"));
        Assert.Equal(1, wallLog.Count("CollisionEnter:Spear"));
    }

    [Fact]
    public void Gravity_drops_body_onto_floor_and_kinematic_switch_holds_and_releases_it()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball("Ball", new Vector3(0, 3f, 0), 0.5f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.Equal(new Vector3(0, -9.81f, 0), EnginePhysics.gravity);

        // A few steps only, so the ball is still in the air when it is made kinematic; the height
        // kept here is what the hold is measured against.
        host.Step(5);
        float early = ball.transform.position.Y;
        Assert.True(early < 3f && rb.velocity.Y < 0f);

        rb.isKinematic = true;
        host.Step(10);
        Assert.Equal(early, ball.transform.position.Y, 3);

        // Going back to dynamic must bring gravity back. The floor's top is at y = 0 and the
        // radius is 0.5, so the ball comes to rest near y = 0.5; the range leaves room for slight
        // overlap or bounce.
        rb.isKinematic = false;
        host.RunFor(3);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.56f);

        // A kinematic body follows its transform and pushes a dynamic one.
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0), new Vector3(1, 1, 1), body: true);
        pusher.GetComponent<Rigidbody>()!.isKinematic = true;
        // Moves the transform 0.05 a step for 60 steps, 3 in all. The pusher's centre goes from -2
        // to 1 and its front face from -1.5 to 1.5, so a ball near x = 0 has to be shoved along.
        // The pusher must end exactly where its transform was put, unaffected by the ball.
        for (int i = 0; i < 60; i++) { pusher.transform.position += new Vector3(0.05f, 0, 0); host.Step(); }
        Assert.True(ball.transform.position.X > 0.3f, $"ball x = {ball.transform.position.X}");
        Assert.Equal(-2f + 3f, pusher.transform.position.X, 3);
    }

    [Fact]
    public void Pose_driver_keeps_bodies_kinematic_until_disabled()
    {
        var root = new SceneObject("Enemy");
        var driver = root.AddComponent<TestPoseDriver>();
        var limb = Box("Limb", new Vector3(0, 2, 0), Vector3.One, body: true);
        limb.transform.SetParent(root.transform);
        var rb = limb.GetComponent<Rigidbody>()!;

        // The limb starts in mid-air with nothing under it, so staying at y = 2 for 20 steps shows
        // that gravity does not act on it while the driver is enabled.
        host.Step(20);
        Assert.True(rb.isDriven);
        Assert.Equal(2f, limb.transform.position.Y, 3);
        // Only the root is moved. The limb's body has to pick up the new place through the
        // parent's transform, so this reads rb.position and not the transform.
        root.transform.position = new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(1f, rb.position.X, 3);

        // Disabling the driver alone hands the limb back to the simulation; isKinematic is not
        // touched here, and the limb must then fall.
        driver.enabled = false;
        host.Step(20);
        Assert.False(rb.isDriven);
        Assert.True(limb.transform.position.Y < 1.8f);
    }

    [Fact]
    public void Body_is_removed_on_disable_and_copy_gets_its_own_body()
    {
        var a = Ball("A", new Vector3(0, 5, 0), 0.5f, body: true);
        // The step comes before the copy, so the source has already been simulated when it is
        // cloned and a body shared by mistake would show up in the checks below.
        host.Step();
        var copy = EngineObject.Instantiate(a);
        copy.transform.position = new Vector3(5, 5, 0);
        host.Step(10);
        var ra = a.GetComponent<Rigidbody>()!;
        var rc = copy.GetComponent<Rigidbody>()!;
        Assert.NotSame(ra.body, rc.body);
        Assert.Equal(5f, copy.transform.position.X, 3);
        Assert.True(copy.transform.position.Y < 5f);

        // The body has to be gone as soon as SetActive returns, with no step in between. The
        // height is then compared without tolerance, because nothing may move the object while it
        // has no body.
        a.SetActive(false);
        Assert.Null(ra.body);
        float y = a.transform.position.Y;
        host.Step(10);
        Assert.Equal(y, a.transform.position.Y);
        // Activating again must give the object a working body that falls on from where it was
        // left.
        a.SetActive(true);
        host.Step(10);
        Assert.True(a.transform.position.Y < y);
    }

    [Theory]
    [InlineData(0.5f, -1f, true)]      // the default lets a body under about 0.32 m/s sleep
    [InlineData(0.3f, -1f, false)]
    [InlineData(0.3f, 0.005f, true)]   // a lower threshold keeps a slow drift going (it was never passed on)
    [InlineData(0.05f, 0.005f, false)] // below ½v² = 0.005: asleep where it came to rest
    [InlineData(0.05f, 0f, true)]      // a threshold of 0 keeps it awake
    public void A_body_sleeps_only_below_its_sleep_threshold(float speed, float threshold, bool moving)
    {
        var ball = Ball("Ball", Vector3.Zero, 0.25f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // A negative threshold in the data means "leave the engine's default", so the setter is
        // skipped for those rows. The threshold is compared with ½v²: 0.5 m/s gives 0.125 and 0.3
        // m/s gives 0.045, on either side of the default of about 0.05.
        if (threshold >= 0f) rb.sleepThreshold = threshold;
        rb.velocity = new Vector3(speed, 0, 0);
        host.RunFor(3);
        Assert.Equal(!moving, rb.IsSleeping());
        // A body that stays awake covers about speed × 3 s, so 0.3 m/s must land between 0.87 and
        // 0.93. One that falls asleep must have stopped before half that distance.
        if (moving) Assert.InRange(ball.transform.position.X, speed * 2.9f, speed * 3.1f);
        else Assert.True(ball.transform.position.X < speed * 1.5f, $"at {ball.transform.position.X}");
    }

    [Theory]
    [InlineData(0f, 1f)]      // at the centre: full force
    [InlineData(2.5f, 0.5f)]  // half way: half
    [InlineData(6f, 0f)]      // outside the radius: none
    public void Explosion_force_falls_off_linearly(float distance, float expectedFraction)
    {
        // Adding the radius of 0.5 puts the ball's nearest surface point, not its centre, at the
        // given distance. The falloff is measured to that point: 2.5 of a radius of 5 leaves 1 -
        // 2.5/5 = 0.5 of the force.
        var ball = Ball("Ball", new Vector3(distance + 0.5f, 0, 0), 0.5f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        host.Step();
        // VelocityChange leaves mass out, so the speed read straight afterwards is the force
        // fraction times 10.
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        float speed = rb.velocity.Length();
        Assert.Equal(10f * expectedFraction, speed, 2);
        if (expectedFraction > 0f && distance > 0f) Assert.True(rb.velocity.X > 0f);
    }

    /// <summary>
    /// With a mass of 4 and a step of 0.02 s, a push of 2 gives 0.01 as Force, 0.04 as
    /// Acceleration, 0.5 as Impulse and 2 as VelocityChange. Only the first two depend on the step,
    /// and only Force and Impulse on mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f * 0.02f / 4f)]
    [InlineData(ForceMode.Acceleration, 2f * 0.02f)]
    [InlineData(ForceMode.Impulse, 2f / 4f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void Force_modes_scale_by_mass_and_step(ForceMode mode, float expectedSpeed)
    {
        var ball = Ball("Ball", Vector3.Zero, 0.5f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.mass = 4f;
        host.Step();
        rb.AddForce(new Vector3(2f, 0, 0), mode);
        // Exactly one step follows the push, because the expected values for Force and
        // Acceleration count a single step.
        host.Step();
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
    }

    [Fact]
    public void Explosion_upward_modifier_lifts_the_push()
    {
        var ball = Ball("Ball", new Vector3(2.5f, 0, 0), 0.5f, body: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        host.Step();
        // The blast is level with the ball, so without the upward modifier of 1 the push would be
        // purely along X; any Y speed comes from the modifier.
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.VelocityChange);
        Assert.True(rb.velocity.Y > 0.5f);
    }

    [Fact]
    public void Constraints_freeze_axes_and_compound_children_join_the_body()
    {
        var so = Box("Body", new Vector3(0, 5, 0), Vector3.One, body: true);
        var rb = so.GetComponent<Rigidbody>()!;
        // Gravity is still on, so the height holds only if the frozen axis cancels it.
        rb.constraints = RigidbodyConstraints.FreezePositionY;
        host.Step(10);
        Assert.Equal(5f, so.transform.position.Y, 3);

        rb.constraints = RigidbodyConstraints.None;
        var child = new SceneObject("Child");
        child.transform.SetParent(so.transform);
        child.transform.localPosition = new Vector3(2, 0, 0);
        // The child has no Rigidbody of its own, so its sphere must join the nearest one above it.
        // The body then owns two colliders: its own box and this sphere.
        child.AddComponent<SphereCollider>();
        host.Step();
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Equal(2, rb.colliders.Count);
    }
    [Theory]
    [InlineData("rotation")]
    [InlineData("angular velocity")]
    [InlineData("force")]
    [InlineData("torque")]
    [InlineData("position")]
    [InlineData("move")]
    [InlineData("gravity")]
    public void Non_finite_motion_is_ignored_and_never_reaches_transforms(string what)
    {
        var floor = Box("Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var crate = Box("Crate", new Vector3(0, 0.01f, 0), Vector3.One, body: true);
        var rb = crate.GetComponent<Rigidbody>()!;
        // The floor's top is at -0.5 and the crate's underside at -0.49, so these steps let it
        // settle and the bad value meets a body in contact.
        host.Step(5);
        var nan = new Vector3(float.NaN, 0, 0);
        var inf = new Vector3(0, float.PositiveInfinity, 0);
        switch (what)
        {
            case "velocity": rb.velocity = nan; break;
            case "angular velocity": rb.angularVelocity = inf; break;
            case "force": rb.AddForce(inf, ForceMode.Impulse); break;
            case "torque": rb.AddTorque(nan, ForceMode.Impulse); break;
            case "position": rb.position = nan; break;
            case "gravity": EnginePhysics.gravity = nan; break;
            default: rb.isKinematic = true; rb.MovePosition(inf); break;
        }
        host.Step(5);
        var p = crate.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), p.ToString());
        Assert.True(float.IsFinite(crate.transform.rotation.W));
        Assert.Equal(new Vector3(0, -1, 0), floor.transform.position);
        // Ignoring the value silently is not enough: the log must name what was refused, either
        // gravity, which belongs to the world, or the body by its object's name.
        Assert.Contains(host.LogCapture.Entries, e => e.Message.Contains(what == "gravity" ? "gravity" : "Rigidbody on 'Crate'"));
    }
    [Theory]
    [InlineData("to another body")]
    [InlineData("to no body")]
    [InlineData("along its body")]
    public void A_carried_collider_follows_its_object_when_moved_between_bodies(string move)
    {
        var a = new SceneObject("A");
        a.AddComponent<Rigidbody>().isKinematic = true;
        var b = new SceneObject("B");
        b.transform.position = new Vector3(0, 0, 10);
        b.AddComponent<Rigidbody>().isKinematic = true;
        var part = Box("Part", Vector3.Zero, Vector3.One);
        part.transform.SetParent(a.transform);
        host.Step(2);
        switch (move)
        {
            // Passing false keeps the local position of zero, so the part jumps to B at z = 10.
            // The other two cases also end at z = 10, but with no body or still under A.
            case "to another body": part.transform.SetParent(b.transform, false); break;
            case "to no body": part.transform.SetParent(null); part.transform.position = new Vector3(0, 0, 10); break;
            default: part.transform.localPosition = new Vector3(0, 0, 10); break;
        }
        host.Step(2);
        // The bodies move away; the part must be where its object is, on the body it now belongs to.
        a.transform.position = new Vector3(0, 50, 0);
        host.Step(2);
        var at = part.transform.position;
        // The ray starts 5 to the left of the part's centre and the box is 0.5 deep on that side,
        // so a collider in the right place is hit at 4.5.
        Assert.True(EnginePhysics.Raycast(at - new Vector3(5, 0, 0), Vector3.UnitX, out var hit, 10f), $"nothing at {at}");
        Assert.Equal("Part", hit.collider!.name);
        Assert.Equal(4.5f, hit.distance, 3);
        var expected = move == "to another body" ? b.GetComponent<Rigidbody>() : move == "to no body" ? null : a.GetComponent<Rigidbody>();
        Assert.Same(expected, hit.collider.attachedRigidbody);
        // Looks where A now stands, at the part's old offset from it. A hit would mean that a
        // stale shape was still being carried by A.
        Assert.False(EnginePhysics.Raycast(new Vector3(-5, 50, 0), Vector3.UnitX, 10f));
    }
}

public class NonFiniteBodyTests : PhysicsTest
{
    /// <summary>
    /// One NaN component in the transform must cost only the affected body its motion: it returns
    /// to a finite place, and the rest of the scene keeps running without errors.
    /// </summary>
    [Theory]
    [InlineData("rotation")]
    [InlineData("position")]
    public void A_body_that_turns_not_a_number_goes_back_to_rest_and_the_world_steps_on(string what)
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        var capsule = new SceneObject("Limb");
        capsule.transform.position = new Vector3(0f, 2f, 0f);
        capsule.AddComponent<CapsuleCollider>();
        var rb = capsule.AddComponent<Rigidbody>();
        var other = Ball("Other", new Vector3(3f, 2f, 0f), 0.3f, body: true);
        host.Step(10);
        // Kept as the last good place; the recovered body must lie within 2 units of it, so being
        // sent somewhere arbitrary would fail.
        var before = capsule.transform.position;
        if (what == "rotation") capsule.transform.rotation = new Quaternion(float.NaN, 0f, 0f, 1f);
        else capsule.transform.position = new Vector3(float.NaN, 1f, 0f);
        host.Step(20);

        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level == LogLevel.Error);
        // Single also guards against repeats: 20 steps after one bad write may produce only one
        // warning.
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Limb' lost its position or motion"));
        var p = capsule.transform.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.True(Vector3.Distance(p, before) < 2f);
        // The rest of the world still falls.
        Assert.True(other.transform.position.Y < 1.5f);
    }
}
