using Mirrorspear.Engine.Raylib.Tests.Support;
using Mirrorspear.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>The app in a real window on a virtual display, judged by its screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (AppRun Run, Picture Shot) Shoot(string file, params string[] extra)
    {
        string shot = Path.Combine(dir, "shots", file);
        string[] args = ["--data-dir", Path.Combine(dir, "data"), "--frames", "20", "--screenshot", shot, .. extra];
        var run = AppProcess.Run(args, display.Variables);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, Picture.Load(shot));
    }

    [WindowFact]
    public void The_showcase_renders_a_picture_of_the_window_size()
    {
        var (_, shot) = Shoot("showcase.png");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50, $"only {shot.DistinctColours()} colours: the scene did not draw");
    }

    [WindowFact]
    public void A_wider_window_keeps_the_portrait_area_centred_between_equal_bars()
    {
        var (_, shot) = Shoot("wide.png", "--window", "800x960");
        Assert.Equal((800, 960), (shot.Width, shot.Height));
        var bar = Rgb(RaylibHost.LetterboxColor);
        foreach (int y in new[] { 5, 480, 950 })
        {
            Assert.Equal(bar, shot[0, y]);
            Assert.Equal(bar, shot[129, y]);
            Assert.Equal(bar, shot[670, y]);
            Assert.Equal(bar, shot[799, y]);
        }
        // The area itself starts right after the left bar and ends right before the right one.
        int left = 0, right = 799;
        while (left < 800 && Picture.Distance(shot[left, 480], bar) == 0) left++;
        while (right >= 0 && Picture.Distance(shot[right, 480], bar) == 0) right--;
        Assert.Equal(130, left);
        Assert.Equal(669, right);
    }

    [WindowFact]
    public void A_larger_capture_renders_at_the_asked_multiple_and_jpg_by_extension()
    {
        var (_, shot) = Shoot("big.jpg", "--window", "270x480", "--supersize", "2");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }

    private static (byte, byte, byte) Rgb(Color c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));
}
