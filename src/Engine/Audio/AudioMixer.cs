namespace Mirrorspear.Engine;

/// <summary>
/// Mixes an engine's voices into one stream for a sound device, as a player hears them: loops wrap sample for
/// sample with no gap, every stop, pause and volume change ramps over a few milliseconds instead of cutting (a
/// restarted source fades its old sound out under the new one), and the sum passes a limiter so it never clips.
/// <see cref="Pull"/> runs on the engine's thread once a frame; <see cref="Render"/> runs wherever the device asks
/// for samples (its own thread); the two meet under one short lock.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The shortest ramp: a cut this short still does not click.</summary>
    public const float DeclickSeconds = 0.005f;

    private sealed class MixVoice
    {
        public int id;
        public AudioClip clip = null!;
        public float[]? data; // null until the clip's samples are ready
        public int clipChannels, frames;
        public double position; // clip frames
        public double step;     // clip frames per output frame
        public float gain, target, ramp;
        public bool loop, paused, ending;
        public int seenPull;
    }

    private readonly object gate = new();
    private readonly List<MixVoice> voices = new(32);
    private readonly Dictionary<int, MixVoice> byId = new();
    private readonly Stack<MixVoice> spare = new();
    private readonly AudioLimiter limiter;
    private readonly float declickRamp;
    private int pulls;

    public int sampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved).</summary>
    public int channels { get; }

    public AudioMixer(int sampleRate = AudioSynth.SampleRate, int channels = 2, float ceiling = AudioLimiter.DefaultCeiling)
    {
        if (sampleRate is < 1000 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate is 1,000 to 192,000 Hz.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "The mixer plays mono or stereo.");
        this.sampleRate = sampleRate;
        this.channels = channels;
        limiter = new AudioLimiter(sampleRate, ceiling);
        declickRamp = 1f / (DeclickSeconds * sampleRate);
    }

    /// <summary>Voices being mixed, fading ones included.</summary>
    public int voiceCount
    {
        get { lock (gate) return voices.Count; }
    }

    /// <summary>Takes the engine's audio events and follows its voices' volume, pitch and loop (engine thread).</summary>
    public void Pull(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var world = runtime.Service<AudioWorld>();
        lock (gate)
        {
            pulls++;
            float listener = world.paused ? 0f : world.listenerVolume;
            while (world.TryDequeueEvent(out var e)) Apply(e, listener);
            foreach (var v in world.voices)
            {
                if (!byId.TryGetValue(v.id, out var m)) continue;
                m.seenPull = pulls;
                if (m.ending) continue;
                m.loop = v.loop;
                m.step = StepOf(m.clip, v.pitch);
                // A new volume ramps over a few milliseconds; an unchanged one leaves a fade in progress alone.
                float volume = Maths.Clamp01(v.volume * listener);
                if (!m.paused && volume != m.target) Aim(m, volume, declickRamp);
            }
            // A loop the engine no longer plays (its runtime went away without a stop) would never end on its own.
            foreach (var m in voices)
                if (m.loop && !m.ending && m.seenPull != pulls) { byId.Remove(m.id); Fade(m, 0f); }
        }
    }

    private double StepOf(AudioClip clip, float pitch) => Maths.Clamp(pitch, 0.01f, 8f) * clip.frequency / (double)sampleRate;

    /// <summary>Moves the voice's gain to <paramref name="target"/> by <paramref name="ramp"/> a frame.</summary>
    private static void Aim(MixVoice m, float target, float ramp)
    {
        m.target = target;
        m.ramp = MathF.Max(1e-7f, ramp);
    }

    private float FadeRamp(MixVoice m, float fade)
        => fade > DeclickSeconds ? MathF.Max(m.gain, 1e-3f) / (fade * sampleRate) : declickRamp;

    private void Apply(in AudioEvent e, float listener)
    {
        switch (e.kind)
        {
            case AudioEventKind.Play:
            case AudioEventKind.OneShot:
                if (e.clip is null || e.clip.isDestroyed || e.clip.samples == 0) return;
                if (byId.Remove(e.voiceId, out var old)) Fade(old, 0f); // a replayed id: the old sound fades under it
                var m = spare.Count > 0 ? spare.Pop() : new MixVoice();
                m.id = e.voiceId;
                m.clip = e.clip;
                m.data = null;
                m.clipChannels = e.clip.channels;
                m.frames = e.clip.samples;
                m.position = Math.Clamp(e.time, 0f, e.clip.length) * (double)e.clip.frequency;
                m.step = StepOf(e.clip, e.pitch);
                m.loop = e.loop;
                m.paused = m.ending = false;
                m.seenPull = pulls;
                float volume = Maths.Clamp01(e.volume * listener);
                // From its beginning a clip starts at full volume (its own attack shapes it); from the middle it ramps in.
                m.gain = m.position <= 0 ? volume : 0f;
                Aim(m, volume, declickRamp);
                voices.Add(m);
                byId[m.id] = m;
                break;
            case AudioEventKind.Stop:
                if (byId.Remove(e.voiceId, out var stopped)) Fade(stopped, e.fade);
                break;
            case AudioEventKind.Pause:
                if (byId.TryGetValue(e.voiceId, out var p) && !p.paused)
                {
                    p.paused = true;
                    Aim(p, 0f, FadeRamp(p, e.fade));
                }
                break;
            case AudioEventKind.Resume:
                if (byId.TryGetValue(e.voiceId, out var r) && r.paused)
                {
                    r.paused = false;
                    float to = Maths.Clamp01(e.volume * listener);
                    Aim(r, to, e.fade > DeclickSeconds ? MathF.Max(to, 1e-3f) / (e.fade * sampleRate) : declickRamp);
                }
                break;
        }
    }

    private void Fade(MixVoice m, float fade)
    {
        m.ending = true;
        Aim(m, 0f, FadeRamp(m, fade));
    }

    /// <summary>
    /// Fills <paramref name="output"/> (frames of <see cref="channels"/> interleaved samples) with the mix of every
    /// voice, limited under the ceiling. Voices whose clip is still being made wait silently.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / channels;
        lock (gate)
        {
            for (int i = voices.Count - 1; i >= 0; i--)
            {
                var m = voices[i];
                if (m.data is null)
                {
                    if (m.clip.isLoading) continue;
                    m.data = m.clip.samplesNoWait;
                }
                if (!Mix(m, output, frames)) Remove(i);
            }
        }
        limiter.Process(output, channels);
    }

    private void Remove(int i)
    {
        var m = voices[i];
        int last = voices.Count - 1;
        voices[i] = voices[last];
        voices.RemoveAt(last);
        if (byId.TryGetValue(m.id, out var mine) && ReferenceEquals(mine, m)) byId.Remove(m.id);
        m.clip = null!;
        m.data = null;
        spare.Push(m);
    }

    /// <summary>Between two samples; after the last one of a clip that does not loop, toward silence.</summary>
    private static float Read(float[] data, int i, int j, float frac, bool toSilence)
        => toSilence ? data[i] * (1f - frac) : data[i] + (data[j] - data[i]) * frac;

    /// <summary>Adds one voice into the output; false once it has ended.</summary>
    private bool Mix(MixVoice m, Span<float> output, int frames)
    {
        var data = m.data!;
        int ch = m.clipChannels, n = m.frames, outCh = channels;
        for (int f = 0; f < frames; f++)
        {
            if (m.gain != m.target)
            {
                m.gain = m.gain < m.target ? MathF.Min(m.target, m.gain + m.ramp) : MathF.Max(m.target, m.gain - m.ramp);
            }
            else if (m.gain == 0f)
            {
                if (m.ending) return false;
                if (m.paused) return true; // held where it is, silent
            }
            int i = (int)m.position;
            float frac = (float)(m.position - i);
            int j = i + 1;
            bool past = j >= n;
            if (past) j = m.loop ? 0 : i; // a loop reads across its seam
            int at = f * outCh;
            if (ch == 1)
            {
                float x = Read(data, i, j, frac, past && !m.loop) * m.gain;
                for (int c = 0; c < outCh; c++) output[at + c] += x;
            }
            else if (outCh == 1)
            {
                float x = 0f;
                for (int k = 0; k < ch; k++) x += Read(data, i * ch + k, j * ch + k, frac, past && !m.loop);
                output[at] += x / ch * m.gain;
            }
            else
            {
                for (int c = 0; c < outCh; c++)
                {
                    int sc = Math.Min(c, ch - 1);
                    output[at + c] += Read(data, i * ch + sc, j * ch + sc, frac, past && !m.loop) * m.gain;
                }
            }
            m.position += m.step;
            if (m.position >= n)
            {
                if (!m.loop) return false;
                m.position %= n;
            }
        }
        return true;
    }
}
