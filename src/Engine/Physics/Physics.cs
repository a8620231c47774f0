/*
 * Answers ray, sphere-cast and overlap questions about the current engine's physics world, and
 * reads or changes its gravity, trigger and ignore settings. The public query overloads funnel
 * into Query for rays, Overlap for sphere tests and Sweep for moving spheres. Query and Overlap
 * first sync the world, then gather candidates from its dynamic tree, filter them with Accepts and
 * run an exact test on each. Their results land in lists owned by the PhysicsWorld and reused by
 * later queries, so a caller must copy them out before another query runs.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

/// <summary>Scene queries and global settings of the current engine's physics.</summary>
public static partial class Physics
{
    /// <summary>
    /// Every layer bit except bit 2, so casts using this default pass over colliders on layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up again on each access. Methods that read results back keep it in a local, so the
    /// query and the copy use the same world's lists.
    /// </summary>
    private static PhysicsWorld W => EngineRuntime.Current.Physics;

    public static Vector3 gravity
    {
        get => W.gravity;
        set => W.gravity = value;
    }

    /// <summary>Whether ray casts and overlap tests report trigger colliders (unless a call says otherwise).</summary>
    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    /// <summary>
    /// Each layer has a 32-bit row in ignoreLayers. Both rows are written to keep the table
    /// symmetric: ignoring 3 and 5 sets bit 5 in row 3 and bit 3 in row 5.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The uint cast turns a negative layer into a huge number, so one comparison rejects both
        // ends. Without it a shift by 32 would wrap round to bit 0, because C# uses only the low
        // five bits of the count.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is 0 to 31.");
        var m = W.ignoreLayers;
        if (ignore) { m[layer1] |= 1u << layer2; m[layer2] |= 1u << layer1; }
        else { m[layer1] &= ~(1u << layer2); m[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is 0 to 31.");
        // Reading one row is enough, since IgnoreLayerCollision writes both.
        return (W.ignoreLayers[layer1] & (1u << layer2)) != 0;
    }

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        var w = W;
        // Must come before the id test: pending topology changes are applied here, and the pair is
        // refused if either id is still 0.
        w.SyncBeforeQuery();
        if (collider1.id == 0 || collider2.id == 0)
        {
            Log.Warning("IgnoreCollision needs two enabled colliders.");
            return;
        }
        w.SetIgnored(collider1, collider2, ignore);
    }

    /// <summary>
    /// Only reads the state of the pair; unlike IgnoreCollision it does not sync the world first.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return W.IsIgnored(collider1, collider2);
    }

    /// <summary>Runs pending topology and moved static colliders into the physics world now.</summary>
    public static void SyncTransforms() => W.SyncBeforeQuery();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = W;
        int n = Query(w, origin, direction, maxDistance, layerMask, queryTriggerInteraction, nearestOnly: true);
        if (n == 0) return false;
        // With nearestOnly the list holds at most one hit, so index 0 is the whole result.
        hitInfo = w.rayHits[0];
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        int n = Query(w, origin, direction, maxDistance, layerMask, queryTriggerInteraction, nearestOnly: false);
        // A fresh array, empty when nothing was hit, because the shared list is cleared by the
        // next ray query.
        var result = new RaycastHit[n];
        w.rayHits.CopyTo(0, result, 0, n);
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Fills <paramref name="results"/> with the nearest hits (sorted) and returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        // The query always collects and sorts the full set; the array length only limits what is
        // copied. With 5 hits and room for 3, the 3 nearest are written and 3 is returned. Slots
        // past the count keep their old contents.
        int n = Math.Min(results.Length, Query(w, origin, direction, maxDistance, layerMask, queryTriggerInteraction, nearestOnly: false));
        w.rayHits.CopyTo(0, results, 0, n);
        return n;
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The filter shared by ray and overlap queries, run before the costlier shape tests.
    /// </summary>
    private static bool Accepts(PhysicsWorld w, Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if (!c.registered) return false;
        // A collider without an owner counts as layer 0.
        int layer = c.ownerOrNull?.layer ?? 0;
        if ((layerMask & (1 << layer)) == 0) return false;
        if (c.isTrigger)
        {
            // && binds tighter than ||, so the world setting matters only for UseGlobal; Collide
            // accepts triggers regardless, and other values reject them.
            bool hit = q == QueryTriggerInteraction.Collide || q == QueryTriggerInteraction.UseGlobal && w.queriesHitTriggers;
            if (!hit) return false;
        }
        return true;
    }

    /// <summary>
    /// Receives the tree's candidates. The struct holds a reference to the list, so items added
    /// through any copy of it still reach the caller's list, which must be set before use.
    /// </summary>
    private struct Sink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private static int Query(PhysicsWorld w, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, bool nearestOnly)
    {
        w.SyncBeforeQuery();
        var hits = w.rayHits;
        // Cleared before the input checks, so an early return also leaves no hits from the
        // previous query.
        hits.Clear();
        // The length checks below are phrased so that NaN fails them, since NaN >= 1e-12 is false.
        // A direction of nearly zero length also ends the query, before it can be used as a
        // divisor.
        float len = direction.Length();
        // NaN or infinite input would give NaN hits; such a ray hits nothing.
        if (!(len >= 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !Finite(origin)) return 0;
        // With a unit direction, lambda is a distance in world units. A direction of (0, 0, 5)
        // becomes (0, 0, 1), so a surface 3 units away gives lambda 3, not 0.6.
        var dir = direction / len;
        var jo = origin.J();
        var jd = dir.J();
        var cands = w.queryScratch;
        cands.Clear();
        var sink = new Sink { list = cands };
        // The tree is given no length limit, so candidates may lie beyond maxDistance; the loop
        // rejects those by lambda.
        w.world.DynamicTree.Query(ref sink, jo, jd);
        float best = maxDistance;
        for (int i = 0; i < cands.Count; i++)
        {
            // The tree can hold proxies that are not collider shapes; they have no collider to
            // report.
            if (cands[i] is not ColliderShape s) continue;
            var c = s.collider;
            if (!Accepts(w, c, layerMask, q)) continue;
            if (!s.RayCast(jo, jd, out var normal, out float lambda)) continue;
            // A ray that starts inside a collider does not hit it.
            if (normal.LengthSquared() < 1e-12f) continue;
            if (lambda > maxDistance || nearestOnly && lambda >= best) continue;
            // One hit per collider (compound mesh colliders have several shapes).
            int dup = -1;
            // Looks for an earlier hit on the same collider, whose entry is replaced only by a
            // shorter one. A mesh whose shapes are hit at 4 and then 2.5 ends as a single entry at
            // 2.5.
            for (int k = 0; k < hits.Count; k++) if (ReferenceEquals(hits[k].collider, c)) { dup = k; break; }
            var hit = new RaycastHit { point = origin + dir * lambda, normal = normal.N(), distance = lambda, collider = c };
            if (dup >= 0) { if (lambda < hits[dup].distance) hits[dup] = hit; continue; }
            if (nearestOnly) { hits.Clear(); best = lambda; }
            hits.Add(hit);
        }
        // Empties the shared scratch list so it does not keep references to shapes between
        // queries.
        cands.Clear();
        // Candidates come in tree order, so a full result needs sorting. List.Sort is not stable,
        // so hits at equal distances have no fixed order.
        if (!nearestOnly && hits.Count > 1) hits.Sort(ByDistance);
        return hits.Count;
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);

    // ---- sphere queries ----

    /// <summary>Casts a sphere along the ray and reports the first collider it touches (not those it starts inside).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // A sphere of no size is a ray (the library's spheres need a positive radius).
        if (radius <= 0f) return Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
        // NaN gets past the radius <= 0 test above, as any comparison with it is false, and is
        // stopped here together with infinity.
        if (!float.IsFinite(radius)) return false;
        return Sweep(W, SupportPrimitives.CreateSphere(radius), Quaternion.Identity, new Vector3(radius), origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        int n = Overlap(w, position, radius, layerMask, queryTriggerInteraction);
        var result = new Collider[n];
        w.overlapHits.CopyTo(0, result, 0, n);
        return result;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        // Overlap hits are not sorted, so when the array is too small, which colliders are kept
        // depends on tree order.
        int n = Math.Min(results.Length, Overlap(w, position, radius, layerMask, queryTriggerInteraction));
        w.overlapHits.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>
    /// Runs the whole overlap instead of stopping at the first contact. Its default mask leaves out
    /// layer 2, while the OverlapSphere methods default to all layers.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Overlap(W, position, radius, layerMask, queryTriggerInteraction) > 0;

    private static int Overlap(PhysicsWorld w, Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        w.SyncBeforeQuery();
        var hits = w.overlapHits;
        hits.Clear();
        if (!float.IsFinite(radius) || !Finite(position)) return 0;
        // A radius below zero tests the point, like a radius of zero (a reversed box would find nothing).
        var r = new Vector3(MathF.Max(radius, 0f));
        // The box only narrows the candidates. For radius 1 at the origin, the point (0.9, 0.9,
        // 0.9) is inside the box but about 1.56 from the centre, so the exact test below must
        // still decide.
        var box = new JBoundingBox((position - r).J(), (position + r).J());
        var cands = w.queryScratch;
        cands.Clear();
        var sink = new Sink { list = cands };
        w.world.DynamicTree.Query(ref sink, box);
        // Sphere primitives need a positive radius, so a point test uses a tiny sphere of 1e-5.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var idq = JQuaternion.Identity;
        var p = position.J();
        for (int i = 0; i < cands.Count; i++)
        {
            if (cands[i] is not ColliderShape s || !Accepts(w, s.collider, layerMask, q)) continue;
            // Several shapes can share a collider; once one touches, the others are skipped, which
            // keeps entries unique and saves exact tests.
            if (hits.Contains(s.collider)) continue;
            // The shape is tested at its body's pose. Arguments go in pairs, sphere first: its
            // identity rotation and centre p match the shape's ori and pos.
            var b = s.RigidBody;
            var ori = b.Orientation;
            var pos = b.Position;
            if (NarrowPhase.Overlap(sphere, s, idq, ori, p, pos)) hits.Add(s.collider);
        }
        cands.Clear();
        return hits.Count;
    }
}
