/*
 * Checks the components that tune and collect an enemy's ragdoll joints. RagdollJointController
 * scales limits, springs and damping from captured values, CharacterJointManager assigns joints to
 * fields by bone name, and RagdollCharacterJointController gathers character joints and gives them
 * default limits. Scaled values and default limits are read only after a further frame, while a
 * reset is checked at once.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Tests.Enemies;

public class RagdollJointTests
{
    /// <summary>
    /// Values are clamped to 0.1 to 2, so 5 is stored as 2 and 0 as 0.1. NaN cannot be clamped by
    /// comparison and is stored as the neutral 1.
    /// </summary>
    [Theory]
    [InlineData("limit", 5f, 2f)]
    [InlineData("damping", 0f, 0.1f)]
    [InlineData("spring", 0.5f, 0.5f)]
    [InlineData("spring", float.NaN, 1f)]
    public void Percentages_are_kept_between_a_tenth_and_double(string which, float set, float stored)
    {
        using var f = new EnemyFixture();
        var c = f.Enemy().GetComponent<RagdollJointController>()!;
        f.Host.Step();
        switch (which)
        {
            case "limit": c.SetLimitPercentage(set); Assert.Equal(stored, c.limitPercentage); break;
            case "damping": c.SetDampingPercentage(set); Assert.Equal(stored, c.dampingPercentage); break;
            default: c.SetSpringPercentage(set); Assert.Equal(stored, c.springPercentage); break;
        }
    }

    [Fact]
    public void Scaling_works_from_the_captured_values_and_reset_brings_them_back()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy();
        var c = e.GetComponent<RagdollJointController>()!;
        f.Host.Step();
        // One joint of each kind is followed: the arm is a CharacterJoint with a swing limit, the
        // neck a ConfigurableJoint with a slerp drive.
        var arm = e.transform.Find("Body/Hips/Spine1/LeftArm")!.GetComponent<CharacterJoint>()!;
        var neck = e.transform.Find("Body/Hips/Spine1/Head")!.GetComponent<ConfigurableJoint>()!;
        float swing = arm.swing1Limit.limit, spring = neck.slerpDrive.positionSpring, damper = neck.slerpDrive.positionDamper;
        Assert.Equal(10, c.allJoints.Count);

        c.SetLimitPercentage(0.5f);
        // Set twice on purpose: the result must be half the captured limit, not a quarter, so
        // scaling does not build up.
        c.SetLimitPercentage(0.5f);
        c.SetSpringPercentage(0.5f);
        f.Host.Step();
        Assert.Equal(swing * 0.5f, arm.swing1Limit.limit, 4);
        Assert.Equal(spring * 0.5f, neck.slerpDrive.positionSpring, 4);
        // Damping was not set, so changing the spring must leave the damper as it was.
        Assert.Equal(damper, neck.slerpDrive.positionDamper, 4);

        c.ResetToOriginal();
        Assert.Equal((1f, 1f, 1f), (c.dampingPercentage, c.springPercentage, c.limitPercentage));
        Assert.Equal(swing, arm.swing1Limit.limit);
        Assert.Equal(spring, neck.slerpDrive.positionSpring);
    }

    /// <summary>
    /// Matching ignores case and accepts extra text around the name, as in HeadTop_End for Head.
    /// The rows with ForeArm and UpLeg guard against a bone landing in the field for its neighbour.
    /// </summary>
    [Theory]
    [InlineData("mixamorig:LeftForeArm", "LeftForeArm")]
    [InlineData("LEFTFOREARM", "LeftForeArm")]
    [InlineData("Bip_LeftArm", "LeftArm")]
    [InlineData("HeadTop_End", "Head")]
    [InlineData("RightUpLeg", "RightUpLeg")]
    [InlineData("rightleg", "RightLeg")]
    [InlineData("Spine1", "Spine1")]
    public void Joints_are_assigned_by_the_first_name_rule_that_matches(string boneName, string field)
    {
        using var f = new EnemyFixture();
        var root = new SceneObject("Rig");
        var bone = new SceneObject(boneName);
        bone.transform.SetParent(root.transform, false);
        bone.AddComponent<Rigidbody>();
        var joint = bone.AddComponent<CharacterJoint>();
        var m = root.AddComponent<CharacterJointManager>();
        m.AutoAssignJoints();
        // The field is looked up by its name from the row, so renaming a public joint field on the
        // manager breaks this test at run time, not at compile time.
        var got = typeof(CharacterJointManager).GetField(field)!.GetValue(m);
        Assert.Same(joint, got);
        m.SetProjectionForAll(true);
        Assert.True(joint.enableProjection);
        Assert.True(f.Host.LogCapture.Contains("Projection set to True for all joints."));
    }

    [Fact]
    public void Collected_character_joints_take_the_default_limits_on_the_next_frame()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy();
        var c = e.sceneObject.AddComponent<RagdollCharacterJointController>();
        f.Host.Step();
        c.CollectAllJoints();
        // The limits are applied in the frame after collecting, so this step is needed before they
        // are read.
        f.Host.Step();
        // Only CharacterJoints are counted here, which is why the number is lower than the ten in
        // allJoints above.
        Assert.Equal(8, c.joints.Count);
        Assert.True(f.Host.LogCapture.Contains("Collected 8 CharacterJoints from Enemy"));
        var leg = e.transform.Find("Body/Hips/LeftUpLeg/LeftLeg")!.GetComponent<CharacterJoint>()!;
        Assert.Equal((-20f, 20f, 20f, 20f), (leg.lowTwistLimit.limit, leg.highTwistLimit.limit, leg.swing1Limit.limit, leg.swing2Limit.limit));
    }
}
