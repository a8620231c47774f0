using System.Numerics;
using Jitter2.Dynamics;

namespace Mirrorspear.Engine;

// The step: bodies pushed to the library, stepped, and pulled back to their transforms.
internal sealed partial class PhysicsWorld
{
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
                var v = (tp - pos) * invDt;
                var dq = tr * Quaternion.Inverse(b.Orientation.N());
                if (dq.W < 0f) dq = -dq;
                var av = Vector3.Zero;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                if (sinHalf > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                    av = new Vector3(dq.X, dq.Y, dq.Z) * (angle / sinHalf * invDt);
                }
                b.Velocity = v.J();
                b.AngularVelocity = av.J();
                if ((v != Vector3.Zero || av != Vector3.Zero) && !b.IsActive) b.SetActivationState(true);
                rb.moveTarget = tp;
                rb.rotateTarget = tr;
                rb.stepStartPos = pos;
                rb.stepStartVelocity = v;
            }
            else
            {
                if (t.poseVersion != rb.poseVersion)
                {
                    b.Position = t.position.J();
                    b.Orientation = t.rotation.J();
                    if (!b.IsActive) b.SetActivationState(true);
                }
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
            // What goes into the step, whichever way it came (the transform, a move target, the last step).
            if (!Finite(b.Position.N()) || !Finite(b.Orientation.N()) || !Finite(b.Velocity.N()) || !Finite(b.AngularVelocity.N()))
                PutBackAtRest(rb, b, t);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // A NaN pose or motion (a degenerate contact or joint) would make every later step throw and stop the whole
    // world: the body goes back to where it last stood, at rest, with one warning.
    private static void PutBackAtRest(Rigidbody rb, Jitter2.Dynamics.RigidBody b, Transform t)
    {
        if (!rb.warnedNonFinite)
        {
            rb.warnedNonFinite = true;
            Log.Warning($"Physics: the body of '{rb.sceneObject.name}' lost its position or motion (not a number); it is put back where it last stood, at rest.");
        }
        b.Position = rb.lastGoodPosition.J();
        b.Orientation = rb.lastGoodRotation.J();
        b.Velocity = Vector3.Zero.J();
        b.AngularVelocity = Vector3.Zero.J();
        t.SetPositionAndRotation(rb.lastGoodPosition, rb.lastGoodRotation);
        rb.moveTarget = rb.lastGoodPosition;
        rb.rotateTarget = rb.lastGoodRotation;
        rb.hasMoveTarget = rb.hasRotateTarget = false;
        rb.stepStartPos = rb.lastGoodPosition;
        rb.stepStartVelocity = Vector3.Zero;
        rb.poseVersion = t.poseVersion;
    }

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
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.transform;
            if (b.MotionType == MotionType.Kinematic)
            {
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
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            rb.poseVersion = t.poseVersion;
            var p = rb.body!.Position.N();
            var q = rb.body.Orientation.N();
            if (Finite(p) && Finite(q)) { rb.lastGoodPosition = p; rb.lastGoodRotation = q; }
        }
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
                j.broken = true;
                DropConstraints(j);
                jointPairsDirty = true;
                EngineObject.Destroy(j);
            }
        }
    }
}
