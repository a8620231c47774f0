using Mirrorspear.Engine;

namespace Mirrorspear.Game.Audio;

/// <summary>
/// The game's sound effects, made in code at start: struck metal, stone, glass and wood from shaped noise
/// and ringing partials, and the enemies' little voices from a buzzing pitch through two vowel formants.
/// Each recipe is deterministic, so every run sounds the same.
/// </summary>
public static class SoundRecipes
{
    private const int Rate = AudioSynth.SampleRate;

    public static AudioClip SpearReload() => Build("SpearReload", 0.26f, 101, (t, n) =>
    {
        // A shaft sliding back through its grip, then the catch.
        float slide = Band(n.Next(), ref n.s1, ref n.s2, 900f + 2600f * t / 0.2f, 4f) * Env(t, 0.01f, 0.2f) * 0.45f;
        float tick = t > 0.2f ? Ring(t - 0.2f, 2400f, 40f) * 0.35f + Ring(t - 0.2f, 3710f, 60f) * 0.2f : 0f;
        return slide + tick;
    });

    public static AudioClip SpearHitStone() => Build("SpearHitStone", 0.4f, 103, (t, n) =>
    {
        float body = MathF.Sin(Tau * (95f * t - 60f * t * t)) * MathF.Exp(-t * 14f) * 0.7f;
        float crack = Low(n.Next(), ref n.s1, 3200f) * MathF.Exp(-t * 45f) * 0.6f;
        float grit = Low(n.Next(), ref n.s2, 900f) * MathF.Exp(-t * 9f) * 0.25f;
        return body + crack + grit;
    });

    public static AudioClip Mirror() => Build("Mirror", 0.7f, 107, (t, n) =>
    {
        // A bright bell-like ping with a shimmer, as the spear glances off glass.
        // The shimmer bends the pitch by the same few cents all the way down: the wobble goes into the phase,
        // where multiplying the frequency would let it grow with time.
        float ring = Wobbled(t, 1760f, 0.004f, 7f, 5f) * 0.3f + Wobbled(t, 2637f, 0.004f, 7f, 6.5f) * 0.22f + Ring(t, 3951f, 9f) * 0.12f;
        float zing = MathF.Sin(Tau * (1200f * t + 4000f * t * t)) * MathF.Exp(-t * 18f) * 0.12f;
        return ring + zing;
    });

    /// <summary>Three death cries: "ugh", "oof" and "aah".</summary>
    public static AudioClip[] EnemyKilled() =>
    [
        Voice("EnemyKilled1", 0.34f, 210f, 120f, 650f, 1100f, 201),
        Voice("EnemyKilled2", 0.26f, 260f, 150f, 420f, 850f, 202),
        Voice("EnemyKilled3", 0.5f, 300f, 170f, 800f, 1250f, 203),
    ];

    /// <summary>Three bits of idle chatter: a questioning "hm?", a snigger and a hum.</summary>
    public static AudioClip[] EnemyIdle() =>
    [
        Voice("EnemyIdle1", 0.3f, 170f, 240f, 350f, 900f, 301, amount: 0.35f),
        Chatter("EnemyIdle2", [(0f, 320f), (0.12f, 300f), (0.24f, 290f)], 0.08f, 302),
        Chatter("EnemyIdle3", [(0f, 220f), (0.14f, 247f), (0.28f, 262f), (0.42f, 247f)], 0.12f, 303),
    ];

    public static AudioClip FireBooster() => Build("FireBooster", 0.8f, 109, (t, n) =>
    {
        float roar = Low(n.Next(), ref n.s1, 600f + 900f * MathF.Exp(-t * 5f)) * Env(t, 0.02f, 0.55f) * 0.7f;
        float crackle = n.Crackle(70f, 0.6f) * MathF.Exp(-t * 3f);
        float zap = MathF.Sin(Tau * 110f * t) * MathF.Sign(MathF.Sin(Tau * 55f * t)) * MathF.Exp(-t * 6f) * 0.15f;
        return roar + crackle + zap;
    });

    public static AudioClip ExplosionGrenade() => Build("ExplosionGrenade", 1.3f, 113, (t, n) =>
    {
        float boom = MathF.Sin(Tau * (70f * t - 18f * t * t)) * MathF.Exp(-t * 3.5f) * 0.8f;
        float blast = Low(n.Next(), ref n.s1, 300f + 2500f * MathF.Exp(-t * 8f)) * MathF.Exp(-t * 2.6f) * 1.1f;
        float debris = t > 0.15f ? n.Crackle(45f, 0.5f) * MathF.Exp(-t * 2f) : 0f;
        return boom + blast + Low(debris, ref n.s2, 4000f);
    });

    public static AudioClip GlassBreak() => Build("GlassBreak", 0.9f, 127, (t, n) =>
    {
        float smash = High(n.Next(), ref n.s1, 2500f) * MathF.Exp(-t * 16f) * 0.55f;
        float shards = 0f;
        for (int k = 0; k < Shards.Length; k++)
        {
            var (at, hz) = Shards[k];
            if (t >= at) shards += Ring(t - at, hz, 14f) * 0.09f;
        }
        return smash + shards;
    });

    public static AudioClip WoodBreak() => Build("WoodBreak", 0.55f, 131, (t, n) =>
    {
        float s = 0f;
        foreach (var at in Cracks)
            if (t >= at) s += Low(n.Next(), ref n.s1, 1800f) * MathF.Exp(-(t - at) * 38f) * 0.6f;
        s += MathF.Sin(Tau * 180f * t) * MathF.Exp(-t * 20f) * 0.4f;
        return s + Low(n.Next(), ref n.s2, 500f) * MathF.Exp(-t * 6f) * 0.2f;
    });

    public static AudioClip WoodBridgeCollapse() => Build("WoodBridgeCollapse", 1.5f, 137, (t, n) =>
    {
        // A long creak, then planks crashing one after another.
        // 70 Hz bent by two slow sways, integrated into the phase so the sway stays as wide as the creak fades.
        float cycles = 70f * t + Sway(t, 25f, 1.3f) + Sway(t, 15f, 5.1f);
        float creak = t < 0.6f ? Band(SawCycles(cycles), ref n.s1, ref n.s2, 700f, 3f) * Env(t, 0.05f, 0.55f) * 0.5f : 0f;
        float crash = 0f;
        foreach (var at in Planks)
            if (t >= at) crash += Low(n.Next(), ref n.s3, 1400f) * MathF.Exp(-(t - at) * 11f) * 0.5f
                + MathF.Sin(Tau * 120f * (t - at)) * MathF.Exp(-(t - at) * 16f) * 0.35f;
        return creak + crash;
    });

    public static AudioClip ButtonClick() => Build("ButtonClick", 0.09f, 139, (t, n) =>
    {
        float pop = MathF.Sin(Tau * (1400f * t - 4000f * t * t)) * MathF.Exp(-t * 60f) * 0.5f;
        return pop + Low(n.Next(), ref n.s1, 6000f) * MathF.Exp(-t * 300f) * 0.25f;
    });

    public static AudioClip LevelComplete() => Build("LevelComplete", 1.6f, 149, (t, n) =>
    {
        // C E G arpeggio into a bright held chord, with a sparkle on top.
        float s = 0f;
        for (int k = 0; k < Fanfare.Length; k++)
        {
            var (at, hz, len) = Fanfare[k];
            if (t < at) continue;
            float u = t - at;
            float env = MathF.Min(1f, u / 0.01f) * (u < len ? 1f : MathF.Exp(-(u - len) * 7f)) * MathF.Exp(-u * 1.2f);
            s += (Tri(u, hz) * 0.6f + MathF.Sin(Tau * 2f * hz * u) * 0.25f) * env * 0.22f;
        }
        if (t > 0.45f) s += Ring(t - 0.45f, 4186f, 6f) * 0.05f + Ring(t - 0.6f < 0 ? 0 : t - 0.6f, 3136f, 6f) * (t > 0.6f ? 0.05f : 0f);
        return s;
    });

    /// <summary>
    /// A light, looping tune for play: four bars of C, A minor, F and G at 100 beats a minute, a soft pad under a
    /// plucked arpeggio and a bass note on every beat. Every note is laid on a circular timeline, so a note still
    /// ringing at the end goes on at the start and the loop has no seam; each note rises from silence and rings
    /// out under the next one, so no beat steps.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float beat = 0.6f, bar = 4 * beat, eighth = beat / 2;
        float[][] chords = [[261.63f, 329.63f, 392f], [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f]];
        float[] bass = [130.81f, 110f, 87.31f, 98f];
        int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
        int frames = (int)(16 * beat * Rate);
        return AudioClip.CreateFilled("Music", frames, 1, Rate, data =>
        {
            for (int b = 0; b < 4; b++)
            {
                var chord = chords[b];
                float at = b * bar;
                // The pad swells and falls within its bar, silent at the bar lines where the chord changes.
                Note(data, at, bar, u =>
                {
                    float pad = 0f;
                    foreach (var hz in chord) pad += Tri(u, hz * 0.5f);
                    return pad * 0.05f * MathF.Sin(MathF.PI * u / bar);
                });
                for (int k = 0; k < 8; k++)
                {
                    float hz = chord[pattern[k]] * 2f;
                    Note(data, at + k * eighth, 1.2f, u => MathF.Sin(Tau * hz * u) * Rise(u, 0.004f) * MathF.Exp(-u * 9f) * 0.12f);
                }
                for (int k = 0; k < 4; k++)
                {
                    float hz = bass[b];
                    Note(data, at + k * beat, 2.4f, u => MathF.Sin(Tau * hz * u) * Rise(u, 0.008f) * MathF.Exp(-u * 3f) * 0.12f);
                }
            }
            float peak = 0f;
            foreach (var v in data) peak = MathF.Max(peak, MathF.Abs(v));
            Normalise(data, peak, 0.5f);
        });
    }

    /// <summary>Adds a note of <paramref name="seconds"/> from <paramref name="at"/>, wrapping past the end to the
    /// start; its last 50 ms fade out so even a long tail ends in silence.</summary>
    private static void Note(float[] data, float at, float seconds, Func<float, float> sample)
    {
        int start = (int)MathF.Round(at * Rate), length = (int)(seconds * Rate), fade = (int)(0.05f * Rate);
        for (int i = 0; i < length; i++)
        {
            float g = i > length - fade ? (float)(length - i) / fade : 1f;
            data[(start + i) % data.Length] += sample((float)i / Rate) * g;
        }
    }

    /// <summary>A linear rise from silence over <paramref name="seconds"/>: the note's start never steps.</summary>
    private static float Rise(float u, float seconds) => MathF.Min(1f, u / seconds);

    // ---- building blocks ----

    private const float Tau = MathF.PI * 2f;

    private static readonly (float at, float hz)[] Shards = [(0.01f, 3520f), (0.05f, 4186f), (0.11f, 2960f), (0.18f, 5274f), (0.26f, 3951f), (0.37f, 4699f), (0.5f, 3322f)];
    private static readonly float[] Cracks = [0f, 0.045f, 0.11f, 0.2f];
    private static readonly float[] Planks = [0.45f, 0.62f, 0.78f, 0.9f, 1.05f];
    private static readonly (float at, float hz, float len)[] Fanfare =
        [(0f, 523.25f, 0.12f), (0.12f, 659.25f, 0.12f), (0.24f, 783.99f, 0.12f), (0.38f, 523.25f, 0.8f), (0.38f, 659.25f, 0.8f), (0.38f, 783.99f, 0.8f), (0.38f, 1046.5f, 0.8f)];

    /// <summary>A seeded noise source with filter state for the recipes.</summary>
    private sealed class Noise(int seed)
    {
        private uint state = (uint)seed * 2654435761u + 1u;
        public float s1, s2, s3;

        private int popLeft, popLength;
        private float popLevel;

        /// <summary>White noise in [-1, 1).</summary>
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / 8388608f - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01() => (Next() + 1f) * 0.5f;

        /// <summary>
        /// A crackle: about <paramref name="popsPerSecond"/> short pops (a fraction of a millisecond to two, each
        /// of its own loudness up to <paramref name="level"/>) with quiet between them, as embers and grit sound.
        /// </summary>
        public float Crackle(float popsPerSecond, float level)
        {
            if (popLeft <= 0)
            {
                if (Next01() >= popsPerSecond / Rate) return 0f;
                popLength = popLeft = 8 + (int)(Next01() * 80f);
                popLevel = level * (0.35f + 0.65f * Next01());
            }
            float age = 1f - (float)popLeft / popLength;
            popLeft--;
            return Next() * popLevel * (1f - age) * (1f - age);
        }
    }

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose samples a worker renders from <paramref name="sample"/>, so the
    /// game's sounds cost its start nothing; the first read of the samples waits for them.
    /// </summary>
    private static AudioClip Build(string name, float seconds, int seed, Func<float, Noise, float> sample)
    {
        int frames = (int)(seconds * Rate);
        return AudioClip.CreateFilled(name, frames, 1, Rate, data =>
        {
            var noise = new Noise(seed);
            float peak = 0f;
            for (int i = 0; i < frames; i++)
            {
                float t = (float)i / Rate;
                float fade = MathF.Min(1f, (frames - i) / (0.005f * Rate)); // no click at the end
                float v = sample(t, noise) * fade;
                data[i] = v;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Normalise(data, peak, 0.9f);
        });
    }

    // Keep every effect under full scale, so two at once do not clip harshly.
    private static void Normalise(float[] data, float peak, float to)
    {
        if (peak <= to) return;
        for (int i = 0; i < data.Length; i++) data[i] *= to / peak;
    }

    /// <summary>A vowel: a buzz gliding from one pitch to another through two formants, with a little breath.</summary>
    private static AudioClip Voice(string name, float seconds, float fromHz, float toHz, float f1, float f2, int seed, float amount = 0.6f)
    {
        double phase = 0;
        float a1 = 0, b1 = 0, a2 = 0, b2 = 0;
        return Build(name, seconds, seed, (t, n) =>
        {
            float u = t / seconds;
            float hz = fromHz * MathF.Pow(toHz / fromHz, u) * (1f + 0.02f * MathF.Sin(Tau * 6f * t));
            phase += hz / Rate;
            float buzz = (float)(2 * (phase - Math.Floor(phase)) - 1) + n.Next() * 0.15f;
            float v = Band(buzz, ref a1, ref b1, f1, 5f) + 0.6f * Band(buzz, ref a2, ref b2, f2, 7f);
            return v * Env(t, 0.02f, seconds * 0.5f) * amount;
        });
    }

    /// <summary>Short voiced syllables at the given times and pitches: a snigger or a hum.</summary>
    private static AudioClip Chatter(string name, (float at, float hz)[] syllables, float length, int seed)
    {
        float end = syllables[^1].at + length + 0.05f;
        float a1 = 0, b1 = 0;
        return Build(name, end, seed, (t, n) =>
        {
            float s = 0f;
            foreach (var (at, hz) in syllables)
            {
                float u = t - at;
                if (u < 0f || u > length) continue;
                float env = MathF.Sin(MathF.PI * u / length);
                s += (Saw(u, hz) + n.Next() * 0.1f) * env;
            }
            return Band(s, ref a1, ref b1, 600f, 3f) * 0.5f;
        });
    }

    private static float Env(float t, float attack, float release)
        => MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Exp(-t / MathF.Max(release, 1e-4f));

    private static float Ring(float t, float hz, float decay) => MathF.Sin(Tau * hz * t) * MathF.Exp(-t * decay);

    private static float Saw(float t, float hz) => SawCycles(t * hz);

    private static float SawCycles(float p) => 2f * (p - MathF.Floor(p)) - 1f;

    /// <summary>The cycles a sway of ±<paramref name="depthHz"/> at <paramref name="rateHz"/> adds by time <paramref name="t"/>
    /// (the integral of depth·sin(2π·rate·t)).</summary>
    private static float Sway(float t, float depthHz, float rateHz) => depthHz * (1f - MathF.Cos(Tau * rateHz * t)) / (Tau * rateHz);

    /// <summary>A decaying partial whose pitch wobbles by ±<paramref name="depth"/> (a fraction) at <paramref name="rateHz"/>.</summary>
    private static float Wobbled(float t, float hz, float depth, float rateHz, float decay)
        => MathF.Sin(Tau * (hz * t + Sway(t, hz * depth, rateHz))) * MathF.Exp(-t * decay);

    private static float Tri(float t, float hz) { float p = t * hz; p -= MathF.Floor(p); return p < 0.5f ? 4f * p - 1f : 3f - 4f * p; }

    private static float Low(float x, ref float state, float hz)
    {
        float k = 1f - MathF.Exp(-Tau * hz / Rate);
        state += (x - state) * k;
        return state;
    }

    private static float High(float x, ref float state, float hz) => x - Low(x, ref state, hz);

    /// <summary>A state-variable band-pass around <paramref name="hz"/> with resonance <paramref name="q"/>.</summary>
    private static float Band(float x, ref float low, ref float band, float hz, float q)
    {
        float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);
        low += f * band;
        float high = x - low - band / q;
        band += f * high;
        return band;
    }
}
