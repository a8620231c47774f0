/*
 * Runs a particle effect as a component: the live particles sit packed at the front of one array,
 * and entries past the live count are leftovers. Each Update first ages the particles, then
 * advances the emission clock, which turns rate and bursts into calls of EmitMany, EmitOne and
 * SpawnPoint; Simulate drives the same pair in fixed steps. Play, Stop and Pause switch the state
 * that decides which of the two run. The modules hold settings that are read as the simulation
 * goes, so edits act on a running system. Calls that reach child systems share one scratch list
 * per thread.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

public enum ParticleSystemSimulationSpace { Local, World }

public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box }

public enum ParticleSystemCurveMode { Constant, TwoConstants }

public enum ParticleSystemGradientMode { Color, TwoColors }

/// <summary>One live particle. Positions are local to the system's transform in local simulation space, else world.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>
    /// The size at birth. The size field is worked out from it again at each step, so a value
    /// written to size alone does not last.
    /// </summary>
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;
    /// <summary>
    /// Counts down in simulated seconds; the particle is removed once this reaches zero.
    /// </summary>
    public float remainingLifetime;
    public float startLifetime;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    /// <summary>
    /// Degrees per second. Emission sets it to zero, so a spin has to be given through
    /// SetParticles.
    /// </summary>
    public float angularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// Emits and simulates particles in game time (the host draws them as camera-facing quads). Emission and
/// emission direction follow the local +z axis of the transform (cones open along +z, hemispheres bulge
/// toward +z). Particles live in an array of <c>main.maxParticles</c> made once; nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Behaviour, IListedComponent
{
    /// <summary>A number, fixed or drawn uniformly between two constants.</summary>
    public struct ValueRange
    {
        public ParticleSystemCurveMode mode;
        public float constantMin;
        public float constantMax;

        public ValueRange(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }

        public ValueRange(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

        /// <summary>The value in constant mode (the upper constant in two-constants mode).</summary>
        public float constant
        {
            readonly get => constantMax;
            // In constant mode both bounds move together; in two-constants mode the lower bound
            // stays where it was.
            set { constantMax = value; if (mode == ParticleSystemCurveMode.Constant) constantMin = value; }
        }

        /// <summary>
        /// Constant mode draws nothing from the generator, so switching a setting between modes
        /// shifts the random sequence for whatever is drawn next.
        /// </summary>
        public readonly float Evaluate(Rng rng) => mode == ParticleSystemCurveMode.Constant ? constantMax : rng.Range(constantMin, constantMax);

        /// <summary>
        /// Lets a plain number be assigned to a range, as the defaults in MainModule do.
        /// </summary>
        public static implicit operator ValueRange(float v) => new(v);
    }

    /// <summary>A colour, fixed or mixed at random between two.</summary>
    public struct ColorRange
    {
        public ParticleSystemGradientMode mode;
        public Color colorMin;
        public Color colorMax;

        public ColorRange(Color c) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = c; }

        public ColorRange(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; }

        public Color color
        {
            readonly get => colorMax;
            set { colorMax = value; if (mode == ParticleSystemGradientMode.Color) colorMin = value; }
        }

        /// <summary>
        /// One draw mixes all channels, so the result lies on the straight blend between the two
        /// colours.
        /// </summary>
        public readonly Color Evaluate(Rng rng) => mode == ParticleSystemGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, rng.value);

        public static implicit operator ColorRange(Color c) => new(c);
    }

    /// <summary><see cref="count"/> particles at <see cref="time"/> seconds into each cycle, repeated <see cref="cycleCount"/> times (0 = every interval for ever).</summary>
    public struct Burst
    {
        public float time;
        public ValueRange count;
        public int cycleCount;
        public float repeatInterval;
        /// <summary>
        /// The chance that a repeat emits, rolled for each repeat on its own. The constructors set
        /// 1; a default-initialised Burst has 0.
        /// </summary>
        public float probability;

        public Burst(float time, int count) : this(time, count, 1, 0.01f) { }

        public Burst(float time, ValueRange count, int cycleCount = 1, float repeatInterval = 0.01f)
        {
            this.time = time; this.count = count; this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval; this.probability = 1f;
        }
    }

    public sealed class MainModule
    {
        /// <summary>
        /// Needed because changing maxParticles must resize the array of the system that this
        /// module belongs to.
        /// </summary>
        private readonly ParticleSystem owner;
        internal MainModule(ParticleSystem owner) => this.owner = owner;

        public float duration = 5f;
        public bool loop = true;
        public ValueRange startLifetime = 5f;
        public ValueRange startSpeed = 5f;
        public ValueRange startSize = 1f;
        public ColorRange startColor = Color.white;
        /// <summary>Degrees.</summary>
        public ValueRange startRotation = 0f;
        public ValueRange startDelay = 0f;
        public ValueRange gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        /// <summary>
        /// Change it through maxParticles, so that the array follows; CopyFor sets it directly
        /// because the new owner makes its array on first use.
        /// </summary>
        private int max = 1000;

        /// <summary>Live particles at most; changing it drops the particles that no longer fit.</summary>
        public int maxParticles
        {
            get => max;
            set
            {
                value = Math.Max(0, value);
                if (value == max) return;
                max = value;
                // Resizes at once rather than at the next emission, so particleCount is right as
                // soon as the setter returns.
                owner.Resize();
            }
        }

        /// <summary>
        /// In the initializer the left-hand names belong to the new module and the right-hand ones
        /// to this module. A new setting must be added to the list, or clones fall back to its
        /// default.
        /// </summary>
        internal MainModule CopyFor(ParticleSystem o) => new(o)
        {
            duration = duration, loop = loop, startLifetime = startLifetime, startSpeed = startSpeed, startSize = startSize,
            startColor = startColor, startRotation = startRotation, startDelay = startDelay, gravityModifier = gravityModifier,
            simulationSpace = simulationSpace, simulationSpeed = simulationSpeed, useUnscaledTime = useUnscaledTime,
            playOnAwake = playOnAwake, max = max,
        };
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second while emitting.</summary>
        public ValueRange rateOverTime = 10f;
        internal Burst[] bursts = [];

        public int burstCount => bursts.Length;

        /// <summary>
        /// Takes a copy, so later edits to the caller's array have no effect here; null means no
        /// bursts.
        /// </summary>
        public void SetBursts(Burst[] value) => bursts = value is null ? [] : (Burst[])value.Clone();

        public void SetBurst(int index, Burst burst) => bursts[index] = burst;

        public Burst GetBurst(int index) => bursts[index];

        public void AddBurst(Burst burst) => bursts = [.. bursts, burst];

        internal EmissionModule Copy() => new() { enabled = enabled, rateOverTime = rateOverTime, bursts = (Burst[])bursts.Clone() };
    }

    public sealed class ShapeModule
    {
        /// <summary>
        /// When off, particles start at the system's origin and head along +z, and position and
        /// randomDirectionAmount are ignored too.
        /// </summary>
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone, degrees.</summary>
        public float angle = 25f;
        /// <summary>
        /// Used by the sphere, hemisphere and cone; the box takes its extent from scale.
        /// </summary>
        public float radius = 1f;
        /// <summary>Size of the box shape.</summary>
        public Vector3 scale = Vector3.One;
        public Vector3 position;
        /// <summary>0 = the shape's direction, 1 = a fully random direction.</summary>
        public float randomDirectionAmount;

        /// <summary>
        /// A shallow copy is enough because the fields are all plain values. A field holding an
        /// array or another object would end up shared between clones.
        /// </summary>
        internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
    }

    /// <summary>Colour multiplier from <see cref="startColor"/> at birth to <see cref="endColor"/> at death.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Color startColor = Color.white;
        public Color endColor = Color.white;
        internal ColorOverLifetimeModule Copy() => (ColorOverLifetimeModule)MemberwiseClone();
    }

    /// <summary>Size multiplier from <see cref="startSize"/> at birth to <see cref="endSize"/> at death.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public float startSize = 1f;
        public float endSize = 1f;
        internal SizeOverLifetimeModule Copy() => (SizeOverLifetimeModule)MemberwiseClone();
    }

    /// <summary>
    /// Stopped ends emission but lets the remaining particles age out; Paused freezes both ageing
    /// and emission in Update.
    /// </summary>
    private enum State { Stopped, Playing, Paused }

    /// <summary>
    /// Set in the constructor rather than here, because a field initializer cannot pass this.
    /// </summary>
    private MainModule mainModule;
    private EmissionModule emissionModule = new();
    private ShapeModule shapeModule = new();
    private ColorOverLifetimeModule colorModule = new();
    private SizeOverLifetimeModule sizeModule = new();

    /// <summary>The material the host draws the particles with; null draws soft white dots.</summary>
    public Material? sharedMaterial;
    public int sortingOrder;

    /// <summary>
    /// Made by Buffer on first need. Entries from live onward hold old data and must not be read.
    /// </summary>
    [NonSerialized] private Particle[]? particles;
    [NonSerialized] private int live;
    [NonSerialized] private State state;
    [NonSerialized] private bool stoppedByCall; // Stop() ran: no more emission even if the state returns
    /// <summary>
    /// Seconds into the cycle, seconds of start delay still to wait, and the fraction of a particle
    /// that the rate has earned but not yet emitted.
    /// </summary>
    [NonSerialized] private float cycleTime, delayLeft, rateCarry;
    /// <summary>
    /// How many repeats of each burst have been used up in the current cycle, by burst index.
    /// </summary>
    [NonSerialized] private int[]? burstFired;
    [NonSerialized] private int slot;
    /// <summary>
    /// Shared by the systems on a thread, so nothing that runs while the list is being walked may
    /// call ChildSystems. Users empty it afterwards so that it does not keep components alive.
    /// </summary>
    [ThreadStatic] private static List<ParticleSystem>? scratch;

    int IListedComponent.listSlot { get => slot; set => slot = value; }

    public ParticleSystem() => mainModule = new MainModule(this);

    public MainModule main => mainModule;
    public EmissionModule emission => emissionModule;
    public ShapeModule shape => shapeModule;
    public ColorOverLifetimeModule colorOverLifetime => colorModule;
    public SizeOverLifetimeModule sizeOverLifetime => sizeModule;

    /// <summary>Between Play and Stop, or the natural end of a system that does not loop.</summary>
    public bool isPlaying => state == State.Playing;

    /// <summary>Stopped and with no particles left.</summary>
    public bool isStopped => state == State.Stopped && live == 0;

    public bool isPaused => state == State.Paused;

    /// <summary>Playing, past the start delay, and within the duration (or looping).</summary>
    public bool isEmitting => state == State.Playing && delayLeft <= 0f && (mainModule.loop || cycleTime < mainModule.duration);

    public int particleCount => live;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => cycleTime;
        // Moves the clock without touching the burst counts. Going back does not replay bursts
        // that have fired; going forward lets skipped ones fire at the next step.
        set => cycleTime = Maths.Clamp(value, 0f, mainModule.duration);
    }

    /// <summary>The live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> liveParticles => particles is null ? default : particles.AsSpan(0, live);

    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(live, into.Length);
        liveParticles[..n].CopyTo(into);
        return n;
    }

    public int GetParticles(Particle[] into) => GetParticles(into.AsSpan());

    /// <summary>Replaces the live particles with the first <paramref name="count"/> given.</summary>
    public void SetParticles(ReadOnlySpan<Particle> source, int count = -1)
    {
        // A negative count, or one longer than the source, means the whole source.
        if (count < 0 || count > source.Length) count = source.Length;
        var arr = Buffer();
        // Particles beyond maxParticles are dropped. The play state is left alone, so on a stopped
        // system the given particles just age and die.
        count = Math.Min(count, arr.Length);
        source[..count].CopyTo(arr);
        live = count;
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            // Static lambdas cannot capture stopBehavior, hence one for each case; this avoids
            // allocating a closure on each call.
            if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForChildren(static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmitting));
            else ForChildren(static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
        }
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(static ps => ps.PauseSelf());
    }

    public void Clear(bool withChildren = true)
    {
        // Resets the count but not the state, so a playing system goes on emitting into the
        // emptied array.
        live = 0;
        if (withChildren) ForChildren(static ps => ps.live = 0);
    }

    public bool IsAlive(bool withChildren = true)
    {
        if (!isStopped) return true;
        if (!withChildren) return false;
        var list = ChildSystems();
        bool alive = false;
        for (int i = 0; i < list.Count; i++) if (!list[i].isStopped) { alive = true; break; }
        list.Clear();
        return alive;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // The generator comes from the runtime; without one nothing is emitted.
        var rng = runtime?.Random;
        if (rng is null) return;
        EmitMany(count, rng);
    }

    /// <summary>Emits up to <paramref name="count"/> particles, as many as there is room for.</summary>
    private void EmitMany(int count, Rng rng)
    {
        // Buffer comes first because it may resize and lower live. With 1000 places and 990 live,
        // a count of 50 becomes 10; a negative count emits nothing.
        int room = Buffer().Length - live;
        if (count > room) count = room;
        for (int i = 0; i < count; i++) EmitOne(rng);
    }

    private void PlaySelf()
    {
        // Resuming keeps the clock, the remaining delay and the burst counts. It also keeps
        // stoppedByCall, so a system that was stopped and then paused comes back to age its
        // particles without emitting more.
        if (state == State.Paused) { state = State.Playing; return; }
        if (state == State.Playing) return;
        state = State.Playing;
        stoppedByCall = false;
        cycleTime = 0f;
        rateCarry = 0f;
        var rng = runtime?.Random;
        // Without a generator the upper bound of the delay is used.
        delayLeft = rng is null ? mainModule.startDelay.constant : mainModule.startDelay.Evaluate(rng);
        ResetBursts();
    }

    private void StopSelf(ParticleSystemStopBehavior how)
    {
        state = State.Stopped;
        stoppedByCall = true;
        if (how == ParticleSystemStopBehavior.StopEmittingAndClear) live = 0;
    }

    private void PauseSelf()
    {
        // A stopped system can be paused too while it has particles to freeze; with none left the
        // call does nothing.
        if (state == State.Playing || live > 0) state = State.Paused;
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        var list = ChildSystems();
        for (int i = 0; i < list.Count; i++) act(list[i]);
        list.Clear();
    }

    private List<ParticleSystem> ChildSystems()
    {
        var list = scratch ??= new List<ParticleSystem>(8);
        list.Clear();
        if (ownerOrNull is null) return list;
        sceneObject.GetComponentsInChildren(list, includeInactive: false);
        // Callers handle this system themselves, so leaving it in the list would make them act on
        // it twice.
        list.Remove(this);
        return list;
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        RenderWorld.Of(this)?.particleSystems.Add(this);
        // Without playOnAwake, the state and the particles from before the component was disabled
        // carry on.
        if (mainModule.playOnAwake)
        {
            // Each activation restarts the effect, so pooled effects replay from the start.
            state = State.Stopped;
            live = 0;
            // PlaySelf starts over just from Stopped, which is why the state is reset first: it
            // would return at once if Playing and merely resume if Paused.
            PlaySelf();
        }
    }

    protected override void OnDisable() => RenderWorld.Of(this)?.particleSystems.Remove(this);

    internal override void OnClonedFrom(Component original)
    {
        var o = (ParticleSystem)original;
        // The main module is rebuilt around the clone; with the source's module, setting
        // maxParticles on the clone would resize the source. The others are copied so that later
        // edits stay apart.
        mainModule = o.mainModule.CopyFor(this);
        emissionModule = o.emissionModule.Copy();
        shapeModule = o.shapeModule.Copy();
        colorModule = o.colorModule.Copy();
        sizeModule = o.sizeModule.Copy();
    }

    protected override void Update()
    {
        var rt = runtime;
        if (rt is null || state == State.Paused) return;
        if (state == State.Stopped && live == 0) return;
        float dt = (mainModule.useUnscaledTime ? rt.Clock.unscaledDeltaTime : rt.Clock.deltaTime) * mainModule.simulationSpeed;
        // Written as a negation so that NaN is turned away along with zero and negative steps.
        if (!(dt > 0f)) return;
        // Ageing comes first, so particles born in this step keep their full lifetime until the
        // next one, and places freed by dead particles can be refilled at once.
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
        if (restart) { state = State.Stopped; live = 0; PlaySelf(); }
        var rng = runtime?.Random;
        if (rng is not null && seconds > 0f)
        {
            // In steps, so that long skips still age and emit in order.
            const float step = 1f / 30f;
            float span = MathF.Min(SimulatedSpan(seconds), MaxSimulated);
            // For 0.05 seconds this gives one whole step and a rest of about 0.0167; the loop runs
            // one pass more than whole to use up the rest.
            int whole = (int)(span / step);
            float rest = span - whole * step;
            for (int i = 0; i <= whole; i++)
            {
                float dt = i < whole ? step : rest;
                // The rest can be zero, or slightly below it through rounding.
                if (!(dt > 0f)) break;
                Age(dt);
                if (state == State.Playing) Advance(dt, rng);
            }
        }
        // Passes false because a nested call of ChildSystems would clear the shared list during
        // this loop.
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
        // Takes the larger bound, so the estimate holds in whichever order the two were given.
        float life = MathF.Max(m.startLifetime.constantMin, m.startLifetime.constantMax);
        float delay = MathF.Max(m.startDelay.constantMin, m.startDelay.constantMax);
        float duration = MathF.Max(1e-4f, m.duration);
        // The longest time until the start has no more influence, with a second to spare.
        float settled = MathF.Max(0f, delay) + MathF.Max(0f, life) + duration + 1f;
        if (!(seconds > settled)) return seconds;
        if (!m.loop) return settled;
        // Drops whole cycles but keeps at least the settled time. With the defaults (life 5, no
        // delay, duration 5) settled is 11; a skip of 100 drops 17 cycles and simulates 15
        // seconds. Doubles keep the remainder accurate on long skips.
        double cycles = Math.Floor(((double)seconds - settled) / duration);
        return (float)((double)seconds - cycles * duration);
    }

    private void Age(float dt)
    {
        if (live == 0 || particles is null) return;
        // Read once per step for all particles, so in two-constants mode the upper bound applies
        // rather than a draw for each.
        var g = new Vector3(0f, -9.81f, 0f) * mainModule.gravityModifier.constant;
        // Local particles move in the transform's frame, so world-down gravity is turned into that
        // frame; otherwise it would tilt with the object.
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
                // Fills the gap with the last live particle and visits this index again. If entry
                // 2 of 5 dies, entry 4 moves to 2 and four remain. This keeps the live ones
                // packed, but their order is not stable.
                arr[i] = arr[live - 1];
                live--;
                i--;
                continue;
            }
            // Velocity is updated before position, so gravity already affects the movement of this
            // same step.
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float t = p.normalizedAge;
            // Worked out from startColor rather than from the last colour, so the multiplier does
            // not build up from step to step.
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
            // Time left after the delay goes to emission: with 0.02 to wait and a step of 0.05,
            // 0.03 seconds remain.
            dt = -delayLeft;
            delayLeft = 0f;
        }
        // The lower limit keeps a zero or negative duration from making cycles of no length.
        float duration = MathF.Max(1e-4f, mainModule.duration);
        int wraps = 0;
        // Each pass covers one stretch within a single cycle. The second condition allows one pass
        // even when the delay used up the whole step, so bursts at time 0 still fire.
        while (dt > 0f || wraps == 0)
        {
            float from = cycleTime;
            float to = from + dt;
            bool wrap = to >= duration;
            float end = wrap ? duration : to;
            if (emissionModule.enabled && !stoppedByCall)
            {
                // Covers just the part of the step inside this cycle. A system that does not loop
                // earns nothing once its clock has reached the duration.
                float want = mainModule.loop || from < duration ? emissionModule.rateOverTime.Evaluate(rng) * (end - from) : 0f;
                if (want > 0f) rateCarry += want; // negative or NaN rates emit nothing and must not stick in the carry
                int room = Buffer().Length - live;
                // Whole particles are emitted and the fraction is kept. At 10 per second and steps
                // of 0.04 the carry grows by 0.4; the third step reaches 1.2, emits one and keeps
                // 0.2.
                if (rateCarry < room) { int n = (int)rateCarry; rateCarry -= n; EmitMany(n, rng); }
                else { rateCarry = 0f; EmitMany(room, rng); } // what does not fit is dropped
                // Comes after the rate, so when places are short the rate particles get them
                // first.
                FireBursts(end, duration, rng);
            }
            if (!wrap) { cycleTime = to; break; }
            if (!mainModule.loop)
            {
                // Holds the clock at the end so that emission stays over. The system remains
                // Playing until its last particle dies, and later steps come back here to check.
                cycleTime = duration;
                if (live == 0) state = State.Stopped;
                return;
            }
            // The time past the end belongs to the next cycle: at 4.9 of 5 seconds, a step of 0.3
            // leaves 0.2.
            dt = to - duration;
            cycleTime = 0f;
            ResetBursts();
            // Limits the work when a step spans many tiny cycles. At the ninth wrap the remaining
            // time is dropped and the clock is set inside the cycle.
            if (++wraps > 8) { cycleTime = MathF.Min(dt, duration * 0.999f); break; }
            if (dt <= 0f) break;
        }
    }

    private void FireBursts(float until, float duration, Rng rng)
    {
        var bursts = emissionModule.bursts;
        if (bursts.Length == 0) return;
        // Also runs when the number of bursts has changed, which starts the counts again from
        // zero.
        if (burstFired is null || burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            while (true)
            {
                int fired = burstFired[b];
                // A cycleCount of zero or less sets no limit; the duration check below then ends
                // the repeats.
                if (burst.cycleCount > 0 && fired >= burst.cycleCount) break;
                // With time 1 and interval 0.5 the repeats fall at 1, 1.5 and 2. The smallest
                // interval of a millisecond makes the time move on, or an endless burst would
                // never leave this loop.
                float at = burst.time + fired * MathF.Max(1e-3f, burst.repeatInterval);
                // A burst timed at or after the end of the cycle does not fire. The negated test
                // also stops on a NaN time.
                if (!(at <= until && at < duration)) break;
                // Counted before the roll, so a repeat that fails its probability is used up
                // rather than rolled again.
                burstFired[b] = fired + 1;
                if (burst.probability < 1f && rng.value > burst.probability) continue;
                // Halves round to the even number, so 2.5 gives 2 and 0.5 gives none.
                float n = MathF.Round(burst.count.Evaluate(rng));
                // NaN and counts below one fail the test. Huge counts are capped before the cast,
                // and EmitMany then cuts them to the free places.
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
        // Creates the array on first use; later calls return the same one until maxParticles
        // changes.
        if (particles is null || particles.Length != mainModule.maxParticles) Resize();
        return particles!;
    }

    internal void Resize()
    {
        int max = mainModule.maxParticles;
        if (particles is not null && particles.Length == max) return;
        var arr = new Particle[max];
        // Must come before the copy, so that the copied range fits the new array. The lowest
        // indices survive, which need not be the oldest particles.
        live = Math.Min(live, max);
        if (particles is not null) particles.AsSpan(0, live).CopyTo(arr);
        particles = arr;
    }

    private void EmitOne(Rng rng)
    {
        var arr = Buffer();
        if (live >= arr.Length) return;
        SpawnPoint(rng, out var pos, out var dir);
        // The place may hold a dead particle's data, so each field is written below; a new field
        // in Particle needs a value here as well.
        ref var p = ref arr[live++];
        float speed = mainModule.startSpeed.Evaluate(rng);
        p.position = pos;
        p.velocity = dir * speed;
        // Converted once, at birth, so world-space particles stay behind when the transform moves
        // later.
        if (mainModule.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = transform.TransformPoint(pos);
            p.velocity = transform.TransformDirection(p.velocity);
        }
        // The smallest lifetime keeps the division in normalizedAge away from zero.
        p.startLifetime = MathF.Max(1e-4f, mainModule.startLifetime.Evaluate(rng));
        p.remainingLifetime = p.startLifetime;
        p.startSize = p.size = mainModule.startSize.Evaluate(rng);
        p.startColor = mainModule.startColor.Evaluate(rng);
        // Applies the multiplier for age 0 here, because the particle can be drawn before Age
        // first reaches it.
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
                // Folds the lower half of the ball onto the upper one, so no draw has to be
                // repeated.
                if (s.shapeType == ParticleSystemShapeType.Hemisphere) v.Z = MathF.Abs(v.Z);
                pos = v * s.radius;
                // A point almost at the centre has no usable direction, so +z stands in.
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
                // The tangent grows without bound toward 90 degrees, hence the limit. At 25
                // degrees a particle on the rim leans out by 25, one halfway to the rim by about
                // 13, and one at the centre goes straight along +z.
                float tan = MathF.Tan(Maths.Clamp(s.angle, 0f, 89.9f) * Maths.Deg2Rad);
                pos = new Vector3(q.X * s.radius, q.Y * s.radius, 0f);
                dir = Vector3.Normalize(new Vector3(q.X * tan, q.Y * tan, 1f));
                break;
            }
        }
        // Shifts the start point for each of the shapes and leaves the direction as it is.
        pos += s.position;
        // Blends toward a random direction and brings the result back to unit length. If the two
        // cancel out, the shape's own direction is kept.
        if (s.randomDirectionAmount > 0f)
            dir = Vector3.Lerp(dir, rng.onUnitSphere, Maths.Clamp01(s.randomDirectionAmount)).normalized is var d && d != Vector3.Zero ? d : dir;
    }
}
