/*
 * Mirrors the scene's colliders, static poses and joints into the library world, redoing only what
 * has changed. SyncCarried and SyncStatics compare pose versions and flag colliders that moved;
 * SyncTopology then detaches and rebuilds each flagged one through DetachShapes and BuildShapes.
 * SyncJoints rebuilds queued joints and raises the flag that makes SyncJointPairs recompute its
 * pairs, so it has to run first. Step goes through all of this before stepping, while
 * SyncBeforeQuery covers colliders only and leaves joints for the next step.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Mirrorspear.Engine;

// Sync: the scene's shapes, joints and static poses brought into the library world.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Leaves the collider with no shapes, static body or owner and marked dirty, so SyncTopology
    /// will rebuild it. It does not raise topologyDirty; callers outside SyncTopology do that. On a
    /// collider that was never built, only the dirty mark has an effect.
    /// </summary>
    private void DetachShapes(Collider c)
    {
        if (c.shapes is { Count: > 0 } list)
        {
            var host = c.staticBody ?? c.owner?.body;
            for (int i = 0; i < list.Count; i++)
            {
                shapeById.Remove(list[i].ShapeId);
                // Preserve leaves the body's mass alone here; massDirty has ApplyMass work it out
                // once, before the next step.
                if (host is not null && !disposed && ReferenceEquals(list[i].RigidBody, host))
                    host.RemoveShape(list[i], MassInertiaUpdateMode.Preserve);
            }
            list.Clear();
        }
        if (c.staticBody is { } sb)
        {
            if (!disposed) world.Remove(sb);
            c.staticBody = null;
        }
        if (c.owner is { } o)
        {
            o.colliders.Remove(c);
            o.massDirty = true;
            c.owner = null;
        }
        c.shapeDirty = true;
    }

    /// <summary>Brings every collider onto the body it belongs to (or a static body of its own) with current sizes.</summary>
    private void SyncTopology()
    {
        // Cleared before the work, so a flag raised during the pass survives for the next one.
        topologyDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var want = c.FindBody();
            // Skipped only if clean, still on the wanted body and really hosted. A collider with
            // neither a body nor a static body has yet to be built.
            if (!c.shapeDirty && ReferenceEquals(want, c.owner) && (want is not null || c.staticBody is not null)) continue;
            DetachShapes(c);
            BuildShapes(c, want);
        }
        // Parents sort before children, so PullBodies writes a parent's transform before those
        // below it. Slots are list positions and change with each sort.
        bodies.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        for (int i = 0; i < bodies.Count; i++) bodies[i].slot = i;
        statics.Clear();
        triggers.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.triggerSlot = -1;
            if (c.isTrigger) { c.triggerSlot = triggers.Count; triggers.Add(c); }
            if (c.owner is null && c.staticBody is not null) statics.Add(c);
        }
        // Comes last because it sizes the library's collections from the body and shape counts the
        // rebuild has just settled.
        ReserveWorld();
    }

    /// <summary>
    /// Expects a collider already detached, since it adds to the shape list without emptying it.
    /// </summary>
    private void BuildShapes(Collider c, Rigidbody? rb)
    {
        var t = c.transform;
        Vector3 pos, scale = t.lossyScale;
        Quaternion rot;
        RigidBody host;
        if (rb is not null && rb.body is not null)
        {
            host = rb.body;
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            // Pose relative to the body, in world units because scale is passed separately. With
            // the body at (10,0,0) turned 90° about Y and the collider at (10,0,-1), the offset
            // (0,0,-1) turns back to (1,0,0).
            pos = Vector3.Transform(t.position - bt.position, inv);
            rot = Quaternion.Normalize(inv * t.rotation);
        }
        else
        {
            host = world.CreateRigidBody();
            Reserve(host, isStatic: true);
            host.MotionType = MotionType.Static;
            host.Position = t.position.J();
            host.Orientation = t.rotation.J();
            host.Tag = c;
            c.staticBody = host;
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            // A Rigidbody that has no library body counts as none. The owner then stays null, and
            // a later SyncTopology sees the mismatch with FindBody and moves the collider over.
            rb = null;
        }
        shapeScratch.Clear();
        c.BuildShapes(pos, rot, scale, shapeScratch);
        c.shapes ??= new List<ColliderShape>(shapeScratch.Count);
        var mat = c.sharedMaterial;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            var s = shapeScratch[i];
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
            shapeById[s.ShapeId] = s;
        }
        if (mat is not null)
        {
            // Friction and restitution belong to the host, so on a body with several colliders the
            // last one built with a material sets them.
            host.Friction = Math.Clamp(mat.dynamicFriction, 0f, 1f);
            host.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        }
        c.owner = rb;
        // The pose and scale built with are the baseline that SyncStatics and MovedOnBody compare
        // against.
        c.builtScale = scale;
        c.builtLocalPos = pos;
        c.builtLocalRot = rot;
        c.poseVersion = t.poseVersion;
        c.shapeDirty = false;
        if (rb is not null)
        {
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
    }

    // ---- joints ----

    private void SyncJoints()
    {
        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            var j = dirtyJoints[i];
            OfferForReuse(j);
            SyncJoint(j);
            ReleaseSpare(j);
        }
        // A joint that could not be built leaves the queue too; it waits until something marks it
        // again, such as AddBody for a missing body.
        dirtyJoints.Clear();
        jointPairsDirty = true;
    }

    // The built constraints go to the joint's spare list, with their shares of error correction as built;
    // the rebuild takes back those between the same bodies.
    private void OfferForReuse(Joint j)
    {
        if (disposed || j.constraints is not { Count: > 0 } built || j.spare is null) { DropConstraints(j); return; }
        j.RestoreAnchorBias();
        j.spare.Clear();
        j.spare.AddRange(built);
        // Emptied before DropConstraints, which would otherwise remove from the world the very
        // constraints being kept for reuse.
        built.Clear();
        DropConstraints(j);
    }

    /// <summary>
    /// Removes what the rebuild did not take back, including everything when SyncJoint gave up
    /// early.
    /// </summary>
    private void ReleaseSpare(Joint j)
    {
        if (j.spare is not { Count: > 0 } left) return;
        if (!disposed)
            foreach (var c in left)
                if (c.IsValid) world.Remove(c);
        left.Clear();
    }

    private void SyncJoint(Joint j)
    {
        {
            if (!j.registered || j.broken) return;
            var self = j.GetComponent<Rigidbody>();
            if (self is null || self.body is null) return;
            var other = j.connectedBody;
            if (other is not null && other.body is null) return;
            var a = self.body;
            // With no connected body the joint is tied to the library's null body, that is, to the
            // world.
            var b = other?.body ?? world.NullBody;
            if (ReferenceEquals(a, b)) return;
            j.constraints ??= new List<Constraint>(4);
            j.spare ??= new List<Constraint>(4);
            // A change of motions rebuilds the joint in the pose it started in, so its frame and targets stay put.
            bool keep = j.hasRest && !j.freshRest && ReferenceEquals(j.restSelf, self) && ReferenceEquals(j.restOther, other);
            // The body is moved only while Build reads its pose; the finally block puts it back,
            // even after an exception.
            var savedPos = a.Position;
            var savedRot = a.Orientation;
            Vector3 anchor;
            if (keep)
            {
                var qb = b.Orientation.N();
                // Rebuilds the rest pose from the other body's present one. With that body
                // unrotated at the origin, restAnchorOther (0,1,0), no relative turn and
                // restAnchorSelf (0,-0.5,0), the anchor is (0,1,0) and this body goes to
                // (0,1.5,0).
                anchor = b.Position.N() + Vector3.Transform(j.restAnchorOther, qb);
                var qa = Quaternion.Normalize(qb * j.restRelative);
                a.Orientation = qa.J();
                a.Position = (anchor - Vector3.Transform(j.restAnchorSelf, qa)).J();
                j.bodySelf = a;
                j.bodyOther = b;
            }
            else
            {
                j.CaptureConnectedAnchor();
                anchor = j.WorldAnchor;
                j.CaptureRest(a, b, anchor);
                // The pair is stored with the rest pose, so connecting the joint to a different
                // body captures a new one.
                j.restSelf = self;
                j.restOther = other;
                j.hasRest = true;
            }
            j.freshRest = false;
            try { j.Build(world, a, b, anchor, j.constraints); }
            catch (Exception e) { Log.Exception(e, $"Joint on '{j.name}'"); DropConstraints(j); return; }
            finally
            {
                if (keep) { a.Position = savedPos; a.Orientation = savedRot; }
            }
            j.built = true;
            j.builtSelf = self;
            j.builtOther = other;
            j.ResetAnchorBias();
            // Step rescales joints only when the scale changes, so one built in between must take
            // on the current scale here.
            if (biasScale != 1f) j.ScaleAnchorBias(biasScale);
        }
    }

    private void SyncJointPairs()
    {
        jointPairsDirty = false;
        jointPairs.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Joints tied to the world have no second body and so add no pair.
            if (!j.built || j.enableCollision || j.builtSelf?.body is not { } a || j.builtOther?.body is not { } b) continue;
            jointPairs.Add(Key(a.RigidBodyId, b.RigidBodyId));
        }
    }

    /// <summary>
    /// Puts the smaller id first, so (7,3) and (3,7) both give (3,7).
    /// </summary>
    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    // ---- the step ----

    /// <summary>Brings the library world up to date with the scene before a query.</summary>
    internal void SyncBeforeQuery()
    {
        SyncCarried();
        if (topologyDirty) SyncTopology();
        // Passing true refreshes the bounding boxes at once, because a query has no world step
        // before it.
        SyncStatics(true);
    }

    /// <summary>
    /// Colliders carried by a body from a child object: moved to another body, out from under it, or
    /// to another place or scale on it, they are rebuilt where they now are.
    /// </summary>
    private void SyncCarried()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Static colliders are left to SyncStatics, and those on the body's own object move
            // with it.
            if (c.owner is not { body: not null } rb || ReferenceEquals(c.ownerOrNull, rb.ownerOrNull) || c.shapeDirty) continue;
            var t = c.transform;
            if (t.poseVersion == c.poseVersion) continue;
            // Stored even if nothing else changes, so a child that merely rode along with its body
            // is compared once per move.
            c.poseVersion = t.poseVersion;
            if (ReferenceEquals(c.FindBody(), rb) && !MovedOnBody(c, rb)) continue;
            c.shapeDirty = true;
            topologyDirty = true;
        }
    }

    private static bool MovedOnBody(Collider c, Rigidbody rb)
    {
        var t = c.transform;
        var bt = rb.transform;
        if (t.lossyScale != c.builtScale) return true;
        // The squared limit of 1e-6 is a shift of 0.001 units; the dot limit is a turn of about
        // 0.16°. The absolute value is needed because q and -q are the same rotation.
        var inv = Quaternion.Inverse(bt.rotation);
        var pos = Vector3.Transform(t.position - bt.position, inv);
        var rot = Quaternion.Normalize(inv * t.rotation);
        // Tolerances well above the rounding of a body moving every step, well below a visible shift.
        return Vector3.DistanceSquared(pos, c.builtLocalPos) > 1e-6f || MathF.Abs(Quaternion.Dot(rot, c.builtLocalRot)) < 1f - 1e-6f;
    }

    /// <summary>
    /// Moves static bodies to their transforms in place; a changed scale or a new parent body needs
    /// a full rebuild instead.
    /// </summary>
    private void SyncStatics(bool updateTree)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            if (t.poseVersion == c.poseVersion || c.staticBody is not { } sb) continue;
            c.poseVersion = t.poseVersion;
            // A move may come from being parented under a body: the collider then joins it.
            if (t.lossyScale != c.builtScale || c.FindBody() is not null) { c.shapeDirty = true; topologyDirty = true; continue; }
            sb.Position = t.position.J();
            sb.Orientation = t.rotation.J();
            if (updateTree && c.shapes is not null)
                for (int k = 0; k < c.shapes.Count; k++)
                {
                    // The box must be current before the tree is updated from it.
                    c.shapes[k].UpdateWorldBoundingBox(0f);
                    world.DynamicTree.Update(c.shapes[k]);
                }
        }
        // Waits until the loop is over, because SyncTopology clears and refills the statics list.
        if (topologyDirty) SyncTopology();
    }
}
