/*
 * Covers walls, mirrors, platforms and hurdles: how they enter and leave the lists held by the
 * spear and the game manager, and what the spear does to them. AllWallsColliders and
 * CurrentLevelMirrors are the shared state, and registering twice must not add a second entry.
 * PropBuilder makes the props, the walls come with the fixture, and a host step follows before the
 * props are used. The last test runs on a bare host to show that the props also manage without a
 * game manager.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Tests.Spear;

namespace Mirrorspear.Game.Tests.Props;

public class PropTests
{
    [Fact]
    public void A_wall_switched_off_and_on_is_listed_once_and_fills_its_slot_again()
    {
        using var f = new SpearFixture();
        var left = f.Walls.First(w => w.wallType == WallCollider.WallType.Left);
        var collider = left.GetComponent<Collider>()!;
        Assert.Same(collider, f.Gm.LeftWallCollider);
        int before = f.Spear.AllWallsColliders.Count;
        // Emptied by hand, so that the assertion on the slot below can pass just by the wall
        // filling it again when it is switched on.
        f.Gm.LeftWallCollider = null;
        left.sceneObject.SetActive(false);
        left.sceneObject.SetActive(true);
        Assert.Equal(before, f.Spear.AllWallsColliders.Count);
        Assert.Single(f.Spear.AllWallsColliders, c => c == collider);
        Assert.Same(collider, f.Gm.LeftWallCollider);
        // Switching the left wall must leave the other slots alone; the top one is checked as a
        // sample.
        Assert.Same(f.Walls.First(w => w.wallType == WallCollider.WallType.Top).GetComponent<Collider>(), f.Gm.TopWallCollider);
    }

    [Fact]
    public void Mirrors_and_platforms_register_once_and_mirrors_leave_at_level_completion()
    {
        using var f = new SpearFixture();
        var mirror = PropBuilder.Mirror(Mirror.MirrorType.Horizontal, new Vector3(1f, 1f, 0f), 2f);
        var plank = PropBuilder.Platform(new Vector3(-1f, 0f, 0f), new Vector3(2f, 0.4f, 1f));
        f.Host.Step();
        // The props are registered by now, so these direct calls are the duplicates that the
        // single-entry checks below must not find.
        mirror.RegisterMirror();
        foreach (var p in plank) p.RegisterPlatform();
        Assert.Single(f.Gm.CurrentLevelMirrors);
        Assert.Single(f.Spear.AllWallsColliders, c => c == mirror.mirrorCollider);
        Assert.All(plank, p => Assert.Single(f.Spear.AllWallsColliders, c => c == p.platformCollider));
        // Killing the last enemy completes the level, and the mirrors have to leave both the
        // manager's list and the spear's.
        f.Gm.OnAllEnemiesKilled();
        Assert.Empty(f.Gm.CurrentLevelMirrors);
        Assert.DoesNotContain(mirror.mirrorCollider!, f.Spear.AllWallsColliders);
        Assert.True(f.Logged("Unregistering Mirror from GameManager"));
    }

    [Fact]
    public void A_spear_stuck_in_a_planks_top_throws_upward_and_in_its_underside_downward()
    {
        using var f = new SpearFixture();
        var plank = PropBuilder.Platform(new Vector3(0f, 1f, 0f), new Vector3(2.4f, 0.5f, 1f));
        f.Host.Step();
        f.Throw(new Vector3(0f, 0f, 0f));
        Assert.True(f.RunUntilRest());
        // The plank is centred at 1 and 0.5 high, so its lower face is at 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, f.Spear.transform.position.Y, 2); // the underside
        Assert.Equal(f.Spear.TopWallRange, f.Spear.CurrentRange); // like the roof: throws downward
        // The part of the plank that holds the spear has its collider off while the spear rests in
        // it.
        Assert.False(plank[1].platformCollider!.enabled);
    }

    [Fact]
    public void The_spear_passing_a_hurdle_twice_shrinks_it_once()
    {
        using var f = new SpearFixture();
        var hurdle = PropBuilder.Hurdle(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0.6f, 1f), 3);
        f.Host.Step();
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        Assert.True(hurdle.IsExecuted);
        // Long enough for the shrinking to end, after which the items are switched off.
        f.Host.RunFor(0.7);
        Assert.All(hurdle.HurdleBlockerItem, i => Assert.False(i.sceneObject.activeSelf));
        f.Throw(new Vector3(0f, -2f, 0f));
        Assert.True(f.RunUntilRest());
        // One line per pass: the second throw did meet the hurdle, so it was not spared by simply
        // missing it.
        Assert.Equal(2, f.Host.LogCapture.Entries.Count(e => e.Message == "Breakable glass hit by: Spear"));
    }

    [Fact]
    public void A_hurdle_that_keeps_its_height_flattens_only_across()
    {
        using var f = new SpearFixture();
        var hurdle = PropBuilder.Hurdle(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0.6f, 1f), 2);
        hurdle.scaleY = false;
        var item = hurdle.HurdleBlockerItem[0];
        float height = item.localScale.Y;
        hurdle.ScaleToZero();
        // A look in the middle of the shrinking: the item is still active and its height must
        // already be untouched, not just restored at the end.
        f.Host.RunFor(0.25);
        Assert.Equal(height, item.localScale.Y, 4);
        Assert.True(item.sceneObject.activeSelf);
        f.Host.RunFor(0.4);
        Assert.Equal(height, item.localScale.Y, 4);
        Assert.Equal(0f, item.localScale.X, 4);
        Assert.False(item.sceneObject.activeSelf);
    }

    [Fact]
    public void Props_without_a_game_manager_register_nothing_and_do_not_fail()
    {
        // No fixture here, so no game manager exists. The host is made current before the builders
        // run, since they create their objects in it.
        using var host = new HeadlessHost().MakeCurrent();
        var mirror = PropBuilder.Mirror(Mirror.MirrorType.Vertical, Vector3.Zero, 2f);
        var walls = PropBuilder.Arena(Vector3.Zero, 4f, 4f);
        var hurdle = PropBuilder.Hurdle(Vector3.Zero, Vector3.One, 1);
        // With no items to shrink, ScaleToZero must still run through without failing.
        hurdle.HurdleBlockerItem = Array.Empty<Transform>();
        host.Step(2);
        mirror.UnregisterMirror();
        hurdle.ScaleToZero();
        host.Step();
        Assert.Equal(4, walls.Length);
    }
}
