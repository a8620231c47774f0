/*
 * Covers the player's stored values: defaults on a fresh store, how flags are read, survival
 * across a restart, a damaged store, and limits on coins, eggs, level and chosen spear. The tests
 * put raw values in through Preferences and read them back through PlayerUtilites, or the other
 * way round, which holds both the stored form and the interpretation in place. Both work on the
 * current host, so a test makes a HeadlessHost current first, directly or through FlowFixture.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Tests.Flow;

public class PlayerUtilitesTests
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        using var host = new HeadlessHost().MakeCurrent();
        Assert.True(PlayerUtilites.CanPlaySound);
        Assert.True(PlayerUtilites.CanPlayMusic);
        Assert.True(PlayerUtilites.CanVibrate);
        Assert.True(PlayerUtilites.CanShake);
        Assert.Equal(0.7f, PlayerUtilites.SoundFX_Volume);
        Assert.Equal(0.6f, PlayerUtilites.Music_Volume);
        Assert.Equal(1.0f, PlayerUtilites.Time_Scale);
        Assert.Equal(0, PlayerUtilites.Coins);
        Assert.Equal(0, PlayerUtilites.Eggs);
        Assert.Equal(0, PlayerUtilites.CurrentLevel);
        Assert.Equal(0, PlayerUtilites.UnlockedLevels);
        Assert.Equal(0, PlayerUtilites.SelectedSpear);
        Assert.Equal(1, Preferences.GetInt(Constantf.ScreenshotKey, 1));
        // Reading writes nothing: the store stays empty until something is set.
        Assert.False(Preferences.HasKey(Constantf.SOUND_ONOFF));
        Assert.False(Preferences.HasKey(Constantf.COINS));
    }

    /// <summary>
    /// Any other number reads as off, so 2 and -1 do not count as true. The four flags share this
    /// rule and are checked together.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_is_on_only_when_it_holds_exactly_one(int stored, bool expected)
    {
        using var host = new HeadlessHost().MakeCurrent();
        foreach (var key in new[] { Constantf.SOUND_ONOFF, Constantf.MUSIC_ONOFF, Constantf.VIBRATIONS_ONOFF, Constantf.SHAKE_ONOFF })
            Preferences.SetInt(key, stored);
        Assert.Equal(expected, PlayerUtilites.CanPlaySound);
        Assert.Equal(expected, PlayerUtilites.CanPlayMusic);
        Assert.Equal(expected, PlayerUtilites.CanVibrate);
        Assert.Equal(expected, PlayerUtilites.CanShake);
    }

    [Fact]
    public void Switching_sound_off_stores_zero_and_reads_back_off_and_values_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, so the second one opens the
            // folder after an orderly shutdown.
            using (var host = new HeadlessHost(dataPath: dir).MakeCurrent())
            {
                PlayerUtilites.CanPlaySound = false;
                // Uses the literal key, so renaming the constant's value, which would orphan
                // players' stored settings, fails here. The fallback of 1 shows that a 0 was
                // really written, since a missing key would read as 1.
                Assert.Equal(0, Preferences.GetInt("soundonoff", 1));
                Assert.False(PlayerUtilites.CanPlaySound);
                PlayerUtilites.Coins = 35;
                PlayerUtilites.CurrentLevel = 4;
            }
            using (var again = new HeadlessHost(dataPath: dir).MakeCurrent())
            {
                Assert.False(PlayerUtilites.CanPlaySound);
                Assert.Equal(35, PlayerUtilites.Coins);
                Assert.Equal(4, PlayerUtilites.CurrentLevel);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The text breaks off inside the entry that gives currentlevel the value 7. Reading 0 shows
    /// that nothing is salvaged from the broken part, and the log must hold exactly one entry of
    /// warning level or higher that mentions the store.
    /// </summary>
    [Fact]
    public void A_damaged_store_starts_from_the_defaults_with_one_clear_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":1,\"entries\":[{\"key\":\"currentlevel\",\"int\":7");
            using var host = new HeadlessHost(dataPath: dir).MakeCurrent();
            Assert.Equal(0, PlayerUtilites.CurrentLevel);
            Assert.True(PlayerUtilites.CanPlaySound);
            Assert.Equal(0.7f, PlayerUtilites.SoundFX_Volume);
            Assert.Single(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("prefs", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, "UnlockGunAtIndex0")]
    [InlineData(7, "UnlockGunAtIndex7")]
    [InlineData(12, "UnlockGunAtIndex12")]
    public void The_unlock_flag_key_is_the_prefix_and_the_plain_index(int index, string key)
        => Assert.Equal(key, Constantf.UnlockGunKey(index));
}

public class StoredValueClampTests
{
    /// <summary>
    /// In the third case the plain sum would be three above the limit and would wrap to a large
    /// negative number. In the last one 3 - 10 gives -7, which is raised to 0. The first adds 0 and
    /// still turns a stored -5 into 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0)]                         // a damaged balance shows 0, not a debt
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)] // stops at the limit instead of wrapping negative
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(3, -10, 0)]                         // a price above the balance cannot leave it below 0
    public void Coins_and_eggs_stay_between_zero_and_the_integer_limit(int stored, int added, int expected)
    {
        using var host = new HeadlessHost().MakeCurrent();
        Preferences.SetInt(Constantf.COINS, stored);
        Preferences.SetInt(Constantf.EGGS, stored);
        PlayerUtilites.AddCoins(added);
        PlayerUtilites.AddEggs(added);
        Assert.Equal(expected, PlayerUtilites.Coins);
        Assert.Equal(expected, PlayerUtilites.Eggs);
        // Reads the raw key, so the limited value must have been written back and not merely shown
        // by the getter.
        Assert.Equal(expected, Preferences.GetInt(Constantf.COINS, -1));
    }

    /// <summary>
    /// Without the lower limit, -7 would be used as an index into the templates.
    /// </summary>
    [Fact]
    public void A_negative_stored_level_starts_at_the_first_level()
    {
        using var f = new FlowFixture(templates: 3, storedLevel: -7);
        Assert.Equal(0, f.Game.CurrentTemplateIndex);
        Assert.Contains("LevelStart1", f.Hub.Events);
    }

    /// <summary>
    /// Spear 0 needs no unlock flag, so it is the answer when nothing else is unlocked. With 3
    /// stored but only 2 unlocked, the result is 2 and not 0.
    /// </summary>
    [Theory]
    [InlineData(3, new int[0], 0)]        // locked: back to the spear everyone owns
    [InlineData(3, new[] { 2 }, 2)]       // locked, another bought: the first unlocked one
    [InlineData(999, new int[0], 0)]      // no such spear
    [InlineData(-1, new int[0], 0)]
    [InlineData(2, new[] { 2 }, 2)]       // a good choice stays
    public void A_stored_look_that_is_locked_or_unknown_falls_back_to_an_unlocked_one(int stored, int[] unlocked, int expected)
    {
        using var host = new HeadlessHost().MakeCurrent();
        Preferences.SetInt("Selectedgunindex", stored);
        // Spear 999 is marked as unlocked on purpose: its refusal then comes from there being no
        // such spear, and not from a missing flag.
        Preferences.SetInt("UnlockGunAtIndex999", 1);
        foreach (int i in unlocked) Preferences.SetInt("UnlockGunAtIndex" + i, 1);
        Assert.Equal(expected, Mirrorspear.Game.Selection.GunSelectionManager.GetSelectedGunIndex_());
    }
}
