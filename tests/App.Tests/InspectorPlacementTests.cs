using Mirrorspear.App.Inspector;

namespace Mirrorspear.App.Tests;

public sealed class InspectorPlacementTests
{
    [Theory]
    // window left, width, panel, display left, display width -> left, width
    [InlineData(100, 540, 800, 0, 1920, 100, 1340)]   // room to the right: the window only widens
    [InlineData(370, 540, 800, 0, 1280, 0, 1280)]     // too wide for the display: as wide as it, moved to its left edge
    [InlineData(600, 540, 300, 0, 1280, 440, 840)]    // fits once moved left
    [InlineData(2100, 540, 800, 1920, 1920, 2100, 1340)] // a second display to the right of the first
    [InlineData(-50, 540, 300, 0, 1280, 0, 840)]      // partly off the left edge: brought back on
    [InlineData(0, 1400, 800, 0, 1280, 0, 1400)]      // already wider than the display: never narrowed
    [InlineData(370, 540, 800, 0, 0, 370, 1340)]      // no display reading: widened as asked
    public void The_widened_window_stays_on_its_display(int left, int width, int panel, int displayLeft, int displayWidth,
        int newLeft, int newWidth)
        => Assert.Equal((newLeft, newWidth), InspectorToggle.Widened(left, width, panel, displayLeft, displayWidth));
}
