/*
 * Runs the particles through time. Update scales the frame's clock, then Age moves or removes
 * existing particles, and Advance, while playing, moves the emission clock and spawns new ones
 * through EmitMany and EmitOne. Simulate drives the same pair in fixed steps to skip ahead. The
 * live particles fill the first live slots of one array, in no lasting order. PlaySelf must reset
 * the cycle time, delay, carry and burst counts before a fresh run.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

// The simulation: emission clock, ageing, spawning and skipping ahead.
public sealed partial class ParticleSystem
{
    protected override void Update()
    {
        var rt = runtime;
        if (rt is null || state == State.Paused) return;
        // A stopped system keeps ageing until its last particle dies.
        if (state == State.Stopped && live == 0) return;
        float dt = (mainModule.useUnscaledTime ? rt.Clock.unscaledDeltaTime : rt.Clock.deltaTime) * mainModule.simulationSpeed;
        // Written as a negation so that NaN is rejected along with zero and negative time.
        if (!(dt > 0f)) return;
        // Ageing comes first, so particles spawned in this step are not aged until the next one.
        Age(dt);
        if (state == State.Playing) Advance(dt, rt.Random);
    }

    /// <summary>Moves the system <paramref name="seconds"/> forward at once (as if that much time passed).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (!float.IsFinite(seconds))
        {
            Log.Warning($"Particle system '{name}' cannot simulate {seconds} seconds.");
            return;
        }
        // PlaySelf returns early when playing and merely resumes when paused, so the state must be
        // Stopped for a full reset.
        if (restart) { state = State.Stopped; live = 0; PlaySelf(); }
        var rng = runtime?.Random;
        if (rng is not null && seconds > 0f)
        {
            // In steps, so that long skips still age and emit in order.
            const float step = 1f / 30f;
            float span = MathF.Min(SimulatedSpan(seconds), MaxSimulated);
            int whole = (int)(span / step);
            float rest = span - whole * step;
            // The extra last pass carries the remainder: 0.05 s is one step of 1/30 s and a rest
            // of about 0.0167 s.
            for (int i = 0; i <= whole; i++)
            {
                float dt = i < whole ? step : rest;
                if (!(dt > 0f)) break;
                Age(dt);
                if (state == State.Playing) Advance(dt, rng);
            }
        }
        // Passes false because a nested ChildSystems call would clear the shared scratch list this
        // loop is walking.
        if (withChildren) { var list = ChildSystems(); for (int i = 0; i < list.Count; i++) list[i].Simulate(seconds, false, restart); list.Clear(); }
    }

    // Beyond this a skip is cut short rather than stalling the frame.
    private const float MaxSimulated = 600f;

    /// <summary>
    /// How much of a skip needs simulating: the end state repeats whole cycles once the start delay and the
    /// longest life have passed, and a system that does not loop is done after its delay, duration and last life.
    /// </summary>
    private float SimulatedSpan(float seconds)
    {
        var m = mainModule;
        float life = MathF.Max(m.startLifetime.constantMin, m.startLifetime.constantMax);
        float delay = MathF.Max(m.startDelay.constantMin, m.startDelay.constantMax);
        float duration = MathF.Max(1e-4f, m.duration);
        float settled = MathF.Max(0f, delay) + MathF.Max(0f, life) + duration + 1f;
        if (!(seconds > settled)) return seconds;
        if (!m.loop) return settled;
        // Removes whole cycles only, so the phase is kept. With duration 5, life 5 and no delay,
        // settled is 11; a skip of 100 drops floor(89 / 5) = 17 cycles and simulates 15 s. Doubles
        // keep the phase accurate for long skips.
        double cycles = Math.Floor(((double)seconds - settled) / duration);
        return (float)((double)seconds - cycles * duration);
    }

    private void Age(float dt)
    {
        if (live == 0 || particles is null) return;
        var g = new Vector3(0f, -9.81f, 0f) * mainModule.gravityModifier.constant;
        // Local particles store velocity in the transform's frame, so world-down gravity has to be
        // turned into it.
        if (mainModule.simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = transform.InverseTransformDirection(g);
        bool colorOn = colorModule.enabled, sizeOn = sizeModule.enabled;
        var arr = particles;
        for (int i = 0; i < live; i++)
        {
            ref var p = ref arr[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // Fills the hole with the last live particle. That one has not been aged yet, so i
                // steps back to visit this slot again.
                arr[i] = arr[live - 1];
                live--;
                i--;
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.normalizedAge;
            // Colour and size are worked out from the birth values each time, so the multipliers
            // do not compound.
            p.color = colorOn ? p.startColor * Color.Lerp(colorModule.startColor, colorModule.endColor, t) : p.startColor;
            p.size = sizeOn ? p.startSize * Maths.Lerp(sizeModule.startSize, sizeModule.endSize, t) : p.startSize;
        }
    }

    /// <summary>Advances the emission clock: start delay, rate, bursts, loop wrap and the natural end.</summary>
    private void Advance(float dt, Rng rng)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            // Time left after the delay goes to emission: delay 0.1 with a step of 0.25 leaves
            // 0.15.
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float duration = MathF.Max(1e-4f, mainModule.duration);
        int wraps = 0;
        // The first pass runs even with dt at 0, so a delay that ends exactly on a step still
        // fires bursts at time 0.
        while (dt > 0f || wraps == 0)
        {
            float from = cycleTime;
            float to = from + dt;
            bool wrap = to >= duration;
            float end = wrap ? duration : to;
            if (emissionModule.enabled && !stoppedByCall)
            {
                float want = mainModule.loop || from < duration ? emissionModule.rateOverTime.Evaluate(rng) * (end - from) : 0f;
                // The carry keeps fractions between steps: 10 per second at 1/60 s adds about
                // 0.17, giving one particle every six steps or so.
                if (want > 0f) rateCarry += want; // negative or NaN rates emit nothing and must not stick in the carry
                int room = Buffer().Length - live;
                if (rateCarry < room) { int n = (int)rateCarry; rateCarry -= n; EmitMany(n, rng); }
                else { rateCarry = 0f; EmitMany(room, rng); } // what does not fit is dropped
                FireBursts(end, duration, rng);
            }
            if (!wrap) { cycleTime = to; break; }
            if (!mainModule.loop)
            {
                // The clock waits at the end and the state stays Playing until a later call finds
                // no live particles.
                cycleTime = duration;
                if (live == 0) state = State.Stopped;
                return;
            }
            dt = to - duration;
            cycleTime = 0f;
            ResetBursts();
            // Limits the work when one step spans many tiny cycles: the ninth wrap ends the loop
            // and leaves the clock just short of the duration.
            if (++wraps > 8) { cycleTime = MathF.Min(dt, duration * 0.999f); break; }
            if (dt <= 0f) break;
        }
    }

    private void FireBursts(float until, float duration, Rng rng)
    {
        var bursts = emissionModule.bursts;
        if (bursts.Length == 0) return;
        if (burstFired is null || burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            while (true)
            {
                int fired = burstFired[b];
                if (burst.cycleCount > 0 && fired >= burst.cycleCount) break;
                // The floor on the interval makes each repeat later than the last, so an endless
                // burst with interval 0 still reaches the end of the cycle. With time 1 and
                // interval 0.5, the third firing is due at 2.
                float at = burst.time + fired * MathF.Max(1e-3f, burst.repeatInterval);
                if (!(at <= until && at < duration)) break;
                // Counted before the probability roll, so a failed roll uses up its turn instead
                // of being retried.
                burstFired[b] = fired + 1;
                if (burst.probability < 1f && rng.value > burst.probability) continue;
                // Halves round to the even number, so 2.5 gives 2 and 0.5 gives none.
                float n = MathF.Round(burst.count.Evaluate(rng));
                if (n >= 1f) EmitMany(n < int.MaxValue ? (int)n : int.MaxValue, rng);
            }
        }
    }

    private void ResetBursts()
    {
        if (burstFired is not null) Array.Clear(burstFired);
    }

    private Particle[] Buffer()
    {
        // Creates the array on first use and replaces it if its length no longer matches the
        // limit.
        if (particles is null || particles.Length != mainModule.maxParticles) Resize();
        return particles!;
    }

    internal void Resize()
    {
        int max = mainModule.maxParticles;
        if (particles is not null && particles.Length == max) return;
        var arr = new Particle[max];
        // Trimmed before the copy so the survivors fit: going from 10 live to a limit of 4 keeps
        // the first four.
        live = Math.Min(live, max);
        if (particles is not null) particles.AsSpan(0, live).CopyTo(arr);
        particles = arr;
    }

    private void EmitOne(Rng rng)
    {
        var arr = Buffer();
        if (live >= arr.Length) return;
        SpawnPoint(rng, out var pos, out var dir);
        // The slot may still hold a dead particle's data, so every field of Particle must be set
        // below.
        ref var p = ref arr[live++];
        float speed = mainModule.startSpeed.Evaluate(rng);
        p.position = pos;
        p.velocity = dir * speed;
        if (mainModule.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // Converted once at birth, so world-space particles do not follow the transform
            // afterwards.
            p.position = transform.TransformPoint(pos);
            p.velocity = transform.TransformDirection(p.velocity);
        }
        // The floor keeps the division in normalizedAge meaningful when the lifetime drawn is zero
        // or negative.
        p.startLifetime = MathF.Max(1e-4f, mainModule.startLifetime.Evaluate(rng));
        p.remainingLifetime = p.startLifetime;
        p.startSize = p.size = mainModule.startSize.Evaluate(rng);
        p.startColor = mainModule.startColor.Evaluate(rng);
        // Applies the birth multipliers now, since Age will not touch this particle until the next
        // step.
        p.color = colorModule.enabled ? p.startColor * colorModule.startColor : p.startColor;
        if (sizeModule.enabled) p.size = p.startSize * sizeModule.startSize;
        p.rotation = mainModule.startRotation.Evaluate(rng);
        p.angularVelocity = 0f;
    }

    /// <summary>A start point and unit direction in the system's local frame.</summary>
    private void SpawnPoint(Rng rng, out Vector3 pos, out Vector3 dir)
    {
        var s = shapeModule;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var v = rng.insideUnitSphere;
                if (s.shapeType == ParticleSystemShapeType.Hemisphere) v.Z = MathF.Abs(v.Z);
                pos = v * s.radius;
                // A point almost at the centre has no usable direction, so it goes along +z.
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3(rng.Range(-0.5f, 0.5f) * s.scale.X, rng.Range(-0.5f, 0.5f) * s.scale.Y, rng.Range(-0.5f, 0.5f) * s.scale.Z);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                // Cone: a point on the base disc; the direction leans out with the distance from the axis.
                var q = rng.insideUnitCircle;
                // The clamp stays below 90 degrees, where the tangent grows without bound.
                float tan = MathF.Tan(Maths.Clamp(s.angle, 0f, 89.9f) * Maths.Deg2Rad);
                pos = new Vector3(q.X * s.radius, q.Y * s.radius, 0f);
                // The lean depends on q, not on radius: at angle 45 a rim point leans 45 degrees
                // and one halfway out about 27.
                dir = Vector3.Normalize(new Vector3(q.X * tan, q.Y * tan, 1f));
                break;
            }
        }
        pos += s.position;
        // Blends towards a random direction and normalises; if the two cancel out to zero, the
        // shape's own direction stays.
        if (s.randomDirectionAmount > 0f)
            dir = Vector3.Lerp(dir, rng.onUnitSphere, Maths.Clamp01(s.randomDirectionAmount)).normalized is var d && d != Vector3.Zero ? d : dir;
    }
}
