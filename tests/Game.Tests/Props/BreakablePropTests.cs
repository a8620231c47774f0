/*
 * Breaks barrels, crates, glass and bridges, either with a real throw in a SpearFixture or by
 * calling Break directly where just the blast matters. Build turns a Kind into a prop so that one
 * theory can take several types through the same steps, and Enemy places a basic enemy as a target
 * for the blast. The fixture comes first in each test, because the props, the host that steps them
 * and the captured log are used together. Broken state, pieces, coins and log lines are then read
 * back.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Tests.Spear;

namespace Mirrorspear.Game.Tests.Props;

public class BreakablePropTests
{
    public enum Kind { Barrel, Crates, Glass, Bridge }

    /// <summary>
    /// Bridge is served by the discard arm, so a Kind added without an arm of its own would be
    /// built as a bridge.
    /// </summary>
    private static BreakableProp Build(Kind kind, Vector3 at) => kind switch
    {
        Kind.Barrel => BreakableBuilder.Barrel(at),
        Kind.Crates => BreakableBuilder.Crates(at),
        Kind.Glass => BreakableBuilder.Glass(at, new Vector2(1.2f, 0.3f)),
        _ => BreakableBuilder.Bridge(at, 1.6f),
    };

    [Theory]
    [InlineData(Kind.Barrel)]
    [InlineData(Kind.Crates)]
    [InlineData(Kind.Glass)]
    [InlineData(Kind.Bridge)]
    public void The_thrown_spear_breaks_a_prop_flies_on_through_it_and_the_prop_is_gone_two_seconds_later(Kind kind)
    {
        using var f = new SpearFixture();
        var prop = Build(kind, new Vector3(0f, 0f, 0f));
        // Kept in a local because the pieces are checked again after the prop itself has been
        // destroyed.
        var pieces = prop.BrokenPieces;
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.True(p.isKinematic));
        // Positions before the throw; the later distance check needs them to tell pieces that were
        // flung from pieces that were merely released.
        var start = pieces.Select(p => p.transform.position).ToArray();
        f.Host.Step();

        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        Assert.True(prop.IsBroken);
        // Not stopped by the prop: the spear sticks in the roof.
        Assert.Same(f.Wall(WallCollider.WallType.Top), f.Spear.CurrentCollided);
        Assert.True(f.Logged("Breakable glass hit by: Spear"));
        Assert.Null(prop.GetComponent<Collider>());
        Assert.Null(prop.GetComponent<Rigidbody>());
        Assert.All(pieces, p => Assert.False(p.isKinematic));
        // One piece moved by more than 0.05 is enough, since the spear comes to rest soon after
        // the hit and some pieces may hardly have moved yet.
        Assert.Contains(pieces.Select((p, i) => Vector3.Distance(p.transform.position, start[i])), d => d > 0.05f);

        // The 0.1 beyond two seconds is a margin, so that the removal does not have to fall on an
        // exact frame.
        f.Host.RunFor(2.1);
        Assert.True(prop.sceneObject.isDestroyed);
        Assert.All(pieces, p => Assert.True(p.isDestroyed));
    }

    [Fact]
    public void A_prop_stays_whole_while_the_player_aims_while_play_is_off_or_when_something_else_passes()
    {
        using var f = new SpearFixture();
        var glass = BreakableBuilder.Glass(new Vector3(0f, 0f, 0f), new Vector2(1.2f, 0.3f));
        f.Host.Step();
        // A body that is not the spear, dropped from 3 above the glass, with a second to fall
        // through it.
        var stone = new SceneObject("Stone");
        stone.transform.position = new Vector3(0f, 3f, 0f);
        stone.AddComponent<SphereCollider>().radius = 0.2f;
        stone.AddComponent<Rigidbody>().useGravity = true;
        f.Host.RunFor(1.0);
        // The hit is logged for the stone as well, so this line proves that it touched the glass
        // and the next that touching was not enough to break it.
        Assert.True(f.Logged("Breakable glass hit by: Stone"));
        Assert.False(glass.IsBroken);

        // From here the spear is the one to pass, and the switched-off play is what must keep the
        // glass whole.
        f.Gm.CanPlay = false;
        f.Throw(new Vector3(0f, 2f, 0f));
        f.RunUntilRest();
        Assert.False(glass.IsBroken);
        Assert.NotNull(glass.GetComponent<Collider>());
    }

    [Fact]
    public void The_bridge_logs_a_hit_only_once_play_is_on_and_takes_its_planks_as_pieces()
    {
        using var f = new SpearFixture();
        var bridge = BreakableBuilder.Bridge(new Vector3(0f, 0f, 0f), 1.6f);
        Assert.Equal(5, bridge.BrokenPieces.Length);
        // The bridge object itself must not be among its pieces; the five are its planks alone.
        Assert.DoesNotContain(bridge.BrokenPieces, rb => rb.sceneObject == bridge.sceneObject);
        f.Gm.CanPlay = false;
        f.Throw(new Vector3(0f, 2f, 0f));
        f.RunUntilRest();
        // The text stops before the name, so a logged hit by any object at all would fail here.
        Assert.False(f.Logged("Breakable glass hit by:"));
        Assert.False(bridge.IsBroken);
    }

    // Enemies at the given distance to the right of a prop standing in the air, clear of the resting spear.
    [Theory]
    [InlineData(Kind.Barrel, 3f, 1.0f, true)]
    [InlineData(Kind.Barrel, 3f, 2.6f, false)] // a barrel blasts 1.5 around, whatever it is set to
    [InlineData(Kind.Barrel, 1.5f, 1.8f, true)] // the centre is beyond 1.5 but the enemy's volume reaches in
    [InlineData(Kind.Crates, 3f, 2.6f, true)]
    [InlineData(Kind.Crates, 1.5f, 2.6f, false)]
    [InlineData(Kind.Crates, 1.5f, 1.8f, true)]
    public void A_blast_kills_the_enemies_within_its_radius_and_not_beyond(Kind kind, float radius, float distance, bool killed)
    {
        using var f = new SpearFixture();
        var prop = Build(kind, new Vector3(0f, 0f, 0f));
        // The row's radius goes to whichever type was built. With 3 set and the enemy at 2.6,
        // crates kill and a barrel does not.
        if (prop is BreakableBarrel barrel) barrel.enemyExplosionRadius = radius;
        if (prop is BreakableCreates crates) crates.enemyExplosionRadius = radius;
        var near = Enemy(new Vector3(distance, 0f, 0f));
        // At 4.5 this enemy is outside the largest radius in the rows, 3, so it has to survive
        // each of them.
        var far = Enemy(new Vector3(-4.5f, 0f, 0f));
        f.Host.Step(2);
        // The coins are compared with this count, so a kill must add exactly 5 and a miss nothing.
        int coins = f.Gm.CoinsCollectedThisLevel;

        // No throw is involved: the blast alone makes the kill, which is why the spear's own kill
        // count has to stay 0 below.
        prop.Break(new Vector3(0f, 0f, 0f));
        Assert.Equal(killed, near.isDead);
        Assert.False(far.isDead);
        Assert.Equal(coins + (killed ? 5 : 0), f.Gm.CoinsCollectedThisLevel);
        // Not a kill of the throw, and not carried.
        Assert.Equal(0, f.Spear.killsThisShot);
        Assert.Null(near.transform.parent);
    }

    [Theory]
    [InlineData(Kind.Barrel, false)] // its blast runs once per piece
    [InlineData(Kind.Crates, true)]
    public void Without_pieces_a_barrel_kills_nobody_and_crates_still_do(Kind kind, bool killed)
    {
        using var f = new SpearFixture();
        var prop = Build(kind, new Vector3(0f, 0f, 0f));
        // The pieces are destroyed and the array emptied before Break, so a blast that runs per
        // piece runs zero times while one that runs per prop still goes off.
        foreach (var p in prop.BrokenPieces) SceneObject.Destroy(p.sceneObject);
        prop.BrokenPieces = [];
        var enemy = Enemy(new Vector3(0.9f, 0f, 0f));
        f.Host.Step(2);
        prop.Break(Vector3.Zero);
        Assert.Equal(killed, enemy.isDead);
        // Inactive children are included in the search, so an effect that was not switched on
        // fails on activeSelf instead of on a null. It must be on for both kinds, also where
        // nobody died.
        Assert.True(prop.sceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_second_spear_through_a_broken_prop_finds_nothing_to_break()
    {
        using var f = new SpearFixture();
        var barrel = BreakableBuilder.Barrel(new Vector3(0f, 0f, 0f));
        f.Host.Step();
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        // The first pass sets the count, however many lines it logged; the second throw, back down
        // the same path, must add none.
        int hits = f.Host.LogCapture.Entries.Count(e => e.Message == "Breakable glass hit by: Spear");
        f.Throw(new Vector3(0f, -2f, 0f));
        Assert.True(f.RunUntilRest());
        Assert.Equal(hits, f.Host.LogCapture.Entries.Count(e => e.Message == "Breakable glass hit by: Spear"));
    }

    private static EnemyController Enemy(Vector3 feet)
        => EnemyBuilder.Build(new EnemyBuilder.EnemySettings { position = feet, type = EnemyController.EnemyType.Basic }, null);
}
