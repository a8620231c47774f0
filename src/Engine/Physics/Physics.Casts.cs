/*
 * Answers line, box and capsule queries against the physics world. A line is handed to Raycast; a
 * box or capsule becomes a support shape, a unit rotation, a centre and a reach, the half size of
 * its world box. Sweep and OverlapShape take these, sync the world, collect candidates from its
 * tree by bounding box, filter them with Accepts and leave the exact test to NarrowPhase.
 * Candidates and overlap results live in lists owned by PhysicsWorld that the next query clears,
 * so callers copy results out at once, and queries on one world must run one at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

// Line, box and capsule queries. Like ray casts, a swept shape does not report colliders it starts inside.
public static partial class Physics
{
    // Sizes below this are raised to it: the library's shapes need positive dimensions.
    private const float MinExtent = 1e-5f;

    // ---- line casts ----

    /// <summary>Whether any collider lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var d = end - start;
        float len = d.Length();
        // The negated comparison makes NaN fail too. A segment of zero length has no direction to
        // divide by and hits nothing.
        if (!(len > 0f) || !float.IsFinite(len)) return false;
        // With a unit direction the segment's length is the ray's maximum distance: (0,0,0) to
        // (0,0,4) casts along (0,0,1) for 4 units.
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ---- box queries ----

    /// <summary>Casts a box (half extents, turned by <paramref name="orientation"/>) along the direction.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Checked before the clamp and the normalisation, because a near-zero rotation cannot be
        // normalised and NaN extents would spread into the bounding box. Finite extents that are
        // zero or negative pass and are raised to MinExtent.
        if (!Finite(halfExtents) || !FiniteRotation(orientation)) return false;
        var he = Vector3.Max(halfExtents, new Vector3(MinExtent));
        // BoxReach needs a unit quaternion to get a pure rotation matrix, so a scaled one such as
        // (0,0,0,2) is brought to length 1 first.
        var q = Quaternion.Normalize(orientation);
        return Sweep(W, SupportPrimitives.CreateBox(he.J()), q, BoxReach(he, q), center, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo)
        => BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.Identity);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction)
        => BoxCast(center, halfExtents, direction, out _, Quaternion.Identity);

    /// <summary>Colliders touching the box.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Held in a local so that the count and the list copied below come from the same world.
        var w = W;
        int n = OverlapBoxInto(w, center, halfExtents, orientation, layerMask, queryTriggerInteraction);
        var result = new Collider[n];
        // The caller gets its own array, since overlapHits is cleared by the next overlap query.
        w.overlapHits.CopyTo(0, result, 0, n);
        return result;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        // A short array cuts the result in the order the tree gave the candidates, not by
        // distance: 5 colliders and 3 slots return 3. Slots past the returned count keep their old
        // contents.
        int n = Math.Min(results.Length, OverlapBoxInto(w, center, halfExtents, orientation, layerMask, queryTriggerInteraction));
        w.overlapHits.CopyTo(0, results, 0, n);
        return n;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    /// <summary>
    /// The default mask leaves out the ignore-raycast layer, while OverlapBox defaults to
    /// AllLayers, so the two can disagree about the same box. The overlap runs to its end; it does
    /// not stop at the first collider.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapBoxInto(W, center, halfExtents, orientation, layerMask, queryTriggerInteraction) > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    private static int OverlapBoxInto(PhysicsWorld w, Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q)
    {
        if (!Finite(halfExtents) || !FiniteRotation(orientation))
        {
            // OverlapShape, which normally clears the list, is not reached on this path, so it is
            // emptied here to agree with the returned 0.
            w.overlapHits.Clear();
            return 0;
        }
        var he = Vector3.Max(halfExtents, new Vector3(MinExtent));
        var rot = Quaternion.Normalize(orientation);
        return OverlapShape(w, SupportPrimitives.CreateBox(he.J()), rot, BoxReach(he, rot), center, layerMask, q);
    }

    // ---- capsule queries ----

    /// <summary>
    /// Casts a capsule (the sphere of <paramref name="radius"/> around the segment from <paramref name="point1"/>
    /// to <paramref name="point2"/>) along the direction.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Direction and distance are not checked here; Sweep rejects bad ones.
        if (!Finite(point1) || !Finite(point2) || !float.IsFinite(radius)) return false;
        Capsule(point1, point2, radius, out var shape, out var rot, out var reach);
        // The shape is built around its own centre, so it is placed at the midpoint of the two
        // points.
        return Sweep(W, shape, rot, reach, (point1 + point2) * 0.5f, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the capsule around the segment from <paramref name="point0"/> to <paramref name="point1"/>.</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        int n = OverlapCapsuleInto(w, point0, point1, radius, layerMask, queryTriggerInteraction);
        var result = new Collider[n];
        w.overlapHits.CopyTo(0, result, 0, n);
        return result;
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var w = W;
        int n = Math.Min(results.Length, OverlapCapsuleInto(w, point0, point1, radius, layerMask, queryTriggerInteraction));
        w.overlapHits.CopyTo(0, results, 0, n);
        return n;
    }

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsuleInto(W, start, end, radius, layerMask, queryTriggerInteraction) > 0;

    private static int OverlapCapsuleInto(PhysicsWorld w, Vector3 p0, Vector3 p1, float radius, int layerMask, QueryTriggerInteraction q)
    {
        if (!Finite(p0) || !Finite(p1) || !float.IsFinite(radius))
        {
            w.overlapHits.Clear();
            return 0;
        }
        Capsule(p0, p1, radius, out var shape, out var rot, out var reach);
        return OverlapShape(w, shape, rot, reach, (p0 + p1) * 0.5f, layerMask, q);
    }

    /// <summary>
    /// Turns two end points and a radius into what Sweep and OverlapShape need. From (0,0,0) to
    /// (4,0,0) with radius 0.5 the half length is 2, the rotation takes y to x and the reach is
    /// (2.5, 0.5, 0.5). Callers must have checked that the inputs are finite.
    /// </summary>
    private static void Capsule(Vector3 p0, Vector3 p1, float radius, out SupportPrimitives.Capsule shape, out Quaternion rotation, out Vector3 reach)
    {
        float r = MathF.Max(radius, MinExtent);
        var axis = p1 - p0;
        float len = axis.Length();
        // The library's capsule lies along y; turn y onto the segment.
        rotation = len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
        // The second argument is half the distance between the end points, without the round caps.
        // Coincident points give 0, which leaves a sphere.
        shape = SupportPrimitives.CreateCapsule(r, len * 0.5f);
        // The reach comes straight from the segment, so it does not depend on the rotation: half
        // the span on each axis, plus the radius for the caps.
        reach = Vector3.Abs(axis) * 0.5f + new Vector3(r);
    }

    /// <summary>
    /// Shortest rotation that takes one unit vector to another. Both arguments must have length 1,
    /// as the dot product is used as the cosine of the angle.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        // Nearly parallel vectors have a cross product too short to give a reliable axis. The
        // cut-off ignores angles below about 0.0014 radians, and together with the next test it
        // keeps d within the domain of Acos.
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors any axis at right angles to them will do. X fits because the caller
        // passes UnitY as from; another from vector could need a different axis.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // For y to x, d is 0 and the axis is (0,0,-1), which gives a quarter turn about negative
        // z.
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // ---- shared ----

    private static bool FiniteRotation(Quaternion q)
        => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    // Half size of the world box around a turned box.
    private static Vector3 BoxReach(Vector3 he, Quaternion q)
    {
        // The matrix rows are the box's turned axes, so each world component adds up the absolute
        // share of the three half extents. Half extents (1,2,3) turned a quarter about z give
        // (2,1,3).
        var m = Matrix4x4.CreateFromQuaternion(q);
        return new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
    }

    /// <summary>
    /// Sweeps <paramref name="shape"/> from <paramref name="origin"/> along the direction and reports the nearest
    /// collider it reaches; <paramref name="reach"/> is the half size of the shape's world box.
    /// </summary>
    private static bool Sweep<T>(PhysicsWorld w, in T shape, Quaternion orientation, Vector3 reach, Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction q)
        where T : ISupportMappable
    {
        hitInfo = default;
        // Moved colliders must be in the tree before it is queried. This also runs when the input
        // is then rejected.
        w.SyncBeforeQuery();
        float len = direction.Length();
        // The negated tests also reject NaN, so a zero direction or a distance of zero or less
        // reports no hit.
        if (!(len >= 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !Finite(origin)) return false;
        var dir = direction / len;
        // The end point and the displacement must be finite, so an unlimited sweep stops at 10,000
        // units. A finite maxDistance is used as given, even when larger.
        float dist = float.IsPositiveInfinity(maxDistance) ? 1e4f : maxDistance;
        var end = origin + dir * dist;
        // The box covers the shape along its whole path: reach 0.5 from the origin, 10 units along
        // x, spans -0.5 to 10.5 on x.
        var box = new JBoundingBox((Vector3.Min(origin, end) - reach).J(), (Vector3.Max(origin, end) + reach).J());
        var cands = w.queryScratch;
        cands.Clear();
        var sink = new Sink { list = cands };
        w.world.DynamicTree.Query(ref sink, box);
        var ori = orientation.J();
        var pos = origin.J();
        // The velocity is the whole displacement, so lambda is the fraction of the path travelled:
        // 0.25 of a distance of 8 is a hit at 2. The collider's body counts as standing still.
        var vel = (dir * dist).J();
        var zero = JVector.Zero;
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < cands.Count; i++)
        {
            if (cands[i] is not ColliderShape s || !Accepts(w, s.collider, layerMask, q)) continue;
            var b = s.RigidBody;
            var bOri = b.Orientation;
            var bPos = b.Position;
            if (!NarrowPhase.Sweep(shape, s, ori, bOri, pos, bPos, vel, zero, out _, out var pB, out var n, out float lambda)) continue;
            // Lambda 0 with no normal: the shape starts inside this collider.
            if (!(lambda > 0f) || lambda > 1f || n.LengthSquared() < 1e-12f) continue;
            float d = lambda * dist;
            // Keeps one hit over all candidates, so a collider with several shapes needs no
            // duplicate check here. On equal distances the earlier candidate stays.
            if (d >= best) continue;
            best = d;
            found = true;
            // The point is the one on the collider's side. The sweep's normal is stored with its
            // sign flipped, unlike the ray normal in Query, which is stored as it comes.
            hitInfo = new RaycastHit { point = pB.N(), normal = -n.N(), distance = d, collider = s.collider };
        }
        // Emptied again so that the shared list does not hold on to shapes between queries.
        cands.Clear();
        return found;
    }

    /// <summary>
    /// Fills overlapHits with each touched collider once and returns the count. The list stays
    /// valid until the next overlap query on this world.
    /// </summary>
    private static int OverlapShape<T>(PhysicsWorld w, in T shape, Quaternion orientation, Vector3 reach, Vector3 center, int layerMask, QueryTriggerInteraction q)
        where T : ISupportMappable
    {
        w.SyncBeforeQuery();
        var hits = w.overlapHits;
        hits.Clear();
        // Tested after the clear, so a bad centre leaves an empty list rather than the previous
        // result.
        if (!Finite(center)) return 0;
        var box = new JBoundingBox((center - reach).J(), (center + reach).J());
        var cands = w.queryScratch;
        cands.Clear();
        var sink = new Sink { list = cands };
        w.world.DynamicTree.Query(ref sink, box);
        var ori = orientation.J();
        var p = center.J();
        for (int i = 0; i < cands.Count; i++)
        {
            if (cands[i] is not ColliderShape s || !Accepts(w, s.collider, layerMask, q)) continue;
            // A collider can own several shapes; once one has touched, the others are skipped
            // before the costlier exact test.
            if (hits.Contains(s.collider)) continue;
            var b = s.RigidBody;
            var bOri = b.Orientation;
            var bPos = b.Position;
            if (NarrowPhase.Overlap(shape, s, ori, bOri, p, bPos)) hits.Add(s.collider);
        }
        cands.Clear();
        return hits.Count;
    }
}
