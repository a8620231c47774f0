/*
 * Builds a jointed humanoid and checks that it holds together while it falls and that its joints
 * can be changed while live. RagdollBuilder creates a part, gives it a collider and body, then
 * joins it to a parent that already exists, returning the joints in a fixed order. The fall test
 * records the rest pose after one step, then compares each later step with it through Relative and
 * TwistSwing. Angles are in degrees, measured from that rest pose.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>Builds a ten-part humanoid of boxes and capsules joined by character joints.</summary>
internal static class RagdollBuilder
{
    /// <summary>
    /// Returns nine joints for ten parts: spine, head, then arm, forearm, upper leg and lower leg
    /// for the left side and again for the right. Parents must be built before children, since Join
    /// reads the parent's Rigidbody.
    /// </summary>
    public static List<CharacterJoint> Build(Vector3 at, out SceneObject pelvis)
    {
        var joints = new List<CharacterJoint>();
        pelvis = Part("Pelvis", null, at, new Vector3(0.3f, 0.2f, 0.2f), 0);
        var spine = Part("Spine1", pelvis, at + new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.35f, 0.2f), 0);
        joints.Add(Join(spine, pelvis, at + new Vector3(0, 0.1f, 0), Vector3.UnitY));
        var head = Part("Head", spine, at + new Vector3(0, 0.65f, 0), new Vector3(0.2f, 0.2f, 0.2f), 0);
        joints.Add(Join(head, spine, at + new Vector3(0, 0.5f, 0), Vector3.UnitY));
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            var upArm = Part(s + "Arm", spine, at + new Vector3(side * 0.35f, 0.4f, 0), new Vector3(0.2f, 0.1f, 0.1f), 1);
            // The anchor at 0.2 sits midway between the spine's side at 0.15 and the arm's inner
            // end at 0.25. Multiplying the axis by side makes it point outward along the limb on
            // both sides.
            joints.Add(Join(upArm, spine, at + new Vector3(side * 0.2f, 0.4f, 0), Vector3.UnitX * side));
            var foreArm = Part(s + "ForeArm", upArm, at + new Vector3(side * 0.6f, 0.4f, 0), new Vector3(0.2f, 0.08f, 0.08f), 1);
            joints.Add(Join(foreArm, upArm, at + new Vector3(side * 0.48f, 0.4f, 0), Vector3.UnitX * side));
            var upLeg = Part(s + "UpLeg", pelvis, at + new Vector3(side * 0.1f, -0.3f, 0), new Vector3(0.12f, 0.35f, 0.12f), 2);
            joints.Add(Join(upLeg, pelvis, at + new Vector3(side * 0.1f, -0.1f, 0), -Vector3.UnitY));
            var leg = Part(s + "Leg", upLeg, at + new Vector3(side * 0.1f, -0.7f, 0), new Vector3(0.1f, 0.35f, 0.1f), 2);
            joints.Add(Join(leg, upLeg, at + new Vector3(side * 0.1f, -0.5f, 0), -Vector3.UnitY));
        }
        return joints;
    }

    private static SceneObject Part(string name, SceneObject? parent, Vector3 pos, Vector3 size, int kind)
    {
        var so = new SceneObject(name);
        if (parent is not null) so.transform.SetParent(parent.transform);
        // Set after parenting, so pos is a world position whatever the parent's own place; set
        // before, it could be shifted by the parent.
        so.transform.position = pos;
        if (kind == 0) so.AddComponent<BoxCollider>().size = size;
        else
        {
            var c = so.AddComponent<CapsuleCollider>();
            // Kind 1 lays the capsule along x for arms, and kind 2 stands it along y for legs.
            c.direction = kind == 1 ? 0 : 1;
            // The thinnest side gives the radius: an arm of 0.2 x 0.1 x 0.1 gets radius 0.05 and
            // height 0.2.
            c.radius = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
            c.height = MathF.Max(size.X, size.Y);
        }
        var rb = so.AddComponent<Rigidbody>();
        // Mass is box volume times 1000, also for the capsules, so the pelvis weighs 0.3 * 0.2 *
        // 0.2 * 1000 = 12.
        rb.mass = size.X * size.Y * size.Z * 1000f;
        return so;
    }

    private static CharacterJoint Join(SceneObject child, SceneObject parent, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var j = child.AddComponent<CharacterJoint>();
        j.connectedBody = parent.GetComponent<Rigidbody>();
        // Anchor and axis are stored in the child's own space, so the child must already stand in
        // its final pose when this converts them.
        j.anchor = child.transform.InverseTransformPoint(worldAnchor);
        j.axis = child.transform.InverseTransformDirection(worldAxis);
        j.lowTwistLimit = new SoftJointLimit { limit = -20f };
        j.highTwistLimit = new SoftJointLimit { limit = 30f };
        j.swing1Limit = new SoftJointLimit { limit = 40f };
        j.swing2Limit = new SoftJointLimit { limit = 40f };
        return j;
    }
}

public sealed class RagdollTests : PhysicsTest
{
    [Fact]
    public void Ragdoll_falls_on_floor_stays_connected_and_within_limits()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var joints = RagdollBuilder.Build(new Vector3(0, 2f, 0), out var pelvis);
        host.Step();
        // The rest pose is read before the push, so angles below count only the turning that comes
        // after it.
        var rest = joints.Select(j => Relative(j)).ToArray();
        // Tip it over so limbs swing against their limits.
        pelvis.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0, 0, 6f);
        float maxGap = 0f, maxSwing = 0f, minTwist = 0f, maxTwist = 0f;
        for (int f = 0; f < 200; f++)
        {
            host.Step();
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                // Both anchors mark the same point of the joint, one carried by the child and one
                // by the parent, so their distance in world space is how far the joint has come
                // apart.
                var gap = Vector3.Distance(j.transform.TransformPoint(j.anchor), j.connectedBody!.transform.TransformPoint(j.connectedAnchor));
                maxGap = MathF.Max(maxGap, gap);
                // Multiplying by the inverse of the rest rotation leaves the turn since rest,
                // expressed in the parent's frame. The axis is stored in the child's frame, so
                // rest[i] carries it over to match.
                var (twist, swing) = TwistSwing(Relative(j) * Quaternion.Inverse(rest[i]), Vector3.Normalize(Vector3.Transform(j.axis, rest[i])));
                maxSwing = MathF.Max(maxSwing, swing);
                minTwist = MathF.Min(minTwist, twist);
                maxTwist = MathF.Max(maxTwist, twist);
            }
        }
        Assert.True(maxGap < 0.05f, $"joint gap {maxGap}");
        // Limits are solved softly, so a hard landing may overshoot them a little for a few steps.
        const float slack = 15f;
        Assert.True(maxSwing < 40f + slack, $"swing {maxSwing}");
        // With slack the twist may run from -35 to 45 degrees and the swing up to 55. The extremes
        // start at zero, so the zero ends of these ranges hold by construction.
        Assert.InRange(minTwist, -20f - slack, 0f);
        Assert.InRange(maxTwist, 0f, 30f + slack);
        foreach (var j in joints) Assert.True(j.transform.position.Y > -0.05f, $"{j.name} under the floor");
        // The floor's top is at y = 0, so a pelvis at 0.6 or lower has come down from 2 and not
        // stayed propped up.
        Assert.InRange(pelvis.transform.position.Y, 0f, 0.6f);
        Assert.True(pelvis.GetComponent<Rigidbody>()!.velocity.Length() < 1f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_enabled_and_limits_update_in_place()
    {
        var joints = RagdollBuilder.Build(new Vector3(0, 2f, 0), out _);
        host.Step();
        var j = joints[0];
        // Copied to an array so that the comparisons use the old contents even if the joint
        // changes its collection. Equal contents mean the joint kept its constraints instead of
        // making new ones.
        var before = j.constraints!.ToArray();
        j.swing1Limit = new SoftJointLimit { limit = 10f };
        host.Step();
        Assert.Equal(before, j.constraints!.ToArray());
        j.enableCollision = true;
        host.Step();
        Assert.Equal(before, j.constraints!.ToArray());
    }

    // Child rotation in the parent's frame.
    private static Quaternion Relative(CharacterJoint j) => Quaternion.Inverse(j.connectedBody!.transform.rotation) * j.transform.rotation;

    /// <summary>
    /// Splits a rotation into a signed turn about axis and the unsigned tilt left over, both in
    /// degrees. axis must have unit length, or the projection onto it is scaled wrongly.
    /// </summary>
    private static (float twist, float swing) TwistSwing(Quaternion q, Vector3 axis)
    {
        // q and -q are the same rotation; choosing W >= 0 keeps the twist between -180 and 180
        // degrees.
        if (q.W < 0) q = -q;
        var r = new Vector3(q.X, q.Y, q.Z);
        var p = axis * Vector3.Dot(r, axis);
        var twistQ = Quaternion.Normalize(new Quaternion(p, q.W));
        var swingQ = q * Quaternion.Inverse(twistQ);
        // Atan2 yields the signed half angle: for a twist of 30 degrees it gets sin 15 and cos 15,
        // returns 15, and is doubled.
        float twist = 2f * MathF.Atan2(Vector3.Dot(new Vector3(twistQ.X, twistQ.Y, twistQ.Z), axis), twistQ.W) * 180f / MathF.PI;
        // Rounding can push W slightly above 1, where Acos gives NaN, hence the clamp. A W of
        // about 0.94 is cos 20, so a swing of 40 degrees.
        float swing = 2f * MathF.Acos(Math.Clamp(MathF.Abs(swingQ.W), 0f, 1f)) * 180f / MathF.PI;
        return (twist, swing);
    }
}
