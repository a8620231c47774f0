/*
 * Checks the pooled hit bursts, the multi-kill banners and the death puff that the effects builder
 * makes. A test builds a manager inside a fixture, steps the host so that it starts, and then asks
 * for effects and looks at which objects are active. Two clocks matter here: hit bursts and the
 * puff are timed with game time, while banners use real time and so last equally long in slow
 * motion.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Tests.Enemies;

namespace Mirrorspear.Game.Tests.Effects;

public class ParticleManagerTests
{
    [Fact]
    public void A_pool_of_three_plays_three_hits_at_once_drops_a_fourth_and_takes_them_back_when_done()
    {
        using var f = new EnemyFixture();
        var pm = EffectsBuilder.Build(poolSize: 3);
        f.Host.Step();
        for (int i = 0; i < 3; i++) pm.PlayRandomHitParticle(new Vector3(i, 1f, 0f), Quaternion.Identity);
        var busy = pm.hitParticles!.Where(p => p!.activeSelf).ToArray();
        Assert.Equal(3, busy.Length);
        // Each sits at its point plus the offset, and is bursting.
        var at = busy.Select(p => p!.transform.position).OrderBy(p => p.X).ToArray();
        // The bursts were asked for at x = 0, 1 and 2, so after sorting by x the first entry
        // belongs to the request at 0.
        Assert.Equal(new Vector3(0f, 1f, 0f) + pm.particleOffset, at[0]);
        f.Host.Step();
        Assert.All(busy, p => Assert.True(p!.GetComponent<ParticleSystem>()!.particleCount > 0));

        Assert.Null(pm.GetAvailableParticle());
        // With every pooled object busy, the request is dropped and none of the running bursts is
        // moved to the new point.
        pm.PlayRandomHitParticle(new Vector3(9f, 9f, 0f), Quaternion.Identity);
        Assert.DoesNotContain(pm.hitParticles!, p => p!.transform.position == new Vector3(9f, 9f, 0f) + pm.particleOffset);

        // The longest lifetime (0.75 s) plus the duration (0.1 s), in game time.
        f.Run(0.78f);
        // The total is 0.85 s. At 0.78 s all three must still be out, and 0.1 s later all must be
        // switched off and parked, ready for reuse.
        Assert.Equal(3, pm.hitParticles!.Count(p => p!.activeSelf));
        f.Run(0.1f);
        Assert.All(pm.hitParticles!, p =>
        {
            Assert.False(p!.activeSelf);
            Assert.Equal(ParticleManager.ParkedPosition, p.transform.position);
        });
        Assert.NotNull(pm.GetAvailableParticle());
    }

    [Fact]
    public void The_double_kill_banner_shows_for_two_seconds_of_real_time_from_its_first_showing()
    {
        using var f = new EnemyFixture();
        var pm = EffectsBuilder.Build();
        f.Host.Step();
        // At this scale two seconds of game time would take over nine minutes, so a banner that is
        // gone after about two real seconds can only be on the real clock.
        Time.timeScale = 0.0035f;
        pm.PlayEnemyKilledParticle(2, Vector3.Zero, Quaternion.Identity);
        Assert.True(pm.doubleKillParticle!.activeSelf);
        f.Host.RunFor(1);
        pm.PlayEnemyKilledParticle(2, Vector3.Zero, Quaternion.Identity);
        // The repeat came at 1 s, and this reaches 1.95 s. If the repeat restarted the timer, the
        // banner would stay until 3 s and the check at 2.05 s would fail.
        f.Host.RunFor(0.95);
        Assert.True(pm.doubleKillParticle.activeSelf);
        f.Host.RunFor(0.1);
        Assert.False(pm.doubleKillParticle.activeSelf);
    }

    /// <summary>
    /// Only 2, 3 and 4 kills have a banner. Counts below or above show none, yet the count is
    /// logged in every case.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, null)]
    [InlineData(2, "DoubleKill")]
    [InlineData(3, "TripleKill")]
    [InlineData(4, "QuadKill")]
    [InlineData(5, null)]
    public void A_throw_shows_the_banner_of_its_kill_count_and_logs_the_count(int kills, string? banner)
    {
        using var f = new EnemyFixture();
        var pm = EffectsBuilder.Build();
        f.Host.Step();
        pm.PlayEnemyKilledParticle(kills, Vector3.One, Quaternion.Identity);
        var shown = new[] { pm.doubleKillParticle, pm.trippleKillParticle, pm.quadKillParticle }.Where(b => b!.activeSelf).Select(b => b!.name).ToArray();
        Assert.Equal(banner is null ? [] : [banner], shown);
        Assert.True(f.Host.LogCapture.Contains("PlayEnemyKilledParticle : " + kills));
    }

    [Fact]
    public void The_death_puff_plays_where_it_is_made_and_removes_itself()
    {
        using var f = new EnemyFixture();
        var puff = EngineObject.Instantiate(EffectsBuilder.DeathPuffTemplate, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        f.Host.Step();
        Assert.True(puff.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.True(puff.transform.Find("Feathers")!.GetComponent<ParticleSystem>()!.particleCount > 0);
        // The puff has no pool to return to, so after its 2.6 s of game time it must be destroyed
        // and not just hidden.
        f.Run(2.6f);
        Assert.True(puff.isDestroyed);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_an_empty_pool_plays_nothing()
    {
        using var f = new EnemyFixture();
        var pm = EffectsBuilder.Build();
        // Both managers are built before the first step. The first one keeps the instance and the
        // later one is destroyed.
        var other = EffectsBuilder.Build();
        f.Host.Step();
        Assert.Same(pm, ParticleManager.instance);
        Assert.True(other.isDestroyed);
        pm.hitParticles = [];
        // An empty pool must be harmless: the request does nothing and the search for a free
        // object returns null.
        pm.PlayRandomHitParticle(Vector3.Zero, Quaternion.Identity);
        Assert.Null(pm.GetAvailableParticle());
    }
}
