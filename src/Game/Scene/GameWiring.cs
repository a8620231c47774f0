using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Scene;

/// <summary>
/// Connects the game's parts: the spear and the game manager tell what happened, and the sound, the
/// screens, the camera and the effects answer. Parts that are missing (a test that builds a few) are skipped.
/// </summary>
public static class GameWiring
{
    public static void Connect(GameManager game, SpearMovement? spear, UIController? screens = null, AudioManager? audio = null,
        CameraController? camera = null, ParticleManager? effects = null)
    {
        // The order of subscription is the order of answer: the kill camera starts before the jingle.
        if (camera is not null) game.Completed += camera.ZoomIn;
        if (audio is not null) game.Completed += audio.PlayLevelCompleteSound;
        if (screens is not null)
        {
            screens.game = game;
            game.LevelStarted += screens.OnLevelStarted;
            game.Retrying += screens.ClearForRetry;
            game.Completed += screens.HideCompletionItems;
            game.CompletionScreenDue += screens.ShowCompletionScreen;
            game.LeavingLevel += screens.HideCompletionPanel;
        }
        if (screens is not null && audio is not null)
        {
            // Both live across scene loads: a second game scene must not connect them twice.
            screens.Clicked -= audio.Playclicksound;
            screens.Clicked += audio.Playclicksound;
            audio.SoundSwitched -= screens.ShowSoundSwitch;
            audio.SoundSwitched += screens.ShowSoundSwitch;
            audio.MusicSwitched -= screens.ShowMusicSwitch;
            audio.MusicSwitched += screens.ShowMusicSwitch;
        }
        if (spear is not null) ConnectSpear(spear, game, screens, audio, camera, effects);
    }

    private static void ConnectSpear(SpearMovement spear, GameManager game, UIController? screens, AudioManager? audio,
        CameraController? camera, ParticleManager? effects)
    {
        if (audio is not null) spear.AimStarted += audio.PlaySpearReload;
        spear.AimStarted += game.ScareEnemies;
        spear.AimStarted += () => game.EnableMirrorCollidersOfThisLevel(true);
        spear.Released += () => game.EnableMirrorCollidersOfThisLevel(true);
        if (audio is not null)
        {
            spear.MirrorHit += audio.PlayMirrorSound;
            spear.Stuck += audio.PlaySpearHitStone;
        }
        if (camera is not null) spear.ShakeWanted += camera.StartShake;
        spear.PickedUp += game.OnPowerUpTaken;

        // The enemies' relief and grin come a moment after the hit, in real time so the kill camera does not hold them.
        Action relieved = () => { if (!game.isDestroyed) game.EnemyAvoidedDeath(); };
        Action grin = () => { if (!game.isDestroyed) game.Enemysmiling(); };
        spear.EnemiesSpared += () => Tweens.DelayedCall(0.05f, relieved, ignoreTimeScale: true);
        spear.SmileWanted += () => Tweens.DelayedCall(0.2f, grin, ignoreTimeScale: true);

        if (screens is not null || effects is not null)
        {
            spear.KillsCounted += (kills, position, rotation) =>
            {
                if (screens is { isDestroyed: false }) screens.OnScreenKillCountDisplay(kills);
                if (effects is { isDestroyed: false }) effects.PlayEnemyKilledParticle(kills, position, rotation);
            };
        }
    }
}
