/*
 * Assembles every hit, death and kill-banner object in code. Ensure returns the live
 * ParticleManager or calls Build, which hangs a pool of hit effects and three kill banners under
 * one root. The manager then lends the pooled effects out by switching them on, and parks them
 * switched off when they are done. The death puff works differently: it is a template cached by
 * DeathPuffTemplate, and its copies are not pooled but destroy themselves through DeathPuff.
 * ParticleBursts supplies the burst settings and materials, EffectTextures the sprites.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>
/// Builds the game's effects: the particle manager with its pool of hit effects and its kill banners,
/// and the death-puff template the game manager instantiates where an enemy dies.
/// </summary>
public static class EffectsBuilder
{
    /// <summary>Hit effects in the pool; a throw rarely kills more in one effect's lifetime.</summary>
    public const int PoolSize = 6;

    /// <summary>
    /// Kept per thread, like ParticleManager.instance, so each thread starts at null and builds its
    /// own. A destroyed template counts as missing and is built again on the next read.
    /// </summary>
    [ThreadStatic] private static SceneObject? deathPuff;

    /// <summary>The shared death-puff template (made on first use).</summary>
    public static SceneObject DeathPuffTemplate => deathPuff is { isDestroyed: false } t ? t : deathPuff = BuildDeathPuffTemplate();

    /// <summary>The running manager, built when the scene has none yet.</summary>
    public static ParticleManager Ensure() => ParticleManager.instance is { isDestroyed: false } pm ? pm : Build();

    /// <summary>Builds the manager (a singleton that survives scene loads) in the running scene.</summary>
    public static ParticleManager Build(int poolSize = PoolSize)
    {
        var root = new SceneObject("ParticleManager");
        // Held inactive while it is filled, so the manager's Awake and the bursts set to play on
        // awake wait until everything is in place.
        root.SetActive(false);
        var pm = root.AddComponent<ParticleManager>();
        // In front of the enemy, toward the camera, so the burst is not hidden by the body.
        pm.particleOffset = new Vector3(0f, 0.15f, -0.7f);
        // At least one slot: a pool size of 0 or less still gives one effect.
        var pool = new SceneObject?[Math.Max(1, poolSize)];
        for (int i = 0; i < pool.Length; i++)
        {
            var hit = HitEffect("HitParticle" + (i + 1));
            hit.transform.SetParent(root.transform, false);
            hit.transform.position = ParticleManager.ParkedPosition;
            // Inactive is what marks an effect as free; GetAvailableParticle skips those that are
            // active.
            hit.SetActive(false);
            pool[i] = hit;
        }
        pm.hitParticles = pool;

        // Child of the manager's root, so the banners survive scene loads along with it.
        var canvasObject = RectTransform.CreateUiObject("KillBanners", root.transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Under the game screens (10): a banner that comes late never covers the completion panel.
        canvas.sortingOrder = 9;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080f, 1920f);
        scaler.matchWidthOrHeight = 0.5f;
        // PlayEnemyKilledParticle picks these three by kill count: 2, 3 or 4. The first colour is
        // the ribbon, the second its darker lip.
        pm.doubleKillParticle = Banner(canvasObject.transform, "DoubleKill", "DOUBLE KILL!", new Color(1f, 0.74f, 0.12f), new Color(0.78f, 0.36f, 0.02f));
        pm.trippleKillParticle = Banner(canvasObject.transform, "TripleKill", "TRIPLE KILL!", new Color(1f, 0.42f, 0.16f), new Color(0.7f, 0.1f, 0.08f));
        pm.quadKillParticle = Banner(canvasObject.transform, "QuadKill", "QUAD KILL!!", new Color(0.86f, 0.22f, 0.86f), new Color(0.38f, 0.06f, 0.5f));
        // Last step: Awake now registers the instance with its pool and banners already set.
        root.SetActive(true);
        return pm;
    }

    /// <summary>A burst of stars and a white flash; plays when the pool hands it out.</summary>
    public static SceneObject HitEffect(string name)
    {
        // The stars sit on the root object because the manager reads its timing from the root's
        // system: longest life 0.75 plus duration 0.1 parks the effect after 0.85 s of game time.
        // Anything added to a child must finish within that.
        var so = new SceneObject(name);
        var stars = so.AddComponent<ParticleSystem>();
        ParticleBursts.Configure(stars, count: 12, life: (0.45f, 0.75f), speed: (3f, 6f), size: (0.18f, 0.32f), gravity: 0.6f);
        stars.main.startColor = new ParticleSystem.ColorRange(new Color(1f, 0.95f, 0.35f), new Color(1f, 0.6f, 0.12f));
        stars.main.startRotation = new ParticleSystem.ValueRange(0f, 360f);
        stars.shape.shapeType = ParticleSystemShapeType.Sphere;
        stars.shape.radius = 0.2f;
        stars.sizeOverLifetime.enabled = true;
        stars.sizeOverLifetime.startSize = 1f;
        // Stars shrink to a fifth as they age, so the largest goes from 0.32 to 0.064.
        stars.sizeOverLifetime.endSize = 0.2f;
        stars.sharedMaterial = ParticleBursts.Material("HitStars", EffectTextures.Star);

        var flash = new SceneObject(name + " Flash");
        flash.transform.SetParent(so.transform, false);
        // Swells from 0.6 × 1.5 = 0.9 to 1.6 × 1.5 = 2.4 and is gone after 0.22 s, well before the
        // stars.
        ParticleBursts.Flash(flash.AddComponent<ParticleSystem>(), life: 0.22f, size: 1.5f, new Color(1f, 1f, 0.9f, 0.85f), grow: (0.6f, 1.6f),
            fadeTo: new Color(1f, 1f, 1f, 0f), ParticleBursts.Material("HitFlash", EffectTextures.Puff));
        return so;
    }

    /// <summary>The death puff as a template: white smoke and a few feathers, gone after a while.</summary>
    public static SceneObject BuildDeathPuffTemplate()
    {
        var so = SceneObject.CreateTemplate("DeathPuff");
        var smoke = so.AddComponent<ParticleSystem>();
        // Negative gravity lets the smoke drift upward, while the feathers below have positive
        // gravity and sink.
        ParticleBursts.Configure(smoke, count: 12, life: (0.55f, 0.9f), speed: (0.8f, 2.2f), size: (0.45f, 0.75f), gravity: -0.1f);
        smoke.main.startColor = new ParticleSystem.ColorRange(new Color(1f, 1f, 1f, 0.9f), new Color(0.86f, 0.88f, 0.94f, 0.9f));
        smoke.shape.shapeType = ParticleSystemShapeType.Sphere;
        smoke.shape.radius = 0.35f;
        smoke.sizeOverLifetime.enabled = true;
        smoke.sizeOverLifetime.startSize = 0.7f;
        smoke.sizeOverLifetime.endSize = 1.6f;
        smoke.colorOverLifetime.enabled = true;
        smoke.colorOverLifetime.startColor = Color.white;
        // Multiplies the start colour, so the smoke's alpha runs from 0.9 down to 0 and no
        // particle pops out of sight.
        smoke.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        smoke.sharedMaterial = ParticleBursts.Material("DeathSmoke", EffectTextures.Puff);

        var feathers = SceneObject.CreateTemplate("Feathers");
        feathers.transform.SetParent(so.transform, false);
        var fp = feathers.AddComponent<ParticleSystem>();
        ParticleBursts.Configure(fp, count: 7, life: (1f, 1.6f), speed: (1.5f, 3.2f), size: (0.22f, 0.34f), gravity: 0.25f);
        fp.main.startColor = new ParticleSystem.ColorRange(new Color(1f, 1f, 1f), new Color(1f, 0.9f, 0.75f));
        fp.main.startRotation = new ParticleSystem.ValueRange(0f, 360f);
        fp.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        fp.shape.radius = 0.3f;
        fp.colorOverLifetime.enabled = true;
        fp.colorOverLifetime.startColor = Color.white;
        fp.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        fp.sharedMaterial = ParticleBursts.Material("DeathFeathers", EffectTextures.Feather);

        // Destroys the copy 2.5 s after its Start. The longest feather life, 1.6 s, must stay
        // below that or feathers would vanish in mid-air.
        so.AddComponent<DeathPuff>();
        return so;
    }



    /// <summary>
    /// Builds one banner, back to front: later children draw over earlier ones, so the order of the
    /// Panel and Label calls matters.
    /// </summary>
    private static SceneObject Banner(Transform canvas, string name, string words, Color ribbon, Color lip)
    {
        var so = RectTransform.CreateUiObject(name, canvas);
        var rt = so.GetComponent<RectTransform>()!;
        // Both anchors meet at one point, so sizeDelta is the real size. At the reference height
        // of 1920 the centre sits about 1421 units up.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.74f);
        rt.sizeDelta = new Vector2(860f, 190f);
        // Same size as the ribbon but 14 units lower, so only a 14-unit strip shows beneath it as
        // a thick edge.
        Panel(so.transform, "Lip", new Vector2(0f, -14f), new Vector2(860f, 176f), lip);
        Panel(so.transform, "Ribbon", Vector2.Zero, new Vector2(860f, 176f), ribbon);
        // Covers heights 32 to 72 above the centre, inside the ribbon's top edge at 88.
        Panel(so.transform, "Shine", new Vector2(0f, 52f), new Vector2(820f, 40f), new Color(1f, 1f, 1f, 0.22f));
        Label(so.transform, "Shadow", words, new Vector2(6f, -8f), new Color(0f, 0f, 0f, 0.45f));
        Label(so.transform, "Words", words, Vector2.Zero, Color.white);
        so.AddComponent<KillBanner>();
        // Left off so that activating the root does not show it. Each later switch-on runs
        // KillBanner.OnEnable, which replays the pop.
        so.SetActive(false);
        return so;
    }

    private static void Panel(Transform parent, string name, Vector2 position, Vector2 size, Color colour)
    {
        var so = RectTransform.CreateUiObject(name, parent);
        var rt = so.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var img = so.AddComponent<Image>();
        img.color = colour;
        // Banners appear during play, so they must not catch touches meant for what lies beneath;
        // the labels do the same.
        img.raycastTarget = false;
    }

    private static void Label(Transform parent, string name, string words, Vector2 position, Color colour)
    {
        var so = RectTransform.CreateUiObject(name, parent);
        var rt = so.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = new Vector2(860f, 176f);
        var text = so.AddComponent<Text>();
        text.text = words;
        text.fontStyle = FontStyle.Bold;
        text.fontSize = 100;
        text.alignment = TextAnchor.MiddleCenter;
        // Words wider than the 860-unit box run past its sides instead of wrapping to a second
        // line.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.color = colour;
        text.raycastTarget = false;
    }
}
