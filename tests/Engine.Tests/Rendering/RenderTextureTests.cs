/*
 * Checks that a camera with a target texture measures its viewport, aspect and screen points in
 * that texture's pixels, and returns to the host's screen size when the target is removed. It also
 * covers the size limits of a render texture, the sharing of a target between copied cameras, and
 * the geometry and pointer hits of a raw image. The hosts made at 540 by 960 fix the screen
 * numbers that the camera and raw image tests rely on.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Rendering;

using Camera = Mirrorspear.Engine.Camera;

/// <summary>A camera that draws into a texture works in the texture's pixels; a raw image puts the texture on a canvas.</summary>
public class RenderTextureTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 10)]
    [InlineData(RenderTexture.MaxSize + 1, 10)]
    public void A_render_texture_of_no_size_or_too_large_is_refused(int w, int h)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));

    [Fact]
    public void A_camera_with_a_target_texture_takes_its_viewport_and_screen_points_from_the_texture()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Preview").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        // The 2:1 texture differs from the 540 by 960 screen in size and aspect, so a value taken
        // from the screen by mistake cannot pass.
        cam.targetTexture = new RenderTexture(400, 200);
        Assert.Equal(new Rect(0, 0, 400, 200), cam.pixelRect);
        Assert.Equal(2f, cam.aspect, 4);

        // The point in front of the camera lands in the texture's centre, not the screen's.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(200f, centre.X, 2);
        Assert.Equal(100f, centre.Y, 2);
        var ray = cam.ScreenPointToRay(new Vector3(200, 100, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < 1e-3f, $"ray {ray.direction}");

        // The normalised rect narrows the texture's area, as it narrows the screen's.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The left edge is 0.5 × 400 = 200 and the width 0.5 × 400 = 200, with the height left
        // whole.
        Assert.Equal(new Rect(200, 0, 200, 200), cam.pixelRect);

        cam.targetTexture = null;
        // The narrowed rect belongs to the camera, not the texture, so it must be reset before the
        // full screen size can return.
        cam.rect = new Rect(0, 0, 1, 1);
        Assert.Equal(new Rect(0, 0, 540, 960), cam.pixelRect);
    }

    [Fact]
    public void A_copied_camera_shares_its_target_texture()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Preview").AddComponent<Camera>();
        var target = new RenderTexture(64, 64);
        cam.targetTexture = target;
        var copy = EngineObject.Instantiate(cam.sceneObject).GetComponent<Camera>()!;
        Assert.Same(target, copy.targetTexture);
    }

    [Fact]
    public void A_raw_image_draws_its_rect_with_the_uv_rect_and_catches_the_pointer()
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = RectTransform.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var so = RectTransform.CreateUiObject("View", canvas.transform);
        var raw = so.AddComponent<RawImage>();
        raw.texture = new RenderTexture(128, 64);
        raw.uvRect = new Rect(0.25f, 0f, 0.5f, 1f);
        raw.rectTransform.sizeDelta = new Vector2(200, 100);
        Assert.Equal(new Vector2(128, 64), raw.preferredSize);

        var p = new Vector2[4];
        var uv = new Vector2[4];
        Assert.Equal(4, raw.GetGeometry(p, uv));
        // Corners run bottom left, top left, top right, bottom right, and the UVs below use the
        // same order. U spans 0.25 to 0.25 + 0.5 = 0.75.
        Assert.Equal([new(-100, -50), new(-100, 50), new(100, 50), new(100, -50)], p);
        Assert.Equal([new(0.25f, 0f), new(0.25f, 1f), new(0.75f, 1f), new(0.75f, 0f)], uv);

        host.Step();
        var ui = UiPointer.current!;
        Assert.Same(raw, ui.Raycast(new Vector2(270, 480)));
        // The view is 100 high around the screen centre at y = 480, so it covers 430 to 530 and a
        // pointer at 600 misses it.
        Assert.Null(ui.Raycast(new Vector2(270, 600)));
    }
}
