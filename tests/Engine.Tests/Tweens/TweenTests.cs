/*
 * Checks the life of a tween: start, delay, loops, pause, kill, completion and the callbacks along
 * the way. Tests build tweens through getter and setter closures over a Box, or on transforms,
 * then step the host and compare values and callback counts with what the frame count predicts.
 * Several tests act from inside a callback, because a kill or a new tween made there changes the
 * set of tweens while it is being updated. The last ones cover allocation in steady running, NaN
 * times and loops of zero length.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Tweens;

/// <summary>Value tweens, loops, kills and callbacks, driven by a headless host at 60 frames a second.</summary>
public class TweenTests
{
    /// <summary>
    /// A class rather than a struct, so that the tween's closures and the test share one field.
    /// </summary>
    private sealed class Box
    {
        public float V;
    }

    /// <summary>
    /// Linear easing makes expected values plain arithmetic: from 0 to 100 in 1 s, 30 frames give
    /// 50. The start is not passed in; the tween reads it through the getter when it starts.
    /// </summary>
    private static Tween Linear(Box b, float end, float duration)
        => Engine.Tweens.To(() => b.V, v => b.V = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Start_value_is_taken_after_the_delay_and_the_default_ease_is_out_quad()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 0f };
        int completes = 0;
        var t = Engine.Tweens.To(() => b.V, v => b.V = v, 10f, 1f).SetDelay(0.5f).OnComplete(() => completes++);
        // 15 frames are 0.25 s, half of the delay, so nothing may have been written yet.
        host.Step(15);
        Assert.Equal(0f, b.V);
        b.V = 2f; // changed during the delay: the tween starts from here
        // The first 15 frames use up the delay and the next 30 are half of the tween. Had the
        // start been taken at creation, the result would be 0 + 10 * 0.75 = 7.5 instead of 8.
        host.Step(15 + 30);
        // Half way with out-quad: 2 + 8 * 0.75.
        Assert.Equal(8f, b.V, 3);
        host.Step(30);
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// Killing with complete set jumps both tweens to their end and calls on-complete; without it
    /// they stay where they are, at 50 after 30 of 60 frames. On-kill runs once either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_id_calls_back_only_when_completing(bool complete)
    {
        using var host = new HeadlessHost();
        Box a = new(), b = new(), other = new();
        int completes = 0, updatesAfterKill = 0, kills = 0;
        bool killed = false;
        // Updates are counted only once the flag is set, after Kill has returned, so an update
        // made as part of completing would not count against the test.
        Linear(a, 100f, 1f).SetId("SpearBlend").OnComplete(() => completes++).OnUpdate(() => { if (killed) updatesAfterKill++; }).OnKill(() => kills++);
        Linear(b, 100f, 1f).SetId("SpearBlend").OnComplete(() => completes++);
        var survivor = Linear(other, 100f, 1f).SetId("Other");
        host.Step(30);

        Assert.Equal(2, Engine.Tweens.Kill("SpearBlend", complete));
        killed = true;
        Assert.False(Engine.Tweens.IsTweening("SpearBlend"));
        host.Step(60);

        Assert.Equal(complete ? 2 : 0, completes);
        Assert.Equal(0, updatesAfterKill);
        Assert.Equal(1, kills);
        Assert.Equal(complete ? 100f : 50f, a.V, 3);
        // The tween with the other id ran its full 60 frames, so the kill did not touch it.
        Assert.Equal(100f, other.V);
        Assert.False(survivor.IsActive());
    }

    [Fact]
    public void Kill_by_target_stops_every_tween_on_that_transform_only()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("enemy");
        var bystander = new SceneObject("other");
        // No id is set here: the shortcuts make the transform the tween's target, and Kill finds
        // both tweens by it.
        go.transform.TweenPosition(new Vector3(10, 0, 0), 1f);
        go.transform.TweenRotation(new Vector3(0, 90, 0), 1f);
        bystander.transform.TweenPosition(new Vector3(10, 0, 0), 1f);
        host.Step(30);
        Assert.True(Engine.Tweens.IsTweening(go.transform));

        Assert.Equal(2, Engine.Tweens.Kill(go.transform));
        var frozen = go.transform.position;
        // 30 + 40 frames exceed the 60 the tweens last, so the bystander finishes and a tween that
        // had survived the kill would have moved the enemy.
        host.Step(40);
        Assert.Equal(frozen, go.transform.position);
        Assert.Equal(10f, bystander.transform.position.X, 4);
        Assert.Equal(0, Engine.Tweens.TotalPlaying());
    }

    // Value of a 0 → 10 linear tween of 0.5 s (30 frames) per loop, 4 loops, after the given frames.
    [Theory]
    [InlineData(LoopType.Yoyo, 15, 5f)]
    [InlineData(LoopType.Yoyo, 30, 10f)]
    [InlineData(LoopType.Yoyo, 45, 5f)]
    [InlineData(LoopType.Yoyo, 60, 0f)]
    [InlineData(LoopType.Yoyo, 90, 10f)]
    [InlineData(LoopType.Yoyo, 120, 0f)]
    [InlineData(LoopType.Restart, 30, 10f)]
    [InlineData(LoopType.Restart, 36, 2f)]
    [InlineData(LoopType.Restart, 120, 10f)]
    [InlineData(LoopType.Incremental, 45, 15f)]
    [InlineData(LoopType.Incremental, 90, 30f)]
    [InlineData(LoopType.Incremental, 120, 40f)]
    [InlineData(LoopType.Incremental, 200, 40f)]
    public void Loops_reach_the_expected_value_at_and_between_loop_ends(LoopType type, int frames, float expected)
    {
        using var host = new HeadlessHost();
        var b = new Box();
        int steps = 0, completes = 0;
        // A loop end counts as reached on its own frame: at frame 30 a Restart loop shows 10, not
        // 0, and one step has been reported. Six frames later it shows 10 * 6/30 = 2. Incremental
        // adds 10 per finished loop, so frame 45 gives 10 + 5 = 15.
        var t = Linear(b, 10f, 0.5f).SetLoops(4, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(frames);
        Assert.Equal(expected, b.V, 3);
        // Integer division counts finished loops, and the cap of 4 covers the row that runs on to
        // frame 200.
        Assert.Equal(Math.Min(4, frames / 30), steps);
        Assert.Equal(frames >= 120 ? 1 : 0, completes);
        Assert.Equal(frames < 120, t.IsActive());
    }

    [Fact]
    public void Yoyo_forever_swings_between_start_and_end_until_killed()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 100f };
        int steps = 0, completes = 0;
        var t = Linear(b, 75f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completes++);
        float min = float.MaxValue, max = float.MinValue;
        // 600 frames at 30 per leg make 20 steps. Sampling each frame catches both ends of the
        // swing, which must come close to 75 and 100 and go no further.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            min = MathF.Min(min, b.V);
            max = MathF.Max(max, b.V);
        }
        Assert.True(t.IsPlaying());
        Assert.Equal(20, steps);
        Assert.Equal(75f, min, 3);
        Assert.Equal(100f, max, 3);
        t.Kill();
        float at = b.V;
        host.Step(20);
        Assert.Equal(at, b.V);
        // Neither the loop ends nor a plain kill may call on-complete on an endless tween.
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Pause_play_restart_and_goto()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 0f };
        int updates = 0, completes = 0;
        // Auto-kill is turned off so that the finished tween stays usable for the Restart below.
        var t = Linear(b, 10f, 1f).SetAutoKill(false).OnUpdate(() => updates++).OnComplete(() => completes++);
        host.Step(30);
        t.Pause();
        // These 30 frames would have finished the tween if paused time counted. After Play it goes
        // on from 5, and 6 frames add 1.
        host.Step(30);
        Assert.Equal(5f, b.V, 3);
        Assert.False(t.IsPlaying());
        Assert.Equal(0, Engine.Tweens.TotalPlaying());
        t.Play();
        host.Step(6);
        Assert.Equal(6f, b.V, 3);

        updates = 0;
        t.Goto(0.25f);
        Assert.Equal(2.5f, b.V, 3);
        Assert.Equal(0, updates); // goto is silent
        // Goto skips on-update but still completes the tween when it lands on the end, so
        // on-complete is called.
        t.Goto(1f);
        Assert.True(t.IsComplete());
        Assert.Equal(1, completes);
        Assert.True(t.IsActive()); // auto-kill is off

        t.Restart();
        // Restart writes the start value at once, without waiting for a step.
        Assert.Equal(0f, b.V);
        host.Step(60);
        Assert.Equal(10f, b.V);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 3f };
        // The end is 2 more than the start of 3. The relative flag is set after creation but
        // before the first step, when the start is read.
        Linear(b, 2f, 0.5f).SetRelative();
        host.Step(30);
        Assert.Equal(5f, b.V, 4);
    }

    [Fact]
    public void Killing_from_a_callback_stops_tweens_that_would_complete_in_the_same_update()
    {
        // The spear's loading tweens: the first to finish kills all of its id and starts the pulse,
        // so the others never complete.
        using var host = new HeadlessHost();
        Box a = new(), b = new(), pulse = new();
        var log = new List<string>();
        Tween? started = null;
        Linear(a, 100f, 0.5f).SetId("SpearBlend").OnComplete(() =>
        {
            log.Add("a");
            Engine.Tweens.Kill("SpearBlend");
            started = Linear(pulse, 75f, 0.5f).SetId("SpearBlend").SetLoops(-1, LoopType.Yoyo);
        });
        Linear(b, 100f, 0.5f).SetId("SpearBlend").OnComplete(() => log.Add("b")).OnUpdate(() => log.Add("b-update"));
        host.Step(29);
        // The other tween logs an update each frame, so the log is cleared just before the frame
        // in which both are due to finish.
        log.Clear();
        host.Step();
        // The first tween is updated first and its callback kills the second before its turn, so
        // not even the second one's on-update runs in this frame.
        Assert.Equal(["a"], log);
        Assert.NotNull(started);
        // Made inside a callback: starts on the next update, not in this one.
        Assert.Equal(0f, pulse.V);
        Assert.Equal(0f, started!.Elapsed());
        host.Step();
        Assert.Equal(1f / 60f, started.Elapsed(), 5);
        Assert.True(Engine.Tweens.IsTweening("SpearBlend"));
        Assert.DoesNotContain("b", log);
    }

    [Fact]
    public void A_tween_that_kills_itself_in_on_update_never_completes()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        int completes = 0;
        Tween? self = null;
        // The duration of 0.01 s is shorter than one frame, so the first update already reaches
        // the end. On-update runs before on-complete, and a kill there must stop the completion.
        // The closure reads self only when stepping, by which time it is assigned.
        self = Linear(b, 1f, 0.01f).OnUpdate(() => self!.Kill()).OnComplete(() => completes++);
        host.Step(3);
        Assert.Equal(0, completes);
        Assert.False(self.IsActive());
    }

    [Fact]
    public void Complete_from_another_tweens_callback_calls_on_complete_once()
    {
        using var host = new HeadlessHost();
        Box a = new(), b = new();
        int completes = 0;
        var slow = Linear(b, 10f, 5f).OnComplete(() => completes++);
        // The short tween ends after about 6 frames, while the slow one has most of its 5 s left.
        // Kill with complete writes the end value and calls on-complete; the Complete after it
        // finds a dead tween and must not call it again.
        Linear(a, 1f, 0.1f).OnComplete(() => { slow.Kill(complete: true); slow.Complete(); });
        host.Step(10);
        Assert.Equal(1, completes);
        Assert.Equal(10f, b.V);
        Assert.False(slow.IsActive());
    }

    [Fact]
    public void A_destroyed_target_or_link_kills_the_tween_quietly()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("face");
        var owner = new SceneObject("owner");
        var b = new Box();
        int calls = 0;
        // One tween depends on the object through its target and the other through its link, since
        // its Box has no tie to a scene object.
        var move = go.transform.TweenPosition(new Vector3(5, 0, 0), 1f).OnUpdate(() => calls++).OnComplete(() => calls++);
        var linked = Linear(b, 1f, 1f).SetLink(owner).OnUpdate(() => calls++).OnComplete(() => calls++);
        host.Step(10);
        EngineObject.Destroy(go);
        EngineObject.Destroy(owner);
        host.Step(); // destruction happens at the end of this frame
        // Updates up to and including the frame of destruction are legitimate, so the count starts
        // from here. The following 70 frames go past the natural end, where a tween still alive
        // would have called back.
        calls = 0;
        host.Step(70);
        Assert.Equal(0, calls);
        Assert.False(move.IsActive());
        Assert.False(linked.IsActive());
        // Losing the target is a normal way to end, so it must not leave a warning or error.
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_other_tweens_go_on()
    {
        using var host = new HeadlessHost();
        Box a = new(), b = new(), c = new();
        int completes = 0;
        // A throwing on-update does not stop its tween: it still reaches 1 and completes, which
        // makes it one of the two completions counted below.
        Linear(a, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom in update")).OnComplete(() => completes++);
        // Here the setter itself throws. This tween has no on-complete, so only the log and the
        // final count of playing tweens tell what became of it.
        Engine.Tweens.To(() => c.V, _ => throw new InvalidOperationException("boom in setter"), 1f, 0.2f);
        Linear(b, 1f, 0.2f).OnComplete(() => completes++);
        host.Step(20);
        Assert.True(host.LogCapture.Contains("boom in update", LogLevel.Error));
        Assert.True(host.LogCapture.Contains("boom in setter", LogLevel.Error));
        Assert.Equal(2, completes);
        Assert.Equal(1f, a.V);
        Assert.Equal(1f, b.V);
        Assert.Equal(0, Engine.Tweens.TotalPlaying());
    }

    [Fact]
    public void Steady_state_of_looping_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // The runner is updated directly, so the measurement covers the tweens and not the rest of
        // a host frame.
        var runner = host.Runtime.Tweens;
        var values = new float[60];
        TweenBenchmarks.AddFloatTweens(runner, values.Length, values);
        for (int i = 0; i < 20; i++)
        {
            var go = new SceneObject("o" + i);
            go.transform.TweenPosition(new Vector3(i, 1, 0), 0.3f).SetLoops(-1, LoopType.Yoyo);
            go.transform.TweenRotation(new Vector3(0, 90, 0), 0.4f).SetLoops(-1, LoopType.Restart);
        }
        var b = new Box();
        int calls = 0;
        // The delegate is made once up front, so passing it to the sequence twice creates no
        // second one.
        Action count = () => calls++;
        Engine.Tweens.Sequence()
            .Append(Linear(b, 1f, 0.2f))
            .AppendCallback(count)
            .Append(Linear(b, 0f, 0.2f).OnComplete(count))
            .SetLoops(-1, LoopType.Yoyo);
        // Two seconds of warm-up take the transform and sequence tweens through their first start
        // and several loops, so the measured part is steady running.
        for (int i = 0; i < 120; i++) runner.Update(1f / 60f, 1f / 60f);
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 300; i++) runner.Update(1f / 60f, 1f / 60f);
        });
        Assert.Equal(0, allocated);
        // Guards against a false pass: if the sequence had stalled, zero allocation would prove
        // nothing. In 420 frames, or 7 s, its 0.4 s loop goes round about 17 times.
        Assert.True(calls > 10);
    }
    public static TheoryData<string> NaNTimes => new() { "duration", "delay", "goto", "delayedCall", "interval" };

    /// <summary>
    /// Comparisons with NaN are false, so a time check can fail to end a loop. Endless loops are
    /// added to most cases to bring out such a hang; reaching the asserts shows there was none.
    /// </summary>
    [Theory]
    [MemberData(nameof(NaNTimes))]
    public void A_nan_time_counts_as_zero_and_never_hangs_or_writes_nan(string where)
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 0f };
        float nan = float.NaN;
        bool called = false;
        switch (where)
        {
            case "duration": Engine.Tweens.To(() => b.V, v => b.V = v, 1f, nan).SetLoops(-1); break;
            case "delay": Linear(b, 1f, 1f).SetDelay(nan).SetLoops(-1); break;
            // The tween is stepped first, so that Goto gets NaN on a tween already running.
            case "goto": { var t = Linear(b, 1f, 1f); host.Step(3); t.Goto(nan); break; }
            case "delayedCall": Engine.Tweens.DelayedCall(nan, () => called = true); break;
            default: Engine.Tweens.Sequence().AppendInterval(nan).Append(Linear(b, 1f, 0.5f)).SetLoops(-1); break;
        }
        host.Step(3);
        Assert.False(float.IsNaN(b.V));
        if (where == "delayedCall") Assert.True(called);
    }
    /// <summary>
    /// With zero duration all loops fall into one update, so the end value has to come from the
    /// loop count. int.MaxValue is odd, so Yoyo ends on 1; 1,000,000 is even, so it ends back on 0;
    /// three Incremental loops add up to 3.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, LoopType.Restart, 1f)]
    [InlineData(int.MaxValue, LoopType.Yoyo, 1f)]
    [InlineData(1_000_000, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Incremental, 3f)]
    public void Loops_of_no_length_finish_at_once_without_walking_every_loop(int loops, LoopType type, float end)
    {
        using var host = new HeadlessHost();
        var b = new Box();
        int completes = 0;
        var t = Linear(b, 1f, 0f).SetLoops(loops, type).OnComplete(() => completes++);
        host.Step();
        Assert.Equal(1, completes);
        Assert.False(t.IsActive());
        Assert.Equal(end, b.V);
    }
}
