using System.Collections;
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

// The movements run frame by frame on game time, so slow motion slows them, and allocate nothing once
// started. A leg, hop or figure-eight cycle that is under way when the enemy dies runs to its end; the
// loop stops at its next alive check.
public partial class EnemyController
{
    /// <summary>Seconds the walker takes to turn toward its next point.</summary>
    public const float TurnDuration = 0.3f;

    private float infinityPhase;

    private void StartMovement()
    {
        switch (enemyType)
        {
            case EnemyType.Jumping:
                StartRoutine(LoopJumping());
                break;
            case EnemyType.Helicopter:
                ShowProp(Fan);
                StartHelicopterFan();
                break;
            case EnemyType.Infinity:
                StartInfinityMovement();
                break;
            case EnemyType.RocketFlying:
                ShowProp(rocketObject);
                StartWalking();
                break;
            case EnemyType.UFO:
                ShowProp(UFOObject);
                StartWalking();
                break;
            case EnemyType.Skate:
                ShowProp(skateObject);
                StartWalking();
                break;
            case EnemyType.Walking:
                StartWalking();
                break;
            case EnemyType.Seeker:
                ShowProp(Fan);
                StartSeeking();
                break;
        }
    }

    private void StartSeeking()
    {
        var seek = GetComponent<SeekFollow>();
        if (seek is null || seekLeader is null || seekLeader.isDestroyed) return;
        // The guard keeps the place beside its leader it started in: a point that goes along with the leader,
        // held by the leader's object so it goes with it.
        var place = new SceneObject(name + " Place");
        place.transform.SetParent(seekLeader.transform, true);
        var offset = transform.position - seekLeader.transform.position;
        place.transform.position = transform.position;
        seek.SetTarget(place.transform);
        StartRoutine(WatchLeader(seek, place.transform, offset));
    }

    // A dead leader hangs on the spear or lies in a heap: following it would drag the seeker into the wall.
    private IEnumerator WatchLeader(SeekFollow seek, Transform place, Vector3 offset)
    {
        while (!isDead && seekLeader is { isDestroyed: false } leader && !leader.isDead && !place.isDestroyed)
        {
            place.position = leader.transform.position + offset;
            yield return null;
        }
        if (!seek.isDestroyed) seek.SetTarget(null);
    }

    private static void ShowProp(Transform? prop)
    {
        if (prop is not null && !prop.isDestroyed) prop.sceneObject.SetActive(true);
    }

    private void StartWalking()
    {
        if (walkPoint1 is not null && walkPoint2 is not null) StartRoutine(LoopWalking(walkPoint1));
    }

    /// <summary>Walks to <paramref name="target"/>, then back and forth between the two walk points while alive.</summary>
    public IEnumerator LoopWalking(Transform target)
    {
        while (!isDead && target is not null && !target.isDestroyed)
        {
            Tweens.Kill(transform);
            Vector3 from = transform.position, to = target.position;
            Vector3 dir = to - from;
            float len = dir.Length();
            dir = len > 1e-5f ? dir / len : Vector3.Zero;
            dir.Y = 0f;
            bool turn = dir.LengthSquared() >= 1e-10f;
            Vector3 startEuler = transform.eulerAngles;
            float goalYaw = turn ? Normalize360(MathF.Atan2(dir.X, dir.Z) * Maths.Rad2Deg + 180f) : 0f;

            float t = 0f;
            while (true)
            {
                t += Time.deltaTime;
                float p = Progress(t, walkDuration);
                transform.position = Vector3.Lerp(from, to, p);
                if (turn)
                {
                    float r = EaseMath.Evaluate(Ease.OutQuad, Progress(t, TurnDuration));
                    transform.eulerAngles = new Vector3(startEuler.X, Maths.LerpAngle(startEuler.Y, goalYaw, r), startEuler.Z);
                }
                if (p >= 1f) break;
                yield return null;
            }
            // The next leg starts on the next frame, as a tween started from a completion callback would.
            yield return null;
            if (isDead) yield break;
            target = ReferenceEquals(target, walkPoint1) ? walkPoint2! : walkPoint1!;
        }
    }

    /// <summary>Hops in place from its base, forever while alive, with a pause in real time between hops.</summary>
    public IEnumerator LoopJumping()
    {
        while (!isDead)
        {
            // A base at the exact origin counts as not taken yet.
            if (basePosition == Vector3.Zero) basePosition = transform.position;
            transform.position = basePosition;
            float t = 0f;
            while (true)
            {
                t += Time.deltaTime;
                float e = EaseMath.Evaluate(Ease.InOutSine, Progress(t, jumpDuration));
                transform.position = basePosition + new Vector3(0f, jumpHeight * 4f * e * (1f - e), 0f);
                if (e >= 1f || t >= jumpDuration) break;
                yield return null;
            }
            transform.position = basePosition;
            if (isDead) yield break;
            yield return Wait.Realtime(jumpDelay);
        }
    }

    /// <summary>Bobs up and down above its base forever (the bob keeps going after death).</summary>
    public void StartHelicopterFan()
    {
        Log.Info("helicopterFan");
        if (isDead) return;
        basePosition = transform.position;
        StartRoutine(Bob());
    }

    private IEnumerator Bob()
    {
        float t = 0f;
        while (true)
        {
            t += Time.deltaTime;
            float d = floatDuration > 0f ? floatDuration : 1e-4f;
            float phase = t / d;
            float leg = MathF.Floor(phase);
            float frac = phase - leg;
            bool up = ((long)leg & 1) == 0;
            float e = EaseMath.Evaluate(Ease.InOutSine, up ? frac : 1f - frac);
            var p = transform.position;
            transform.position = new Vector3(p.X, basePosition.Y + floatHeight * e, p.Z);
            yield return null;
        }
    }

    /// <summary>Flies a figure-eight about where it stands, one cycle after another while alive.</summary>
    public void StartInfinityMovement()
    {
        if (isDead) return;
        infinityCenter = transform.position;
        StartRoutine(InfinityLoop(0f));
    }

    /// <summary>Runs figure-eight cycles from parameter <paramref name="t"/>; the next cycle starts at 0.</summary>
    public IEnumerator InfinityLoop(float t)
    {
        float elapsed = Math.Clamp(t, 0f, 1f) * infinityDuration;
        while (!isDead)
        {
            while (true)
            {
                elapsed += Time.deltaTime;
                infinityPhase = Progress(elapsed, infinityDuration);
                PlaceOnFigureEight(infinityPhase);
                if (infinityPhase >= 1f) break;
                yield return null;
            }
            elapsed = 0f;
            yield return null;
        }
    }

    private void PlaceOnFigureEight(float x)
    {
        float a = 2f * MathF.PI * x;
        transform.position = new Vector3(
            infinityCenter.X + MathF.Sin(a) * infinityDistance,
            infinityCenter.Y + MathF.Sin(2f * a) * infinityHeight * 0.5f,
            infinityCenter.Z);
    }

    /// <summary>Fraction of <paramref name="duration"/> that <paramref name="t"/> covers; a zero or broken duration is done at once.</summary>
    private static float Progress(float t, float duration)
    {
        if (!(duration > 0f) || float.IsInfinity(duration)) return duration > 0f ? 0f : 1f;
        return Math.Clamp(t / duration, 0f, 1f);
    }

    public static float Normalize360(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }
}
