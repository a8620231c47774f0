/*
 * Runs camera rigs in a headless host, with no window, and checks where they put the camera:
 * exactly on the rig, shaken around it, or handed from one rig to another. MakeRig builds the
 * scene, and each test then changes settings between frames and looks at the camera after the host
 * has stepped. Tests that need a whole run of frames get it from Record, which measures the camera
 * relative to the rig. The host is created before the scene objects, so they belong to that test's
 * engine.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Camera;

using Camera = Mirrorspear.Engine.Camera;

public class CameraRigTests
{
    /// <summary>
    /// Only the rig is given a position, so a camera found at (0, 0.7, -10) was moved there by the
    /// rig.
    /// </summary>
    private static (Camera Cam, CameraRig Rig) MakeRig()
    {
        var camGo = new SceneObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        var rigGo = new SceneObject("rig");
        rigGo.transform.position = new Vector3(0, 0.7f, -10);
        var rig = rigGo.AddComponent<CameraRig>();
        return (cam, rig);
    }

    /// <summary>Runs frames and records the camera's offset from the rig in camera space and its rotation away from the rig.</summary>
    private static List<(Vector3 Offset, float Degrees)> Record(HeadlessHost host, Camera cam, CameraRig rig, int frames)
    {
        var list = new List<(Vector3, float)>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // The inverse rig rotation turns the world offset into the rig's own axes, so X, Y and
            // Z can be compared directly with the per-axis shake amplitudes.
            var off = Vector3.Transform(cam.transform.position - rig.position, Quaternion.Inverse(rig.rotation));
            list.Add((off, Quaternion.Angle(cam.transform.rotation, rig.rotation)));
        }
        return list;
    }

    [Fact]
    public void Without_gain_the_camera_sits_exactly_on_the_rig_with_its_lens()
    {
        using var host = new HeadlessHost();
        var (cam, rig) = MakeRig();
        rig.fieldOfView = 30f;
        // A high frequency with the amplitude gain left at its default must add nothing at all,
        // which is why the checks below use exact equality and no tolerance.
        rig.noise.frequencyGain = 25f;
        foreach (var (off, deg) in Record(host, cam, rig, 30))
        {
            Assert.Equal(Vector3.Zero, off);
            Assert.Equal(0f, deg);
        }
        Assert.Equal(30f, cam.fieldOfView);
        rig.position = new Vector3(2, 3, -8);
        host.Step();
        Assert.Equal(new Vector3(2, 3, -8), cam.transform.position); // moved in the same frame
        Assert.True(rig.isLive);
    }

    /// <summary>
    /// Each case poisons one noise setting, lets it run, then restores finite values. The gain
    /// starts at 1 so that the shake is running in the frequency and smoothing cases too.
    /// </summary>
    [Theory]
    [InlineData("gain")]
    [InlineData("frequency")]
    [InlineData("smoothing")]
    public void A_nan_shake_setting_leaves_no_nan_behind_once_the_shake_is_off(string what)
    {
        using var host = new HeadlessHost();
        var (cam, rig) = MakeRig();
        var n = rig.noise;
        n.amplitudeGain = 1f;
        switch (what)
        {
            case "gain": n.amplitudeGain = float.NaN; break;
            case "frequency": n.frequency = float.NaN; break;
            default: n.gainSmoothing = float.NaN; break;
        }
        // Several frames are needed so that the NaN can reach whatever the noise carries from one
        // frame to the next.
        host.Step(5);
        n.amplitudeGain = 0f;
        n.frequency = 0.2f;
        n.gainSmoothing = 0.05f;
        host.RunFor(1);
        Assert.Equal(rig.position, cam.transform.position);
        Assert.Equal(0f, Quaternion.Angle(cam.transform.rotation, rig.rotation), 3);
        // With the gain at zero a NaN left in the noise state could stay hidden, so the shake is
        // started again. A NaN position would also count as "not equal" to the rig, so the finite
        // check has to come before that one.
        n.amplitudeGain = 1f;
        host.RunFor(0.5);
        Assert.True(float.IsFinite(cam.transform.position.X) && float.IsFinite(cam.transform.rotation.W));
        Assert.NotEqual(rig.position, cam.transform.position);
    }

    [Fact]
    public void Shake_is_bounded_smooth_reproducible_and_ends_exactly_on_the_rig()
    {
        // Builds its own host and scene on each call, so the second run starts from a fresh
        // engine. It returns 5 + 24 + 30 = 59 samples in frame order.
        List<(Vector3 Offset, float Degrees)> Run()
        {
            using var host = new HeadlessHost();
            var (cam, rig) = MakeRig();
            var n = rig.noise;
            // The still frames come first so that the step from sample 4 to sample 5, where the
            // gain switches on, is part of the measured sequence.
            var still = Record(host, cam, rig, 5);
            n.amplitudeGain = 1f;
            n.frequencyGain = 25f;
            var shaking = Record(host, cam, rig, 24); // 0.4 s
            n.amplitudeGain = 0f;
            n.frequencyGain = 0f;
            // The gain may take some frames to fade, so only the last of these 30 samples has to
            // be exactly zero.
            var after = Record(host, cam, rig, 30);
            Assert.Equal(Vector3.Zero, after[^1].Offset);
            Assert.Equal(0f, after[^1].Degrees);
            return [.. still, .. shaking, .. after];
        }

        var a = Run();
        var b = Run();
        Assert.Equal(a, b); // same engine seed, same shake

        // The limits are read from a fresh CameraNoise, which works because Run leaves
        // positionAmplitude at its default.
        var amp = new CameraNoise().positionAmplitude;
        float maxStep = 0f, peak = 0f;
        for (int i = 0; i < a.Count; i++)
        {
            var o = a[i].Offset;
            Assert.True(MathF.Abs(o.X) <= amp.X + 1e-5f && MathF.Abs(o.Y) <= amp.Y + 1e-5f && MathF.Abs(o.Z) <= amp.Z + 1e-5f, $"frame {i}: {o}");
            Assert.True(a[i].Degrees < 1.5f, $"frame {i}: {a[i].Degrees} degrees");
            peak = MathF.Max(peak, o.Length());
            if (i > 0) maxStep = MathF.Max(maxStep, Vector3.Distance(o, a[i - 1].Offset));
        }
        // A lower bound is needed as well, because a shake that never moved would pass every upper
        // limit.
        Assert.True(peak > amp.X * 0.3f, $"the shake barely moved ({peak})");
        // no frame jumps by more than half the peak amplitude, including the frames the gain switches
        Assert.True(maxStep < amp.Length() * 0.5f, $"largest step {maxStep}");
    }

    [Fact]
    public void The_highest_priority_rig_drives_the_camera_and_follow_targets_move_the_rig()
    {
        using var host = new HeadlessHost();
        var (cam, low) = MakeRig();
        var highGo = new SceneObject("high");
        var high = highGo.AddComponent<CameraRig>();
        // The other rig keeps its default priority, so the test relies on that default being below
        // 20.
        high.priority = 20;
        var target = new SceneObject("target");
        target.transform.position = new Vector3(5, 1, 0);
        high.follow = target.transform;
        high.followOffset = new Vector3(0, 2, -5);
        high.lookAt = target.transform;

        host.Step();
        // Target (5, 1, 0) plus offset (0, 2, -5) gives (5, 3, -5). From there the target lies at
        // (0, -2, 5), which is the direction expected on the next line. The target is not rotated,
        // so this does not show whether the offset turns with it.
        Assert.Equal(new Vector3(5, 3, -5), cam.transform.position);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -2, 5)), cam.transform.forward, new Vec3Tolerance(1e-4f));
        Assert.True(high.isLive);
        Assert.False(low.isLive);

        high.enabled = false;
        host.Step();
        // One frame after the winner is disabled, the camera is exactly on the other rig, with no
        // blend between them.
        Assert.Equal(low.position, cam.transform.position);
        Assert.True(low.isLive);
    }

    /// <summary>
    /// Closeness is not transitive and cannot be hashed by value, so the hash is constant to keep
    /// equal vectors on equal hashes. Use it for comparing pairs, not as the key comparer of a
    /// large set.
    /// </summary>
    private sealed class Vec3Tolerance(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        public int GetHashCode(Vector3 v) => 0;
    }
}
