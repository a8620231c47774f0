using System.Collections;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Screens;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Flow;

/// <summary>
/// A coin out of a cracked egg: bursts out a little in the play plane, then arcs to the world point behind the
/// counter icon on the screen, spinning all the way, and on arrival adds one egg to the player's balance.
/// </summary>
public class CoinFlyToUI : Behaviour
{
    public Canvas? uiCanvas;
    public RectTransform? targetIcon;
    public float blastRadius = 0.6f;
    public float blastRadiusJitter = 0.35f;
    public float blastDuration = 0.22f;
    public float blastEasePower = 0.8f;
    public float travelTime = 0.95f;
    /// <summary>Random factor range (min, max) applied to <see cref="travelTime"/>.</summary>
    public Vector2 travelTimeRandom = new(0.92f, 1.15f);
    public float arcHeight = 0.8f;
    public float rotationSpeed = 240f;
    public AnimationCurve flightEase = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool destroyOnArrive = true;

    private EngineCamera? _mainCam;
    private Vector3 _startWorld;
    private Vector3 _blastTargetWorld;
    private float _travelTimeActual;
    private bool _started;
    [NonSerialized] private Vector3[] _corners = new Vector3[4];
    private Routine? flight;
    // Its egg went into the stored balance ahead of its arrival (the level was completed meanwhile).
    [NonSerialized] private bool storedAhead;

    /// <summary>Seconds of this coin's flight, after the random factor and the clamp.</summary>
    public float TravelTimeActual => _travelTimeActual;

    /// <summary>Where the burst ends and the flight starts.</summary>
    public Vector3 BlastTargetWorld => _blastTargetWorld;

    public void Init(Canvas? canvas, RectTransform? target, Vector3 startWorld, float startDelay = 0f, Action? onArrive = null)
    {
        uiCanvas = canvas;
        targetIcon = target;
        _mainCam = EngineCamera.main;
        _startWorld = startWorld;
        transform.position = startWorld;
        var dir = BurstDirection();
        float jitter = Engine.Random.Range(1f - blastRadiusJitter, 1f + blastRadiusJitter);
        float distance = MathF.Max(0.01f, blastRadius * jitter);
        _blastTargetWorld = _startWorld + dir * distance;
        float factor = Engine.Random.Range(travelTimeRandom.X, travelTimeRandom.Y);
        _travelTimeActual = Maths.Clamp(travelTime * factor, 0.2f, 3f);
        _started = true;
        // A coin runs exactly one flight: this one replaces the one it began by itself.
        if (flight is not null) StopRoutine(flight);
        flight = StartRoutine(Run(startDelay, onArrive));
    }

    // A coin placed without Init still flies, from where it stands.
    protected override void Awake()
    {
        _mainCam ??= EngineCamera.main;
        if (_started) return;
        _startWorld = transform.position;
        _blastTargetWorld = _startWorld + BurstDirection() * MathF.Max(0.01f, blastRadius);
        _travelTimeActual = travelTime;
        _started = true;
        flight = StartRoutine(Run(0f, null));
    }

    // Outward in the play plane: the coins stay in front of what they leave.
    private static Vector3 BurstDirection()
    {
        var r = Engine.Random.insideUnitSphere;
        var d = new Vector3(r.X, r.Y, 0f);
        float len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }

    public IEnumerator Run(float startDelay, Action? onArrive)
    {
        if (startDelay > 0f) yield return Wait.Seconds(startDelay);

        float k = 1f + 4f * Maths.Clamp01(blastEasePower);
        if (blastEasePower < 0f) k = 1f;
        float t = 0f;
        do
        {
            t += Time.deltaTime / MathF.Max(blastDuration, 0.01f);
            float e = t < 0f ? 0f : 1f - MathF.Pow(1f - MathF.Min(t, 1f), k);
            transform.position = _startWorld + (_blastTargetWorld - _startWorld) * e;
            Spin();
            if (t < 1f) yield return null;
        }
        while (t < 1f);

        var bend = _blastTargetWorld + Vector3.UnitY * (arcHeight * Engine.Random.Range(0.85f, 1.25f));
        var b = _blastTargetWorld;
        var target = GetWorldPosOfUI(targetIcon, 5f, new Vector2(0f, 10f));
        t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / MathF.Max(_travelTimeActual, 0.01f);
            float a = Maths.Clamp01(flightEase.Evaluate(Maths.Clamp01(t)));
            // Aimed again every frame, so the coin follows an icon that moves.
            target = GetWorldPosOfUI(targetIcon, 5f, new Vector2(0f, 10f));
            transform.position = Vector3.Lerp(Vector3.Lerp(b, bend, a), Vector3.Lerp(bend, target, a), a);
            Spin();
            if (t < 1f) yield return null;
        }

        transform.position = target;
        onArrive?.Invoke();
        if (destroyOnArrive)
        {
            CoinManage();
            SceneObject.Destroy(sceneObject);
        }
    }

    private void Spin()
        => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.deltaTime * Maths.Deg2Rad) * transform.rotation;

    /// <summary>The world point behind a screen icon, on a plane <paramref name="planeDist"/> in front of the
    /// main camera; the coin's own position when there is no icon.</summary>
    public Vector3 GetWorldPosOfUI(RectTransform? uiRect, float planeDist = 2f, Vector2 pixelOffset = default)
    {
        if (uiRect is null || uiRect.isDestroyed) return transform.position;
        EngineCamera? iconCam = uiCanvas is null || uiCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : uiCanvas.worldCamera;
        uiRect.GetWorldCorners(_corners);
        var centre = (_corners[0] + _corners[2]) * 0.5f;
        var screen = RectUtility.WorldToScreenPoint(iconCam, centre);
        if (_mainCam is null || _mainCam.isDestroyed) _mainCam = EngineCamera.main;
        if (_mainCam is null) return transform.position;
        var camT = _mainCam.transform;
        var normal = camT.forward;
        var plane = new Engine.Plane(normal, camT.position + normal * planeDist);
        var point = new Vector3(screen.X + pixelOffset.X, screen.Y + pixelOffset.Y, 0f);
        var ray = _mainCam.ScreenPointToRay(point);
        if (!Maths.Approximately(Vector3.Dot(ray.direction, normal), 0f) && plane.Raycast(ray, out float enter) && enter > 0f)
            return ray.GetPoint(enter);
        return _mainCam.ScreenToWorldPoint(new Vector3(point.X, point.Y, planeDist));
    }

    /// <summary>Pays the coin: one egg to this run's count and to the stored balance (unless it is there already).</summary>
    public void CoinManage()
    {
        if (GameManager.instance is { } gm) gm.EggsCollectedThisLevel = PlayerUtilites.AddSaturating(gm.EggsCollectedThisLevel, Constantf.CoinEgg);
        if (storedAhead) storedAhead = false;
        else
        {
            PlayerUtilites.AddEggs(Constantf.CoinEgg);
            if (GameManager.instance is { } game) game.EggsThisLevel += Constantf.CoinEgg;
        }
        UIController.instance?.UpdateEggTexts();
    }

    /// <summary>Puts the egg of every coin still on its way into the stored balance now. The completion of a
    /// level calls this before it flushes the store: the coins fly on game time, which the kill camera nearly
    /// stops, so they land long after that flush and a crash in between would lose them. Each coin still
    /// counts on the screen when it arrives.</summary>
    public static void StoreCoinsInFlight()
    {
        foreach (var coin in FindObjectsOfType<CoinFlyToUI>())
        {
            if (coin.storedAhead || !coin.destroyOnArrive || !coin._started) continue;
            coin.storedAhead = true;
            PlayerUtilites.AddEggs(Constantf.CoinEgg);
            if (GameManager.instance is { } game) game.EggsThisLevel += Constantf.CoinEgg;
        }
    }
}
