/*
 * Gives an enemy the prop its movement type calls for. The meshes are made together on first use
 * and shared by all enemies, while the scene objects, renderers and colliders are made anew for
 * each one. BuildProp picks by enemy type, hangs the parts under the root and leaves the prop's
 * transform in the controller. StartMovement later shows the prop through that reference, so the
 * type and the filled field must match. Types without a case get no prop.
 */
using System.Numerics;
using Mirrorspear.Engine;
using static Mirrorspear.Game.Enemies.EnemyLooks;

namespace Mirrorspear.Game.Enemies;

// The props of the movement types: a helicopter fan on the head, a rocket, a flying saucer or a
// skateboard under the feet. Each is built along the enemy's front (-z), hidden until the enemy's first
// frame shows it, with a collider that wakes when the prop falls away at death.
public static partial class EnemyBuilder
{
    private sealed class PropMeshes
    {
        public readonly Mesh mast, rotor, rocket, flame, saucer, lights, deck;

        public PropMeshes()
        {
            mast = new MeshKit()
                .Add(MeshBuilder.Cylinder(0.035f, 0.2f, 10), MeshKit.At(new Vector3(0f, 0.1f, 0f)), Metal)
                .Add(MeshBuilder.Sphere(0.07f, 12, 8), MeshKit.At(new Vector3(0f, 0.21f, 0f)), PropAccent)
                .Build("FanMast");
            // The accent pieces at the blade ends are slightly thicker than the blades, 0.056
            // against 0.05, so their faces don't share a plane with the blades and flicker.
            rotor = new MeshKit()
                .Add(MeshBuilder.Box(new Vector3(1.05f, 0.05f, 0.17f)), Matrix4x4.Identity, PropMain)
                .Add(MeshBuilder.Box(new Vector3(0.17f, 0.05f, 1.05f)), Matrix4x4.Identity, PropMain)
                .Add(MeshBuilder.Box(new Vector3(0.16f, 0.056f, 0.14f)), MeshKit.At(new Vector3(0.46f, 0f, 0f)), PropAccent)
                .Add(MeshBuilder.Box(new Vector3(0.16f, 0.056f, 0.14f)), MeshKit.At(new Vector3(-0.46f, 0f, 0f)), PropAccent)
                .Add(MeshBuilder.Box(new Vector3(0.14f, 0.056f, 0.16f)), MeshKit.At(new Vector3(0f, 0f, 0.46f)), PropAccent)
                .Add(MeshBuilder.Box(new Vector3(0.14f, 0.056f, 0.16f)), MeshKit.At(new Vector3(0f, 0f, -0.46f)), PropAccent)
                .Add(MeshBuilder.Sphere(0.075f, 12, 8), Matrix4x4.Identity, PropAccent)
                .Build("FanRotor");
            var along = Quaternion.Euler(90f, 0f, 0f); // y axis onto z
            // Nose and body must meet: the 0.9 long body ends at z = -0.45, and the 0.32 long cone
            // is centred half its length further, at -0.45 - 0.16 = -0.61. A change to either
            // length moves that centre.
            var kit = new MeshKit()
                .Add(MeshBuilder.Cylinder(0.15f, 0.9f, 16), MeshKit.At(Vector3.Zero, Vector3.One, along), PropMain)
                .Add(MeshBuilder.Cylinder(0.155f, 0.12f, 16), MeshKit.At(new Vector3(0f, 0f, -0.12f), Vector3.One, along), PropAccent)
                .Add(MeshBuilder.Cone(0.15f, 0.32f, 16), MeshKit.At(new Vector3(0f, 0f, -0.61f), Vector3.One, Quaternion.Euler(-90f, 0f, 0f)), PropAccent);
            for (int i = 0; i < 3; i++)
            {
                var q = Quaternion.Euler(0f, 0f, 120f * i);
                // The offset turns by the same rotation as the fin, so each of the three, at 0,
                // 120 and 240 degrees, points outward. A fin reaches from 0.19 - 0.08 = 0.11 to
                // 0.27 off the axis, which roots it inside the body of radius 0.15.
                var offset = Vector3.Transform(new Vector3(0f, 0.19f, 0.36f), q);
                kit.Add(MeshBuilder.Box(new Vector3(0.03f, 0.16f, 0.2f)), MeshKit.At(offset, Vector3.One, q), PropAccent);
            }
            rocket = kit.Build("Rocket");
            // Centred at half its length, so the wide end lies at the mesh's origin and the tip at
            // z = 0.42. The flame object can then be placed right at the rocket's tail.
            flame = new MeshKit()
                .Add(MeshBuilder.Cone(0.12f, 0.42f, 12), MeshKit.At(new Vector3(0f, 0f, 0.21f), Vector3.One, Quaternion.Euler(90f, 0f, 0f)), Glow)
                .Build("RocketFlame");
            saucer = new MeshKit()
                .Add(MeshBuilder.Sphere(0.5f, 28, 12), MeshKit.At(Vector3.Zero, new Vector3(1.35f, 0.24f, 1.35f)), PropMain)
                .Add(MeshBuilder.Cylinder(0.5f, 1f, 28), MeshKit.At(new Vector3(0f, 0.005f, 0f), new Vector3(1.38f, 0.05f, 1.38f)), Metal)
                .Add(MeshBuilder.Sphere(0.5f, 20, 10), MeshKit.At(new Vector3(0f, -0.07f, 0f), new Vector3(0.62f, 0.2f, 0.62f)), Glow)
                .Build("Saucer");
            // The lights are a mesh of their own because they spin and use the glow material,
            // while the hull does neither.
            var lightKit = new MeshKit();
            for (int i = 0; i < 8; i++)
            {
                // Eight lights stand 45 degrees apart on a circle of radius 0.6, inside the rim's
                // 0.69; i = 2 gives a quarter turn and lands at (0, 0.03, 0.6).
                float a = MathF.PI * 2f * i / 8f;
                lightKit.Add(MeshBuilder.Sphere(0.06f, 8, 6), MeshKit.At(new Vector3(MathF.Cos(a) * 0.6f, 0.03f, MathF.Sin(a) * 0.6f)), Glow);
            }
            lights = lightKit.Build("SaucerLights");
            var deckKit = new MeshKit()
                .Add(MeshBuilder.Box(new Vector3(0.3f, 0.045f, 0.95f)), Matrix4x4.Identity, PropMain)
                .Add(MeshBuilder.Box(new Vector3(0.31f, 0.05f, 0.18f)), MeshKit.At(new Vector3(0f, 0.002f, 0f)), PropAccent);
            // Lays the wheels' cylinders on their side, from the y axis onto x, so they roll along
            // the board's length.
            var axle = Quaternion.Euler(0f, 0f, 90f);
            foreach (var z in new[] { -0.33f, 0.33f })
                foreach (var x in new[] { -0.13f, 0.13f })
                    deckKit.Add(MeshBuilder.Cylinder(0.05f, 0.05f, 12), MeshKit.At(new Vector3(x, -0.07f, z), Vector3.One, axle), Glow);
            deck = deckKit.Build("Skateboard");
        }
    }

    /// <summary>
    /// The first enemy built pays for the whole set, whatever its type. An exception in the
    /// constructor is kept by the Lazy and thrown again at each later use.
    /// </summary>
    private static readonly Lazy<PropMeshes> propMeshes = new(() => new PropMeshes());

    /// <summary>
    /// One material serves all flames and saucer lights, so a change to it at run time shows on
    /// every one of them.
    /// </summary>
    private static readonly Lazy<Material> glow = new(() =>
    {
        var m = Material.Lit(Color.white);
        m.name = "PropGlow";
        m.EnableKeyword(Material.EmissionKeyword);
        m.emissionColor = new Color(0.9f, 0.7f, 0.3f);
        return m;
    });

    /// <summary>
    /// Needs enemyType set beforehand, and runs while a live root is still inactive, so the
    /// controller's reference is in place when the enemy wakes.
    /// </summary>
    private static void BuildProp(EnemyController ec, SceneObject root, bool template, Look look)
    {
        var pm = propMeshes.Value;
        switch (ec.enemyType)
        {
            case EnemyController.EnemyType.Helicopter:
            case EnemyController.EnemyType.Seeker:
            {
                // The hat's top is at 1.86 - 0.775 = 1.085 above the root; taking off 0.06 sinks
                // the mast's foot into the hat, leaving no gap when the fan is tipped.
                var fan = Prop("Fan", root, template, new Vector3(0f, Height - FeetOffset - 0.06f, 0f), pm.mast, look.propMaterial);
                // Tipped toward the camera, which looks at the rotor's edge otherwise.
                fan.transform.localRotation = Quaternion.Euler(-34f, 0f, 0f);
                // A separate child, so the blades turn about the tipped mast while mast and
                // collider stay still.
                var rotor = NewObject("Rotor", fan.transform, template);
                rotor.transform.localPosition = new Vector3(0f, 0.2f, 0f);
                Renderer(rotor, pm.rotor, look.propMaterial);
                rotor.AddComponent<PropSpinner>().degreesPerSecond = new Vector3(0f, 900f, 0f);
                PropCollider(fan, new Vector3(0f, 0.15f, 0f), new Vector3(0.9f, 0.1f, 0.9f));
                ec.Fan = fan.transform;
                break;
            }
            case EnemyController.EnemyType.RocketFlying:
            {
                // With a radius of 0.15 and its centre 0.16 below the soles, the body's top lies
                // 0.01 under the feet before tilting. Keep this in step with RideHeight, which
                // lifts the rider by 0.32.
                var rocket = Prop("Rocket", root, template, new Vector3(0f, -FeetOffset - 0.16f, 0f), pm.rocket, look.propMaterial);
                // Askew, so it shows its length whether the rider faces the camera or flies across.
                rocket.transform.localRotation = Quaternion.Euler(-8f, 38f, 0f);
                var flame = NewObject("Flame", rocket.transform, template);
                flame.layer = EnemyLayers.Ragdoll;
                // Half the body's length of 0.9, which is the tail.
                flame.transform.localPosition = new Vector3(0f, 0f, 0.45f);
                Renderer(flame, pm.flame, glow.Value);
                flame.AddComponent<PropFlicker>();
                PropCollider(rocket, Vector3.Zero, new Vector3(0.3f, 0.3f, 1.3f));
                ec.rocketObject = rocket.transform;
                break;
            }
            case EnemyController.EnemyType.UFO:
            {
                // The hull is 0.12 high either side of its centre, so untilted it reaches 0.04 +
                // 0.12 = 0.16 below the soles, the value RideHeight gives for this type.
                var ufo = Prop("UFO", root, template, new Vector3(0f, -FeetOffset - 0.04f, 0f), pm.saucer, look.propMaterial);
                ufo.transform.localRotation = Quaternion.Euler(-14f, 0f, 0f);
                var lights = NewObject("Lights", ufo.transform, template);
                Renderer(lights, pm.lights, glow.Value);
                lights.AddComponent<PropSpinner>().degreesPerSecond = new Vector3(0f, 90f, 0f);
                PropCollider(ufo, Vector3.Zero, new Vector3(1.25f, 0.26f, 1.25f));
                ec.UFOObject = ufo.transform;
                break;
            }
            case EnemyController.EnemyType.Skate:
            {
                // The wheels' lowest point is 0.03 + 0.07 + 0.05 = 0.15 below the soles, equal to
                // RideHeight for a skater, so the board rolls on the level's point. Change these
                // numbers together.
                var skate = Prop("Skateboard", root, template, new Vector3(0f, -FeetOffset - 0.03f, 0f), pm.deck, look.propMaterial);
                skate.transform.localRotation = Quaternion.Euler(0f, 38f, 0f);
                PropCollider(skate, new Vector3(0f, -0.03f, 0f), new Vector3(0.3f, 0.14f, 0.95f));
                ec.skateObject = skate.transform;
                break;
            }
        }
    }

    /// <summary>
    /// The position is relative to the root at the belly, hence the FeetOffset in the callers, and
    /// grows with the enemy's scale. Switching off this one object also hides children added later,
    /// so showing it again needs a single call.
    /// </summary>
    private static SceneObject Prop(string name, SceneObject root, bool template, Vector3 localPosition, Mesh mesh, Material material)
    {
        var so = NewObject(name, root.transform, template);
        so.layer = EnemyLayers.Ragdoll;
        so.transform.localPosition = localPosition;
        Renderer(so, mesh, material);
        so.SetActive(false);
        return so;
    }

    private static void Renderer(SceneObject so, Mesh mesh, Material material)
    {
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = material;
    }

    /// <summary>
    /// Goes on the prop's top object, in its local space, so it tilts with the prop. ReleaseProp
    /// enables it only after detaching the prop; until then it takes no part in collisions.
    /// </summary>
    private static void PropCollider(SceneObject so, Vector3 center, Vector3 size)
    {
        var c = so.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.enabled = false;
    }
}
