/*
 * Checks how a camera maps between world, screen and viewport points, the rays and matrices that
 * go with this, and which camera counts as the main one. The host's size is the screen size, so
 * each test creates its host first and then adds cameras through MakeCamera. Expected values are
 * worked out from the camera's position, axes and field of view, so they do not depend on the
 * matrices under test. Near compares vectors within a distance.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Camera;

using Camera = Mirrorspear.Engine.Camera;

public class CameraTests
{
    /// <summary>
    /// Angles are in degrees. The orthographic size of 4 is set in both modes, but only
    /// orthographic poses depend on it.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov, bool ortho = false, string tag = "MainCamera")
    {
        var go = new SceneObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        return cam;
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers all three axes together. A NaN distance fails
    /// the &lt;= test, so a NaN result cannot pass.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Rows bind to the theory's parameters by position. The aspects include 540/960 = 0.5625 and
    /// 1920/1080 = 1.78, so mixing up width and height would show.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, bool, int, int> Poses => new()
    {
        // position x, y, z, euler x, y, z, fov, orthographic, screen w, h
        { 0, 0.7f, -10, 0, 0, 0, false, 540, 960 },
        { 3, -2, 5, 20, 135, 0, false, 540, 960 },
        { -1, 4, 2, -35, -60, 15, false, 1920, 1080 },
        { 0, 0, -10, 10, 30, 45, true, 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_world_conversions_round_trip_and_rays_pass_through_the_screen_point(
        float px, float py, float pz, float ex, float ey, float ez, bool ortho, int w, int h)
    {
        using var host = new HeadlessHost(w, h);
        foreach (float fov in new[] { 30f, 60f, 90f })
        {
            var cam = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez), fov, ortho);
            var t = cam.transform;

            // world -> screen -> world for points in front of the camera
            foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -2, 12), new Vector3(-3, 1, 40) })
            {
                // Built from the camera's own axes, so local.Z is the distance along forward, and
                // that is what the Z of a screen point has to return.
                Vector3 world = t.position + t.right * local.X + t.up * local.Y + t.forward * local.Z;
                Vector3 s = cam.WorldToScreenPoint(world);
                Assert.Equal(local.Z, s.Z, 3);
                // The tolerance grows with depth because rounding does: 0.01 at depth 5 and 0.08
                // at depth 40.
                Near(world, cam.ScreenToWorldPoint(s), 2e-3f * local.Z);
                Near(cam.WorldToViewportPoint(world), cam.ScreenToViewportPoint(s), 1e-4f);
            }

            // the centre ray is the forward axis; corner rays meet ScreenToWorldPoint at their depth
            var centre = cam.ScreenPointToRay(new Vector3(w / 2f, h / 2f, 0));
            Near(t.forward, centre.direction, 1e-4f);
            foreach (var corner in new[] { new Vector3(0, 0, 0), new Vector3(w, 0, 0), new Vector3(0, h, 0), new Vector3(w, h, 0) })
            {
                var ray = cam.ScreenPointToRay(corner);
                // Rays start on the near plane, not at the camera. The distance is measured along
                // forward, since a corner point of that plane is further from the camera than the
                // plane itself in perspective.
                Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - t.position, t.forward), 3);
                Vector3 far = cam.ScreenToWorldPoint(corner with { Z = 20f });
                // Measured from the ray's origin and not from the camera position, so the same
                // check holds for orthographic rays, which do not meet at the camera.
                Vector3 toFar = far - ray.origin;
                Near(Vector3.Normalize(toFar), ray.direction, 1e-3f);
            }

            // the edges of the view are half the field of view (and the aspect) away from forward
            if (!ortho)
            {
                var top = cam.ScreenPointToRay(new Vector3(w / 2f, h, 0));
                Assert.Equal(fov / 2f, Vector3.Angle(t.forward, top.direction), 1);
                // Vector3.Angle has no sign, so the dot product is what proves that the top of the
                // screen is up and not down.
                Assert.True(Vector3.Dot(top.direction, t.up) > 0f);
                var right = cam.ScreenPointToRay(new Vector3(w, h / 2f, 0));
                // The field of view is vertical, and the aspect scales its tangent, not the angle.
                // With 90 degrees on 540 x 960 this is atan(1 * 0.5625), about 29.4 degrees.
                float halfH = MathF.Atan(MathF.Tan(fov * Maths.Deg2Rad / 2f) * w / h) * Maths.Rad2Deg;
                Assert.Equal(halfH, Vector3.Angle(t.forward, right.direction), 1);
                Assert.True(Vector3.Dot(right.direction, t.right) > 0f);
            }
            else
            {
                var top = cam.ScreenPointToRay(new Vector3(w / 2f, h, 0));
                Near(t.forward, top.direction, 1e-4f);
                // Orthographic size is half the view height, so the top centre ray starts 4 units
                // above the camera's axis.
                Assert.Equal(cam.orthographicSize, Vector3.Dot(top.origin - t.position, t.up), 3);
            }
            // Removed at once, so cameras from earlier passes do not pile up in the same host.
            EngineObject.DestroyImmediate(cam.sceneObject);
        }
    }

    [Fact]
    public void Rays_keep_their_direction_with_the_near_plane_at_zero()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(10, 40, 0), 60f);
        var corner = new Vector3(540, 0, 0);
        var expected = cam.ScreenPointToRay(corner).direction;
        // With the near plane at zero, a perspective ray's origin falls on the camera position.
        // The direction then cannot come from origin minus position, which would be a zero vector,
        // so it is compared with the one taken before the change.
        cam.nearClipPlane = 0f;
        var ray = cam.ScreenPointToRay(corner);
        Near(expected, ray.direction, 1e-4f);
        Near(cam.transform.position, ray.origin, 1e-4f);
    }

    [Fact]
    public void Screen_axes_follow_the_camera_and_the_matrices_reach_the_same_point()
    {
        using var host = new HeadlessHost(540, 960);
        // looking along +x (left-handed: right on screen is -z)
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0), 90f);
        // A point straight ahead lands in the middle of the screen, (540/2, 960/2), with its
        // distance as Z.
        Near(new Vector3(270, 480, 10), cam.WorldToScreenPoint(new Vector3(10, 0, 0)));
        // At 90 degrees the half height at depth 10 is 10 * tan(45) = 10, so this point sits on
        // the top edge. The next one uses the half width, 10 * 540/960 = 5.625, and sits on the
        // right edge.
        Near(new Vector3(270, 960, 10), cam.WorldToScreenPoint(new Vector3(10, 10, 0)));
        Near(new Vector3(540, 480, 10), cam.WorldToScreenPoint(new Vector3(10, 0, -10 * 540f / 960f)));

        // clip = p * view * projection lands on the same viewport point, and the clip planes on NDC -1 and +1
        cam.transform.SetPositionAndRotation(new Vector3(1, 2, -3), Quaternion.Euler(15, 40, 5));
        // Vector4.Transform treats the point as a row vector, so the view matrix goes on the left
        // to be applied first.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var world = new Vector3(2, 1, 6);
        var clip = Vector4.Transform(new Vector4(world, 1f), vp);
        var v = cam.WorldToViewportPoint(world);
        // Viewport runs from 0 to 1 and NDC from -1 to 1, so 0.5 maps to 0. The division by W must
        // come before the comparison.
        Assert.Equal(v.X * 2 - 1, clip.X / clip.W, 4);
        Assert.Equal(v.Y * 2 - 1, clip.Y / clip.W, 4);
        var t = cam.transform;
        var nearClip = Vector4.Transform(new Vector4(t.position + t.forward * cam.nearClipPlane, 1f), vp);
        var farClip = Vector4.Transform(new Vector4(t.position + t.forward * cam.farClipPlane, 1f), vp);
        Assert.Equal(-1f, nearClip.Z / nearClip.W, 3);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_all_cameras_sort_by_depth()
    {
        using var host = new HeadlessHost();
        // Created first and enabled, so only its tag keeps it from being the main camera.
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, 60, tag: "Untagged");
        var first = MakeCamera(Vector3.Zero, Vector3.Zero, 60);
        var second = MakeCamera(Vector3.Zero, Vector3.Zero, 60);
        // The second camera has the lowest depth, yet the first stays main, which shows that depth
        // orders allCameras (-1, 1, 5) but does not choose main.
        other.depth = 5; first.depth = 1; second.depth = -1;
        Assert.Same(first, Camera.main);
        Assert.Equal([second, first, other], Camera.allCameras);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Here the whole object is switched off and not just the component, and that must take the
        // camera out of both main and allCameras.
        second.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([other], Camera.allCameras);

        using var otherHost = new HeadlessHost();
        Assert.Null(Camera.main); // per engine
    }
}
