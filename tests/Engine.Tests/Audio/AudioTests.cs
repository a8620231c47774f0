/*
 * Checks sound playback without any audio device, and the generated sound clips. AudioSourceTests
 * drives sources on a headless host: AudioWorld keeps the playing voices and queues events for a
 * host to act on, and the tests read both, taking the host's place by emptying the queue with
 * Drain. Since draining removes events, where a test drains decides what its next drain can
 * contain. AudioSynthTests needs no host and inspects raw samples for length, level, pitch and
 * repeatability.
 */
using Mirrorspear.Engine;
using Mirrorspear.Engine.Tests.Rendering;

namespace Mirrorspear.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioWorld World(HeadlessHost host) => host.Runtime.Service<AudioWorld>();

    /// <summary>
    /// Returns the waiting events in order and leaves the queue empty, so a second call sees only
    /// what was added since.
    /// </summary>
    private static List<AudioEvent> Drain(HeadlessHost host)
    {
        var list = new List<AudioEvent>();
        while (World(host).TryDequeueEvent(out var e)) list.Add(e);
        return list;
    }

    /// <summary>
    /// Builds the source on an inactive object and activates it last. Play on awake acts when the
    /// object becomes active, so the clip and the flag have to be in place by then.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new SceneObject("sfx");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]   // twice as fast: half as long
    [InlineData(0.5f, 0f)] // game paused: real time goes on
    [InlineData(1f, 0.2f)] // slow motion does not stretch sounds
    public void Is_playing_for_length_over_pitch_seconds_of_real_time(float pitch, float timeScale)
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Tone(440f, 1f));
        s.pitch = pitch;
        host.Clock.timeScale = timeScale;
        host.Step();
        s.Play();
        // The time scale is left out on purpose: at pitch 2 the 1 s tone lasts 0.5 s, whether or
        // not the game is paused.
        float seconds = 1f / pitch;
        host.RunFor(seconds - 0.05);
        Assert.True(s.isPlaying);
        // s.time counts clip seconds, not real ones: with 0.05 s left at pitch 2, 0.1 s of the
        // clip remains, so 0.9 is expected, less 0.02 for frame rounding.
        Assert.InRange(s.time, 1f - 0.05f * pitch - 0.02f, 1f);
        host.RunFor(0.1);
        Assert.False(s.isPlaying);
        Assert.Empty(World(host).voices.ToArray());
    }

    [Fact]
    public void Events_tell_the_host_to_play_pause_resume_and_stop_one_voice()
    {
        using var host = new HeadlessHost();
        var clip = AudioSynth.Tone(440f, 2f);
        var s = Source(clip);
        s.volume = 0.5f;
        s.Play();
        // Read now because the later restart gives the source a new voice with another id.
        int id = s.voiceId;
        s.Pause();
        Assert.False(s.isPlaying);
        // Longer than the 2 s clip, so a pause that let time run would end the voice before it is
        // resumed.
        host.RunFor(5);
        s.UnPause();
        host.RunFor(1);
        Assert.True(s.isPlaying);
        s.Play(); // restart: the old voice stops, a new one starts
        s.Stop();
        var ev = Drain(host);
        Assert.Equal(
            new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop, AudioEventKind.Play, AudioEventKind.Stop },
            ev.Select(e => e.kind));
        Assert.All(ev.Take(4), e => Assert.Equal(id, e.voiceId));
        Assert.NotEqual(id, ev[4].voiceId);
        Assert.Equal(0.5f, ev[0].volume);
        Assert.Same(clip, ev[0].clip);
        Assert.InRange(ev[3].time, 0.95f, 1.05f); // paused time did not count
    }

    [Fact]
    public void One_shots_play_beside_the_clip_and_follow_the_source()
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Tone(220f, 0.2f));
        var hit = AudioSynth.Thud();
        s.PlayOneShot(hit, 0.5f);
        // isPlaying speaks for the source's own clip only, so a one-shot does not set it.
        Assert.False(s.isPlaying);
        var voice = World(host).voices[0];
        Assert.True(voice.isOneShot);
        Assert.Equal(0.5f, voice.volume);
        s.volume = 0.4f;
        s.pitch = 1.5f;
        // The one-shot keeps its own scale and is multiplied by the source's current volume: 0.5 ×
        // 0.4 = 0.2. Changes reach voices that are already playing.
        Assert.Equal(0.2f, voice.volume, 5);
        Assert.Equal(1.5f, voice.pitch);
        s.mute = true;
        Assert.Equal(0f, voice.volume);
        host.Step();
        Assert.Equal(AudioEventKind.OneShot, Drain(host).Single().kind); // as a host drains it, each frame
        host.RunFor(hit.length / 1.5f + 0.05f);
        Assert.Equal(0, World(host).voices.Length);
        Assert.Empty(Drain(host)); // it ran out: the host needs no word
    }

    [Fact]
    public void Looping_play_on_enable_disable_and_listener_pause()
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Tone(220f, 0.3f), playOnAwake: true);
        s.loop = true;
        Assert.True(s.isPlaying);
        // More than three lengths of the 0.3 s clip, so the loop has wrapped several times.
        host.RunFor(1.0);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0f, 0.3f);

        AudioListener.pause = true;
        float t = s.time;
        host.RunFor(0.5);
        Assert.Equal(t, s.time);
        AudioListener.pause = false;
        AudioListener.volume = 3f;
        // Volume is limited to 1, so the 3 is not kept.
        Assert.Equal(1f, AudioListener.volume);

        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        // A deactivated source leaves the world's list, not just its voice.
        Assert.Equal(0, World(host).sources.Count);
        s.Play(); // an inactive source cannot play
        Assert.False(s.isPlaying);
        Assert.Contains(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("inactive"));
        s.sceneObject.SetActive(true);
        Assert.True(s.isPlaying); // plays on enable again
    }

    [Fact]
    public void Clip_at_point_removes_its_object_when_done_even_with_the_game_paused()
    {
        using var host = new HeadlessHost();
        host.Clock.timeScale = 0f;
        var s = AudioSource.PlayClipAtPoint(AudioSynth.Pop(), new Vector3(1, 2, 3), 0.5f);
        Assert.True(s.isPlaying);
        Assert.Equal(new Vector3(1, 2, 3), s.transform.position);
        host.RunFor(AudioSynth.Pop().length + 0.05);
        // The variable still refers to the object, so this is the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would test the reference and fail.
        Assert.True(s == null);
    }

    [Fact]
    public void Delayed_play_starts_after_the_delay_and_settings_clamp()
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Tone(220f, 0.5f));
        s.pitch = 10f;
        Assert.Equal(3f, s.pitch);
        s.pitch = -1f;
        // Pitch is held between 0.01 and 3. It divides the clip's length, so it must stay above
        // zero.
        Assert.Equal(0.01f, s.pitch);
        s.pitch = 1f;
        s.volume = 2f;
        Assert.Equal(1f, s.volume);

        s.Play(0.5f);
        Assert.Empty(Drain(host));
        // The delay is 0.5 s: nothing may be queued at 0.45 s, and the play event must be there at
        // 0.55 s.
        host.RunFor(0.45);
        Assert.Empty(Drain(host));
        host.RunFor(0.1);
        Assert.Equal(AudioEventKind.Play, Drain(host).Single().kind);
        host.RunFor(0.4);
        // Now at 0.95 s, which is 0.45 s into the 0.5 s clip. The next 0.2 s pass its end at 1.0
        // s.
        Assert.True(s.isPlaying);
        host.RunFor(0.2);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("volume")]
    [InlineData("time")]
    [InlineData("one-shot scale")]
    public void A_nan_setting_still_plays_with_numbers_the_host_can_use(string what)
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Tone(220f, 0.5f));
        s.loop = true;
        switch (what)
        {
            case "delay": s.Play(float.NaN); break;
            case "volume": s.volume = float.NaN; s.Play(); break;
            // Stepped first so that the NaN is assigned to a voice already under way.
            case "time": s.Play(); host.Step(); s.time = float.NaN; break;
            default: s.PlayOneShot(s.clip!, float.NaN); break;
        }
        host.RunFor(0.2);
        var events = Drain(host);
        Assert.Contains(events, e => e.kind is AudioEventKind.Play or AudioEventKind.OneShot);
        // Volume and time are handed to the host in each event, so one NaN here would leave the
        // engine.
        Assert.All(events, e => Assert.True(float.IsFinite(e.volume) && float.IsFinite(e.time), e.ToString()));
        Assert.True(float.IsFinite(s.time));
        Assert.All(World(host).voices.ToArray(), v => Assert.True(float.IsFinite(v.volume) && float.IsFinite(v.position)));
    }

    [Fact]
    public void Without_a_host_draining_the_queue_ended_voices_leave_it_so_unloaded_scenes_are_not_kept()
    {
        using var host = new HeadlessHost();
        // Gets one clip per load, so the index is the load number and the first 49 belong to
        // unloaded scenes.
        var clips = new List<AudioClip>();
        // The level mixes sounds that run out by themselves with looping music, which ends only
        // when its scene is unloaded.
        host.Runtime.Scenes.Register("level", _ =>
        {
            var s = Source(AudioSynth.Click());
            clips.Add(s.clip!);
            s.Play();
            s.PlayOneShot(s.clip!);
            var music = Source(AudioSynth.Tone(220f, 0.5f));
            music.loop = true;
            music.Play();
        });
        for (int load = 0; load < 50; load++)
        {
            SceneManager.LoadScene("level");
            host.Step(3);
        }
        host.Step();
        // Only the live scene's voices are named in the queue: nothing of the 49 unloaded ones.
        var queued = Drain(host);
        // Three sounds start per load, so 50 loads would leave at least 150 events if old ones
        // were kept.
        Assert.InRange(queued.Count, 1, 10);
        Assert.All(queued, e => Assert.True(e.source is { isDestroyed: false }, e.ToString()));
        Assert.DoesNotContain(queued, e => clips.Take(49).Contains(e.clip));
        // The queue must have stayed small by removing ended voices, not by overflowing and
        // discarding events.
        Assert.Equal(0, World(host).droppedEvents);
    }

    [Fact]
    public void Playing_sounds_every_frame_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        var s = Source(AudioSynth.Click());
        var clip = s.clip!;
        // One busy frame pattern: a restart every third frame, a one-shot in each, pitches from
        // 0.5 to 1.4, and the queue emptied as a host would.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (i % 3 == 0) s.Play();
                s.PlayOneShot(clip);
                s.pitch = 0.5f + i % 10 * 0.1f;
                host.Step();
                while (World(host).TryDequeueEvent(out _)) { }
            }
        }
        // A warm-up, so that lists and pools reach their working size before allocations are
        // counted.
        Frames(120);
        Assert.Equal(0, Allocations.Of(() => Frames(60)));
    }
}

public class AudioSynthTests
{
    /// <summary>
    /// The names are looked up as method names of AudioSynth and compared with the clip's name, so
    /// renaming a recipe means changing its row too.
    /// </summary>
    public static TheoryData<string, float, float> Recipes => new()
    {
        // name, min length, max length (seconds)
        { "Click", 0.02f, 0.1f }, { "Whoosh", 0.2f, 0.6f }, { "Thud", 0.1f, 0.4f }, { "Coin", 0.2f, 0.5f },
        { "Pop", 0.03f, 0.2f }, { "Glass", 0.3f, 1f }, { "Explosion", 0.6f, 2f }, { "Splat", 0.1f, 0.4f },
        { "Fanfare", 0.8f, 1.5f }, { "Electric", 0.2f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Recipes_are_mono_audible_and_in_range(string name, float minLength, float maxLength)
    {
        // Invoked without arguments, so a recipe must stay a public static method without
        // parameters or overloads; the compiler will not report a mismatch.
        var clip = (AudioClip)typeof(AudioSynth).GetMethod(name)!.Invoke(null, null)!;
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(44_100, clip.frequency);
        Assert.InRange(clip.length, minLength, maxLength);
        float peak = 0f;
        foreach (var v in clip.rawData)
        {
            Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f);
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // The lower bound rules out a silent or barely audible clip, which the range check in the
        // loop would let through.
        Assert.InRange(peak, 0.1f, 1f);
        // Fades in and out: no click at either end.
        Assert.True(MathF.Abs(clip.rawData[0]) < 0.05f && MathF.Abs(clip.rawData[^1]) < 0.05f);
    }

    [Fact]
    public void Tones_sequences_and_mixes_have_the_expected_lengths_and_pitch()
    {
        var tone = AudioSynth.Tone(441f, 0.5f, Waveform.Square, 0.8f, 0f, 0f);
        Assert.Equal(22_050, tone.samples);
        Assert.Equal(0.5f, tone.length, 5);
        // 441 Hz at 44.1 kHz: one period every 100 samples, so 2 sign changes per 100.
        int crossings = 0;
        var d = tone.rawData;
        for (int i = 1; i < d.Length; i++) if (MathF.Sign(d[i]) != MathF.Sign(d[i - 1])) crossings++;
        // 22,050 samples hold 220.5 periods, so about 441 sign changes.
        Assert.InRange(crossings, 438, 442);
        // Sample 10 lies in the first half period of 50 samples, where the square wave stands at
        // its full 0.8.
        Assert.Equal(0.8f, d[10]);

        var seq = AudioSynth.Sequence((tone, 0f), (AudioSynth.Tone(220f, 0.3f), 1f));
        // The second tone starts at 1 s and lasts 0.3 s; the sequence ends with it.
        Assert.Equal(1.3f, seq.length, 3);
        // 0.75 s falls between the first tone's end at 0.5 s and the second's start at 1 s.
        Assert.Equal(0f, seq.rawData[(int)(0.75f * 44_100)]); // the gap is silent
        var mix = AudioSynth.Mix(tone, tone, tone);
        Assert.Equal(tone.samples, mix.samples);
        // Three times 0.8 would be 2.4, which is held at 1.
        Assert.Equal(1f, mix.rawData[10]); // clipped, not wrapped

        var sweep = AudioSynth.Sweep(200f, 800f, 1f, Waveform.Sine, 0.5f, 0f, 0f);
        int early = 0, late = 0;
        var s = sweep.rawData;
        for (int i = 1; i < 4410; i++) if (MathF.Sign(s[i]) != MathF.Sign(s[i - 1])) early++;
        for (int i = s.Length - 4410; i < s.Length; i++) if (MathF.Sign(s[i]) != MathF.Sign(s[i - 1])) late++;
        // Both windows are 0.1 s long. With a steady rise the first averages about 230 Hz and the
        // last about 770 Hz, so some 46 crossings against 154.
        Assert.True(late > early * 3, $"{early} then {late}");
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_low_pass_smooths_it()
    {
        var a = AudioSynth.Noise(0.2f, 5);
        Assert.True(a.rawData.SequenceEqual(AudioSynth.Noise(0.2f, 5).rawData));
        Assert.False(a.rawData.SequenceEqual(AudioSynth.Noise(0.2f, 6).rawData));
        // The mean jump between neighbouring samples: high frequencies make it large, and
        // smoothing makes it small.
        static double Roughness(AudioClip c)
        {
            double sum = 0;
            var d = c.rawData;
            for (int i = 1; i < d.Length; i++) sum += Math.Abs(d[i] - d[i - 1]);
            return sum / d.Length;
        }
        Assert.True(Roughness(AudioSynth.Noise(0.2f, 5, 500f)) < Roughness(a) / 4);
    }

    [Fact]
    public void Clip_data_round_trips_and_rejects_bad_offsets()
    {
        var c = AudioClip.Create("stereo", 100, 2, 22_050);
        Assert.Equal(100f / 22_050f, c.length, 6);
        // Offsets count frames, not floats: frame 99 is the last of 100 and holds two values, so
        // 0.3 and 0.4 are dropped and the call still succeeds.
        Assert.True(c.SetData([0.1f, 0.2f, 0.3f, 0.4f], 99)); // cut at the end of the clip
        var into = new float[2];
        Assert.True(c.GetData(into, 99));
        Assert.Equal(new[] { 0.1f, 0.2f }, into);
        // An offset beyond the clip or below zero gives false rather than an exception, unlike
        // creating a clip with no channels.
        Assert.False(c.GetData(into, 101));
        Assert.False(c.SetData([1f], -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 44_100));
    }
}
