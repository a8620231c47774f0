using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

public enum SpearState { Ready, Flying, Stuck }

/// <summary>
/// The spear: while the pointer is held (not over the UI) it turns toward the pointer within an arc
/// around its wall's inward normal; on release it flies along its up axis at <see cref="speed"/>. Each
/// fixed step it sweeps its tip ahead: a ragdoll part is skewered and the flight goes on, a mirror
/// reflects the flight and turns the spear, a wall stops it (it turns kinematic and stays), and the next
/// press turns it around, standing at that wall for the next throw.
/// </summary>
public sealed class SpearThrower : Behaviour
{
    public const string WallTag = "Wall";
    public const string MirrorTag = "Mirror";
    public const string EnemyTag = "Enemy";

    public float speed = 20f;
    /// <summary>Half the aim arc, degrees either side of the wall's inward normal.</summary>
    public float arcHalfDegrees = 75f;
    /// <summary>From the spear's centre to its tip, along its up axis.</summary>
    public float tipLength = 0.9f;
    /// <summary>How deep the tip goes into a wall.</summary>
    public float penetration = 0.2f;
    /// <summary>Layers the tip's sweep meets.</summary>
    public int hitMask = Physics.DefaultRaycastLayers;

    public SpearState state { get; private set; } = SpearState.Ready;
    public bool isAiming { get; private set; }
    /// <summary>Inward normal of the wall the spear stands at or sticks in.</summary>
    public Vector3 wallNormal { get; private set; } = Vector3.UnitY;
    public Collider? stuckIn { get; private set; }
    public int mirrorHits { get; private set; }
    public int throws { get; private set; }
    public Vector3 flightDirection { get; private set; }

    /// <summary>Raised for every mirror, wall and ragdoll part the spear meets.</summary>
    public event Action<SpearHit>? hit;

    /// <summary>A flight that met nothing for this long (it left the arena) ends back where it started.</summary>
    public float maxFlightSeconds = 5f;

    private Rigidbody? body;
    private Vector3 wallPoint;
    private bool firstStep;
    private float flightTime;
    private Vector3 launchPoint, launchNormal;
    private readonly RaycastHit[] hits = new RaycastHit[16];
    private readonly HashSet<RagdollTarget> skewered = [];

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        wallPoint = transform.position - wallNormal * tipLength;
    }

    /// <summary>Places the spear standing at a wall, aimed along its inward normal.</summary>
    public void StandAt(Vector3 pointOnWall, Vector3 inwardNormal)
    {
        wallNormal = Flat(inwardNormal);
        wallPoint = pointOnWall;
        var pos = pointOnWall + wallNormal * (tipLength + 0.1f);
        transform.position = pos;
        transform.rotation = Quaternion.Euler(0f, 0f, AngleOf(wallNormal));
        if (body is not null)
        {
            body.isKinematic = true;
            body.position = pos;
            body.rotation = transform.rotation;
        }
        state = SpearState.Ready;
    }

    protected override void Update()
    {
        if (state == SpearState.Flying) return;
        if (Input.pointerDown && !UiPointer.IsPointerOverUi())
        {
            if (state == SpearState.Stuck) StandAt(wallPoint, wallNormal);
            isAiming = true;
        }
        if (!isAiming) return;
        if (Input.pointerHeld || Input.pointerUp) AimAt(Input.pointerPosition);
        if (Input.pointerUp)
        {
            isAiming = false;
            Throw();
        }
    }

    /// <summary>Turns the spear toward a screen point, within the arc.</summary>
    public void AimAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        float z = transform.position.Z;
        if (MathF.Abs(ray.direction.Z) < 1e-5f) return;
        float t = (z - ray.origin.Z) / ray.direction.Z;
        if (t <= 0f) return;
        var d = ray.GetPoint(t) - transform.position;
        d.Z = 0f;
        if (d.LengthSquared() < 0.0025f) return;
        float centre = AngleOf(wallNormal);
        float delta = Math.Clamp(Maths.DeltaAngle(centre, AngleOf(d)), -arcHalfDegrees, arcHalfDegrees);
        transform.rotation = Quaternion.Euler(0f, 0f, centre + delta);
        if (body is not null) body.rotation = transform.rotation;
    }

    /// <summary>Throws the spear along its up axis.</summary>
    public void Throw()
    {
        if (state == SpearState.Flying) return;
        var dir = Flat(transform.up);
        if (dir == Vector3.Zero) return;
        flightDirection = dir;
        state = SpearState.Flying;
        firstStep = true;
        flightTime = 0f;
        launchPoint = wallPoint;
        launchNormal = wallNormal;
        stuckIn = null;
        skewered.Clear();
        throws++;
        if (body is not null)
        {
            body.isKinematic = false;
            body.useGravity = false;
            body.velocity = dir * speed;
        }
    }

    protected override void FixedUpdate()
    {
        if (state != SpearState.Flying) return;
        float dt = Time.fixedDeltaTime;
        flightTime += dt;
        if (flightTime > maxFlightSeconds)
        {
            StandAt(launchPoint, launchNormal);
            return;
        }
        var dir = flightDirection;
        var tip = transform.position + dir * tipLength;
        float remaining = speed * dt;
        if (firstStep)
        {
            // By a corner the tip starts inside the next wall, where a sweep from the tip meets nothing:
            // the first sweep starts at the spear's centre, which stands clear of every wall.
            firstStep = false;
            tip = transform.position;
            remaining += tipLength;
        }
        bool turned = false;
        for (int bounce = 0; bounce < 4 && remaining > 0f && state == SpearState.Flying; bounce++)
        {
            int n = Physics.RaycastNonAlloc(tip, dir, hits, remaining, hitMask, QueryTriggerInteraction.Ignore);
            SortByDistance(n);
            bool stopped = false;
            for (int i = 0; i < n && !stopped; i++)
            {
                var h = hits[i];
                var col = h.collider;
                if (col is null) continue;
                if (col.CompareTag(EnemyTag))
                {
                    var target = col.GetComponentInParent<RagdollTarget>();
                    if (target is null || !skewered.Add(target)) continue;
                    target.Skewer(col.attachedRigidbody, dir * speed);
                    Raise(SpearHitKind.Ragdoll, h, dir);
                }
                else if (col.CompareTag(MirrorTag))
                {
                    var normal = Flat(h.normal);
                    if (normal == Vector3.Zero) continue;
                    mirrorHits++;
                    Raise(SpearHitKind.Mirror, h, dir);
                    remaining -= h.distance;
                    tip = h.point;
                    dir = Flat(Vector3.Reflect(dir, normal));
                    tip += dir * 0.01f; // leave the mirror's surface
                    turned = true;
                    stopped = true;
                }
                else if (col.CompareTag(WallTag))
                {
                    Stick(h, dir);
                    return;
                }
            }
            if (!stopped) break;
        }
        if (!turned) return;
        // Put the spear where this step's physics move will end at the new heading.
        flightDirection = dir;
        var endTip = tip + dir * Math.Max(0f, remaining);
        var start = endTip - dir * tipLength - dir * (speed * dt);
        transform.rotation = Quaternion.Euler(0f, 0f, AngleOf(dir));
        transform.position = start;
        if (body is not null)
        {
            body.position = start;
            body.rotation = transform.rotation;
            body.velocity = dir * speed;
        }
    }

    private void Stick(RaycastHit h, Vector3 dir)
    {
        var normal = Flat(h.normal);
        if (normal == Vector3.Zero) normal = -dir;
        var pos = h.point + dir * penetration - dir * tipLength;
        state = SpearState.Stuck;
        stuckIn = h.collider;
        wallNormal = normal;
        wallPoint = h.point;
        transform.position = pos;
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.isKinematic = true;
            body.position = pos;
        }
        Raise(SpearHitKind.Wall, h, dir);
    }

    private void Raise(SpearHitKind kind, RaycastHit h, Vector3 dir)
    {
        try { hit?.Invoke(new SpearHit(kind, h.point, h.normal, dir, h.collider!)); }
        catch (Exception e) { Log.Exception(e, "Spear hit handler"); }
    }

    private void SortByDistance(int n)
    {
        for (int i = 1; i < n; i++)
        {
            var v = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].distance > v.distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = v;
        }
    }

    /// <summary>The z angle that turns the up axis along <paramref name="d"/>, in [0, 360).</summary>
    public static float AngleOf(Vector3 d)
    {
        float a = MathF.Atan2(-d.X, d.Y) * Maths.Rad2Deg;
        return a < 0f ? a + 360f : a;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Z = 0f;
        return v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
