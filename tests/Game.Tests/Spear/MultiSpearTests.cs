/*
 * Exercises SpawnSpears, which makes copies of the player's spear and sends them at enemies of the
 * current level. LevelWithEnemies supplies that level and sets it on the game manager; the copies
 * are then read from the manager's multiSpear array. The tests check the choice of targets and
 * aim, that copies share no line points with the player's spear, and that carried enemies are not
 * duplicated.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Spear;

public class MultiSpearTests
{
    /// <summary>
    /// Enemies stand in a row at height 2, one unit apart from x = -2, so with five of them Enemy_4
    /// is at x = 2 and each lies in a different direction.
    /// </summary>
    private static List<SceneObject> LevelWithEnemies(SpearFixture f, int count)
    {
        var level = new SceneObject("Level");
        var controller = level.AddComponent<LevelController>();
        for (int i = 0; i < count; i++) controller.enemies.Add(f.Enemy("Enemy_" + i, new Vector3(-2f + i, 2f, 0f)));
        f.Gm.currentLevelInstance = level;
        return controller.enemies;
    }

    /// <summary>
    /// An aimed value of -1 means no current enemy, and then just the first two are targeted. With
    /// enemy 2 aimed at, the other four each get a copy.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 0, 1 })]
    [InlineData(2, new[] { 0, 1, 3, 4 })]
    public void The_multi_spear_sends_a_copy_at_each_other_enemy(int aimed, int[] expected)
    {
        using var f = new SpearFixture();
        var enemies = LevelWithEnemies(f, 5);
        f.Spear.currentEnemy = aimed >= 0 ? enemies[aimed] : null;
        f.Spear.SpawnSpears();
        var extras = f.Gm.multiSpear!;
        Assert.True(f.Gm.IsmultiSpearActive);
        // Names carry the enemy's index, not the copy's position: with enemy 2 skipped, the third
        // copy is Spear_3.
        Assert.Equal(expected.Select(i => "Spear_" + i), extras.Select(e => e.name));
        for (int k = 0; k < extras.Length; k++)
        {
            var extra = extras[k];
            Assert.Equal("spearClone", extra.tag);
            var move = extra.GetComponent<SpearMovement>()!;
            Assert.True(move.IsMultiSpear);
            // The aim is measured from the player's spear, where the copies start.
            var toEnemy = Vector3.Normalize(enemies[expected[k]].transform.position - f.Spear.transform.position);
            Assert.Equal(toEnemy.X, move.AimDirection.X, 3);
            Assert.Equal(toEnemy.Y, move.AimDirection.Y, 3);
        }
        Assert.False(f.Spear.IsMultiSpear);
    }

    [Fact]
    public void A_copy_draws_with_point_objects_of_its_own_and_leaves_the_players_alone()
    {
        using var f = new SpearFixture();
        LevelWithEnemies(f, 2);
        f.Host.PointerDown(f.Screen(new Vector3(0f, 2f, 0f)));
        f.Host.Step(2);
        var line = f.Spear.GetComponent<lr_lineController>()!;
        // A snapshot, so later changes to the live pool show up in the comparison at the end.
        var mine = line.tempPointsPool.ToArray();
        Assert.NotEmpty(mine);
        f.Spear.SpawnSpears();
        var copy = f.Gm.multiSpear![0];
        var copyLine = copy.GetComponent<lr_lineController>()!;
        Assert.Empty(copyLine.tempPointsPool);
        // Destroying the copy would take the player's points with it if the two shared them.
        Engine.EngineObject.Destroy(copy);
        f.Host.Step(2);
        Assert.All(mine, p => Assert.False(p.isDestroyed));
        Assert.Equal(mine, line.tempPointsPool.ToArray());
    }

    [Fact]
    public void Enemies_on_the_spear_stay_on_it_and_are_not_copied()
    {
        using var f = new SpearFixture();
        LevelWithEnemies(f, 2);
        var carried = new SceneObject("Carried");
        carried.AddComponent<Mirrorspear.Game.Enemies.EnemyController>();
        f.Spear.GetComponent<EnemiesInSpear>()!.Carry(carried.transform);
        // The slot is remembered to show that spawning does not move the carried enemy, even for
        // the moment of copying.
        var slot = carried.transform.parent;
        f.Spear.SpawnSpears();
        Assert.Same(slot, carried.transform.parent);
        // Inactive children are searched too, so a hidden duplicate would also fail the test.
        foreach (var extra in f.Gm.multiSpear!)
            Assert.Empty(extra.GetComponentsInChildren<Mirrorspear.Game.Enemies.EnemyController>(includeInactive: true));
    }
}
