/*
 * Keeps a library physics world in line with the scene's bodies, colliders and joints.
 * Registration mostly lists an object and raises dirty flags; the sync passes build shapes and
 * constraints from those flags later, at the start of a step or, for shapes, before a query. Step
 * then pushes transforms into the bodies, runs the library step, projects joints, pulls the new
 * poses back and ends with joint breaks, triggers and callbacks. The library calls the two filters
 * here to decide which pairs may touch. After disposal, adding and stepping do nothing and removal
 * leaves the library world alone.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

/// <summary>
/// One engine's physics: the library world, the bodies, colliders and joints in it, the transform sync
/// around each step, and the contact and trigger bookkeeping behind the callbacks.
/// </summary>
internal sealed partial class PhysicsWorld : INarrowPhaseFilter, IBroadPhaseFilter
{
    private const float TouchSlop = 0.02f;
    internal const int SubstepCount = 4;
    /// <summary>
    /// Multiplied by SubstepCount in the constructor, giving 3.6, so a changed substep count keeps
    /// the same share per substep.
    /// </summary>
    private const float CcdClosePerSubstep = 0.9f;
    /// <summary>
    /// Applies to kinematic bodies without a MovePosition target: a transform that jumped farther
    /// than this in one step is placed there instead of being swept.
    /// </summary>
    private const float TeleportDistance = 1f;
    private const int CcdHoldSteps = 5;

    private readonly EngineRuntime runtime;
    internal readonly World world;
    internal readonly string[] layerNames = LayerMask.DefaultNames();
    /// <summary>
    /// One row per layer, one bit per other layer. PairAllowed reads the row of its first collider
    /// alone, so an ignored pair needs its bit in both rows to hold in either order.
    /// </summary>
    internal readonly uint[] ignoreLayers = new uint[32];
    /// <summary>
    /// Collider ids with the lower one first, the order in which PairAllowed looks them up.
    /// </summary>
    internal readonly HashSet<(int, int)> ignorePairs = new();
    /// <summary>
    /// Library body ids of jointed bodies that must not collide, ordered by Key. Derived from the
    /// joints, so change the joints and raise jointPairsDirty rather than editing the set.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> jointPairs = new();
    internal bool queriesHitTriggers = true;

    internal readonly List<Rigidbody> bodies = new(64);
    internal readonly List<Collider> colliders = new(64);
    internal readonly List<Collider> triggers = new(16);
    /// <summary>
    /// Like triggers, this list is rebuilt from colliders by SyncTopology; it holds colliders that
    /// have a static body of their own, triggers included.
    /// </summary>
    internal readonly List<Collider> statics = new(64);
    private readonly List<Joint> joints = new(16);
    private readonly List<Joint> dirtyJoints = new(8);
    private readonly List<ColliderShape> shapeScratch = new(8);
    /// <summary>
    /// Finds the collider shape behind a library shape id. BuildShapes adds the entries and
    /// DetachShapes removes them, so both must stay paired.
    /// </summary>
    internal readonly Dictionary<ulong, ColliderShape> shapeById = new(256);

    /// <summary>
    /// Raised by changes and cleared by the sync passes, so many changes between two steps cost one
    /// rebuild.
    /// </summary>
    private bool topologyDirty, jointPairsDirty, limitsDirty;
    /// <summary>
    /// The error correction scale of the latest step. Joints built later take it from here, because
    /// Step rescales existing joints only when the value changes.
    /// </summary>
    private float biasScale = 1f;
    private int nextId;
    private long stamp;
    internal float lastDt = 0.02f;
    /// <summary>
    /// The farthest any body travelled in the latest step, measured by PullBodies from
    /// stepStartPos.
    /// </summary>
    private float maxDisplacement;
    private bool disposed;

    internal readonly List<IDynamicTreeProxy> queryScratch = new(64);
    internal readonly List<RaycastHit> rayHits = new(16);
    internal readonly List<Collider> overlapHits = new(16);

    public PhysicsWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        // Four substeps keep ragdoll joints together through hard landings at the default 0.02 s step.
        world.SubstepCount = SubstepCount;
        // A swept contact lets the bodies close a share of their gap, sized for a whole step but granted in each
        // substep: the default let a fast body close only two thirds of it per step, so it hit a heavy one over
        // four steps and handed a quarter of the blow over after its enter. Per substep it now closes nine tenths.
        world.CcdRelaxationFactor = CcdClosePerSubstep * SubstepCount;
        world.NarrowPhaseFilter = this;
        world.BroadPhaseFilter = this;
        world.PostSubStep += OnPostSubStep;
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new Pair();
    }

    public Vector3 gravity
    {
        get => world.Gravity.N();
        set
        {
            // A NaN or infinite gravity would turn every body's pose into NaN at the next step.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                Log.Warning($"Physics: ignored a gravity of {value}.");
                return;
            }
            world.Gravity = value.J();
        }
    }

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered || disposed) return;
        rb.registered = true;
        var b = world.CreateRigidBody();
        rb.InitBody(b);
        // SyncTopology sorts bodies by this depth, which is what puts parents before children in
        // the push and pull loops.
        rb.depth = Depth(rb.transform);
        bodies.Add(rb);
        topologyDirty = true;
        rb.massDirty = true;
        // SyncJoint gives up on a joint whose body does not exist yet and the joint then leaves
        // the dirty list, so the arrival of a body has to mark it again.
        MarkJointsOf(rb);
    }

    /// <summary>
    /// Shapes and constraints come off while rb.body is still set, since DetachShapes finds its
    /// host through it. The shape loop runs backwards because DetachShapes takes each collider out
    /// of the list being walked.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        // Colliders carried by the body fall back to static or to a parent body at the next sync.
        for (int i = rb.colliders.Count - 1; i >= 0; i--) DetachShapes(rb.colliders[i]);
        rb.colliders.Clear();
        RemoveJointConstraintsOf(rb);
        var b = rb.body;
        // ReleaseBody reads the velocities from the library body, which must not be touched once
        // the world is disposed; then the reference is just dropped.
        if (!disposed) rb.ReleaseBody(); else rb.body = null;
        if (b is not null && !disposed) world.Remove(b);
        bodies.Remove(rb);
        topologyDirty = true;
    }

    /// <summary>
    /// Builds no shapes yet: the two dirty flags make the next SyncTopology find the body and build
    /// them. Ids start at 1, and a collider registered again gets a new one.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.registered || disposed) return;
        c.registered = true;
        c.id = ++nextId;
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
        c.registered = false;
        colliders.Remove(c);
        // Removing an entry shifts the triggers behind it, so their slots are stale until the
        // topology sync requested below numbers them again.
        if (c.triggerSlot >= 0) { triggers.Remove(c); c.triggerSlot = -1; }
        statics.Remove(c);
        topologyDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (j.registered || disposed) return;
        j.registered = true;
        // Makes SyncJoint capture a new rest pose instead of reusing one from an earlier
        // registration.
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
        // One entry per joint, so SyncJoints does not rebuild the same joint twice in a pass.
        if (!dirtyJoints.Contains(j)) dirtyJoints.Add(j);
    }

    /// <summary>
    /// Raises the world's flag alone. Step applies limits just to joints whose own limitsDirty is
    /// set, so that must be set too.
    /// </summary>
    internal void MarkJointLimits(Joint j) => limitsDirty = true;

    private void MarkJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // A joint's own body is recognised by sharing its ownerOrNull, the other end by
            // connectedBody.
            if (ReferenceEquals(j.connectedBody, rb) || ReferenceEquals(j.ownerOrNull, rb.ownerOrNull)) { j.freshRest = true; MarkJointDirty(j); }
        }
    }

    private void RemoveJointConstraintsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Compares the bodies the constraints were built between, not connectedBody, which may
            // have been reassigned since the build.
            if (ReferenceEquals(j.builtSelf, rb) || ReferenceEquals(j.builtOther, rb)) { DropConstraints(j); j.freshRest = true; MarkJointDirty(j); }
        }
        jointPairsDirty = true;
    }

    /// <summary>
    /// Takes a joint back to unbuilt and forgets its bodies, which also keeps it out of projection,
    /// limits and break checks. After disposal the constraints are forgotten without calling the
    /// library.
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
    /// A root has depth 0, its child 1, its grandchild 2.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    // ---- shapes ----

    private void DetachShapes(Collider c)
    {
        if (c.shapes is { Count: > 0 } list)
        {
            // Must be read before staticBody and owner are cleared below.
            var host = c.staticBody ?? c.owner?.body;
            for (int i = 0; i < list.Count; i++)
            {
                shapeById.Remove(list[i].ShapeId);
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
            // Shapes are removed with Preserve, which leaves the mass data as it was, so the flag
            // has ApplyMass work it out for the remaining shapes.
            o.massDirty = true;
            c.owner = null;
        }
        // Left set so the next SyncTopology builds the collider again; BuildShapes clears it.
        c.shapeDirty = true;
    }

    /// <summary>Brings every collider onto the body it belongs to (or a static body of its own) with current sizes.</summary>
    private void SyncTopology()
    {
        // Cleared first, so a change marked during the rebuild is kept for the next pass.
        topologyDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var want = c.FindBody();
            // A collider is left alone when its shapes are current, its body is still the right
            // one and, lacking a body, it already has a static one.
            if (!c.shapeDirty && ReferenceEquals(want, c.owner) && (want is not null || c.staticBody is not null)) continue;
            DetachShapes(c);
            BuildShapes(c, want);
        }
        bodies.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        // Slots are list indices and must be assigned after the sort, which may also reorder
        // bodies of equal depth.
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
    }

    /// <summary>
    /// Puts the collider's shapes on rb at their pose relative to it, or on a new static body when
    /// there is no rb or it has no library body. The pose, scale and version recorded at the end
    /// are what the later sync passes compare against.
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
            // The offset is turned into the body's axes but not divided by its scale. With the
            // body at (1,0,0) turned 90 degrees about Y and the collider at (1,0,2), the offset
            // (0,0,2) becomes (-2,0,0).
            pos = Vector3.Transform(t.position - bt.position, inv);
            rot = Quaternion.Normalize(inv * t.rotation);
        }
        else
        {
            host = world.CreateRigidBody();
            host.MotionType = MotionType.Static;
            host.Position = t.position.J();
            host.Orientation = t.rotation.J();
            host.Tag = c;
            c.staticBody = host;
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            rb = null;
        }
        shapeScratch.Clear();
        c.BuildShapes(pos, rot, scale, shapeScratch);
        c.shapes ??= new List<ColliderShape>(shapeScratch.Count);
        var mat = c.sharedMaterial;
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            var s = shapeScratch[i];
            // Preserve skips the mass work for each shape; a body's mass is set once in
            // PushBodies, through massDirty.
            host.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
            shapeById[s.ShapeId] = s;
        }
        if (mat is not null)
        {
            // Friction and restitution belong to the library body, so among several colliders on
            // one body the last one built with a material decides. A bounciness of 1.5 counts as
            // 1.
            host.Friction = Math.Clamp(mat.dynamicFriction, 0f, 1f);
            host.Restitution = Math.Clamp(mat.bounciness, 0f, 1f);
        }
        c.owner = rb;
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
            // The order matters: old constraints are offered, the rebuild may take some back, and
            // those left over are removed from the world.
            OfferForReuse(j);
            SyncJoint(j);
            ReleaseSpare(j);
        }
        dirtyJoints.Clear();
        jointPairsDirty = true;
    }

    // The built constraints go to the joint's spare list, with their shares of error correction as built;
    // the rebuild takes back those between the same bodies.
    private void OfferForReuse(Joint j)
    {
        // With nothing built, or no spare list yet, there is nothing to reuse.
        if (disposed || j.constraints is not { Count: > 0 } built || j.spare is null) { DropConstraints(j); return; }
        j.RestoreAnchorBias();
        j.spare.Clear();
        j.spare.AddRange(built);
        // Emptied before DropConstraints, which would otherwise remove the offered constraints
        // from the world.
        built.Clear();
        DropConstraints(j);
    }

    /// <summary>
    /// When SyncJoint returned early nothing was taken back, so this removes the joint's whole
    /// former set.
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
            // A joint without a connected body is tied to the library's fixed null body, that is,
            // to the world.
            var b = other?.body ?? world.NullBody;
            if (ReferenceEquals(a, b)) return;
            j.constraints ??= new List<Constraint>(4);
            j.spare ??= new List<Constraint>(4);
            // A change of motions rebuilds the joint in the pose it started in, so its frame and targets stay put.
            bool keep = j.hasRest && !j.freshRest && ReferenceEquals(j.restSelf, self) && ReferenceEquals(j.restOther, other);
            // The rest pose is set on the real body just for the duration of Build, so its current
            // pose has to be put back afterwards.
            var savedPos = a.Position;
            var savedRot = a.Orientation;
            Vector3 anchor;
            if (keep)
            {
                var qb = b.Orientation.N();
                // Rebuilds the rest pose from the other body. With that body unrotated at the
                // origin, restAnchorOther (0,1,0), restAnchorSelf (0,-0.5,0) and no relative turn,
                // the anchor is (0,1,0) and this body goes to (0,1.5,0).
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
                j.restSelf = self;
                j.restOther = other;
                j.hasRest = true;
            }
            j.freshRest = false;
            // A failed build is logged and whatever it had added is dropped, so one bad joint does
            // not stop the step; the finally block restores the pose on that path too.
            try { j.Build(world, a, b, anchor, j.constraints); }
            catch (Exception e) { Log.Exception(e, $"Joint on '{j.name}'"); DropConstraints(j); return; }
            finally
            {
                if (keep) { a.Position = savedPos; a.Orientation = savedRot; }
            }
            j.built = true;
            j.builtSelf = self;
            j.builtOther = other;
            // Rescaling in Step covers joints that are already built, so a joint built while the
            // scale is not 1 gets it here.
            j.ResetAnchorBias();
            if (biasScale != 1f) j.ScaleAnchorBias(biasScale);
        }
    }

    /// <summary>
    /// Must run after SyncJoints, as it reads the built ends. Joints to the world have no second
    /// body and add no pair.
    /// </summary>
    private void SyncJointPairs()
    {
        jointPairsDirty = false;
        jointPairs.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.built || j.enableCollision || j.builtSelf?.body is not { } a || j.builtOther?.body is not { } b) continue;
            jointPairs.Add(Key(a.RigidBodyId, b.RigidBodyId));
        }
    }

    /// <summary>
    /// Puts the lower id first, so (7,3) and (3,7) both give (3,7).
    /// </summary>
    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    // ---- the step ----

    /// <summary>Brings the library world up to date with the scene before a query.</summary>
    internal void SyncBeforeQuery()
    {
        // Runs first because it can raise topologyDirty. Joints are not synced here; that waits
        // for Step.
        SyncCarried();
        if (topologyDirty) SyncTopology();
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
            // Skips static colliders, those on the body's own object, which cannot shift relative
            // to it, and those already due for a rebuild.
            if (c.owner is not { body: not null } rb || ReferenceEquals(c.ownerOrNull, rb.ownerOrNull) || c.shapeDirty) continue;
            var t = c.transform;
            // The version also changes when the body itself moves, so it just rules out unmoved
            // colliders cheaply; MovedOnBody then tells a real shift from being carried along.
            if (t.poseVersion == c.poseVersion) continue;
            c.poseVersion = t.poseVersion;
            if (ReferenceEquals(c.FindBody(), rb) && !MovedOnBody(c, rb)) continue;
            c.shapeDirty = true;
            topologyDirty = true;
        }
    }

    /// <summary>
    /// Repeats the local pose calculation of BuildShapes and compares. The limits amount to 1 mm
    /// and about 0.16 degrees; the absolute dot product is used because q and -q are the same
    /// rotation.
    /// </summary>
    private static bool MovedOnBody(Collider c, Rigidbody rb)
    {
        var t = c.transform;
        var bt = rb.transform;
        if (t.lossyScale != c.builtScale) return true;
        var inv = Quaternion.Inverse(bt.rotation);
        var pos = Vector3.Transform(t.position - bt.position, inv);
        var rot = Quaternion.Normalize(inv * t.rotation);
        // Tolerances well above the rounding of a body moving every step, well below a visible shift.
        return Vector3.DistanceSquared(pos, c.builtLocalPos) > 1e-6f || MathF.Abs(Quaternion.Dot(rot, c.builtLocalRot)) < 1f - 1e-6f;
    }

    /// <summary>
    /// Moves static bodies in place and hands those with a new scale or a new parent body to
    /// SyncTopology. That runs after the loop, since it refills the list being walked. Queries pass
    /// updateTree so that the tree matches at once.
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
                    c.shapes[k].UpdateWorldBoundingBox(0f);
                    world.DynamicTree.Update(c.shapes[k]);
                }
        }
        if (topologyDirty) SyncTopology();
    }

    /// <summary>
    /// The order is fixed by dependencies: shapes before joints, joints before limits and joint
    /// pairs, all of it before the bodies are pushed. A zero or negative dt does nothing, which
    /// also protects the divisions by dt.
    /// </summary>
    public void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        lastDt = dt;
        SyncCarried();
        if (topologyDirty) SyncTopology();
        SyncStatics(false);
        float scale = Joint.BiasScale(dt);
        if (scale != biasScale)
        {
            // A change of step (slow motion) rescales every joint's error correction.
            biasScale = scale;
            for (int i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (!j.built) continue;
                j.ScaleAnchorBias(scale);
                j.limitsDirty = true;
                limitsDirty = true;
            }
        }
        // Comes after the rescaling, so rebuilt joints pick up the new biasScale.
        if (dirtyJoints.Count > 0) SyncJoints();
        if (limitsDirty)
        {
            limitsDirty = false;
            for (int i = 0; i < joints.Count; i++) if (joints[i].built && joints[i].limitsDirty) joints[i].ApplyLimits();
        }
        if (jointPairsDirty) SyncJointPairs();

        PushBodies(dt);
        stamp++;
        BeginContactStep();
        world.Step(dt, false);
        if (!contactsScanned) ScanContacts(false);
        // Has to sit between the library step and PullBodies, so that corrected poses are the ones
        // written to the transforms.
        ProjectJoints();
        PullBodies(dt);
        CheckJointBreaks(dt);

        ScanTriggers();
        FinishPairs();
        Dispatch();
    }

    private void PushBodies(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            bool driven = IsDriven(rb.transform);
            // Joints keep the rest pose they were built in, so limits stay relative to it after the switch.
            if (driven != rb.driven) { rb.driven = driven; rb.ApplyMotionType(); }
            // Follows the motion switch, because a change to dynamic marks the mass dirty.
            if (rb.massDirty) rb.ApplyMass();
            rb.ApplyDamping(dt);
            var t = rb.transform;
            if (b.MotionType == MotionType.Kinematic)
            {
                Vector3 tp = rb.hasMoveTarget ? rb.moveTarget : t.position;
                Quaternion tr = rb.hasRotateTarget ? rb.rotateTarget : t.rotation;
                var pos = b.Position.N();
                if (!rb.hasMoveTarget && Vector3.DistanceSquared(tp, pos) > TeleportDistance * TeleportDistance)
                {
                    // A jump of the transform (a reset to a spawn point) is a teleport, not a sweep through the scene.
                    b.Position = tp.J();
                    b.Orientation = tr.J();
                    pos = tp;
                }
                // A kinematic body gets the velocity that reaches its target in exactly one step,
                // so contacts feel the motion: 0.1 m in 0.02 s gives 5 m/s. After a teleport the
                // difference is zero.
                var v = (tp - pos) * invDt;
                var dq = tr * Quaternion.Inverse(b.Orientation.N());
                // Takes the shorter way round: a turn of 350 degrees becomes one of 10 the other
                // way.
                if (dq.W < 0f) dq = -dq;
                var av = Vector3.Zero;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                if (sinHalf > 1e-7f)
                {
                    // Turns the rotation into axis times angle per second: 90 degrees in 0.02 s
                    // gives 1.571 / 0.02, about 78.5 rad/s. The check above avoids dividing by a
                    // sine near zero.
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    av = new Vector3(dq.X, dq.Y, dq.Z) * (angle / sinHalf * invDt);
                }
                b.Velocity = v.J();
                b.AngularVelocity = av.J();
                if ((v != Vector3.Zero || av != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
                // PullBodies ends the step on exactly these values, also when they came from the
                // transform.
                rb.moveTarget = tp;
                rb.rotateTarget = tr;
                rb.stepStartPos = pos;
                rb.stepStartVelocity = v;
            }
            else
            {
                // PullBodies recorded the version after its own writes, so a difference means
                // other code moved the transform; the body is placed there and keeps its velocity.
                if (t.poseVersion != rb.poseVersion)
                {
                    b.Position = t.position.J();
                    b.Orientation = t.rotation.J();
                    if (!b.IsActive) b.SetActivationState(true);
                }
                // The limit 0.01 is the square of 0.1 m travelled in one step, which is 5 m/s at a
                // dt of 0.02.
                var vel = b.Velocity;
                // Fast bodies get swept contacts whatever their mode, so they never tunnel through thin walls.
                // They keep them for a few steps after slowing down: a hit that leaves a gap (a fast body that
                // knocks a heavy one closes it in the next steps) is then caught before the bodies overlap.
                if (vel.LengthSquared() * dt * dt > 0.01f) rb.ccdHold = CcdHoldSteps;
                else if (rb.ccdHold > 0) rb.ccdHold--;
                bool ccd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete || rb.ccdHold > 0;
                if (b.EnableCcd != ccd) b.EnableCcd = ccd;
                rb.stepStartPos = b.Position.N();
                rb.stepStartVelocity = vel.N();
            }
        }
    }

    /// <summary>
    /// The nearest enabled driver, on the object itself or above it, decides; the search does not
    /// go on past it.
    /// </summary>
    private static bool IsDriven(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PoseDriver d && d.enabled) return p.sceneObject.activeInHierarchy;
        }
        return false;
    }

    private void PullBodies(float dt)
    {
        float maxD = 0f;
        // Parents come first: writing a parent carries its children along, and the child's own
        // write then sets its simulated pose.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.transform;
            if (b.MotionType == MotionType.Kinematic)
            {
                // Placed on the target exactly, so errors from integrating the velocity do not add
                // up over many steps.
                b.Position = rb.moveTarget.J();
                b.Orientation = rb.rotateTarget.J();
                if (rb.hasMoveTarget || rb.hasRotateTarget)
                {
                    t.SetPositionAndRotation(rb.moveTarget, rb.rotateTarget);
                    rb.hasMoveTarget = rb.hasRotateTarget = false;
                }
                float d = Vector3.Distance(rb.moveTarget, rb.stepStartPos);
                if (d > maxD) maxD = d;
            }
            else if (b.IsActive)
            {
                var p = b.Position.N();
                t.SetPositionAndRotation(p, b.Orientation.N());
                float d = Vector3.Distance(p, rb.stepStartPos);
                if (d > maxD) maxD = d;
            }
        }
        // Parents go first, so a child's version is read after every move above it.
        for (int i = 0; i < bodies.Count; i++) bodies[i].poseVersion = bodies[i].transform.poseVersion;
        maxDisplacement = maxD;
    }

    private void ProjectJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.built && j.ProjectionOn) j.Project();
        }
    }

    /// <summary>
    /// Force is the socket's impulse over dt: an impulse of 10 in 0.02 s is 500. Joints without a
    /// socket are not checked, and an infinite breakForce cannot be exceeded.
    /// </summary>
    private void CheckJointBreaks(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.built || j.socket is not { } s) continue;
            var f = s.Impulse.N() / dt;
            j.currentForce = f;
            if (!float.IsPositiveInfinity(j.breakForce) && f.Length() > j.breakForce)
            {
                // Keeps SyncJoint from building the joint again; the constraints go right away
                // instead of waiting for Destroy.
                j.broken = true;
                DropConstraints(j);
                jointPairsDirty = true;
                EngineObject.Destroy(j);
            }
        }
    }

    // ---- filters ----

    internal bool PairAllowed(Collider a, Collider b)
    {
        int la = a.ownerOrNull?.layer ?? 0, lb = b.ownerOrNull?.layer ?? 0;
        // For layers 3 and 5 this tests bit 5, value 32, in row 3. A collider without an owner
        // counts as layer 0.
        if ((ignoreLayers[la] & (1u << lb)) != 0) return false;
        if (ignorePairs.Count > 0 && ignorePairs.Contains(a.id < b.id ? (a.id, b.id) : (b.id, a.id))) return false;
        return true;
    }

    /// <summary>
    /// Returning false discards the contact. Shapes that are not collider shapes pass; triggers,
    /// bodies with detectCollisions off, ignored pairs and jointed bodies do not.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
        var ca = a.collider;
        var cb = b.collider;
        if (ca.isTrigger || cb.isTrigger) return false;
        if (ca.owner is { detectCollisions: false } || cb.owner is { detectCollisions: false }) return false;
        if (!PairAllowed(ca, cb)) return false;
        if (jointPairs.Count > 0 && jointPairs.Contains(Key(shapeA.RigidBody.RigidBodyId, shapeB.RigidBody.RigidBodyId))) return false;
        return true;
    }

    /// <summary>
    /// Drops trigger pairs early, before any contact work is spent on them; ScanTriggers handles
    /// triggers apart from the contacts.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && a.collider.isTrigger) return false;
        if (proxyB is ColliderShape b && b.collider.isTrigger) return false;
        return true;
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the world goes, so later removals of bodies, colliders and joints make no
        // library calls.
        disposed = true;
        world.Dispose();
    }
}
