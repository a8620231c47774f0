namespace Mirrorspear.Engine;

/// <summary>
/// Keeps a mix under its ceiling: the gain follows the loudest sample at once and recovers over a tenth of a
/// second, so several loud effects together come out a little quieter instead of clipping. Below the ceiling it
/// changes nothing.
/// </summary>
public sealed class AudioLimiter
{
    /// <summary>-1 dBFS: room for the device's own conversion.</summary>
    public const float DefaultCeiling = 0.891f;

    private readonly float ceiling, release;
    private float envelope;

    public AudioLimiter(int sampleRate, float ceiling = DefaultCeiling, float releaseSeconds = 0.1f)
    {
        this.ceiling = Maths.Clamp(ceiling, 0.01f, 1f);
        release = MathF.Exp(-1f / (MathF.Max(1e-3f, releaseSeconds) * Math.Max(1, sampleRate)));
    }

    public float Ceiling => ceiling;

    /// <summary>Limits <paramref name="frames"/> in place (channels interleaved, all channels by one gain).</summary>
    public void Process(Span<float> frames, int channels)
    {
        int ch = Math.Max(1, channels);
        for (int f = 0; f + ch <= frames.Length; f += ch)
        {
            float peak = 0f;
            for (int c = 0; c < ch; c++)
            {
                float x = frames[f + c];
                if (!float.IsFinite(x)) frames[f + c] = x = 0f; // one bad voice must not take the device with it
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            // The envelope is never below this frame's peak, so the output never passes the ceiling.
            envelope = MathF.Max(peak, envelope * release);
            if (envelope <= ceiling) continue;
            float g = ceiling / envelope;
            for (int c = 0; c < ch; c++) frames[f + c] *= g;
        }
    }
}
