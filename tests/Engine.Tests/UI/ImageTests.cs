/*
 * Checks the vertices and texture coordinates an Image produces for simple and filled drawing.
 * Tests build an image in a canvas through the LayoutTests helpers, set its fill, and read the
 * geometry back directly without stepping a frame. The area and winding of the outline tell how
 * much is shown, and single vertices tell which part it is.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;

public class ImageTests
{
    /// <summary>
    /// The buffers have room for the largest shape; GetGeometry returns how many vertices it wrote,
    /// and only those are kept.
    /// </summary>
    private static Vector2[] Geometry(Image img)
    {
        var p = new Vector2[Image.MaxGeometryVertices];
        var uv = new Vector2[Image.MaxGeometryVertices];
        int n = img.GetGeometry(p, uv);
        return p[..n];
    }

    /// <summary>
    /// Sums the cross products of a triangle fan around the first point, which is twice the signed
    /// area. For a clockwise square of side 200 the two triangles give -40000 each, so the result
    /// is 80000 / 2 = 40000. Fewer than three points give zero.
    /// </summary>
    private static float FanArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 1; i + 1 < p.Length; i++)
        {
            var u = p[i] - p[0];
            var v = p[i + 1] - p[0];
            a += u.X * v.Y - u.Y * v.X; // negative: clockwise
        }
        return -a / 2f;
    }

    /// <summary>
    /// The rect is square, so a turn of 45 degrees covers exactly an eighth of its area and the
    /// amount equals the area fraction for radial fills too. 0.625 is 225 degrees: clockwise from
    /// the left, past the top and right, to the bottom-right corner.
    /// </summary>
    [Theory]
    // method, origin, clockwise, amount, expected area fraction and one point expected among the vertices (rect -100..100)
    [InlineData(Image.FillMethod.Horizontal, 0, true, 0.25f, 0.25f, -50f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, true, 0.25f, 0.25f, 50f, -100f)]
    [InlineData(Image.FillMethod.Vertical, 1, true, 0.5f, 0.5f, -100f, 0f)]
    [InlineData(Image.FillMethod.Radial360, 2, true, 0.25f, 0.25f, 100f, 100f)]   // from the top, clockwise: top-right quarter
    [InlineData(Image.FillMethod.Radial360, 2, false, 0.25f, 0.25f, -100f, 100f)] // counter-clockwise: top-left quarter
    [InlineData(Image.FillMethod.Radial360, 0, true, 0.125f, 0.125f, -100f, -100f)] // from the bottom to the bottom-left corner
    [InlineData(Image.FillMethod.Radial360, 3, true, 0.625f, 0.625f, 100f, -100f)] // from the left round to the bottom-right corner
    [InlineData(Image.FillMethod.Radial360, 1, true, 0f, 0f, float.NaN, 0f)]
    public void Fill_amount_shows_the_expected_part_of_the_rect(Image.FillMethod method, int origin, bool clockwise, float amount, float fraction, float px, float py)
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = MakeCanvas();
        var img = MakeRect(canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(200, 200)).sceneObject.AddComponent<Image>();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;

        var p = Geometry(img);
        // NaN in the expected point marks the row with nothing to show, where no vertices at all
        // may be made.
        if (float.IsNaN(px))
        {
            Assert.Empty(p);
            return;
        }
        Assert.Equal(fraction * 200f * 200f, FanArea(p), 1); // positive: wound clockwise
        // Area alone can't tell a top-right quarter from a top-left one; this vertex pins down the
        // side and direction.
        Assert.Contains(p, v => Vector2.Distance(v, new Vector2(px, py)) < 1e-3f);
        Assert.All(p, v => Assert.True(MathF.Abs(v.X) <= 100.001f && MathF.Abs(v.Y) <= 100.001f));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_texture_coordinates_follow_the_sprite()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = MakeCanvas();
        var img = MakeRect(canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(200, 100)).sceneObject.AddComponent<Image>();
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -2f;
        Assert.Equal(0f, img.fillAmount);
        img.fillAmount = float.NaN;
        Assert.Equal(0f, img.fillAmount);
        // The amount is 0 at this point, yet the type has not been set to Filled, so the full quad
        // of four vertices remains.
        Assert.Equal(4, Geometry(img).Length); // a simple image ignores the fill

        var tex = new Texture2D(64, 32);
        // The sprite is the right half of the texture, so u runs from 32/64 = 0.5 to 1 and v from
        // 0 to 1.
        img.sprite = Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        img.preserveAspect = true; // a square sprite in a 200 x 100 rect: 100 x 100, centred by the pivot
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.5f;
        var pos = new Vector2[8];
        var uv = new Vector2[8];
        int n = img.GetGeometry(pos, uv);
        Assert.Equal(4, n);
        // The aspect is fitted before the fill: x spans -50 to 50, and half of that ends at 0. The
        // texture is cut in the same proportion, so u stops at 0.5 + 0.5 * 0.5 = 0.75.
        Assert.Equal(new Vector2(-50, -50), pos[0]);
        Assert.Equal(new Vector2(0, 50), pos[2]);
        Assert.Equal(new Vector2(0.5f, 0f), uv[0]);
        Assert.Equal(new Vector2(0.75f, 1f), uv[2]);
    }
}
