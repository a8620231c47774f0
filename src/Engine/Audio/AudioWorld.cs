using System.Runtime.InteropServices;

namespace Mirrorspear.Engine;

public enum AudioEventKind { Play, Stop, Pause, Resume, OneShot }

/// <summary>
/// Something the host must do with its sound device: start, stop, pause or resume voice
/// <see cref="voiceId"/>, which plays <see cref="clip"/> from <see cref="time"/> seconds in. A stop or pause
/// fades out over <see cref="fade"/> seconds and a resume rises over them (0: the device's own few
/// milliseconds, never a cut).
/// </summary>
public readonly record struct AudioEvent(AudioEventKind kind, int voiceId, AudioSource? source, AudioClip? clip, float volume, float pitch, bool loop, float time, float fade = 0f);

/// <summary>
/// One sound being played (a source's clip or a one-shot). Objects are reused once a voice ends; hold on
/// to <see cref="id"/>, not to the object. <see cref="volume"/> and <see cref="pitch"/> follow the source.
/// </summary>
public sealed class AudioVoice
{
    public int id { get; internal set; }
    public AudioSource? source { get; internal set; }
    public AudioClip clip { get; internal set; } = null!;
    /// <summary>Source volume × mute × one-shot scale; the listener's volume applies on top.</summary>
    public float volume { get; internal set; }
    public float pitch { get; internal set; }
    public bool loop { get; internal set; }
    public bool paused { get; internal set; }
    public bool isOneShot { get; internal set; }
    /// <summary>Playback position in seconds.</summary>
    public float position { get; internal set; }

    internal float volumeScale;
    internal float delayLeft;
    internal int startFrame;
    internal int index = -1;
}

/// <summary>
/// The audio state of one engine (<c>runtime.Service&lt;AudioWorld&gt;()</c>): enabled sources, the
/// voices playing and the queue of events the host drains each frame. Voices advance after LateUpdate in
/// unscaled time; time scale never touches them.
/// </summary>
internal sealed class AudioWorld
{
    public readonly ComponentList<AudioSource> sources = new(32);
    private readonly List<AudioVoice> voiceList = new(32);
    private readonly Stack<AudioVoice> pool = new(32);
    private AudioEvent[] ring = new AudioEvent[128];
    // Beside each queued event: the voice it is about and the frame it was queued in.
    private AudioVoice?[] ringVoices = new AudioVoice?[128];
    private int[] ringFrames = new int[128];
    private int ringHead, ringCount;
    private const int MaxQueued = 4096;
    private int nextId;
    private Clock? clock;

    public float listenerVolume = 1f;
    public bool paused;

    /// <summary>Events dropped because nobody drained the queue (a headless run).</summary>
    public int droppedEvents { get; private set; }

    public ReadOnlySpan<AudioVoice> voices => CollectionsMarshal.AsSpan(voiceList);

    public int queuedEvents => ringCount;

    public bool TryDequeueEvent(out AudioEvent e)
    {
        if (ringCount == 0) { e = default; return false; }
        e = ring[ringHead];
        ring[ringHead] = default;
        ringVoices[ringHead] = null;
        ringHead = (ringHead + 1) % ring.Length;
        ringCount--;
        return true;
    }

    internal void Attach(EngineRuntime rt)
    {
        if (clock is not null) return;
        clock = rt.Clock;
        rt.afterLateUpdate += Advance;
    }

    internal void Enqueue(AudioEventKind kind, AudioVoice v, float fade = 0f)
    {
        if (ringCount == ring.Length)
        {
            if (ring.Length < MaxQueued)
            {
                int size = ring.Length * 2;
                var bigger = new AudioEvent[size];
                var biggerVoices = new AudioVoice?[size];
                var biggerFrames = new int[size];
                for (int i = 0; i < ringCount; i++)
                {
                    int at = (ringHead + i) % ring.Length;
                    bigger[i] = ring[at];
                    biggerVoices[i] = ringVoices[at];
                    biggerFrames[i] = ringFrames[at];
                }
                ring = bigger;
                ringVoices = biggerVoices;
                ringFrames = biggerFrames;
                ringHead = 0;
            }
            else
            {
                // Nobody drains (no host): keep the newest.
                ring[ringHead] = default;
                ringVoices[ringHead] = null;
                ringHead = (ringHead + 1) % ring.Length;
                ringCount--;
                droppedEvents++;
            }
        }
        int slot = (ringHead + ringCount) % ring.Length;
        ring[slot] = new AudioEvent(kind, v.id, v.source, v.clip, v.volume, v.pitch, v.loop, v.position, fade);
        ringVoices[slot] = v;
        ringFrames[slot] = clock?.frameCount ?? 0;
        ringCount++;
    }

    /// <summary>
    /// A host drains the queue every frame, so events left from before the last frame mean nobody does (a
    /// run without a sound device). Those about voices that have ended are dropped: they would keep the
    /// sources and clips of long unloaded scenes alive for nothing. Events of live voices stay for
    /// whoever reads them later. Events of the frame before stay too: a stop queued after a frame's draw
    /// (or between frames) is drained in the next frame's draw, and losing it would leave the sound playing.
    /// </summary>
    private void DropStaleEvents(int frame)
    {
        frame--;
        if (ringCount == 0 || ringFrames[ringHead] >= frame) return;
        int kept = 0;
        int len = ring.Length;
        for (int i = 0; i < ringCount; i++)
        {
            int at = (ringHead + i) % len;
            var v = ringVoices[at];
            bool live = v is not null && v.index >= 0 && v.id == ring[at].voiceId;
            if (live || ringFrames[at] >= frame)
            {
                int to = (ringHead + kept) % len;
                ring[to] = ring[at];
                ringVoices[to] = v;
                ringFrames[to] = ringFrames[at];
                kept++;
            }
        }
        for (int i = kept; i < ringCount; i++)
        {
            int at = (ringHead + i) % len;
            ring[at] = default;
            ringVoices[at] = null;
        }
        ringCount = kept;
    }

    internal AudioVoice StartVoice(AudioSource src, AudioClip clip, bool oneShot, float scale, float delay)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.id = ++nextId;
        v.source = src;
        v.clip = clip;
        v.isOneShot = oneShot;
        v.volumeScale = scale;
        v.loop = !oneShot && src.loop;
        v.paused = false;
        v.position = 0f;
        v.delayLeft = delay;
        v.startFrame = clock?.frameCount ?? 0;
        Refresh(v);
        v.index = voiceList.Count;
        voiceList.Add(v);
        if (delay <= 0f) Enqueue(oneShot ? AudioEventKind.OneShot : AudioEventKind.Play, v);
        return v;
    }

    internal static void Refresh(AudioVoice v)
    {
        var s = v.source!;
        v.volume = s.mute ? 0f : s.volume * v.volumeScale;
        v.pitch = s.pitch;
        if (!v.isOneShot) v.loop = s.loop;
    }

    /// <summary>Ends a voice; with <paramref name="tellHost"/> the host gets a Stop (not needed when the clip ran out)
    /// that fades over <paramref name="fade"/> seconds.</summary>
    internal void EndVoice(AudioVoice v, bool tellHost, float fade = 0f)
    {
        int i = v.index;
        if (i < 0 || i >= voiceList.Count || !ReferenceEquals(voiceList[i], v)) return;
        if (tellHost && v.delayLeft <= 0f) Enqueue(AudioEventKind.Stop, v, fade);
        int last = voiceList.Count - 1;
        if (i != last) { voiceList[i] = voiceList[last]; voiceList[i].index = i; }
        voiceList.RemoveAt(last);
        v.index = -1;
        var src = v.source;
        v.source = null;
        v.clip = null!;
        pool.Push(v);
        if (!v.isOneShot) src?.VoiceEnded(v);
    }

    /// <summary>Every voice of one source, for volume and pitch changes and Stop.</summary>
    internal void ForSource(AudioSource s, bool stop, float fade = 0f)
    {
        for (int i = voiceList.Count - 1; i >= 0; i--)
        {
            if (i >= voiceList.Count) continue;
            var v = voiceList[i];
            if (!ReferenceEquals(v.source, s)) continue;
            if (stop) EndVoice(v, tellHost: true, fade);
            else Refresh(v);
        }
    }

    private void Advance()
    {
        var c = clock;
        if (c is null) return;
        DropStaleEvents(c.frameCount);
        if (paused) return;
        float dt = c.unscaledDeltaTime;
        if (!(dt > 0f)) return;
        int frame = c.frameCount;
        for (int i = voiceList.Count - 1; i >= 0; i--)
        {
            if (i >= voiceList.Count) continue;
            var v = voiceList[i];
            if (v.paused || v.startFrame == frame) continue;
            float step = dt;
            if (v.delayLeft > 0f)
            {
                v.delayLeft -= step;
                if (v.delayLeft > 0f) continue;
                step = -v.delayLeft;
                v.delayLeft = 0f;
                Enqueue(v.isOneShot ? AudioEventKind.OneShot : AudioEventKind.Play, v);
            }
            float len = v.clip.length;
            v.position += step * v.pitch;
            if (v.position < len) continue;
            if (v.loop && len > 0f) v.position %= len;
            else EndVoice(v, tellHost: false);
        }
    }
}
