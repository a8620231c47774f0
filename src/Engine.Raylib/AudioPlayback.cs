using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Plays the engine's voices: each clip becomes a 16-bit sound once per version, each voice an alias of
/// it (so one-shots overlap), following the voice's volume, pitch, loop, pause and stop.
/// </summary>
internal sealed partial class AudioPlayer
{
    private sealed class ClipSound
    {
        public Sound sound;
        public int version;
        public int lastUsedFrame;
    }

    private sealed class Voice
    {
        public Sound alias;
        /// <summary>The sound whose samples the alias plays (it owns none of its own).</summary>
        public ClipSound? source;
        public float volume = -1f, pitch = -1f;
        public bool loop, paused;
        public int seenFrame;
    }

    private readonly Dictionary<AudioClip, ClipSound> clips = new(ReferenceEqualityComparer.Instance as IEqualityComparer<AudioClip>);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Stack<Voice> spare = new();
    private readonly List<int> ended = new();
    private readonly List<AudioClip> deadClips = new();
    // Starts of clips whose samples a worker still renders: played once the samples are in, if still wanted.
    private readonly List<AudioEvent> waiting = new();
    private int frame;

    /// <summary>Frames a clip's sound stays loaded after its last play, and how often that is checked.</summary>
    private const int UnusedClipFrames = 3600, SweepEvery = 300;

    partial void Play()
    {
        frame++;
        var world = runtime.Service<AudioWorld>();
        while (world.TryDequeueEvent(out var e))
        {
            switch (e.kind)
            {
                case AudioEventKind.Play:
                case AudioEventKind.OneShot:
                    if (e.clip is { isLoading: true }) waiting.Add(e);
                    else Start(e, world);
                    break;
                case AudioEventKind.Stop:
                    Unwait(e.voiceId);
                    End(e.voiceId);
                    break;
                case AudioEventKind.Pause:
                    if (voices.TryGetValue(e.voiceId, out var p)) { p.paused = true; RL.PauseSound(p.alias); }
                    break;
                case AudioEventKind.Resume:
                    if (voices.TryGetValue(e.voiceId, out var r)) { r.paused = false; RL.ResumeSound(r.alias); }
                    break;
            }
        }

        StartReady(world);
        float listener = world.paused ? 0f : world.listenerVolume;
        var live = world.voices;
        for (int i = 0; i < live.Length; i++)
        {
            var v = live[i];
            if (!voices.TryGetValue(v.id, out var mine)) continue;
            mine.seenFrame = frame;
            float vol = Math.Clamp(v.volume * listener, 0f, 1f);
            if (vol != mine.volume) { mine.volume = vol; RL.SetSoundVolume(mine.alias, vol); }
            float pitch = Math.Clamp(v.pitch, 0.05f, 8f);
            if (pitch != mine.pitch) { mine.pitch = pitch; RL.SetSoundPitch(mine.alias, pitch); }
            mine.loop = v.loop;
            // The device plays a sound once; a looping voice starts again when it ran out.
            if (mine.loop && !mine.paused && !v.paused && !RL.IsSoundPlaying(mine.alias)) RL.PlaySound(mine.alias);
        }
        // Voices the engine no longer has and that finished playing give their alias back.
        foreach (var (id, v) in voices)
            if (v.seenFrame != frame && !RL.IsSoundPlaying(v.alias)) ended.Add(id);
        for (int i = 0; i < ended.Count; i++) End(ended[i]);
        ended.Clear();
        if (frame % SweepEvery == 0) SweepClips();
    }

    private void Unwait(int voiceId)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
            if (waiting[i].voiceId == voiceId) waiting.RemoveAt(i);
    }

    /// <summary>Starts the waiting voices whose samples are ready and that the engine still plays.</summary>
    private void StartReady(AudioWorld world)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var e = waiting[i];
            if (e.clip is { isLoading: true }) continue;
            int state = State(world, e.voiceId);
            if (state == Paused) continue; // its resume starts it
            waiting.RemoveAt(i);
            if (state == Live) Start(e, world);
        }
    }

    private const int Gone = 0, Live = 1, Paused = 2;

    private static int State(AudioWorld world, int voiceId)
    {
        foreach (var v in world.voices) if (v.id == voiceId) return v.paused ? Paused : Live;
        return Gone;
    }

    /// <summary>Unloads the sounds of clips that were destroyed or not played for a while, once no voice plays them.</summary>
    private void SweepClips()
    {
        foreach (var (clip, c) in clips)
            if ((clip.isDestroyed || frame - c.lastUsedFrame > UnusedClipFrames) && !Playing(c)) deadClips.Add(clip);
        for (int i = 0; i < deadClips.Count; i++)
        {
            RL.UnloadSound(clips[deadClips[i]].sound);
            clips.Remove(deadClips[i]);
        }
        deadClips.Clear();
    }

    private bool Playing(ClipSound c)
    {
        foreach (var pair in voices)
            if (ReferenceEquals(pair.Value.source, c)) return true;
        return false;
    }

    /// <summary>Ends every voice that aliases <paramref name="c"/>: its samples are about to be freed.</summary>
    private void EndVoicesOf(ClipSound c)
    {
        foreach (var (id, v) in voices)
            if (ReferenceEquals(v.source, c)) ended.Add(id);
        for (int i = 0; i < ended.Count; i++) End(ended[i]);
        ended.Clear();
    }

    private void Start(in AudioEvent e, AudioWorld world)
    {
        if (e.clip is null || e.clip.isDestroyed) return;
        var baseSound = SoundOf(e.clip);
        if (baseSound is null) return;
        End(e.voiceId);
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.alias = RL.LoadSoundAlias(baseSound.sound);
        v.source = baseSound;
        baseSound.lastUsedFrame = frame;
        v.volume = Math.Clamp(e.volume * (world.paused ? 0f : world.listenerVolume), 0f, 1f);
        v.pitch = Math.Clamp(e.pitch, 0.05f, 8f);
        v.loop = e.loop;
        v.paused = false;
        v.seenFrame = frame;
        RL.SetSoundVolume(v.alias, v.volume);
        RL.SetSoundPitch(v.alias, v.pitch);
        RL.PlaySound(v.alias);
        voices[e.voiceId] = v;
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var c) && c.version == clip.version) return c;
        if (c is not null)
        {
            EndVoicesOf(c);
            RL.UnloadSound(c.sound);
        }
        try
        {
            var bytes = WavEncoder.Encode(clip.rawData, clip.channels, clip.frequency);
            var wave = RL.LoadWaveFromMemory(".wav", bytes);
            if (wave.SampleCount == 0) { clips.Remove(clip); return null; }
            var sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            c ??= new ClipSound();
            c.sound = sound;
            c.version = clip.version;
            clips[clip] = c;
            return c;
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Clip '{clip.name}' cannot play: {e.Message}");
            clips.Remove(clip);
            return null;
        }
    }

    private void End(int id)
    {
        if (!voices.Remove(id, out var v)) return;
        RL.StopSound(v.alias);
        RL.UnloadSoundAlias(v.alias);
        v.alias = default;
        v.source = null;
        spare.Push(v);
    }

    partial void Release()
    {
        if (!ready) return;
        foreach (var v in voices.Values) { RL.StopSound(v.alias); RL.UnloadSoundAlias(v.alias); }
        voices.Clear();
        foreach (var c in clips.Values) RL.UnloadSound(c.sound);
        clips.Clear();
    }
}
