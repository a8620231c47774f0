using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Spear;

/// <summary>The spear's trigger volume: skewers enemies, hangs them on the shaft, takes power-ups.</summary>
public class EnemiesInSpear : Behaviour
{
    public Transform[] RandomPositionsInSpear = Array.Empty<Transform>();

    private SpearMovement? own;
    /// <summary>
    /// Scratch list reused between calls; a thread-static initialiser would run on one thread only,
    /// so Carry creates the list when it is null.
    /// </summary>
    [ThreadStatic] private static List<Transform>? freeSlots;

    protected override void OnTriggerEnter(Collider other) => Meet(other, entered: true);

    // An enemy that stood against the spear while it rested or was held has been met already; the throw
    // that then passes through it must still skewer it.
    protected override void OnTriggerStay(Collider other)
    {
        if (other is null) return;
        own ??= GetComponent<SpearMovement>();
        if (own is null || own.isAttchedobj_on_Spear || !own.IsShot) return;
        var enemy = other.GetComponentInParent<EnemyController>();
        if (enemy is null || enemy.isDead) return;
        Meet(other, entered: false);
    }

    [ThreadStatic] private static Collider[]? overlapping;

    /// <summary>Skewers the living enemies the spear's volume overlaps as its flight ends. The step that brings
    /// the spear to a surface can also bring it into an enemy; which of the two the physics reports first must
    /// not decide the kill, and once the spear has stuck the trigger takes no one.</summary>
    public void SkewerOverlapping()
    {
        own ??= GetComponent<SpearMovement>();
        if (own is null || !own.IsShot || own.isAttchedobj_on_Spear) return;
        var up = transform.up;
        if (up.LengthSquared() < 1e-12f) return;
        up = Vector3.Normalize(up);
        float half = SpearBuilder.TriggerHeight / 2 - SpearBuilder.TriggerRadius;
        var p = transform.position;
        var buf = overlapping ??= new Collider[32];
        int n = Physics.OverlapCapsuleNonAlloc(p - up * half, p + up * half, SpearBuilder.TriggerRadius, buf, SpearLayers.MeetsMask(sceneObject.layer), QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            if (c is { isDestroyed: false, enabled: true } && SpearRay.Classify(c, out _) == SpearRay.Kind.Enemy) Meet(c, entered: false);
        }
    }

    private void Meet(Collider other, bool entered)
    {
        if (other is null) return;
        var gm = GameManager.instance;
        var player = gm?.spearMovementScript;
        if (player is not null && player.IgnoreCollisionsWhileHolding)
        {
            Log.Error("Ignored enemy collision while holding aim.");
            return;
        }
        own ??= GetComponent<SpearMovement>();
        if (own is null || own.isAttchedobj_on_Spear) return;
        if ((player is not null && player.isAimingNow) || gm is null || !gm.CanPlay) return;

        if (entered)
        {
            if (other.CompareTag("FrozenSpear")) { player?.forzenSpear(true); other.sceneObject.SetActive(false); player?.TookPickup("FrozenSpear"); }
            if (other.CompareTag("LavaSpear")) { player?.lava_Spear(true); other.sceneObject.SetActive(false); player?.TookPickup("LavaSpear"); }
            if (other.CompareTag("Electric")) { player?.Electric_Spear(true); other.sceneObject.SetActive(false); player?.TookPickup("Electric"); }
            if (other.CompareTag("MultiSpear") && other.sceneObject.activeSelf)
            {
                other.sceneObject.SetActive(false);
                own.SpawnSpears();
                (player ?? own).TookPickup("MultiSpear");
                return;
            }
        }
        var enemy = other.GetComponentInParent<EnemyController>();
        if (enemy is null && !other.CompareTag("Enemy")) return;
        if (enemy is not null && enemy.isDead) return;
        var enemyObject = enemy is not null ? enemy.sceneObject : other.sceneObject;
        Log.Info("Enemy hit by spear: " + enemyObject.name);
        other.enabled = false;
        var counter = player ?? own;
        counter.killsThisShot++;
        enemy?.AnimationToRagdoll();
        Carry(enemyObject.transform);
    }

    /// <summary>Hangs the enemy at a free carry slot, or from the spear itself when all are taken.</summary>
    public void Carry(Transform enemy)
    {
        var free = freeSlots ??= new List<Transform>(8);
        free.Clear();
        // A slot is free while it has no children, so hanging an enemy there is what marks it
        // taken.
        foreach (var slot in RandomPositionsInSpear)
            if (slot is not null && !slot.isDestroyed && slot.childCount == 0) free.Add(slot);
        if (free.Count == 0)
        {
            // Keeps the world pose, so the enemy stays where it was hit; a slot instead snaps it
            // to its own position and rotation.
            enemy.SetParent(transform, true);
            return;
        }
        var chosen = free[Engine.Random.Range(0, free.Count)];
        enemy.SetParent(chosen, false);
        enemy.localPosition = Vector3.Zero;
        enemy.localRotation = Quaternion.Identity;
    }
}
