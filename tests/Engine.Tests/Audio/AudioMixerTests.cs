using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Audio;

/// <summary>What a device fed by the mixer plays, measured on the rendered samples.</summary>
public class AudioMixerTests
{
    private const int Rate = AudioSynth.SampleRate;

    /// <summary>A headless engine whose sounds go through a mono mixer, rendered a frame's worth at a time as a device would.</summary>
    private sealed class Tap : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly AudioMixer Mixer = new(Rate, channels: 1);
        public readonly List<float> Out = new();

        /// <summary>The mixer takes the frame's events where a window host does, at the frame's draw.</summary>
        public Tap() => Host.Runtime.drawHook = () => Mixer.Pull(Host.Runtime);

        /// <summary>Runs one engine frame and renders <paramref name="samples"/> (a frame at 60 Hz by default).</summary>
        public void Frame(int samples = Rate / 60)
        {
            Host.Step();
            Render(samples);
        }

        public void Render(int samples)
        {
            var buffer = new float[samples];
            Mixer.Render(buffer);
            Out.AddRange(buffer);
        }

        public void Dispose() => Host.Dispose();
    }

    private static AudioSource Source(AudioClip clip, float volume = 1f)
    {
        var go = new SceneObject("sfx");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = false;
        s.volume = volume;
        go.SetActive(true);
        return s;
    }

    /// <summary>The largest bend between neighbouring samples: a sine stays far below what a cut or a step makes.</summary>
    private static float WorstBend(IReadOnlyList<float> x, int from, int to)
    {
        float worst = 0f;
        for (int i = Math.Max(1, from); i < Math.Min(x.Count - 1, to); i++)
            worst = MathF.Max(worst, MathF.Abs(x[i + 1] - 2f * x[i] + x[i - 1]));
        return worst;
    }

    [Fact]
    public void A_source_played_again_fades_its_sound_out_under_the_restart_instead_of_cutting_it()
    {
        using var tap = new Tap();
        var s = Source(AudioSynth.Tone(440f, 2f, Waveform.Sine, 0.5f, 0f, 0f));
        tap.Host.Step();
        s.Play();
        tap.Mixer.Pull(tap.Host.Runtime);
        // 10.2 cycles in: a cut here would drop the tone from near its crest to nothing.
        tap.Render(1025);
        int restart = tap.Out.Count;
        s.Play();
        tap.Frame();
        tap.Frame();

        // A sine of 0.5 at 440 Hz bends by 0.002 a sample; a new one starting from zero kinks by 0.03; a cut by 0.5.
        Assert.InRange(WorstBend(tap.Out, restart - 2, restart + 40), 0f, 0.05f);
        // The old sound is gone after a few milliseconds: from then on only the restarted tone plays, from its start.
        int after = restart + (int)(0.01f * Rate);
        for (int i = after; i < after + 200; i++)
            Assert.Equal(0.5f * MathF.Sin(2f * MathF.PI * 440f * (i - restart) / Rate), tap.Out[i], 3);
    }

    [Fact]
    public void A_loop_repeats_sample_for_sample_with_no_gap_at_its_seam()
    {
        using var tap = new Tap();
        // 0.1 s: not a whole number of frames of the engine or of the device buffer.
        var clip = AudioSynth.Noise(0.1f, seed: 3, volume: 0.4f, attack: 0f, release: 0f);
        var s = Source(clip);
        s.loop = true;
        tap.Host.Step();
        s.Play();
        for (int i = 0; i < 30; i++) tap.Frame();
        var samples = clip.rawData;
        for (int i = 0; i < tap.Out.Count; i++) Assert.Equal(samples[i % samples.Length], tap.Out[i], 5);
    }

    [Fact]
    public void Loud_voices_together_stay_under_the_ceiling_and_a_quiet_one_passes_unchanged()
    {
        using var tap = new Tap();
        var quiet = AudioSynth.Tone(300f, 0.2f, Waveform.Sine, 0.3f, 0f, 0f);
        var q = Source(quiet);
        tap.Host.Step();
        q.Play();
        for (int i = 0; i < 6; i++) tap.Frame();
        for (int i = 0; i < tap.Out.Count; i++) Assert.Equal(quiet.rawData[i], tap.Out[i], 6);

        tap.Out.Clear();
        var loud = new[] { 220f, 330f, 440f, 550f }.Select(hz => Source(AudioSynth.Tone(hz, 0.5f, Waveform.Square, 0.9f, 0f, 0f))).ToList();
        foreach (var l in loud) l.Play();
        for (int i = 0; i < 20; i++) tap.Frame();
        float peak = tap.Out.Max(MathF.Abs);
        Assert.InRange(peak, 0.8f, AudioLimiter.DefaultCeiling + 1e-6f);
    }

    [Fact]
    public void A_pause_with_a_fade_dies_away_smoothly_and_the_resume_goes_on_from_where_it_was()
    {
        using var tap = new Tap();
        var clip = AudioSynth.Tone(200f, 3f, Waveform.Sine, 0.5f, 0f, 0f);
        var s = Source(clip);
        tap.Host.Step();
        s.Play();
        for (int i = 0; i < 30; i++) tap.Frame();
        int paused = tap.Out.Count;
        s.Pause(0.2f);
        for (int i = 0; i < 30; i++) tap.Frame();

        // Halfway down the fade at half its time, silent once it is over, with no step on the way.
        float halfway = tap.Out.Skip(paused + (int)(0.09f * Rate)).Take(Rate / 50).Max(MathF.Abs);
        Assert.InRange(halfway, 0.2f, 0.3f);
        Assert.All(tap.Out.Skip(paused + (int)(0.21f * Rate)), v => Assert.Equal(0f, v));
        Assert.InRange(WorstBend(tap.Out, paused - 2, tap.Out.Count), 0f, 0.01f);

        int resumed = tap.Out.Count;
        s.UnPause();
        for (int i = 0; i < 10; i++) tap.Frame();
        // The tone goes on from where the fade left it: once the short ramp is over it matches the clip from there
        // on (to within a sample's step of the tone: the fade ends on a whole sample).
        int heldAt = paused + (int)(0.2f * Rate);
        for (int i = resumed + 400; i < resumed + 600; i++)
            Assert.InRange(MathF.Abs(clip.rawData[heldAt + (i - resumed)] - tap.Out[i]), 0f, 0.03f);
    }

    [Fact]
    public void A_clip_still_being_made_plays_once_its_samples_are_in()
    {
        using var tap = new Tap();
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.CreateFilled("late", Rate, 1, Rate, data =>
        {
            gate.Wait();
            Array.Fill(data, 0.25f);
        });
        var s = Source(clip);
        tap.Host.Step();
        s.Play();
        Assert.True(s.isPlaying);
        tap.Frame();
        Assert.All(tap.Out, v => Assert.Equal(0f, v));

        gate.Set();
        while (clip.isLoading) Thread.Yield();
        tap.Out.Clear();
        tap.Frame();
        Assert.All(tap.Out, v => Assert.Equal(0.25f, v, 5));
    }
}
