using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Enemies;

// Registration with the game manager and the death of an enemy.
public partial class EnemyController
{
    public void RegisterEnemy()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.isDestroyed) return;
        if (!gm.CurrentLevelAliveEnemies.Contains(this)) gm.CurrentLevelAliveEnemies.Add(this);
    }

    public void UnregisterEnemy()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.isDestroyed) return;
        gm.CurrentLevelDeadEnemies.Add(this);
        gm.CurrentLevelAliveEnemies.Remove(this);
        if (gm.CurrentLevelAliveEnemies.Count == 0) gm.OnAllEnemiesKilled();
    }

    /// <summary>Kills the enemy: death puff, ragdoll, coins, dead list. Does nothing when already dead.</summary>
    public void AnimationToRagdoll()
    {
        if (isDead) return;
        var puff = GameManager.instance?.featherPart;
        if (puff is not null && !puff.isDestroyed) Instantiate(puff, transform.position, System.Numerics.Quaternion.Identity);
        if (animator is not null && !animator.isDestroyed) animator.enabled = false;
        GetComponent<EnemyRagdoll>()?.TakeOverFromAnimation();
        // The ragdoll falls by itself; steering would keep pushing the body along.
        if (GetComponent<SeekFollow>() is { } seek) seek.enabled = false;
        // The hit volume goes with the life: a later pass of the spear must not count this enemy again.
        var volume = GetComponent<Collider>();
        if (volume is not null) volume.enabled = false;
        SetDead();
        blendShapeAnimations?.PlaySadToDeath();
    }

    /// <summary>The death steps without the ragdoll switch.</summary>
    public void SetDead()
    {
        if (isDead) return;
        var position = transform.position;
        var gm = GameManager.instance;
        if (gm is not null && !gm.isDestroyed) gm.LastEnemyKilledPosition = position;
        ParticleManager.instance?.PlayRandomHitParticle(position, System.Numerics.Quaternion.Identity);
        AudioManager.instance?.PlayEnemyKilled();
        CoinManage();
        UnregisterEnemy();
        ReleaseProp();
        isDead = true;
        ApplyDeathTexture();
    }

    public void CoinManage()
    {
        var gm = GameManager.instance;
        if (gm is not null && !gm.isDestroyed) gm.CoinsCollectedThisLevel = PlayerUtilites.AddSaturating(gm.CoinsCollectedThisLevel, Constantf.CoinToKillEnemy);
        PlayerUtilites.AddCoins(Constantf.CoinToKillEnemy);
        UIController.instance?.UpdateCoinTexts();
    }

    /// <summary>The prop of this enemy's type falls away by itself.</summary>
    private void ReleaseProp()
    {
        var prop = PropOfType();
        if (prop is null || prop.isDestroyed) return;
        prop.SetParent(null, true);
        foreach (var c in prop.GetComponentsInChildren<Collider>(true)) c.enabled = true;
        var body = prop.sceneObject.GetComponent<Rigidbody>() ?? prop.sceneObject.AddComponent<Rigidbody>();
        body.isKinematic = false;
        body.mass = 1.5f;
        body.angularDrag = 0.5f;
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        releasedProp = prop.sceneObject;
    }

    private SceneObject? releasedProp;

    // A released prop is no longer below the enemy, so it goes when the enemy goes.
    protected override void OnDestroy()
    {
        StopWalkingRegistration();
        if (releasedProp is not null && !releasedProp.isDestroyed) Destroy(releasedProp);
    }

    /// <summary>The texture of the body after death, by the kind of spear in play.</summary>
    public Texture2D? ChooseDeathTexture()
    {
        var spear = GameManager.instance?.Spear?.GetComponent<SpearMovement>();
        if (spear is not null && spear.isFrosty) return deathFrozenTexture;
        if (spear is not null && spear.isLava) return deathLavaTexture;
        return deathTexture;
    }

    private void ApplyDeathTexture()
    {
        if (rend is null || deathTexture is null) return;
        var texture = ChooseDeathTexture();
        foreach (var r in rend)
        {
            if (r is null || r.isDestroyed) continue;
            var m = r.material;
            m.mainTexture = texture;
            m.DisableKeyword(Material.EmissionKeyword);
        }
    }
}
