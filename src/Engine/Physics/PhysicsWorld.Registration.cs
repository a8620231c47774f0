/*
 * Handles bodies, colliders and joints entering and leaving the physics world. Adding or removing
 * something mostly updates lists and raises dirty flags; the sync passes build the shapes and
 * constraints later, at the next step or, for shapes, also at a query. Bodies are the exception:
 * their library body is created and destroyed here at once. The registered flag makes repeated
 * calls harmless, and after disposal nothing is added, while removal clears references without
 * touching the library world.
 */
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

// Registration: bodies, colliders and joints joining and leaving the world.
internal sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered || disposed) return;
        rb.registered = true;
        var b = world.CreateRigidBody();
        Reserve(b, isStatic: false);
        rb.InitBody(b);
        // Depth orders the body list so that parents come before their children when poses are
        // written back.
        rb.depth = Depth(rb.transform);
        bodies.Add(rb);
        topologyDirty = true;
        rb.massDirty = true;
        // Joints that named this body before it had a library body were left unbuilt, so they are
        // queued again here.
        MarkJointsOf(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        // Colliders carried by the body fall back to static or to a parent body at the next sync.
        for (int i = rb.colliders.Count - 1; i >= 0; i--) DetachShapes(rb.colliders[i]);
        rb.colliders.Clear();
        RemoveJointConstraintsOf(rb);
        var b = rb.body;
        if (!disposed) rb.ReleaseBody(); else rb.body = null;
        if (b is not null && !disposed) world.Remove(b);
        bodies.Remove(rb);
        topologyDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered || disposed) return;
        c.registered = true;
        c.id = ++nextId;
        // No shape is built yet: the dirty flag makes the next SyncTopology choose a body and
        // build there.
        c.shapeDirty = true;
        c.owner = null;
        colliders.Add(c);
        topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        ExitAllOf(c);
        DetachShapes(c);
        ReleaseIgnored(c.id);
        c.registered = false;
        colliders.Remove(c);
        // Removal shifts the later triggers down, so their slots are stale until SyncTopology
        // numbers them again.
        if (c.triggerSlot >= 0) { triggers.Remove(c); c.triggerSlot = -1; }
        statics.Remove(c);
        topologyDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (j.registered || disposed) return;
        j.registered = true;
        j.freshRest = true;
        joints.Add(j);
        MarkJointDirty(j);
        jointPairsDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.registered) return;
        j.registered = false;
        DropConstraints(j);
        joints.Remove(j);
        dirtyJoints.Remove(j);
        jointPairsDirty = true;
    }

    internal void MarkTopologyDirty() => topologyDirty = true;
    internal void MarkJointPairsDirty() => jointPairsDirty = true;

    internal void MarkJointDirty(Joint j)
    {
        if (!dirtyJoints.Contains(j)) dirtyJoints.Add(j);
    }

    /// <summary>
    /// Raises only the world-wide flag; Step then applies limits just to built joints whose own
    /// limitsDirty is set.
    /// </summary>
    internal void MarkJointLimits(Joint j) => limitsDirty = true;

    private void MarkJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (ReferenceEquals(j.connectedBody, rb) || ReferenceEquals(j.ownerOrNull, rb.ownerOrNull)) { j.freshRest = true; MarkJointDirty(j); }
        }
    }

    /// <summary>
    /// Matches the bodies the joint was built with, not its current connectedBody, which may have
    /// changed since. The joints stay queued and take a new rest pose when next built.
    /// </summary>
    private void RemoveJointConstraintsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (ReferenceEquals(j.builtSelf, rb) || ReferenceEquals(j.builtOther, rb)) { DropConstraints(j); j.freshRest = true; MarkJointDirty(j); }
        }
        jointPairsDirty = true;
    }

    /// <summary>
    /// Leaves the joint unbuilt but still registered. Constraints the library has already
    /// invalidated are skipped rather than removed twice.
    /// </summary>
    private void DropConstraints(Joint j)
    {
        if (j.constraints is not null)
        {
            if (!disposed)
                foreach (var c in j.constraints)
                    if (c.IsValid) world.Remove(c);
            j.constraints.Clear();
        }
        j.socket = null;
        j.built = false;
        j.builtSelf = j.builtOther = null;
        j.bodySelf = j.bodyOther = null;
    }

    /// <summary>
    /// Counts ancestors: a root gives 0, its grandchild 2.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
