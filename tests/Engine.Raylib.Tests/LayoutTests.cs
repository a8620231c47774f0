/*
 * Checks window-free arithmetic: how Letterbox fits the game area into a window and maps points
 * both ways, and how FrameStats derives its figures.
 */
using Mirrorspear.Engine.Raylib;

namespace Mirrorspear.Engine.Raylib.Tests;

public class LayoutTests
{
    /// <summary>
    /// For 1280 by 720 the exact width would be 720 * 540 / 960 = 405, leaving an odd 875 spare; a
    /// width of 406 leaves 437 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the reference shape fills the window
    [InlineData(800, 960, 130, 0, 540, 960)]    // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller: bars above and below
    [InlineData(1280, 720, 437, 0, 406, 720)]   // an odd spare width still leaves equal bars
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_game_area_is_centred_with_equal_bars(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal(box.X, ww - box.X - box.Width);
        Assert.Equal(box.Y, wh - box.Y - box.Height);
    }

    [Fact]
    public void Window_points_map_into_the_game_area_with_y_up()
    {
        var box = Letterbox.Fit(800, 960);
        Assert.Equal(new Vector2(0, 960), box.WindowToScreen(new Vector2(130, 0)));       // top-left corner of the area
        // The left bar is 130 wide, so x is 669 - 130 = 539, and y flips to 960 - 959 = 1.
        Assert.Equal(new Vector2(539, 1), box.WindowToScreen(new Vector2(669, 959)));     // bottom-right pixel
        Assert.Equal(new Vector2(400, 300), box.ScreenToWindow(box.WindowToScreen(new Vector2(400, 300))));
        Assert.False(box.ContainsWindowPoint(new Vector2(129, 500)));
        Assert.True(box.ContainsWindowPoint(new Vector2(130, 500)));
        // The right edge is exclusive: 130 + 540 = 670 is already in the bar.
        Assert.False(box.ContainsWindowPoint(new Vector2(670, 500)));
    }

    [Fact]
    public void Frame_statistics_use_nearest_rank_percentiles()
    {
        var stats = new FrameStats(128);
        for (int i = 100; i >= 1; i--) stats.Record(i); // out of order
        Assert.Equal(50, stats.Median);
        Assert.Equal(95, stats.P95);
        stats.StartupMs = 812.34;
        Assert.Contains("startup_ms: 812.3", stats.Format());
        // The frame rate comes from the median time: 1000 / 50 ms = 20.0.
        Assert.Contains("fps_median: 20.0", stats.Format());
        Assert.Equal(0, new FrameStats().Median);
    }
}
