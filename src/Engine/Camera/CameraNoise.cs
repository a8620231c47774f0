using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// The shake stage of a <see cref="CameraRig"/>. Code sets <see cref="amplitudeGain"/> and
/// <see cref="frequencyGain"/>; the stage turns them into a continuous shake: per axis a sum of three sine
/// octaves with seeded phases and slightly detuned frequencies, in position (camera space) and rotation.
/// Gains are followed through a short smoothing so that switching them on or off never jumps the camera,
/// and phases advance with time, so changing the frequency gain changes speed without a jump.
/// </summary>
public sealed class CameraNoise
{
    private const int Axes = 6, Octaves = 3;
    private static readonly float[] OctaveFrequency = [1f, 1.73f, 2.91f];
    private static readonly float[] OctaveWeight = [0.57f, 0.29f, 0.14f]; // sums to 1: the peak is the amplitude

    /// <summary>Multiplies the amplitudes; 0 holds the camera still.</summary>
    public float amplitudeGain { get; set; }

    /// <summary>Multiplies the frequencies.</summary>
    public float frequencyGain { get; set; } = 1f;

    /// <summary>Peak positional offset per axis at an amplitude gain of 1, world units in camera space.</summary>
    public Vector3 positionAmplitude { get; set; } = new(0.05f, 0.05f, 0.02f);

    /// <summary>Peak rotation per axis at an amplitude gain of 1, degrees.</summary>
    public Vector3 rotationAmplitude { get; set; } = new(0.35f, 0.35f, 0.5f);

    /// <summary>Frequency of the lowest octave at a frequency gain of 1, in hertz.</summary>
    public float frequency { get; set; } = 0.2f;

    /// <summary>Seconds over which the shake follows a change of the amplitude gain.</summary>
    public float gainSmoothing { get; set; } = 0.05f;

    private readonly float[] phase = new float[Axes * Octaves];
    private readonly float[] detune = new float[Axes * Octaves];
    private float envelope;

    /// <summary>The current offset in camera space (x right, y up, z forward).</summary>
    public Vector3 positionOffset { get; private set; }

    /// <summary>The current rotation offset, applied after the rig's rotation.</summary>
    public Quaternion rotationOffset { get; private set; } = Quaternion.Identity;

    public CameraNoise()
    {
        for (int i = 0; i < detune.Length; i++) detune[i] = 1f;
    }

    /// <summary>Picks the phases and detuning from a seed (the rig draws it from the engine's random numbers).</summary>
    internal void Seed(int seed)
    {
        var rng = new Rng(seed);
        for (int i = 0; i < phase.Length; i++)
        {
            phase[i] = rng.Range(0f, MathF.Tau);
            detune[i] = rng.Range(0.85f, 1.15f);
        }
    }

    /// <summary>Moves the shake on by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        // NaN would stay in the envelope and phases for good, and so in the camera's pose.
        float target = float.IsFinite(amplitudeGain) ? amplitudeGain : 0f;
        if (!(gainSmoothing > 0f)) envelope = target;
        else
        {
            envelope += (target - envelope) * (1f - MathF.Exp(-dt / gainSmoothing));
            if (MathF.Abs(target - envelope) < 1e-4f) envelope = target;
        }

        float step = MathF.Tau * frequency * frequencyGain * dt;
        if (!float.IsFinite(step)) step = 0f;
        for (int i = 0; i < phase.Length; i++)
        {
            float p = phase[i] + step * OctaveFrequency[i % Octaves] * detune[i];
            phase[i] = p % MathF.Tau; // keeps floats precise over long runs
        }

        if (envelope == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }
        Vector3 pa = positionAmplitude * envelope, ra = rotationAmplitude * envelope;
        var po = new Vector3(Axis(0) * pa.X, Axis(1) * pa.Y, Axis(2) * pa.Z);
        var ro = new Vector3(Axis(3) * ra.X, Axis(4) * ra.Y, Axis(5) * ra.Z);
        positionOffset = Finite(po) ? po : Vector3.Zero;
        rotationOffset = Finite(ro) ? Quaternion.Euler(ro.X, ro.Y, ro.Z) : Quaternion.Identity;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private float Axis(int axis)
    {
        float s = 0f;
        int b = axis * Octaves;
        for (int k = 0; k < Octaves; k++) s += OctaveWeight[k] * MathF.Sin(phase[b + k]);
        return s;
    }

    /// <summary>A stage with the same settings and gains and fresh motion (for copies of a rig).</summary>
    internal CameraNoise CopySettings() => new()
    {
        amplitudeGain = amplitudeGain,
        frequencyGain = frequencyGain,
        positionAmplitude = positionAmplitude,
        rotationAmplitude = rotationAmplitude,
        frequency = frequency,
        gainSmoothing = gainSmoothing,
    };
}
