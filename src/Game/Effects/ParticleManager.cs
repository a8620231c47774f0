using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Effects;

/// <summary>
/// Plays the hit effects where enemies die, taken from a small pool of effect objects that are reused,
/// and the double, triple and quad kill banners of a throw. Its effect objects wait inactive in the scene.
/// </summary>
public class ParticleManager : SingletonBehaviour<ParticleManager>
{
    /// <summary>Where a used effect waits until it is needed again.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, -100f, 0f);

    /// <summary>Seconds of real time a kill banner shows.</summary>
    public const float BannerSeconds = 2f;


    public SceneObject?[]? hitParticles;
    public SceneObject? doubleKillParticle;
    public SceneObject? trippleKillParticle;
    public SceneObject? quadKillParticle;
    public Vector3 particleOffset = new(0f, 0f, 1.8f);


    /// <summary>A hit effect at <paramref name="position"/> (plus the offset); nothing when every pooled effect is busy.</summary>
    public void PlayRandomHitParticle(Vector3 position, Quaternion rotation)
    {
        if (hitParticles is null || hitParticles.Length == 0) return;
        var go = GetAvailableParticle();
        if (go is null) return;
        go.transform.SetPositionAndRotation(position + particleOffset, rotation);
        var system = go.GetComponent<ParticleSystem>();
        if (system is not null)
        {
            system.Clear(true);
            system.Play(true);
            StartRoutine(DespawnWhenDone(system, go));
        }
        else
        {
            go.SetActive(true);
            StartRoutine(DespawnAfter(2f, go));
        }
    }

    /// <summary>Takes a free (inactive) effect, searching round the pool from a random start, and activates it.</summary>
    public SceneObject? GetAvailableParticle()
    {
        var pool = hitParticles;
        if (pool is null || pool.Length == 0) return null;
        int start = Engine.Random.Range(0, pool.Length);
        for (int i = 0; i < pool.Length; i++)
        {
            var go = pool[(start + i) % pool.Length];
            if (go is null || go.isDestroyed || go.activeInHierarchy) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    /// <summary>Returns the effect to the pool once its particles are done (the longest start lifetime plus the duration, game time).</summary>
    public IEnumerator DespawnWhenDone(ParticleSystem system, SceneObject go)
    {
        var life = system.main.startLifetime;
        float longest = life.mode == ParticleSystemCurveMode.TwoConstants ? life.constantMax : life.constant;
        yield return Wait.Seconds(longest + system.main.duration);
        Park(go);
    }

    public IEnumerator DespawnAfter(float seconds, SceneObject go)
    {
        yield return Wait.Seconds(seconds);
        Park(go);
    }

    private static void Park(SceneObject go)
    {
        if (go.isDestroyed) return;
        go.SetActive(false);
        go.transform.position = ParkedPosition;
    }

    /// <summary>The banner for a throw that killed <paramref name="index"/> enemies (2, 3 or 4), shown for two seconds of real time.</summary>
    public void PlayEnemyKilledParticle(int index, Vector3 position, Quaternion rotation)
    {
        Log.Info("PlayEnemyKilledParticle : " + index.ToString(CultureInfo.InvariantCulture));
        var banner = index switch
        {
            2 => doubleKillParticle,
            3 => trippleKillParticle,
            4 => quadKillParticle,
            _ => null,
        };
        if (banner is null || banner.isDestroyed) return;
        banner.SetActive(true);
        Tweens.DelayedCall(BannerSeconds, () =>
        {
            if (!banner.isDestroyed) banner.SetActive(false);
        }, ignoreTimeScale: true);
    }
}
