using Mirrorspear.Engine;
using EnginePhysics = Mirrorspear.Engine.Physics;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>Moves its kinematic body a fixed distance along x with MovePosition, a step at a time.</summary>
public sealed class Pusher : Behaviour
{
    public float speed = 3f, distance = 9f;
    private float moved;

    protected override void FixedUpdate()
    {
        if (moved >= distance) return;
        var rb = GetComponent<Rigidbody>()!;
        float d = MathF.Min(speed * Time.fixedDeltaTime, distance - moved);
        moved += d;
        rb.MovePosition(rb.position + new Vector3(d, 0, 0));
    }
}

public sealed class ImpactTests : PhysicsTest
{
    private static SceneObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    [Theory]
    [InlineData(0.1f, 5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.9f, 5f)]
    [InlineData(0.9f, 12f)]
    public void A_bouncing_ball_reports_each_bounce_on_both_sides(float bounciness, float speed)
    {
        var floor = Floor();
        var floorLog = floor.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 1.5f, 0), 0.25f, body: true);
        ball.GetComponent<Collider>()!.sharedMaterial = new PhysicsMaterial { bounciness = bounciness };
        floor.GetComponent<Collider>()!.sharedMaterial = new PhysicsMaterial { bounciness = bounciness };
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(0, -speed, 0);
        var log = ball.AddComponent<Recorder>();
        host.RunFor(1);
        Assert.True(rb.velocity.Y > 0.05f * speed, $"bounced up: {rb.velocity}");
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Assert.Equal(1, floorLog.Count("CollisionEnter:Ball"));
        Assert.Equal(1, log.Count("CollisionExit:Floor"));
        Assert.Equal(1, floorLog.Count("CollisionExit:Ball"));
        Assert.Equal(-speed, log.enterVelocities[0].Y, 1);
        Assert.True(log.enterImpulses[0].Y > 0.5f * speed * rb.mass, $"impulse {log.enterImpulses[0]}");
        var c = log.firstContacts[0];
        Assert.True(c.normal.Y > 0.9f, $"normal {c.normal}");
        Assert.InRange(c.point.Y, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(20f, 0.98f)]
    [InlineData(30f, 0.98f)]
    [InlineData(60f, 0.98f)]
    [InlineData(90f, 0.98f)]
    [InlineData(150f, 0.98f)]
    // Met in the step's last substep: the rest of the blow comes with the next step's stay.
    [InlineData(75f, 0.5f)]
    [InlineData(120f, 0.5f)]
    public void A_fast_body_knocks_a_heavy_one_and_both_hear_it(float speed, float minShare)
    {
        var target = Box("Target", new Vector3(5, 0, 0), Vector3.One, body: true);
        var trb = target.GetComponent<Rigidbody>()!;
        trb.mass = 20f;
        trb.useGravity = false;
        var targetLog = target.AddComponent<Recorder>();
        var shot = Ball("Shot", Vector3.Zero, 0.2f, body: true);
        var srb = shot.GetComponent<Rigidbody>()!;
        srb.useGravity = false;
        srb.mass = 1f;
        srb.velocity = new Vector3(speed, 0, 0);
        var shotLog = shot.AddComponent<Recorder>();
        host.RunFor(1);
        Assert.Equal(1, shotLog.Count("CollisionEnter:Target"));
        Assert.Equal(1, targetLog.Count("CollisionEnter:Shot"));
        // Momentum is kept and the heavy body moves off at about the shot's share of it.
        var p = srb.velocity.X * srb.mass + trb.velocity.X * trb.mass;
        Assert.Equal(speed, p, speed * 0.05f);
        Assert.InRange(trb.velocity.X, speed / 21f * 0.9f, speed * 2f / 21f * 1.05f);
        Assert.True(srb.velocity.X < trb.velocity.X + 0.01f, "the shot does not pass through");
        Assert.Equal(speed, shotLog.enterVelocities[0].X, speed * 0.05f);
        Assert.Equal(-speed, targetLog.enterVelocities[0].X, speed * 0.05f);
        // The blow lands in the step of the hit: swept contacts once closed only two thirds of the gap a step,
        // so up to nearly half of it came over the next steps' stays. Enter and stays add up to it all.
        float blow = trb.velocity.X * trb.mass;
        Assert.InRange(targetLog.enterImpulses[0].X, blow * minShare, blow * 1.02f);
        Assert.Equal(blow, targetLog.enterImpulses[0].X + targetLog.stayImpulses.Sum(i => i.X), speed * 0.02f);
        Assert.Equal(-targetLog.enterImpulses[0].X, shotLog.enterImpulses[0].X, 3);
        Assert.True(shotLog.firstContacts[0].normal.X < -0.9f, $"normal {shotLog.firstContacts[0].normal}");
        Assert.InRange(shotLog.firstContacts[0].point.X, 4.3f, 4.7f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_crate_and_both_hear_it()
    {
        Floor();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 2), body: true);
        pusher.GetComponent<Rigidbody>()!.isKinematic = true;
        pusher.AddComponent<Pusher>();
        var pusherLog = pusher.AddComponent<Recorder>();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var crateLog = crate.AddComponent<Recorder>();
        host.RunFor(4);
        Assert.Equal(7f, pusher.transform.position.X, 2);
        // Pushed ahead of the pusher's face (at 7.5), then sliding on a little.
        Assert.InRange(crate.transform.position.X, 7.9f, 10.5f);
        Assert.Equal(1, pusherLog.Count("CollisionEnter:Crate"));
        Assert.Equal(1, crateLog.Count("CollisionEnter:Pusher"));
        Assert.True(crateLog.Count("CollisionStay:Pusher") > 50);
        Assert.Equal(3f, pusherLog.enterVelocities[0].X, 0.5f);
    }
}
