using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>A joint rebuilt from a new pose between the same bodies (a ragdoll taking over from its animation)
/// keeps its constraint objects, and its limits then hold around the new pose.</summary>
public sealed class JointRebuildTests : ArmTest
{
    // Turns the arm about y around the anchor at the origin and rebuilds the joint from there.
    private void BendAndRebuild(Joint j, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees / Deg);
        arm.transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0.35f, 0, 0), q), q);
        armBody.position = arm.transform.position;
        armBody.rotation = q;
        armBody.velocity = armBody.angularVelocity = Vector3.Zero;
        bool auto = j.autoConfigureConnectedAnchor;
        j.autoConfigureConnectedAnchor = !auto;
        j.autoConfigureConnectedAnchor = auto;
        host.Step();
    }

    [Fact]
    public void A_rebuild_in_a_new_pose_reuses_the_constraints_and_the_limit_holds_around_that_pose()
    {
        var j = Arm<CharacterJoint>();
        j.swing1Limit = new SoftJointLimit { limit = 30f };
        j.swing2Limit = new SoftJointLimit { limit = 30f };
        host.Step();
        var before = j.constraints!.ToArray();
        BendAndRebuild(j, 40f);
        Assert.Equal(before, j.constraints!.ToArray());
        Assert.True((Tip - new Vector3(0.7f, 0, 0)).Length() > 0.2f, "the arm stays bent after the rebuild");
        // Pushed on the way back, it stops 30° past the new rest: at about 10° from the first one.
        var (min, max) = Push(new Vector3(0, 0, 5), Vector3.Zero);
        float swing = MathF.Atan2(-(Tip.Z), Tip.X) * Deg;
        Assert.True(MathF.Abs(swing - 10f) < 4f, $"stopped at {swing:0.0}° (range {min.X:0.0}..{max.X:0.0})");
    }

    [Fact]
    public void A_rebuild_to_another_body_makes_new_constraints_and_drops_the_old()
    {
        var j = Arm<CharacterJoint>();
        host.Step();
        var old = j.constraints!.ToArray();
        var other = Box("Other", new Vector3(-0.2f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        other.GetComponent<Rigidbody>()!.isKinematic = true;
        j.connectedBody = other.GetComponent<Rigidbody>();
        host.Step();
        Assert.Equal(old.Length, j.constraints!.Count);
        Assert.All(old, c => Assert.DoesNotContain(c, j.constraints));
        Assert.All(old, c => Assert.False(c.IsValid));
    }
}
