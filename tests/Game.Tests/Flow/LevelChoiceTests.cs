/*
 * Checks which template GameManager loads for a stored level, and what a retry, a developer
 * setting or a second manager does to that choice. The stored level is zero-based: below the
 * template count it is the template's index, from the count on the pick is random, and a retry
 * keeps that pick while a fresh load draws again. The tests read the choice from
 * CurrentTemplateIndex and levelToLoad, and the level number, one higher than the stored value,
 * from the hub events.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Tests.Flow;

public class LevelChoiceTests
{
    /// <summary>
    /// The last index is still a direct pick: stored 2 of 3 templates loads template 2 and reports
    /// LevelStart3.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(3, 2, 2)]
    [InlineData(20, 19, 19)]
    public void Below_the_template_count_the_stored_level_picks_its_own_template(int templates, int stored, int expected)
    {
        using var f = new FlowFixture(templates, stored);
        Assert.Equal(expected, f.Game.CurrentTemplateIndex);
        Assert.Same(f.Templates[expected], f.Game.levelToLoad);
        Assert.NotNull(f.Game.currentLevelInstance);
        Assert.Equal(new[] { "LevelStart" + (stored + 1) }, f.Hub.Events);
    }

    /// <summary>
    /// A stored 20 with 20 templates is the first value past the end, since the last index is 19; 7
    /// of 3 lies well beyond it.
    /// </summary>
    [Theory]
    [InlineData(20, 20)]
    [InlineData(3, 7)]
    public void Past_the_last_template_a_retry_reloads_the_same_random_pick(int templates, int stored)
    {
        using var f = new FlowFixture(templates, stored);
        int picked = f.Game.CurrentTemplateIndex;
        Assert.InRange(picked, 0, templates - 1);
        for (int retry = 0; retry < 5; retry++)
        {
            f.Game.ReloadLevel();
            f.Host.Step();
            Assert.Equal(picked, f.Game.CurrentTemplateIndex);
        }
        // Each retry reports a retry and a start, so five retries and the first load make six
        // starts.
        Assert.Equal(5, f.Hub.Events.Count(e => e == "LevelRetry" + (stored + 1)));
        Assert.Equal(6, f.Hub.Events.Count(e => e == "LevelStart" + (stored + 1)));
        Assert.True(f.Game.CanPlay);
    }

    [Fact]
    public void Past_the_last_template_every_fresh_load_picks_again_and_all_templates_come_up()
    {
        using var f = new FlowFixture(templates: 4, storedLevel: 4);
        var seen = new HashSet<int> { f.Game.CurrentTemplateIndex };
        // Completing raises the stored level by one and loading then draws a new template, so 60
        // rounds take it from 4 to 64, past the count all the way. With the seed fixed, the draws
        // that bring up all four templates repeat on each run.
        for (int i = 0; i < 60; i++)
        {
            f.Game.OnAllEnemiesKilled();
            f.Game.LoadNextLevel();
            f.Host.Step();
            seen.Add(f.Game.CurrentTemplateIndex);
        }
        Assert.Equal(4 + 60, PlayerUtilites.CurrentLevel);
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void A_retry_below_the_count_reloads_the_stored_level_whatever_the_last_random_pick_was()
    {
        using var f = new FlowFixture(templates: 3, storedLevel: 5);
        // A random pick past the end, then the store is moved back below the count (a developer's edit).
        PlayerUtilites.CurrentLevel = 1;
        // The stored level is read again at the retry: at 1 it is below the count of 3, so
        // template 1 replaces the remembered random pick and the event carries number 2.
        f.Game.ReloadLevel();
        Assert.Equal(1, f.Game.CurrentTemplateIndex);
        Assert.Contains("LevelRetry2", f.Hub.Events);
    }

    [Fact]
    public void A_retry_clears_the_level_and_its_enemies_lists_and_coins()
    {
        using var f = new FlowFixture(templates: 2, storedLevel: 1);
        var first = f.Game.currentLevelInstance!;
        // A value other than zero, so that the zero checked below can only come from the reload.
        f.Game.CoinsCollectedThisLevel = 15;
        f.Game.ReloadLevel();
        f.Host.Step();
        Assert.True(first.isDestroyed);
        Assert.NotSame(first, f.Game.currentLevelInstance);
        Assert.Equal(0, f.Game.CoinsCollectedThisLevel);
        Assert.False(f.Game.isRestartLevel);
        Assert.Null(f.Game.LeftWallCollider);
        Assert.Empty(f.Game.CurrentLevelAliveEnemies);
        Assert.Empty(f.Game.CurrentLevelMirrors);
    }

    [Fact]
    public void The_first_frame_loads_level_one_and_asks_for_the_game_play_banner_a_second_later_in_real_time()
    {
        using var f = new FlowFixture(templates: 3, storedLevel: 0);
        Assert.Same(f.Templates[0], f.Game.levelToLoad);
        Assert.Equal(new[] { "LevelStart1" }, f.Hub.Events);
        // RunFor counts real seconds. The 1.1 s run here are only about 0.004 s of game time, so a
        // banner delay kept on the game clock would not end within this test.
        Time.timeScale = 0.0035f;
        f.Host.RunFor(0.9);
        Assert.Empty(f.Hub.Requests);
        f.Host.RunFor(0.2);
        Assert.Equal(new[] { "ShowBanner GamePlay '' Banner Bottom BottomCenter False" }, f.Hub.Requests);
    }

    [Fact]
    public void While_developing_nothing_loads_and_no_banner_is_asked_for()
    {
        using var f = new FlowFixture(templates: 3, load: false);
        f.Host.RunFor(2);
        Assert.Null(f.Game.currentLevelInstance);
        Assert.Empty(f.Hub.Requests);
        Assert.Empty(f.Hub.Events);
    }

    [Fact]
    public void A_second_game_manager_removes_itself()
    {
        using var f = new FlowFixture(templates: 1);
        var other = new SceneObject("Second").AddComponent<GameManager>();
        // The first manager stays in the static instance, and the later one takes its whole scene
        // object with it.
        f.Host.Step();
        Assert.Same(f.Game, GameManager.instance);
        Assert.True(other.sceneObject.isDestroyed);
    }
}
