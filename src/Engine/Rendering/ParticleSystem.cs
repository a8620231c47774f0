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
public sealed partial class ParticleSystem : Behaviour, IListedComponent
{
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
}
