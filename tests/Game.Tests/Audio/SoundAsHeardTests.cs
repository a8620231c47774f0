using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Tests.Screens;

namespace Mirrorspear.Game.Tests.Audio;

/// <summary>The game's sounds measured on their samples and on the mix a device would play.</summary>
[Collection(GameSingletons.Name)]
public sealed class SoundAsHeardTests
{
    private const int Rate = AudioSynth.SampleRate;

    /// <summary>The bend at sample <paramref name="i"/>, reading <paramref name="x"/> as a loop.</summary>
    private static float Bend(ReadOnlySpan<float> x, int i)
    {
        int n = x.Length;
        return MathF.Abs(x[(i + 1) % n] - 2f * x[i] + x[(i - 1 + n) % n]);
    }

    /// <summary>Runs the engine frame by frame and renders what a mono device would play meanwhile (the mixer takes
    /// each frame's sounds at its draw, as the window host does).</summary>
    private static List<float> Listen(HeadlessHost host, AudioMixer mixer, float seconds, List<float>? into = null)
    {
        var output = into ?? new List<float>();
        var buffer = new float[Rate / 60];
        host.Runtime.drawHook = () => mixer.Pull(host.Runtime);
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            mixer.Render(buffer);
            output.AddRange(buffer);
        }
        return output;
    }

    /// <summary>The music switched off for one test: the stored switches outlive the test's engine.</summary>
    private sealed class MusicOff : IDisposable
    {
        public MusicOff() => PlayerUtilites.CanPlayMusic = false;
        public void Dispose() => PlayerUtilites.CanPlayMusic = true;
    }

    /// <summary>Waits for the workers to finish the manager's sounds: a device plays silence until they are in, and a
    /// busy test run may keep the workers waiting longer than the frames the test runs.</summary>
    private static AudioManager Ready(AudioManager am)
    {
        foreach (var s in am.GetComponents<AudioSource>()) if (s.clip is { } clip) _ = clip.rawData;
        return am;
    }

    [Fact]
    public void The_tune_loops_without_a_tick_on_its_beats_or_at_its_seam()
    {
        var music = SoundRecipes.MusicLoop().rawData;
        // The tune's notes bend by up to about 0.003 a sample; a note restarting at full level or a seam that
        // jumps bends by ten times that and more.
        float worst = 0f;
        int at = 0;
        for (int i = 0; i < music.Length; i++)
        {
            float b = Bend(music, i);
            if (b > worst) { worst = b; at = i; }
        }
        Assert.True(worst < 0.01f, $"a bend of {worst} at {(float)at / Rate:0.000} s");
        Assert.InRange(MathF.Abs(music[^1] - music[0]), 0f, 0.005f);
    }

    public static TheoryData<string, float, float> Crackles => new()
    {
        { nameof(SoundRecipes.FireBooster), 0f, 0.5f },
        // After the blast has thinned out, what is left is the debris.
        { nameof(SoundRecipes.ExplosionGrenade), 0.6f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Crackles))]
    public void A_crackle_is_separate_pops_with_quiet_between_them_not_a_hiss(string recipe, float from, float to)
    {
        var clip = (AudioClip)typeof(SoundRecipes).GetMethod(recipe)!.Invoke(null, null)!;
        var x = clip.rawData;
        int start = (int)(from * Rate), end = Math.Min(x.Length, (int)(to * Rate));
        // The sound's edge (the change from sample to sample), held for a millisecond.
        var edge = new float[end - start];
        float hold = 0f, fall = MathF.Exp(-1f / (0.001f * Rate)), loudest = 0f;
        for (int i = start; i < end; i++)
        {
            hold = MathF.Max(MathF.Abs(x[i] - x[i - 1 < 0 ? 0 : i - 1]), hold * fall);
            edge[i - start] = hold;
            loudest = MathF.Max(loudest, hold);
        }
        int active = 0, pops = 0;
        bool on = false;
        foreach (var e in edge)
        {
            bool now = e > 0.25f * loudest;
            if (now) active++;
            if (now && !on) pops++;
            on = now;
        }
        float seconds = (end - start) / (float)Rate;
        // A hiss is edgy nearly all the time, hundreds of times a second; embers pop a few dozen times.
        Assert.InRange(active / (float)edge.Length, 0f, 0.05f);
        Assert.InRange(pops / seconds, 15f, 100f);
    }

    /// <summary>How far the frequency of the partial near <paramref name="hz"/> strays between two times, read from the
    /// phase of the signal shifted down by <paramref name="hz"/> and smoothed (the other partials are filtered out).</summary>
    private static float FrequencySpread(ReadOnlySpan<float> x, float hz, float from, float to)
    {
        double re = 0, im = 0, re2 = 0, im2 = 0, previous = double.NaN;
        float k = 1f - MathF.Exp(-2f * MathF.PI * 150f / Rate), lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < (int)(to * Rate) && i < x.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / Rate;
            re += k * (x[i] * Math.Cos(a) - re);
            im += k * (-x[i] * Math.Sin(a) - im);
            re2 += k * (re - re2);
            im2 += k * (im - im2);
            double phase = Math.Atan2(im2, re2);
            if (!double.IsNaN(previous) && i >= from * Rate)
            {
                double d = Math.IEEERemainder(phase - previous, 2 * Math.PI);
                float f = (float)(-d * Rate / (2 * Math.PI));
                lo = MathF.Min(lo, f);
                hi = MathF.Max(hi, f);
            }
            previous = phase;
        }
        return hi - lo;
    }

    [Fact]
    public void The_mirrors_shimmer_stays_as_narrow_as_it_fades()
    {
        var ping = SoundRecipes.Mirror().rawData;
        // Its main partial at 1,760 Hz wobbles a few hertz either way; the reading adds some tens of its own.
        // A wobble that grows with time spreads over hundreds of hertz by half a second.
        float early = FrequencySpread(ping, 1760f, 0.05f, 0.2f), late = FrequencySpread(ping, 1760f, 0.45f, 0.6f);
        Assert.True(late < 60f && late <= early, $"spread {early:0} Hz early, {late:0} Hz late");
    }

    [Fact]
    public void Four_loud_effects_at_once_come_out_under_full_scale()
    {
        using var host = new HeadlessHost();
        using var quiet = new MusicOff();
        var am = Ready(GameAudio.Build());
        var mixer = new AudioMixer(Rate, channels: 1);
        host.Step();
        am.PlayExplosionGrenade();
        am.PlayWoodBreak();
        am.PlayGlassBreak();
        am.PlayEnemyKilled();
        var heard = Listen(host, mixer, 1.5f);

        // Summed as they are, the four pass full scale; the mix keeps them under it.
        var sources = new[] { am._asExplosionGrenade!, am._asWoodBreak!, am._asGlassBreakNew! };
        float rawPeak = 0f;
        for (int i = 0; i < Rate / 2; i++)
        {
            float sum = 0f;
            foreach (var s in sources) sum += s.clip!.rawData[i] * s.volume;
            rawPeak = MathF.Max(rawPeak, MathF.Abs(sum));
        }
        Assert.True(rawPeak > 1f, $"the test's effects peak at only {rawPeak}");
        Assert.InRange(heard.Max(MathF.Abs), 0.5f, AudioLimiter.DefaultCeiling + 1e-6f);
    }

    [Fact]
    public void The_music_switch_fades_the_tune_out_and_brings_it_back_where_it_was()
    {
        using var f = new ScreensFixture();
        var music = Ready(f.Audio)._asMusic!;
        var mixer = new AudioMixer(Rate, channels: 1);
        var heard = Listen(f.Host, mixer, 1.5f);
        int off = heard.Count;
        float at = music.time;
        f.Audio.OnMusicButtonClick(true);
        Listen(f.Host, mixer, 1f, heard);

        // Heard a little longer, then silent, and no step on the way down.
        Assert.True(heard.Skip(off).Take(Rate / 10).Max(MathF.Abs) > 0.02f);
        Assert.All(heard.Skip(off + (int)((AudioManager.MusicFadeSeconds + 0.02f) * Rate)), v => Assert.Equal(0f, v));
        var fading = heard.Skip(off - 2).Take((int)(AudioManager.MusicFadeSeconds * Rate)).ToArray();
        for (int i = 1; i < fading.Length - 1; i++) Assert.True(MathF.Abs(fading[i + 1] - 2 * fading[i] + fading[i - 1]) < 0.01f);

        f.Audio.OnMusicButtonClick(false);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, at - 0.05f, at + 0.05f);
        Assert.True(Listen(f.Host, mixer, 0.5f).Max(MathF.Abs) > 0.02f);
    }

    [Fact]
    public void The_sound_switch_silences_effects_already_playing_with_a_short_fade()
    {
        using var host = new HeadlessHost();
        using var quiet = new MusicOff();
        PlayerUtilites.CanPlaySound = true;
        var am = Ready(GameAudio.Build());
        var mixer = new AudioMixer(Rate, channels: 1);
        host.Step();
        am.PlayWoodBridgeCollapse();
        am.PlayLevelCompleteSound();
        var heard = Listen(host, mixer, 0.5f);
        int off = heard.Count;
        am.OnSoundButtonClick(true);

        Assert.False(am._asWoodBreakNew!.isPlaying);
        Assert.False(am._asLevelComplete!.isPlaying);
        Listen(host, mixer, 0.5f, heard);
        Assert.All(heard.Skip(off + (int)((AudioManager.EffectsFadeSeconds + 0.02f) * Rate)), v => Assert.Equal(0f, v));
        PlayerUtilites.CanPlaySound = true;
    }

    [Fact]
    public void An_enemy_gets_an_idle_voice_no_other_enemy_is_using()
    {
        using var host = new HeadlessHost();
        PlayerUtilites.CanPlaySound = true;
        var am = GameAudio.Build();
        host.Step();
        var talking = am.GetEnemyIdleSound()!;
        am.PlayAudio(talking);
        for (int i = 0; i < 30; i++) Assert.NotSame(talking, am.GetEnemyIdleSound());

        // When every voice is busy one is still handed out.
        foreach (var s in am._asEnemyIdleSound!) am.PlayAudio(s);
        Assert.NotNull(am.GetEnemyIdleSound());
    }
}
