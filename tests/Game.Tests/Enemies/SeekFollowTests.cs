/*
 * Steps a SeekFollow by hand with a fixed time step and checks its speed, stopping distance,
 * turning and behaviour when paused. Build places the seeker at the origin with a target and
 * applies any tuning before the first step. The host is made current so that scene objects can
 * exist, but its frames never run; movement comes only from the calls to Step.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Tests.Enemies;

public class SeekFollowTests
{
    private const float Dt = 1f / 60f;

    private static (SeekFollow Seek, Transform Target) Build(Vector3 target, Action<SeekFollow>? tune = null)
    {
        var so = new SceneObject("Seeker");
        var seek = so.AddComponent<SeekFollow>();
        var t = new SceneObject("Target").transform;
        t.position = target;
        seek.SetTarget(t);
        tune?.Invoke(seek);
        return (seek, t);
    }

    [Theory]
    [InlineData(10f, 4f)]
    [InlineData(3f, 4f)]
    [InlineData(10f, 1.2f)] // no slowing radius: the braking speed alone brings it in
    public void The_follower_speeds_up_slows_down_and_comes_to_rest_at_the_stop_radius(float distance, float slowRadius)
    {
        using var host = new HeadlessHost().MakeCurrent();
        var (seek, target) = Build(new Vector3(distance, 0f, 0f), s => s.slowRadius = slowRadius);
        float top = 0f, last = 0f;
        bool rose = true;
        // Ten seconds of steps, enough to reach the target from 10 units away and settle.
        for (int i = 0; i < 600; i++)
        {
            seek.Step(Dt);
            float speed = seek.Velocity.Length();
            if (i < 5) rose &= speed >= last;
            // An acceleration of 30 allows a gain of 0.5 per step; slowing down is not limited by
            // this check.
            Assert.True(speed - last <= 30f * Dt + 1e-3f); // never faster than the acceleration allows
            top = MathF.Max(top, speed);
            last = speed;
        }
        Assert.True(rose);
        Assert.InRange(top, 0.1f, 8f + 1e-3f);
        float rest = Vector3.Distance(seek.transform.position, target.position);
        // The stop radius is 1.2. The follower may overshoot inward by up to 0.15 but must not
        // halt more than 0.01 short.
        Assert.InRange(rest, 1.2f - 0.15f, 1.2f + 0.01f);
        // At rest, or creeping the last millimetres in on the slowing ramp.
        Assert.True(seek.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void With_the_slow_radius_at_the_stop_radius_a_target_inside_never_moves_it()
    {
        using var host = new HeadlessHost().MakeCurrent();
        // The target is 1.1 away, inside the stop radius of 1.2, and with both radii equal there
        // is no slowing ramp left to move the follower.
        var (seek, _) = Build(new Vector3(1.1f, 0f, 0f), s => s.slowRadius = s.stopRadius);
        for (int i = 0; i < 60; i++) seek.Step(Dt);
        Assert.Equal(Vector3.Zero, seek.transform.position);
    }

    [Fact]
    public void A_paused_frame_changes_nothing_and_the_lean_stays_within_a_frames_turn()
    {
        using var host = new HeadlessHost().MakeCurrent();
        var (seek, _) = Build(new Vector3(0f, 0f, 10f));
        var before = seek.transform.rotation;
        seek.Step(0f);
        Assert.Equal(Vector3.Zero, seek.transform.position);
        Assert.Equal(before, seek.transform.rotation);
        for (int i = 0; i < 30; i++)
        {
            seek.Step(Dt);
            // The angle is measured from the fixed Tilt, not from the previous frame. At 720
            // degrees per second one step allows 12 degrees.
            float angle = Quaternion.Angle(Quaternion.Euler(SeekFollow.Tilt), seek.transform.rotation);
            Assert.True(angle <= 720f * Dt + 0.01f);
        }
        Assert.True(seek.transform.position.Z > 0f);
    }

    [Fact]
    public void A_target_that_jumps_behind_turns_the_velocity_at_the_braking_rate()
    {
        using var host = new HeadlessHost().MakeCurrent();
        // Braking is set well below the acceleration of 30 so the two can be told apart: one step
        // may change the velocity by 10/60, about 0.167, where accelerating would give 0.5.
        var (seek, target) = Build(new Vector3(20f, 0f, 0f), s => s.decel = 10f);
        for (int i = 0; i < 60; i++) seek.Step(Dt);
        var v = seek.Velocity;
        // The target moves to 20 units behind the follower, so the wanted velocity is reversed
        // while the current one still points along +x.
        target.position = seek.transform.position - new Vector3(20f, 0f, 0f);
        seek.Step(Dt);
        Assert.Equal(10f * Dt, Vector3.Distance(v, seek.Velocity), 3);
    }
}
