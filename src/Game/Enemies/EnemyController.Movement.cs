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

    /// <summary>Closest two walking enemies come (centre to centre, across the arena) before both turn back.</summary>
    public const float WalkerSpacing = 1.1f;

    // The enemies walking now, so riders on one line bump and turn instead of passing through each other.
    [ThreadStatic] private static List<EnemyController>? walkers;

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
        if (walkPoint1 is null || walkPoint2 is null) return;
        var all = walkers ??= new List<EnemyController>(16);
        if (!all.Contains(this)) all.Add(this);
        StartRoutine(LoopWalking(walkPoint1));
    }

    private void StopWalkingRegistration() => walkers?.Remove(this);

    /// <summary>Another living walker stands within the spacing of <paramref name="at"/>, on the side this one heads to.</summary>
    private bool WalkerAhead(Vector3 at, Vector3 heading)
    {
        var all = walkers;
        if (all is null) return false;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var other = all[i];
            if (other is null || other.isDestroyed) { all.RemoveAt(i); continue; }
            if (ReferenceEquals(other, this) || other.isDead || !other.sceneObject.activeInHierarchy) continue;
            var d = other.transform.position - at;
            if (MathF.Abs(d.Y) > 1.5f || MathF.Abs(d.Z) > 1f || MathF.Abs(d.X) >= WalkerSpacing) continue;
            if (d.X * heading.X > 0f) return true;
        }
        return false;
    }

    // Screen corners the game-play panel covers (buttons on the left, counters on the right, the level in the
    // middle), as parts of the 1080 x 1920 reference measured from the top: x from, x to, y down to.
    private static readonly Vector3[] HudCorners = [new(0f, 0.27f, 0.15f), new(0.70f, 1f, 0.14f), new(0.34f, 0.66f, 0.085f)];

    // How high above its root (at the hips) a rider's head reaches.
    private const float RiderHeight = 1.1f;

    /// <summary>Where a leg toward <paramref name="to"/> must end so the rider stays clear of the HUD: the whole
    /// leg when it never goes under it, else as far as it can go. A walker already under the HUD at its start
    /// (a camera that follows in a tall arena) keeps its leg.</summary>
    private static Vector3 ClearOfHud(Vector3 from, Vector3 to)
    {
        var cam = Engine.Camera.main;
        if (cam is null || UnderHud(cam, from)) return to;
        if (!UnderHud(cam, to)) return to;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 10; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (UnderHud(cam, Vector3.Lerp(from, to, mid))) hi = mid;
            else lo = mid;
        }
        return Vector3.Lerp(from, to, lo);
    }

    private static bool UnderHud(Engine.Camera cam, Vector3 root)
    {
        var head = root + new Vector3(0f, RiderHeight, 0f);
        return PointUnderHud(cam, head) || PointUnderHud(cam, head + new Vector3(0.4f, 0f, 0f)) || PointUnderHud(cam, head - new Vector3(0.4f, 0f, 0f));
    }

    private static bool PointUnderHud(Engine.Camera cam, Vector3 world)
    {
        float w = Screen.width, h = Screen.height;
        if (w <= 0f || h <= 0f) return false;
        var s = cam.WorldToScreenPoint(world);
        if (s.Z <= 0f) return false;
        float x = s.X / w, down = 1f - s.Y / h;
        foreach (var c in HudCorners)
            if (x >= c.X && x <= c.Y && down <= c.Z) return true;
        return false;
    }

    /// <summary>Walks to <paramref name="target"/>, then back and forth between the two walk points while alive.</summary>
    public IEnumerator LoopWalking(Transform target)
    {
        float span = walkPoint1 is not null && walkPoint2 is not null ? Vector3.Distance(walkPoint1.position, walkPoint2.position) : 0f;
        bool bumped = false;
        while (!isDead && target is not null && !target.isDestroyed)
        {
            Tweens.Kill(transform);
            Vector3 from = transform.position, to = ClearOfHud(from, target.position);
            // A leg that starts where a bump turned the walker takes the time its length needs at walking pace.
            float duration = bumped && span > 1e-4f ? walkDuration * Math.Clamp(Vector3.Distance(from, to) / span, 0.05f, 1f) : walkDuration;
            bumped = false;
            var heading = to - from;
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
                float p = Progress(t, duration);
                var next = Vector3.Lerp(from, to, p);
                if (p < 1f && t > Time.deltaTime && WalkerAhead(next, heading))
                {
                    bumped = true;
                    break;
                }
                transform.position = next;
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
            if (isDead) break;
            target = ReferenceEquals(target, walkPoint1) ? walkPoint2! : walkPoint1!;
        }
        StopWalkingRegistration();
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
