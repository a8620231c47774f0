using System.Collections;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Camera;

/// <summary>
/// The game camera: shakes when the spear sticks into a wall, follows the spear upward in high-roofed
/// arenas between its limits, goes back to its standard place in ordinary arenas, and starts the kill
/// camera when a level is completed.
/// </summary>
public class CameraController : SingletonBehaviour<CameraController>
{
    public static readonly Vector3 StandardPosition = new(0f, 0.7f, -10f);


    public CameraRig? virtualCamera;
    private CameraNoise? cameraNoise;
    private float shakeDuration = 0.4f;
    private float shakeAmplitude = 1f;
    private float shakeFrequency = 25f;
    public bool MoveCamera;
    public Transform? player;
    public float minY;
    public float maxY = 10f;
    public float followThreshold = 3f;
    public float smoothSpeed = 5f;
    private bool followStarted;

    /// <summary>Length of one shake in game time, and its gains.</summary>
    public float ShakeDuration { get => shakeDuration; set => shakeDuration = value; }
    public float ShakeAmplitude { get => shakeAmplitude; set => shakeAmplitude = value; }
    public float ShakeFrequency { get => shakeFrequency; set => shakeFrequency = value; }
    public bool FollowStarted => followStarted;


    protected override void Start()
    {
        if (virtualCamera is not null && !virtualCamera.isDestroyed) cameraNoise = virtualCamera.noise;
    }

    /// <summary>One shake of the rig; shakes may overlap, and the first to end calms the rig.</summary>
    public void StartShake()
    {
        if (!sceneObject.activeInHierarchy) return;
        StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        var noise = cameraNoise;
        if (noise is null) yield break;
        noise.amplitudeGain = shakeAmplitude;
        noise.frequencyGain = shakeFrequency;
        yield return Wait.Seconds(shakeDuration);
        noise.amplitudeGain = 0f;
        noise.frequencyGain = 0f;
    }

    /// <summary>Stops following and puts the rig at its standard place.</summary>
    public void ResetCamera()
    {
        MoveCamera = false;
        followStarted = false;
        if (virtualCamera is not null && !virtualCamera.isDestroyed) virtualCamera.position = StandardPosition;
    }

    public void ZoomIn()
    {
        Log.Info("Zoom In Called");
        var slowMo = GameManager.instance?.cameraManagerSlowMo;
        if (slowMo is null || slowMo.isDestroyed) return;
        slowMo.enabled = true;
        slowMo.StartSpearEffect();
    }

    public void ZoomOut() => Log.Info("Zoom Out Called");

    protected override void LateUpdate()
    {
        if (!MoveCamera || player is null || player.isDestroyed || virtualCamera is null || virtualCamera.isDestroyed) return;
        float h = player.position.Y;
        if (h > followThreshold) followStarted = true;
        else if (!followStarted) return;
        float goal = Maths.Clamp(h, minY, maxY);
        float t = Math.Clamp(smoothSpeed * Time.deltaTime, 0f, 1f);
        var p = virtualCamera.position;
        virtualCamera.position = new Vector3(p.X, p.Y + (goal - p.Y) * t, p.Z);
    }
}
