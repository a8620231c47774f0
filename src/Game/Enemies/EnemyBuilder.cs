using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Builds a complete enemy (humanoid body with its ragdoll, face, prop and controller) under a level's
/// object, template or live. The level loader fills <see cref="EnemySettings"/> from a level file.
/// The enemy faces the camera (local -z) at yaw 0; its root sits at the belly, <see cref="FeetOffset"/>
/// above the soles, so a skewered enemy hangs by the middle.
/// </summary>
public static partial class EnemyBuilder
{
    /// <summary>From the enemy's root down to its soles, at scale 1.</summary>
    public const float FeetOffset = 0.775f;

    /// <summary>From the soles to the top of the hat, at scale 1.</summary>
    public const float Height = 1.86f;

    /// <summary>Half the enemy's width at the hands, at scale 1.</summary>
    public const float HalfWidth = 0.42f;

    /// <summary>What a level says about one enemy.</summary>
    public sealed class EnemySettings
    {
        public string name = "Enemy";
        public EnemyController.EnemyType type;
        public EnemyController.EnemyAnimationType animation;
        /// <summary>Where the soles stand, in the parent's space.</summary>
        public Vector3 position;
        /// <summary>Turn about the vertical axis, degrees; 0 faces the camera.</summary>
        public float yaw;
        public float scale = 1f;
        /// <summary>Colour scheme index; any value is accepted (wrapped).</summary>
        public int palette;
        /// <summary>Walk ends (where the soles go), in the parent's space.</summary>
        public Vector3? walkPoint1;
        public Vector3? walkPoint2;
        public float? walkDuration;
        public float? jumpHeight, jumpDuration, jumpDelay;
        public float? floatHeight, floatDuration;
        public float? infinityHeight, infinityDistance, infinityDuration;
        /// <summary>A seeker's top speed, units per second.</summary>
        public float? seekSpeed;
        /// <summary>Axes held upright while carried on the spear.</summary>
        public bool lockX = true, lockY = true, lockZ = true;
    }

    /// <summary>Builds the enemy as a child of <paramref name="parent"/> (template or live); null builds it at the scene root.</summary>
    public static EnemyController Build(EnemySettings settings, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(settings);
        bool template = parent is not null && parent.sceneObject.isTemplate;
        float scale = settings.scale > 0.05f && float.IsFinite(settings.scale) ? settings.scale : 1f;
        var look = EnemyLooks.For(settings.palette);

        var root = NewObject(string.IsNullOrEmpty(settings.name) ? "Enemy" : settings.name, parent, template);
        // Live enemies wake once complete, so their first frame sees every part in place.
        if (!template) root.SetActive(false);
        root.tag = "Enemy";
        root.layer = EnemyLayers.Enemy;
        var rt = root.transform;
        rt.localPosition = Finite(settings.position) + Vector3.UnitY * ((FeetOffset + RideHeight(settings.type)) * scale);
        rt.localRotation = Quaternion.Euler(0f, float.IsFinite(settings.yaw) ? settings.yaw : 0f, 0f);
        rt.localScale = new Vector3(scale, scale, scale);

        var volume = root.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.radius = 0.36f;
        volume.height = Height;
        volume.center = new Vector3(0f, Height / 2f - FeetOffset, 0f);

        var ec = root.AddComponent<EnemyController>();
        ec.enemyType = settings.type;
        ec.enemyAnimationType = settings.animation;
        ec.lockX = settings.lockX;
        ec.lockY = settings.lockY;
        ec.lockZ = settings.lockZ;
        ApplyMotion(ec, settings);

        BuildBody(root, template, look, out var parts);
        ec.rend = parts.renderers;
        ec.deathTexture = look.dead;
        ec.deathFrozenTexture = look.frozen;
        ec.deathLavaTexture = look.lava;
        ec.blendShapeAnimations = parts.face;

        var animator = root.AddComponent<Animator>();
        animator.controller = EnemyAnimations.Controller;
        ec.animator = animator;

        var ragdoll = root.AddComponent<EnemyRagdoll>();
        ragdoll.controller = ec;
        ragdoll.hips = parts.hips;
        ragdoll.bodies = parts.bodies;

        root.AddComponent<RagdollJointController>();
        var manager = root.AddComponent<CharacterJointManager>();
        manager.AutoAssignJoints();
        manager.SetProjectionForAll(true);

        BuildProp(ec, root, template, look);
        if (settings.type == EnemyController.EnemyType.Seeker) AddSteering(root, settings);
        BuildWalkPoints(ec, settings, parent, template, scale);

        if (!template) root.SetActive(true);
        return ec;
    }

    /// <summary>How far a rider stands above the level's point: on its board, rocket or saucer, not in the floor.</summary>
    public static float RideHeight(EnemyController.EnemyType type) => type switch
    {
        EnemyController.EnemyType.Skate => 0.15f,
        EnemyController.EnemyType.RocketFlying => 0.32f,
        EnemyController.EnemyType.UFO => 0.16f,
        _ => 0f,
    };

    /// <summary>A seeker trails its leader, keeping the place beside him it starts in, slower than the steering's
    /// own top speed so the player can follow it, turning its face only a little toward where it goes.</summary>
    public const float SeekSpeed = 3.5f;

    private static void AddSteering(SceneObject root, EnemySettings s)
    {
        var seek = root.AddComponent<SeekFollow>();
        seek.maxSpeed = Positive(s.seekSpeed) ?? SeekSpeed;
        seek.accel = 16f;
        seek.decel = 16f;
        // It steers for its place beside the leader and settles on it; a long slow-down would let it lag a
        // body's width behind a quick leader.
        seek.stopRadius = 0.15f;
        seek.slowRadius = 0.9f;
        seek.turnSpeedDeg = 240f;
        // Upright and facing the camera, as the other enemies stand.
        seek.tilt = new Vector3(0f, float.IsFinite(s.yaw) ? s.yaw : 0f, 0f);
    }

    private static void ApplyMotion(EnemyController ec, EnemySettings s)
    {
        if (Positive(s.walkDuration) is { } wd) ec.walkDuration = wd;
        if (Finite(s.jumpHeight) is { } jh) ec.jumpHeight = jh;
        if (Positive(s.jumpDuration) is { } jd) ec.jumpDuration = jd;
        if (NonNegative(s.jumpDelay) is { } jl) ec.jumpDelay = jl;
        if (Finite(s.floatHeight) is { } fh) ec.floatHeight = fh;
        if (Positive(s.floatDuration) is { } fd) ec.floatDuration = fd;
        if (Finite(s.infinityHeight) is { } ih) ec.infinityHeight = ih;
        if (Finite(s.infinityDistance) is { } id) ec.infinityDistance = id;
        if (Positive(s.infinityDuration) is { } idur) ec.infinityDuration = idur;
    }

    private static void BuildWalkPoints(EnemyController ec, EnemySettings s, Transform? parent, bool template, float scale)
    {
        if (s.walkPoint1 is not { } a || s.walkPoint2 is not { } b) return;
        // The points stay with the level: the enemy leaves its parent on creation and must not carry them along.
        var lift = Vector3.UnitY * ((FeetOffset + RideHeight(s.type)) * scale);
        var p1 = NewObject(ec.name + " WalkPoint1", parent, template);
        p1.transform.localPosition = Finite(a) + lift;
        var p2 = NewObject(ec.name + " WalkPoint2", parent, template);
        p2.transform.localPosition = Finite(b) + lift;
        ec.walkPoint1 = p1.transform;
        ec.walkPoint2 = p2.transform;
    }

    internal static SceneObject NewObject(string name, Transform? parent, bool template)
    {
        var so = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        if (parent is not null) so.transform.SetParent(parent, false);
        return so;
    }

    private static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
    private static float? Finite(float? v) => v is { } f && float.IsFinite(f) ? f : null;
    private static float? Positive(float? v) => v is { } f && float.IsFinite(f) && f > 0f ? f : null;
    private static float? NonNegative(float? v) => v is { } f && float.IsFinite(f) && f >= 0f ? f : null;
}
