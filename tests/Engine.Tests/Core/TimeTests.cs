/*
 * Checks the engine clock and the routines and by-name calls that run on it: scaled against real
 * time, fixed steps, limits on bad settings, and the frame in which each kind of wait resumes. A
 * test creates a HeadlessHost, adds a probe Behaviour and advances frames with Step, RunFor or
 * RunUntil. The probes note times, counts or text as the engine calls them, and the asserts read
 * those notes between frames. Frame numbers in the expected text count the steps taken since the
 * host was created.
 */
using System.Collections;

namespace Mirrorspear.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// The length of a host frame unless a test sets FrameTime, and so the finest grain at which a
    /// wait can be seen to end.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>Notes the real time at which each of its waits ends.</summary>
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// -1 means the wait has not ended yet; tests check the sign to tell pending from done.
        /// </summary>
        public double gameWaitDone = -1, realWaitDone = -1, invokeDone = -1;
        public int fixedSteps, firstFixedFrame = -1;
        /// <summary>
        /// Read in Start, which runs in the first stepped frame and not in AddComponent, so a test
        /// may still change it after adding the component.
        /// </summary>
        public float wait = 0.05f;

        protected override void Start()
        {
            StartRoutine(GameWait());
            StartRoutine(RealWait());
            Invoke(nameof(Called), wait);
        }

        private IEnumerator GameWait()
        {
            yield return Wait.Seconds(wait);
            gameWaitDone = Time.realtimeSinceStartupAsDouble;
        }

        private IEnumerator RealWait()
        {
            yield return new WaitRealtime(wait);
            realWaitDone = Time.realtimeSinceStartupAsDouble;
        }

        private void Called() => invokeDone = Time.realtimeSinceStartupAsDouble;

        /// <summary>
        /// Turns false at the first bad step and stays so through &amp;=. It also stays true if no
        /// step runs, so it means something only beside a check on fixedSteps.
        /// </summary>
        public bool fixedClockRight = true;

        protected override void FixedUpdate()
        {
            // deltaTime must equal the fixed step exactly, while the two running times are allowed
            // a small rounding difference.
            fixedClockRight &= Time.inFixedTimeStep && Time.deltaTime == Time.fixedDeltaTime && Math.Abs(Time.time - Time.fixedTime) < 1e-6f;
            fixedSteps++;
            if (firstFixedFrame < 0) firstFixedFrame = Time.frameCount;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.0035f)]
    public void Game_time_waits_stretch_with_the_time_scale_and_real_time_waits_do_not(float scale)
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        Time.timeScale = scale;
        host.Step(); // Start runs at real time 1/60
        // Taken after the first frame, as the waits begin in Start and their lengths are measured
        // from there.
        double started = host.Clock.realtimeSinceStartupAsDouble;
        // A game-time wait lasts wait / scale in real time: 0.05 s takes 0.5 s at 0.1 and about
        // 14.3 s at 0.0035. The extra second given to RunUntil is slack, so a wait that never ends
        // fails instead of hanging.
        double stretched = w.wait / scale;
        Assert.True(host.RunUntil(() => w.gameWaitDone >= 0 && w.invokeDone >= 0, stretched + 1.0));
        Assert.InRange(w.gameWaitDone - started, stretched - Frame, stretched + Frame);
        Assert.InRange(w.invokeDone - started, stretched - Frame, stretched + Frame);
        // A real-time wait may end up to a frame late but not early; 1e-9 only absorbs rounding.
        Assert.InRange(w.realWaitDone - started, w.wait - 1e-9, w.wait + Frame);
    }

    [Theory]
    [InlineData(1f, 0.02f, 60, 50)]
    [InlineData(0.1f, 0.02f, 60, 5)]
    [InlineData(0.0035f, 0.02f, 3430, 10)]
    [InlineData(0.0035f, 0.02f * 0.0035f, 240, 200)] // slow motion with the step scaled along: 4 s of real time
    public void Fixed_steps_follow_game_time(float scale, float fixedStep, int frames, int steps)
    {
        using var host = new HeadlessHost();
        Time.timeScale = scale;
        Time.fixedDeltaTime = fixedStep;
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Long enough that the game-time and real-time waits stay pending for the whole run.
        w.wait = 1e6f;
        host.Step(frames);
        // One step fewer is accepted, because rounding in the summed time can push the last step
        // into the next frame.
        Assert.InRange(w.fixedSteps, steps - 1, steps);
        Assert.True(w.fixedClockRight, "inside a fixed step the clocks read the fixed step");
        Assert.False(Time.inFixedTimeStep);
        Assert.Equal(host.Clock.fixedTime, w.fixedSteps * fixedStep, 4);
        // Each frame adds 0.0035 / 60 s, so frame 342 stands at 0.01995 s, just short of a step,
        // and frame 343 passes 0.02.
        if (frames == 3430) Assert.Equal(343, w.firstFixedFrame); // 0.02 s of game time every 342.9 frames
    }

    [Fact]
    public void A_long_stall_counts_as_one_capped_frame_of_game_time_but_real_time_runs_on()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.wait = 1e6f;
        host.Step();
        // One frame of 1/60 s is shorter than a 0.02 s step, so nothing is due yet, but the time
        // is kept and counts towards the 17 below.
        Assert.Equal(0, w.fixedSteps);
        host.FrameTime = 2.0;
        host.Step();
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 6);
        // The unscaled delta is capped too; only the running real time shows the full 2 s.
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime, 6);
        Assert.Equal(2.0 + Frame, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(Frame + Time.maximumDeltaTime, Time.timeAsDouble, 5);
        Assert.Equal(17, w.fixedSteps); // (1/60 + 1/3) s in steps of 0.02
    }

    [Theory]
    [InlineData(100f, 0.02f, 17)] // 1.67 s of game time a frame: physics runs a capped frame's worth
    [InlineData(1e6f, 0.02f, 17)]
    [InlineData(50f, 0.0005f, Clock.MaxFixedStepsPerFrame)] // 667 steps owed: the cap on steps holds first
    public void Fixed_steps_catch_up_at_most_one_capped_frame_of_game_time_and_drop_the_rest(float scale, float step, int perFrame)
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = step;
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.wait = 1e9f;
        // A frame at normal scale first, so that Start has run and its steps are already in the
        // baseline.
        host.Step();
        int before = w.fixedSteps;
        Time.timeScale = scale;
        for (int frame = 1; frame <= 3; frame++)
        {
            host.Step();
            Assert.Equal(before + frame * perFrame, w.fixedSteps); // no backlog carried into the next frame
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scales_are_refused(float scale)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = scale);
        // The refused value must leave the old scale in place.
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0f, 1e-5f)] // a step scaled by a time scale of 0
    [InlineData(-0.02f, 1e-5f)]
    [InlineData(float.NaN, 0.02f)]
    [InlineData(float.PositiveInfinity, 0.02f)]
    public void A_fixed_step_out_of_range_is_clamped_or_ignored_with_a_warning(float step, float kept)
    {
        using var host = new HeadlessHost();
        Time.fixedDeltaTime = step;
        Assert.Equal(kept, Time.fixedDeltaTime);
        Assert.True(host.LogCapture.Contains("fixed step", LogLevel.Warning));
        host.Step(); // and the frame still runs
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_fixed_steps()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Starts the waits while time still runs. Only 1/60 s has passed when the scale drops to
        // 0, so the 0.05 s game wait is caught halfway and must stay pending, while the real-time
        // one ends.
        host.Step();
        Time.timeScale = 0f;
        int steps = w.fixedSteps;
        float t = Time.time;
        host.RunFor(1.0);
        Assert.Equal(steps, w.fixedSteps);
        Assert.Equal(t, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.True(w.realWaitDone > 0);
        Assert.True(w.gameWaitDone < 0);
    }

    private sealed class Scripted : Behaviour
    {
        public readonly List<string> seen = [];
        public bool flag;
        public Routine? last;

        /// <summary>
        /// The routine runs up to its first yield inside StartRoutine, so last is assigned only
        /// after that first part has finished.
        /// </summary>
        public Routine Run(IEnumerator e) => last = StartRoutine(e);

        public IEnumerator Until()
        {
            seen.Add("waiting");
            // The lambda reads the field afresh at each check, so a test can turn the condition by
            // setting flag between frames.
            yield return Wait.Until(() => flag);
            seen.Add($"until@{Time.frameCount}");
            yield return Wait.While(() => flag);
            seen.Add($"while@{Time.frameCount}");
        }

        public IEnumerator Parent()
        {
            seen.Add("parent 1");
            // Yields the bare enumerator, while the second child goes through StartRoutine and is
            // yielded as a Routine; the parent must wait for both forms.
            yield return Child("nested");
            seen.Add("parent 2");
            yield return StartRoutine(Child("started"));
            seen.Add("parent 3");
        }

        private IEnumerator Child(string name)
        {
            seen.Add(name + " 1");
            yield return null;
            seen.Add(name + " 2");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                seen.Add($"tick@{Time.frameCount}");
                yield return null;
            }
        }

        public IEnumerator StopsItself()
        {
            // Needed so that last is set: before the first yield, Run has not returned from
            // StartRoutine and last would not hold this routine yet.
            yield return null;
            seen.Add("before");
            StopRoutine(last);
            // Stopping does not break off the code that is running. The body goes on to this yield
            // and is not resumed after it, so "after" is never added.
            yield return null;
            seen.Add("after");
        }

        public IEnumerator Fails()
        {
            // Moves the throw into a later frame, so it comes up while the host is stepping and
            // not in the test's own call to Run.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        public IEnumerator EndOfFrameThenNext()
        {
            yield return Wait.EndOfFrame;
            seen.Add($"eof@{Time.frameCount}");
            yield return null;
            seen.Add($"next@{Time.frameCount}");
        }
    }

    /// <summary>
    /// The caller owns the host and must dispose it. A deconstructed tuple can't be declared with
    /// using, hence the separate "using var _ = host" in the tests.
    /// </summary>
    private static (HeadlessHost, Scripted) Setup()
    {
        var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Scripted>();
        return (host, s);
    }

    [Fact]
    public void Until_and_While_resume_in_the_frame_after_the_condition_turns()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.Run(s.Until());
        host.Step(3);
        // "waiting" was added by Run itself, before the first frame; three frames with the flag
        // down add nothing.
        Assert.Equal(["waiting"], s.seen);
        s.flag = true;
        host.Step();
        Assert.Equal("until@4", s.seen[^1]);
        // Frames 5 and 6 pass with the flag still up, so While holds until the flag drops and
        // resumes in frame 7.
        host.Step(2);
        s.flag = false;
        host.Step();
        Assert.Equal("while@7", s.seen[^1]);
    }

    [Fact]
    public void A_true_condition_does_not_wait_a_frame()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.flag = true;
        var r = s.Run(Chain(Wait.Until(() => true), Wait.While(() => false)));
        // No frame has been stepped: both conditions are already met, so the whole chain finishes
        // inside Run.
        Assert.True(r.isDone);

        static IEnumerator Chain(object a, object b)
        {
            yield return a;
            yield return b;
        }
    }

    [Fact]
    public void Nested_and_started_routines_run_to_the_end_before_the_parent_goes_on()
    {
        var (host, s) = Setup();
        using var _ = host;
        var r = s.Run(s.Parent());
        Assert.Equal(["parent 1", "nested 1"], s.seen);
        host.Step();
        // One frame carries the work across three routines: the nested child ends, the parent goes
        // on at once, and the started child runs to its first yield.
        Assert.Equal(["parent 1", "nested 1", "nested 2", "parent 2", "started 1"], s.seen);
        host.Step();
        Assert.Equal(["parent 1", "nested 1", "nested 2", "parent 2", "started 1", "started 2", "parent 3"], s.seen);
        Assert.True(r.isDone);
    }

    [Fact]
    public void StopRoutine_ends_a_routine_from_outside_or_from_inside()
    {
        var (host, s) = Setup();
        using var _ = host;
        var forever = s.Run(s.Forever());
        host.Step(2);
        s.StopRoutine(forever);
        // Three by now: one tick from Run itself and one from each of the two frames.
        int ticks = s.seen.Count;
        host.Step(2);
        Assert.Equal(ticks, s.seen.Count);
        Assert.True(forever.isDone);

        s.seen.Clear();
        s.Run(s.StopsItself());
        host.Step(2);
        Assert.Equal(["before"], s.seen);

        s.seen.Clear();
        s.Run(s.Forever());
        s.Run(s.Forever());
        s.StopAllRoutines();
        host.Step();
        // Each routine ticked once when it was started; a third entry would mean that one outlived
        // StopAllRoutines.
        Assert.Equal(2, s.seen.Count);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends()
    {
        var (host, s) = Setup();
        using var _ = host;
        var r = s.Run(s.Fails());
        // The exception must not escape from Step, or the test would fail here before reaching the
        // asserts.
        host.Step(2);
        Assert.True(r.isDone);
        Assert.True(host.LogCapture.Contains("routine broke", LogLevel.Error));
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_and_then_the_next()
    {
        var (host, s) = Setup();
        using var _ = host;
        host.Step();
        s.Run(s.EndOfFrameThenNext());
        host.Step();
        // The plain yield after the end-of-frame wait must not resume in the same frame, so "next"
        // is still missing here.
        Assert.Equal(["eof@2"], s.seen);
        host.Step();
        Assert.Equal(["eof@2", "next@3"], s.seen);
    }

    [Fact]
    public void Routines_need_an_active_object()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.sceneObject.SetActive(false);
        var r = s.Run(s.Forever());
        // Run still hands back a routine, already done, and the body has not run even to its first
        // yield.
        Assert.True(r.isDone);
        Assert.Empty(s.seen);
        Assert.True(host.LogCapture.Contains("inactive", LogLevel.Warning));
    }

    private sealed class Invoker : Behaviour
    {
        public int single, repeated;
        /// <summary>
        /// Both targets are private, so the lookup by name has to find non-public methods.
        /// </summary>
        private void Once() => single++;
        private void Again() => repeated++;
        public void Go()
        {
            Invoke(nameof(Once), 0.5f);
            InvokeRepeating(nameof(Again), 0.1f, 0.2f);
        }
    }

    [Fact]
    public void By_name_calls_fire_once_or_repeat_until_cancelled()
    {
        using var host = new HeadlessHost();
        var i = new SceneObject("i").AddComponent<Invoker>();
        i.Go();
        Assert.True(i.IsInvoking("Once"));
        host.RunFor(1.0);
        Assert.Equal(1, i.single);
        Assert.Equal(5, i.repeated); // at 0.1, 0.3, 0.5, 0.7, 0.9
        i.CancelInvoke("Again");
        // Once has already fired and is no longer pending, so cancelling Again leaves nothing
        // waiting.
        Assert.False(i.IsInvoking());
        host.RunFor(1.0);
        Assert.Equal(5, i.repeated);

        // An unknown name is logged as an error and does not throw.
        i.Invoke("NoSuchMethod", 0f);
        Assert.True(host.LogCapture.Contains("NoSuchMethod", LogLevel.Error));

        i.Go();
        // Go has just queued both calls again; destroying the component must drop them, so single
        // stays at 1.
        EngineObject.Destroy(i);
        host.RunFor(1.0);
        Assert.Equal(1, i.single);
    }
}
