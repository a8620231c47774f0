/*
 * Synthesises every clip through SoundRecipes during the Build call and hands each one to its own
 * AudioSource on a single shared object, storing the sources in the AudioManager's fields. Each
 * call to Build repeats the synthesis and makes another object.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Audio;

/// <summary>Builds the game's audio object: the audio manager with one source per effect and its clips.</summary>
public static class GameAudio
{
    /// <summary>A new "AudioManager" object (it survives scene loads) with every effect set up.</summary>
    public static AudioManager Build()
    {
        var so = new SceneObject("AudioManager");
        var am = so.AddComponent<AudioManager>();
        am._asSpearHitStone = Source(so, SoundRecipes.SpearHitStone(), 0.9f);
        am._asSpearReload = Source(so, SoundRecipes.SpearReload(), 0.6f);
        // One source per clip, in recipe order: three death cries give three sources, all at
        // volume 0.8.
        am._asEnemyKilled = Array.ConvertAll(SoundRecipes.EnemyKilled(), c => Source(so, c, 0.8f));
        am._asEnemyIdleSound = Array.ConvertAll(SoundRecipes.EnemyIdle(), c => Source(so, c, 0.45f));
        am._asMirror = Source(so, SoundRecipes.Mirror(), 0.7f);
        am._asfirebooster = Source(so, SoundRecipes.FireBooster(), 0.8f);
        am._asExplosionGrenade = Source(so, SoundRecipes.ExplosionGrenade(), 1f);
        am._asGlassBreakNew = Source(so, SoundRecipes.GlassBreak(), 0.8f);
        am._asWoodBreak = Source(so, SoundRecipes.WoodBreak(), 0.85f);
        am._asWoodBreakNew = Source(so, SoundRecipes.WoodBridgeCollapse(), 0.85f);
        am._asButtonClick = Source(so, SoundRecipes.ButtonClick(), 0.6f);
        am._asLevelComplete = Source(so, SoundRecipes.LevelComplete(), 0.8f);
        // The recipe caps the music's peak at 0.5, so at volume 0.35 it reaches at most 0.175,
        // well under the effects.
        am._asMusic = Source(so, SoundRecipes.MusicLoop(), 0.35f);
        // The clip has no end fade, so its 9.6 seconds can repeat without a dip.
        am._asMusic.loop = true;
        return am;
    }

    private static AudioSource Source(SceneObject owner, AudioClip clip, float volume)
    {
        var s = owner.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        return s;
    }
}
