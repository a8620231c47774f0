using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// The player's spear: aims toward the pointer within its wall's arc, flies along its up axis when
/// released, and (in the impacts half of this class) reflects, sticks and reports its kills.
/// </summary>
public partial class SpearMovement : Behaviour
{
    private ModelAssembler? modelAssembler;
    public bool isAttchedobj_on_Spear = true;
    public bool isFrosty;
    public SceneObject? frostySpear;
    public bool isLava;
    public SceneObject? lavaSpear;
    public bool isElectric;
    public SceneObject? ElectricSpear;
    public bool IsMultiSpear;
    public SceneObject? currentEnemy;
    public float shootForce = 20f;
    private Rigidbody? rb;
    private bool isAiming;
    private bool isShot;
    public Transform? Resettransform;
    public Transform? _SpearMesh;
    public SceneObject? _goTrailRenderer;
    public SceneObject? deleteAfterTest_hitpointRefrence;
    public LayerMask hitLayers = SpearLayers.AllMask;
    private Vector3 lastHitPoint;
    public LayerMask colliderLayers = SpearLayers.AllMask;
    private bool UseAngleClamp;
    public Vector2 LeftWallRange = new(-10f, 190f);
    public Vector2 RightWallRange = new(10f, 170f);
    public Vector2 BottomWallRange = new(-80f, 80f);
    public Vector2 TopWallRange = new(100f, 260f);
    public Vector2 CurrentRange = new(0f, 360f);
    public List<Collider> AllWallsColliders = new();
    public bool IgnoreCollisionsWhileHolding { get; set; }
    public int killsThisShot;
    private Collider? CurrentCollidedCollider;
    private bool hasCollided;
    private float maxPathLength = 10f;

    private const float ThrowRayLength = 100f;

    // Accessors for the private scene values that the builder and tests set.
    public ModelAssembler? ModelAssemblerRef { get => modelAssembler; set => modelAssembler = value; }
    public bool UseAngleClampValue { get => UseAngleClamp; set => UseAngleClamp = value; }
    public Rigidbody? Body => rb;
    public bool IsShot => isShot;
    public bool isAimingNow { get => isAiming; set => isAiming = value; }
    public bool hasCollidedNow { get => hasCollided; set => hasCollided = value; }
    public Vector3 LastHitPoint { get => lastHitPoint; set => lastHitPoint = value; }
    public Collider? CurrentCollided { get => CurrentCollidedCollider; set => CurrentCollidedCollider = value; }
    public float MaxAimLength { get => maxPathLength; set => maxPathLength = value; }

    /// <summary>The spear's flight direction (its up axis in the arena plane).</summary>
    public Vector3 AimDirection
    {
        get
        {
            var u = transform.up;
            u.Z = 0f;
            return u.LengthSquared() > 1e-10f ? Vector3.Normalize(u) : Vector3.Zero;
        }
    }

    /// <summary>The spear's z angle in [0, 360).</summary>
    public float AimAngle => Normalize360(transform.eulerAngles.Z);

    /// <summary>The finger went down: the aim begins.</summary>
    public event Action? AimStarted;

    /// <summary>The finger came up: the throw leaves.</summary>
    public event Action? Released;

    protected override void Awake() => TakeBody();

    protected override void Start()
    {
        TakeBody();
        if (rb is not null) rb.isKinematic = true;
        Log.Info("Spear Ready: Idle state at start.");
    }

    private void TakeBody()
    {
        if (rb is null || rb.isDestroyed) rb = GetComponent<Rigidbody>();
    }

    // ---------------- aiming ----------------

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.CanPlay) return;
        // Extra spears of the multi-spear fly on their own; only the player's spear follows the finger.
        if (IsMultiSpear) return;
        if (!isAiming && PointerOverUi()) return;

        // A finger that went down while play was closed (the level opens 0.1 s after it appears) starts its
        // aim in the first open frame: without the press steps the spear would fly frozen and kill nothing.
        bool pressed = Input.pointerDown || (Input.pointerHeld && !isAiming);
        if (Input.pointerHeld)
        {
            if (!isAiming) Log.Info("Aiming started...");
            isAiming = true;
            TurnTowardPointer();
        }
        if (pressed)
        {
            IgnoreCollisionsWhileHolding = true;
            isAttchedobj_on_Spear = false;
            FreezeRigidbodyOfSpear(false);
            AimStarted?.Invoke();
            modelAssembler?.LoadSpear();
        }
        if (isAiming && Input.pointerUp)
        {
            isAiming = false;
            IgnoreCollisionsWhileHolding = false;
            Released?.Invoke();
            Shoot(false);
            modelAssembler?.ReleaseSpear();
        }
    }

    /// <summary>A press that starts on a button (touch or mouse) belongs to the interface, not to the spear.</summary>
    internal static bool PointerOverUi()
    {
        if (Input.touchCount <= 0 && !Input.pointerHeld && !Input.pointerDown && !Input.pointerUp) return false;
        return UiPointer.IsPointerOverUi();
    }

    private void TurnTowardPointer()
    {
        var cam = Engine.Camera.main;
        if (cam is null) return;
        var screen = Input.pointerPosition;
        var world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, MathF.Abs(cam.transform.position.Z)));
        var p = transform.position;
        var d = new Vector3(world.X - p.X, world.Y - p.Y, 0f);
        if (d.LengthSquared() < 1e-10f) return;
        SetAngle(AngleOf(d));
        if (UseAngleClamp) ClampAngle(CurrentRange);
    }

    /// <summary>The z angle that points the up axis along <paramref name="d"/>, in [0, 360).</summary>
    public static float AngleOf(Vector3 d) => Normalize360(MathF.Atan2(-d.X, d.Y) * Maths.Rad2Deg);

    /// <summary>Turns the spear to <paramref name="degrees"/> about z, with no turn about x or y.</summary>
    public void SetAngle(float degrees) => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Maths.Deg2Rad);

    /// <summary>Aim ray after every frame's updates: who is under the spear's aim.</summary>
    protected override void LateUpdate()
    {
        if (!Input.pointerHeld) return;
        var dir = AimDirection;
        if (dir == Vector3.Zero) return;
        if (!SpearRay.Nearest(transform.position, dir, maxPathLength, colliderLayers, out _, out var kind, out var enemy)) return;
        if (kind == SpearRay.Kind.Enemy) currentEnemy = enemy is not null ? enemy.sceneObject : currentEnemy;
        else if (kind == SpearRay.Kind.Wall) currentEnemy = null;
    }

    // ---------------- throwing ----------------

    public void Shoot(bool fromMirror = false)
    {
        TakeBody();
        if (!fromMirror) killsThisShot = 0;
        hasCollided = false;
        isShot = true;
        var u = transform.up;
        u.Z = 0f;
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.useGravity = false;
            rb.velocity = u.Length() > 0.00001f ? Vector3.Normalize(u) * shootForce : Vector3.Zero;
        }
        SetTrail(true);
        if (u.Length() <= 0.00001f) return;
        u = Vector3.Normalize(u);
        if (SpearRay.Nearest(transform.position, u, ThrowRayLength, hitLayers, out var hit, out _, out _, passEnemies: true))
        {
            // An extra spear is thrown again every frame: it tells of its target once, not sixty times a second.
            bool repeat = IsMultiSpear && fromMirror && ReferenceEquals(CurrentCollidedCollider, hit.collider);
            lastHitPoint = hit.point;
            CurrentCollidedCollider = hit.collider;
            if (!repeat) Log.Info("Raycast Hit Object : " + hit.collider!.sceneObject.name);
            if (deleteAfterTest_hitpointRefrence is not null) deleteAfterTest_hitpointRefrence.transform.position = hit.point;
        }
    }

    private TrailRenderer? trail;

    // The trail streams behind a flying spear only: a spear turning in its wall draws no arcs.
    private void SetTrail(bool on)
    {
        if (trail is null || trail.isDestroyed) trail = _goTrailRenderer?.GetComponent<TrailRenderer>();
        if (trail is null || trail.emitting == on) return;
        // A new flight starts its own streak; the last one fades out by itself.
        if (on) trail.Clear();
        trail.emitting = on;
    }

    public void FreezeRigidbodyOfSpear(bool b)
    {
        TakeBody();
        if (rb is not null)
        {
            rb.constraints = b ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None;
            rb.drag = b ? 1000f : 0f;
            rb.angularDrag = b ? 1000f : 0.01f;
            rb.mass = b ? 1000f : 1f;
        }
        isAttchedobj_on_Spear = b;
    }

    public void TurnOnALlCollidersExpect(Collider? c)
    {
        Log.Info("Turning on all wall colliders except: " + (c is null ? "null" : c.sceneObject.name));
        foreach (var wall in AllWallsColliders)
            if (wall is not null && !wall.isDestroyed) wall.enabled = true;
        if (c is not null && !c.isDestroyed) c.enabled = false;
        string n = c is null || c.isDestroyed ? "" : c.sceneObject.name;
        if (n.Contains("left", StringComparison.Ordinal)) { Log.Info("Left wall collider hit."); CurrentRange = LeftWallRange; }
        else if (n.Contains("right", StringComparison.Ordinal)) { Log.Info("Right wall collider hit."); CurrentRange = RightWallRange; }
        else if (n.Contains("up", StringComparison.Ordinal)) { Log.Info("Top wall collider hit."); CurrentRange = TopWallRange; }
        else if (n.Contains("down", StringComparison.Ordinal)) { Log.Info("Bottom wall collider hit."); CurrentRange = BottomWallRange; }
        else { Log.Info("Unknown wall collider hit. Applying default angle clamp."); CurrentRange = new Vector2(0f, 360f); }
    }

    public void FlipObject()
    {
        Log.Info("Flipping spear orientation.");
        if (Resettransform is not null) transform.SetPositionAndRotation(Resettransform.position, Resettransform.rotation);
        if (_SpearMesh is not null)
        {
            var s = _SpearMesh.localScale;
            _SpearMesh.localScale = new Vector3(s.X, -MathF.Abs(s.Y), s.Z);
        }
        transform.position = lastHitPoint;
        TurnOnALlCollidersExpect(CurrentCollidedCollider);
    }

    // ---------------- the aim arc ----------------

    public void ClampAngle(Vector2 range)
    {
        if (range.X == 0f && range.Y == 360f) return;
        float a = Normalize360(transform.eulerAngles.Z);
        SetAngle(ClampToArc(a, range.X, range.Y));
    }

    public static float Normalize360(float a)
    {
        if (!float.IsFinite(a)) return 0f;
        float r = a % 360f; // C# remainder keeps the sign of a, as fmod does
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    public static bool AngleInArc(float angle, float start, float end)
    {
        angle = Normalize360(angle);
        start = Normalize360(start);
        end = Normalize360(end);
        float length = (end - start + 360f) % 360f;
        return (angle - start + 360f) % 360f <= length + 0.0001f;
    }

    public static float ClampToArc(float angle, float start, float end)
    {
        angle = Normalize360(angle);
        start = Normalize360(start);
        end = Normalize360(end);
        if (AngleInArc(angle, start, end)) return angle;
        float toStart = MathF.Abs(ShortestDelta(angle, start));
        float toEnd = MathF.Abs(ShortestDelta(angle, end));
        return toStart < toEnd ? start : end;
    }

    // The difference target - from wrapped into [0, 360], then brought into (-180, 180].
    private static float ShortestDelta(float from, float target)
    {
        float d = (target - from) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    // ---------------- power-ups ----------------

    public void forzenSpear(bool v)
    {
        isFrosty = v;
        frostySpear?.SetActive(v);
    }

    public void lava_Spear(bool v)
    {
        isLava = v;
        lavaSpear?.SetActive(v);
    }

    public void Electric_Spear(bool v)
    {
        isElectric = v;
        ElectricSpear?.SetActive(v);
    }

    /// <summary>The multi-spear power-up: clones of this spear aimed at other enemies of the level.</summary>
    public void SpawnSpears()
    {
        var gm = GameManager.instance;
        var level = gm?.currentLevelInstance?.GetComponent<LevelController>();
        if (gm is null || level is null) return;
        // Carried enemies stay with this spear: a clone must not copy them (they would come alive twice).
        var carried = DetachCarried();
        var made = new List<SceneObject>();
        var enemies = level.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var target = enemies[i];
            if (currentEnemy is not null && target is not null && target.name == currentEnemy.name) continue;
            if (currentEnemy is null && i > 1) break;
            var clone = Instantiate(sceneObject, transform.position, transform.rotation);
            clone.name = "Spear_" + i.ToString(CultureInfo.InvariantCulture);
            gm.IsmultiSpearActive = true;
            var d = target is not null ? target.transform.position - transform.position : Vector3.Zero;
            d.Z = 0f;
            d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
            if (d != Vector3.Zero) clone.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleOf(d) * Maths.Deg2Rad);
            clone.tag = "spearClone";
            var move = clone.GetComponent<SpearMovement>();
            if (move is not null) move.IsMultiSpear = true;
            made.Add(clone);
        }
        Reattach(carried);
        gm.multiSpear = made.ToArray();
    }

    private List<(Transform enemy, Transform slot)> DetachCarried()
    {
        var list = new List<(Transform, Transform)>();
        var slots = GetComponent<EnemiesInSpear>()?.RandomPositionsInSpear ?? Array.Empty<Transform>();
        Collect(transform, list);
        foreach (var slot in slots)
            if (slot is not null) Collect(slot, list);
        foreach (var (enemy, _) in list) enemy.SetParent(null, true);
        return list;

        static void Collect(Transform holder, List<(Transform, Transform)> into)
        {
            for (int i = 0; i < holder.childCount; i++)
            {
                var child = holder.GetChild(i);
                if (child.GetComponent<Enemies.EnemyController>() is not null) into.Add((child, holder));
            }
        }
    }

    private static void Reattach(List<(Transform enemy, Transform slot)> carried)
    {
        foreach (var (enemy, slot) in carried)
            if (!enemy.isDestroyed && !slot.isDestroyed) enemy.SetParent(slot, true);
    }

    public void ChangeSpearSpeed(float f) => shootForce = f;

    public bool GetAimingStatus() => isAiming;
}
