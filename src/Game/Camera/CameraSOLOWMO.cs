using System.Collections;
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Camera;

/// <summary>
/// The kill camera: when the last enemy dies the game runs almost frozen (time scale 0.0035) for a few
/// seconds of real time while the rig glides after the spear and narrows its lens; then time returns
/// and the rig glides back to where it started. Its smoothing runs on real time, so it moves at full
/// speed while the game's time stands nearly still.
/// </summary>
public partial class CameraSOLOWMO : Behaviour
{
    public const float SlowTimeScale = 0.0035f;
    public const float NormalFixedStep = 0.02f;

    public Transform? spear;
    public CameraRig? mainCamera;
    public float followSpeed = 8f;
    public Vector3 offset = new(0f, 2f, -5f);
    public float slowMoFOV = 30f;
    public float normalFOV = 60f;
    public float fovLerpSpeed = 6f;
    public float effectDuration = 4f;
    public float resetPosSpeed = 6f;
    public float resetThreshold = 0.01f;
    private Vector3 initialPosition;
    public bool isFollowing;

    [NonSerialized] private bool returning;
    [NonSerialized] private bool started;

    /// <summary>Where the rig returns to after the effect.</summary>
    public Vector3 InitialPosition => initialPosition;

    /// <summary>1 − e^(−max(speed, 0) × dt): the share of the remaining way to cover in a frame of <paramref name="dt"/> seconds.</summary>
    public static float ExpSmoothing(float speed, float dt) => 1f - MathF.Exp(-MathF.Max(speed, 0f) * dt);

    protected override void Start() => TakeStart();

    private void TakeStart()
    {
        if (started) return;
        started = true;
        if (mainCamera is null || mainCamera.isDestroyed)
        {
            Log.Error("[CameraSOLOWMO] mainCamera reference missing.");
            enabled = false;
            return;
        }
        initialPosition = mainCamera.position;
        if (normalFOV <= 0f) normalFOV = mainCamera.fieldOfView;
    }

    /// <summary>Starts the effect when this behaviour's object is active and no effect is running.</summary>
    public void StartSpearEffect()
    {
        if (!sceneObject.activeInHierarchy || isFollowing) return;
        // Enabled in this same frame: take the start pose before the rig moves.
        TakeStart();
        if (!enabled) return;
        StartRoutine(SpearEffect());
    }

    private IEnumerator SpearEffect()
    {
        isFollowing = true;
        returning = true;
        Time.timeScale = SlowTimeScale;
        Time.fixedDeltaTime = SlowTimeScale * NormalFixedStep;
        yield return Wait.Realtime(effectDuration);
        isFollowing = false;
        Time.timeScale = 1f;
        Time.fixedDeltaTime = NormalFixedStep;
    }

    protected override void LateUpdate()
    {
        var rig = mainCamera;
        if (rig is null || rig.isDestroyed) return;
        float dt = Time.unscaledDeltaTime;
        if (isFollowing && spear is not null && !spear.isDestroyed)
        {
            float a = Math.Clamp(ExpSmoothing(followSpeed, dt), 0f, 1f);
            var s = spear.position;
            var goal = new Vector3(s.X + offset.X, s.Y + offset.Y, initialPosition.Z + offset.Z);
            rig.position = Vector3.Lerp(rig.position, goal, a);
            float b = Math.Clamp(ExpSmoothing(fovLerpSpeed, dt), 0f, 1f);
            rig.fieldOfView = Maths.LerpUnclamped(rig.fieldOfView, slowMoFOV, b);
            return;
        }
        // Once back home the rig is left to the camera controller, whose following would otherwise be held down here.
        if (!returning) return;
        float ra = Math.Clamp(ExpSmoothing(resetPosSpeed, dt), 0f, 1f);
        var p = Vector3.Lerp(rig.position, initialPosition, ra);
        bool home = Vector3.Distance(p, initialPosition) <= resetThreshold;
        if (home) p = initialPosition;
        rig.position = p;
        float rb = Math.Clamp(ExpSmoothing(fovLerpSpeed, dt), 0f, 1f);
        float f = Maths.LerpUnclamped(rig.fieldOfView, normalFOV, rb);
        bool lensHome = MathF.Abs(f - normalFOV) <= resetThreshold * 10f;
        if (lensHome) f = normalFOV;
        rig.fieldOfView = f;
        if (home && lensHome && !isFollowing) returning = false;
    }

    protected override void OnDisable()
    {
        if (Time.timeScale != 1f)
        {
            Time.timeScale = 1f;
            Time.fixedDeltaTime = NormalFixedStep;
        }
    }
}
