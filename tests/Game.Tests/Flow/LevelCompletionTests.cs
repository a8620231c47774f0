/*
 * Checks what happens between the last kill of a level and the start of the next: stored progress,
 * hub events, the delayed completion screen and the automatic load. Most tests build a
 * FlowFixture, call OnAllEnemiesKilled by hand, run the host for a measured time and read the
 * recorded hub calls. Delays are pinned from both sides, with one check just before the expected
 * moment and one just after. The two crash tests use bare hosts on a temporary folder instead,
 * because they need a second engine to read the same files.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Tests.Flow;

public class LevelCompletionTests
{
    /// <summary>
    /// The stored level counts from 0 and the event names from 1: completing stored level 0 reports
    /// LevelComplete1 and stores 1, and the load then reports LevelStart2. The event order is part
    /// of the check, with LevelNext1 coming after the new level's start.
    /// </summary>
    [Fact]
    public void Completing_the_first_level_stores_progress_and_next_starts_level_two()
    {
        using var f = new FlowFixture(templates: 3);
        f.Game.CanPlay = true;
        f.Game.OnAllEnemiesKilled();
        Assert.False(f.Game.CanPlay);
        Assert.Equal(1, PlayerUtilites.CurrentLevel);
        Assert.Equal(1, PlayerUtilites.UnlockedLevels);
        f.Game.LoadNextLevel();
        Assert.Equal(new[] { "LevelStart1", "LevelComplete1", "LevelStart2", "LevelNext1" }, f.Hub.Events);
        Assert.Same(f.Templates[1], f.Game.levelToLoad);
        Assert.False(f.Game.CanPlay); // the next level's set-up opens it
    }

    [Fact]
    public void A_completed_level_and_its_coins_survive_a_crash_right_after()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var crashed = new HeadlessHost(dataPath: dir).MakeCurrent();
            var game = new SceneObject("GameManager").AddComponent<GameManager>();
            game.Levels = [SceneObject.CreateTemplate("Level")];
            crashed.Step();
            // No step and no disposal follow the completion, so whatever the second host reads was
            // written during OnAllEnemiesKilled itself, the coins included.
            PlayerUtilites.Coins += 5;
            game.OnAllEnemiesKilled();
            // The first engine never shuts down; a second one reads what reached the disk.
            using (var next = new HeadlessHost(dataPath: dir).MakeCurrent())
            {
                Assert.Equal(1, PlayerUtilites.CurrentLevel);
                Assert.Equal(1, PlayerUtilites.UnlockedLevels);
                Assert.Equal(5, PlayerUtilites.Coins);
            }
            // The second host was the current one, so the first is made current again before it is
            // shut down.
            crashed.MakeCurrent().Dispose();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The second report changes nothing until another level is loaded. After LoadNextLevel the
    /// guard is open again, and the next completion raises the stored level from 1 to 2.
    /// </summary>
    [Fact]
    public void A_second_completion_report_for_the_same_level_counts_once()
    {
        using var f = new FlowFixture(templates: 3);
        f.Game.OnAllEnemiesKilled();
        f.Game.OnAllEnemiesKilled();
        Assert.Equal(1, PlayerUtilites.CurrentLevel);
        Assert.Equal(1, f.LevelEvents("LevelComplete"));
        f.Game.LoadNextLevel();
        f.Game.OnAllEnemiesKilled();
        Assert.Equal(2, PlayerUtilites.CurrentLevel);
    }

    /// <summary>
    /// Stored level 4 makes this the fifth completion, one that would ask for an interstitial about
    /// 3 s later. The retry comes after 1 s and the test then waits 3 s more, well past that
    /// moment.
    /// </summary>
    [Fact]
    public void A_retry_during_the_kill_camera_keeps_the_completion_screen_away()
    {
        using var f = new FlowFixture(templates: 6, storedLevel: 4);
        f.Host.RunFor(1.5);
        f.Hub.Requests.Clear();
        f.Game.OnAllEnemiesKilled();
        f.Host.RunFor(1);
        f.Game.ReloadLevel();
        f.Host.RunFor(3);
        Assert.Empty(f.Hub.Requests); // the fifth level's interstitial went with the screen
    }

    /// <summary>
    /// Completing stored level 2 moves the current level to 3, but the unlocked level keeps the
    /// larger of the two values, here 7.
    /// </summary>
    [Fact]
    public void Completion_never_lowers_the_highest_level_reached()
    {
        using var f = new FlowFixture(templates: 3, storedLevel: 2);
        PlayerUtilites.UnlockedLevels = 7;
        f.Game.OnAllEnemiesKilled();
        Assert.Equal(3, PlayerUtilites.CurrentLevel);
        Assert.Equal(7, PlayerUtilites.UnlockedLevels);
    }

    /// <summary>
    /// The hub accepts the rating only when the completed level equals ratingLevel. With reached 5
    /// and ratingLevel 5 it accepts, so the interstitial due at 5 is left out; with ratingLevel 3
    /// it declines and the interstitial goes ahead.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)] // the review level: the rating comes up
    [InlineData(4, 3, false)] // past it: offered, the hub says no
    [InlineData(5, 5, false)] // rating and interstitial at once: the rating alone, nothing hides it
    [InlineData(5, 3, true)]
    public void The_completion_screen_offers_the_rating_with_the_completed_level_before_any_interstitial(int reached, int ratingLevel, bool interstitial)
    {
        using var f = new FlowFixture(templates: 3, storedLevel: reached - 1);
        f.Hub.RatingLevel = ratingLevel;
        f.Host.RunFor(1.5);
        f.Hub.Requests.Clear();
        f.Game.OnAllEnemiesKilled();
        Assert.Equal(["Start " + reached, "Complete " + reached], f.Hub.Progress);
        // The screen is due 3 s after the kill: nothing at 2.9 s, the offer by 3.1 s.
        f.Host.RunFor(2.9);
        Assert.Empty(f.Hub.RatingOffers);
        f.Host.RunFor(0.2);
        Assert.Equal([reached], f.Hub.RatingOffers);
        Assert.Equal(interstitial, f.Hub.Requests.Contains("ShowInterestitial LevelComplete null no callback"));
    }

    /// <summary>
    /// The asked levels are 5 and each third one after it, so 8, 11 and 14 ask while 6, 7, 9 and 10
    /// do not. Levels 1 and 2 show that nothing is asked before the fifth.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(14, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_level_complete_interstitial_follows_the_fifth_eighth_eleventh_completion(int reached, bool asked)
    {
        using var f = new FlowFixture(templates: 3, storedLevel: reached - 1);
        f.Host.RunFor(1.5); // past the banner request
        f.Hub.Requests.Clear();
        f.Game.OnAllEnemiesKilled();
        // The kill camera runs the game almost frozen; the completion screen keeps to real time.
        Time.timeScale = 0.0035f;
        // At this time scale 3.1 real seconds are only about 0.011 s of game time, so a screen
        // that waited on the game clock would not have appeared by the second check.
        f.Host.RunFor(2.9);
        Assert.Empty(f.Hub.Requests);
        f.Host.RunFor(0.2);
        Assert.Equal(asked ? new[] { "ShowInterestitial LevelComplete null no callback" } : [], f.Hub.Requests);
        Assert.Equal(asked, GameManager.IsInterstitialLevel(reached));
    }

    /// <summary>
    /// The load must fall between 4.4 and 4.6 real seconds. The game clock is slowed here too, so a
    /// wait in game time would fail the last check.
    /// </summary>
    [Fact]
    public void With_auto_load_the_next_level_starts_four_and_a_half_seconds_after_the_last_kill_in_real_time()
    {
        using var f = new FlowFixture(templates: 3, configure: g => g.AutoLoadNextLevel = true);
        f.Game.OnAllEnemiesKilled();
        Time.timeScale = 0.0035f;
        f.Host.RunFor(4.4);
        Assert.Equal(0, f.LevelEvents("LevelNext"));
        f.Host.RunFor(0.2);
        Assert.Equal(new[] { "LevelStart1", "LevelComplete1", "LevelStart2", "LevelNext1" }, f.Hub.Events);
    }

    [Theory]
    [InlineData("next")]  // the next-level button pressed while the automatic load waits
    [InlineData("retry")] // a retry pressed then
    public void With_auto_load_a_level_chosen_by_hand_first_is_not_followed_by_a_second_load(string pressed)
    {
        using var f = new FlowFixture(templates: 3, configure: g => g.AutoLoadNextLevel = true);
        f.Game.OnAllEnemiesKilled();
        // 3.5 s is after the completion screen and before the automatic load at 4.5 s. The 3 s
        // that follow carry the test to 6.5 s, where a load still pending would show up.
        f.Host.RunFor(3.5);
        if (pressed == "next") f.Game.LoadNextLevel();
        else f.Game.ReloadLevel();
        f.Host.RunFor(3);
        Assert.Equal(pressed == "next" ? 1 : 0, f.LevelEvents("LevelNext"));
        // One start from the fixture and one from the button; a third would be the automatic load.
        // A retry starts a level without reporting LevelNext.
        Assert.Equal(2, f.LevelEvents("LevelStart"));
    }

    [Theory]
    [InlineData("next")]  // after the completion
    [InlineData("retry")] // in the middle of the level, with the extra spears still flying
    public void Next_level_and_retry_clear_the_extra_spears_and_the_dead(string pressed)
    {
        using var f = new FlowFixture(templates: 2);
        var extra = new SceneObject("Spear_0");
        f.Game.multiSpear = [extra];
        f.Game.IsmultiSpearActive = true;
        // Only the number of entries matters here, so a null stands in for a dead enemy.
        f.Game.CurrentLevelDeadEnemies.Add(null!);
        if (pressed == "next")
        {
            f.Game.OnAllEnemiesKilled();
            f.Game.LoadNextLevel();
        }
        else f.Game.ReloadLevel();
        f.Host.Step();
        Assert.True(extra.isDestroyed);
        Assert.Null(f.Game.multiSpear);
        Assert.False(f.Game.IsmultiSpearActive);
        Assert.Empty(f.Game.CurrentLevelDeadEnemies);
    }

    /// <summary>
    /// Follows the egg total through a crash and through normal play. Three stored eggs plus five
    /// coins in flight must read 8 on disk at once, and still 8 after the coins land.
    /// </summary>
    [Fact]
    public void Eggs_still_flying_to_the_counter_at_completion_are_stored_with_it_and_counted_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-eggs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var crashed = new HeadlessHost(dataPath: dir).MakeCurrent();
            var game = new SceneObject("GameManager").AddComponent<GameManager>();
            game.Levels = [SceneObject.CreateTemplate("Level")];
            crashed.Step();
            PlayerUtilites.Eggs = 3;
            for (int i = 0; i < 5; i++)
                new SceneObject("Coin " + i).AddComponent<CoinFlyToUI>().Init(null, null, Vector3.Zero, i * 0.03f);
            var staying = new SceneObject("Coin that stays").AddComponent<CoinFlyToUI>();
            // Has to be set before Init and the completion, so that this coin is already marked as
            // one that stays when the pending eggs are added up.
            staying.destroyOnArrive = false; // pays nothing, so nothing is stored for it
            staying.Init(null, null, Vector3.Zero);
            crashed.Step();
            // The kill camera nearly stops the game clock the coins fly on.
            Time.timeScale = 0.0035f;
            game.OnAllEnemiesKilled();
            using (var next = new HeadlessHost(dataPath: dir).MakeCurrent())
                Assert.Equal(8, PlayerUtilites.Eggs);

            // Back to the first engine at normal speed, so the coins can finish their flight. The
            // stored total must not grow to 13 as they arrive.
            crashed.MakeCurrent();
            Time.timeScale = 1f;
            crashed.RunFor(3);
            Assert.Equal(8, PlayerUtilites.Eggs);
            Assert.Equal(5, game.EggsCollectedThisLevel); // the counter still rises as they land
            crashed.Dispose();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
