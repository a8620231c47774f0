/*
 * Plays the spear through the engine's own frames in the closed arena of SpearFixture and checks
 * what happens when it meets enemies, mirrors, planks, walls and pickups. Most tests aim with
 * Throw or the pointer and wait with RunUntilRest before they read kills, parents and the resting
 * place; others place the spear and call Shoot directly. Results are read from the spear's fields
 * and from log lines, so the wording of those lines is part of the contract. Expected positions
 * follow from the arena: floor at -4, roof at 5.2, sides at -2.8 and 2.8.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Spear;
using Mirrorspear.Game.Tests.Flow;

namespace Mirrorspear.Game.Tests.Spear;

public class SpearImpactTests
{
    [Fact]
    public void A_throw_through_three_enemies_reports_three_kills_after_it_sticks()
    {
        using var f = new SpearFixture();
        // The boxes are 1.7 high and stand in one column over the spear, from -2.5 to -0.8, -0.3
        // to 1.4 and 1.9 to 3.6, all below the roof.
        var enemies = new[] { f.Enemy("E1", new Vector3(0f, -2.5f, 0f)), f.Enemy("E2", new Vector3(0f, -0.3f, 0f)), f.Enemy("E3", new Vector3(0f, 1.9f, 0f)) };
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.RunUntilRest());
        // The ray names the roof although three enemies stand before it, so enemies do not end it.
        Assert.True(f.Logged("Raycast Hit Object : Wall_up"));
        // Kills are counted as they happen, so the number is already complete while the report is
        // still to come.
        Assert.Equal(3, f.Spear.killsThisShot);
        // The report comes 0.1 s of game time after the stick.
        Assert.False(f.Logged("This shot killed: 3 enemies!"));
        f.Host.RunFor(0.15);
        Assert.True(f.Logged("This shot killed: 3 enemies!"));
        // Each enemy hangs at its own carry slot, and the spear rests in the roof with the roof's arc.
        var carry = f.Spear.GetComponent<EnemiesInSpear>()!;
        Assert.All(enemies, e => Assert.Contains(e.transform.parent, carry.RandomPositionsInSpear));
        Assert.Equal(3, enemies.Select(e => e.transform.parent).Distinct().Count());
        Assert.Equal(5.2f, f.Spear.transform.position.Y, 2);
        Assert.Equal(f.Spear.TopWallRange, f.Spear.CurrentRange);
        // The wall a spear stands in has its collider off. The floor, which was off while the
        // spear stood there, is on again.
        Assert.False(f.Wall(WallCollider.WallType.Top).enabled);
        Assert.True(f.Wall(WallCollider.WallType.Bottom).enabled);
        // The wall mark lies flat on the roof's underside, where the spear went in.
        var mark = f.Spear.wallImpact!.transform;
        // The mark hangs 0.02 below the roof at 5.2, so it does not share a plane with it.
        Assert.Equal(5.18f, mark.position.Y, 2);
        Assert.Equal(0f, mark.position.Z, 2);
        var across = Vector3.Transform(Vector3.UnitZ, mark.rotation);
        // The mark's own Z axis must be vertical for it to lie flat; the absolute value accepts
        // facing up or down.
        Assert.Equal(1f, MathF.Abs(across.Y), 2);
    }

    [Fact]
    public void A_finger_held_down_before_play_opens_aims_and_throws_a_spear_that_skewers()
    {
        using var f = new SpearFixture();
        var enemy = f.Enemy("E1", new Vector3(0f, -0.3f, 0f));
        f.Gm.CanPlay = false;
        var p = f.Screen(new Vector3(0f, 2f, 0f));
        f.Host.PointerDown(p);
        f.Host.Step(3);
        Assert.False(f.Logged("Aiming started..."));
        // The finger is not pressed again: a press made too early must still start the aim once
        // play opens.
        f.Gm.CanPlay = true;
        f.Host.Step(3);
        Assert.True(f.Logged("Aiming started..."));
        // Aiming takes the spear out of its resting state, in which contact kills nothing.
        Assert.False(f.Spear.isAttchedobj_on_Spear);
        Assert.True(f.Spear.IgnoreCollisionsWhileHolding);
        f.Host.PointerUp(p);
        f.Host.Step();
        Assert.True(f.RunUntilRest());
        Assert.Equal(1, f.Spear.killsThisShot);
        // A new enemy has no parent, so having one shows that the spear carries it.
        Assert.NotNull(enemy.transform.parent);
    }

    [Fact]
    public void An_enemy_met_while_the_finger_is_held_is_not_hurt()
    {
        using var f = new SpearFixture();
        // The press comes before the enemy exists, so their first contact happens while the finger
        // is held.
        f.Host.PointerDown(f.Screen(new Vector3(0f, 2f, 0f)));
        f.Host.Step(2);
        var enemy = f.Enemy("Walker", new Vector3(0f, -4f, 0f)); // walks into the held spear
        f.Host.Step(3);
        Assert.True(f.Logged("Ignored enemy collision while holding aim."));
        Assert.Equal(0, f.Spear.killsThisShot);
        Assert.Null(enemy.transform.parent);
    }

    [Fact]
    public void A_resting_spear_kills_nothing_that_walks_into_it()
    {
        using var f = new SpearFixture();
        Assert.True(f.Spear.isAttchedobj_on_Spear);
        var enemy = f.Enemy("Walker", new Vector3(-1.5f, -4f, 0f));
        // Thirty steps of 0.1 take the walker from x = -1.5 to 1.5, right through the spear at 0.
        for (int i = 0; i < 30; i++)
        {
            enemy.transform.position += new Vector3(0.1f, 0f, 0f);
            f.Host.Step();
        }
        Assert.Equal(0, f.Spear.killsThisShot);
        Assert.Null(enemy.transform.parent);
        Assert.True(enemy.GetComponent<Collider>()!.enabled);
    }

    [Fact]
    public void The_fifth_enemy_hangs_from_the_spear_where_it_was_hit()
    {
        using var f = new SpearFixture();
        var carry = f.Spear.GetComponent<EnemiesInSpear>()!;
        Assert.Equal(4, carry.RandomPositionsInSpear.Length);
        var hung = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var e = new SceneObject("E" + i);
            carry.Carry(e.transform);
            hung.Add(e);
            // A carried enemy snaps to its slot: no offset and no turn of its own.
            Assert.Equal(Vector3.Zero, e.transform.localPosition);
            Assert.Equal(Quaternion.Identity, e.transform.localRotation);
        }
        Assert.Equal(4, hung.Select(e => e.transform.parent).Distinct().Count());
        var fifth = new SceneObject("E4");
        fifth.transform.position = new Vector3(0.3f, -3f, 0.1f);
        carry.Carry(fifth.transform);
        // With the four slots taken, the spear itself becomes the parent and the world position is
        // kept, so no slot is shared.
        Assert.Same(f.Spear.transform, fifth.transform.parent);
        Assert.Equal(new Vector3(0.3f, -3f, 0.1f), fifth.transform.position);
    }

    /// <summary>
    /// The value 7 is no defined type and must fall back to the vertical rule.
    /// </summary>
    [Theory]
    // Directions in (dx, dy); a vertical mirror turns vertical motion back, a horizontal one sideways motion.
    [InlineData(Mirror.MirrorType.Vertical, 30f, "Vertical Mirror Logic")]
    [InlineData(Mirror.MirrorType.Vertical, 300f, "Vertical Mirror Logic")]
    [InlineData(Mirror.MirrorType.Horizontal, 30f, "Horizontal Mirror Logic")]
    [InlineData(Mirror.MirrorType.Horizontal, 135f, "Horizontal Mirror Logic")]
    [InlineData((Mirror.MirrorType)7, 30f, "Unknown Mirror Type. Defaulting to Vertical Logic.")]
    public void A_mirror_turns_the_spear_by_its_type(Mirror.MirrorType type, float angle, string line)
    {
        using var f = new SpearFixture();
        var centre = new Vector3(0f, 0.6f, 0f);
        f.Spear.transform.position = centre;
        f.Spear.SetAngle(angle);
        var before = f.Spear.AimDirection;
        // The mirror is built as vertical and given its type afterwards, so the undefined type
        // never reaches the builder.
        var mirror = PropBuilder.Mirror(Mirror.MirrorType.Vertical, centre + before * 2f, 2f);
        mirror.mirrorType = type;
        f.Host.Step();
        // The spear must be in flight before it is turned. No frame runs between the two calls, so
        // only the handler can change the direction.
        f.Spear.Shoot(false);
        f.Spear.HandleMirrorReflection(mirror.mirrorCollider!);
        var after = f.Spear.AimDirection;
        // Angles count from up toward the left, so 30 degrees is about (-0.5, 0.87). A horizontal
        // mirror makes that (0.5, 0.87), a vertical one (-0.5, -0.87).
        var expected = type == Mirror.MirrorType.Horizontal ? new Vector2(-before.X, before.Y) : new Vector2(before.X, -before.Y);
        Assert.Equal(expected.X, after.X, 3);
        Assert.Equal(expected.Y, after.Y, 3);
        Assert.True(f.Logged("Mirror hit detected!"));
        Assert.True(f.Logged(line));
        // It flies on along the new direction with the mirror switched off behind it.
        Assert.True(f.Spear.IsShot);
        // The speed of 20 is kept and only the direction changes, so a sideways part of 0.5 gives
        // 10.
        Assert.Equal(expected.X * 20f, f.Spear.Body!.velocity.X, 2);
        Assert.Equal(expected.Y * 20f, f.Spear.Body!.velocity.Y, 2);
        Assert.False(mirror.mirrorCollider!.enabled);
    }

    [Fact]
    public void A_throw_off_a_flat_mirror_reports_at_the_mirror_and_again_at_the_wall()
    {
        using var f = new SpearFixture();
        // A flat mirror under the roof; the spear goes up through one enemy, bounces down through another.
        PropBuilder.Mirror(Mirror.MirrorType.Vertical, new Vector3(0.5f, 3.5f, 0f), 2.4f);
        f.Host.Step();
        f.Enemy("Up", new Vector3(0.25f, -1.5f, 0f));
        var down = f.Enemy("Down", new Vector3(0.95f, -3.8f, 0f));
        f.Spear.transform.position = new Vector3(0f, -4f, 0f);
        f.Throw(new Vector3(0.5f, 3.4f, 0f));
        Assert.True(f.Host.RunUntil(() => f.Logged("This shot killed: 1 enemies!"), 2));
        Assert.True(f.RunUntilRest());
        f.Host.RunFor(0.2);
        // The count runs on past the mirror: one kill on the way up, two by the time the spear
        // sticks.
        Assert.True(f.Logged("This shot killed: 2 enemies!"));
        Assert.NotNull(down.transform.parent);
        Assert.Equal(-4f, f.Spear.transform.position.Y, 2);
        // The path climbs 7.5 to the mirror while drifting about 0.5 sideways, then drifts as much
        // again on the way down, which ends near x = 1.
        Assert.Equal(1f, f.Spear.transform.position.X, 1);
    }

    [Fact]
    public void A_spear_resting_against_a_second_wall_still_sticks_in_it()
    {
        using var f = new SpearFixture();
        // In the floor's left corner, touching the left wall.
        f.Spear.transform.position = new Vector3(-2.7f, -4f, 0f);
        // After these frames the touch with the left wall is an old one, so sticking cannot depend
        // on a contact that begins during the flight.
        f.Host.Step(3);
        f.Throw(new Vector3(-4f, -3.9f, 0f)); // held at the floor arc's end, nearly flat to the left
        Assert.True(f.RunUntilRest());
        Assert.True(f.Logged("Left wall collider hit."));
        Assert.Equal(-2.8f, f.Spear.transform.position.X, 2);
    }

    /// <summary>
    /// In a physics step of 0.02 s these speeds cover 0.4, 2.4 and 8 units, each more than the
    /// plank's 0.06 or the enemy's 0.1. Checking positions only at the end of a step would miss
    /// both.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(120f)]
    [InlineData(400f)]
    public void A_fast_spear_never_passes_through_a_thin_plank_or_an_enemy(float speed)
    {
        using var f = new SpearFixture();
        var plank = PropBuilder.Platform(new Vector3(0f, 2f, 0f), new Vector3(2f, 0.06f, 1f));
        var enemy = f.Enemy("Thin", new Vector3(0f, -1f, 0f));
        enemy.GetComponent<BoxCollider>()!.size = new Vector3(0.5f, 0.1f, 0.6f);
        f.Host.Step();
        f.Spear.ChangeSpearSpeed(speed);
        f.Throw(new Vector3(0f, 0f, 0f));
        Assert.True(f.RunUntilRest());
        Assert.Equal(1, f.Spear.killsThisShot);
        // The plank is centred at 2 and 0.06 thick, so its underside is at 1.97.
        Assert.Equal(1.97f, f.Spear.transform.position.Y, 2);
        Assert.False(plank[1].platformCollider!.enabled);
    }

    [Fact]
    public void A_throw_that_hits_nothing_keeps_the_last_hit_point()
    {
        using var f = new SpearFixture();
        f.Spear.LastHitPoint = new Vector3(1f, 2f, 0f);
        f.Spear.transform.position = new Vector3(0f, 50f, 0f); // far above the arena, pointing up
        f.Spear.Shoot(false);
        // Read straight after Shoot with no frame between: a miss leaves the earlier point alone
        // instead of clearing it.
        Assert.Equal(new Vector3(1f, 2f, 0f), f.Spear.LastHitPoint);
    }

    [Fact]
    public void The_out_of_arena_volume_sends_the_spear_back_to_rest()
    {
        using var f = new SpearFixture();
        var catcher = new SceneObject("Out Above") { tag = "OutOfArena" };
        // The volume fills y from 8 to 10, above the roof, so the spear only gets there through
        // the hole made below.
        catcher.transform.position = new Vector3(0f, 9f, 0f);
        catcher.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 4f);
        f.Wall(WallCollider.WallType.Top).sceneObject.SetActive(false); // a hole in the roof
        f.Host.Step();
        f.Throw(new Vector3(0f, 2f, 0f));
        Assert.True(f.Host.RunUntil(() => f.Logged("OutOfArena Collision - Stick to wall without effects."), 3));
        Assert.True(f.RunUntilRest(1));
        Assert.True(f.Spear.Body!.isKinematic);
    }

    [Fact]
    public void The_frozen_pickup_met_by_an_extra_spear_still_freezes_the_players_spear()
    {
        using var f = new SpearFixture();
        var hub = new RecordingHub();
        // The hub is static, so it is set back to null at the end to keep this recorder out of
        // other tests.
        HubBridge.hub = hub;
        var taken = new List<string>();
        f.Spear.PickedUp += taken.Add;
        // The copy points up like the original and starts two units under the pickup, so it flies
        // straight into it while the player's spear stays on the floor.
        var extra = Engine.EngineObject.Instantiate(f.Spear.sceneObject, new Vector3(2f, -2f, 0f), Quaternion.Identity);
        extra.tag = "spearClone";
        var extraMove = extra.GetComponent<SpearMovement>()!;
        extraMove.IsMultiSpear = true;
        extraMove.FreezeRigidbodyOfSpear(false);
        f.Host.Step(); // its first frame makes it kinematic, as every spear's does
        extraMove.Shoot(true);
        var pickup = new SceneObject("Ice") { tag = "FrozenSpear" };
        pickup.transform.position = new Vector3(2f, 0f, 0f);
        pickup.AddComponent<SphereCollider>().isTrigger = true;
        Assert.True(f.Host.RunUntil(() => f.Spear.isFrosty, 1));
        // The effect goes to the player's spear and not to the one that touched the pickup.
        Assert.False(extraMove.isFrosty);
        Assert.False(pickup.activeSelf);
        Assert.True(f.Spear.frostySpear!.activeSelf);
        // The player's spear tells of the pickup once, and the game reports the power-up's use to the hub.
        Assert.Equal(["FrozenSpear"], taken);
        Assert.Equal(["1 FrozenSpear"], hub.PowerUps);
        HubBridge.hub = null;
    }
}
