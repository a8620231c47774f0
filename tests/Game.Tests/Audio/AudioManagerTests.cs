/*
 * Drives AudioManager in a headless engine, by its play methods, its switch handlers and the
 * settings screen's buttons, and reads the result from the audio sources, the log, the stored
 * switches and the active icons. A test creates the host first, then builds the audio, then steps
 * the engine so that start-up code runs. The sound and music switches are static and outlive a
 * test, so the class joins a collection, whose tests xUnit runs one after another. The last tests
 * need no engine steps: they call the sound recipes and measure the clips.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Tests.Screens;

namespace Mirrorspear.Game.Tests.Audio;

/// <summary>The effects obey the stored sound switch; the settings' switches store and show it.</summary>
[Collection(GameSingletons.Name)]
public sealed class AudioManagerTests
{
    /// <summary>
    /// Each name is looked up by reflection and invoked without arguments, so an effect listed here
    /// must be a public method that takes no parameters.
    /// </summary>
    public static TheoryData<string> Effects => new()
    {
        nameof(AudioManager.PlaySpearHitStone), nameof(AudioManager.PlaySpearReload), nameof(AudioManager.PlayMirrorSound),
        nameof(AudioManager.PlayFireBooster), nameof(AudioManager.PlayExplosionGrenade), nameof(AudioManager.PlayGlassBreak),
        nameof(AudioManager.PlayWoodBreak), nameof(AudioManager.PlayWoodBridgeCollapse), nameof(AudioManager.Playclicksound),
        nameof(AudioManager.PlayLevelCompleteSound), nameof(AudioManager.PlayEnemyKilled),
    };

    private static bool AnyPlaying(AudioManager am)
    {
        // The tune's source is left out because it follows the music switch and may rightly be
        // playing while the effects are off.
        foreach (var s in am.GetComponents<AudioSource>())
            if (s.isPlaying && !ReferenceEquals(s, am._asMusic)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_plays_with_the_sound_on_and_stays_silent_and_unlogged_with_it_off(string effect)
    {
        using var host = new HeadlessHost();
        var am = GameAudio.Build();
        host.Step();
        var play = typeof(AudioManager).GetMethod(effect)!;

        // The silent half comes first: once an effect has been started, its source could still be
        // playing and spoil the check for silence.
        PlayerUtilites.CanPlaySound = false;
        // Drops what building and the first step logged, so a match further down can only come
        // from the effect invoked here.
        host.LogCapture.Clear();
        play.Invoke(am, null);
        Assert.False(AnyPlaying(am));
        Assert.False(host.LogCapture.Contains("Playing Audio: "));

        PlayerUtilites.CanPlaySound = true;
        play.Invoke(am, null);
        Assert.True(AnyPlaying(am));
        Assert.True(host.LogCapture.Contains("Playing Audio: "));
    }

    [Fact]
    public void The_tune_follows_the_music_switch_and_not_the_sound_switch()
    {
        using var f = new ScreensFixture();
        var music = f.Audio._asMusic!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        // The handlers take true to mean off: passing true to the music one below stores
        // CanPlayMusic as false.
        f.Audio.OnSoundButtonClick(true);
        Assert.True(music.isPlaying);
        f.Audio.OnMusicButtonClick(true);
        Assert.False(music.isPlaying);
        Assert.False(PlayerUtilites.CanPlayMusic);
        f.Audio.OnMusicButtonClick(false);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void A_source_played_again_restarts_from_its_beginning()
    {
        using var host = new HeadlessHost();
        var am = GameAudio.Build();
        host.Step();
        am.PlayGlassBreak();
        // Twenty frames at sixty a second are about 0.33 s, enough to pass the 0.2 s mark. No step
        // follows the second play, so the time read after it is the restart position.
        host.Step(20);
        var glass = am._asGlassBreakNew!;
        Assert.True(glass.time > 0.2f);
        am.PlayGlassBreak();
        Assert.True(glass.isPlaying);
        Assert.True(glass.time < 0.05f, $"restarted at {glass.time}");
    }

    [Fact]
    public void Empty_voice_lists_play_nothing_and_hand_out_nothing()
    {
        using var host = new HeadlessHost();
        var am = GameAudio.Build();
        // One list is empty and the other null, so both ways of having no voices are covered.
        am._asEnemyKilled = [];
        am._asEnemyIdleSound = null;
        am.PlayEnemyKilled();
        Assert.Null(am.GetEnemyIdleSound());
        Assert.False(AnyPlaying(am));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_start_the_switches_show_what_is_stored_without_writing_the_file(bool on)
    {
        string data = Directory.CreateTempSubdirectory("mirrorspear-audio-").FullName;
        try
        {
            using var host = new HeadlessHost(dataPath: data);
            // Set before the manager is built, so that its start finds them. The check for
            // prefs.json at the end therefore covers these two assignments as well as the start.
            PlayerUtilites.CanPlaySound = on;
            PlayerUtilites.CanPlayMusic = on;
            var shown = new List<bool>();
            var am = GameAudio.Build();
            // Subscribed before the first step, since the events are raised while the engine
            // steps. Both handlers add to one list, so an extra or missing event changes its
            // length.
            am.SoundSwitched += shown.Add;
            am.MusicSwitched += shown.Add;
            host.Step(2);
            Assert.Equal([on, on], shown);
            Assert.Equal(on, am._asMusic!.isPlaying);
            Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void The_switches_store_their_state_and_show_it_again_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("mirrorspear-audio-").FullName;
        try
        {
            // The first fixture is disposed before the second opens the same folder, which plays
            // the part of quitting and starting again.
            using (var f = new ScreensFixture(dataPath: data))
            {
                // A fresh install shows both switches on.
                Assert.True(f.Ui.sound_on!.activeSelf);
                Assert.False(f.Ui.sound_off!.activeSelf);
                Assert.True(f.Ui.music_on!.activeSelf);
                // The panel has to be open before Icons is used, as an icon under an inactive
                // parent counts as not shown.
                f.Ui.GP_SettingBtn();
                f.Host.Step(30);
                f.Press(f.Ui.sound_on);
                f.Press(f.Ui.music_on);
                Assert.False(PlayerUtilites.CanPlaySound);
                Assert.False(PlayerUtilites.CanPlayMusic);
                Assert.True(f.Ui.sound_off.activeSelf);
                Assert.False(f.Ui.sound_on.activeSelf);
                Assert.True(f.Host.LogCapture.Contains("CanPlaySound : False"));
                // The row's icon shows the state with the switch: the muted one while off.
                Assert.Equal((false, true), Icons(f, "Sound"));
                Assert.Equal((false, true), Icons(f, "Music"));
            }
            using (var f = new ScreensFixture(dataPath: data))
            {
                // activeSelf ignores the parents, so the switches can be checked before the panel
                // is opened.
                Assert.False(f.Ui.sound_on!.activeSelf);
                Assert.True(f.Ui.sound_off!.activeSelf);
                Assert.True(f.Ui.music_off!.activeSelf);
                f.Ui.GP_SettingBtn();
                f.Host.Step(30);
                Assert.Equal((false, true), Icons(f, "Sound"));
                f.Press(f.Ui.sound_off);
                Assert.True(PlayerUtilites.CanPlaySound);
                Assert.True(f.Ui.sound_on.activeSelf);
                Assert.Equal((true, false), Icons(f, "Sound"));
                // Only the sound was pressed, so the music row must still show its muted icon.
                Assert.Equal((false, true), Icons(f, "Music"));
            }
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    private static (bool On, bool Off) Icons(ScreensFixture f, string row)
    {
        // For "Sound" the first path ends in SoundRow/IconBack/SoundOnIcon, so the row's name must
        // match the object names exactly.
        var back = "PanelSettings/Card/" + row + "Row/IconBack/" + row;
        return (f.Find(back + "OnIcon").activeInHierarchy, f.Find(back + "OffIcon").activeInHierarchy);
    }

    /// <summary>
    /// Names of static SoundRecipes methods without parameters; some return one clip and others an
    /// array.
    /// </summary>
    public static TheoryData<string> Clips => new()
    {
        "SpearReload", "SpearHitStone", "Mirror", "FireBooster", "ExplosionGrenade", "GlassBreak", "WoodBreak",
        "WoodBridgeCollapse", "ButtonClick", "LevelComplete", "EnemyKilled", "EnemyIdle", "MusicLoop",
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_synthesised_clip_is_audible_finite_and_under_full_scale(string recipe)
    {
        var made = typeof(SoundRecipes).GetMethod(recipe)!.Invoke(null, null);
        // A single clip is wrapped in an array so that one loop measures both kinds; any other
        // return type fails at the cast.
        var clips = made as AudioClip[] ?? [(AudioClip)made!];
        Assert.True(clips.Length >= 1);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.length, 0.05f, clip.name == "Music" ? 12f : 2f);
            float peak = 0f, energy = 0f;
            foreach (var v in clip.rawData)
            {
                Assert.True(float.IsFinite(v), clip.name + " has a sample that is not a number");
                peak = MathF.Max(peak, MathF.Abs(v));
                energy += v * v;
            }
            Assert.InRange(peak, 0.05f, 0.91f);
            // The mean of the squared samples: a steady level of 0.01 gives exactly 1e-4, so a
            // clip must be louder than that on average, and one lone peak in a long silence won't
            // do.
            Assert.True(energy / clip.samples > 1e-4f, clip.name + " is nearly silent");
            // Compared to two decimals, so the last sample must lie within about 0.005 of zero.
            // The tune is exempt because it loops and its end runs on into its beginning.
            if (!clip.name.StartsWith("Music", StringComparison.Ordinal)) Assert.Equal(0f, clip.rawData[^1], 2); // no click at the end
        }
    }

    [Fact]
    public void The_enemies_have_several_distinct_voices()
    {
        var killed = SoundRecipes.EnemyKilled();
        var idle = SoundRecipes.EnemyIdle();
        Assert.True(killed.Length >= 3 && idle.Length >= 3);
        // Both groups share one set, so a name used for a death and an idle voice also lowers the
        // count: three of each need six different names.
        var names = killed.Concat(idle).Select(c => c.name).ToHashSet();
        Assert.Equal(killed.Length + idle.Length, names.Count);
    }
}
