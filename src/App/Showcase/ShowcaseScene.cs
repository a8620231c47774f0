/*
 * Builds the showcase scene entirely in code. Build sets the global physics and render settings,
 * creates the camera, light, arena, ragdoll, pickup and spear, and then wires the spear's thrower
 * into the hit effects and the panel, which listen to its hit event. Objects whose components need
 * references on waking are created inactive, filled in and only then activated. The thrower, the
 * camera rig and one audio source are the shared pieces, so they must exist before whatever refers
 * to them. Tags and layers set here mark walls, mirror and ragdoll for the spear.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>
/// The showcase: a closed arena in the plane z = 0 seen from below its bottom wall at an angle, with four
/// walls, a mirror, a spear at the bottom wall, a ragdoll on a ledge, a bobbing pickup, hit effects and a
/// panel with a title, a hit counter and a reset button.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Layer numbers are bit positions in the masks made in BuildSpear: 1 &lt;&lt; 8 is the spear's
    /// bit and 1 &lt;&lt; 9 the ragdoll's.
    /// </summary>
    public const int SpearLayer = 8;
    public const int EnemyLayer = 9;

    /// <summary>Inside of the arena: x in ±HalfWidth, y in ±HalfHeight.</summary>
    public const float HalfWidth = 4f, HalfHeight = 7f, WallThickness = 0.5f, WallDepth = 1.6f;

    public static readonly Color WallColor = new(0.88f, 0.60f, 0.32f);
    public static readonly Color FloorA = new(0.20f, 0.27f, 0.33f), FloorB = new(0.24f, 0.32f, 0.39f);
    public static readonly Color MirrorColor = new(0.62f, 0.9f, 1f);
    public static readonly Color RagdollColor = new(0.86f, 0.26f, 0.24f);
    public static readonly Color PanelColor = new(0.03f, 0.04f, 0.07f, 1f);
    public static readonly Color TitleColor = new(1f, 0.86f, 0.52f);
    public static readonly Color BackgroundColor = new(0.08f, 0.1f, 0.15f);

    /// <summary>
    /// The z of 0 puts the mirror in the plane of play, and MirrorAngle turns it about z only, so
    /// its face normal stays in that plane.
    /// </summary>
    public static readonly Vector3 MirrorCentre = new(2.2f, 2.6f, 0f);
    public const float MirrorAngle = 30f;
    /// <summary>
    /// Part offsets in BuildRagdoll are measured up from this point, and BuildArena hangs the ledge
    /// under it, so moving it moves ragdoll and ledge together.
    /// </summary>
    public static readonly Vector3 RagdollFeet = new(-2.2f, 0.8f, 0f);

    public static void Build(Scene scene)
    {
        // Physical contacts between the spear and the ragdoll's parts are turned off. The
        // thrower's hitMask is a separate filter and does not remove the enemy layer.
        Physics.IgnoreLayerCollision(SpearLayer, EnemyLayer);
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.skyColor = BackgroundColor;

        var rig = BuildCamera();
        BuildLight();
        BuildArena();
        BuildRagdoll(RagdollFeet);
        BuildPickup(new Vector3(-2.4f, -3.6f, 0f));
        // Built before the effects and the panel because both take the returned thrower and
        // subscribe to its hit event when they wake.
        var spear = BuildSpear();

        var sfxObject = new SceneObject("Sounds");
        // One source plays both the hit sounds and the panel's reset click. It holds no clip of
        // its own, and the callers use PlayOneShot.
        var sfx = sfxObject.AddComponent<AudioSource>();
        sfx.playOnAwake = false;

        var burstObject = new SceneObject("Hit Burst");
        var burst = burstObject.AddComponent<ParticleSystem>();
        ConfigureBurst(burst);

        var effectsObject = new SceneObject("Effects");
        effectsObject.SetActive(false); // wake up (and subscribe) once the references are set
        var effects = effectsObject.AddComponent<HitEffects>();
        effects.spear = spear;
        effects.burst = burst;
        effects.sfx = sfx;
        effects.rig = rig;
        // Activation runs HitEffects.Awake and OnEnable, so the subscription to the spear happens
        // here. A spear assigned after this line would not be subscribed.
        effectsObject.SetActive(true);

        BuildPanel(spear, sfx);
    }

    private static CameraRig BuildCamera()
    {
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 80f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = BackgroundColor;
        var pos = new Vector3(0f, -9.4f, -14.2f);
        // From the camera position the look point is 9.3 up and 14.2 ahead, so the view tilts
        // upward by about 33 degrees.
        var look = new Vector3(0f, -0.1f, 0f);
        camObject.transform.position = pos;
        camObject.transform.rotation = Quaternion.LookRotation(look - pos, Vector3.UnitY);

        // The rig starts with the camera's own position, rotation and field of view, so the two
        // agree from the start. Change the values on both objects together. HitEffects shakes the
        // view through this rig, not through the camera.
        var rigObject = new SceneObject("Camera Rig");
        rigObject.transform.position = pos;
        rigObject.transform.rotation = camObject.transform.rotation;
        var rig = rigObject.AddComponent<CameraRig>();
        rig.targetCamera = cam;
        rig.fieldOfView = 60f;
        return rig;
    }

    private static void BuildLight()
    {
        var sun = new SceneObject("Sun");
        // The light travels right, down and towards positive z, away from the camera, so the walls
        // and the ragdoll throw their shadows onto the floor behind them.
        sun.transform.rotation = Quaternion.LookRotation(new Vector3(0.35f, -0.55f, 0.75f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.8f;
    }

    private static void BuildArena()
    {
        var arena = new SceneObject("Arena");
        var wallMat = Material.Lit(WallColor);
        wallMat.name = "Wall";
        float w = HalfWidth, h = HalfHeight, t = WallThickness, d = WallDepth;
        // Walls are centred half a thickness outside the arena so that their inner faces lie
        // exactly on its bounds. Here the centre is x = -4 - 0.25 = -4.25 and the wall spans -4.5
        // to -4. The side walls are 2 * 7 + 2 * 0.5 = 15 tall and so close the corners, while the
        // top and bottom walls are only 8 wide and fit between them.
        Wall(arena, "Left Wall", new Vector3(-w - t / 2, 0, 0), new Vector3(t, 2 * h + 2 * t, d), wallMat);
        Wall(arena, "Right Wall", new Vector3(w + t / 2, 0, 0), new Vector3(t, 2 * h + 2 * t, d), wallMat);
        Wall(arena, "Bottom Wall", new Vector3(0, -h - t / 2, 0), new Vector3(2 * w, t, d), wallMat);
        Wall(arena, "Top Wall", new Vector3(0, h + t / 2, 0), new Vector3(2 * w, t, d), wallMat);

        // The floor is the backdrop behind the play plane, not the bottom of the arena. Its centre
        // is at z = 0.8 + 0.1 = 0.9 and it is 0.2 thick, so its front face at z = 0.8 meets the
        // back of the walls. It measures 9 by 15 to reach their outer edges.
        var floor = Block(arena, "Floor", new Vector3(0, 0, d / 2 + 0.1f), new Vector3(2 * w + 2 * t, 2 * h + 2 * t, 0.2f),
            FloorMaterial(), collider: true);
        floor.tag = "Untagged";
        floor.GetComponent<MeshRenderer>()!.castShadows = false; // nothing lies behind it to shade

        var mirrorMat = Material.Lit(MirrorColor);
        mirrorMat.name = "Mirror";
        mirrorMat.EnableKeyword(Material.EmissionKeyword);
        mirrorMat.emissionColor = new Color(0.12f, 0.28f, 0.38f);
        var mirror = Block(arena, "Mirror", MirrorCentre, new Vector3(3f, 0.25f, d * 0.8f), mirrorMat, collider: true);
        // Turned after Block has added the collider. The box size is in local space, so the mesh
        // and the collider turn together.
        mirror.transform.rotation = Quaternion.Euler(0, 0, MirrorAngle);
        mirror.tag = SpearThrower.MirrorTag;

        var ledgeMat = Material.Lit(new Color(0.5f, 0.55f, 0.6f));
        // The ledge is 0.3 high and centred 0.15 below the feet, which puts its top exactly at
        // foot height: 0.65 + 0.15 = 0.8. It carries the wall tag, so the spear meets it as a
        // wall.
        Block(arena, "Ledge", RagdollFeet - new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.3f, d * 0.8f), ledgeMat, collider: true).tag = SpearThrower.WallTag;
    }

    private static Material FloorMaterial()
    {
        var m = Material.Lit(Color.white);
        m.name = "Floor";
        m.mainTexture = TextureBuilder.Checker(FloorA, FloorB, 64, 2);
        // The scale has the same 3 to 5 ratio as the floor's 9 by 15 face, which keeps the checks
        // from stretching. Adjust it when the arena's proportions change.
        m.mainTextureScale = new Vector2(4.5f, 7.5f);
        return m;
    }

    private static SceneObject Wall(SceneObject parent, string name, Vector3 pos, Vector3 size, Material mat)
    {
        var so = Block(parent, name, pos, size, mat, collider: true);
        so.tag = SpearThrower.WallTag;
        return so;
    }

    /// <summary>
    /// Creates a box at a world position. The size goes into the mesh and the collider while the
    /// transform's scale is left alone, so the two must be given the same size to match.
    /// </summary>
    private static SceneObject Block(SceneObject parent, string name, Vector3 pos, Vector3 size, Material mat, bool collider)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        so.transform.position = pos;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(size);
        mr.sharedMaterial = mat;
        if (collider) so.AddComponent<BoxCollider>().size = size;
        return so;
    }

    private static SpearThrower BuildSpear()
    {
        var spear = new SceneObject("Spear") { layer = SpearLayer };
        var shaftMat = Material.Lit(new Color(0.62f, 0.43f, 0.24f));
        var tipMat = Material.Lit(new Color(0.86f, 0.89f, 0.94f));
        tipMat.EnableKeyword(Material.EmissionKeyword);
        tipMat.emissionColor = new Color(0.2f, 0.2f, 0.24f);

        var shaft = new SceneObject("Shaft") { layer = SpearLayer };
        shaft.transform.SetParent(spear.transform, false);
        var smr = shaft.AddComponent<MeshRenderer>();
        smr.sharedMesh = MeshBuilder.Capsule(0.08f, 1.5f, 10);
        smr.sharedMaterial = shaftMat;
        // The shaft is 1.5 long and centred at -0.1, so it runs from -0.85 to 0.65 along the
        // spear, and the tip placed at 0.7 covers its upper end.
        shaft.transform.localPosition = new Vector3(0, -0.1f, 0);

        var tip = new SceneObject("Tip") { layer = SpearLayer };
        tip.transform.SetParent(spear.transform, false);
        var tmr = tip.AddComponent<MeshRenderer>();
        tmr.sharedMesh = MeshBuilder.Cone(0.16f, 0.4f, 12);
        tmr.sharedMaterial = tipMat;
        tip.transform.localPosition = new Vector3(0, 0.7f, 0);

        var col = spear.AddComponent<CapsuleCollider>();
        col.radius = 0.1f;
        col.height = 1.8f;
        // The spear starts as a kinematic trigger without gravity, so it neither falls nor gets
        // pushed by contacts. The frozen rotation keeps physics from turning it.
        col.isTrigger = true;
        var body = spear.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        body.drag = 0f;
        body.angularDrag = 0f;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;

        var trail = spear.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = 0.16f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 0.95f, 0.8f, 0.7f);
        trail.endColor = new Color(1f, 0.9f, 0.7f, 0f);
        trail.minVertexDistance = 0.2f;
        trail.sharedMaterial = Material.Transparent(Color.white);

        var thrower = spear.AddComponent<SpearThrower>();
        // Equals half of the collider's height of 1.8, the distance from the spear's origin to its
        // point. Keep it in step with the meshes and the collider.
        thrower.tipLength = 0.9f;
        // Clears the spear's own bit so that its hit tests cannot find its own collider.
        thrower.hitMask = Physics.DefaultRaycastLayers & ~(1 << SpearLayer);
        // The point lies on the inner face of the bottom wall, and the direction is straight up
        // into the arena.
        thrower.StandAt(new Vector3(0, -HalfHeight, 0), Vector3.UnitY);

        var lineObject = new SceneObject("Trajectory") { layer = SpearLayer };
        var line = lineObject.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = 0.09f;
        line.endWidth = 0.05f;
        line.startColor = new Color(1f, 1f, 1f, 0.85f);
        line.endColor = new Color(1f, 1f, 1f, 0.25f);
        line.sharedMaterial = Material.Transparent(Color.white);
        // With no points the line draws nothing until the preview supplies some.
        line.positionCount = 0;
        var preview = lineObject.AddComponent<TrajectoryPreview>();
        preview.spear = thrower;
        preview.line = line;
        // Also clears the enemy bit, so the ragdoll does not count as an obstacle for the preview,
        // although it does for the throw itself.
        preview.mask = thrower.hitMask & ~(1 << EnemyLayer);
        return thrower;
    }

    private static void BuildRagdoll(Vector3 feet)
    {
        var root = new SceneObject("Ragdoll");
        root.SetActive(false); // wake up once everything (the animator's controller too) is in place
        root.transform.position = feet;
        var mat = Material.Lit(RagdollColor);
        var skin = Material.Lit(new Color(0.96f, 0.8f, 0.66f));

        // Offsets are measured from the ragdoll's feet, even for parts nested under other parts.
        // The torso box is centred at 1.15 and 0.7 high, so it spans 0.8 to 1.5, and the head,
        // centred at 1.72 with radius 0.2, starts just above it at 1.52.
        var torso = Part(root.transform, "Torso", new Vector3(0, 1.15f, 0), MeshBuilder.Box(new Vector3(0.5f, 0.7f, 0.3f)), mat, 3f);
        torso.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.7f, 0.3f);
        var head = Part(torso.transform, "Head", new Vector3(0, 1.72f, 0), MeshBuilder.Sphere(0.2f, 14, 10), skin, 1f);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        Join(head, torso, new Vector3(0, -0.2f, 0));

        // Limbs are built from the torso outwards, since a lower limb needs its upper one both as
        // parent and as joint partner. The object names also form the paths that the idle clip
        // uses.
        var lua = Limb(torso.transform, "Left Upper Arm", new Vector3(-0.34f, 1.25f, 0), 0.07f, 0.42f, mat, torso);
        Limb(lua.transform, "Left Lower Arm", new Vector3(-0.34f, 0.86f, 0), 0.06f, 0.4f, skin, lua);
        var rua = Limb(torso.transform, "Right Upper Arm", new Vector3(0.34f, 1.25f, 0), 0.07f, 0.42f, mat, torso);
        Limb(rua.transform, "Right Lower Arm", new Vector3(0.34f, 0.86f, 0), 0.06f, 0.4f, skin, rua);
        var lul = Limb(torso.transform, "Left Upper Leg", new Vector3(-0.14f, 0.6f, 0), 0.09f, 0.45f, mat, torso);
        Limb(lul.transform, "Left Lower Leg", new Vector3(-0.14f, 0.2f, 0), 0.08f, 0.42f, mat, lul);
        var rul = Limb(torso.transform, "Right Upper Leg", new Vector3(0.14f, 0.6f, 0), 0.09f, 0.45f, mat, torso);
        Limb(rul.transform, "Right Lower Leg", new Vector3(0.14f, 0.2f, 0), 0.08f, 0.42f, mat, rul);

        var animator = root.AddComponent<Animator>();
        animator.controller = IdleController();
        var target = root.AddComponent<RagdollTarget>();
        // The animator is the pose driver that RagdollTarget.GoLimp disables, so that the idle
        // stops posing the bodies once they fall.
        target.driver = animator;
        // RagdollTarget.Awake runs now and collects the rigid bodies below the root. A part added
        // later would be missing from that array and would not be released by GoLimp.
        root.SetActive(true);
    }

    /// <summary>A looping idle: arms swinging, a slight sway of the torso and head.</summary>
    private static AnimatorController IdleController()
    {
        const float p = 1.6f;
        var clip = new AnimationClip("Idle", p, loop: true);
        // The first and last keys are equal so that the loop closes without a jump. Curve paths
        // are object names below the animator, so renaming or reparenting a part in BuildRagdoll
        // means changing its path here. Lower limbs have no curve and follow their parents.
        clip.AddEulerCurve("Torso", (0f, new Vector3(0, 0, -3)), (p / 2, new Vector3(0, 0, 3)), (p, new Vector3(0, 0, -3)));
        // The head leans against the torso to stay nearly upright: at the start -3 + 4 leaves 1
        // degree, and at half time 3 - 4 leaves -1.
        clip.AddEulerCurve("Torso/Head", (0f, new Vector3(0, 0, 4)), (p / 2, new Vector3(0, 0, -4)), (p, new Vector3(0, 0, 4)));
        clip.AddEulerCurve("Torso/Left Upper Arm", (0f, new Vector3(0, 0, -8)), (p / 2, new Vector3(0, 0, -26)), (p, new Vector3(0, 0, -8)));
        // Both arms turn by -18 degrees in the first half, the left from -8 to -26 and the right
        // from 26 to 8, so one opens outward while the other closes.
        clip.AddEulerCurve("Torso/Right Upper Arm", (0f, new Vector3(0, 0, 26)), (p / 2, new Vector3(0, 0, 8)), (p, new Vector3(0, 0, 26)));
        clip.AddEulerCurve("Torso/Left Upper Leg", (0f, new Vector3(0, 0, 3)), (p / 2, new Vector3(0, 0, -3)), (p, new Vector3(0, 0, 3)));
        clip.AddEulerCurve("Torso/Right Upper Leg", (0f, new Vector3(0, 0, -3)), (p / 2, new Vector3(0, 0, 3)), (p, new Vector3(0, 0, -3)));
        var ctrl = new AnimatorController("Ragdoll");
        ctrl.AddState("Idle", clip, loop: true);
        ctrl.SetDefaultState("Idle");
        return ctrl;
    }

    private static SceneObject Part(Transform parent, string name, Vector3 localPos, Mesh mesh, Material mat, float mass)
    {
        var so = new SceneObject(name) { tag = SpearThrower.EnemyTag, layer = EnemyLayer };
        so.transform.SetParent(parent, false);
        // Placed in world space from the root's position, so localPos is relative to the ragdoll's
        // feet and not to the parent. This relies on the root having its position already and on
        // it being unrotated.
        so.transform.position = parent.root.position + localPos;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = mat;
        var rb = so.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0.1f;
        rb.angularDrag = 0.3f;
        // Keeps the limp body in the plane of play, while its parts can still turn freely about
        // their joints.
        rb.constraints = RigidbodyConstraints.FreezePositionZ;
        return so;
    }

    private static SceneObject Limb(Transform parent, string name, Vector3 localPos, float radius, float length, Material mat, SceneObject connected)
    {
        var so = Part(parent, name, localPos, MeshBuilder.Capsule(radius, length, 8), mat, 0.6f);
        var col = so.AddComponent<CapsuleCollider>();
        col.radius = radius;
        col.height = length;
        // The anchor sits near the limb's upper end, half a radius in from the tip. For an upper
        // arm that is 0.42 / 2 - 0.07 * 0.5 = 0.175 above its centre.
        Join(so, connected, new Vector3(0, length / 2 - radius * 0.5f, 0));
        return so;
    }

    /// <summary>
    /// Links a part to a neighbour whose Rigidbody must already exist. Part adds one, which is why
    /// the neighbour is built first. The anchor is in the part's own space, and the limits let the
    /// joint swing up to 50 degrees and twist 30 degrees either way.
    /// </summary>
    private static void Join(SceneObject part, SceneObject to, Vector3 anchor)
    {
        var j = part.AddComponent<CharacterJoint>();
        j.connectedBody = to.GetComponent<Rigidbody>();
        j.anchor = anchor;
        j.swing1Limit = new SoftJointLimit { limit = 50f };
        j.swing2Limit = new SoftJointLimit { limit = 50f };
        j.lowTwistLimit = new SoftJointLimit { limit = -30f };
        j.highTwistLimit = new SoftJointLimit { limit = 30f };
    }

    private static void BuildPickup(Vector3 pos)
    {
        var so = new SceneObject("Pickup");
        so.transform.position = pos;
        so.transform.rotation = Quaternion.Euler(0, 0, 45f);
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(0.45f, 0.45f, 0.45f));
        var mat = Material.Lit(new Color(1f, 0.8f, 0.2f));
        mat.EnableKeyword(Material.EmissionKeyword);
        mat.emissionColor = new Color(0.35f, 0.25f, 0.02f);
        mr.sharedMaterial = mat;
        // Added once the position is set, because BobbingPickup.Start takes the current position
        // as the base of its bob. The pickup has no collider, so the spear passes through it.
        so.AddComponent<BobbingPickup>();
    }

    private static void ConfigureBurst(ParticleSystem ps)
    {
        var main = ps.main;
        main.loop = false;
        main.playOnAwake = false;
        main.startLifetime = new ParticleSystem.ValueRange(0.3f, 0.6f);
        main.startSpeed = new ParticleSystem.ValueRange(2f, 6f);
        main.startSize = new ParticleSystem.ValueRange(0.15f, 0.35f);
        main.startColor = new ParticleSystem.ColorRange(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.55f, 0.2f));
        main.gravityModifier = 0.6f;
        // World space leaves particles where they were emitted. HitEffects moves this one system
        // to the latest hit, and in local space older sparks would jump along with it.
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At the default 28 particles a hit, seven bursts (196) fit under the cap. Particles live
        // at most 0.6 seconds, so only very rapid hits would reach it.
        main.maxParticles = 200;
        // No particles flow by themselves. They come only from the Emit call in HitEffects.
        ps.emission.rateOverTime = 0f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.1f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
    }

    // ---- the panel ----

    /// <summary>The panel's rect in reference units (1080 × 1920, origin bottom left).</summary>
    public const float PanelMargin = 30f, PanelHeight = 250f;

    private static void BuildPanel(SpearThrower spear, AudioSource sfx)
    {
        var canvasObject = RectTransform.CreateUiObject("Canvas");
        canvasObject.SetActive(false); // wake up once the whole panel is built and wired
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Weighs width and height equally when the window's shape differs from the reference. The
        // default 540 by 960 window is half the reference both ways, so its scale is 0.5.
        scaler.matchWidthOrHeight = 0.5f;

        var panel = RectTransform.CreateUiObject("Panel", canvasObject.transform);
        var prt = panel.GetComponent<RectTransform>()!;
        prt.anchorMin = new Vector2(0, 1);
        prt.anchorMax = new Vector2(1, 1);
        prt.pivot = new Vector2(0.5f, 1);
        prt.anchoredPosition = new Vector2(0, -PanelMargin);
        // The anchors stretch the panel across the canvas, so the x value is added to the canvas
        // width: 1080 - 60 = 1020 units, a margin of 30 on either side. The anchors coincide
        // vertically, so y is the plain height.
        prt.sizeDelta = new Vector2(-2 * PanelMargin, PanelHeight);
        panel.AddComponent<Image>().color = PanelColor;

        var title = Label(panel.transform, "Title", "MIRRORSPEAR", 80, TextAnchor.MiddleCenter, TitleColor,
            new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(20, 0), new Vector2(-20, -10));
        title.fontStyle = FontStyle.Bold;
        // Uses the same formatter as the live counter, so the first text matches later ones. The
        // rect reaches past the ready ring, whose left edge is about 388 units in. Starting at 40,
        // the text has some 348 units before it runs under the ring.
        var counter = Label(panel.transform, "Counter", HitCounterPanel.HitsText(0), 56, TextAnchor.MiddleLeft, Color.white,
            new Vector2(0, 0), new Vector2(0.6f, 0.5f), new Vector2(40, 15), new Vector2(0, 0));

        var ringObject = RectTransform.CreateUiObject("Ready Ring", panel.transform);
        var rrt = ringObject.GetComponent<RectTransform>()!;
        // Both anchors share one point, so the sizeDelta below is the ring's real size and it does
        // not stretch with the panel.
        rrt.anchorMin = rrt.anchorMax = new Vector2(0.42f, 0.27f);
        rrt.sizeDelta = new Vector2(80, 80);
        var ringImage = ringObject.AddComponent<Image>();
        var disc = TextureBuilder.Circle(64, Color.white, 0.9f);
        // The rect covers the whole 64 pixel disc texture, so change the two sizes together.
        ringImage.sprite = Sprite.Create(disc, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        ringImage.color = TitleColor;
        ringImage.type = Image.Type.Filled;
        ringImage.fillMethod = Image.FillMethod.Radial360;
        // Starts full to agree with ReadyRing, which reports a full ring until the first throw.
        ringImage.fillAmount = 1f;
        ringImage.raycastTarget = false;
        var ready = ringObject.AddComponent<ReadyRing>();
        ready.spear = spear;
        ready.ring = ringImage;

        var buttonObject = RectTransform.CreateUiObject("Reset Button", panel.transform);
        var brt = buttonObject.GetComponent<RectTransform>()!;
        brt.anchorMin = new Vector2(0.64f, 0.08f);
        brt.anchorMax = new Vector2(0.97f, 0.46f);
        // With zero offsets the button fills its anchor area exactly, about 337 by 95 units of the
        // 1020 by 250 panel.
        brt.offsetMin = Vector2.Zero;
        brt.offsetMax = Vector2.Zero;
        var bimg = buttonObject.AddComponent<Image>();
        // White lets the button's state colours show unaltered, since they tint this image.
        bimg.color = Color.white;
        var button = buttonObject.AddComponent<Button>();
        button.targetGraphic = bimg;
        button.colors = new ColorBlock
        {
            normalColor = new Color(0.95f, 0.55f, 0.2f),
            highlightedColor = new Color(1f, 0.68f, 0.32f),
            pressedColor = new Color(0.7f, 0.38f, 0.12f),
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.6f),
            colorMultiplier = 1f,
        };
        var label = Label(buttonObject.transform, "Label", "Reset", 50, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.06f),
            Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.raycastTarget = false;

        // The logic sits on the canvas and not on the panel it toggles. On the panel, its Update
        // would stop when Esc hides it, and Esc could not bring it back.
        var logic = canvasObject.AddComponent<HitCounterPanel>();
        logic.spear = spear;
        logic.counter = counter;
        logic.resetButton = button;
        logic.sfx = sfx;
        logic.panel = panel;
        // Runs HitCounterPanel.OnEnable, which subscribes to the spear and the button and writes
        // the first count, so the references above must be set by now.
        canvasObject.SetActive(true);
    }

    /// <summary>
    /// Anchors are fractions of the parent's rect, and offsets are distances from those anchors. A
    /// positive offsetMin and a negative offsetMax shrink the text area: the title's 20 and -20
    /// inset it by 20 on the left and right.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, TextAnchor align, Color color,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var so = RectTransform.CreateUiObject(name, parent);
        var rt = so.GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        var t = so.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        // Keeps text from catching the pointer, so a click on the button's label reaches the
        // button's image.
        t.raycastTarget = false;
        return t;
    }
}
