/*
 * Drives a headless engine frame by frame and checks how many fixed steps a frame runs when the
 * time scale or step length changes, and when waits of no length resume. Each test creates its
 * HeadlessHost first, then a probe Behaviour, and only then sets the static Time values. The
 * probes record what they see inside engine callbacks, and the test compares those records between
 * calls to Step.
 */
using System.Collections;

namespace Mirrorspear.Engine.Tests.Core;

public class TimeScaleTests
{
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        /// <summary>
        /// Starts at -1, which no real delta gives, so a probe whose FixedUpdate never ran can't
        /// pass for a reading.
        /// </summary>
        public float unscaledInStep = -1f, fixedUnscaledInStep = -1f;

        protected override void FixedUpdate()
        {
            steps++;
            unscaledInStep = Time.unscaledDeltaTime;
            fixedUnscaledInStep = Time.fixedUnscaledDeltaTime;
        }
    }

    [Theory]
    [InlineData(0.0035f, true, 1)]  // the kill camera: scale, then the step scaled along
    [InlineData(0.0035f, false, 1)] // the other order
    [InlineData(0f, true, 0)]       // paused behind a dialog, the step set to 0.02 × 0
    [InlineData(0f, false, 0)]
    public void Lowering_the_time_scale_pays_out_no_burst_of_steps(float scale, bool scaleFirst, int mostInAFrame)
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<StepCounter>();
        // 1/60 s frames against 0.02 s steps: after frame 5 the accumulator owes 0.0133 s, near a whole step.
        host.Step(5);
        int atChange = c.steps;
        if (scaleFirst) { Time.timeScale = scale; Time.fixedDeltaTime = 0.02f * scale; }
        else { Time.fixedDeltaTime = 0.02f * scale; Time.timeScale = scale; }
        // The worst single frame is what counts, as a total could hide a burst. At 0.0035 a frame
        // brings 5.8e-5 s of game time against a 7e-5 s step, so one step at most is due. An old
        // leftover of 0.01 s paid out at the new step would be about 142 steps.
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            int before = c.steps;
            host.Step();
            most = Math.Max(most, c.steps - before);
        }
        Assert.Equal(mostInAFrame, most);
        if (scale == 0f) return;
        // And the steps still keep pace with game time: 2 s of real time at 0.0035 is 100 steps of 7e-5 s.
        Assert.InRange(c.steps - atChange, 99, 101);

        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        int back = c.steps;
        host.Step();
        Assert.InRange(c.steps - back, 0, 1);
    }

    [Theory]
    [InlineData(1f, 0.02f, 0.02f)]
    [InlineData(0.5f, 0.02f, 0.04f)]
    [InlineData(0.0035f, 0.00007f, 0.02f)]
    public void Inside_FixedUpdate_the_unscaled_delta_is_the_step_in_real_time(float scale, float step, float unscaled)
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.timeScale = scale;
        Time.fixedDeltaTime = step;
        // Real time per step is step / scale: 0.02 / 0.5 = 0.04, and 0.00007 / 0.0035 = 0.02. It
        // must hold here already, before a step has run.
        Assert.Equal(unscaled, Time.fixedUnscaledDeltaTime, 5);
        host.RunFor(1);
        Assert.True(c.steps > 0);
        Assert.Equal(unscaled, c.unscaledInStep, 5);
        Assert.Equal(unscaled, c.fixedUnscaledInStep, 5);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5); // outside the step: the frame's
    }

    [Fact]
    public void No_frame_runs_more_than_the_cap_of_fixed_steps()
    {
        using var host = new HeadlessHost { FrameTime = 0.25 };
        var c = new SceneObject("c").AddComponent<StepCounter>();
        Time.fixedDeltaTime = 0.001f; // 250 steps owed a frame
        for (int i = 0; i < 3; i++)
        {
            int before = c.steps;
            host.Step();
            Assert.Equal(Time.maximumFixedStepsPerFrame, c.steps - before);
        }
    }

    private sealed class ZeroWaits : Behaviour
    {
        public readonly List<string> seen = [];
        public bool go;

        protected override void Update()
        {
            if (!go) return;
            // Cleared before the routines start, so later frames don't start them again.
            go = false;
            StartRoutine(Run(Wait.Seconds(0), "seconds"));
            StartRoutine(Run(Wait.Realtime(0), "realtime"));
            // Built directly with a negative length, which must act like zero.
            StartRoutine(Run(new WaitSeconds(-1), "negative"));
        }

        private IEnumerator Run(WaitInstruction w, string name)
        {
            seen.Add($"{name} yielded@{Time.frameCount}");
            yield return w;
            seen.Add($"{name} resumed@{Time.frameCount}");
        }
    }

    [Fact]
    public void A_wait_of_no_time_resumes_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var z = new SceneObject("z").AddComponent<ZeroWaits>();
        host.Step(2);
        z.go = true;
        host.Step();
        Assert.Equal(["seconds yielded@3", "realtime yielded@3", "negative yielded@3"], z.seen);
        host.Step();
        // Skips the three "yielded" entries; the routines resume in the order they were started.
        Assert.Equal(["seconds resumed@4", "realtime resumed@4", "negative resumed@4"], z.seen.Skip(3));
    }
}
