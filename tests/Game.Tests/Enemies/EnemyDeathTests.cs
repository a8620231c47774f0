/*
 * Checks what happens when an enemy dies, is frightened or is carried off on a spear.
 * AnimationToRagdoll is the entry to death: it swaps the body's texture by the spear's kind, turns
 * off the hit volume, and, when a game manager exists, moves the enemy from the alive list to the
 * dead list, pays coins and may complete the level. The tests step the host first so that enemies
 * have started and registered. A second call on a dead enemy must change none of the totals.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Tests.Enemies;

public class EnemyDeathTests
{
    /// <summary>
    /// Names the expected texture, since attribute arguments must be constants and cannot hold
    /// texture objects. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Texture { Plain, Frozen, Lava }

    /// <summary>
    /// The last row sets both flags: frost wins over lava.
    /// </summary>
    [Theory]
    [InlineData(false, false, Texture.Plain)]
    [InlineData(true, false, Texture.Frozen)]
    [InlineData(false, true, Texture.Lava)]
    [InlineData(true, true, Texture.Frozen)]
    public void The_body_takes_the_death_texture_of_the_spear_kind_and_loses_its_glow(bool frosty, bool lava, Texture expected)
    {
        using var f = new EnemyFixture(withManager: true);
        var enemy = f.Enemy();
        f.Host.Step(2);
        f.Spear!.isFrosty = frosty;
        f.Spear.isLava = lava;
        var look = EnemyLooks.For(0);
        Assert.All(enemy.rend!, r => Assert.Same(look.alive, r!.sharedMaterial!.mainTexture));

        enemy.AnimationToRagdoll();

        // The expected texture is read from the enemy's own fields, so this checks the choice
        // between them and not the pictures themselves.
        var want = expected switch { Texture.Frozen => enemy.deathFrozenTexture, Texture.Lava => enemy.deathLavaTexture, _ => enemy.deathTexture };
        Assert.NotNull(want);
        Assert.NotEmpty(enemy.rend!);
        foreach (var r in enemy.rend!)
        {
            Assert.Same(want, r!.sharedMaterial!.mainTexture);
            Assert.False(r.sharedMaterial.IsKeywordEnabled(Material.EmissionKeyword));
        }
        // Other enemies of the same colours keep theirs: each body changed its own material.
        Assert.Same(look.alive, look.body.mainTexture);
    }

    [Fact]
    public void The_three_death_textures_differ_from_the_living_one_and_from_each_other()
    {
        var look = EnemyLooks.For(3);
        var all = new[] { look.alive, look.dead, look.frozen, look.lava };
        // The shirt cell, sampled in its middle.
        var uv = MeshKit.CellPixel(EnemyLooks.Shirt, look.alive.width);
        // The order is living 0, plain dead 1, frozen 2, lava 3, and the indexes below rely on it.
        // The loops compare each of the six pairs once.
        var colours = all.Select(t => t.GetPixel(uv.x, uv.y)).ToArray();
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
                Assert.NotEqual(colours[i], colours[j]);
        // Frozen leans blue, lava dark, plain pale.
        Assert.True(colours[2].b > colours[2].r);
        Assert.True(colours[3].r + colours[3].g + colours[3].b < colours[0].r + colours[0].g + colours[0].b);
    }

    [Fact]
    public void One_throw_that_kills_every_enemy_completes_the_level_once_and_a_second_hit_pays_nothing()
    {
        using var f = new EnemyFixture(withManager: true);
        var gm = f.Manager!;
        var enemies = new[] { f.Enemy(feet: new(-2, 0, 0)), f.Enemy(feet: new(0, 0, 0)), f.Enemy(feet: new(2, 0, 0)) };
        f.Host.Step(2);
        Assert.Equal(3, gm.CurrentLevelAliveEnemies.Count);
        // The player's total is not tied to one level, so the payment is checked as a difference
        // from this starting value.
        int coins = PlayerUtilites.Coins;

        foreach (var e in enemies) e.AnimationToRagdoll();
        // The middle one is then reached by a blast too.
        enemies[1].AnimationToRagdoll();

        Assert.Empty(gm.CurrentLevelAliveEnemies);
        Assert.Equal(3, gm.CurrentLevelDeadEnemies.Count);
        Assert.Equal(3 * Constantf.CoinToKillEnemy, gm.CoinsCollectedThisLevel);
        Assert.Equal(coins + 3 * Constantf.CoinToKillEnemy, PlayerUtilites.Coins);
        // The extra hit came after the last kill, when the alive list was already empty, so it
        // could easily have announced completion a second time.
        Assert.Equal(1, f.Host.LogCapture.Entries.Count(e => e.Message == "Level Complete!"));
        Assert.All(enemies, e => Assert.True(e.IsDead()));
        // The third enemy was the last to die. The repeated hit on the middle one must not
        // overwrite this position.
        Assert.Equal(enemies[2].transform.position, gm.LastEnemyKilledPosition);
        // Their hit volumes are off, so a later pass of the spear finds nobody to count.
        Assert.All(enemies, e => Assert.False(e.GetComponent<Collider>()!.enabled));
    }

    [Fact]
    public void An_enemy_without_a_game_manager_is_never_counted_yet_dies_cleanly()
    {
        // No manager is requested here, so dying has no lists or coins to update and must still
        // finish. The helicopter type is used because it has a fan to lose.
        using var f = new EnemyFixture();
        var e = f.Enemy(EnemyController.EnemyType.Helicopter);
        f.Host.Step(3);
        e.AnimationToRagdoll();
        f.Host.Step(3);
        Assert.True(e.IsDead());
        // The fan fell away as a body of its own.
        Assert.Null(e.Fan!.parent);
        Assert.NotNull(e.Fan.sceneObject.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(EnemyController.EnemyAnimationType.Idle, "scared")]
    [InlineData(EnemyController.EnemyAnimationType.Dance_1, "dance_1")]
    [InlineData(EnemyController.EnemyAnimationType.Waving, "waving")]
    public void Aiming_scares_only_idle_bodies_but_every_face(EnemyController.EnemyAnimationType animation, string stateAfter)
    {
        using var f = new EnemyFixture(withManager: true);
        var e = f.Enemy(animation: animation);
        f.Host.Step(2);
        f.Manager!.ScareEnemies();
        f.Run(1f);
        // The animator may still be blending after one second. The upcoming state is used if it
        // has the expected name, otherwise the current one, so the check holds during and after
        // the blend.
        var info = e.animator!.GetNextAnimatorStateInfo(0).IsName(stateAfter) ? e.animator.GetNextAnimatorStateInfo(0) : e.animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(stateAfter));
        var face = e.blendShapeAnimations!.skinMeshRenderer!;
        // These weights are the same in all three rows: the face turns frightened even where the
        // body goes on dancing or waving.
        Assert.Equal(100f, face.GetBlendShapeWeight(EnemyBuilder.FaceSmileLower), 1);
        Assert.Equal(0f, face.GetBlendShapeWeight(EnemyBuilder.FaceSmileUpper), 1);
    }

    [Fact]
    public void A_carried_enemy_hangs_upright_at_its_slot_by_the_hips()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy();
        f.Host.Step(2);
        var slot = new SceneObject("Slot");
        slot.transform.position = new Vector3(1f, 3f, 0f);
        // The slot is tilted by 60 degrees, so an enemy that simply took its parent's rotation
        // would fail the upright check below.
        slot.transform.rotation = Quaternion.Euler(0f, 0f, 60f);
        e.AnimationToRagdoll();
        // The body becomes a ragdoll first and is then attached. Passing false keeps the local
        // pose, so the enemy moves to the slot and does not stay where it stood.
        e.transform.SetParent(slot.transform, false);
        for (int i = 0; i < 60; i++)
        {
            slot.transform.position += new Vector3(0.35f, 0.05f, 0f); // a spear flies about 20 units a second
            f.Host.Step();
        }
        var ragdoll = e.GetComponent<EnemyRagdoll>()!;
        Assert.True(ragdoll.isPinned);
        // After 60 steps the slot has travelled 21 units sideways and 3 up. The root must still
        // sit on it almost exactly, while the joints may stretch a little, up to 0.06, as the
        // limbs trail behind.
        Assert.True(Vector3.Distance(e.transform.position, slot.transform.position) < 1e-3f);
        Assert.True(Quaternion.Angle(e.transform.rotation, Quaternion.Identity) < 0.5f, $"turned to {e.transform.eulerAngles}");
        Assert.True(ragdoll.LargestJointGap() < 0.06f, $"gap {ragdoll.LargestJointGap()}");
    }
}
