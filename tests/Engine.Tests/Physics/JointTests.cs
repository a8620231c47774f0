/*
 * Checks joints that have no connected body, and so hold to the world, and the way a collider
 * joins the body it is parented under. Each test builds its objects, advances the host and reads
 * the result from transforms or components.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

public sealed class JointTests : PhysicsTest
{
    [Fact]
    public void Locked_configurable_joint_holds_a_hanging_body_to_the_world()
    {
        var weight = Box("Weight", new Vector3(1, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        var j = weight.AddComponent<ConfigurableJoint>();
        j.anchor = new Vector3(-1, 0, 0); // the world point (0, 5, 0)
        host.RunFor(2);
        Assert.Equal(1f, weight.transform.position.X, 1);
        Assert.Equal(5f, weight.transform.position.Y, 1);
        Assert.True(Quaternion.Dot(weight.transform.rotation, Quaternion.Identity) > 0.99f);
    }

    [Fact]
    public void Free_angular_configurable_joint_swings_like_a_pendulum_and_breaks_under_force()
    {
        var bob = Ball("Bob", new Vector3(1, 5, 0), 0.2f, body: true);
        var j = bob.AddComponent<ConfigurableJoint>();
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
        j.anchor = new Vector3(-1, 0, 0);
        host.RunFor(0.5);
        var p = bob.transform.position;
        Assert.Equal(1f, Vector3.Distance(p, new Vector3(0, 5, 0)), 1);
        Assert.True(p.Y < 4.5f, "swung down");

        // Set only after the swing has been checked, since so low a limit gives way under the
        // bob's own pull.
        j.breakForce = 1f;
        host.RunFor(0.5);
        // j is not reassigned, so this relies on an == that treats a destroyed component as null;
        // Assert.Null would look at the reference itself.
        Assert.True(j == null, "broken joint is destroyed");
        host.RunFor(1);
        Assert.True(bob.transform.position.Y < 2f, "falls free");
    }

    [Fact]
    public void Collider_parented_under_a_body_joins_it()
    {
        var body = Ball("Body", new Vector3(0, 5, 0), 0.5f, body: true);
        body.GetComponent<Rigidbody>()!.useGravity = false;
        var loose = Box("Loose", new Vector3(3, 0, 0), Vector3.One);
        host.Step();
        Assert.Null(loose.GetComponent<Collider>()!.attachedRigidbody);
        loose.transform.SetParent(body.transform);
        host.Step(2);
        Assert.Same(body.GetComponent<Rigidbody>(), loose.GetComponent<Collider>()!.attachedRigidbody);
        // The ball's own collider and the box's.
        Assert.Equal(2, body.GetComponent<Rigidbody>()!.colliders.Count);
    }
}
