/*
 * Looks for colliders that overlap each trigger and reports every pair it finds through Touch.
 * ScanTriggers merges the world boxes of a trigger's shapes, queries the dynamic tree with the
 * grown box, and drops candidates by cheap checks on ids, owners, layers and listeners. ShapesMeet
 * then settles the rest shape by shape, first at the end pose and then along the step's motion. It
 * relies on stamp and on each body's stepStartPos belonging to the current step.
 */
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

// Triggers: overlaps found by querying the tree around each trigger, not by the solver.
internal sealed partial class PhysicsWorld
{
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private void ScanTriggers()
    {
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            if (t.shapes is not { Count: > 0 } tShapes) continue;
            if (t.owner is { detectCollisions: false }) continue;
            var box = tShapes[0].WorldBoundingBox;
            for (int i = 1; i < tShapes.Count; i++) { var bb = tShapes[i].WorldBoundingBox; JBoundingBox.CreateMerged(box, bb, out box); }
            // The tree holds end poses, so the box grows by maxDisplacement to catch a body that
            // passed through and already left.
            var grow = new JVector(maxDisplacement + 0.01f);
            box = new JBoundingBox(box.Min - grow, box.Max + grow);
            queryScratch.Clear();
            var sink = new ProxySink { list = queryScratch };
            world.DynamicTree.Query(ref sink, box);
            for (int k = 0; k < queryScratch.Count; k++)
            {
                if (queryScratch[k] is not ColliderShape cs) continue;
                var o = cs.collider;
                if (ReferenceEquals(o, t) || !o.registered) continue;
                if (o.owner is not null && ReferenceEquals(o.owner, t.owner)) continue;
                if (t.owner is null && o.owner is null) continue;
                // Two triggers would find each other in both scans; only the one with the lower id
                // carries on with the pair.
                if (o.isTrigger && o.id < t.id) continue;
                if (o.owner is { detectCollisions: false }) continue;
                if (!PairAllowed(t, o)) continue;
                if (!ListensTrigger(t) && !ListensTrigger(o)) continue;
                var key = t.id < o.id ? (t.id, o.id) : (o.id, t.id);
                // A collider with several shapes comes up once for each, so a pair already stamped
                // in this step is skipped.
                if (pairIndex.TryGetValue(key, out int existing) && pairs[existing].stamp == stamp) continue;
                for (int s = 0; s < tShapes.Count; s++)
                {
                    if (ShapesMeet(tShapes[s], t.owner, cs, o.owner)) { Touch(t, o, true); break; }
                }
            }
        }
        queryScratch.Clear();
    }

    private static bool ShapesMeet(ColliderShape a, Rigidbody? ra, ColliderShape b, Rigidbody? rb)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        // Swept: did they meet somewhere along this step's motion?
        var sa = ra is not null ? ra.stepStartPos.J() : pa;
        var sb = rb is not null ? rb.stepStartPos.J() : pb;
        var da = pa - sa;
        var db = pb - sb;
        // With under 0.0001 of relative motion, as when both move together, a sweep could add
        // nothing to the overlap test.
        if ((da - db).LengthSquared() < 1e-8f) return false;
        if (!NarrowPhase.Sweep(a, b, oa, ob, sa, sb, da, db, out _, out _, out _, out float lambda)) return false;
        // Lambda is a share of the step's motion: 0.5 is halfway, while 1.2 would be a meeting
        // after the step's end.
        return lambda >= 0f && lambda <= 1f;
    }
}
