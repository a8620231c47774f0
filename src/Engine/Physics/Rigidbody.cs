/*
 * Keeps one object's physics settings and passes them on to a library body for as long as one
 * exists. Becoming active or inactive adds the component to PhysicsWorld or removes it; InitBody
 * loads the stored settings into a new body, and ReleaseBody saves its velocities before letting
 * go. Most setters write to both the field and the body, but mass and drag only mark themselves
 * stale until ApplyMass and ApplyDamping run. Forces and torques become velocity changes at once,
 * while moves of a kinematic body wait as targets. The body may be null at any time, so members
 * check for it first.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

/// <summary>
/// Puts an object under physics: the colliders on it and its children become one body. Under an enabled
/// <see cref="PoseDriver"/> (on the object or a parent) the body is driven: kinematic, following its transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool kinematic;
    private bool gravity = true;
    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private RigidbodyConstraints constraintsValue;
    private CollisionDetectionMode detection;
    private bool detect = true;
    /// <summary>
    /// Velocities for the time without a body: InitBody hands them to a dynamic body and
    /// ReleaseBody refills them. While a body exists the getters read it instead.
    /// </summary>
    private Vector3 velocityValue, angularVelocityValue;

    [NonSerialized] internal RigidBody? body;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool driven;
    /// <summary>
    /// Set when the mass changes or the body turns dynamic, and cleared by ApplyMass.
    /// </summary>
    [NonSerialized] internal bool massDirty = true;
    /// <summary>
    /// The transform's version when body and transform last received the same pose from here; -1
    /// stands for no such moment yet.
    /// </summary>
    [NonSerialized] internal int poseVersion = -1;
    [NonSerialized] internal int depth;
    [NonSerialized] internal int slot = -1;
    [NonSerialized] internal Vector3 stepStartPos;
    // The last pose a step left finite, to come back to if a degenerate contact or joint makes it NaN.
    [NonSerialized] internal Vector3 lastGoodPosition;
    [NonSerialized] internal Quaternion lastGoodRotation = Quaternion.Identity;
    [NonSerialized] internal bool warnedNonFinite;
    [NonSerialized] internal Vector3 stepStartVelocity;
    [NonSerialized] internal int ccdHold;
    /// <summary>
    /// Raised only by MovePosition and MoveRotation on a body that is not dynamic; the matching
    /// target means nothing while its flag is false.
    /// </summary>
    [NonSerialized] internal bool hasMoveTarget, hasRotateTarget;
    [NonSerialized] internal Vector3 moveTarget;
    [NonSerialized] internal Quaternion rotateTarget;
    /// <summary>
    /// The step length the current damping was worked out for. Setting -1 matches no real step, so
    /// the next ApplyDamping has to recompute.
    /// </summary>
    [NonSerialized] internal float dampingFor = -1f;
    [NonSerialized] private List<Collider>? colliderList;

    internal List<Collider> colliders => colliderList ??= new List<Collider>(2);

    public RigidbodyInterpolation interpolation { get; set; }

    public float maxAngularVelocity { get; set; } = 7f;

    /// <summary>
    /// Kinetic energy per kilogram (½v²) below which a body may fall asleep, once it has stayed there a second;
    /// 0 keeps it awake. The default, 0.05, lets a body under about 0.32 m/s (and 0.32 rad/s) sleep, so piles
    /// settle soon; a body meant to drift slowly without gravity needs less (0.005 keeps it going down to 0.1 m/s).
    /// </summary>
    public float sleepThreshold
    {
        get => sleepEnergy;
        set
        {
            // A negative threshold becomes 0, and NaN or infinity falls back to the default, so
            // the square root in ApplySleepThreshold gets a usable number.
            sleepEnergy = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultSleepThreshold;
            ApplySleepThreshold();
        }
    }

    private const float DefaultSleepThreshold = 0.05f;
    private float sleepEnergy = DefaultSleepThreshold;

    private void ApplySleepThreshold()
    {
        if (body is null) return;
        // The same energy as a speed, for turning (rad/s) and moving (m/s) alike.
        float speed = MathF.Sqrt(2f * sleepEnergy);
        body.DeactivationThreshold = (speed, speed);
    }

    /// <summary>Kinematic bodies move only when moved; they push dynamic bodies but are not pushed.</summary>
    public bool isKinematic
    {
        get => kinematic;
        // Clearing this on a driven body changes only the stored flag: ApplyMotionType keeps it
        // kinematic until driven is false as well.
        set { if (kinematic == value) return; kinematic = value; ApplyMotionType(); }
    }

    /// <summary>True while an enabled pose driver above the body holds it kinematic.</summary>
    public bool isDriven => driven;

    public bool useGravity
    {
        get => gravity;
        set { gravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    public float mass
    {
        get => massValue;
        set
        {
            // Written as a negated comparison so that NaN is refused too; value <= 0f would let it
            // through.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            massValue = value; massDirty = true;
        }
    }

    public float drag
    {
        get => dragValue;
        set { dragValue = MathF.Max(0f, value); dampingFor = -1f; }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = MathF.Max(0f, value); dampingFor = -1f; }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; if (body is not null) ApplyConstraints(); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set { detection = value; if (body is not null) body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>When false the body's colliders take part in no contacts or triggers.</summary>
    public bool detectCollisions
    {
        get => detect;
        set => detect = value;
    }

    public Vector3 velocity
    {
        get => body is not null ? body.Velocity.N() : velocityValue;
        set
        {
            if (Rejects(value, nameof(velocity))) return;
            velocityValue = value;
            // Without a body the stored value waits for InitBody. A body that is not dynamic keeps
            // the velocity it has.
            if (body is null || body.MotionType != MotionType.Dynamic) return;
            body.Velocity = value.J();
            // Setting zero does not wake the body, so code that clears the velocity each frame
            // lets a sleeping body sleep on.
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    public Vector3 angularVelocity
    {
        get => body is not null ? body.AngularVelocity.N() : angularVelocityValue;
        set
        {
            if (Rejects(value, nameof(angularVelocity))) return;
            angularVelocityValue = value;
            if (body is null || body.MotionType != MotionType.Dynamic) return;
            body.AngularVelocity = value.J();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The body's pose; setting it teleports the body (and its transform).</summary>
    public Vector3 position
    {
        get => body is not null ? body.Position.N() : transform.position;
        set
        {
            if (Rejects(value, nameof(position))) return;
            transform.position = value;
            if (body is null) return;
            body.Position = value.J();
            // Read after the transform is written, so the recorded version covers this very
            // change.
            poseVersion = transform.poseVersion;
        }
    }

    public Quaternion rotation
    {
        get => body is not null ? body.Orientation.N() : transform.rotation;
        set
        {
            if (Rejects(new Vector4(value.X, value.Y, value.Z, value.W), nameof(rotation))) return;
            transform.rotation = value;
            if (body is null) return;
            // The body gets a unit quaternion even when the caller's is scaled; the transform
            // takes the value as given.
            body.Orientation = Quaternion.Normalize(value).J();
            poseVersion = transform.poseVersion;
        }
    }

    /// <summary>
    /// The centre of mass is taken to be the body's position, which is also where
    /// AddForceAtPosition and GetPointVelocity measure their arms from.
    /// </summary>
    public Vector3 worldCenterOfMass => position;

    public bool IsSleeping() => body is not null && !body.IsActive;

    public void Sleep()
    {
        if (body is null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
    }

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Moves a kinematic body to the position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        if (Rejects(target, nameof(MovePosition))) return;
        // A dynamic body, or a component without a body, goes through the position setter and is
        // moved at once. Otherwise only the target is stored, and a second call before it is used
        // replaces the first.
        if (body is null || body.MotionType == MotionType.Dynamic) { position = target; return; }
        moveTarget = target;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (Rejects(new Vector4(target.X, target.Y, target.Z, target.W), nameof(MoveRotation))) return;
        if (body is null || body.MotionType == MotionType.Dynamic) { rotation = target; return; }
        rotateTarget = Quaternion.Normalize(target);
        hasRotateTarget = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || Rejects(force, nameof(AddForce))) return;
        // Forces act over the coming fixed step; applying the velocity change now gives the same motion.
        float dt = runtime?.Clock.fixedDeltaTime ?? 0.02f;
        // Force is scaled by time and divided by mass, Acceleration only scaled by time, Impulse
        // only divided by mass, and VelocityChange taken as it is. With a value of 10, a mass of 2
        // and a step of 0.02 the speed changes by 0.1, 0.2, 5 and 10.
        switch (mode)
        {
            case ForceMode.Force: body.Velocity = (body.Velocity.N() + force * (dt / massValue)).J(); break;
            case ForceMode.Acceleration: body.Velocity = (body.Velocity.N() + force * dt).J(); break;
            case ForceMode.Impulse: body.Velocity = (body.Velocity.N() + force / massValue).J(); break;
            case ForceMode.VelocityChange: body.Velocity = (body.Velocity.N() + force).J(); break;
        }
        // Needed because a sleeping body would otherwise hold the new velocity without moving.
        body.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        // The arm from the body's position to the point gives the spin: a force of (0, 0, 10)
        // applied 1 m along x yields a torque of (0, -10, 0). A point at the position itself
        // yields none.
        AddTorque(Vector3.Cross(point - position, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic || Rejects(torque, nameof(AddTorque))) return;
        // The inverse inertia is in world axes, like the torque, so the two multiply directly.
        // Force and Impulse use it as AddForce uses the mass; Acceleration and VelocityChange
        // leave it out.
        var invI = body.Data.InverseInertiaWorld;
        switch (mode)
        {
            case ForceMode.Force:
                body.AngularVelocity = (body.AngularVelocity.N() + JVector.Transform(torque.J(), invI).N() * (runtime?.Clock.fixedDeltaTime ?? 0.02f)).J();
                break;
            case ForceMode.Acceleration:
                body.AngularVelocity = (body.AngularVelocity.N() + torque * (runtime?.Clock.fixedDeltaTime ?? 0.02f)).J();
                break;
            case ForceMode.Impulse:
                body.AngularVelocity = (body.AngularVelocity.N() + JVector.Transform(torque.J(), invI).N()).J();
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity = (body.AngularVelocity.N() + torque).J();
                break;
        }
        body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the centre, falling off
    /// linearly to none at <paramref name="explosionRadius"/> (no falloff when the radius is 0). The push points
    /// from the blast (moved down by <paramref name="upwardsModifier"/>) to the body's nearest point.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        Vector3 target = ClosestPointOnBody(explosionPosition);
        Vector3 origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        // Distance, and so falloff, is measured from the true blast centre; the lowered origin
        // affects only the direction of the push.
        Vector3 d = target - explosionPosition;
        float dist = d.Length();
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            // With a radius of 10 and the nearest point 4 away the scale is 0.6, so a force of 500
            // pushes with 300.
            scale = 1f - dist / explosionRadius;
        }
        Vector3 dir = target - origin;
        if (upwardsModifier == 0f) dir = d;
        float len = dir.Length();
        // A nearest point that coincides with the origin gives no direction, and dividing by its
        // length would produce NaN, so the push goes straight up.
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    private Vector3 ClosestPointOnBody(Vector3 p)
    {
        // The answer for a body without colliders; otherwise the nearest collider point replaces
        // it, and on a tie the earlier collider wins.
        Vector3 best = position;
        float bestD = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var q = colliders[i].ClosestPoint(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    // A NaN or infinite value would spread through the solver into this and every touching body's transform.
    private bool Rejects(Vector4 v, string what)
    {
        // Callers ask before they store anything, so a refused value leaves field, transform and
        // body as they were. The fourth component serves quaternions; vectors pass 0 there.
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W)) return false;
        Log.Warning($"Rigidbody on '{name}': ignored {what} of {v}.");
        return true;
    }

    private bool Rejects(Vector3 v, string what) => Rejects(new Vector4(v, 0f), what);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - position);

    // ---- engine side ----

    internal override void OnHierarchyActiveChanged(bool active)
    {
        var w = runtime?.Physics;
        if (w is null) return;
        if (active) w.AddBody(this);
        else w.RemoveBody(this);
    }

    internal override void OnDestroyedInternal() => runtime?.Physics.RemoveBody(this);

    /// <summary>
    /// Drops the link to a library body and the bookkeeping tied to it, since a copy that shared
    /// the source's body would steer it. Settings such as mass, drag and constraints stay.
    /// </summary>
    internal override void ResetAfterClone()
    {
        body = null;
        registered = false;
        driven = false;
        massDirty = true;
        poseVersion = -1;
        slot = -1;
        hasMoveTarget = hasRotateTarget = false;
        dampingFor = -1f;
    }

    internal void ApplyMotionType()
    {
        if (body is null) return;
        var want = kinematic || driven ? MotionType.Kinematic : MotionType.Dynamic;
        // Leaving early matters: running on with an unchanged type would stop a moving kinematic
        // body or wake a sleeping dynamic one.
        if (body.MotionType == want) return;
        // Read before the switch and written back after it, so a body turning dynamic carries on
        // at the speed it had, whatever the switch does to it.
        var v = body.Velocity;
        var av = body.AngularVelocity;
        body.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            // ApplyMass clears the flag without setting a mass on a kinematic body, so the mass
            // has to be marked again here.
            massDirty = true;
            body.Velocity = v;
            body.AngularVelocity = av;
            body.SetActivationState(true);
        }
        else
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    internal void ApplyConstraints()
    {
        var c = constraintsValue;
        // Starts with every axis free and takes away one for each frozen flag, so clearing a
        // constraint frees its axis again.
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        // The body must exist here; both callers make sure of it. The write is skipped when
        // nothing changed.
        if (body!.AllowedMotion != m) body.AllowedMotion = m;
    }

    internal void ApplyDamping(float dt)
    {
        if (dampingFor == dt || body is null) return;
        dampingFor = dt;
        // Dividing by 1 + drag * dt keeps the factor below 1 for large drags: at a step of 0.02, a
        // drag of 5 gives 0.1 / 1.1, about 0.09, and a drag of 1000 gives about 0.95, where the
        // plain product would be 20.
        float lin = dragValue * dt / (1f + dragValue * dt);
        float ang = angularDragValue * dt / (1f + angularDragValue * dt);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ApplyMass()
    {
        massDirty = false;
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        // The library derives the inertia from the shapes. If it refuses with an
        // ArgumentException, the body still gets its mass, with an identity inertia in place of
        // the derived one.
        try { body.SetMassInertia(massValue); }
        catch (ArgumentException) { var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity; body.SetMassInertia(inertia, massValue, false); }
    }

    internal void InitBody(RigidBody b)
    {
        // Comes first because the Apply methods below work on this field, and ApplyConstraints
        // does not check it for null.
        body = b;
        b.Tag = this;
        b.AffectedByGravity = gravity;
        b.EnableCcd = detection != CollisionDetectionMode.Discrete;
        b.Position = transform.position.J();
        b.Orientation = transform.rotation.J();
        poseVersion = transform.poseVersion;
        ApplyMotionType();
        // Velocities go in only after the motion type is settled, since ApplyMotionType zeroes
        // them on a switch to kinematic.
        if (b.MotionType == MotionType.Dynamic)
        {
            b.Velocity = velocityValue.J();
            b.AngularVelocity = angularVelocityValue.J();
        }
        ApplyConstraints();
        ApplySleepThreshold();
        // Damping worked out for an earlier body says nothing about this one, so it must be
        // computed afresh even at the same step length.
        dampingFor = -1f;
    }

    internal void ReleaseBody()
    {
        if (body is not null)
        {
            // Saved before the reference goes, so a body switched off and on again resumes its
            // motion. This only lets go of the library body; taking it out of the world is left to
            // the caller.
            velocityValue = body.Velocity.N();
            angularVelocityValue = body.AngularVelocity.N();
        }
        body = null;
    }
}
