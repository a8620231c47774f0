/*
 * Checks tweens that drive a transform's position, rotation and scale, including jumps, punches,
 * shakes and refused input. Each test makes its own headless host first, starts tweens on new
 * scene objects, then steps frames by hand, so at 60 frames a second a 1 s tween is half way after
 * 30 steps. Linear easing is set where a midway value is checked, since progress is then simply
 * frames divided by duration. End values of positions and scales are compared exactly in several
 * tests, while rotations are compared with a tolerance.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Tweens;

public class TransformTweenTests
{
    /// <summary>
    /// The engine reports yaw as an Euler angle, so a full turn can't be seen in it: 456 degrees
    /// reads as 96.
    /// </summary>
    private static float Yaw(Transform t) => t.rotation.eulerAngles.Y;

    /// <summary>
    /// The short way from 350 to 10 is 20 degrees forward through 0, so half way the yaw is 0; the
    /// long way back would pass 180.
    /// </summary>
    [Fact]
    public void Fast_rotation_takes_the_short_way_and_beyond360_spins_in_full()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        a.rotation = Quaternion.Euler(0, 350, 0);
        b.rotation = Quaternion.Euler(0, 0, 0);
        a.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        b.TweenRotation(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Step(30);
        // DeltaAngle is needed because a yaw just under a full turn, such as 359.999, is also
        // close to 0.
        Assert.True(MathF.Abs(Maths.DeltaAngle(0f, Yaw(a))) < 0.01f, $"yaw {Yaw(a)}");
        // At 30 frames b has turned 360 degrees and at 60 frames 720, and both read as 0 like its
        // start, so b is checked at a frame between them.
        host.Step(8); // b: 720 * 38/60 = 456 → 96
        Assert.Equal(96f, Yaw(b), 1);
        host.Step(22);
        Assert.Equal(10f, Yaw(a), 2);
    }

    [Theory]
    [InlineData(RotateMode.WorldAxisAdd)]
    [InlineData(RotateMode.LocalAxisAdd)]
    public void Axis_add_modes_turn_by_the_given_angles(RotateMode mode)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.rotation = Quaternion.Euler(90, 0, 0); // forward now points down
        // Both modes get the same angles from the same start, so only the choice of axis can make
        // the results differ.
        t.TweenRotation(new Vector3(0, 180, 0), 1f, mode).SetEase(Ease.Linear);
        host.Step(60);
        Vector3 forward = t.forward;
        // About world y, down stays down; about its own y (now pointing along world z) it turns down into up.
        Vector3 expected = mode == RotateMode.WorldAxisAdd ? -Vector3.UnitY : Vector3.UnitY;
        Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"{forward}");
    }

    [Fact]
    public void Jump_hops_to_the_end_and_axis_moves_leave_other_axes()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("jumper").transform;
        t.position = new Vector3(0, 1, 0);
        // Two hops of height 2 share the 1 s, so each lasts 30 frames and peaks 15 frames in,
        // while x moves evenly from 0 to 4. At frame 15 that gives x = 4 * 15/60 = 1 and y = 1 + 2
        // = 3.
        var seq = t.TweenJump(new Vector3(4, 1, 0), 2f, 2, 1f);
        var mover = new SceneObject("mover").transform;
        mover.position = new Vector3(1, 2, 3);
        // Two single-axis tweens run on one transform at once; each must write only its own axis,
        // or one would undo the other and z would not stay 3.
        mover.TweenPositionY(5f, 0.5f);
        mover.TweenLocalPositionX(-1f, 0.5f);
        host.Step(15);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0), t.position) < 1e-3f, $"{t.position}"); // top of the first hop
        host.Step(15);
        // Between the hops the jumper is back on its base height, half way along x.
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), t.position) < 1e-3f, $"{t.position}");
        Assert.Equal(new Vector3(-1, 5, 3), mover.position);
        host.Step(30);
        Assert.Equal(new Vector3(4, 1, 0), t.position);
        Assert.False(seq.IsActive());
        // The target can still be read from the sequence after it has ended.
        Assert.Same(t, seq.target);
    }

    [Fact]
    public void Scale_and_quaternion_rotation_reach_their_ends()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("item").transform;
        t.localScale = new Vector3(2, 2, 2);
        bool done = false;
        // InBack first moves away from the end value before heading to it, so the exact final
        // scale shows that the overshoot leaves nothing behind.
        t.TweenScale(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.InBack).OnComplete(() => done = true);
        var turn = Quaternion.Euler(0, 0, 90);
        t.TweenLocalRotation(turn, 0.5f);
        host.Step(30);
        Assert.True(done);
        Assert.Equal(new Vector3(0, 2, 0), t.localScale);
        // Compared by angle, because q and -q are the same rotation and a component check could
        // fail on a correct result.
        Assert.True(Quaternion.Angle(turn, t.localRotation) < 0.01f);
    }

    [Fact]
    public void A_walk_that_restarts_itself_from_on_complete_goes_back_and_forth()
    {
        // Each leg kills every tween on the transform, then turns and moves; the move's end starts the next leg.
        using var host = new HeadlessHost();
        var t = new SceneObject("walker").transform;
        Vector3 p1 = new(-2, 0, 0), p2 = new(2, 0, 0);
        var reached = new List<float>();
        void Walk(Vector3 to)
        {
            // Called from on-complete, this kill by target also covers the move that is just
            // finishing, so the tweens of one leg can't run on into the next.
            Engine.Tweens.Kill(t);
            // Yaw 270 faces +x and 90 faces -x. The turn takes 0.3 s and the move 0.5 s, so the
            // turn is over before the next leg begins.
            t.TweenRotation(new Vector3(0, to.X > t.position.X ? 270 : 90, 0), 0.3f);
            t.TweenPosition(to, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
            {
                // The position is read before Walk starts the next leg, so it is the exact end of
                // the finished one.
                reached.Add(t.position.X);
                Walk(to == p1 ? p2 : p1);
            });
        }
        Walk(p1);
        host.RunFor(2.4); // legs end at 0.5, 1.0, 1.5 and 2.0 s: a leg made in a callback starts on the next update
        Assert.Equal([-2f, 2f, -2f, 2f], reached);
        Assert.Equal(1, Engine.Tweens.TotalPlaying()); // the turn is done, the move goes on
        // The fifth leg began at 2.0 s from x = 2 toward -2; its turn ended at 2.3 s, before the
        // run stops at 2.4 s.
        Assert.Equal(90f, Yaw(t), 1); // turned toward p1 again
    }

    [Fact]
    public void Punch_and_shake_move_around_the_start_and_end_on_it()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("coin").transform;
        t.localScale = Vector3.One;
        t.localPosition = new Vector3(1, 2, 3);
        t.TweenPunchScale(new Vector3(0.5f), 0.5f, vibrato: 4);
        t.TweenShakePosition(0.5f, 0.2f);
        float maxScale = 0f, maxOffset = 0f;
        // Runs 29 of the 30 frames, so the peaks are gathered while both tweens are still moving;
        // the last frame is stepped on its own to check the exact return.
        for (int i = 0; i < 29; i++)
        {
            host.Step();
            maxScale = MathF.Max(maxScale, t.localScale.X);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(new Vector3(1, 2, 3), t.localPosition));
        }
        // The lower bounds prove that something moved. The upper ones are the start plus the full
        // punch, 1 + 0.5, and the length of an offset of 0.2 on all three axes, about 0.35.
        Assert.InRange(maxScale, 1.25f, 1.5f);
        Assert.InRange(maxOffset, 0.05f, 0.2f * MathF.Sqrt(3f));
        host.Step();
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
    }
    [Theory]
    [InlineData("position")]
    [InlineData("euler")]
    [InlineData("quaternion")]
    [InlineData("scale")]
    [InlineData("jump")]
    [InlineData("punch")]
    [InlineData("shake")]
    [InlineData("punch elasticity")]
    public void A_nan_or_infinite_end_is_refused_and_never_reaches_the_transform(string kind)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        float nan = float.NaN;
        // Only x and z are bad here, which is why those two components of the position are checked
        // afterwards.
        var bad = new Vector3(nan, 0, float.PositiveInfinity);
        Tween tween = kind switch
        {
            "position" => t.TweenPosition(bad, 1f),
            "euler" => t.TweenRotation(bad, 1f),
            "quaternion" => t.TweenRotation(new Quaternion(nan, 0, 0, 1), 1f),
            "scale" => t.TweenScale(nan, 1f),
            "jump" => t.TweenJump(Vector3.One, nan, 2, 1f),
            "punch" => t.TweenPunchPosition(bad, 1f),
            "shake" => t.TweenShakePosition(1f, nan),
            _ => t.TweenPunchScale(Vector3.One, 1f, 10, nan),
        };
        // Half a second is less than the 1 s duration, so a tween found inactive here was refused
        // rather than finished.
        host.RunFor(0.5);
        Assert.True(float.IsFinite(t.position.X) && float.IsFinite(t.position.Z), t.position.ToString());
        Assert.True(float.IsFinite(t.rotation.X) && float.IsFinite(t.localScale.X) && float.IsFinite(t.localScale.Y));
        // NaN elasticity shapes the motion but is not an end value, so that case asks only that
        // the transform stays finite, with no claim about a log entry or a dead tween.
        if (kind != "punch elasticity")
        {
            Assert.False(tween.IsActive());
            Assert.Contains(host.LogCapture.Entries, e => e.Message.Contains("NaN or infinite end"));
        }
    }

    /// <summary>
    /// An infinite duration is accepted, unlike an infinite end value. The object starts at the
    /// origin, so the length of its position is the shake's offset, held to the strength of 1 plus
    /// a small tolerance.
    /// </summary>
    [Fact]
    public void An_endless_shake_starts_and_stays_near_its_start()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var shake = t.TweenShakePosition(float.PositiveInfinity, 1f);
        host.Step(3);
        Assert.True(shake.IsActive());
        Assert.InRange(t.localPosition.Length(), 0f, 1.01f);
    }
}
