using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Mirrorspear.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="connectedBody"/> (or to the world when that is null).
/// Anchors are in this object's local space; the connected anchor in the connected body's.
/// </summary>
public abstract partial class Joint : Component
{
    private Rigidbody? connected;
    private Vector3 anchorValue;
    private Vector3 connectedAnchorValue;
    private bool autoConfigure = true;
    private Vector3 axisValue = Vector3.UnitX;
    private bool collide;

    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool built;
    [NonSerialized] internal bool broken;
    [NonSerialized] internal Rigidbody? builtSelf, builtOther;
    [NonSerialized] internal List<Constraint>? constraints;
    // The constraints of the last build, offered back to a rebuild between the same bodies: a joint rebuilt
    // in a new pose (a ragdoll taking over from its animation) then makes no new objects.
    [NonSerialized] internal List<Constraint>? spare;
    [NonSerialized] internal BallSocket? socket;
    [NonSerialized] internal bool limitsDirty;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (ReferenceEquals(connected, value)) return; connected = value; Rebuild(); }
    }

    public Vector3 anchor { get => anchorValue; set { if (anchorValue == value) return; anchorValue = value; Rebuild(); } }

    public Vector3 connectedAnchor
    {
        get
        {
            if (autoConfigure && !built) return ComputeConnectedAnchor();
            return connectedAnchorValue;
        }
        set { if (connectedAnchorValue == value && !autoConfigure) return; connectedAnchorValue = value; Rebuild(); }
    }

    public bool autoConfigureConnectedAnchor { get => autoConfigure; set { if (autoConfigure == value) return; autoConfigure = value; Rebuild(); } }

    public Vector3 axis { get => axisValue; set { if (axisValue == value) return; axisValue = value; Rebuild(); } }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool enableCollision { get => collide; set { collide = value; runtime?.Physics.MarkJointPairsDirty(); } }

    public float breakForce { get; set; } = float.PositiveInfinity;
    public float breakTorque { get; set; } = float.PositiveInfinity;

    public bool enablePreprocessing { get; set; } = true;

    /// <summary>Force the joint applied in the last step.</summary>
    public Vector3 currentForce { get; internal set; }

    public Rigidbody? ownBody => GetComponent<Rigidbody>();

    private Vector3 ComputeConnectedAnchor()
    {
        var world = transform.TransformPoint(anchorValue);
        return connected is null ? world : connected.transform.InverseTransformPoint(world);
    }

    internal Vector3 WorldAnchor => transform.TransformPoint(anchorValue);

    /// <summary>With automatic set-up the connected anchor is taken from the pose the joint is built in.</summary>
    internal void CaptureConnectedAnchor()
    {
        if (autoConfigure) connectedAnchorValue = ComputeConnectedAnchor();
    }

    internal Vector3 WorldConnectedAnchor => connected is null ? connectedAnchor : connected.transform.TransformPoint(connectedAnchor);

    /// <summary>Rebuilds the joint from the current pose (its frame or bodies changed).</summary>
    internal void Rebuild()
    {
        freshRest = true;
        if (registered) runtime?.Physics.MarkJointDirty(this);
    }

    /// <summary>Rebuilds the joint's constraints in the pose it was first built in.</summary>
    internal void Reconfigure()
    {
        if (registered) runtime?.Physics.MarkJointDirty(this);
    }

    /// <summary>Limits, springs and drives go to the built constraints in place at the next step.</summary>
    internal void MarkLimits()
    {
        limitsDirty = true;
        if (registered) runtime?.Physics.MarkJointLimits(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var w = runtime?.Physics;
        if (w is null) return;
        if (active) w.AddJoint(this);
        else w.RemoveJoint(this);
    }

    internal override void OnDestroyedInternal() => runtime?.Physics.RemoveJoint(this);

    internal override void ResetAfterClone()
    {
        registered = built = broken = false;
        builtSelf = builtOther = null;
        constraints = null;
        spare = null;
        socket = null;
        bodySelf = bodyOther = null;
        hasRest = freshRest = false;
        restSelf = restOther = null;
    }

    /// <summary>A constraint of the last build between the same two bodies, else a new one.</summary>
    internal T Make<T>(Jitter2.World world, Jitter2.Dynamics.RigidBody p, Jitter2.Dynamics.RigidBody q) where T : Constraint, new()
    {
        if (spare is { Count: > 0 } s)
            for (int i = 0; i < s.Count; i++)
                if (s[i] is T t && t.IsValid && ReferenceEquals(t.Body1, p) && ReferenceEquals(t.Body2, q))
                {
                    s.RemoveAt(i);
                    return t;
                }
        return world.CreateConstraint<T>(p, q);
    }

    /// <summary>Creates the library constraints between the two bodies, in their current pose.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into);

    /// <summary>Writes changed limits and springs to the built constraints without rebuilding them.</summary>
    internal virtual void ApplyLimits() { }
}
