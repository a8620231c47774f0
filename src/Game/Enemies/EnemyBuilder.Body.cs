/*
 * Assembles an enemy's body as nested bones: hips, then spine and head, then an arm and a leg per
 * side. For each one, BuildBody calls Bone for the object, mesh and rigid body, then adds a
 * collider, then ties it to its parent with Drive (spine, head) or Limb (arms, legs). A joint
 * looks up the parent's rigid body, so parents must be built before children. Renderers and bodies
 * are gathered in two lists along the way and handed back in BodyParts. The meshes are made once
 * and shared by all enemies.
 */
using System.Numerics;
using Mirrorspear.Engine;
using static Mirrorspear.Game.Enemies.EnemyLooks;

namespace Mirrorspear.Game.Enemies;

// The humanoid: one bone per limb, each pivoting at its joint, with its own mesh, collider and rigid
// body; joints with limits (and drives on the spine and neck) hold the ragdoll together.
public static partial class EnemyBuilder
{
    /// <summary>
    /// What BuildBody hands back. Both arrays follow build order: hips, spine, head, then the right
    /// arm, forearm, thigh and shin, then the same four on the left, eleven entries each.
    /// </summary>
    internal sealed class BodyParts
    {
        /// <summary>
        /// The face's renderer is not in here; it is reached through the face field.
        /// </summary>
        public Renderer?[] renderers = [];
        public Rigidbody?[] bodies = [];
        public Rigidbody? hips;
        public BlendShapeAnimations? face;
    }

    /// <summary>
    /// Every mesh is modelled around its bone's pivot, so limbs hang down -y from the joint at the
    /// origin and swing correctly when the bone turns.
    /// </summary>
    private sealed class Meshes
    {
        public readonly Mesh hips, chest, head, upperArm, foreArm, upLeg, leg;

        public Meshes()
        {
            // Sphere and cylinder are one unit across, so the scale vectors read directly as full
            // sizes: hips 0.46 wide, 0.3 high and 0.32 deep.
            hips = new MeshKit()
                .Add(MeshBuilder.Sphere(0.5f, 18, 12), MeshKit.At(new Vector3(0f, -0.07f, 0f), new Vector3(0.46f, 0.3f, 0.32f)), Pants)
                .Add(MeshBuilder.Cylinder(0.5f, 1f, 18), MeshKit.At(new Vector3(0f, 0.03f, 0f), new Vector3(0.43f, 0.06f, 0.3f)), Belt)
                .Build("EnemyHips");
            chest = new MeshKit()
                .Add(MeshBuilder.Capsule(0.22f, 0.58f, 18), MeshKit.At(new Vector3(0f, 0.22f, 0f), new Vector3(1.12f, 1f, 0.78f)), Shirt)
                .Build("EnemyChest");
            // Modelled looking along +z, with the nose at z = 0.298, unlike the rest of the body,
            // whose front is -z; the HeadTurn object makes up for this. The hat sphere (0.318) is
            // slightly larger than the head (0.3) so it covers it, and keep leaves only the part
            // above y = 0.13.
            var headKit = new MeshKit()
                .Add(MeshBuilder.Sphere(0.3f, 24, 16), Matrix4x4.Identity, Skin)
                .Add(MeshBuilder.Sphere(0.042f, 10, 8), MeshKit.At(new Vector3(0f, -0.03f, 0.298f)), Skin)
                .Add(MeshBuilder.Sphere(0.06f, 10, 8), MeshKit.At(new Vector3(0.292f, -0.02f, 0f), new Vector3(0.6f, 1f, 1f)), Skin)
                .Add(MeshBuilder.Sphere(0.06f, 10, 8), MeshKit.At(new Vector3(-0.292f, -0.02f, 0f), new Vector3(0.6f, 1f, 1f)), Skin)
                // A woolly hat: a cap over the crown, a rolled rim and a pompom.
                .Add(MeshBuilder.Sphere(0.318f, 24, 16), Matrix4x4.Identity, Hat, keep: c => c.Y > 0.13f)
                .Add(MeshBuilder.Cylinder(0.31f, 0.075f, 24), MeshKit.At(new Vector3(0f, 0.15f, 0f), new Vector3(1.05f, 1f, 1.05f)), Hat)
                .Add(MeshBuilder.Sphere(0.085f, 12, 8), MeshKit.At(new Vector3(0f, 0.335f, 0f)), Accent);
            head = headKit.Build("EnemyHead");
            upperArm = new MeshKit()
                .Add(MeshBuilder.Capsule(0.08f, 0.32f, 12), MeshKit.At(new Vector3(0f, -0.13f, 0f)), Shirt)
                .Build("EnemyUpperArm");
            foreArm = new MeshKit()
                .Add(MeshBuilder.Capsule(0.066f, 0.26f, 12), MeshKit.At(new Vector3(0f, -0.11f, 0f)), Skin)
                .Add(MeshBuilder.Sphere(0.09f, 12, 8), MeshKit.At(new Vector3(0f, -0.25f, 0f)), Accent)
                .Build("EnemyForeArm");
            upLeg = new MeshKit()
                .Add(MeshBuilder.Capsule(0.095f, 0.34f, 12), MeshKit.At(new Vector3(0f, -0.14f, 0f)), Pants)
                .Build("EnemyUpLeg");
            // The shoe is shifted to z = -0.045 so that the toes stick out toward the front.
            leg = new MeshKit()
                .Add(MeshBuilder.Capsule(0.085f, 0.28f, 12), MeshKit.At(new Vector3(0f, -0.11f, 0f)), Pants)
                .Add(MeshBuilder.Sphere(0.5f, 14, 10), MeshKit.At(new Vector3(0f, -0.245f, -0.045f), new Vector3(0.15f, 0.11f, 0.25f)), Shoes)
                .Build("EnemyLeg");
        }
    }

    /// <summary>
    /// Built when the first body is made. Bones refer to these as sharedMesh, so editing one would
    /// change every enemy.
    /// </summary>
    private static readonly Lazy<Meshes> meshes = new(() => new Meshes());

    /// <summary>
    /// The root must already carry its EnemyController with enemyType set, because both are read
    /// near the end to wire up the gaze and to decide on a stride.
    /// </summary>
    private static SceneObject BuildBody(SceneObject root, bool template, Look look, out BodyParts parts)
    {
        var m = meshes.Value;
        var renderers = new List<Renderer?>(12);
        var bodies = new List<Rigidbody?>(10);

        var body = NewObject("Body", root.transform, template);
        body.AddComponent<ResetLocalPosition>();

        // Keep this position equal to HipsRest in EnemyAnimations, whose position keys are
        // absolute.
        var hips = Bone("Hips", body.transform, new Vector3(0f, -0.05f, 0f), m.hips, look, 3f, renderers, bodies);
        Box(hips, new Vector3(0f, -0.08f, 0f), new Vector3(0.38f, 0.24f, 0.26f));

        var spine = Bone("Spine1", hips.transform, Vector3.Zero, m.chest, look, 2.5f, renderers, bodies);
        Box(spine, new Vector3(0f, 0.22f, 0f), new Vector3(0.4f, 0.46f, 0.3f));
        Drive(spine, hips, lowX: -20f, highX: 25f, y: 15f, z: 20f, spring: 30f, damper: 3f);

        // No mesh is passed, so the bone itself shows nothing and adds no renderer; the visible
        // head hangs below HeadLook and is added to the list by hand.
        var head = Bone("Head", spine.transform, new Vector3(0f, 0.44f, 0f), null, look, 1.2f, renderers, bodies);
        var sphere = head.AddComponent<SphereCollider>();
        // Same height as the HeadTurn pivot below, so the collider stays centred on the visible
        // head however it turns.
        sphere.center = new Vector3(0f, 0.27f, 0f);
        sphere.radius = 0.27f;
        Drive(head, spine, lowX: -30f, highX: 35f, y: 40f, z: 25f, spring: 12f, damper: 1.5f);
        // The visible head turns on its own pivot (toward the spear) without moving the head's rigid body.
        var turn = NewObject("HeadTurn", head.transform, template);
        turn.transform.localPosition = new Vector3(0f, 0.27f, 0f);
        // Half a turn about y brings the head and face meshes, both drawn toward +z, round to the
        // enemy's front at -z.
        turn.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        var lookPivot = NewObject("HeadLook", turn.transform, template);
        var looking = lookPivot.AddComponent<EnemyLookingSpear>();
        // Narrower than the behaviour's defaults, so the face stays readable toward the camera.
        looking.minX = -20f;
        looking.maxX = 20f;
        looking.minY = -32f;
        looking.maxY = 32f;
        var headMesh = NewObject("HeadMesh", lookPivot.transform, template);
        var hmr = headMesh.AddComponent<MeshRenderer>();
        hmr.sharedMesh = m.head;
        hmr.sharedMaterial = look.body;
        renderers.Add(hmr);
        // Hung beside the head mesh under the same pivot, so the features turn with the head.
        var face = BuildFace(lookPivot.transform, template);

        // Runs for -1 (right) and then 1 (left). Multiplying x offsets and the arm's tilt by side
        // mirrors one set of numbers.
        for (int side = -1; side <= 1; side += 2)
        {
            // The enemy faces -z, so its left is +x.
            string s = side > 0 ? "Left" : "Right";
            var arm = Bone(s + "Arm", spine.transform, new Vector3(0.275f * side, 0.36f, 0f), m.upperArm, look, 0.5f, renderers, bodies);
            Capsule(arm, new Vector3(0f, -0.13f, 0f), 0.07f, 0.32f);
            // The shoulders give a little past their limits, so flung arms slow down instead of stopping dead.
            Limb(arm, spine, twist: 45f, swing1: 75f, swing2: 85f, spring: 80f, damper: 6f);
            // Tilts the arm 7 degrees outward, away from the chest; the forearm is then placed in
            // the tilted arm's space and follows it.
            arm.transform.localRotation = Quaternion.Euler(0f, 0f, 7f * side);
            var fore = Bone(s + "ForeArm", arm.transform, new Vector3(0f, -0.28f, 0f), m.foreArm, look, 0.4f, renderers, bodies);
            // The capsule reaches from 0.02 above the elbow to 0.34 below it, just where the hand
            // sphere ends (0.25 + 0.09), so forearm and hand share one collider.
            Capsule(fore, new Vector3(0f, -0.16f, 0f), 0.07f, 0.36f);
            Limb(fore, arm, twist: 15f, swing1: 90f, swing2: 25f);

            var upLeg = Bone(s + "UpLeg", hips.transform, new Vector3(0.12f * side, -0.16f, 0f), m.upLeg, look, 0.8f, renderers, bodies);
            Capsule(upLeg, new Vector3(0f, -0.14f, 0f), 0.085f, 0.32f);
            Limb(upLeg, hips, twist: 20f, swing1: 60f, swing2: 30f);
            var leg = Bone(s + "Leg", upLeg.transform, new Vector3(0f, -0.28f, 0f), m.leg, look, 0.6f, renderers, bodies);
            Capsule(leg, new Vector3(0f, -0.15f, 0f), 0.08f, 0.34f);
            // The knee gets little twist and sideways swing but a wide fore-and-aft range, so it
            // folds much like a hinge.
            Limb(leg, upLeg, twist: 5f, swing1: 75f, swing2: 12f);
        }

        looking.enemyController = root.GetComponent<EnemyController>();
        // Only walking enemies get a stride. This has to follow the loop, since the leg bones are
        // looked up by the names given there; a thigh that isn't found leaves its shin null as
        // well.
        if (looking.enemyController!.enemyType == EnemyController.EnemyType.Walking)
        {
            var stride = root.AddComponent<EnemyStride>();
            stride.controller = looking.enemyController;
            stride.leftUpLeg = hips.transform.Find("LeftUpLeg");
            stride.rightUpLeg = hips.transform.Find("RightUpLeg");
            stride.leftLeg = stride.leftUpLeg?.Find("LeftLeg");
            stride.rightLeg = stride.rightUpLeg?.Find("RightLeg");
        }
        parts = new BodyParts
        {
            renderers = renderers.ToArray(),
            bodies = bodies.ToArray(),
            hips = hips.GetComponent<Rigidbody>(),
            face = face,
        };
        return body;
    }

    /// <summary>
    /// The local position is the joint's pivot in the parent's space. The template flag is taken
    /// from the parent, so a whole body is either template or not. The caller still has to add the
    /// collider and joint.
    /// </summary>
    private static SceneObject Bone(string name, Transform parent, Vector3 localPosition, Mesh? mesh, Look look, float mass, List<Renderer?> renderers, List<Rigidbody?> bodies)
    {
        var so = NewObject(name, parent, parent.sceneObject.isTemplate);
        so.layer = EnemyLayers.Ragdoll;
        so.transform.localPosition = localPosition;
        if (mesh is not null)
        {
            var mr = so.AddComponent<MeshRenderer>();
            mr.sharedMesh = mesh;
            mr.sharedMaterial = look.body;
            renderers.Add(mr);
        }
        var rb = so.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0.05f;
        rb.angularDrag = 0.6f;
        bodies.Add(rb);
        return so;
    }

    private static void Box(SceneObject so, Vector3 center, Vector3 size)
    {
        var c = so.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
    }

    private static void Capsule(SceneObject so, Vector3 center, float radius, float height)
    {
        var c = so.AddComponent<CapsuleCollider>();
        c.center = center;
        c.radius = radius;
        c.height = height;
    }

    /// <summary>A ball joint at the bone's pivot: twist about the limb, swing 1 fore and aft, swing 2 sideways.</summary>
    private static void Limb(SceneObject bone, SceneObject parent, float twist, float swing1, float swing2, float spring = 0f, float damper = 0f)
    {
        var j = bone.AddComponent<CharacterJoint>();
        // Needs a rigid body on the parent, which Bone has already added when parents are built
        // first.
        j.connectedBody = parent.GetComponent<Rigidbody>();
        j.anchor = Vector3.Zero;
        // The limb hangs along -y, so turning about this axis is twist; the x axis then carries
        // the fore-and-aft swing.
        j.axis = -Vector3.UnitY;
        j.swingAxis = Vector3.UnitX;
        // One number gives a symmetric range: twist 45 allows -45 to 45.
        j.lowTwistLimit = new SoftJointLimit { limit = -twist };
        j.highTwistLimit = new SoftJointLimit { limit = twist };
        j.swing1Limit = new SoftJointLimit { limit = swing1 };
        j.swing2Limit = new SoftJointLimit { limit = swing2 };
        // Only the upper arms pass a spring and damper; the other limbs keep the default zeros.
        j.twistLimitSpring = new SoftJointLimitSpring { spring = spring, damper = damper };
        j.swingLimitSpring = new SoftJointLimitSpring { spring = spring, damper = damper };
    }

    /// <summary>A six-axis joint held in place, turning within limits and pulled back toward its rest pose by a slerp drive.</summary>
    private static void Drive(SceneObject bone, SceneObject parent, float lowX, float highX, float y, float z, float spring, float damper)
    {
        var j = bone.AddComponent<ConfigurableJoint>();
        j.connectedBody = parent.GetComponent<Rigidbody>();
        j.anchor = Vector3.Zero;
        j.axis = Vector3.UnitX;
        j.secondaryAxis = Vector3.UnitY;
        // Position is fully locked and only rotation is left, so the bone can't slide off its
        // parent.
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Limited;
        j.lowAngularXLimit = new SoftJointLimit { limit = lowX };
        // Only x has separate low and high limits, so bending can differ by direction (the spine
        // gets -20 to 25); y and z are symmetric.
        j.highAngularXLimit = new SoftJointLimit { limit = highX };
        j.angularYLimit = new SoftJointLimit { limit = y };
        j.angularZLimit = new SoftJointLimit { limit = z };
        j.rotationDriveMode = RotationDriveMode.Slerp;
        var drive = new JointDrive { positionSpring = spring, positionDamper = damper, maximumForce = 1000f, useAcceleration = true };
        // Slerp mode turns by this drive. The two per-axis drives get the same values, so they
        // match if the mode is changed.
        j.slerpDrive = drive;
        j.angularXDrive = drive;
        j.angularYZDrive = drive;
        // Set here because CharacterJointManager switches projection only on CharacterJoints, and
        // these are ConfigurableJoints.
        j.projectionMode = JointProjectionMode.PositionAndRotation;
    }
}
