using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Props;

/// <summary>
/// What barrels, crates, glass and bridges share: the thrown spear passing through the prop's trigger breaks it
/// into its pieces, which fly off the spear, and the prop goes two seconds later. The spear flies on through.
/// </summary>
public abstract class BreakableProp : Behaviour
{
    public Rigidbody[] BrokenPieces = [];

    /// <summary>Force of the push that throws the pieces off the spear, and its reach.</summary>
    public const float PieceForce = 500f;
    public const float PieceForceRadius = 5f;

    /// <summary>The prop has broken.</summary>
    public bool IsBroken { get; private set; }

    [ThreadStatic] private static Collider[]? overlap;

    protected override void Awake() => PropLayers.Configure();

    /// <summary>The bridge logs the hit only after its first two checks.</summary>
    protected virtual bool LogsBeforeChecks => true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null) return;
        if (LogsBeforeChecks) LogHit(other);
        var gm = GameManager.instance;
        bool aiming = gm?.spearMovementScript is { } spear && spear.isAimingNow;
        if (aiming || gm is null || !gm.CanPlay) return;
        if (!LogsBeforeChecks) LogHit(other);
        if (!other.CompareTag("Spear")) return;
        Break(other.transform.position);
    }

    private static void LogHit(Collider other) => Log.Info("Breakable glass hit by: " + other.sceneObject.name);

    /// <summary>The prop's sound.</summary>
    protected abstract void PlaySound();

    /// <summary>Runs after each piece is let go (the barrel's blast).</summary>
    protected virtual void AfterPiece() { }

    /// <summary>Runs once all pieces are let go (effects, the crates' blast).</summary>
    protected virtual void AfterPieces() { }

    /// <summary>Breaks the prop as if the spear stood at <paramref name="spearPosition"/>.</summary>
    public void Break(Vector3 spearPosition)
    {
        IsBroken = true;
        PlaySound();
        foreach (var piece in BrokenPieces)
        {
            if (piece is not null && !piece.isDestroyed)
            {
                piece.isKinematic = false;
                piece.AddExplosionForce(PieceForce, spearPosition, PieceForceRadius, 0f);
            }
            AfterPiece();
        }
        AfterPieces();
        Destroy(sceneObject, 2f);
        // Gone at once, so the spear flies on through and the trigger never fires again.
        Destroy(GetComponent<Collider>());
        Destroy(GetComponent<Rigidbody>());
    }

    /// <summary>The reach of this prop's blast when the spear sets it off; 0 for a prop that kills nobody.</summary>
    public virtual float BlastReach => 0f;

    /// <summary>Whether a blast now would kill a living enemy: the same test the blast makes.</summary>
    public bool BlastWouldKill() => !IsBroken && BlastReach > 0f && BlastEnemies(BlastReach, kill: false) > 0;

    /// <summary>Kills every enemy with a collider on an object tagged "Enemy" reaching into the sphere of
    /// <paramref name="radius"/> around the prop. The dead stay where they fall.</summary>
    protected void Blast(float radius) => BlastEnemies(radius, kill: true);

    private int BlastEnemies(float radius, bool kill)
    {
        var buf = overlap ??= new Collider[64];
        int n = Physics.OverlapSphereNonAlloc(transform.position, radius, buf, Physics.AllLayers, QueryTriggerInteraction.Collide);
        int reached = 0;
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            if (c is null || c.isDestroyed || !c.CompareTag("Enemy")) continue;
            var enemy = c.GetComponent<EnemyController>() ?? c.GetComponentInParent<EnemyController>();
            if (enemy is null || enemy.isDead) continue;
            reached++;
            if (kill) enemy.AnimationToRagdoll();
        }
        return reached;
    }
}
