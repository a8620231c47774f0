using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// One enemy of a level: registers with the game manager on its first frame, moves by its type (hop, bob,
/// walk, figure-eight, riding a rocket, a UFO or a skateboard, flying after a leader), pulls faces at the player's aim, and dies
/// into a ragdoll when skewered or blasted, paying its coins and leaving the living list.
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
        /// <summary>Flies after another enemy of the level (<see cref="seekLeader"/>) and hovers near it.</summary>
        Seeker = 8,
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
    /// <summary>The enemy a <see cref="EnemyType.Seeker"/> follows; its steering lets go when the leader dies.</summary>
    public EnemyController? seekLeader;

    /// <summary>The animation state played on the first frame for each animation type.</summary>
    public static string StateName(EnemyAnimationType type) => type switch
    {
        EnemyAnimationType.Dance_1 => "dance_1",
        EnemyAnimationType.Dance_2 => "dance_2",
        EnemyAnimationType.Waving => "waving",
        _ => "Idle",
    };

    protected override void Awake()
    {
        EnemyLayers.Configure();
        // Enemies outlive their level object: the game manager destroys them at the next level or retry.
        if (transform.parent is not null) transform.SetParent(null, true);
    }

    protected override void Start()
    {
        initialWorldRotation = transform.eulerAngles;
        ragdoll = GetComponent<EnemyRagdoll>();
        RegisterEnemy();
        if (animator is not null && !animator.isDestroyed) animator.Play(StateName(enemyAnimationType));
        StartRoutine(IdleSoundLoop());
        StartMovement();
    }

    public bool IsDead() => isDead;

    /// <summary>The player touched down to aim: sad face and, for idle enemies, the scared pose.</summary>
    public void PlayScareEnemy()
    {
        blendShapeAnimations?.PlaySad();
        PlayScared();
    }

    /// <summary>The throw missed: relieved face and, for idle enemies, back to idle.</summary>
    public void PlayEnemyHappy()
    {
        if (isDead) return;
        blendShapeAnimations?.PlaySadToHappyToNormal();
        StopScared();
    }

    public void Playsmiling()
    {
        if (isDead) return;
        Log.Error("smiling anim");
        blendShapeAnimations?.SmilingAnimation();
        StopScared();
    }

    public void PlayScared()
    {
        if (enemyAnimationType == EnemyAnimationType.Idle) PlayState("scared");
    }

    public void StopScared()
    {
        if (enemyAnimationType == EnemyAnimationType.Idle) PlayState("Idle");
    }

    public void PlayDeath() => PlayState("death");

    private void PlayState(string state)
    {
        if (animator is not null && !animator.isDestroyed && animator.enabled) animator.CrossFadeInFixedTime(state, 0.15f);
    }

    /// <summary>Hides the prop of this enemy's type.</summary>
    public void propsOff()
    {
        var prop = PropOfType();
        if (prop is not null && !prop.isDestroyed) prop.sceneObject.SetActive(false);
    }

    private Transform? PropOfType() => enemyType switch
    {
        EnemyType.Helicopter or EnemyType.Seeker => Fan,
        EnemyType.RocketFlying => rocketObject,
        EnemyType.UFO => UFOObject,
        EnemyType.Skate => skateObject,
        _ => null,
    };

    private System.Collections.IEnumerator IdleSoundLoop()
    {
        while (!isDead)
        {
            yield return Wait.Realtime(Engine.Random.Range(1f, 5f));
            if (isDead) yield break;
            var audio = AudioManager.instance;
            var source = audio?.GetEnemyIdleSound();
            if (source is null || source.isDestroyed) continue;
            idleSound = source;
            // Through the manager, so the stored sound switch holds for voices too.
            audio!.PlayAudio(source);
        }
    }

    /// <summary>A carried enemy hangs on its carry slot, upright on the locked axes.</summary>
    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent is null)
        {
            ragdoll?.FollowCarrier(false);
            return;
        }
        var e = transform.eulerAngles;
        if (lockX) e.X = initialWorldRotation.X;
        if (lockY) e.Y = initialWorldRotation.Y;
        if (lockZ) e.Z = initialWorldRotation.Z;
        transform.eulerAngles = e;
        transform.position = parent.position;
        ragdoll?.FollowCarrier(true);
    }

    [NonSerialized] private EnemyRagdoll? ragdoll;
}
