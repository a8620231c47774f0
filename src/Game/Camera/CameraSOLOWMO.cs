using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Camera;

/// <summary>The kill camera: almost freezes the game for a few seconds of real time while the rig glides after the spear.</summary>
public partial class CameraSOLOWMO : Behaviour
{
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
    public bool isFollowing;

    public void StartSpearEffect() { }

    public static float ExpSmoothing(float speed, float dt) => 1f - MathF.Exp(-MathF.Max(speed, 0f) * dt);
}
