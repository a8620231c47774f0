#pragma warning disable CS0169, CS0649, CS0414 // skeleton: filled in next
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// The player's spear: aims toward the pointer within its wall's arc, flies along its up axis when
/// released, and (in the impacts half of this class) reflects, sticks and reports its kills.
/// </summary>
public partial class SpearMovement : Behaviour
{
    private ModelAssembler? modelAssembler;
    public bool isAttchedobj_on_Spear = true;
    public bool isFrosty;
    public SceneObject? frostySpear;
    public bool isLava;
    public SceneObject? lavaSpear;
    public bool isElectric;
    public SceneObject? ElectricSpear;
    public bool IsMultiSpear;
    public SceneObject? currentEnemy;
    public float shootForce = 20f;
    private Rigidbody? rb;
    private bool isAiming;
    private bool isShot;
    public Transform? Resettransform;
    public Transform? _SpearMesh;
    public SceneObject? _goTrailRenderer;
    public SceneObject? deleteAfterTest_hitpointRefrence;
    public LayerMask hitLayers = Physics.DefaultRaycastLayers;
    private Vector3 lastHitPoint;
    public LayerMask colliderLayers = Physics.DefaultRaycastLayers;
    private bool UseAngleClamp;
    public Vector2 LeftWallRange = new(-10f, 190f);
    public Vector2 RightWallRange = new(10f, 170f);
    public Vector2 BottomWallRange = new(-80f, 80f);
    public Vector2 TopWallRange = new(100f, 260f);
    public Vector2 CurrentRange = new(0f, 360f);
    public List<Collider> AllWallsColliders = new();
    public bool IgnoreCollisionsWhileHolding { get; set; }
    public int killsThisShot;
    private Collider? CurrentCollidedCollider;
    private bool hasCollided;
    private float maxPathLength = 10f;

    // Accessors for the private scene values that builders and tests set.
    public ModelAssembler? ModelAssemblerRef { get => modelAssembler; set => modelAssembler = value; }
    public bool UseAngleClampValue { get => UseAngleClamp; set => UseAngleClamp = value; }
    public Rigidbody? Body => rb;
    public bool IsShot => isShot;
    public bool isAimingNow { get => isAiming; set => isAiming = value; }
    public bool hasCollidedNow { get => hasCollided; set => hasCollided = value; }
    public Vector3 LastHitPoint { get => lastHitPoint; set => lastHitPoint = value; }
    public Collider? CurrentCollided { get => CurrentCollidedCollider; set => CurrentCollidedCollider = value; }
    public float MaxAimLength { get => maxPathLength; set => maxPathLength = value; }

    protected override void Start() { }

    protected override void Update() { }

    protected override void LateUpdate() { }

    public void Shoot(bool fromMirror = false) { }

    public void FreezeRigidbodyOfSpear(bool b) { }

    public void TurnOnALlCollidersExpect(Collider? c) { }

    public void FlipObject() { }

    public void ClampAngle(Vector2 range) { }

    public static float Normalize360(float a) => a;

    public static bool AngleInArc(float angle, float start, float end) => true;

    public static float ClampToArc(float angle, float start, float end) => angle;

    public void forzenSpear(bool v) => isFrosty = v;

    public void lava_Spear(bool v) => isLava = v;

    public void Electric_Spear(bool v) => isElectric = v;

    public void SpawnSpears() { }

    public void ChangeSpearSpeed(float f) => shootForce = f;

    public bool GetAimingStatus() => isAiming;
}
