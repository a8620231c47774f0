/*
 * Checks how the camera controller shakes, follows and resets the rig it moves. Each test gets its
 * scene from Make, which puts a CameraRig and a CameraController on one object at the standard
 * position and steps the host once before handing them over. The tests then move the followed
 * transform or start a shake, let time pass, and read the result from the rig. The caller owns the
 * returned fixture and disposes it, hence the using block in each test.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Tests.Enemies;

namespace Mirrorspear.Game.Tests.Camera;

public class CameraControllerTests
{
    private static (EnemyFixture f, CameraController c, CameraRig rig, Transform player) Make()
    {
        var f = new EnemyFixture();
        var rigObject = new SceneObject("Rig");
        rigObject.transform.position = CameraController.StandardPosition;
        var rig = rigObject.AddComponent<CameraRig>();
        var c = rigObject.AddComponent<CameraController>();
        c.virtualCamera = rig;
        var player = new SceneObject("Spear").transform;
        c.player = player;
        f.Host.Step();
        return (f, c, rig, player);
    }

    [Fact]
    public void Two_wall_hits_a_fifth_of_a_second_apart_shake_until_four_tenths_after_the_first()
    {
        var (f, c, rig, _) = Make();
        using (f)
        {
            c.StartShake();
            Assert.Equal(1f, rig.noise.amplitudeGain);
            Assert.Equal(25f, rig.noise.frequencyGain);
            f.Run(0.2f);
            c.StartShake();
            // This is 0.42 s after the first hit but only 0.22 s after the second. Silence here
            // shows that the second hit did not push the end back to 0.6 s.
            f.Run(0.22f);
            Assert.Equal(0f, rig.noise.amplitudeGain);
            Assert.Equal(0f, rig.noise.frequencyGain);
        }
    }

    [Fact]
    public void A_shake_in_slow_motion_lasts_four_tenths_of_game_time()
    {
        var (f, c, rig, _) = Make();
        using (f)
        {
            Time.timeScale = 0.0035f;
            c.StartShake();
            // Four real seconds at 0.0035 are only 0.014 s of game time, so the shake has barely
            // begun. The 0.45 s at normal speed then carries it past its 0.4 s.
            f.Host.RunFor(4);
            Assert.Equal(1f, rig.noise.amplitudeGain);
            Time.timeScale = 1f;
            f.Run(0.45f);
            Assert.Equal(0f, rig.noise.amplitudeGain);
        }
    }

    // Heights the followed spear takes, one per second, and where the camera ends.
    [Theory]
    [InlineData(new[] { 1f, 2f, 2.9f }, 0.7f)]
    [InlineData(new[] { 4f, 12f, 12f }, 10f)]
    [InlineData(new[] { 5f, 6f, 1f, 1f }, 1f)]
    public void In_a_high_roofed_arena_the_camera_follows_the_spear_up_within_its_limits(float[] heights, float cameraY)
    {
        var (f, c, rig, player) = Make();
        using (f)
        {
            c.MoveCamera = true;
            c.minY = 0.7f;
            c.maxY = 10f;
            foreach (var h in heights)
            {
                player.position = new Vector3(0f, h, 0f);
                // Row one stays at minY although the spear reaches 2.9, row two stops at maxY
                // under a spear at 12, and row three shows that a follow once begun also comes
                // down, from 6 to 1.
                f.Run(1f);
            }
            Assert.Equal(cameraY, rig.position.Y, 1);
            Assert.Equal(CameraController.StandardPosition.X, rig.position.X);
            Assert.Equal(CameraController.StandardPosition.Z, rig.position.Z);
        }
    }

    [Fact]
    public void A_long_frame_jumps_straight_to_the_goal_and_reset_puts_the_camera_home()
    {
        var (f, c, rig, player) = Make();
        using (f)
        {
            c.MoveCamera = true;
            player.position = new Vector3(0f, 5f, 0f);
            // One half-second frame must cover the whole way to 5, without overshooting or
            // stopping short.
            f.Host.FrameTime = 0.5;
            f.Host.Step();
            Assert.Equal(5f, rig.position.Y, 4);
            c.ResetCamera();
            Assert.False(c.MoveCamera);
            Assert.False(c.FollowStarted);
            Assert.Equal(CameraController.StandardPosition, rig.position);
        }
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        var (f, c, _, _) = Make();
        using (f)
        {
            var other = new SceneObject("Second").AddComponent<CameraController>();
            f.Host.Step();
            Assert.Same(c, CameraController.instance);
            Assert.True(other.isDestroyed);
        }
    }
}
