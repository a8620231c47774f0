using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A virtual camera: a pose and a lens that code moves (through this object's transform and
/// <see cref="fieldOfView"/>), optional follow and look-at targets, and a shake stage. Right after every
/// frame's LateUpdate, the live rig of each camera (highest <see cref="priority"/>, ties to the one enabled
/// last) writes its pose plus the shake and its field of view into the camera. The rig's own transform never
/// carries the shake, so code that reads the rig's position reads the steady pose.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The camera driven; when null, the main camera.</summary>
    public Camera? targetCamera;

    public int priority = 10;

    /// <summary>The lens's vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>When set, the rig moves to this target's position plus <see cref="followOffset"/>.</summary>
    public Transform? follow;
    public Vector3 followOffset;

    /// <summary>Seconds for the follow to close most of the gap (about 63 %); 0 follows exactly.</summary>
    public float damping;

    /// <summary>When set, the rig turns to look at this target.</summary>
    public Transform? lookAt;
    public float lookAtDamping;

    /// <summary>Follow, look-at and shake run on real time instead of game time.</summary>
    public bool ignoreTimeScale;

    private CameraNoise noiseStage = new();

    [NonSerialized] private bool seeded;
    [NonSerialized] internal int enableOrder;
    [NonSerialized] private bool warnedSelfTarget;

    /// <summary>The shake stage (never null).</summary>
    public CameraNoise noise => noiseStage;

    /// <summary>The rig's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>True when this rig drove its camera in the last frame.</summary>
    public bool isLive { get; internal set; }

    protected override void OnEnable()
    {
        var rt = runtime;
        if (rt is null) return;
        if (!seeded)
        {
            // One draw per rig, when it first runs, keeps the shake reproducible from the engine's seed.
            noiseStage.Seed(rt.Random.Range(int.MinValue, int.MaxValue));
            seeded = true;
        }
        rt.Service<CameraRigDirector>().Add(this, rt);
    }

    protected override void OnDisable()
    {
        isLive = false;
        runtime?.Service<CameraRigDirector>().Remove(this);
    }

    internal override void OnClonedFrom(Component original)
    {
        if (original is CameraRig o) noiseStage = o.noiseStage.CopySettings();
    }

    /// <summary>The camera this rig aims at this frame.</summary>
    internal Camera? ResolveCamera()
    {
        var c = targetCamera;
        if (c is not null && !c.isDestroyed) return c;
        return Camera.main;
    }

    /// <summary>Follow, look-at and shake for this frame.</summary>
    internal void Drive(float dt)
    {
        var t = transform;
        if (follow is not null && !follow.isDestroyed)
        {
            Vector3 goal = follow.position + followOffset;
            t.position = damping > 0f ? Vector3.Lerp(t.position, goal, 1f - MathF.Exp(-dt / damping)) : goal;
        }
        if (lookAt is not null && !lookAt.isDestroyed)
        {
            Vector3 d = lookAt.position - t.position;
            if (d.LengthSquared() > 1e-12f)
            {
                var goal = Quaternion.LookRotation(d, Vector3.UnitY);
                t.rotation = lookAtDamping > 0f ? Quaternion.Slerp(t.rotation, goal, 1f - MathF.Exp(-dt / lookAtDamping)) : goal;
            }
        }
        noiseStage.Advance(dt);
    }

    internal void Apply(Camera cam)
    {
        var t = transform;
        if (ReferenceEquals(cam.transform, t))
        {
            if (!warnedSelfTarget) Log.Warning($"Camera rig '{name}' sits on the camera it drives; put the rig on its own object.");
            warnedSelfTarget = true;
            return;
        }
        Quaternion r = t.rotation;
        cam.transform.SetPositionAndRotation(t.position + Vector3.Transform(noiseStage.positionOffset, r), r * noiseStage.rotationOffset);
        cam.fieldOfView = fieldOfView;
        isLive = true;
    }
}

/// <summary>Runs the enabled rigs of one engine right after LateUpdate and hands each camera to its live rig.</summary>
internal sealed class CameraRigDirector
{
    private readonly List<CameraRig> rigs = new(4);
    private EngineRuntime? runtime;
    private int order;

    public void Add(CameraRig rig, EngineRuntime rt)
    {
        if (runtime is null)
        {
            runtime = rt;
            rt.afterLateUpdate += Step;
        }
        if (rigs.Contains(rig)) return;
        rig.enableOrder = ++order;
        rigs.Add(rig);
    }

    public void Remove(CameraRig rig) => rigs.Remove(rig);

    private void Step()
    {
        var rt = runtime!;
        float scaled = rt.Clock.deltaTime, unscaled = rt.Clock.unscaledDeltaTime;
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            try { rig.Drive(rig.ignoreTimeScale ? unscaled : scaled); }
            catch (Exception e) { Log.Exception(e, $"Camera rig '{rig.name}'"); }
        }
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = rigs[i];
            var cam = rig.ResolveCamera();
            rig.isLive = false;
            if (cam is null || !Wins(rig, cam)) continue;
            rig.Apply(cam);
        }
    }

    private bool Wins(CameraRig rig, Camera cam)
    {
        for (int j = 0; j < rigs.Count; j++)
        {
            var other = rigs[j];
            if (ReferenceEquals(other, rig)) continue;
            if (other.priority < rig.priority || other.priority == rig.priority && other.enableOrder < rig.enableOrder) continue;
            if (ReferenceEquals(other.ResolveCamera(), cam)) return false;
        }
        return true;
    }
}
