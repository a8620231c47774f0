/*
 * Plays small hand-made clips on a headless host and checks the poses that reach the transforms,
 * along with state, time and log output. Most tests start from Rig, which builds a body, four
 * clips and a controller, and then alternate between a command to the Animator and stepping the
 * host. The stepping matters: commands choose states, but poses, fades and transitions move on
 * only as frames run. Expected numbers follow from the clip lengths and keys in Rig, so changing a
 * clip there shifts assertions in several tests. The curve test needs no host and evaluates curves
 * and clips directly.
 */
using Mirrorspear.Engine;
using Mirrorspear.Engine.Tests.Rendering;

namespace Mirrorspear.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A body with a child "Hips/Head" and a face mesh. "Idle" holds the head at y = 0, "Up" moves it
    /// to y = 2 and turns the body; "Dance" loops a sine bob; "Sad" drives blend shape 0 of "Face".
    /// </summary>
    private static (Animator anim, Transform head, SkinnedMeshRenderer face) Rig(HeadlessHost host)
    {
        var body = new SceneObject("Enemy");
        var hips = new SceneObject("Hips");
        hips.transform.SetParent(body.transform);
        var head = new SceneObject("Head");
        head.transform.SetParent(hips.transform);
        head.transform.localPosition = new Vector3(0, 7, 0); // rest pose, not what any clip says
        var faceObj = new SceneObject("Face");
        faceObj.transform.SetParent(body.transform);
        var face = faceObj.AddComponent<SkinnedMeshRenderer>();
        // One vertex is enough, as the mesh is here only to carry the blend shape whose weight
        // "Sad" drives.
        var mesh = new Mesh { vertices = [Vector3.Zero] };
        mesh.AddBlendShapeFrame("sad", [Vector3.UnitY], null);
        face.sharedMesh = mesh;

        var idle = new AnimationClip("Idle", 1f, loop: true);
        idle.AddPositionCurve("Hips/Head", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var up = new AnimationClip("Up", 1f);
        up.AddPositionCurve("Hips/Head", (0f, new Vector3(0, 2, 0)), (1f, new Vector3(0, 2, 0)));
        // The empty path addresses the animator's own object. The turn is 90° per second, so at
        // 0.25 s it stands at 22.5°.
        up.AddEulerCurve("", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)));
        var dance = new AnimationClip("Dance", 2f, loop: true);
        // The sine has a period of 2 s, the clip's length, so the loop joins without a jump. It
        // peaks at y = 1 at 0.5 s.
        dance.AddSampler("Hips/Head", AnimatedProperty.LocalPosition, t => new Vector3(0, MathF.Sin(t * MathF.PI), 0));
        var sad = new AnimationClip("Sad", 0.5f);
        sad.AddBlendShapeCurve("Face", 0, (0f, 0f), (0.5f, 100f));

        var ctrl = new AnimatorController("enemy");
        ctrl.AddState("Idle", idle);
        ctrl.AddState("Up", up);
        ctrl.AddState("Dance", dance);
        ctrl.AddState("Sad", sad);
        // The zero durations here make the controller's transitions switch at once, without frames
        // of blending.
        ctrl.AddTransition("Idle", "Up", AnimatorCondition.Trigger("jump"), 0f);
        ctrl.AddTransition("Up", "Idle", (AnimatorCondition?)null, 0f); // back at the end of "Up"
        ctrl.AddTransition(AnimatorController.AnyState, "Sad", AnimatorCondition.If("sad"), 0f);

        var anim = body.AddComponent<Animator>();
        anim.controller = ctrl;
        return (anim, head.transform, face);
    }

    [Fact]
    public void Default_state_plays_and_play_switches_states_at_once()
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A state answers to its bare name and to the name with its layer in front.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.Equal(0f, head.localPosition.Y, 4);

        anim.Play("Dance");
        host.RunFor(0.5);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Dance"));
        Assert.True(info.loop);
        // 0.5 s of a 2 s clip is 0.25; the margin absorbs the rounding to whole frames.
        Assert.InRange(info.normalizedTime, 0.24f, 0.26f);
        // The expected height comes from the reported time (normalised time × 2 s), so pose and
        // state info must agree whatever the exact frame.
        Assert.Equal(MathF.Sin(info.normalizedTime * 2f * MathF.PI), head.localPosition.Y, 3);

        anim.Play("Dance"); // already playing: goes on
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.24f, 0.26f);
        anim.Play("Dance", 0, 0f); // explicit time: restarts
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // Sampling and fading in steady state allocate nothing.
        anim.CrossFadeInFixedTime("Up", 10f);
        // These steps let the fade set itself up before measuring, so that only steady-state work
        // is counted.
        host.Step(2);
        // The fade of 10 s keeps two clips being sampled and mixed during the measured frames,
        // which costs more than playing one.
        Assert.Equal(0, Allocations.Of(() => host.Step(30)));
    }

    [Fact]
    public void Cross_fade_blends_the_two_poses_over_its_duration()
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        host.Step();
        anim.CrossFadeInFixedTime("Up", 0.5f);
        host.RunFor(0.25);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Up"));
        // Halfway through the fade the head is midway between Idle's 0 and Up's 2.
        Assert.InRange(head.localPosition.Y, 0.9f, 1.1f);
        // The incoming clip already runs during the fade: its own turn is 22.5° by now and has
        // half the weight, so about 11.25° shows.
        float yaw = anim.transform.localEulerAngles.Y;
        Assert.InRange(yaw, 0.5f * 22.5f - 2f, 0.5f * 22.5f + 2f); // half of Up's 22.5° at 0.25 s

        host.RunFor(0.3);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Up"));
        Assert.Equal(2f, head.localPosition.Y, 4);

        // A normalised fade is a share of the current state's length (1 s here).
        anim.CrossFade("Idle", 0.2f);
        // 0.2 of a 1 s clip is a fade of 0.2 s, so 0.1 s is its middle and the head is again near
        // 1.
        host.RunFor(0.1);
        Assert.InRange(head.localPosition.Y, 0.9f, 1.1f);
        // Once faded, what only "Up" animated (the body's turn) is back at its rest pose, exactly.
        host.RunFor(0.2);
        Assert.Equal(0f, head.localPosition.Y, 4);
        Assert.True(Quaternion.Angle(anim.transform.localRotation, Quaternion.Identity) < 0.01f);

        anim.Play("Up", 0, 0.5f);
        host.Step();
        // "Up" was started at half its length, so the turn is 45° or slightly more.
        Assert.True(Quaternion.Angle(anim.transform.localRotation, Quaternion.Identity) > 40f);
        anim.Play("Dance"); // an instant switch resets it too
        host.Step();
        Assert.True(Quaternion.Angle(anim.transform.localRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Parameters_drive_transitions_and_triggers_are_used_up()
    {
        using var host = new HeadlessHost();
        var (anim, head, face) = Rig(host);
        host.Step();
        anim.SetTrigger("jump");
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Up"));
        // A little more than Up's 1 s, so that its end is passed whatever the frame rounding.
        host.RunFor(1.05); // "Up" ends and goes back to "Idle" by exit time
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        host.Step(3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle")); // the trigger did not fire twice

        anim.SetBool("sad", true);
        Assert.True(anim.GetBool("sad"));
        host.RunFor(0.6);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Sad"));
        // The condition "sad" stays true while "Sad" plays. If the any-state transition kept
        // restarting its own target, the weight would hang near 0; instead it reaches the last key
        // at 0.5 s and holds.
        Assert.Equal(100f, face.GetBlendShapeWeight(0), 2);

        // The same missing name is set twice, and the single entry expected below shows that the
        // complaint is made once per name, not per call.
        anim.SetFloat("nope", 1f);
        anim.SetFloat("nope", 2f);
        anim.SetFloat("sad", 2f); // wrong kind
        Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("'nope' does not exist"));
        Assert.Single(host.LogCapture.Entries, e => e.Message.Contains("is a Bool"));
    }

    [Fact]
    public void Unknown_state_warns_once_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var (anim, _, _) = Rig(host);
        host.Step();
        anim.Play("Flying");
        anim.CrossFade("Flying", 0.2f);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(anim.HasState("Flying"));
        Assert.True(anim.HasState("Dance"));
        // Play and CrossFade named the same missing state, so they share one warning.
        Assert.Single(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Flying"));
    }

    [Fact]
    public void Disabling_freezes_the_pose_and_the_animator_is_a_pose_driver()
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        Assert.IsAssignableFrom<PoseDriver>(anim);
        anim.Play("Dance");
        host.RunFor(0.25);
        anim.enabled = false;
        // The pose and time are noted after disabling, and any later change must come from outside
        // the animator.
        float y = head.localPosition.Y;
        float t = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        head.localPosition = new Vector3(0, y + 5, 0); // physics or game code may now move it
        host.RunFor(0.5);
        Assert.Equal(y + 5, head.localPosition.Y, 4);
        // Compared exactly, as a disabled animator must not advance its time at all.
        Assert.Equal(t, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);

        anim.enabled = true;
        host.Step();
        // The head was moved to y + 5, far outside the bob's range of -1 to 1, so being back in
        // range means the animator wrote the pose again.
        Assert.InRange(head.localPosition.Y, -1f, 1f);
    }

    [Fact]
    public void Rigid_bodies_under_the_animator_follow_it_until_it_is_disabled()
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        // The body sits on an animated child, so the animator and the physics both have a claim on
        // this transform.
        var body = head.sceneObject.AddComponent<Rigidbody>();
        anim.Play("Dance");
        host.RunFor(0.5);
        Assert.True(body.isDriven);
        // At 0.5 s the bob is at its peak of 1, a height that a falling body could not have
        // reached from the start.
        Assert.InRange(head.localPosition.Y, 0.9f, 1.01f); // on the bob, not falling

        anim.enabled = false; // death: the ragdoll takes over
        host.RunFor(1.0);
        Assert.False(body.isDriven);
        // The fall starts near y = 1, so passing -2 takes a drop of 3, more than the bob's whole
        // travel.
        Assert.True(head.position.Y < -2f, $"the freed body should fall, it is at {head.position.Y}");
    }

    [Fact]
    public void Copies_play_on_their_own_and_unscaled_mode_ignores_time_scale()
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        anim.Play("Dance");
        host.Step();
        var copy = EngineObject.Instantiate(anim.sceneObject).GetComponent<Animator>()!;
        // Clip paths must resolve inside the copy's own hierarchy; otherwise the copy would move
        // the first rig's head.
        var copyHead = copy.transform.Find("Hips/Head")!;
        copy.updateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step();
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("Idle")); // copies start from the default state
        copy.Play("Up");
        // Stops scaled time for both, and only the copy was set to unscaled time, so their clocks
        // now part.
        host.Clock.timeScale = 0f;
        anim.Play("Up");
        host.RunFor(0.5);
        Assert.Equal(2f, copyHead.localPosition.Y, 4);
        // 0.5 s of real time in a 1 s clip.
        Assert.InRange(copy.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.45f, 0.55f);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime); // scaled time stood still
        Assert.Equal(2f, head.localPosition.Y, 4); // but the new state was posed
    }

    [Fact]
    public void Curves_interpolate_linearly_smoothly_and_wrap()
    {
        var lin = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(5f, lin.Evaluate(1f), 4);
        // Beyond the last key the value holds at 10 rather than going on to 25.
        Assert.Equal(10f, lin.Evaluate(5f), 4);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // A straight line would give exactly 0.1 here; the ease starts slower.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        var loop = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)) { interpolation = CurveInterpolation.Linear, postWrapMode = WrapMode.Loop };
        // 3.25 wraps to 0.25 on a curve one second long, and linear keys make value equal time.
        Assert.Equal(0.25f, loop.Evaluate(3.25f), 4);

        var clip = new AnimationClip("spin", 1f, loop: true);
        var c = clip.AddEulerCurve("", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)));
        // 0° and 360° are the same rotation, so interpolating between just the two end rotations
        // would not move. The curve has to keep the way travelled, and halfway it must read 180°.
        var q = c.Evaluate(0.5f);
        Assert.Equal(180f, new Quaternion(q.X, q.Y, q.Z, q.W).eulerAngles.Y, 2); // half a turn, not a standstill
        Assert.Equal(0.25f, clip.WrapTime(2.25f), 4);
        clip.wrapMode = WrapMode.PingPong;
        // The second pass runs backwards: 1.25 is 0.25 past the end, so 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, clip.WrapTime(1.25f), 4);
    }
    [Theory]
    [InlineData("fade")]
    [InlineData("fixed fade")]
    [InlineData("fade offset")]
    [InlineData("play time")]
    [InlineData("speed")]
    public void A_nan_time_or_speed_neither_sticks_in_a_fade_nor_writes_nan(string what)
    {
        using var host = new HeadlessHost();
        var (anim, head, _) = Rig(host);
        host.Step();
        float nan = float.NaN;
        // Each case puts NaN into one entry point. The speed case first lets "Dance" play a frame,
        // so that a running state meets the NaN.
        switch (what)
        {
            case "fade": anim.CrossFade("Dance", nan); break;
            case "fixed fade": anim.CrossFadeInFixedTime("Dance", nan); break;
            case "fade offset": anim.CrossFadeInFixedTime("Dance", 0.1f, -1, nan); break;
            case "play time": anim.Play("Dance", -1, nan); break;
            default: anim.Play("Dance"); host.Step(); anim.speed = nan; break;
        }
        // Comparisons with NaN are false, so a fade waiting for its elapsed time to reach a NaN
        // duration would never end. A second is ample for the 0.1 s fade too.
        host.RunFor(1);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Dance"));
        Assert.True(float.IsFinite(head.localPosition.Y));
        Assert.True(float.IsFinite(anim.GetCurrentAnimatorStateInfo(0).normalizedTime));
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_given_a_nan_length_plays_over_its_keys(bool loop)
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body");
        var clip = new AnimationClip("Bob", float.NaN, loop);
        clip.AddPositionCurve("", (0f, Vector3.Zero), (0.5f, Vector3.One));
        // The length falls back to the time of the last key.
        Assert.Equal(0.5f, clip.length);
        var ctrl = new AnimatorController("c");
        ctrl.AddState("Bob", clip);
        body.AddComponent<Animator>().controller = ctrl;
        // 0.7 s lies past the 0.5 s end, so the looping case has to wrap and the other has to stop
        // at the end.
        host.RunFor(0.7);
        Assert.True(float.IsFinite(body.transform.position.X));
    }
}
