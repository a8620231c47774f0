/*
 * Checks the generated rounded rectangles by reading single pixels of their textures, and checks
 * that equal requests share one object. Row 0 of a texture is its bottom row.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

public class UiShapesTests
{
    [Theory]
    [InlineData(0, 0, 0f)]   // a rounded corner is cut away
    [InlineData(20, 10, 1f)] // the middle is solid
    [InlineData(20, 0, 1f)]  // a straight edge reaches the border pixels
    public void RoundedRectCutsTheCornersOnly(int x, int y, float alpha)
    {
        // With radius 8 the bottom edge is straight from x = 8 to 32, so (20, 0) is solid while
        // (0, 0) lies outside the corner's arc.
        var s = UiShapes.RoundedRect(40, 20, 8);
        Assert.Equal(alpha, s.texture!.GetPixel(x, y).a, 2);
    }

    [Fact]
    public void BorderKeepsOnlyTheRingAndShadeDarkensTheBottom()
    {
        var ring = UiShapes.RoundedRect(40, 40, 10, border: 4).texture!;
        // The centre is 20 pixels from the edges, far inside the 4-pixel ring, and so it is empty;
        // row 1 lies within the ring.
        Assert.Equal(0f, ring.GetPixel(20, 20).a, 2);
        Assert.Equal(1f, ring.GetPixel(20, 1).a, 2);

        var shaded = UiShapes.RoundedRect(40, 40, 10, shade: 20).texture!;
        Assert.True(shaded.GetPixel(20, 1).r < shaded.GetPixel(20, 38).r);
    }

    [Fact]
    public void TheSameShapeIsSharedAndRadiusIsClamped()
    {
        Assert.Same(UiShapes.RoundedRect(30, 12, 4, fill: Color.red), UiShapes.RoundedRect(30, 12, 4, fill: Color.red));
        // The fill is part of what makes a shape the same, so a different colour must not return
        // the shared one.
        Assert.NotSame(UiShapes.RoundedRect(30, 12, 4), UiShapes.RoundedRect(30, 12, 4, fill: Color.red));
        // The short side is 12, so 99 is limited to 6. The limit has to apply before the lookup,
        // or the two requests would give separate objects.
        Assert.Same(UiShapes.RoundedRect(30, 12, 6), UiShapes.RoundedRect(30, 12, 99)); // half the short side at most
    }
}
