namespace Mirrorspear.Engine;

/// <summary>
/// Plays a clip. Playback runs in real time: <see cref="isPlaying"/> stays true for clip length ÷ pitch
/// seconds of unscaled time after <see cref="Play()"/> (for ever when looping), also with no sound device.
/// One-shots play alongside without touching <see cref="isPlaying"/>. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour, IListedComponent
{
    private AudioClip? clipRef;
    private float vol = 1f, pit = 1f;
    private bool looping, muted;
    public bool playOnAwake = true;
    /// <summary>0 = flat 2D, 1 = fully positional (kept for the host).</summary>
    public float spatialBlend;
    public int priority = 128;
    public float minDistance = 1f, maxDistance = 500f;

    [NonSerialized] private AudioVoice? voice;
    [NonSerialized] private bool destroyWhenDone;
    [NonSerialized] private float pausedAt = -1f;
    [NonSerialized] private int slot;

    int IListedComponent.listSlot { get => slot; set => slot = value; }

    public AudioClip? clip
    {
        get => clipRef;
        set
        {
            if (ReferenceEquals(clipRef, value)) return;
            // A new clip stops the old one, as the host cannot swap samples under a voice.
            if (voice is not null) Stop();
            clipRef = value;
        }
    }

    public float volume
    {
        get => vol;
        set { vol = float.IsNaN(value) ? 1f : Maths.Clamp01(value); Changed(); }
    }

    /// <summary>Speed and pitch factor, 0.01 to 3 (backwards play is not supported).</summary>
    public float pitch
    {
        get => pit;
        set { pit = float.IsNaN(value) ? 1f : Maths.Clamp(value, 0.01f, 3f); Changed(); }
    }

    public bool loop
    {
        get => looping;
        set { looping = value; Changed(); }
    }

    public bool mute
    {
        get => muted;
        set { muted = value; Changed(); }
    }

    public bool isPlaying => voice is { paused: false };

    /// <summary>True while paused: <see cref="UnPause"/> goes on from where it was.</summary>
    public bool isPaused => voice is { paused: true };

    /// <summary>The id of the voice playing the clip, 0 when none.</summary>
    public int voiceId => voice?.id ?? 0;

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => voice?.position ?? MathF.Max(0f, pausedAt);
        set
        {
            if (voice is null || clipRef is null || float.IsNaN(value)) return;
            voice.position = Maths.Clamp(value, 0f, clipRef.length);
        }
    }

    private AudioWorld? World()
    {
        var rt = runtime;
        if (rt is null) return null;
        var w = rt.Service<AudioWorld>();
        w.Attach(rt);
        return w;
    }

    public void Play() => Play(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds of real time (from its start; a playing clip restarts).</summary>
    public void Play(float delay)
    {
        if (!CanPlay("Play")) return;
        if (clipRef is null) return;
        var w = World()!;
        if (voice is { } old)
        {
            voice = null; // a restart, not an end
            w.EndVoice(old, tellHost: true);
        }
        pausedAt = -1f;
        // A NaN delay would never run out, so the host would never be told to play.
        voice = w.StartVoice(this, clipRef, oneShot: false, 1f, delay > 0f ? delay : 0f);
    }

    public void PlayDelayed(float delay) => Play(delay);

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource on '{name}': PlayOneShot was called with no clip.");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        World()!.StartVoice(this, clip, oneShot: true, volumeScale > 0f ? volumeScale : 0f, 0f);
    }

    /// <summary>Stops the clip and the one-shots of this source.</summary>
    public void Stop() => Stop(0f);

    /// <summary>
    /// Stops the clip and the one-shots of this source at once (<see cref="isPlaying"/> turns false); what the
    /// player hears fades out over <paramref name="fadeSeconds"/> (a few milliseconds at least, so it never clicks).
    /// </summary>
    public void Stop(float fadeSeconds)
    {
        pausedAt = -1f;
        var w = runtime?.Service<AudioWorld>();
        if (w is null) { voice = null; return; }
        w.ForSource(this, stop: true, Fade(fadeSeconds));
        voice = null;
    }

    public void Pause() => Pause(0f);

    /// <summary>Pauses where the clip is; the sound fades out over <paramref name="fadeSeconds"/>.</summary>
    public void Pause(float fadeSeconds)
    {
        if (voice is not { paused: false } v) return;
        v.paused = true;
        pausedAt = v.position;
        runtime?.Service<AudioWorld>().Enqueue(AudioEventKind.Pause, v, Fade(fadeSeconds));
    }

    private static float Fade(float seconds) => float.IsFinite(seconds) ? Maths.Clamp(seconds, 0f, 10f) : 0f;

    public void UnPause() => UnPause(0f);

    /// <summary>Goes on from where the clip was paused; the sound rises back over <paramref name="fadeSeconds"/>.</summary>
    public void UnPause(float fadeSeconds)
    {
        if (voice is not { paused: true } v) return;
        v.paused = false;
        pausedAt = -1f;
        var w = runtime?.Service<AudioWorld>();
        if (w is null) return;
        v.startFrame = runtime!.Clock.frameCount;
        w.Enqueue(AudioEventKind.Resume, v, Fade(fadeSeconds));
    }

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled && runtime is not null) return true;
        Log.Warning($"AudioSource on '{(ownerOrNull is null ? "?" : name)}': {what} on a disabled or inactive source does nothing.");
        return false;
    }

    private void Changed()
    {
        // One-shots follow too, so slow motion bends every sound of the source.
        var rt = runtime;
        if (rt is null) return;
        var w = rt.Service<AudioWorld>();
        if (w.voices.Length > 0) w.ForSource(this, stop: false);
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (!ReferenceEquals(voice, v)) return;
        voice = null;
        if (destroyWhenDone && ownerOrNull is { isDestroyed: false } go) Destroy(go);
    }

    /// <summary>Plays a clip at a point on a temporary object that removes itself when the clip has played (in real time).</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new SceneObject("One shot audio");
        go.transform.position = position;
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.destroyWhenDone = true;
        go.SetActive(true);
        s.Play();
        return s;
    }

    protected override void OnEnable()
    {
        World()?.sources.Add(this);
        if (playOnAwake && clipRef is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        runtime?.Service<AudioWorld>().sources.Remove(this);
    }
}

/// <summary>The ears of the scene. The master volume and the global pause are per engine and static.</summary>
public sealed class AudioListener : Behaviour
{
    private static AudioWorld W => EngineRuntime.Current.Service<AudioWorld>();

    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => W.listenerVolume;
        set => W.listenerVolume = Maths.Clamp01(value);
    }

    /// <summary>Pauses every voice (their positions stop advancing) until cleared.</summary>
    public static bool pause
    {
        get => W.paused;
        set => W.paused = value;
    }
}
