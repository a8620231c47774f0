/*
 * Checks the two helpers that place a child rect: Anchored, by comparing world corners with
 * positions worked out by hand, and Filling, by its size after the inset.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;

public class UiRectsTests
{
    [Fact]
    public void AnchoredSitsByItsCentreAtTheAnchorAndFillingKeepsTheInset()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = MakeCanvas(); // one pixel a unit, centred at (540, 960)
        var parent = MakeRect(canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));

        var pinned = UiRects.Anchored("pinned", parent.transform, new Vector2(1f, 0f), new Vector2(-30, 20), new Vector2(40, 10));
        var corners = new Vector3[4];
        // Index 0 is the bottom-left corner and index 2 the top-right. The centre is (640 - 30,
        // 910 + 20) = (610, 930), and half of 40 × 10 on each side gives 590..630 × 925..935.
        pinned.GetWorldCorners(corners);
        // The bottom-right corner of the 200 × 100 parent is (640, 910); the centre sits at (-30, 20) from it.
        Assert.Equal(590f, corners[0].X, 2);
        Assert.Equal(925f, corners[0].Y, 2);
        Assert.Equal(630f, corners[2].X, 2);
        Assert.Equal(935f, corners[2].Y, 2);

        var filling = UiRects.Filling("filling", parent.transform, inset: 8);
        // The inset is taken off on both sides: 200 - 2 × 8 = 184 and 100 - 2 × 8 = 84.
        Assert.Equal(184f, filling.rect.width, 3);
        Assert.Equal(84f, filling.rect.height, 3);
        Assert.Same(parent.transform, filling.transform.parent);
    }
}
