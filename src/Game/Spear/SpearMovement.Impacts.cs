using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;

namespace Mirrorspear.Game.Spear;

// What the flying spear does when it meets the arena: mirrors turn it, walls and platforms hold it.
public partial class SpearMovement
{
    /// <summary>
    /// One scene object that is moved to each hit and played again; no copies are made of it.
    /// </summary>
    private SceneObject? wallHitParticlePrefab;
    public SceneObject? wallImpact;
    private Vector3 WallImpact_LeftOffset;
    private Vector3 WallImpact_RightOffset;
    private Vector3 WallImpact_UpOffset;
    private Vector3 WallImpact_DownOffset;

    private static readonly Vector3 Parked = new(0f, -100f, 0f);

    // What the flight met, for the scene's sound, camera, screens and game manager to answer. Clones of the
    // multi-spear share these lists, so their hits are heard like the player's own.

    /// <summary>A mirror turned the spear.</summary>
    public event Action? MirrorHit;

    /// <summary>The spear came to rest against a surface and ends this part of its flight.</summary>
    public event Action? Stuck;

    /// <summary>A wall ended the flight: the camera shakes.</summary>
    public event Action? ShakeWanted;

    /// <summary>A wall ended the flight: the living enemies were spared.</summary>
    public event Action? EnemiesSpared;

    /// <summary>The living enemies are to grin (nothing in play asks for it yet).</summary>
    public event Action? SmileWanted;

    /// <summary>A pickup the spear took in flight, by its tag ("FrozenSpear", "LavaSpear", "Electric", "MultiSpear").</summary>
    public event Action<string>? PickedUp;

    internal void TookPickup(string kind) => PickedUp?.Invoke(kind);

    /// <summary>The kills of the throw, shortly after it stuck: how many, and where the spear is.</summary>
    public event Action<int, Vector3, Quaternion>? KillsCounted;

    public SceneObject? WallHitParticle { get => wallHitParticlePrefab; set => wallHitParticlePrefab = value; }

    /// <summary>The wall-mark offsets for walls named "left", "right", "up" and "down".</summary>
    public void SetWallImpactOffsets(Vector3 left, Vector3 right, Vector3 up, Vector3 down)
    {
        WallImpact_LeftOffset = left;
        WallImpact_RightOffset = right;
        WallImpact_UpOffset = up;
        WallImpact_DownOffset = down;
    }

    // The spear's volume is a trigger, so it passes enemies and pickups; a solid collider it enters is a contact.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || other.isTrigger) return;
        // A body that turned to debris in this very step (a knocked egg) is no contact: the spear no longer meets it.
        if (Physics.GetIgnoreLayerCollision(sceneObject.layer, other.sceneObject.layer)) return;
        var kind = SpearRay.Classify(other, out _);
        if (kind is SpearRay.Kind.None or SpearRay.Kind.Enemy) return;
        OnContact(other);
    }

    // A spear that rested against the surface it then flies into (a wall beside its own, at a corner) met
    // it before the throw: the predicted surface still ends the flight.
    protected override void OnTriggerStay(Collider other)
    {
        if (!isShot || hasCollided || other is null || !ReferenceEquals(other, CurrentCollidedCollider)) return;
        OnContact(other);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider is { } c) OnContact(c);
    }

    /// <summary>Contact dispatch: only the first contact of each flight counts.</summary>
    internal void OnContact(Collider other)
    {
        // hasCollided stops a second contact in the same flight, and isShot stops contacts while
        // the spear rests or is being aimed.
        if (hasCollided || !isShot) return;
        hasCollided = true;
        var so = other.sceneObject;
        if (so.CompareTag("Mirror"))
        {
            HandleMirrorReflection(other);
            return;
        }
        if (so.CompareTag("Wall") && sceneObject.CompareTag("spearClone"))
        {
            var gm = GameManager.instance;
            var player = gm?.spearMovementScript;
            if (gm?.multiSpear is { } extras)
            {
                // The first extra spear to meet a wall stops all the live ones, each at its own
                // predicted point. StickToWall clears their isShot, so their own later contacts
                // end at the guard above.
                foreach (var extra in extras)
                {
                    if (extra is null || extra.isDestroyed) continue;
                    if (player is not null) { player.hasCollided = false; player.isAiming = false; }
                    var m = extra.GetComponent<SpearMovement>();
                    if (m is null) continue;
                    m.StickToWall(true);
                    m.ShakeCamera();
                    m.RelaxEnemies();
                }
            }
            else
            {
                StickToWall(true);
                ShakeCamera();
                RelaxEnemies();
            }
        }
        else if (so.CompareTag("Wall"))
        {
            StickToWall(true);
            ShakeCamera();
            RelaxEnemies();
        }
        if (so.CompareTag("OutOfArena"))
        {
            Log.Info("OutOfArena Collision - Stick to wall without effects.");
            // Nothing here stops the body; that waits 0.1 s of unscaled time for ReturnToSpawn.
            Tweens.DelayedCall(0.1f, ReturnToSpawn, ignoreTimeScale: true).SetLink(sceneObject);
        }
    }

    /// <summary>
    /// Stops the spear with no sound, wall mark or kill report and moves the effects out of sight.
    /// The body is stilled and frozen before the level places the spear.
    /// </summary>
    private void ReturnToSpawn()
    {
        if (isDestroyed) return;
        StopBody();
        if (wallHitParticlePrefab is not null) wallHitParticlePrefab.transform.position = Parked;
        if (wallImpact is not null) wallImpact.transform.position = Parked;
        FreezeRigidbodyOfSpear(true);
        Log.Info("Spear Stuck to Wall. Ready for next shot!");
        var level = FindObjectOfType<LevelController>();
        level?.SpearsPositioningAndWallColliding();
    }

    public void HandleMirrorReflection(Collision collision)
    {
        if (collision.collider is { } c) HandleMirrorReflection(c);
    }

    public void HandleMirrorReflection(Collider mirrorCollider)
    {
        Log.Info("Mirror hit detected!");
        MirrorHit?.Invoke();
        StickToWall(true);
        FreezeRigidbodyOfSpear(false);
        var mirror = mirrorCollider.GetComponentInParent<Mirror>();
        if (mirror is { mirrorType: Mirror.MirrorType.Vertical }) Log.Info("Vertical Mirror Logic");
        else if (mirror is { mirrorType: Mirror.MirrorType.Horizontal }) Log.Info("Horizontal Mirror Logic");
        else Log.Info("Unknown Mirror Type. Defaulting to Vertical Logic.");
        float k = MirrorTurn(mirror);
        var e = transform.eulerAngles;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Normalize360(k - e.Z) * Maths.Deg2Rad);
        Shoot(true);
    }

    // A mirror turns the spear about its own axis, whatever face the spear meets: the new angle is k - angle.
    private static float MirrorTurn(Mirror? mirror) => mirror is { mirrorType: Mirror.MirrorType.Horizontal } ? 360f : 180f;

    /// <summary>The direction a spear flying along <paramref name="d"/> leaves the mirror of <paramref name="mirrorCollider"/> in.</summary>
    internal static Vector3 Reflect(Vector3 d, Collider mirrorCollider)
    {
        float angle = Normalize360(MirrorTurn(mirrorCollider.GetComponentInParent<Mirror>()) - AngleOf(d)) * Maths.Deg2Rad;
        return new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
    }

    public void StickToWall(bool isFinalStick = true)
    {
        if (isShot) GetComponent<EnemiesInSpear>()?.SkewerOverlapping();
        if (isFinalStick)
        {
            StartRoutine(ShowKillsAfterDelay());
            Stuck?.Invoke();
        }
        StopBody();
        if (IsMultiSpear && GameManager.instance?.spearMovementScript is { } player)
        {
            player.hasCollided = false;
            player.isAiming = false;
        }
        CreateWallParticle();
        CreateWallImpact();
        FreezeRigidbodyOfSpear(true);
        Log.Info("Spear Stuck to Wall. Ready for next shot!");
        FlipObject();
        Invoke(nameof(spearMulti_off), 0.5f);
    }

    /// <summary>Ends whatever the spear is doing (a flight, an aim) and leaves it in its rest state where it is:
    /// still, kinematic and frozen, not shot, not aiming, its flight's contacts done. The level set-up then
    /// places it, and the next press throws it like a spear that stuck.</summary>
    public void BringToRest()
    {
        // StopBody clears isAiming, so a pointer that is still held starts a fresh aim, press
        // steps included, once Update runs with play open.
        StopBody();
        hasCollided = true;
        IgnoreCollisionsWhileHolding = false;
        FreezeRigidbodyOfSpear(true);
    }

    private void StopBody()
    {
        TakeBody();
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        isAiming = false;
        isShot = false;
        SetTrail(false);
    }

    public void CreateWallParticle()
    {
        if (wallHitParticlePrefab is null) return;
        wallHitParticlePrefab.transform.position = lastHitPoint;
        wallHitParticlePrefab.GetComponent<ParticleSystem>()?.Play();
    }

    public void CreateWallImpact()
    {
        if (wallImpact is null) return;
        var t = wallImpact.transform;
        t.position = lastHitPoint;
        // A missing or destroyed collider gives a name that matches no wall, so the mark stays at
        // the bare hit point with its previous rotation. Matching is case-sensitive and the first
        // match wins: a name holding both "left" and "up" counts as left.
        string n = CurrentCollidedCollider is { isDestroyed: false } c ? c.sceneObject.name : "";
        if (n.Contains("left", StringComparison.Ordinal)) Place(t, new Vector3(0f, -90f, 0f), WallImpact_LeftOffset);
        else if (n.Contains("right", StringComparison.Ordinal)) Place(t, new Vector3(0f, -90f, 0f), WallImpact_RightOffset);
        else if (n.Contains("up", StringComparison.Ordinal)) Place(t, new Vector3(90f, -90f, 0f), WallImpact_UpOffset);
        else if (n.Contains("down", StringComparison.Ordinal)) Place(t, new Vector3(90f, -90f, 0f), WallImpact_DownOffset);

        static void Place(Transform t, Vector3 euler, Vector3 offset)
        {
            t.eulerAngles = euler;
            t.position += offset;
        }
    }

    public void ShakeCamera() => ShakeWanted?.Invoke();

    public void RelaxEnemies() => EnemiesSpared?.Invoke();

    public void Enemies_Smile() => SmileWanted?.Invoke();

    public IEnumerator ShowKillsAfterDelay()
    {
        yield return Wait.Seconds(0.1f);
        Log.Info("This shot killed: " + killsThisShot.ToString(CultureInfo.InvariantCulture) + " enemies!");
        KillsCounted?.Invoke(killsThisShot, transform.position, transform.rotation);
    }

    /// <summary>
    /// Strips the extras of their behaviour and collider but leaves their scene objects standing.
    /// </summary>
    public void spearMulti_off()
    {
        if (!IsMultiSpear) return;
        var extras = GameManager.instance?.multiSpear;
        if (extras is null) return;
        foreach (var extra in extras)
        {
            if (extra is null || extra.isDestroyed) continue;
            Destroy(extra.GetComponent<SpearMovement>(), 0.25f);
            Destroy(extra.GetComponent<Collider>(), 0.25f);
            Destroy(extra.GetComponent<SpearLineVisualizer>(), 0.25f);
            Destroy(extra.GetComponent<EnemiesInSpear>(), 0.25f);
        }
    }
}
