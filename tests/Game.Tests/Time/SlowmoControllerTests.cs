/*
 * Checks the pulses that slow game time, shrink the physics step and lower sound pitch, and that
 * all three come back afterwards. Stage sets up a host with one sound and one controller and
 * counts start and end events; a test then plays a pulse, runs the host and reads the global Time
 * values. PlaySlowmo takes the target scale, the time down, the hold and the time back up, in that
 * order, then optional eases. Run times are chosen to land inside a known phase of the pulse.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Timing;

namespace Mirrorspear.Game.Tests.Timing;

public class SlowmoControllerTests
{
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new HeadlessHost().MakeCurrent();
        public readonly SlowmoController Slowmo;
        public readonly AudioSource Sound;
        public int Starts, Ends;

        public Stage(bool affectAudio = true)
        {
            // Clears the shared instance so the new controller doesn't meet one left by an earlier
            // test.
            SlowmoController.Instance = null;
            Sound = new SceneObject("Sound").AddComponent<AudioSource>();
            var so = new SceneObject("Slowmo");
            // The object stays off while the component is added, so the audio flag and both
            // listeners are set before the controller is enabled.
            so.SetActive(false);
            Slowmo = so.AddComponent<SlowmoController>();
            Slowmo.affectAudio = affectAudio;
            Slowmo.onSlowmoStart.AddListener(() => Starts++);
            Slowmo.onSlowmoEnd.AddListener(() => Ends++);
            so.SetActive(true);
            Host.Step();
        }

        public void Dispose()
        {
            // Some tests end in the middle of a pulse, so normal speed is put back before the host
            // goes.
            Time.timeScale = 1f;
            Host.Dispose();
        }
    }

    [Fact]
    public void A_pulse_slows_time_and_the_physics_step_with_lowered_pitch_on_real_time_and_restores_them()
    {
        using var s = new Stage();
        float step = Time.fixedDeltaTime;
        Assert.Same(s.Slowmo, SlowmoController.Instance);
        s.Slowmo.PlaySlowmo();
        Assert.Equal(1, s.Starts);
        Assert.True(s.Slowmo.IsRunning);
        // In the hold: 0.15 s down, then 0.35 s at the bottom, all of real time although game time crawls.
        s.Host.RunFor(0.3);
        Assert.Equal(0.2f, Time.timeScale, 3);
        Assert.Equal(step * 0.2f, Time.fixedDeltaTime, 5);
        // Pitch moves from 1 toward 0.6 by the share of the drop from 1 to 0.01 that the scale has
        // made. At 0.2 that share is 0.8 / 0.99 = 0.808, and 1 - 0.4 * 0.808 gives 0.677.
        Assert.Equal(1f + (0.6f - 1f) * (0.8f / 0.99f), s.Sound.pitch, 3);
        Assert.Equal(0.677f, s.Sound.pitch, 2);
        // This reaches 0.7 s, past the 0.5 s of descent and hold, so the scale is climbing. At 0.9
        // s it must be exactly 1 again, with no tolerance.
        s.Host.RunFor(0.4);
        Assert.InRange(Time.timeScale, 0.2f, 0.999f);
        s.Host.RunFor(0.2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(step, Time.fixedDeltaTime);
        Assert.Equal(1f, s.Sound.pitch);
        Assert.Equal(1, s.Ends);
        Assert.False(s.Slowmo.IsRunning);
    }

    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-2f, 0.01f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    public void The_bottom_of_a_pulse_stays_between_a_hundredth_and_normal_speed(float target, float bottom)
    {
        using var s = new Stage();
        s.Slowmo.PlaySlowmo(target, 0.1f, 1f, 0.1f);
        // At 0.5 s the pulse is in its hold, which lasts from 0.1 to 1.1 s, so the scale read is
        // the bottom itself: 0 and -2 are raised to 0.01, 3 is cut to 1 and 0.5 is kept.
        s.Host.RunFor(0.5);
        Assert.Equal(bottom, Time.timeScale, 4);
    }

    [Fact]
    public void A_second_pulse_starts_from_where_the_first_got_to_and_only_it_ends()
    {
        using var s = new Stage();
        s.Slowmo.PlaySlowmo(0.2f, 0.4f, 0.2f, 0.2f);
        // Halfway through the 0.4 s descent, so the second pulse interrupts a scale that is still
        // moving.
        s.Host.RunFor(0.2);
        float reached = Time.timeScale;
        Assert.InRange(reached, 0.21f, 0.99f);
        s.Slowmo.PlaySlowmo(0.5f, 0.4f, 0f, 0.2f, Ease.Linear, Ease.Linear);
        s.Host.Step();
        // Linear from the scale reached toward 0.5: one frame in, still near it.
        Assert.InRange(Time.timeScale, MathF.Min(reached, 0.5f) - 0.05f, MathF.Max(reached, 0.5f) + 0.05f);
        s.Host.RunFor(1.0);
        // The first pulse would have ended 0.8 s after its start, and about 1.2 s have passed. A
        // single end event therefore shows that the replaced pulse was dropped without reporting
        // one.
        Assert.Equal(2, s.Starts);
        Assert.Equal(1, s.Ends);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_pulse_without_a_hold_goes_straight_back()
    {
        using var s = new Stage();
        s.Slowmo.PlaySlowmo(0.2f, 0.1f, 0f, 0.1f);
        // Down and up take 0.2 s together, so 0.25 s covers the whole pulse only if a zero hold
        // adds no wait.
        s.Host.RunFor(0.25);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, s.Ends);
    }

    [Fact]
    public void Cancelling_without_restore_in_the_hold_leaves_time_slow_and_the_pulse_running()
    {
        using var s = new Stage();
        float step = Time.fixedDeltaTime;
        s.Slowmo.PlaySlowmo(0.25f, 0.1f, 1f, 0.1f);
        s.Host.RunFor(0.4);
        s.Slowmo.CancelSlowmo(false);
        // The uncancelled pulse would have been over 1.2 s after its start. Staying at 0.25 well
        // past that shows the way back never begins.
        s.Host.RunFor(1.5);
        Assert.Equal(0.25f, Time.timeScale, 4);
        Assert.Equal(step * 0.25f, Time.fixedDeltaTime, 5);
        Assert.True(s.Slowmo.IsRunning);
        Assert.Equal(0, s.Ends);

        // The default argument restores time at once, without a step, and still raises no end
        // event.
        s.Slowmo.CancelSlowmo();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(step, Time.fixedDeltaTime);
        Assert.False(s.Slowmo.IsRunning);
        Assert.Equal(0, s.Ends);
    }

    [Fact]
    public void Switching_the_controller_off_mid_pulse_restores_time_at_once()
    {
        using var s = new Stage();
        s.Slowmo.PlaySlowmo();
        s.Host.RunFor(0.3);
        s.Slowmo.sceneObject.SetActive(false);
        // Read before any further frame, so the restoring has to happen while the object is being
        // switched off.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f, s.Sound.pitch);
        s.Host.RunFor(1.0);
        Assert.Equal(0, s.Ends);
    }

    [Fact]
    public void An_idle_controller_made_or_switched_off_under_another_slow_motion_leaves_that_one_alone()
    {
        using var host = new HeadlessHost().MakeCurrent();
        float normal = Time.fixedDeltaTime;
        // The kill camera holds time slow while the next level, with its own controller, is built and torn down.
        Time.timeScale = 0.0035f;
        Time.fixedDeltaTime = normal * 0.0035f;
        var slowmo = new SceneObject("Slowmo").AddComponent<SlowmoController>();
        // The step in force is 0.0035 of normal when the controller is made, so storing it as
        // found would fail here; the normal step has to be worked out despite the slowed scale.
        Assert.Equal(normal, slowmo.DefaultFixedDelta, 6);
        slowmo.sceneObject.SetActive(false);
        Assert.Equal(0.0035f, Time.timeScale);
        Assert.Equal(normal * 0.0035f, Time.fixedDeltaTime, 7);
        // No Stage is used here, so the test puts both global values back itself.
        Time.timeScale = 1f;
        Time.fixedDeltaTime = normal;
    }

    [Fact]
    public void With_sound_left_alone_pitches_are_never_touched_and_a_destroyed_source_is_skipped()
    {
        using (var s = new Stage(affectAudio: false))
        {
            // A pitch other than 1 is used because a needless reset to 1 would otherwise go
            // unnoticed.
            s.Sound.pitch = 0.9f;
            s.Slowmo.PlaySlowmo();
            s.Host.RunFor(1.0);
            Assert.Equal(0.9f, s.Sound.pitch);
            Assert.Equal(1, s.Ends);
        }
        using (var s = new Stage())
        {
            var second = new SceneObject("Second").AddComponent<AudioSource>();
            s.Slowmo.PlaySlowmo();
            s.Host.RunFor(0.2);
            // The second source goes during the hold, so the rest of the pulse runs without it and
            // must still end and restore the remaining one.
            SceneObject.Destroy(second.sceneObject);
            s.Host.RunFor(1.0);
            Assert.Equal(1, s.Ends);
            Assert.Equal(1f, s.Sound.pitch);
        }
    }
}
