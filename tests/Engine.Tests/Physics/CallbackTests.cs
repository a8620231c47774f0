/*
 * Checks which objects hear collision and trigger callbacks, how often and in what order. Tests
 * attach Recorders, whose log holds entries such as "TriggerEnter:Ball" (the hook, then the other
 * object's name), run the host and count the entries. CallbackTests covers ordinary enter, stay
 * and exit as well as ignored pairs and layers. CallbackReentryTests covers colliders switched off
 * while a callback is running, using DisableOnTouch to turn off the object's own collider and
 * TurnOffOther to turn off the visitor's.
 */
using Mirrorspear.Engine;
using EnginePhysics = Mirrorspear.Engine.Physics;

namespace Mirrorspear.Engine.Tests.Physics;

public sealed class CallbackTests : PhysicsTest
{
    /// <summary>
    /// Runs one script of enter, stay, leave, re-enter and disable with the body on either the
    /// trigger or the visitor. At least one side needs a Rigidbody for the two to be paired, and
    /// both sides must hear the same events.
    /// </summary>
    [Theory]
    [InlineData(false)] // static trigger, dynamic visitor
    [InlineData(true)]  // kinematic trigger moved into a static collider
    public void Trigger_callbacks_reach_both_sides_and_exit_on_disable(bool kinematicTrigger)
    {
        SceneObject trigger, visitor;
        if (kinematicTrigger)
        {
            trigger = Ball("Spear", new Vector3(-3, 0, 0), 0.3f, body: true, trigger: true);
            trigger.GetComponent<Rigidbody>()!.isKinematic = true;
            visitor = Box("Enemy", Vector3.Zero, Vector3.One);
        }
        else
        {
            trigger = Ball("Zone", Vector3.Zero, 1f, trigger: true);
            visitor = Ball("Visitor", new Vector3(-3, 0, 0), 0.25f, body: true);
            visitor.GetComponent<Rigidbody>()!.useGravity = false;
        }
        var tLog = trigger.AddComponent<Recorder>();
        var vLog = visitor.AddComponent<Recorder>();
        // The object with the body is the one moved; the other stays at the origin throughout.
        var mover = kinematicTrigger ? trigger : visitor;

        host.Step(2);
        // At x = -3 the two are well apart, so anything logged by now would be a false report.
        Assert.Empty(tLog.log);
        mover.transform.position = new Vector3(0.1f, 0, 0);
        host.Step(3);
        Assert.Equal(1, tLog.Count("TriggerEnter:" + visitor.name));
        Assert.Equal(1, vLog.Count("TriggerEnter:" + trigger.name));
        // Three steps overlap: the first brings the enter, which leaves at least two for stays.
        Assert.True(tLog.Count("TriggerStay:" + visitor.name) >= 2);

        mover.transform.position = new Vector3(5, 0, 0);
        host.Step(2);
        Assert.Equal(1, tLog.Count("TriggerExit:" + visitor.name));
        Assert.Equal(1, vLog.Count("TriggerExit:" + trigger.name));

        mover.transform.position = new Vector3(0.1f, 0, 0);
        host.Step(2);
        Assert.Equal(2, vLog.Count("TriggerEnter:" + trigger.name));
        // There is no step between this and the checks, so the exit has to be sent from within the
        // setter. The counts are 2 because the earlier move away already gave one exit.
        visitor.GetComponent<Collider>()!.enabled = false;
        Assert.Equal(2, tLog.Count("TriggerExit:" + visitor.name));
        Assert.Equal(2, vLog.Count("TriggerExit:" + trigger.name));
        // The objects still overlap in space, but a disabled collider must not enter again.
        host.Step(3);
        Assert.Equal(2, tLog.Count("TriggerEnter:" + visitor.name));
    }

    /// <summary>
    /// Writing the transform is a teleport. The spear goes from x = -5 to 5 with the enemy at 0
    /// between them, touching it at neither end, so no callback may come. A body moving by velocity
    /// is different and must not miss what lies on its path.
    /// </summary>
    [Fact]
    public void Kinematic_trigger_jumping_across_the_scene_does_not_sweep_through()
    {
        var spear = Ball("Spear", new Vector3(-5, 0, 0), 0.3f, body: true, trigger: true);
        spear.GetComponent<Rigidbody>()!.isKinematic = true;
        var log = spear.AddComponent<Recorder>();
        Box("Enemy", Vector3.Zero, Vector3.One);
        host.Step(2);
        spear.transform.position = new Vector3(5, 0, 0);
        host.Step(2);
        Assert.Empty(log.log);
    }

    /// <summary>
    /// The two overlap from the start, but neither has a Rigidbody, and such a pair gives no
    /// trigger callbacks.
    /// </summary>
    [Fact]
    public void Static_trigger_and_static_collider_do_not_meet()
    {
        var zone = Ball("Zone", Vector3.Zero, 1f, trigger: true);
        var log = zone.AddComponent<Recorder>();
        Box("Wall", Vector3.Zero, Vector3.One);
        host.Step(3);
        Assert.Empty(log.log);
    }

    [Fact]
    public void Contact_callbacks_on_both_sides_with_contacts_and_on_the_parent_body()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<Recorder>();
        var crate = new SceneObject("Crate");
        crate.transform.position = new Vector3(0, 1.5f, 0);
        var rb = crate.AddComponent<Rigidbody>();
        var bodyLog = crate.AddComponent<Recorder>();
        var part = new SceneObject("Part");
        // The body sits on the crate while its only collider is on this child, so a contact has to
        // be reported to the child and also to the parent that owns the body.
        part.transform.SetParent(crate.transform);
        part.transform.localPosition = new Vector3(0, -0.5f, 0);
        part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var partLog = part.AddComponent<Recorder>();

        host.RunFor(2);
        // The floor is told the name of the collider's object, "Part", not that of the body's
        // object, "Crate".
        Assert.Equal(1, floorLog.Count("CollisionEnter:Part"));
        Assert.Equal(1, partLog.Count("CollisionEnter:Floor"));
        Assert.Equal(1, bodyLog.Count("CollisionEnter:Floor"));
        Assert.True(partLog.Count("CollisionStay:Floor") > 0);
        var contact = partLog.firstContacts[0];
        // Seen from the part, the normal points up, away from the floor, and the contact lies near
        // the floor's top at y = 0.
        Assert.True(contact.normal.Y > 0.9f, $"normal {contact.normal}");
        Assert.InRange(contact.point.Y, -0.05f, 0.05f);
        Assert.Equal(part.GetComponent<Collider>(), contact.thisCollider);
        // The part's underside drops 0.5 from y = 0.5, reaching about 3.1 m/s (√(2 × 9.81 × 0.5)).
        // Each side sees the relative velocity with its own sign: negative Y for the falling part,
        // positive for the floor.
        Assert.True(partLog.enterVelocities[0].Y < -2f, $"relative velocity {partLog.enterVelocities[0]}");
        Assert.True(floorLog.enterVelocities[0].Y > 2f);
        Assert.True(partLog.enterImpulses[0].Length() > 0.1f, $"impulse {partLog.enterImpulses[0]}");
        Assert.Equal(0.5f, part.transform.position.Y, 1);

        // Throws the crate upwards so that contact ends by motion alone, with nothing disabled or
        // destroyed.
        rb.velocity = new Vector3(0, 8, 0);
        host.Step(10);
        Assert.Equal(1, floorLog.Count("CollisionExit:Part"));
        Assert.Equal(1, bodyLog.Count("CollisionExit:Floor"));
    }

    [Fact]
    public void Contact_exit_is_sent_when_a_touching_object_is_destroyed()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 0.6f, 0), 0.5f, body: true);
        host.RunFor(1);
        Assert.Equal(1, floorLog.Count("CollisionEnter:Ball"));
        // The exit must still reach the floor and carry the name "Ball", although the object it
        // names has been destroyed.
        EngineObject.Destroy(ball);
        host.Step();
        Assert.Equal(1, floorLog.Count("CollisionExit:Ball"));
    }

    /// <summary>
    /// Three equal columns side by side: A ignores one collider pair, B ignores a pair of layers,
    /// and C ignores nothing. C shows that the walls do stop a ball, without which the other two
    /// would prove little.
    /// </summary>
    [Fact]
    public void Ignored_pairs_and_layers_pass_through_each_other()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var wallA = Box("WallA", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4));
        var ballA = Ball("BallA", new Vector3(0, 3, 0), 0.3f, body: true);
        var wallB = Box("WallB", new Vector3(8, 1, 0), new Vector3(4, 0.2f, 4));
        var ballB = Ball("BallB", new Vector3(8, 3, 0), 0.3f, body: true);
        var ballC = Ball("BallC", new Vector3(-8, 3, 0), 0.3f, body: true);
        Box("WallC", new Vector3(-8, 1, 0), new Vector3(4, 0.2f, 4));
        host.Step();
        EnginePhysics.IgnoreCollision(wallA.GetComponent<Collider>()!, ballA.GetComponent<Collider>()!);
        ballB.layer = 8;
        wallB.layer = 9;
        EnginePhysics.IgnoreLayerCollision(8, 9);
        // Set as (8, 9) but read as (9, 8): the order of the layers must not matter. Layer 8
        // against itself must stay untouched.
        Assert.True(EnginePhysics.GetIgnoreLayerCollision(9, 8));
        Assert.False(EnginePhysics.GetIgnoreLayerCollision(8, 8));

        // A and B must drop past the wall to the floor, resting near y = 0.3, while C stays on the
        // wall, whose top is at 1.1.
        host.RunFor(2);
        Assert.True(ballA.transform.position.Y < 0.5f, "ignored pair fell through");
        Assert.True(ballB.transform.position.Y < 0.5f, "ignored layers fell through");
        Assert.True(ballC.transform.position.Y > 1f, "others still collide");
    }

    /// <summary>
    /// The ways a collider can drop out of the simulation. After the last two the collider object
    /// still exists, yet its ignored pairs must go just the same.
    /// </summary>
    public enum Leave { DestroyObject, DestroyCollider, DisableCollider, DeactivateObject }

    [Theory]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DestroyCollider)]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    public void Ignored_pairs_go_with_their_colliders_and_a_live_pair_still_passes_through(Leave leave)
    {
        // Held from the start and read again at the end, so the checks depend on this being the
        // live collection.
        var ignored = host.Runtime.Physics.ignorePairs;
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var wall = Box("Wall", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4));
        var wallCollider = wall.GetComponent<Collider>()!;
        var ball = Ball("Ball", new Vector3(0, 3, 0), 0.3f, body: true);
        // Without gravity the ball hovers above the wall through all the rounds, which keeps the
        // fall for the final check.
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        host.Step();
        EnginePhysics.IgnoreCollision(wallCollider, ball.GetComponent<Collider>()!);

        // Spears and the like, each ignoring the wall and the ball, then gone: a long run makes thousands.
        for (int round = 0; round < 200; round++)
        {
            var shot = Ball("Shot" + round, new Vector3(6, 3, 0), 0.1f, body: true);
            var c = shot.GetComponent<Collider>()!;
            // Each shot joins two pairs, once as the first argument and once as the second, so
            // clean-up has to find it on either side. If nothing were removed, 200 rounds would
            // leave 400 pairs besides the wall and ball.
            EnginePhysics.IgnoreCollision(c, wallCollider);
            EnginePhysics.IgnoreCollision(ball.GetComponent<Collider>()!, c);
            host.Step();
            switch (leave)
            {
                case Leave.DestroyObject: EngineObject.Destroy(shot); break;
                case Leave.DestroyCollider: EngineObject.Destroy(c); break;
                case Leave.DisableCollider: c.enabled = false; break;
                case Leave.DeactivateObject: shot.SetActive(false); break;
            }
            host.Step();
            Assert.False(EnginePhysics.GetIgnoreCollision(c, wallCollider));
        }
        // Only the pair of wall and ball may remain: clearing a shot must not take away pairs
        // between colliders that are still there, even though both had been paired with it.
        Assert.Single(ignored);
        Assert.True(EnginePhysics.GetIgnoreCollision(ball.GetComponent<Collider>()!, wallCollider));

        var body = ball.GetComponent<Rigidbody>()!;
        body.useGravity = true;
        // The ball has hung still for some 400 steps and may be asleep, so it is woken to make
        // sure gravity acts on it.
        body.WakeUp();
        host.RunFor(2);
        Assert.True(ball.transform.position.Y < 0.5f, "the live ignored pair fell through");

        // Removing one side of the last pair is enough to drop it; the ball still exists.
        EngineObject.Destroy(wall);
        host.Step();
        Assert.Empty(ignored);
    }
}

/// <summary>Turns its own collider off when a contact begins or a trigger is entered.</summary>
public sealed class DisableOnTouch : Behaviour
{
    /// <summary>
    /// Collision and trigger exits share this count, so a value of 1 means one exit in total.
    /// </summary>
    public int exits;
    protected override void OnCollisionEnter(Collision c) => GetComponent<Collider>()!.enabled = false;
    protected override void OnTriggerEnter(Collider other) => GetComponent<Collider>()!.enabled = false;
    protected override void OnCollisionExit(Collision c) => exits++;
    protected override void OnTriggerExit(Collider other) => exits++;
}

public sealed class CallbackReentryTests : PhysicsTest
{
    /// <summary>
    /// The ball starts inside the zone, so its collider goes off on the trigger enter, while its
    /// underside is still 0.5 above the floor. It therefore never lands, and the single exit it
    /// counts is the one from the zone.
    /// </summary>
    [Fact]
    public void Disabling_a_collider_inside_its_enter_callback_sends_one_exit_to_each_side()
    {
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 1f, 0), 0.5f, body: true);
        var self = ball.AddComponent<DisableOnTouch>();
        var zone = Ball("Zone", new Vector3(0, 1f, 0), 0.6f, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        host.RunFor(1.5);
        Assert.Equal(1, zoneLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, zoneLog.Count("TriggerExit:Ball"));
        Assert.Equal(1, self.exits);
        Assert.Equal(0, floorLog.Count("CollisionEnter:Ball"));
        Assert.True(ball.transform.position.Y < -1f, "falls through once its collider is off");
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_sides_hear_enter_before_exit_when_the_first_side_leaves_in_its_enter(bool secondZone)
    {
        // The zones are made first, so they hear each enter before the ball does; the first one switches itself off.
        var zone = Ball("Zone", Vector3.Zero, 1f, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        Recorder? otherLog = null;
        if (secondZone)
        {
            // Entered in the same step: its enter is still queued when the ball's collider goes off below.
            var other = Ball("Other", Vector3.Zero, 1f, trigger: true);
            otherLog = other.AddComponent<Recorder>();
        }
        // The ball's underside starts at y = 1.2, just above the zone's top at 1, so the enter
        // comes from falling in and not from an overlap at the start.
        var ball = Ball("Ball", new Vector3(0, 1.5f, 0), 0.3f, body: true);
        var ballLog = ball.AddComponent<Recorder>();
        // With one zone, the zone turns itself off while the ball has yet to hear the enter. With
        // two, it turns the ball off instead, which also cuts short the other zone's waiting
        // enter.
        if (secondZone) zone.AddComponent<TurnOffOther>();
        else zone.AddComponent<DisableOnTouch>();
        host.RunFor(1);
        // The ball must hear the enter even though the overlap is already over by its turn, and
        // the exit only after it. Filtering by ":Zone" leaves entries about the second zone to the
        // check below.
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerExit:Zone" }, ballLog.log.Where(e => e.EndsWith(":Zone")));
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerExit:Ball" }, zoneLog.log);
        if (otherLog is not null)
        {
            // Never entered as far as anyone heard, so no exit either.
            Assert.Empty(otherLog.log);
            Assert.DoesNotContain(ballLog.log, e => e.EndsWith(":Other"));
        }
    }
}

/// <summary>Switches the other collider off when a trigger is entered.</summary>
public sealed class TurnOffOther : Behaviour
{
    /// <summary>
    /// Switching off the visitor ends all of its overlaps, not just the one being reported, so
    /// enters still waiting for other triggers are affected too.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => other.enabled = false;
}
