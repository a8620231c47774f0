using Mirrorspear.Engine;

namespace Mirrorspear.Game.Effects;

/// <summary>
/// The one-shot bursts the game's effects are made of: a particle system that throws all its particles at
/// once when it wakes, in world space, and the unlit see-through material a particle sprite is drawn with.
/// </summary>
internal static class ParticleBursts
{
    /// <summary>Makes <paramref name="ps"/> one burst of <paramref name="count"/> particles at start, no loop.</summary>
    public static void Configure(ParticleSystem ps, int count, (float min, float max) life, (float min, float max) speed,
        (float min, float max) size, float gravity)
    {
        var main = ps.main;
        main.loop = false;
        main.duration = 0.1f;
        main.playOnAwake = true;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.startLifetime = new ParticleSystem.ValueRange(life.min, life.max);
        main.startSpeed = new ParticleSystem.ValueRange(speed.min, speed.max);
        main.startSize = new ParticleSystem.ValueRange(size.min, size.max);
        main.gravityModifier = gravity;
        main.maxParticles = Math.Max(count, 1);
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
    }

    /// <summary>
    /// Makes <paramref name="ps"/> a single particle that lives <paramref name="life"/> seconds at
    /// <paramref name="size"/>, swelling from <paramref name="grow"/>.start to .end of that size while its colour
    /// fades from white to <paramref name="fadeTo"/>: the flash at the heart of a hit or a blast.
    /// </summary>
    public static void Flash(ParticleSystem ps, float life, float size, Color color, (float start, float end) grow, Color fadeTo, Material material)
    {
        Configure(ps, 1, (life, life), (0f, 0f), (size, size), 0f);
        ps.main.startColor = color;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startSize = grow.start;
        ps.sizeOverLifetime.endSize = grow.end;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = fadeTo;
        ps.sharedMaterial = material;
    }

    /// <summary>A transparent white material showing <paramref name="texture"/>, tinted by each particle's colour.</summary>
    public static Material Material(string name, Texture2D texture)
    {
        var m = Engine.Material.Transparent(Color.white);
        m.name = name;
        m.mainTexture = texture;
        return m;
    }
}
