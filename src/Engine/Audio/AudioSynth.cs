namespace Mirrorspear.Engine;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Sounds made in code: 44,100 Hz mono clips from tones, sweeps and noise, mixed and sequenced, and the
/// game's effect recipes. Everything is deterministic (noise takes its own seed).
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 44_100;

    private static AudioClip New(string name, float seconds)
        => AudioClip.Create(name, Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * SampleRate)), 1, SampleRate);

    private static float Wave(Waveform w, double phase)
    {
        double f = phase - Math.Floor(phase); // cycles, in [0, 1)
        return w switch
        {
            Waveform.Square => f < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Waveform.Saw => (float)(2 * f - 1),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    /// <summary>Linear attack from 0 and release to 0 at the end, in seconds.</summary>
    private static float Envelope(int i, int n, float attack, float release)
    {
        float t = (float)i / SampleRate, end = (float)n / SampleRate;
        float g = 1f;
        if (attack > 0f && t < attack) g = t / attack;
        if (release > 0f && end - t < release) g = MathF.Min(g, (end - t) / release);
        return g;
    }

    public static AudioClip Tone(float frequency, float seconds, Waveform waveform = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f)
        => Sweep(frequency, frequency, seconds, waveform, volume, attack, release, "Tone");

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as the ear hears pitch).</summary>
    public static AudioClip Sweep(float fromHz, float toHz, float seconds, Waveform waveform = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f, string name = "Sweep")
    {
        var clip = New(name, seconds);
        var d = clip.buffer;
        int n = d.Length;
        double phase = 0;
        float a = MathF.Max(1f, fromHz), b = MathF.Max(1f, toHz);
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            double f = a * Math.Pow(b / a, t);
            d[i] = Wave(waveform, phase) * volume * Envelope(i, n, attack, release);
            phase += f / SampleRate;
        }
        clip.Changed();
        return clip;
    }

    /// <summary>
    /// White noise, then a one-pole low-pass at <paramref name="lowpassHz"/> (0 = none), normalised back
    /// to <paramref name="volume"/> peak.
    /// </summary>
    public static AudioClip Noise(float seconds, int seed = 1, float lowpassHz = 0f, float volume = 0.5f, float attack = 0.002f, float release = 0.05f)
    {
        var clip = New("Noise", seconds);
        var d = clip.buffer;
        var rng = new Rng(seed);
        float k = lowpassHz > 0f ? 1f - MathF.Exp(-2f * MathF.PI * lowpassHz / SampleRate) : 1f;
        float y = 0f, peak = 0f;
        for (int i = 0; i < d.Length; i++)
        {
            y += k * (rng.Range(-1f, 1f) - y);
            d[i] = y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        float g = peak > 0f ? volume / peak : 0f;
        for (int i = 0; i < d.Length; i++) d[i] *= g * Envelope(i, d.Length, attack, release);
        clip.Changed();
        return clip;
    }

    /// <summary>Several tones at once, scaled so the sum stays at <paramref name="volume"/>.</summary>
    public static AudioClip Chord(float[] frequencies, float seconds, Waveform waveform = Waveform.Sine, float volume = 0.5f, float attack = 0.01f, float release = 0.1f)
    {
        ArgumentNullException.ThrowIfNull(frequencies);
        if (frequencies.Length == 0) return New("Chord", seconds);
        var parts = new AudioClip[frequencies.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = Tone(frequencies[i], seconds, waveform, volume / frequencies.Length, attack, release);
        var c = Mix(parts);
        c.name = "Chord";
        return c;
    }

    /// <summary>The sum of the clips, as long as the longest, clipped to [-1, 1].</summary>
    public static AudioClip Mix(params AudioClip[] clips)
    {
        var items = new (AudioClip, float)[clips.Length];
        for (int i = 0; i < clips.Length; i++) items[i] = (clips[i], 0f);
        var c = Sequence(items);
        c.name = "Mix";
        return c;
    }

    /// <summary>The clips laid out on a timeline, each starting at its time in seconds, summed and clipped to [-1, 1].</summary>
    public static AudioClip Sequence(params (AudioClip clip, float at)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int total = 1;
        foreach (var (clip, at) in parts)
        {
            if (clip is null) continue;
            total = Math.Max(total, Start(at) + clip.samples);
        }
        var outClip = AudioClip.Create("Sequence", total, 1, SampleRate);
        var d = outClip.buffer;
        foreach (var (clip, at) in parts)
        {
            if (clip is null) continue;
            int s = Start(at);
            var src = clip.rawData;
            int ch = clip.channels;
            for (int i = 0; i < clip.samples; i++)
            {
                // Mono mix-down of any channel layout.
                float v = 0f;
                for (int c = 0; c < ch; c++) v += src[i * ch + c];
                d[s + i] += v / ch;
            }
        }
        for (int i = 0; i < d.Length; i++) d[i] = Math.Clamp(d[i], -1f, 1f);
        outClip.Changed();
        return outClip;
    }

    private static int Start(float at) => Math.Max(0, (int)MathF.Round(at * SampleRate));

    /// <summary>A copy scaled by <paramref name="gain"/>, clipped to [-1, 1].</summary>
    public static AudioClip Gain(AudioClip clip, float gain)
    {
        var c = Sequence((clip, 0f));
        var d = c.buffer;
        for (int i = 0; i < d.Length; i++) d[i] = Math.Clamp(d[i] * gain, -1f, 1f);
        c.name = clip.name;
        return c;
    }

    private static AudioClip Named(AudioClip c, string name)
    {
        c.name = name;
        return c;
    }

    // ---- the game's effects ----

    /// <summary>A short bright tick for buttons.</summary>
    public static AudioClip Click() => Named(Mix(Tone(1800f, 0.03f, Waveform.Square, 0.25f, 0.001f, 0.02f), Noise(0.02f, 7, 6000f, 0.2f, 0.0005f, 0.015f)), "Click");

    /// <summary>Filtered noise that swells and fades: a spear being drawn or flying.</summary>
    public static AudioClip Whoosh() => Named(Noise(0.35f, 11, 1200f, 0.5f, 0.15f, 0.18f), "Whoosh");

    /// <summary>A low dull hit: a spear sticking in stone.</summary>
    public static AudioClip Thud() => Named(Mix(Sweep(140f, 50f, 0.18f, Waveform.Sine, 0.7f, 0.001f, 0.12f), Noise(0.08f, 3, 900f, 0.35f, 0.001f, 0.06f)), "Thud");

    /// <summary>Two quick rising notes.</summary>
    public static AudioClip Coin() => Named(Sequence((Tone(988f, 0.08f, Waveform.Square, 0.25f, 0.002f, 0.02f), 0f), (Tone(1319f, 0.22f, Waveform.Square, 0.25f, 0.002f, 0.15f), 0.07f)), "Coin");

    public static AudioClip Pop() => Named(Sweep(300f, 900f, 0.07f, Waveform.Sine, 0.6f, 0.001f, 0.04f), "Pop");

    /// <summary>Glass breaking: bright noise and a few high ringing partials.</summary>
    public static AudioClip Glass() => Named(Mix(
        Noise(0.25f, 21, 8000f, 0.35f, 0.001f, 0.2f),
        Tone(2637f, 0.5f, Waveform.Sine, 0.15f, 0.001f, 0.45f),
        Tone(3520f, 0.4f, Waveform.Sine, 0.12f, 0.001f, 0.35f),
        Tone(4699f, 0.3f, Waveform.Sine, 0.1f, 0.001f, 0.25f)), "Glass");

    public static AudioClip Explosion() => Named(Mix(
        Noise(1.1f, 5, 500f, 0.8f, 0.002f, 0.9f),
        Sweep(90f, 30f, 0.8f, Waveform.Sine, 0.6f, 0.002f, 0.6f)), "Explosion");

    /// <summary>A wet smack: an enemy hit.</summary>
    public static AudioClip Splat() => Named(Mix(
        Noise(0.16f, 9, 1800f, 0.55f, 0.001f, 0.12f),
        Sweep(400f, 120f, 0.12f, Waveform.Triangle, 0.35f, 0.001f, 0.08f)), "Splat");

    /// <summary>A short rising arpeggio and a held chord: level complete.</summary>
    public static AudioClip Fanfare() => Named(Sequence(
        (Tone(523f, 0.14f, Waveform.Triangle, 0.35f), 0f),
        (Tone(659f, 0.14f, Waveform.Triangle, 0.35f), 0.13f),
        (Tone(784f, 0.14f, Waveform.Triangle, 0.35f), 0.26f),
        (Chord([523f, 659f, 784f, 1047f], 0.6f, Waveform.Triangle, 0.5f, 0.01f, 0.35f), 0.39f)), "Fanfare");

    /// <summary>A buzzing crackle: a hurdle's zap.</summary>
    public static AudioClip Electric() => Named(Mix(
        Tone(120f, 0.4f, Waveform.Saw, 0.3f, 0.005f, 0.1f),
        Tone(181f, 0.4f, Waveform.Square, 0.12f, 0.005f, 0.1f),
        Noise(0.4f, 13, 5000f, 0.25f, 0.005f, 0.1f)), "Electric");
}
