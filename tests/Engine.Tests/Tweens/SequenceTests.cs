/*
 * Checks how sequences lay tweens, pauses and callbacks on one timeline and play it forwards,
 * backwards, in loops or by jumps. The tests build a sequence, step a headless host at 60 frames
 * per second, and compare values and the callback log at chosen frames. Nested tweens are driven
 * by their sequence, so their timing, loops and kills all come from it.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Tweens;

public class SequenceTests
{
    private sealed class Box
    {
        public float V, W;
    }

    /// <summary>
    /// Linear, so that the expected value at any frame is a simple proportion. The start value is
    /// not passed; the tween reads it from the box when it begins.
    /// </summary>
    private static Tween LinearV(Box b, float end, float duration)
        => Engine.Tweens.To(() => b.V, v => b.V = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_insert_and_intervals_lay_out_the_timeline()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{host.Clock.frameCount}");

        // 0-30 frames: V 0 → 10 and (joined) W 0 → 1 over 15 frames; 30-60: pause;
        // 60: callback; 60-90: V → 4 from wherever it is then; a callback inserted at 0.75 s (frame 45).
        var seq = Engine.Tweens.Sequence()
            .Append(LinearV(b, 10f, 0.5f).OnComplete(() => Mark("v1")))
            .Join(Engine.Tweens.To(() => b.W, w => b.W = w, 1f, 0.25f).SetEase(Ease.Linear).OnComplete(() => Mark("w")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb"))
            .Append(LinearV(b, 4f, 0.5f).OnStart(() => Mark("v2start")).OnComplete(() => Mark("v2")))
            .InsertCallback(0.75f, () => Mark("inserted"))
            .OnComplete(() => Mark("seq"));
        // Three appended parts of 0.5 s each. The joined tween and the inserted callback fall
        // inside them and add nothing.
        Assert.Equal(1.5f, seq.Duration());
        // Nested tweens belong to the sequence, not to the runner.
        Assert.Equal(1, Engine.Tweens.TotalPlaying());

        host.Step(15);
        Assert.Equal(5f, b.V, 3);
        Assert.Equal(1f, b.W, 4);
        host.Step(30);
        Assert.Equal(10f, b.V, 4);
        b.V = 20f; // the last tween takes its start value when the playhead reaches it
        // Now at frame 75, halfway through the last tween: from 20 towards 4 gives 12. A start
        // value fixed when the sequence was built would give another number.
        host.Step(30);
        Assert.Equal(12f, b.V, 3);
        host.Step(15);

        Assert.Equal(["w@15", "v1@30", "inserted@45", "cb@60", "v2start@60", "v2@90", "seq@90"], log);
        Assert.Equal(4f, b.V);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// PrependInterval moves the steps already present by 0.25 s: "at0.5" to 0.75, "at1" to 1.25
    /// and the end of the long tween to 2.25. "at0" is inserted afterwards and stays at 0, and
    /// "end" shares 2.25 with "long" but follows it.
    /// </summary>
    [Fact]
    public void A_jump_to_the_end_runs_every_callback_once_in_time_order()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        var log = new List<string>();
        var seq = Engine.Tweens.Sequence()
            .Insert(0f, LinearV(b, 1f, 2f).OnComplete(() => log.Add("long")))
            .InsertCallback(1f, () => log.Add("at1"))
            .InsertCallback(0.5f, () => log.Add("at0.5"))
            .PrependInterval(0.25f)
            .InsertCallback(0f, () => log.Add("at0"))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("seq"));
        host.Step();
        seq.Kill(complete: true);
        Assert.Equal(["at0", "at0.5", "at1", "long", "end", "seq"], log);
        Assert.Equal(1f, b.V);
        host.Step(200);
        Assert.Equal(6, log.Count);
    }

    /// <summary>
    /// Killing without completing leaves the value where it was at frame 10 and runs none of the
    /// callbacks, even after the time they were due.
    /// </summary>
    [Fact]
    public void Killing_a_sequence_stops_its_tweens_and_callbacks()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        int calls = 0;
        var seq = Engine.Tweens.Sequence()
            .Append(LinearV(b, 1f, 0.5f).OnComplete(() => calls++))
            .AppendCallback(() => calls++)
            .SetId("bs_7");
        host.Step(10);
        Engine.Tweens.Kill("bs_7");
        float at = b.V;
        host.Step(60);
        Assert.Equal(0, calls);
        Assert.Equal(at, b.V);
        Assert.False(seq.IsActive());
    }

    // Two steps on one value, 0 → 1 (0.5 s) then → 3 (0.5 s), two yoyo loops: back along the same path.
    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 3f)]
    [InlineData(75, 2f)]
    [InlineData(90, 1f)]
    [InlineData(105, 0.5f)]
    [InlineData(120, 0f)]
    public void A_yoyo_sequence_plays_its_timeline_backwards(int frames, float expected)
    {
        using var host = new HeadlessHost();
        var b = new Box();
        Engine.Tweens.Sequence()
            .Append(LinearV(b, 1f, 0.5f))
            .Append(LinearV(b, 3f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);
        // The second loop runs from frame 60 back to 0 at frame 120. Frame 75 is therefore
        // position 0.75 s, halfway between 1 and 3, which gives 2.
        host.Step(frames);
        Assert.Equal(expected, b.V, 3);
    }

    [Fact]
    public void Restart_loops_rewind_the_tweens_and_run_callbacks_once_per_loop()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        int atStart = 0, atEnd = 0, inner = 0, steps = 0;
        var seq = Engine.Tweens.Sequence()
            .AppendCallback(() => atStart++)
            .Append(LinearV(b, 10f, 0.25f).OnComplete(() => inner++))
            .AppendInterval(0.25f)
            .AppendCallback(() => atEnd++)
            .SetLoops(3)
            .OnStepComplete(() => steps++);
        // One loop lasts 0.5 s, or 30 frames, so this is frame 1 of the second loop and 1/15 of
        // the way to 10. The 60 frames after it finish the third loop with one to spare.
        host.Step(31);
        Assert.Equal(10f / 15f, b.V, 3); // second loop, one frame in: rewound to 0 and moving again
        host.Step(60);
        Assert.Equal((3, 3, 3, 3), (atStart, atEnd, inner, steps));
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void A_real_time_sequence_drives_the_time_scale_it_changes()
    {
        // A slow-motion pulse: down to 0.2 in 0.15 s, hold 0.5 s, back to 1 in 0.25 s, all in real time.
        using var host = new HeadlessHost();
        var clock = host.Clock;
        var scales = new List<float>();
        bool ended = false;
        // Real time is essential here: in game time the sequence would be slowed by the very scale
        // it sets. The second tween must also start from the 0.2 reached by the first, not from
        // the scale at build time.
        Engine.Tweens.Sequence()
            .Append(Engine.Tweens.To(() => clock.timeScale, s => clock.timeScale = s, 0.2f, 0.15f).SetEase(Ease.OutQuad))
            .AppendInterval(0.5f)
            .Append(Engine.Tweens.To(() => clock.timeScale, s => clock.timeScale = s, 1f, 0.25f).SetEase(Ease.InQuad))
            .SetUpdate(true)
            .OnComplete(() => ended = true);
        host.Step(9);
        Assert.Equal(0.2f, clock.timeScale, 4);
        host.Step(30);
        Assert.Equal(0.2f, clock.timeScale, 4);
        Assert.False(ended);
        host.Step(15);
        Assert.True(ended);
        Assert.Equal(1f, clock.timeScale);
    }

    /// <summary>
    /// The whole timeline lasts 0.0001 s, less than one frame, so a single step has to pass all
    /// three parts in order. A delayed call without a callback is accepted as an empty step.
    /// </summary>
    [Fact]
    public void Zero_length_steps_jump_on_the_next_update()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 40f };
        var seq = Engine.Tweens.Sequence()
            .Append(LinearV(b, 0f, 0f))
            .Append(Engine.Tweens.DelayedCall(0f, null))
            .Append(LinearV(b, 5f, 0.0001f));
        host.Step();
        Assert.Equal(5f, b.V);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// Once the first update has run, the timeline is fixed: Append only logs a warning and the
    /// duration stays 1 s. The 0.1 s tween needs 6 frames, so 10 are enough for it to finish.
    /// </summary>
    [Fact]
    public void A_started_sequence_refuses_new_steps()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        var seq = Engine.Tweens.Sequence().Append(LinearV(b, 1f, 1f));
        host.Step();
        var c = new Box();
        seq.Append(LinearV(c, 100f, 0.1f));
        Assert.True(host.LogCapture.Contains("cannot change", LogLevel.Warning));
        Assert.Equal(1f, seq.Duration());
        host.Step(10);
        Assert.Equal(100f, c.V); // the refused tween runs on its own
    }

    [Fact]
    public void Goto_skips_callbacks_and_restart_rewinds_the_nested_tweens()
    {
        using var host = new HeadlessHost();
        var b = new Box { V = 1f };
        var log = new List<string>();
        var seq = Engine.Tweens.Sequence()
            .Append(LinearV(b, 3f, 0.5f))
            .AppendCallback(() => log.Add("mid"))
            .Append(Engine.Tweens.To(() => b.W, w => b.W = w, 10f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .SetAutoKill(false);
        // The first update lets the V tween take its start value 1, which Restart returns to
        // below.
        host.Step();
        // Passes "mid" at 0.5 s without running it, yet sets the values as if played: V is at its
        // end and W is halfway to 10.
        seq.Goto(0.75f);
        Assert.Equal(3f, b.V);
        Assert.Equal(5f, b.W, 3);
        Assert.Empty(log);
        host.Step(15);
        Assert.Equal(["end"], log);
        Assert.True(seq.IsComplete());

        // Possible only because SetAutoKill(false) keeps the finished sequence alive. Values
        // rewind at once, and normal playing then runs both callbacks again.
        seq.Restart();
        Assert.Equal((1f, 0f), (b.V, b.W));
        host.Step(60);
        Assert.Equal(["end", "mid", "end"], log);
        Assert.Equal((3f, 10f), (b.V, b.W));
    }
}
