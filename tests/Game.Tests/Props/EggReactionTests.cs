/*
 * Checks how an egg answers to the place where it is touched. A touch within the centre radius
 * cracks it and releases coins; a touch elsewhere records a side and sets it loose to roll or
 * fall, and a long enough drop then cracks it too. The tests either call Touch with chosen offsets
 * or throw the spear past an egg in a SpearFixture. Ledge supplies the ground for the rolling and
 * falling cases, and the egg heights there are worked out from its thickness.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;
using Mirrorspear.Game.Tests.Spear;

namespace Mirrorspear.Game.Tests.Props;

public class EggReactionTests
{
    /// <summary>
    /// u decides the side and a positive v adds UP. In the rows u = 0 off the middle gives LEFT,
    /// and a touch below the middle gets no prefix of its own: (0.15, -0.01) is plain RIGHT.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "CENTER")]
    [InlineData(0.1f, 0.1f, "CENTER")] // 0.141 from the middle
    [InlineData(0.15f, -0.01f, "RIGHT")] // 0.1503: just outside
    [InlineData(0.5f, 0.5f, "UP-RIGHT")]
    [InlineData(-0.5f, 0.5f, "UP-LEFT")]
    [InlineData(0f, -0.5f, "LEFT")]
    public void A_touch_in_the_middle_cracks_the_egg_and_elsewhere_knocks_it_loose(float u, float v, string region)
    {
        using var f = new SpearFixture();
        var egg = BreakableBuilder.Egg(new Vector3(1f, 1f, 0f));
        // The distances in the rows are chosen around this radius, so it is set here and not left
        // to the builder.
        egg.centerRadius01 = 0.15f;
        f.Host.Step();
        egg.Touch(u, v, egg.transform.position);
        Assert.Equal(region, egg.Region);
        bool cracked = region == "CENTER";
        var col = egg.GetComponent<Collider>()!;
        // The two outcomes are opposites. A cracked egg keeps a kinematic body and a trigger
        // collider that is switched off; a knocked one has an enabled solid collider and a body
        // that physics moves.
        Assert.Equal(!cracked, col.enabled);
        Assert.Equal(cracked, col.isTrigger);
        Assert.Equal(!cracked, egg.isEggMoving);
        Assert.Equal(cracked, egg.GetComponent<Rigidbody>()!.isKinematic);
        // This test does not set coinsToSpawn, so 10 is what a freshly built egg releases.
        Assert.Equal(cracked ? 10 : 0, EngineObject.FindObjectsOfType<CoinFlyToUI>().Count);
        if (!cracked) Assert.True(f.Logged("Rigidbody is kinematic false"));
        f.Host.RunFor(0.2);
        Assert.Equal(cracked, egg.isDestroyed);
    }

    [Fact]
    public void An_egg_cracked_by_the_spear_pays_one_egg_per_coin_when_the_coins_reach_the_counter()
    {
        using var f = new SpearFixture();
        // A balance that is not zero shows that the payment is added to what the player already
        // had.
        PlayerUtilites.Eggs = 3;
        int run = f.Gm.EggsCollectedThisLevel;
        var egg = BreakableBuilder.Egg(new Vector3(0f, 0f, 0f));
        egg.coinsToSpawn = 5;
        f.Host.Step();
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        Assert.Equal("CENTER", egg.Region);
        Assert.True(f.Logged("egg shell hit"));
        Assert.Equal(5, EngineObject.FindObjectsOfType<CoinFlyToUI>().Count);
        f.Host.RunFor(3.0);
        // The coins have to be gone before the balance is read, because the payment comes with
        // their arrival. Five coins then add 5 * CoinEgg to the 3 eggs held at the start.
        Assert.Empty(EngineObject.FindObjectsOfType<CoinFlyToUI>());
        Assert.Equal(3 + 5 * Constantf.CoinEgg, PlayerUtilites.Eggs);
        Assert.Equal(run + 5 * Constantf.CoinEgg, f.Gm.EggsCollectedThisLevel);
        Assert.True(egg.isDestroyed);
    }

    [Fact]
    public void A_spear_passing_an_egg_off_its_middle_knocks_it_loose_and_it_no_longer_meets_the_spear()
    {
        using var f = new SpearFixture();
        // The spear flies up along x = 0 and the egg's middle is at 0.2, so the touch falls on the
        // egg's left side.
        var egg = BreakableBuilder.Egg(new Vector3(0.2f, 0f, 0f));
        f.Host.Step();
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        // Whether the touch lands in the upper half does not matter here, so the prefix is removed
        // and UP-LEFT and LEFT both pass.
        Assert.StartsWith("LEFT", egg.Region!.Replace("UP-", ""));
        Assert.True(egg.isEggMoving);
        Assert.Equal(PropLayers.Debris, egg.sceneObject.layer);
        // The throw ended in the roof, not on the egg.
        Assert.Same(f.Wall(WallCollider.WallType.Top), f.Spear.CurrentCollided);
    }

    [Fact]
    public void A_knocked_egg_rolls_toward_its_target_off_a_ledge_and_cracks_in_the_fall()
    {
        using var f = new SpearFixture();
        Ledge(new Vector3(0f, 0f, 0f));
        // The fixture's floor is switched off under the resting spear: a ground of our own, 2 below.
        Ledge(new Vector3(0f, -2f, 0f), 5f);
        // The ledge is 0.3 thick, so its top is at 0.15 and the egg starts 0.01 clear of it. The
        // target at x = 2 lies beyond the ledge's edge at 0.6, which makes the egg roll off.
        var egg = BreakableBuilder.Egg(new Vector3(0f, 0.15f + BreakableBuilder.EggRadius + 0.01f, 0f), new Vector3(2f, 0.4f, 0f));
        // Fetched while the egg still exists: this same object is switched on and detached when
        // the egg breaks, and it outlives the egg.
        var cracked = egg.crackedEggPrefab!;
        f.Host.Step(2);
        egg.Touch(0.9f, 0f, egg.transform.position);
        Assert.True(f.Host.RunUntil(() => egg.isDestroyed, 6));
        Assert.True(cracked.activeSelf);
        Assert.Null(cracked.transform.parent);
        // Past 0.6, half the ledge's width of 1.2, so the egg broke after leaving the ledge and
        // not on it.
        Assert.True(cracked.transform.position.X > 0.6f);
        Assert.True(f.Logged("[Egg] Enabled instance (fallHeight="));
        f.Host.RunFor(2.1);
        Assert.True(cracked.isDestroyed);
    }

    [Fact]
    public void A_knocked_egg_that_drops_less_than_half_a_unit_stays_whole()
    {
        using var f = new SpearFixture();
        Ledge(new Vector3(0f, 0f, 0f));
        // Hanging 0.3 above the ledge, with no target: it only drops.
        var egg = BreakableBuilder.Egg(new Vector3(0f, 0.15f + BreakableBuilder.EggRadius + 0.3f, 0f));
        f.Host.Step(2);
        egg.Touch(0f, 0.9f, egg.transform.position);
        f.Host.RunFor(2.0);
        Assert.False(egg.isDestroyed);
        // The two fragments belong to the skip message: a drop of 0.3 measured against the limit
        // of 0.5.
        Assert.True(f.Logged("[Skip] Fall height chhoti thi: 0.3"));
        Assert.True(f.Logged("< 0.5"));
        Assert.False(egg.crackedEggPrefab!.activeSelf);
    }

    [Fact]
    public void An_egg_resting_on_low_ground_that_is_knocked_loose_settles_whole()
    {
        using var f = new SpearFixture();
        // Well below the height 0: the fall is measured from where the egg starts, not from 0.
        Ledge(new Vector3(0f, -2f, 0f), 5f);
        // The ground's top is at -2 + 0.15 = -1.85, so the egg has 0.02 to drop. Measured from
        // height 0 it would seem to have fallen well over 0.5 and would crack.
        var egg = BreakableBuilder.Egg(new Vector3(-1f, -1.85f + BreakableBuilder.EggRadius + 0.02f, 0f));
        f.Host.Step(2);
        egg.Touch(-0.9f, 0.2f, egg.transform.position);
        f.Host.RunFor(1.5);
        Assert.False(egg.isDestroyed);
        Assert.False(egg.crackedEggPrefab!.activeSelf);
    }

    [Fact]
    public void A_loose_egg_commits_to_a_side_only_beyond_the_dead_zone_and_keeps_it()
    {
        using var f = new SpearFixture();
        // The dead zone ends between 0.005, which gives no direction, and 0.02, which gives 1. The
        // last move puts the target far to the left, yet the answer stays 1 because the side was
        // already chosen.
        var egg = BreakableBuilder.Egg(new Vector3(0f, 0f, 0f), new Vector3(0.005f, 0f, 0f));
        f.Host.Step();
        Assert.Equal(0f, egg.DesiredDir());
        egg.target!.position = new Vector3(0.02f, 0f, 0f);
        Assert.Equal(1f, egg.DesiredDir());
        egg.target.position = new Vector3(-3f, 0f, 0f);
        Assert.Equal(1f, egg.DesiredDir());
    }

    [Fact]
    public void An_egg_with_no_coins_bursts_but_stays()
    {
        using var f = new SpearFixture();
        var egg = BreakableBuilder.Egg(new Vector3(1f, 1f, 0f));
        egg.coinsToSpawn = 0;
        f.Host.Step();
        egg.CrackAndSpawnCoins(egg.transform.position);
        f.Host.RunFor(0.3);
        // An egg that releases coins is gone within 0.2 seconds of cracking; with none to release
        // it is still there after 0.3, its collider on.
        Assert.False(egg.isDestroyed);
        Assert.True(egg.GetComponent<Collider>()!.enabled);
    }

    /// <summary>
    /// The box is 0.3 high, so its top is 0.15 above the given centre; the callers place their eggs
    /// by that. It is on the Arena layer, like the ground it stands in for.
    /// </summary>
    private static SceneObject Ledge(Vector3 centre, float width = 1.2f)
    {
        var ledge = new SceneObject("Ledge") { layer = SpearLayers.Arena };
        ledge.transform.position = centre;
        ledge.AddComponent<BoxCollider>().size = new Vector3(width, 0.3f, 1.2f);
        return ledge;
    }
}
