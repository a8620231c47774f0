using Mirrorspear.Engine;

namespace Mirrorspear.Game.Camera;

/// <summary>The game camera: shakes on wall hits, follows the spear up in tall arenas, and starts the kill camera.</summary>
public partial class CameraController : Behaviour
{
    public static CameraController? instance;

    public CameraRig? virtualCamera;
    public bool MoveCamera;
    public Transform? player;
    public float minY;
    public float maxY = 10f;
    public float followThreshold = 3f;
    public float smoothSpeed = 5f;

    public void StartShake() { }

    public void ResetCamera() { }

    public void ZoomIn() { }

    public void ZoomOut() { }
}
