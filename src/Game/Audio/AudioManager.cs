using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Audio;

/// <summary>
/// Plays the game's sound effects, one audio source per effect, and runs the sound and music switches of
/// the settings panel. Every effect obeys the stored sound switch.
/// </summary>
public class AudioManager : SingletonBehaviour<AudioManager>
{
    public AudioSource? _asSpearHitStone;
    public AudioSource? _asSpearReload;
    public AudioSource[]? _asEnemyKilled;
    public AudioSource[]? _asEnemyIdleSound;
    public AudioSource? _asMirror;
    public AudioSource? _asfirebooster;
    public AudioSource? _asExplosionGrenade;
    public AudioSource? _asGlassBreakNew;
    public AudioSource? _asWoodBreak;
    public AudioSource? _asWoodBreakNew;
    public AudioSource? _asButtonClick;
    public AudioSource? _asLevelComplete;

    /// <summary>The looping tune of play, under the music switch.</summary>
    public AudioSource? _asMusic;



    /// <summary>The sound switch was set (true: on), for the settings panel's faces.</summary>
    public event Action<bool>? SoundSwitched;

    /// <summary>The music switch was set (true: on).</summary>
    public event Action<bool>? MusicSwitched;

    protected override void Start() => UpdateSoundButtonUI();

    /// <summary>How long the tune takes to fade out when the music is switched off.</summary>
    public const float MusicFadeSeconds = 0.4f;

    /// <summary>How long playing effects take to fade out when the sound is switched off.</summary>
    public const float EffectsFadeSeconds = 0.08f;

    /// <summary>Starts the tune, or fades it out and holds it, to match the stored music switch; switched on again
    /// it goes on from where it was.</summary>
    private void ApplyMusic()
    {
        var m = _asMusic;
        if (m is null || m.isDestroyed) return;
        bool on = PlayerUtilites.CanPlayMusic;
        if (on && m.isPaused) m.UnPause(MusicFadeSeconds / 2f);
        else if (on && !m.isPlaying) m.Play();
        else if (!on && m.isPlaying) m.Pause(MusicFadeSeconds);
    }

    /// <summary>The sound switched off silences what is playing too, with a short fade.</summary>
    private void StopEffects()
    {
        foreach (var s in GetComponents<AudioSource>())
            if (!ReferenceEquals(s, _asMusic) && s.isPlaying) s.Stop(EffectsFadeSeconds);
    }

    /// <summary>Plays one source from its start, unless the sound switch is off.</summary>
    public void PlayAudio(AudioSource? source)
    {
        if (!PlayerUtilites.CanPlaySound || source is null || source.isDestroyed) return;
        if (source.isPlaying) source.Stop();
        Log.Info("Playing Audio: " + (source.clip?.name ?? ""));
        source.Play();
    }

    public void PlaySpearHitStone() => PlayAudio(_asSpearHitStone);
    public void PlaySpearReload() => PlayAudio(_asSpearReload);
    public void PlayMirrorSound() => PlayAudio(_asMirror);
    public void PlayFireBooster() => PlayAudio(_asfirebooster);
    public void PlayExplosionGrenade() => PlayAudio(_asExplosionGrenade);
    public void PlayGlassBreak() => PlayAudio(_asGlassBreakNew);
    public void PlayWoodBreak() => PlayAudio(_asWoodBreak);
    public void PlayWoodBridgeCollapse() => PlayAudio(_asWoodBreakNew);
    public void Playclicksound() => PlayAudio(_asButtonClick);
    public void PlayLevelCompleteSound() => PlayAudio(_asLevelComplete);

    /// <summary>One enemy-killed voice at random; nothing when there are none.</summary>
    public void PlayEnemyKilled()
    {
        var all = _asEnemyKilled;
        if (all is null || all.Length == 0) return;
        PlayAudio(all[Engine.Random.Range(0, all.Length)]);
    }

    /// <summary>
    /// One idle voice at random for an enemy to play itself, or null when there are none. The voices are shared by
    /// every enemy, so the pick is among those not talking at the moment: one enemy's chatter never cuts off
    /// another's. When all are busy it is any of them.
    /// </summary>
    public AudioSource? GetEnemyIdleSound()
    {
        var all = _asEnemyIdleSound;
        if (all is null || all.Length == 0) return null;
        int free = 0;
        foreach (var s in all) if (s is not null && !s.isPlaying) free++;
        if (free == 0) return all[Engine.Random.Range(0, all.Length)];
        int pick = Engine.Random.Range(0, free);
        foreach (var s in all)
            if (s is not null && !s.isPlaying && pick-- == 0) return s;
        return null;
    }

    /// <summary>The sound switch: <paramref name="val"/> true turns the sound off.</summary>
    public void OnSoundButtonClick(bool val)
    {
        PlayerUtilites.CanPlaySound = !val;
        ShowSound();
        Preferences.Save();
    }

    /// <summary>The music switch: <paramref name="val"/> true turns the music off.</summary>
    public void OnMusicButtonClick(bool val)
    {
        PlayerUtilites.CanPlayMusic = !val;
        ShowMusic();
        Preferences.Save();
    }

    /// <summary>Brings both switches' faces in line with the stored values. Nothing changes, so nothing is saved:
    /// this runs at every start, where two writes of the file would only hold up the first frame.</summary>
    public void UpdateSoundButtonUI()
    {
        ShowSound();
        ShowMusic();
    }

    private void ShowSound()
    {
        bool on = PlayerUtilites.CanPlaySound;
        SoundSwitched?.Invoke(on);
        Log.Info("CanPlaySound : " + (on ? "True" : "False"));
        if (!on) StopEffects();
    }

    private void ShowMusic()
    {
        MusicSwitched?.Invoke(PlayerUtilites.CanPlayMusic);
        ApplyMusic();
    }
}
