/*
 * Runs particle systems in a headless host and checks particle counts, ages, positions and play
 * state after a set number of frames or seconds. A test creates its HeadlessHost first, adds a
 * system, writes its settings, and only then steps, so the first simulated frame already sees
 * those settings. RunFor counts host seconds, which Clock.timeScale turns into game seconds, so
 * expected ages depend on both. Puff supplies the one-shot system that several tests adjust
 * further, while the others start from the component's defaults.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>A one-shot puff: no rate, a burst of <paramref name="count"/> at the start, 1 s lives.</summary>
    private static ParticleSystem Puff(string name, int count = 20, bool loop = false)
    {
        // The system already counts as playing when AddComponent returns, yet these writes still
        // shape the first burst because nothing is simulated before the host steps.
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.main.duration = 0.5f;
        ps.main.loop = loop;
        ps.main.startLifetime = 1f;
        ps.main.startSpeed = 2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
        return ps;
    }

    [Fact]
    public void One_shot_system_bursts_lives_and_ends_in_game_time()
    {
        using var host = new HeadlessHost();
        var ps = Puff("puff");
        Assert.True(ps.isPlaying); // play on awake
        host.Step();
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isEmitting);

        // The 3 s run is three times the particle lifetime, so a system that ignored the zero time
        // scale would have lost its particles by the checks below.
        host.Clock.timeScale = 0f;
        var before = ps.liveParticles.ToArray();
        host.RunFor(3.0);
        Assert.Equal(20, ps.particleCount);
        Assert.Equal(before, ps.liveParticles.ToArray()); // frozen: not moved, not aged

        host.Clock.timeScale = 0.5f;
        host.RunFor(1.0); // 0.5 s of game time
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying);
        // Game time has now reached the 0.5 s duration, so emission is over, but the system still
        // counts as playing because its 1 s particles are only half spent.
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.liveParticles[0].remainingLifetime, 0.45f, 0.52f);

        // At half speed 1.2 s adds 0.6 s of game time, about 1.1 s in total. That outlasts the 1 s
        // lives, and the death of the last particle is what ends play.
        host.RunFor(1.2);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Looping_system_emits_at_its_rate_and_repeats_bursts_each_cycle()
    {
        using var host = new HeadlessHost();
        var ps = new SceneObject("smoke").AddComponent<ParticleSystem>();
        ps.main.duration = 1f;
        // A 10 s life outlasts both runs below, 3.4 s in total, so nothing dies and the live count
        // equals the number emitted. The loop flag is left at its default, on which the repeated
        // cycles depend.
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 30f;
        // The second burst emits 2 particles three times, 0.1 s apart, at 0.5, 0.6 and 0.7 s. All
        // three fall inside the 1 s cycle.
        ps.emission.SetBursts([new ParticleSystem.Burst(0.25f, 5), new ParticleSystem.Burst(0.5f, new ParticleSystem.ValueRange(2), 3, 0.1f)]);
        host.RunFor(2.4);
        // Rate: 30/s for 2.4 s; bursts: 5 + 3×2 in each of two full cycles, then the first burst of the third.
        int expected = 72 + 2 * (5 + 3 * 2) + 5;
        // The run ends 0.4 s into the third cycle, after the burst at 0.25 and before the one at
        // 0.5, giving 72 + 22 + 5 = 99. One either way allows for the fraction of a particle the
        // rate may still owe.
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        Assert.True(ps.isPlaying);

        ps.Stop(); // stop emitting: what lives goes on
        int n = ps.particleCount;
        host.RunFor(1.0);
        Assert.Equal(n, ps.particleCount);
        Assert.False(ps.isPlaying);
        // While old particles live on, a system told to stop is neither playing nor stopped.
        // Clearing them is what makes isStopped true below.
        Assert.False(ps.isStopped);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Particles_are_capped_by_max_particles_and_move_under_gravity()
    {
        using var host = new HeadlessHost();
        var ps = Puff("sparks", 50);
        ps.main.maxParticles = 8;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        // With no shape and no start speed, particles begin at rest at the emitter's origin, so
        // gravity alone accounts for the velocity and position checked below.
        ps.shape.enabled = false;
        host.Step();
        Assert.Equal(8, ps.particleCount);
        host.RunFor(0.5);
        var p = ps.liveParticles[0];
        // Half a second of gravity gives about -4.9 in Y, and the range allows ten percent for
        // frame steps. The matching fall is about 1.2 units, well past the 0.9 asked for.
        Assert.InRange(p.velocity.Y, -9.81f * 0.55f, -9.81f * 0.45f);
        Assert.True(p.position.Y < -0.9f);
        // The system is already at its cap of 8, so a direct Emit must add nothing instead of
        // going round the limit.
        ps.Emit(5);
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter()
    {
        using var host = new HeadlessHost();
        var world = Puff("world", 1);
        var local = Puff("local", 1);
        foreach (var ps in new[] { world, local })
        {
            ps.main.startSpeed = 0f;
            ps.shape.enabled = false;
            ps.transform.position = new Vector3(5, 0, 0);
        }
        world.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Both particles are born while the emitters stand at x = 5. The move to x = 9 comes after
        // birth, so the second step shows which particle follows its emitter.
        host.Step();
        world.transform.position = local.transform.position = new Vector3(9, 0, 0);
        host.Step();
        // Positions are reported in the simulation space. The world particle keeps x = 5, while
        // the local one stays at zero relative to an emitter that has moved.
        Assert.Equal(new Vector3(5, 0, 0), world.liveParticles[0].position);
        Assert.Equal(Vector3.Zero, local.liveParticles[0].position);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_systems_and_copies_get_their_own_settings()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("hit");
        var parent = template.AddComponent<ParticleSystem>();
        parent.main.playOnAwake = false;
        parent.main.loop = false;
        var child = SceneObject.CreateTemplate("ring");
        child.transform.SetParent(template.transform);
        var cps = child.AddComponent<ParticleSystem>();
        cps.main.playOnAwake = false;

        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var copyChild = copy.transform.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.False(copy.isPlaying);
        copy.main.duration = 9f;
        // The template never sets its duration, so 5 is the default. Writing 9 on the copy must
        // not reach it, which requires Instantiate to duplicate the settings object.
        Assert.Equal(5f, parent.main.duration);

        copy.Play();
        // The child has playOnAwake off, so only the parent's Play can have started it.
        Assert.True(copyChild.isPlaying);
        host.RunFor(0.5);
        Assert.True(copyChild.particleCount > 0);
        copy.Clear();
        Assert.Equal(0, copyChild.particleCount);
        copy.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.False(copyChild.isPlaying);
        // Single throws on no match or on two, so this also proves that the stopped child is still
        // registered with the render world exactly once.
        Assert.Same(copyChild, host.Runtime.Service<RenderWorld>().particleSystems.Span.ToArray().Single(p => p == copyChild));
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Hemisphere)]
    [InlineData(ParticleSystemShapeType.Box)]
    public void Shapes_place_and_aim_particles_within_their_volume(ParticleSystemShapeType type)
    {
        using var host = new HeadlessHost();
        var ps = Puff("shape", 300);
        ps.main.maxParticles = 300;
        ps.main.startSpeed = 1f;
        ps.shape.shapeType = type;
        ps.shape.radius = 2f;
        ps.shape.angle = 30f;
        // Only the box check depends on this scale, with half extents of 0.5, 1 and 1.5. The round
        // shapes must stay within the radius of 2 in spite of it.
        ps.shape.scale = new Vector3(1, 2, 3);
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 300)]);
        host.Step();
        Assert.Equal(300, ps.particleCount);
        foreach (var p in ps.liveParticles)
        {
            var start = p.position; // born this frame: not moved yet
            var dir = Vector3.Normalize(p.velocity);
            Assert.Equal(1f, p.velocity.Length(), 4);
            switch (type)
            {
                case ParticleSystemShapeType.Cone:
                    Assert.True(MathF.Abs(start.Z) < 1e-4f && new Vector2(start.X, start.Y).Length() <= 2.0001f);
                    // The dot product of two unit vectors is the cosine of the angle between them,
                    // so a value of at least cos 30°, about 0.866, keeps the direction within 30
                    // degrees of +Z.
                    Assert.True(Vector3.Dot(dir, Vector3.UnitZ) >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(start.Length() <= 2.0001f);
                    break;
                case ParticleSystemShapeType.Hemisphere:
                    Assert.True(start.Length() <= 2.0001f && start.Z >= -1e-4f && dir.Z >= -1e-4f);
                    break;
                case ParticleSystemShapeType.Box:
                    Assert.True(MathF.Abs(start.X) <= 0.5001f && MathF.Abs(start.Y) <= 1.0001f && MathF.Abs(start.Z) <= 1.5001f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
        // Not all in one spot.
        var ps0 = ps.liveParticles[0].position;
        Assert.Contains(ps.liveParticles.ToArray(), p => Vector3.Distance(p.position, ps0) > 0.5f);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Both runs build a fresh host and draw random speeds and sphere positions. Equal arrays
        // therefore need the random sequence to restart identically with no seed set here.
        Particle[] Run()
        {
            using var host = new HeadlessHost();
            var ps = Puff("p", 10);
            ps.main.startSpeed = new ParticleSystem.ValueRange(1f, 4f);
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            host.Step(5);
            return ps.liveParticles.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Steady_state_simulation_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var ps = new SceneObject("fire").AddComponent<ParticleSystem>();
        ps.main.maxParticles = 200;
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 100f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, new ParticleSystem.ValueRange(3), 0, 0.2f)]);
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        // The warm-up lets buffers grow and the population settle before allocations are measured.
        // A rate of 100 with 1 s lives holds about 100 particles, below the cap of 200.
        host.Step(120);
        Assert.Equal(0, Allocations.Of(() => host.Step(60)));
        // Guards against a hollow pass, since an empty system would allocate nothing either.
        Assert.True(ps.particleCount > 50);
    }
    [Theory]
    [InlineData("simulate a long skip")]
    [InlineData("infinite rate")]
    [InlineData("huge burst")]
    [InlineData("huge emit")]
    public void Extreme_settings_fill_to_the_cap_without_stalling(string what)
    {
        using var host = new HeadlessHost();
        var ps = new SceneObject(what).AddComponent<ParticleSystem>();
        ps.main.maxParticles = 50;
        switch (what)
        {
            case "simulate a long skip":
                ps.main.startLifetime = 1f;
                // Simulate advances the system without the host, and a billion seconds taken frame
                // by frame would never finish. This case returns early because its result is a
                // steady population, not a full cap.
                ps.Simulate(1e9f);
                // A looping system at rate 10 with one-second lives holds about ten particles.
                Assert.InRange(ps.particleCount, 5, 15);
                return;
            case "infinite rate": ps.emission.rateOverTime = float.PositiveInfinity; break;
            case "huge burst":
                ps.emission.rateOverTime = 0f;
                // A count of 1e12 is beyond the int range, so it must be limited to the free room
                // before it is used as an integer.
                ps.emission.SetBursts([new ParticleSystem.Burst(0f, new ParticleSystem.ValueRange(1e12f))]);
                break;
            default: ps.emission.rateOverTime = 0f; ps.Emit(int.MaxValue); break;
        }
        host.Step(2);
        Assert.Equal(50, ps.particleCount);
        // The rate goes to zero before Clear, or an infinite rate would refill the system on the
        // next step. Staying empty for two steps also shows that no emission debt was carried
        // over.
        ps.emission.rateOverTime = 0f;
        ps.Clear();
        host.Step(2);
        Assert.Equal(0, ps.particleCount);
    }
}
