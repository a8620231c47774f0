using Mirrorspear.Engine.Raylib;

namespace Mirrorspear.Engine.Raylib.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]       // fits: as asked
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)] // the shape kept, the display's height the limit
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]    // a portrait window on a landscape screen
    [InlineData(4000, 500, 1280, 1024, 1280, 160)]
    [InlineData(16384, 64, 1280, 1024, 1280, 64)]      // never below the smallest window
    [InlineData(2000, 2000, 0, 0, 2000, 2000)]         // display size unknown: as asked
    public void A_window_larger_than_the_display_is_reduced_to_fit_keeping_its_shape(int w, int h, int dw, int dh, int ew, int eh)
        => Assert.Equal((ew, eh), WindowFit.Fit(w, h, dw, dh));
}
