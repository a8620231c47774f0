/*
 * Checks when delayed calls fire and what killing them does. The host advances 60 frames per
 * second, so frame numbers stand for time: 0.5 s of real time is frame 30.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Tweens;

public class DelayedCallTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.0035f)]
    public void Real_time_calls_ignore_the_time_scale_and_game_time_calls_stretch(float scale)
    {
        using var host = new HeadlessHost();
        host.Clock.timeScale = scale;
        // -1 means not fired yet.
        int realFrame = -1, gameFrame = -1, defaultFrame = -1;
        Engine.Tweens.DelayedCall(0.5f, () => realFrame = host.Clock.frameCount, ignoreTimeScale: true);
        Engine.Tweens.DelayedCall(0.5f, () => defaultFrame = host.Clock.frameCount);
        Engine.Tweens.DelayedCall(0.5f, () => gameFrame = host.Clock.frameCount, ignoreTimeScale: false);
        float value = 0f;
        Engine.Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);

        host.Step(29);
        Assert.Equal(-1, realFrame);
        host.Step();
        Assert.Equal(30, realFrame);
        Assert.Equal(30, defaultFrame); // real time is the default
        Assert.Equal(1f, value);
        Assert.Equal(scale == 1f ? 30 : -1, gameFrame);

        // Game time needs 0.5 / 0.1 = 5 real seconds, or 300 frames, give or take one for
        // rounding. At 0.0035 it would take over 140 seconds, so that case stops here.
        if (scale == 0.1f)
        {
            host.RunFor(5.0);
            Assert.InRange(gameFrame, 299, 301);
        }
    }

    /// <summary>
    /// The calls are due at frame 12 and killed at frame 5; the 30 extra frames would expose a late
    /// or second run.
    /// </summary>
    [Fact]
    public void A_killed_delayed_call_never_runs_and_kill_with_complete_runs_it_once()
    {
        using var host = new HeadlessHost();
        int a = 0, b = 0;
        Engine.Tweens.DelayedCall(0.2f, () => a++).SetId("x");
        var second = Engine.Tweens.DelayedCall(0.2f, () => b++);
        host.Step(5);
        Engine.Tweens.Kill("x");
        second.Kill(complete: true);
        host.Step(30);
        Assert.Equal((0, 1), (a, b));
    }
}
