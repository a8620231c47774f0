/*
 * Checks the slow-motion kill camera: how long it holds time nearly still, how its rig follows the
 * spear, and how time and view return to normal. The private Rig adds a camera, a controller and
 * the effect to an EnemyFixture and wires them to its manager. A test starts the effect through
 * the controller's ZoomIn or the manager's OnAllEnemiesKilled, advances the host, then reads the
 * static Time values and the rig's position and lens. RunFor counts real seconds, so its durations
 * hold while game time almost stands still.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Tests.Enemies;

namespace Mirrorspear.Game.Tests.Camera;

public class KillCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EnemyFixture F = new(withManager: true);
        public readonly CameraRig CameraRig;
        public readonly CameraSOLOWMO SlowMo;
        /// <summary>
        /// The effect follows this object, not F.Spear, which the fixture keeps inactive; moving
        /// F.Spear would not move the view.
        /// </summary>
        public readonly SceneObject Spear;

        public Rig()
        {
            // Engine.Camera is qualified because plain Camera means the enclosing test namespace
            // here.
            var cam = new SceneObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
            cam.AddComponent<Engine.Camera>();
            var rigObject = new SceneObject("Rig");
            rigObject.transform.position = CameraController.StandardPosition;
            CameraRig = rigObject.AddComponent<CameraRig>();
            Spear = new SceneObject("Flying spear");
            Spear.transform.position = new Vector3(2f, 1f, 0f);
            SlowMo = rigObject.AddComponent<CameraSOLOWMO>();
            SlowMo.mainCamera = CameraRig;
            SlowMo.spear = Spear.transform;
            // Off until a test asks for it, so the frame stepped below does not begin an effect.
            SlowMo.enabled = false;
            F.Manager!.cameraManagerSlowMo = SlowMo;
            var controller = rigObject.AddComponent<CameraController>();
            controller.virtualCamera = CameraRig;
            // The fixture cleared CameraController.instance, so the one the tests reach is this
            // controller.
            GameWiring.Connect(F.Manager, null, camera: controller);
            F.Host.Step();
        }

        /// <summary>
        /// A test may end mid-effect; the fixture's Dispose puts the static time scale back to 1
        /// before it disposes the host.
        /// </summary>
        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_kill_camera_runs_the_game_at_0_0035_for_four_seconds_of_real_time_then_restores_time()
    {
        using var r = new Rig();
        var clock = r.F.Host.Clock;
        // An odd step on purpose: the effect must scale and later set 0.02, not whatever it found.
        // From 0.05 the slowed step would be 0.000175 instead of 0.00007.
        Time.fixedDeltaTime = 0.05f;
        CameraController.instance!.ZoomIn();
        Assert.True(r.SlowMo.enabled && r.SlowMo.isFollowing);
        Assert.Equal(0.0035f, Time.timeScale);
        Assert.Equal(0.0035f * 0.02f, Time.fixedDeltaTime, 6);

        double real0 = clock.realtimeSinceStartupAsDouble, game0 = clock.timeAsDouble;
        r.F.Host.RunFor(3.95);
        Assert.Equal(0.0035f, Time.timeScale);
        Assert.True(r.SlowMo.isFollowing);
        // A second request while it runs changes nothing.
        r.SlowMo.StartSpearEffect();
        // Now about 4.05 seconds since ZoomIn. Had the second request restarted the four seconds,
        // the effect would still be following here.
        r.F.Host.RunFor(0.1);

        Assert.False(r.SlowMo.isFollowing);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        // Four seconds at 0.0035 make 0.014 of game time; the 0.05 in the upper bound leaves room
        // for the frames after the end, which run at full speed.
        double real = clock.realtimeSinceStartupAsDouble - real0, game = clock.timeAsDouble - game0;
        Assert.InRange(real, 4.0, 4.06);
        // Almost frozen: four seconds of real time were a few hundredths of game time.
        Assert.InRange(game, 0.0035 * 3.9, 0.0035 * 4.2 + 0.05);
        Assert.True(r.F.Host.LogCapture.Contains("Zoom In Called"));
    }

    [Theory]
    [InlineData("next")]  // pressed within a second of the completion screen
    [InlineData("retry")]
    public void A_level_chosen_before_the_kill_camera_is_over_starts_at_normal_time_and_the_usual_view(string pressed)
    {
        using var r = new Rig();
        var gm = r.F.Manager!;
        gm.Levels = [SceneObject.CreateTemplate("Level 1"), SceneObject.CreateTemplate("Level 2")];
        r.CameraRig.fieldOfView = 60f;
        gm.OnAllEnemiesKilled();
        // Inside the four seconds, so the level is chosen while the effect still holds time.
        r.F.Host.RunFor(3.3);
        Assert.Equal(CameraSOLOWMO.SlowTimeScale, Time.timeScale);
        if (pressed == "next") gm.LoadNextLevel();
        else gm.ReloadLevel();

        // No frame is stepped after the level call, so time, rig position and lens have to be
        // restored within that call.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.False(r.SlowMo.isFollowing);
        Assert.Equal(CameraController.StandardPosition, r.CameraRig.position);
        Assert.Equal(60f, r.CameraRig.fieldOfView);

        // The ended effect is gone for good: the next level's kill camera runs its own four seconds in full.
        r.F.Host.RunFor(0.5);
        // An ending left over from the first effect would fall due 4.0 seconds after its start,
        // which is 3.3 + 0.5 + 0.2, only 0.2 seconds into this one. Still slow at 3.9 and normal
        // at 4.1 shows that this run has its own full count.
        gm.OnAllEnemiesKilled();
        r.F.Host.RunFor(3.9);
        Assert.True(r.SlowMo.isFollowing);
        Assert.Equal(CameraSOLOWMO.SlowTimeScale, Time.timeScale);
        r.F.Host.RunFor(0.2);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_rig_glides_after_the_spear_on_real_time_and_comes_back_afterwards()
    {
        using var r = new Rig();
        r.CameraRig.fieldOfView = 60f;
        CameraController.instance!.ZoomIn();
        r.F.Host.RunFor(2);
        // Two units above the spear and five further back. Rig assigns no walls, so nothing limits
        // this goal. Two real seconds are only 0.007 of game time, too little for a glide on game
        // time to arrive.
        var goal = new Vector3(2f + 0f, 1f + 2f, CameraController.StandardPosition.Z - 5f);
        Assert.True(Vector3.Distance(r.CameraRig.position, goal) < 0.01f, $"rig at {r.CameraRig.position}");
        Assert.Equal(30f, r.CameraRig.fieldOfView, 1);

        // Six seconds in all, two of them after the effect ended. The equality is exact, so the
        // way home must finish on the standard position and not merely come near it.
        r.F.Host.RunFor(4);
        Assert.Equal(CameraController.StandardPosition, r.CameraRig.position);
        Assert.Equal(60f, r.CameraRig.fieldOfView);
        // Home again, it leaves the rig to the camera controller.
        r.CameraRig.position += new Vector3(0f, 3f, 0f);
        // If the effect still wrote the position, these frames would pull the rig back down from
        // the 3 units added above.
        r.F.Host.Step(5);
        Assert.Equal(CameraController.StandardPosition.Y + 3f, r.CameraRig.position.Y, 4);
    }

    [Fact]
    public void Near_the_roof_the_glide_keeps_its_view_inside_the_arena()
    {
        using var r = new Rig();
        var gm = r.F.Manager!;
        Collider Wall(string name, Vector3 at, Vector3 size)
        {
            var so = new SceneObject(name);
            so.transform.position = at;
            var c = so.AddComponent<BoxCollider>();
            c.size = size;
            return c;
        }
        // The inner faces, half a unit in from the centres, bound the arena at x -3 to 3 and y -5
        // to 5.
        gm.LeftWallCollider = Wall("Wall left", new Vector3(-3.5f, 0f, 0f), new Vector3(1f, 12f, 2f));
        gm.RightWallCollider = Wall("Wall right", new Vector3(3.5f, 0f, 0f), new Vector3(1f, 12f, 2f));
        gm.BottomWallCollider = Wall("Wall down", new Vector3(0f, -5.5f, 0f), new Vector3(8f, 1f, 2f));
        gm.TopWallCollider = Wall("Wall up", new Vector3(0f, 5.5f, 0f), new Vector3(8f, 1f, 2f));
        r.Spear.transform.position = new Vector3(1.4f, 2f, 0f);
        r.F.Host.Step();
        CameraController.instance!.ZoomIn();
        r.F.Host.RunFor(1.6);

        // The lens at 30 degrees from 15 units away sees 4.02 up and down, and 9/16 of that across.
        float half = 15f * MathF.Tan(15f * MathF.PI / 180f);
        var p = r.CameraRig.position;
        // With the spear at (1.4, 2) the free goal would be (1.4, 4). Half the view is 4.02 high
        // and 2.26 wide, so the roof holds the rig at y 0.98 and the right wall at x 0.74.
        Assert.Equal(5f - half, p.Y, 2);
        Assert.Equal(3f - half * 540f / 960f, p.X, 2);

        // Right under the roof the spear is kept in the middle part of the view, whatever shows above it.
        r.Spear.transform.position = new Vector3(1.4f, 4.8f, 0f);
        // The roof limit alone would leave the spear 3.82 above the centre of the view, 95% of the
        // way to its edge. The two runs add up to 3.2 seconds, so the effect is still on.
        r.F.Host.RunFor(1.6);
        Assert.True(r.SlowMo.isFollowing);
        Assert.Equal(4.8f - CameraSOLOWMO.SpearMargin * half, r.CameraRig.position.Y, 2);
    }

    /// <summary>
    /// The share is 1 - e^(-speed * dt). Two steps of 1/60 leave 0.87517 squared = 0.76593 of the
    /// way, the same as one step of 1/30, so the frame rate does not change the glide. A negative
    /// speed gives 0 instead of a negative share.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f / 60f, 0.12483f)]
    [InlineData(8f, 1f / 30f, 0.23407f)]
    [InlineData(-3f, 1f, 0f)]
    [InlineData(6f, 0f, 0f)]
    public void Smoothing_covers_a_share_of_the_way_that_depends_only_on_real_time(float speed, float dt, float share)
    {
        Assert.Equal(share, CameraSOLOWMO.ExpSmoothing(speed, dt), 4);
    }

    [Fact]
    public void Without_a_rig_it_says_so_and_switches_itself_off()
    {
        using var f = new EnemyFixture();
        var so = new SceneObject("Kill camera");
        var slowMo = so.AddComponent<CameraSOLOWMO>();
        // The missing reference is reported by the end of the component's first frame.
        f.Host.Step();
        Assert.False(slowMo.enabled);
        Assert.True(f.Host.LogCapture.Contains("[CameraSOLOWMO] mainCamera reference missing.", LogLevel.Error));
    }

    [Fact]
    public void Switching_it_off_mid_effect_restores_normal_time_at_once()
    {
        using var r = new Rig();
        CameraController.instance!.ZoomIn();
        r.F.Host.RunFor(1);
        // Time is checked without another frame, so switching off has to restore it there and
        // then.
        r.SlowMo.enabled = false;
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void A_normal_lens_of_zero_takes_the_rigs_own()
    {
        using var r = new Rig();
        r.SlowMo.normalFOV = 0f;
        r.CameraRig.fieldOfView = 48f;
        // Rig left the component off, so both lens values are in place before it is first enabled.
        r.SlowMo.enabled = true;
        r.F.Host.Step();
        Assert.Equal(48f, r.SlowMo.normalFOV);
    }
}
