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

    /// <summary>A transparent white material showing <paramref name="texture"/>, tinted by each particle's colour.</summary>
    public static Material Material(string name, Texture2D texture)
    {
        var m = Engine.Material.Transparent(Color.white);
        m.name = name;
        m.mainTexture = texture;
        return m;
    }
}
