/*
 * Checks how a LevelController sorts the children of its search parent into lists by name, and how
 * it brings matching pairs to the same position. Each test builds a small hierarchy through Level,
 * calls the copy operations directly and compares the lists, the child positions or the log. No
 * frame is stepped, so the operations have to finish their work within the call.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Tests.Flow;

/// <summary>The level designer's copy operations of the level controller.</summary>
public class LevelAuthoringTests
{
    /// <summary>
    /// Child i is placed at (i, 10 * i, 0), so no two children share a position at the start and
    /// equal positions afterwards prove a copy. Callers find a child by its index, which follows
    /// the order of the names.
    /// </summary>
    private static (LevelController Controller, SceneObject Parent) Level(params string[] children)
    {
        var root = new SceneObject("Level");
        var lc = root.AddComponent<LevelController>();
        var parent = new SceneObject("Content");
        parent.transform.SetParent(root.transform, false);
        for (int i = 0; i < children.Length; i++)
        {
            var child = new SceneObject(children[i]);
            child.transform.SetParent(parent.transform, false);
            child.transform.position = new System.Numerics.Vector3(i, 10 * i, 0);
        }
        lc.searchParent = parent.transform;
        return (lc, parent);
    }

    /// <summary>
    /// "EnemyMonster" contains both words yet the expected counts are 1 and 1, so it lands among
    /// the monsters only and Enemy1 is the single enemy. The lower-case names match neither list.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Monster1", "Enemy1" }, 1, 1)]
    [InlineData(new[] { "EnemyMonster", "Enemy1", "Wall" }, 1, 1)]
    [InlineData(new[] { "monster", "enemy" }, 0, 0)]
    public void Children_are_sorted_by_plain_case_sensitive_names(string[] names, int monsters, int enemies)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var (lc, _) = Level(names);
        lc.GetAllTheGameobjectsInChildWithTheName();
        Assert.Equal(monsters, lc.monsters.Count);
        Assert.Equal(enemies, lc.enemies.Count);
    }

    [Fact]
    public void Each_enemy_takes_its_placeholder_pose_and_mismatched_counts_change_nothing()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var (lc, parent) = Level("Monster A", "Monster B", "Enemy A", "Enemy B");
        lc.GetAllTheGameobjectsInChildWithTheName();
        // Pairs go by order within each list: the first monster (child 0) with the first enemy
        // (child 2), then child 1 with child 3. Child 2 started at (2, 20, 0) and child 0 at the
        // origin.
        Assert.Equal(parent.transform.GetChild(0).position, parent.transform.GetChild(2).position);
        Assert.Equal(parent.transform.GetChild(1).position, parent.transform.GetChild(3).position);

        // Three monsters against two enemies. Child 3 is the first enemy and has to stay at (3,
        // 30, 0), which shows that not even the pairs that could be matched are moved.
        var (other, otherParent) = Level("Monster A", "Monster B", "Monster C", "Enemy A", "Enemy B");
        var before = otherParent.transform.GetChild(3).position;
        other.GetAllTheGameobjectsInChildWithTheName();
        Assert.Equal(before, otherParent.transform.GetChild(3).position);
        Assert.True(host.LogCapture.Contains("Monsters and Enemies count do not match!", LogLevel.Error));
    }

    [Fact]
    public void Platform_copies_are_named_with_an_underscore()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var (lc, parent) = Level("Platform 1", "Platform_1", "Platform2", "Platform_2");
        lc.GetAllThePlatformsAndCopies();
        Assert.Equal(2, lc.platforms.Count);
        Assert.Equal(2, lc.platformCopies.Count);
        Assert.Equal(parent.transform.GetChild(0).position, parent.transform.GetChild(1).position);
        // Clears the list and takes its two objects out of the parent, so the four children become
        // two before any frame runs.
        lc.DestroyOldPlatforms();
        Assert.Empty(lc.platforms);
        Assert.Equal(2, parent.transform.childCount);
    }

    [Fact]
    public void Without_a_search_parent_the_error_is_logged()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var lc = new SceneObject("Level").AddComponent<LevelController>();
        lc.GetAllTheGameobjectsInChildWithTheName();
        lc.GetAllThePlatformsAndCopies();
        Assert.True(host.LogCapture.Contains("Search Parent is not assigned!", LogLevel.Error));
    }
}
