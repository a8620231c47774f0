/*
 * Checks where UI rectangles land in screen pixels and in what order they are drawn. MakeCanvas
 * and MakeRect build the objects, and are also used by the escape and image tests; Corners
 * compares the result with expected pixels. The placement cases work from a reference screen of
 * 1080 x 1920 that the canvas scaler fits to the real one. Corners are read straight after a
 * change, without a frame in between, while the draw lists are read after a step.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 scales by screen width and 1 by height. At .5 on a 1920 x 1080 screen the
    /// ratios 1920/1080 and 1080/1920 cancel out to a scale of 1, where a plain average would give
    /// about 1.17.
    /// </summary>
    internal static Canvas MakeCanvas(float match = 0f, int sortingOrder = 0, string name = "Canvas")
    {
        var go = RectTransform.CreateUiObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>
    /// Position and size are in canvas units, relative to the anchors and pivot. With anchors and
    /// pivot at (1, 1) and position (-20, -30) on a 1080 x 1920 screen, the rect's top-right corner
    /// is at (1060, 1890).
    /// </summary>
    internal static RectTransform MakeRect(Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, string name = "rect")
    {
        var rt = RectTransform.CreateUiObject(name, parent).GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Corners come in the order bottom left, top left, top right, bottom right. The last two
    /// checks compare exactly and assume upright sides, so this helper doesn't suit a rotated rect.
    /// </summary>
    private static void Corners(RectTransform rt, float blx, float bly, float trx, float try_, float tol = 0.01f)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        Assert.True(MathF.Abs(c[0].X - blx) < tol && MathF.Abs(c[0].Y - bly) < tol, $"bottom left {c[0]}, expected ({blx}, {bly})");
        Assert.True(MathF.Abs(c[2].X - trx) < tol && MathF.Abs(c[2].Y - try_) < tol, $"top right {c[2]}, expected ({trx}, {try_})");
        Assert.Equal(new Vector2(c[0].X, c[2].Y), new Vector2(c[1].X, c[1].Y)); // top left
        Assert.Equal(new Vector2(c[2].X, c[0].Y), new Vector2(c[3].X, c[3].Y)); // bottom right
    }

    /// <summary>
    /// In the row stretched across, the scale is 540/1080 = 0.5, so the -100 in width takes 50
    /// pixels off, 25 at each side. The pivot at the bottom puts the lower edge at 480 + 100 * 0.5
    /// = 530, and the height of 80 becomes 40.
    /// </summary>
    public static TheoryData<int, int, float, float[], float[]> Cases => new()
    {
        // screen, match, {anchorMin xy, anchorMax xy, pivot xy, anchoredPosition xy, sizeDelta xy}, expected {bottom-left xy, top-right xy} in pixels
        { 540, 960, 0f, [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100], [220, 455, 320, 505] },             // centred, scale 0.5
        { 1080, 1920, 0f, [1, 1, 1, 1, 1, 1, -20, -30, 100, 50], [960, 1840, 1060, 1890] },              // pinned to the top-right corner
        { 1920, 1080, .5f, [0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40], [20, 20, 1900, 1060] },                // stretched with a 20-unit inset, scale 1
        { 1920, 1080, 1f, [0, 0, 0, 0, 0, 0, 100, 200, 300, 100], [56.25f, 112.5f, 225, 168.75f] },       // matched on height: scale 0.5625
        { 540, 960, 0f, [0, .5f, 1, .5f, .5f, 0, 0, 100, -100, 80], [25, 530, 515, 570] },                // stretched across, pivot at the bottom
        { 1920, 1080, 0f, [.5f, 1, .5f, 1, .5f, 1, 0, -50, 400, 100], [604.444f, 813.333f, 1315.556f, 991.111f] }, // landscape matched on width
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_on_screen(int w, int h, float match, float[] f, float[] e)
    {
        using var host = new HeadlessHost(w, h);
        var canvas = MakeCanvas(match);
        var rt = MakeRect(canvas.transform, new(f[0], f[1]), new(f[2], f[3]), new(f[4], f[5]), new(f[6], f[7]), new(f[8], f[9]));
        Corners(rt, e[0], e[1], e[2], e[3]);
        // The local rect is measured from the pivot in unscaled units, so its left edge is minus
        // the pivot's share of the width, whatever the screen size.
        var local = rt.rect;
        Assert.Equal(-f[4] * local.width, local.x, 3);
    }

    /// <summary>
    /// The corners are read after nearly each change, so a layout kept from an earlier read would
    /// show as a wrong position in the next one.
    /// </summary>
    [Fact]
    public void Layout_follows_scale_rotation_parents_and_the_screen_after_it_was_read()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = MakeCanvas();
        var panel = MakeRect(canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(400, 400), "panel");
        // Anchored to the parent's corners with zero size, the child fills the panel: 400 x 400
        // around the centre (540, 960).
        var child = MakeRect(panel.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, "child");
        Corners(child, 340, 760, 740, 1160);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f); // scale tweens work through the transform
        Corners(child, 440, 860, 640, 1060);
        child.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        // The scales multiply down the hierarchy: 400 * 0.5 * 0.5 = 100 pixels.
        Corners(child, 490, 910, 590, 1010);

        // The panel's own scale does not shrink its position, so the child moves by the full 100
        // pixels.
        panel.anchoredPosition = new Vector2(100, 0);
        Corners(child, 590, 910, 690, 1010);

        // Half the screen width halves the canvas scale, and with it both sizes and offsets.
        host.Runtime.Screen.SetSize(540, 960);
        Corners(child, 295, 455, 345, 505);

        var before = new Vector3[4];
        child.GetWorldCorners(before);
        child.transform.localEulerAngles = new Vector3(0, 0, 90); // counter-clockwise: bottom left goes to bottom right
        var after = new Vector3[4];
        child.GetWorldCorners(after);
        Assert.True(Vector3.Distance(before[3], after[0]) < 0.01f, $"{after[0]} vs {before[3]}");

        // With false the child keeps its local values instead of its place on screen. Its anchors
        // then stretch it over the new parent once rotation and scale are reset.
        child.transform.SetParent(canvas.transform, false);
        child.transform.localEulerAngles = Vector3.Zero;
        child.transform.localScale = Vector3.One;
        Corners(child, 0, 0, 540, 960); // now stretched over the whole canvas
    }

    [Fact]
    public void Draw_lists_order_canvases_by_sorting_order_and_elements_by_hierarchy()
    {
        using var host = new HeadlessHost(1080, 1920);
        // Made in the opposite order to their sorting order, so creation order can't pass for the
        // right answer.
        var top = MakeCanvas(sortingOrder: 5, name: "top");
        var bottom = MakeCanvas(sortingOrder: 0, name: "bottom");
        var a = MakeRect(bottom.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10), "a").sceneObject.AddComponent<Image>();
        var a1 = MakeRect(a.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10), "a1").sceneObject.AddComponent<Text>();
        var b = MakeRect(bottom.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10), "b").sceneObject.AddComponent<Image>();
        var hidden = MakeRect(bottom.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10), "hidden").sceneObject.AddComponent<Image>();
        hidden.sceneObject.SetActive(false);
        var t = MakeRect(top.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10), "t").sceneObject.AddComponent<Image>();
        var offCanvas = MakeCanvas(sortingOrder: 9, name: "off");
        MakeRect(offCanvas.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).sceneObject.AddComponent<Image>();
        // Its order of 9 would put this canvas last in the list; being disabled, it must be
        // missing altogether.
        offCanvas.enabled = false;

        host.Step();
        var world = host.Runtime.Service<UiWorld>();
        var canvases = world.canvases;
        Assert.Equal(2, canvases.Length);
        Assert.Same(bottom, canvases[0].canvas);
        Assert.Same(top, canvases[1].canvas);
        var items = world.ItemsOf(canvases[0]);
        // A parent comes before its child, and the child before the parent's next sibling, so
        // later items are drawn over earlier ones. The inactive image is left out.
        Assert.Equal(new Graphic[] { a, a1, b }, items.ToArray().Select(i => i.graphic));
        Assert.Same(t, world.ItemsOf(canvases[1])[0].graphic);
        // A 10 x 10 rect centred on 1080 x 1920 starts at 540 - 5 and 960 - 5. The screen equals
        // the reference size, so the scale is 1.
        Assert.Equal(new Rect(535, 955, 10, 10), items[0].screenRect);
        Assert.Equal(1f, items[0].scale, 4);
    }
}
