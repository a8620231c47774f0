/*
 * Holds the settings that the simulation reads as it emits, spawns and ages particles, and the
 * value types that turn a setting into one number or colour per draw. The modules are mostly plain
 * data: the simulation reads them afresh on each step, so a change shows from the next read. The
 * particle limit is different, as setting it calls back into the owning system to rebuild its
 * buffer. When a system is cloned, each module is copied for the clone, so the two can then be
 * tuned apart.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

// The settings modules and the value types they are made of.
public sealed partial class ParticleSystem
{
    /// <summary>A number, fixed or drawn uniformly between two constants.</summary>
    public struct ValueRange
    {
        /// <summary>
        /// Constant is the enum's zero value, so a default ValueRange is a fixed 0.
        /// </summary>
        public ParticleSystemCurveMode mode;
        public float constantMin;
        public float constantMax;

        public ValueRange(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }

        public ValueRange(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

        /// <summary>The value in constant mode (the upper constant in two-constants mode).</summary>
        public float constant
        {
            readonly get => constantMax;
            // Constant mode keeps both ends equal, which SimulatedSpan relies on when it takes the
            // larger end without checking the mode. In two-constants mode only the top moves: (2,
            // 4) set to 10 becomes 2 to 10.
            set { constantMax = value; if (mode == ParticleSystemCurveMode.Constant) constantMin = value; }
        }

        /// <summary>
        /// Constant mode takes nothing from rng, so switching modes shifts the random numbers that
        /// later draws receive.
        /// </summary>
        public readonly float Evaluate(Rng rng) => mode == ParticleSystemCurveMode.Constant ? constantMax : rng.Range(constantMin, constantMax);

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
        /// A single random number mixes the whole colour, so results lie on the blend between the
        /// two ends.
        /// </summary>
        public readonly Color Evaluate(Rng rng) => mode == ParticleSystemGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, rng.value);

        public static implicit operator ColorRange(Color c) => new(c);
    }

    /// <summary><see cref="count"/> particles at <see cref="time"/> seconds into each cycle, repeated <see cref="cycleCount"/> times (0 = every interval for ever).</summary>
    public struct Burst
    {
        public float time;
        public ValueRange count;
        /// <summary>
        /// Zero or less means no limit, though firings still end with the cycle's duration.
        /// </summary>
        public int cycleCount;
        public float repeatInterval;
        /// <summary>
        /// Rolled anew for each repeat; the constructors set 1, which skips the roll.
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
        private readonly ParticleSystem owner;
        internal MainModule(ParticleSystem owner) => this.owner = owner;

        /// <summary>
        /// The simulation raises this to at least 0.0001 s, so zero cannot divide by zero or stall
        /// the clock.
        /// </summary>
        public float duration = 5f;
        public bool loop = true;
        public ValueRange startLifetime = 5f;
        public ValueRange startSpeed = 5f;
        public ValueRange startSize = 1f;
        public ColorRange startColor = Color.white;
        /// <summary>Degrees.</summary>
        public ValueRange startRotation = 0f;
        /// <summary>
        /// Evaluated once per start in PlaySelf; changing it later leaves a running delay alone.
        /// </summary>
        public ValueRange startDelay = 0f;
        public ValueRange gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        /// <summary>
        /// Scales frame time in Update only; at zero or below the system stands still. Simulate
        /// ignores it.
        /// </summary>
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        private int max = 1000;

        /// <summary>Live particles at most; changing it drops the particles that no longer fit.</summary>
        public int maxParticles
        {
            get => max;
            set
            {
                value = Math.Max(0, value);
                if (value == max) return;
                // Stored before Resize, which reads the limit back through maxParticles.
                max = value;
                owner.Resize();
            }
        }

        /// <summary>
        /// Builds a new module because owner is readonly and must point at the clone. A new setting
        /// has to be added to this list, or clones get its default. Assigning max directly avoids a
        /// Resize on the clone.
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
        /// Clones the array, so later edits to the caller's copy have no effect here; null clears
        /// the bursts.
        /// </summary>
        public void SetBursts(Burst[] value) => bursts = value is null ? [] : (Burst[])value.Clone();

        public void SetBurst(int index, Burst burst) => bursts[index] = burst;

        public Burst GetBurst(int index) => bursts[index];

        public void AddBurst(Burst burst) => bursts = [.. bursts, burst];

        /// <summary>
        /// SetBurst writes into the array in place, so a shared array would carry edits between a
        /// system and its clone.
        /// </summary>
        internal EmissionModule Copy() => new() { enabled = enabled, rateOverTime = rateOverTime, bursts = (Burst[])bursts.Clone() };
    }

    public sealed class ShapeModule
    {
        /// <summary>
        /// When false, SpawnPoint returns the origin and +z at once, ignoring position and
        /// randomDirectionAmount too.
        /// </summary>
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half-angle of the cone, degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;
        /// <summary>Size of the box shape.</summary>
        public Vector3 scale = Vector3.One;
        public Vector3 position;
        /// <summary>0 = the shape's direction, 1 = a fully random direction.</summary>
        public float randomDirectionAmount;

        /// <summary>
        /// A shallow copy is enough while the fields are all plain values; a reference field would
        /// end up shared.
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
        /// <summary>
        /// Multiplies the size drawn at birth: with 1 here and 0 at the end, a particle born at
        /// size 2 measures 1 at half its life.
        /// </summary>
        public float startSize = 1f;
        public float endSize = 1f;
        internal SizeOverLifetimeModule Copy() => (SizeOverLifetimeModule)MemberwiseClone();
    }
}
