using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Spear;

/// <summary>Traces the aim path (mirror bounces, enemies passed) after every frame's updates.</summary>
public class SpearLineVisualizer : Behaviour
{
    private lr_lineController? line;
    private LayerMask hitLayers = SpearLayers.AllMask;
    private float maxPathLength = 10f;
    private int maxBounces = 5;
    private Color HitColor = new(0.25f, 1f, 0.35f, 1f);

    public static readonly Color MissColor = new(1f, 0f, 0f, 1f);

    private SpearMovement? move;
    /// <summary>
    /// Reused by each trace and grown on demand; only the first pointCount entries belong to the
    /// current path.
    /// </summary>
    private Vector3[] points = new Vector3[16];
    private int pointCount;
    private bool enemyInPath;
    private int enemiesInPath;

    public lr_lineController? Line { get => line; set => line = value; }
    public LayerMask HitLayers { get => hitLayers; set => hitLayers = value; }
    public int MaxBounces { get => maxBounces; set => maxBounces = Math.Max(0, value); }
    public Color hitColor { get => HitColor; set => HitColor = value; }
    public float MaxPathLength => maxPathLength;

    /// <summary>The points of the path traced last, valid until the next trace.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, pointCount);
    public bool EnemyInPath => enemyInPath;
    /// <summary>How many living enemies the last path passes through.</summary>
    public int EnemiesInPath => enemiesInPath;

    /// <summary>
    /// The length is stored unchecked: zero, a negative number or NaN makes the next trace stop at
    /// its origin point.
    /// </summary>
    public void SetMaxPathLength(float length)
    {
        Log.Info("Setting max path length to: " + length.ToString(CultureInfo.InvariantCulture));
        maxPathLength = length;
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.CanPlay) return;
        move ??= GetComponent<SpearMovement>();
        // The copies of the multi-spear follow no finger, so they show no path.
        if (move is not null && move.IsMultiSpear) return;
        // A pointer over the interface blocks the preview only until aiming has begun; after that
        // the path is traced even across buttons.
        if (move is not null && !move.isAimingNow && SpearMovement.PointerOverUi()) return;
        if (!Input.pointerHeld)
        {
            // Releasing the pointer empties the path, while the enemy flag and count keep the last
            // trace's values.
            pointCount = 0;
            line?.SetPositions(ReadOnlySpan<Vector3>.Empty);
            return;
        }
        var up = transform.up;
        // An up axis of nearly no length becomes zero, because normalizing it could yield NaN
        // points.
        var d = up.Length() > 0.00001f ? Vector3.Normalize(up) : Vector3.Zero;
        TraceFrom(transform.position, d);
        if (line is null) return;
        line.SetPositions(Points);
        line.SetLineColor(enemyInPath ? HitColor : MissColor);
    }

    /// <summary>How far past the drawn path the colour's trace follows the throw, and through how many mirrors:
    /// the spear flies on to a wall whatever length the line shows.</summary>
    public const float FlightLength = 80f;
    public const int FlightBounces = 16;

    /// <summary>Traces the path from <paramref name="origin"/> along <paramref name="direction"/> as the
    /// preview does, into <see cref="Points"/>; answers whether the throw as aimed kills: the spear's own volume,
    /// swept along the whole flight to the wall, meets a living enemy or sets off a blast that reaches one.</summary>
    public bool TraceFrom(Vector3 origin, Vector3 direction)
    {
        pointCount = 0;
        enemyInPath = false;
        enemiesInPath = 0;
        met.Clear();
        tagged.Clear();
        broken.Clear();
        Append(origin);
        float r = maxPathLength;
        float flight = MathF.Max(FlightLength, maxPathLength);
        var o = origin;
        var d = direction;
        bool drawing = r > 0.001f;
        if (d.LengthSquared() < 1e-12f) return false;
        for (int b = 0, bounces = 0; bounces <= FlightBounces && flight > 0.001f;)
        {
            float reach = drawing ? MathF.Max(r, flight) : flight;
            if (!SpearRay.Nearest(o, d, reach, hitLayers, out var hit, out var kind, out _, passEnemies: true))
            {
                Sweep(o, d, flight, ends: false);
                if (drawing)
                {
                    AppendEnemySurfaces(o, d, r);
                    Append(o + d * r);
                }
                break;
            }
            if (hit.distance <= 0.001f) break;
            bool end = kind != SpearRay.Kind.Mirror;
            // A surface the spear's volume meets before the mirror (a ledge's corner it grazes) holds it there.
            var surface = Sweep(o, d, hit.distance, end);
            if (!end && surface is not null && !ReferenceEquals(surface, hit.collider) && !surface.CompareTag("Mirror")) end = true;
            if (drawing)
            {
                if (hit.distance >= r)
                {
                    AppendEnemySurfaces(o, d, r);
                    Append(o + d * r);
                    drawing = false;
                }
                else
                {
                    AppendEnemySurfaces(o, d, hit.distance);
                    Append(hit.point);
                    r -= hit.distance;
                    if (!end && ++b > maxBounces) drawing = false;
                    if (r <= 0.001f) drawing = false;
                }
            }
            if (end)
            {
                RestAt(hit.point, d);
                break;
            }
            flight -= hit.distance;
            bounces++;
            // The throw turns at the point its ray predicted, by the mirror its volume met first.
            d = SpearMovement.Reflect(d, surface ?? hit.collider!);
            o = hit.point + d * 0.001f;
        }
        enemiesInPath = met.Count + tagged.Count + broken.Count;
        enemyInPath = enemiesInPath > 0;
        return enemyInPath;
    }

    // What the last trace's flight meets: enemies, bare volumes tagged "Enemy" and a multi-spear's split, props
    // whose blast would kill.
    private readonly List<Enemies.EnemyController> met = new();
    private readonly List<Collider> tagged = new();
    private readonly List<Props.BreakableProp> broken = new();
    [ThreadStatic] private static Collider[]? swept;
    [ThreadStatic] private static Collider[]? resting;

    /// <summary>How far the thrown spear moves in one physics step.</summary>
    private float StepLength()
    {
        move ??= GetComponent<SpearMovement>();
        float speed = move is not null ? move.shootForce : 20f;
        return Math.Clamp(speed * Time.fixedDeltaTime, 0.02f, 2f);
    }

    // The flight as physics plays it: the spear's trigger capsule stands at each physics step along the
    // segment, skewering every living enemy it overlaps and breaking every prop, up to the step in which it
    // first touches a surface (a wall, a platform or a mirror, whichever it meets first: shallow throws graze
    // the floor before the wall the ray ends on). Surfaces it rests against at the start raise no contact.
    // A segment that ends nowhere (the flight runs out of length) is swept on past its end, as the spear flies on.
    private Collider? Sweep(Vector3 o, Vector3 d, float length, bool ends)
    {
        Collider? surface = null;
        int meets = SpearMeets();
        var buf = swept ??= new Collider[64];
        var start = resting ??= new Collider[16];
        float half = SpearBuilder.TriggerHeight / 2 - SpearBuilder.TriggerRadius, radius = SpearBuilder.TriggerRadius;
        int touching = Physics.OverlapCapsuleNonAlloc(o - d * half, o + d * half, radius, start, SpearLayers.ArenaMask, QueryTriggerInteraction.Ignore);
        float step = StepLength();
        int steps = (int)MathF.Ceiling(length / step) + (ends ? 0 : 1);
        for (int k = 0; k <= steps && k < 4096; k++)
        {
            var at = o + d * MathF.Min(k * step, length + (ends ? 0f : half));
            // The step that reaches a surface still skewers what the spear overlaps there.
            bool reached = k > 0 && Touches(at - d * half, at + d * half, radius, buf, start, touching, out surface);
            int n = Physics.OverlapCapsuleNonAlloc(at - d * half, at + d * half, radius, buf, meets, QueryTriggerInteraction.Collide);
            for (int i = 0; i < n; i++)
            {
                var c = buf[i];
                buf[i] = null!;
                if (SpearRay.Classify(c, out var enemy) == SpearRay.Kind.Enemy)
                {
                    if (enemy is not null) { if (!met.Contains(enemy)) met.Add(enemy); }
                    // A volume tagged "Enemy" without a controller of its own counts once.
                    else if (!tagged.Contains(c!)) tagged.Add(c!);
                }
                // The multi-spear's extras fly straight at the living enemies.
                else if (!NoteBlast(c) && c is { isDestroyed: false } && c.CompareTag("MultiSpear") && c.sceneObject.activeSelf
                         && GameManager.instance is { CurrentLevelAliveEnemies.Count: > 0 } && !tagged.Contains(c)) tagged.Add(c);
            }
            if (reached) break;
        }
        return surface;
    }

    // The spear comes to rest at the point its throw predicted, and a prop its volume overlaps there breaks.
    private void RestAt(Vector3 at, Vector3 d)
    {
        var buf = swept ??= new Collider[64];
        float half = SpearBuilder.TriggerHeight / 2 - SpearBuilder.TriggerRadius;
        int n = Physics.OverlapCapsuleNonAlloc(at - d * half, at + d * half, SpearBuilder.TriggerRadius, buf, SpearMeets(), QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            NoteBlast(buf[i]);
            buf[i] = null!;
        }
    }

    // A breakable prop whose blast would kill counts once; true when the collider is one.
    private bool NoteBlast(Collider? c)
    {
        if (c is not { isDestroyed: false, isTrigger: true } || c.GetComponent<Props.BreakableProp>() is not { } prop
            || broken.Contains(prop) || !prop.BlastWouldKill()) return false;
        broken.Add(prop);
        return true;
    }

    // The layers the spear's own volume meets in flight: not the ragdolls' limbs, however far a waving arm reaches.
    private int SpearMeets() => SpearLayers.MeetsMask(sceneObject.layer);

    // The first arena surface the capsule overlaps that it did not rest against at the start.
    private static bool Touches(Vector3 a, Vector3 b, float radius, Collider[] buf, Collider[] start, int touching, out Collider? surface)
    {
        int n = Physics.OverlapCapsuleNonAlloc(a, b, radius, buf, SpearLayers.ArenaMask, QueryTriggerInteraction.Ignore);
        surface = null;
        for (int i = 0; i < n; i++)
        {
            if (surface is null && System.Array.IndexOf(start, buf[i], 0, touching) < 0) surface = buf[i];
            buf[i] = null!;
        }
        return surface is not null;
    }

    // The drawn line keeps a point where it enters each enemy it passes, as the ray meets them.
    private void AppendEnemySurfaces(Vector3 o, Vector3 d, float length)
    {
        for (int k = 0; k < 8 && length > 0.001f; k++)
        {
            if (!SpearRay.Nearest(o, d, length, hitLayers, out var hit, out var kind, out _) || kind != SpearRay.Kind.Enemy) return;
            if (hit.distance <= 0.001f || hit.distance >= length - 0.001f) return;
            Append(hit.point);
            o = hit.point + d * 0.001f;
            length -= hit.distance + 0.001f;
        }
    }

    private void Append(Vector3 p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
    }
}
