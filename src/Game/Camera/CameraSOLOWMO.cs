using System.Collections;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Camera;

/// <summary>
/// The kill camera: when the last enemy dies the game runs almost frozen (time scale 0.0035) for a few
/// seconds of real time while the rig glides after the spear and narrows its lens; then time returns
/// and the rig glides back to where it started. Its smoothing runs on real time, so it moves at full
/// speed while the game's time stands nearly still.
/// </summary>
public class CameraSOLOWMO : Behaviour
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

    /// <summary>Keeps the glide's view inside the arena's four walls (the game manager's), so a spear
    /// that sticks near the roof is not framed against the void above it.</summary>
    public bool keepViewInArena = true;

    /// <summary>How far off the middle of the view the spear may sit, as a share of the half view.</summary>
    public const float SpearMargin = 0.45f;

    [NonSerialized] private bool returning;
    [NonSerialized] private bool started;
    [NonSerialized] private Routine? effect;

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
        effect = StartRoutine(SpearEffect());
    }

    /// <summary>Ends a running effect at once: normal time, and the rig and lens back home, so what comes next
    /// (a new level) starts from the usual view. Does nothing when no effect is running or gliding back.</summary>
    public void EndSpearEffect()
    {
        if (effect is not null)
        {
            StopRoutine(effect);
            effect = null;
        }
        bool wasFollowing = isFollowing;
        isFollowing = false;
        if (wasFollowing) RestoreNormalTime();
        if (!returning) return;
        returning = false;
        if (mainCamera is { isDestroyed: false } rig)
        {
            rig.position = initialPosition;
            rig.fieldOfView = normalFOV;
        }
    }

    /// <summary>The time scale the game should run at now: the kill camera's while it follows, else normal.
    /// Whoever puts time back after a pause of its own asks this, so the slow motion is not cut short.</summary>
    public static float GameTimeScale()
    {
        var killCamera = GameManager.instance?.cameraManagerSlowMo;
        return killCamera is { isActiveAndEnabled: true, isFollowing: true } ? SlowTimeScale : 1f;
    }

    private static void RestoreNormalTime()
    {
        Time.timeScale = 1f;
        Time.fixedDeltaTime = NormalFixedStep;
    }

    private IEnumerator SpearEffect()
    {
        isFollowing = true;
        returning = true;
        Time.timeScale = SlowTimeScale;
        Time.fixedDeltaTime = SlowTimeScale * NormalFixedStep;
        yield return Wait.Realtime(effectDuration);
        effect = null;
        isFollowing = false;
        RestoreNormalTime();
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
            if (keepViewInArena) goal = KeepViewInArena(goal, s, rig);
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

    /// <summary>Moves the goal so the view (at the follow lens) stays between the arena's walls; an arena too small for the view is centred.</summary>
    private Vector3 KeepViewInArena(Vector3 goal, Vector3 spearPosition, CameraRig rig)
    {
        var gm = GameManager.instance;
        if (gm is null || gm.isDestroyed) return goal;
        var wanted = goal;
        float distance = MathF.Abs(spearPosition.Z - goal.Z);
        float halfHeight = distance * MathF.Tan(Math.Clamp(slowMoFOV, 1f, 170f) * 0.5f * Maths.Deg2Rad);
        var cam = rig.targetCamera is { isDestroyed: false } t ? t : Engine.Camera.main;
        float aspect = cam is not null && cam.aspect > 0f && float.IsFinite(cam.aspect) ? cam.aspect : 9f / 16f;
        float halfWidth = halfHeight * aspect;
        if (Edge(gm.LeftWallCollider, inner: true, vertical: false) is { } left && Edge(gm.RightWallCollider, inner: false, vertical: false) is { } right && right > left)
            goal.X = right - left > 2f * halfWidth ? Math.Clamp(goal.X, left + halfWidth, right - halfWidth) : (left + right) * 0.5f;
        if (Edge(gm.BottomWallCollider, inner: true, vertical: true) is { } bottom && Edge(gm.TopWallCollider, inner: false, vertical: true) is { } top && top > bottom)
            goal.Y = top - bottom > 2f * halfHeight ? Math.Clamp(goal.Y, bottom + halfHeight, top - halfHeight) : (bottom + top) * 0.5f;
        // The spear comes first: the walls never push it out of the middle part of the view.
        goal.X = Within(goal.X, wanted.X, spearPosition.X, SpearMargin * halfWidth);
        goal.Y = Within(goal.Y, wanted.Y, spearPosition.Y, SpearMargin * halfHeight);
        return goal;
    }

    private static float Within(float clamped, float wanted, float spear, float margin)
        => Math.Clamp(clamped, MathF.Min(wanted, spear - margin), MathF.Max(wanted, spear + margin));

    // The wall's face toward the arena: its far side (larger x or y) for the left and bottom walls, its near side
    // for the others. A switched-off wall (the one the spear starts from) has no bounds, so its middle stands in.
    private static float? Edge(Collider? wall, bool inner, bool vertical)
    {
        if (wall is null || wall.isDestroyed) return null;
        var b = wall.bounds;
        var p = b.size.LengthSquared() > 0f ? (inner ? b.max : b.min) : wall.transform.position;
        return vertical ? p.Y : p.X;
    }

    protected override void OnDisable()
    {
        if (Time.timeScale != 1f) RestoreNormalTime();
    }
}
