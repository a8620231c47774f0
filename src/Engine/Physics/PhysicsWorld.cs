using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    internal readonly uint[] ignoreLayers = new uint[32];
    internal readonly HashSet<(int, int)> ignorePairs = new();
    // Each collider's partners in ignorePairs, so a collider leaving the world takes its pairs with it.
    private readonly Dictionary<int, List<int>> ignoredWith = new();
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

    // ---- filters ----

    private static (int, int) IgnoreKey(int a, int b) => a < b ? (a, b) : (b, a);

    internal bool IsIgnored(Collider a, Collider b) => ignorePairs.Count > 0 && ignorePairs.Contains(IgnoreKey(a.id, b.id));

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (a.id == b.id) return;
        if (ignore)
        {
            if (!ignorePairs.Add(IgnoreKey(a.id, b.id))) return;
            Partners(a.id).Add(b.id);
            Partners(b.id).Add(a.id);
        }
        else if (ignorePairs.Remove(IgnoreKey(a.id, b.id)))
        {
            Unpartner(a.id, b.id);
            Unpartner(b.id, a.id);
        }
    }

    private List<int> Partners(int id)
    {
        if (!ignoredWith.TryGetValue(id, out var list)) ignoredWith[id] = list = new List<int>(2);
        return list;
    }

    private void Unpartner(int id, int partner)
    {
        if (!ignoredWith.TryGetValue(id, out var list)) return;
        list.Remove(partner);
        if (list.Count == 0) ignoredWith.Remove(id);
    }

    // A collider that comes back gets a new id, so its old pairs could never match again: they go now.
    private void ReleaseIgnored(int id)
    {
        if (!ignoredWith.Remove(id, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            ignorePairs.Remove(IgnoreKey(id, list[i]));
            Unpartner(list[i], id);
        }
    }

    internal bool PairAllowed(Collider a, Collider b)
    {
        int la = a.ownerOrNull?.layer ?? 0, lb = b.ownerOrNull?.layer ?? 0;
        if ((ignoreLayers[la] & (1u << lb)) != 0) return false;
        if (IsIgnored(a, b)) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        => shapeA is not ColliderShape a || shapeB is not ColliderShape b || MayTouch(a, b);

    // Asked before the library tests two shapes for contact or sweeps one against the other: most pairs whose
    // boxes overlap in play are a ragdoll's joined parts or on layers that ignore each other, and the shape
    // test they would cost every step is the dearest part of it.
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is ColliderShape a && a.collider.isTrigger) return false;
        if (proxyB is ColliderShape b && b.collider.isTrigger) return false;
        return proxyA is not ColliderShape sa || proxyB is not ColliderShape sb || MayTouch(sa, sb);
    }

    private bool MayTouch(ColliderShape a, ColliderShape b)
    {
        var ca = a.collider;
        var cb = b.collider;
        if (ca.isTrigger || cb.isTrigger) return false;
        if (ca.owner is { detectCollisions: false } || cb.owner is { detectCollisions: false }) return false;
        if (!PairAllowed(ca, cb)) return false;
        if (jointPairs.Count > 0 && jointPairs.Contains(Key(a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId))) return false;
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
