using Mirrorspear.Engine;

// Not "Mirrorspear.Game.Time": a namespace of that name would hide the engine's Time in every game file.
namespace Mirrorspear.Game.Timing;

/// <summary>
/// Plays a slow-motion pulse: eases the game's time scale down to a target, holds it and eases it back, with the
/// physics step kept in proportion and, optionally, the scene's sounds pitched down while time is slow. The
/// pulse runs on real time, so the slowness it makes does not stretch it.
/// </summary>
public class SlowmoController : Behaviour
{
    public float targetScale = 0.2f;
    public float easeIn = 0.15f;
    public float hold = 0.35f;
    public float easeOut = 0.25f;
    public Ease easeInCurve = Ease.OutQuad;
    public Ease easeOutCurve = Ease.InQuad;
    public bool affectAudio = true;
    public float minAudioPitch = 0.6f;
    public List<AudioSource> audioSources = new();
    public UiEvent onSlowmoStart = new();
    public UiEvent onSlowmoEnd = new();
    private float _defaultFixedDelta;
    private Sequence? _sequence;
    private bool _running;

    [ThreadStatic] private static SlowmoController? instance;

    /// <summary>The first controller created.</summary>
    public static SlowmoController? Instance { get => instance; set => instance = value; }

    /// <summary>A pulse has started and has not ended or been cancelled with a restore.</summary>
    public bool IsRunning => _running;

    public float DefaultFixedDelta => _defaultFixedDelta;

    protected override void Awake()
    {
        if (instance is null || instance.isDestroyed) instance = this;
        // Made while something else holds time slow (a level built under the kill camera), the step it keeps
        // in proportion is still the normal one.
        _defaultFixedDelta = Time.timeScale > 0f ? Time.fixedDeltaTime / Time.timeScale : Time.fixedDeltaTime;
    }

    // Time is put back only when this pulse holds it: an idle controller going away with its level must not cut
    // short the kill camera's slow motion.
    protected override void OnDisable()
    {
        if (_running) KillSequence(true);
        else KillSequence(false);
    }

    /// <summary>Stops the pulse where it is and leaves time to whoever takes it over (the kill camera).</summary>
    public void HandOver()
    {
        KillSequence(false);
        _running = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A pulse with this controller's own settings; what a scene's event calls.</summary>
    public void PlaySlowmo() => PlaySlowmo(targetScale, easeIn, hold, easeOut, easeInCurve, easeOutCurve);

    /// <summary>Starts a pulse, replacing one that runs; the new one starts from the time scale reached.</summary>
    public Sequence PlaySlowmo(float targetScale, float easeIn, float hold, float easeOut, Ease easeInCurve = Ease.OutQuad, Ease easeOutCurve = Ease.InQuad)
    {
        KillSequence(false);
        if (affectAudio && (audioSources is null || audioSources.Count == 0))
        {
            audioSources = new List<AudioSource>();
            foreach (var s in FindObjectsOfType<AudioSource>())
                if (s.isActiveAndEnabled) audioSources.Add(s);
        }
        _running = true;
        onSlowmoStart?.Invoke();
        float bottom = Maths.Clamp(targetScale, 0.01f, 1f);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(static () => Time.timeScale, SetTimeScaleAndPhysics, bottom, MathF.Max(0f, easeIn)).SetEase(easeInCurve));
        if (hold > 0f) seq.AppendInterval(hold);
        seq.Append(Tweens.To(static () => Time.timeScale, SetTimeScaleAndPhysics, 1f, MathF.Max(0f, easeOut)).SetEase(easeOutCurve));
        seq.SetUpdate(true);
        seq.OnComplete(() =>
        {
            RestoreTimeDefaults();
            _running = false;
            onSlowmoEnd?.Invoke();
        });
        _sequence = seq;
        return seq;
    }

    public void CancelSlowmo(bool instantly = true) => KillSequence(instantly);

    public void KillSequence(bool restoreTime)
    {
        if (_sequence is not null && _sequence.IsActive())
        {
            _sequence.Kill();
            _sequence = null;
        }
        if (restoreTime)
        {
            RestoreTimeDefaults();
            _running = false;
        }
    }

    public void RestoreTimeDefaults()
    {
        Time.timeScale = 1f;
        if (_defaultFixedDelta > 0f) Time.fixedDeltaTime = _defaultFixedDelta;
        if (affectAudio) SetAudioPitch(1f);
    }

    public void SetTimeScaleAndPhysics(float scale)
    {
        Time.timeScale = scale;
        Time.fixedDeltaTime = _defaultFixedDelta * scale;
        if (!affectAudio) return;
        float t = Maths.Clamp01((1f - scale) / 0.99f);
        SetAudioPitch(1f + (minAudioPitch - 1f) * t);
    }

    public void SetAudioPitch(float pitch)
    {
        if (audioSources is null) return;
        foreach (var s in audioSources)
            if (s is not null && !s.isDestroyed) s.pitch = pitch;
    }
}
