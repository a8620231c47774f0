using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Props;

/// <summary>
/// An egg to collect. It hangs still until the spear touches it: through the middle it cracks on the spot and
/// sends a shower of coins to the egg counter, each worth an egg; off the middle it is knocked loose, rolls
/// toward its target point and breaks if it lands after a long enough fall.
/// </summary>
public class EggReaction : Behaviour
{
    public LayerMask groundLayer;
    public float minFallHeight = 0.5f;
    public float minFallSpeedAbs = 0.25f;
    public float groundCheckExtra = 0.05f;
    private bool wasGrounded = true;
    private bool isFalling;
    private float fallStartY;
    private Rigidbody? rb;
    public float centerRadius01 = 0.15f;
    public Rigidbody? spearRb;
    public Rigidbody? eggRb;
    public Collider? eggCol;
    public SceneObject? crackedEggPrefab;
    public int coinsToSpawn = 10;
    public SceneObject? coinWorldPrefab;
    public ParticleSystem? spawnFx;
    public float coinSpawnRadius = 0.1f;
    private string? region;
    public float driveSpeed = 5f;
    public Transform? target;
    public bool isEggMoving;
    private float deadZone = 0.01f;
    private int committedDir;

    /// <summary>Where the spear touched: "CENTER", "UP-RIGHT", "UP-LEFT", "RIGHT" or "LEFT"; null before.</summary>
    public string? Region => region;

    public bool IsFalling => isFalling;

    protected override void Awake()
    {
        PropLayers.Configure();
        eggCol ??= GetComponent<Collider>();
        eggRb ??= GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        // Measured from where the egg starts: an egg resting on the ground that is knocked and settles has not
        // fallen from the height 0.
        fallStartY = transform.position.Y;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || (!other.CompareTag("Spear") && !other.CompareTag("spearClone"))) return;
        spearRb ??= other.attachedRigidbody;
        var col = eggCol ?? GetComponent<Collider>();
        if (col is null || col.isDestroyed) return;
        var bounds = col.bounds;
        var touch = col.ClosestPoint(SpearPointNearest(other, bounds.center));
        Log.Error("egg shell hit");
        var local = transform.InverseTransformPoint(touch);
        float sx = MathF.Max(bounds.size.X, 0.0001f), sy = MathF.Max(bounds.size.Y, 0.0001f);
        float u = local.X / (sx * 0.5f), v = local.Y / (sy * 0.5f);
        Touch(u, v, touch);
    }

    // The overlap begins as the spear's tip reaches the shell, so its tip tells only the side it came from; the
    // line it flies along tells whether it goes through the middle. A spear at rest is taken as it stands.
    private static Vector3 SpearPointNearest(Collider spear, Vector3 centre)
    {
        var body = spear.attachedRigidbody;
        var velocity = body is null || body.isKinematic ? Vector3.Zero : body.velocity;
        if (velocity.LengthSquared() < 1e-6f) return spear.ClosestPoint(centre);
        var dir = Vector3.Normalize(velocity);
        var origin = spear.bounds.center;
        return origin + dir * Vector3.Dot(centre - origin, dir);
    }

    /// <summary>The touch at the egg's own coordinates (u, v: -1 to 1 across its face): cracks it through the
    /// middle, knocks it loose elsewhere.</summary>
    public void Touch(float u, float v, Vector3 touchWorld)
    {
        if (MathF.Sqrt(u * u + v * v) <= centerRadius01)
        {
            region = "CENTER";
            CrackAndSpawnCoins(touchWorld);
            return;
        }
        region = u > 0f ? (v > 0f ? "UP-RIGHT" : "RIGHT") : (v > 0f ? "UP-LEFT" : "LEFT");
        if (eggRb is not null && !eggRb.isDestroyed) eggRb.isKinematic = false;
        if (rb is not null && !rb.isDestroyed) rb.isKinematic = false;
        Log.Error("Rigidbody is kinematic false");
        var own = GetComponent<Collider>();
        if (own is not null) own.isTrigger = false;
        // Loose, the egg is debris to the spear: it neither ends a flight nor stops the preview.
        sceneObject.layer = PropLayers.Debris;
        isEggMoving = true;
    }

    public void CrackAndSpawnCoins(Vector3 atWorld)
    {
        if (spawnFx is not null && !spawnFx.isDestroyed)
        {
            spawnFx.sceneObject.SetActive(true);
            // Left behind in the world, so the burst outlives the shell.
            spawnFx.transform.SetParent(null, true);
            spawnFx.Play();
            Destroy(spawnFx.sceneObject, 2f);
        }
        var ui = UIController.instance;
        for (int i = 0; i < coinsToSpawn; i++)
        {
            if (coinWorldPrefab is not null && !coinWorldPrefab.isDestroyed)
            {
                var coin = Instantiate(coinWorldPrefab, atWorld + Engine.Random.insideUnitSphere * coinSpawnRadius, Quaternion.Identity);
                var fly = coin.GetComponentInChildren<CoinFlyToUI>();
                fly?.Init(ui?.mycan, ui?.coinTargetimg, atWorld, i * 0.03f, null);
            }
            if (eggCol is not null && !eggCol.isDestroyed) eggCol.enabled = false;
            Destroy(sceneObject, 0.15f);
        }
    }

    protected override void FixedUpdate()
    {
        bool grounded = IsGrounded();
        bool falling;
        if (!grounded)
        {
            if (wasGrounded) fallStartY = transform.position.Y;
            falling = rb is not null && rb.velocity.Y <= -minFallSpeedAbs;
        }
        else falling = false;
        isFalling = falling;
        wasGrounded = grounded;
        if (!isEggMoving || rb is null || rb.isDestroyed) return;
        float d = DesiredDir();
        if (d != 0f) rb.AddTorque(new Vector3(0f, 0f, -1f) * (d * driveSpeed), ForceMode.Acceleration);
    }

    public bool IsGrounded()
    {
        if (eggCol is not null && !eggCol.isDestroyed)
        {
            var b = eggCol.bounds;
            return Physics.Raycast(b.center, -Vector3.UnitY, b.extents.Y + groundCheckExtra, groundLayer);
        }
        return Physics.Raycast(transform.position, -Vector3.UnitY, groundCheckExtra + 0.2f, groundLayer);
    }

    public static bool IsInLayerMask(int layer, LayerMask mask) => (mask.value & (1 << layer)) != 0;

    public float DesiredDir()
    {
        if (target is null || target.isDestroyed) return 0f;
        if (committedDir != 0) return committedDir;
        float dx = target.position.X - transform.position.X;
        if (dx > deadZone) committedDir = 1;
        else if (dx < -deadZone) committedDir = -1;
        else return 0f;
        return committedDir;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other is null || !IsInLayerMask(other.sceneObject.layer, groundLayer)) return;
        float fallHeight = fallStartY - transform.position.Y;
        float velY = rb?.velocity.Y ?? 0f;
        float relY = collision.relativeVelocity.Y;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Impact] layer={0} velY={1:0.00} relVelY={2:0.00} fallHeight={3:0.00} wasFalling={4}",
            LayerMask.LayerToName(other.sceneObject.layer), velY, relY, fallHeight, isFalling));
        if (!isFalling && MathF.Abs(relY) < minFallSpeedAbs)
        {
            Log.Info("[Skip] Impact considered non-fall (state/relativeVelocity se).");
            return;
        }
        if (fallHeight < minFallHeight)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Skip] Fall height chhoti thi: {0:0.00} < {1}", fallHeight, minFallHeight));
            return;
        }
        if (crackedEggPrefab is null || crackedEggPrefab.isDestroyed)
        {
            Log.Warning("[Egg] eggInstanceToEnable assign nahi — scene instance do ya spawnOnImpact=true karo.");
            return;
        }
        crackedEggPrefab.SetActive(true);
        crackedEggPrefab.transform.SetParent(null, true);
        Destroy(sceneObject, 0.1f);
        Destroy(crackedEggPrefab, 2f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Egg] Enabled instance (fallHeight={0:0.00})", fallHeight));
    }
}
