using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// One enemy of a level: registers with the game manager on its first frame, moves by its type (hop, bob,
/// walk, figure-eight), pulls faces at the player's aim, and dies into a ragdoll when skewered or blasted.
/// </summary>
public partial class EnemyController : Behaviour
{
    /// <summary>The enemy's movement and the prop it shows.</summary>
    public enum EnemyType
    {
        Basic = 0,
        Jumping = 1,
        Helicopter = 2,
        Walking = 3,
        RocketFlying = 4,
        UFO = 5,
        Infinity = 6,
        Skate = 7,
    }

    /// <summary>The body animation played on the first frame.</summary>
    public enum EnemyAnimationType
    {
        Idle = 0,
        Dance_1 = 1,
        Dance_2 = 2,
        Waving = 3,
    }

    public EnemyType enemyType;
    public EnemyAnimationType enemyAnimationType;
    public bool lockX, lockY, lockZ;
    public Vector3 initialWorldRotation;
    public Animator? animator;
    public Texture2D? deathTexture;
    public Texture2D? deathFrozenTexture;
    public Texture2D? deathLavaTexture;
    public Renderer?[]? rend;
    public bool isDead;
    public BlendShapeAnimations? blendShapeAnimations;
    public AudioSource? idleSound;
    public Transform? UFOObject;
    public Transform? rocketObject;
    public Transform? skateObject;
    public Transform? Fan;
    public float floatHeight = 0.1f;
    public float floatDuration = 1.5f;
    public Transform? walkPoint1;
    public Transform? walkPoint2;
    public float walkDuration = 2f;
    public float infinityHeight = 2f;
    public float infinityDistance = 3f;
    public float infinityDuration = 4f;
    public Vector3 infinityCenter;
    public float jumpHeight = 2f;
    public float jumpDuration = 0.6f;
    public float jumpDelay = 0.2f;
    public Vector3 basePosition = Vector3.Zero;

    /// <summary>Kills the enemy: death puff, ragdoll, coins, dead list. Does nothing when already dead.</summary>
    public void AnimationToRagdoll() { }

    /// <summary>The death steps without the ragdoll switch.</summary>
    public void SetDead() { }

    public bool IsDead() => isDead;

    public void PlayScareEnemy() { }

    public void PlayEnemyHappy() { }

    public void Playsmiling() { }

    /// <summary>Hides the prop of this enemy's type.</summary>
    public void propsOff() { }

    public void RegisterEnemy() { }

    public void UnregisterEnemy() { }

    public void CoinManage() { }

    public void PlayScared() { }

    public void StopScared() { }

    public void PlayDeath() { }
}
