/*
 * Tests how a device is graded from its free memory and frame rate, and what follows from the
 * grade. Each run uses simulated memory and battery readings and a document with the adjuster
 * switched on. The first assessment comes after the settings are fetched; tests then set the
 * grade, frame rate or memory by hand and ask for another. An assessment may lower a known grade
 * but not raise it, so tests that need a higher starting point write CurrentQuality directly.
 * Battery saving holds assessments back, and a Poor grade can stop the hub's adverts and
 * analytics.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>The device grade by free memory and frame rate, its rendering settings, the battery saver, and a poor device stopping the hub.</summary>
public class QualityAdjusterTests
{
    /// <summary>
    /// Starts a run on simulated readings. The same document is given as the local and the remote
    /// one, so the settings hold whichever is used. The caller's changes are applied after the
    /// adjuster is switched on, so they can also override that switch.
    /// </summary>
    private static HubRun Run(Action<System.Text.Json.Nodes.JsonObject> settings, long freeMb = 2500, float battery = 1f,
        BatteryStatus status = BatteryStatus.Charging)
    {
        string doc = Docs.Edit(d =>
        {
            var c = d.Settings();
            c["EnableQualityAdjuster"] = true;
            settings(c);
        });
        return HubRun.Start(localAdsConfig: doc, configure: s =>
        {
            s.Firebase.RemoteValues["AdsConfig"] = doc;
            // Turns off the machine's own readings, so that the figures below decide the grade.
            s.Memory.Real = false;
            s.Memory.TotalMb = 4096;
            s.Memory.AvailableMb = freeMb;
            s.Battery.Real = false;
            s.Battery.Level = battery;
            s.Battery.Status = status;
        });
    }

    /// <summary>
    /// With no grade yet and 31 frames a second, 1500 MB gives Medium, 2500 High and 3500
    /// UltraHigh; at 29 frames 1500 MB gives Low. High with 3500 MB stays High, because a better
    /// reading doesn't raise a grade. A null quality marks rows where the grade is kept and no
    /// event is sent.
    /// </summary>
    [Theory]
    [InlineData(DeviceQualityLevel.UnDefined, 2500, 31, DeviceQualityLevel.High, "HighQuality")]
    [InlineData(DeviceQualityLevel.UnDefined, 3500, 31, DeviceQualityLevel.UltraHigh, "UltraQuality")]
    [InlineData(DeviceQualityLevel.UnDefined, 1500, 31, DeviceQualityLevel.Medium, "MedQuality")]
    [InlineData(DeviceQualityLevel.UnDefined, 1500, 29, DeviceQualityLevel.Low, "LowQuality")]
    [InlineData(DeviceQualityLevel.High, 3500, 31, DeviceQualityLevel.High, null)]
    [InlineData(DeviceQualityLevel.High, 800, 31, DeviceQualityLevel.Low, "LowQuality")]
    [InlineData(DeviceQualityLevel.Low, 400, 31, DeviceQualityLevel.Poor, "PoorQuality")]
    [InlineData(DeviceQualityLevel.Poor, 450, 31, DeviceQualityLevel.Poor, null)]
    [InlineData(DeviceQualityLevel.Low, 900, 20, DeviceQualityLevel.Low, null)]
    [InlineData(DeviceQualityLevel.Medium, 1500, 20, DeviceQualityLevel.Low, "LowQuality")]
    [InlineData(DeviceQualityLevel.UnDefined, -1, 31, DeviceQualityLevel.UltraHigh, "UltraQuality")] // no reading: device less managed memory
    public void An_assessment_grades_by_free_memory_and_frame_rate_and_only_ever_lowers_the_grade(
        DeviceQualityLevel before, long freeMb, int fps, DeviceQualityLevel after, string? quality)
    {
        using var run = Run(_ => { });
        run.RunUntilGame();
        var qa = QualityAdjuster.Instance!;
        // Written after the game is reached, because the first assessment has already set a grade
        // by then and would otherwise decide the starting point.
        qa.CurrentQuality = before;
        qa.averageFrameRate = fps;
        run.Services.Settings.Memory.AvailableMb = freeMb;
        // Start-up has sent its own quality event, so only events after this count are looked at.
        int events = run.Feed.AnalyticsEvents.Count;
        qa.AdjustQualitySettings("Test");
        Assert.Equal(after, qa.getDeviceQuality());
        var sent = run.Feed.AnalyticsEvents.Skip(events).Where(e => e.Name.EndsWith("Quality", StringComparison.Ordinal)).ToList();
        if (quality is null)
        {
            Assert.Empty(sent);
            Assert.Contains(run.Lines, l => l.StartsWith("Yieldmesh: Quality Adjuster:: Quality Settings Remains Unchanged to " + after, StringComparison.Ordinal));
            return;
        }
        var e = Assert.Single(sent);
        Assert.Equal(quality, e.Name);
        // With -1 there is no reading and the figure is worked out from other values, so the
        // reported memory is compared only for real readings.
        if (freeMb >= 0) Assert.Equal(freeMb, Convert.ToInt64(e["AvaileableMemory"]));
    }

    [Theory]
    [InlineData(DeviceQualityLevel.Poor, 30, 3, 0, false)]
    [InlineData(DeviceQualityLevel.Low, 30, 0, 0, false)]
    [InlineData(DeviceQualityLevel.Medium, 45, 0, 0, true)]
    [InlineData(DeviceQualityLevel.High, 60, 1, 2, true)]
    [InlineData(DeviceQualityLevel.UltraHigh, 60, 0, 2, true)]
    public void Each_grade_sets_its_rendering_settings(DeviceQualityLevel level, int frameRate, int mipLimit, int antiAliasing, bool shadows)
    {
        using var run = Run(_ => { });
        var qa = QualityAdjuster.Instance!;
        var q = run.Host.Runtime.Quality;
        // Starts at 0, so the limit of 3 for Poor or 1 for High can only come from the setter
        // called below.
        q.globalTextureMipmapLimit = 0;
        switch (level)
        {
            case DeviceQualityLevel.Poor: qa.SetPoorQuality(); break;
            case DeviceQualityLevel.Low: qa.SetLowQuality(); break;
            case DeviceQualityLevel.Medium: qa.SetMediumQuality(); break;
            case DeviceQualityLevel.High: qa.SetHighQuality(); break;
            default: qa.SetUltraQuality(); break;
        }
        Assert.Equal(level, qa.CurrentQuality);
        Assert.Equal(frameRate, run.Host.Runtime.Application.targetFrameRate);
        Assert.Equal(mipLimit, q.globalTextureMipmapLimit);
        Assert.Equal(antiAliasing, q.antiAliasing);
        Assert.Equal(shadows, q.shadows);
        Assert.Equal(0, q.vSyncCount);
    }

    [Fact]
    public void A_low_frame_rate_halves_the_resolution_when_allowed_and_a_later_recovery_restores_it()
    {
        // 1500 MB is enough for Medium at a good frame rate, so the drop to Low below comes from
        // the frame rate alone. ChangeResolution must be on for the render scale to be touched.
        using var run = Run(c => c["ChangeResolution"] = true, freeMb: 1500);
        run.RunUntilGame();
        var qa = QualityAdjuster.Instance!;
        bool? lowered = null;
        // The callback gets true when the resolution is lowered and false when it is restored; the
        // nullable start value tells "not called" from both.
        qa.ResolutionChanged = b => lowered = b;
        qa.CurrentQuality = DeviceQualityLevel.Medium;
        qa.averageFrameRate = 20;
        qa.AdjustQualitySettings("Test");
        Assert.Equal(DeviceQualityLevel.Low, qa.CurrentQuality);
        // Half the scale turns 540x960 into the 270x480 named in the log line.
        Assert.Equal(0.5f, QualitySettings.renderScale);
        Assert.True(run.Logged("Yieldmesh: Quality Adjuster:: Lowering resolution for SRP to 270x480"));
        Assert.True(lowered);
        // Back to a good frame rate: restored with the next downgrade (here, memory running out).
        qa.averageFrameRate = 40;
        // 300 MB takes the grade from Low to Poor. A good frame rate with unchanged memory would
        // keep the grade, and the restoring comes with a change of grade.
        run.Services.Settings.Memory.AvailableMb = 300;
        qa.AdjustQualitySettings("Test");
        Assert.Equal(DeviceQualityLevel.Poor, qa.CurrentQuality);
        Assert.Equal(1f, QualitySettings.renderScale);
        Assert.False(lowered);
    }

    [Fact]
    public void The_settings_start_the_first_assessment_after_the_fetch()
    {
        using var run = Run(_ => { }, freeMb: 2500);
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: Quality Adjuster has Started."));
        // The log names who asked for the assessment, which shows that it came from the fetch and
        // not from a timer or a test.
        Assert.Contains(run.Lines, l => l.Contains("from FirebaseManager", StringComparison.Ordinal));
        Assert.Equal(DeviceQualityLevel.High, QualityAdjuster.Instance!.CurrentQuality);
        var e = Assert.Single(run.Events("HighQuality"));
        Assert.Equal(2500L, Convert.ToInt64(e["AvaileableMemory"]));
    }

    [Fact]
    public void A_poor_device_with_the_low_memory_switch_gets_no_adverts_and_sends_no_analytics()
    {
        // 400 MB grades as Poor, and the switch turns that grade into a stop of the hub; both are
        // needed.
        using var run = Run(c => c["DisableSDKOnLowMemory"] = true, freeMb: 400);
        run.RunUntilGame();
        var hub = run.Hub;
        Assert.Equal(DeviceQualityLevel.Poor, QualityAdjuster.Instance!.CurrentQuality);
        Assert.True(run.Logged("Yieldmesh: Device Quality Poor : SDK Working Stopped."));
        // Gives the networks five seconds in which a load would show up in the feed.
        run.Host.RunFor(5);
        // The networks start, but nothing is loaded or shown on them.
        Assert.NotEmpty(run.Feed.Named(ServiceKeys.Max, "InitializeSdk"));
        Assert.Empty(run.Feed.Named(ServiceKeys.Max, "Load").Concat(run.Feed.Named(ServiceKeys.AdMob, "Load")));
        // Puts the last advert two minutes back, so the refusal below can't be put down to the
        // waiting time between adverts.
        hub.lastAdShownTime = HubClock.UtcNow.AddSeconds(-120);
        Assert.False(hub.ShowInterestitial(Yieldmesh.Placeholders.LevelComplete));
        int events = run.Feed.AnalyticsEvents.Count;
        hub.logEvent("LevelComplete5");
        run.Host.Step();
        // The event is dropped by the stopped hub, so the count stays the same even after a step.
        Assert.Equal(events, run.Feed.AnalyticsEvents.Count);
        // Asked at the very level meant for the dialog, so the level number is no reason for the
        // refusal.
        Assert.False(hub.ShowRateUsDialog(hub.UserReviewLevelNo));
    }

    /// <summary>
    /// Saving needs all three: a level under 0.2, a discharging battery and the repeated checks.
    /// 0.19 while discharging saves; 0.25 doesn't, nor does 0.15 while charging or with the checks
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0.15f, BatteryStatus.Discharging, true, true)]
    [InlineData(0.19f, BatteryStatus.Discharging, true, true)]
    [InlineData(0.15f, BatteryStatus.Charging, true, false)]
    [InlineData(0.25f, BatteryStatus.Discharging, true, false)]
    [InlineData(0.15f, BatteryStatus.Discharging, false, false)]
    public void A_discharging_battery_under_a_fifth_saves_power_while_the_checks_run(float level, BatteryStatus status, bool keepChecking, bool saving)
    {
        // ChangeResolution is on so that saving shows in the render scale, which goes to 0.5 while
        // the sound is paused.
        using var run = Run(c => { c["KeepCheckingQuality"] = keepChecking; c["ChangeResolution"] = true; }, battery: level, status: status);
        run.RunUntilGame();
        var qa = QualityAdjuster.Instance!;
        Assert.Equal(saving, qa.isBatteryLow);
        Assert.Equal(saving, run.Logged("Yieldmesh: Quality Adjuster:: Battery level is low. Enabling battery-saving mode."));
        Assert.Equal(saving, AudioListener.pause);
        Assert.Equal(saving ? 0.5f : 1f, QualitySettings.renderScale);
        if (!saving) return;
        // Assessments wait while saving; the next check, 70 seconds on, finds the charger plugged in.
        var grade = qa.CurrentQuality;
        run.Services.Settings.Memory.AvailableMb = 300;
        // 300 MB would grade as Poor, but the request is held back while saving, so the grade
        // stays as it was.
        qa.AdjustQualitySettings("Test");
        Assert.Equal(grade, qa.CurrentQuality);
        run.Services.Settings.Battery.Status = BatteryStatus.Charging;
        run.Host.RunFor(70);
        Assert.False(qa.isBatteryLow);
        // Leaving the saving mode lets an assessment run again, and it now finds the 300 MB set
        // earlier.
        Assert.Equal(DeviceQualityLevel.Poor, qa.CurrentQuality);
        Assert.True(run.Logged("Yieldmesh: Quality Adjuster:: Battery level is sufficient. Restoring standard quality settings."));
    }

    [Fact]
    public void The_periodic_check_measures_the_frame_rate_and_a_low_memory_warning_lowers_the_grade_once()
    {
        using var run = Run(c => c["KeepCheckingQuality"] = true, freeMb: 3500);
        run.RunUntilGame();
        var qa = QualityAdjuster.Instance!;
        DeviceQualityLevel? told = null;
        // Attached only once the game is reached, yet the next step still reports UltraHigh, the
        // grade for 3500 MB.
        qa.QualityChaged = q => told = q;
        run.Host.Step();
        Assert.Equal(DeviceQualityLevel.UltraHigh, told);
        // Long enough for the periodic check to finish a measurement and log its average.
        run.Host.RunFor(46);
        Assert.True(run.Logged("Yieldmesh: Quality Adjuster:: Average FPS: 60"));

        // The device warns when free memory runs short; the adjuster hears one warning until its first-frame step runs again.
        run.Services.Settings.Memory.LowMemoryWarningMb = 3000;
        // 2900 MB is under the warning limit of 3000 but enough for High by the usual grading, so
        // the drop to Low comes from the warning itself.
        run.Services.Settings.Memory.AvailableMb = 2900;
        run.Host.RunFor(1.5);
        Assert.Equal(DeviceQualityLevel.Low, qa.CurrentQuality);
        Assert.Equal(1, run.Count("Low memory warning received."));
        // Raised by hand to make a second drop visible. The next warning is ignored, so High
        // stays.
        qa.CurrentQuality = DeviceQualityLevel.High;
        run.Host.Runtime.Application.NotifyLowMemory();
        Assert.Equal(DeviceQualityLevel.High, qa.CurrentQuality);
        // Asks for a new round; the step after it runs the first-frame part that listens for a
        // warning again, so the next one lowers the grade to Low.
        qa.CheckQualityAgain();
        run.Host.Step();
        run.Host.Runtime.Application.NotifyLowMemory();
        Assert.Equal(DeviceQualityLevel.Low, qa.CurrentQuality);
    }
}
