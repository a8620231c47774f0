/*
 * Starts the app as its own process on a virtual display, has it save a screenshot after 20
 * frames, and checks the picture, the exit code and the output. Every test goes through Shoot,
 * which writes below a temporary directory made per test instance and removed by Dispose. Expected
 * positions are not hard-coded for the scene: ShowcaseLayout projects world points and lays out
 * the interface for the same window size, and pixels are then read there with AtScreen. Changing
 * the scene's constants therefore moves the expectations along, while a wrong projection or
 * mirrored drawing still fails.
 */
using Mirrorspear.App.Showcase;
using Mirrorspear.Engine.Raylib.Tests.Support;
using Mirrorspear.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>The app in a real window on a virtual display, judged by its screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so runs share no saved data, logs or pictures.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("mirrorspear-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Fails on a non-zero exit code before the picture is loaded, with the run's own text as the
    /// message, so a crash is not reported as a missing file. The extra arguments come last on the
    /// command line.
    /// </summary>
    private (AppRun Run, Picture Shot) Shoot(string file, params string[] extra)
    {
        string shot = Path.Combine(dir, "shots", file);
        string[] args = ["--data-dir", Path.Combine(dir, "data"), "--scene", "showcase", "--frames", "20", "--screenshot", shot, .. extra];
        var run = AppProcess.Run(args, display.Variables);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (run, Picture.Load(shot));
    }

    [WindowFact]
    public void The_showcase_renders_a_picture_of_the_window_size()
    {
        var (run, shot) = Shoot("showcase.png", "--stats");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        foreach (var name in new[] { "startup_ms", "frame_ms_median", "frame_ms_p95", "fps_median" })
            Assert.Matches($@"(?m)^{name}: [0-9.]+$", run.Stdout);
        Assert.Contains("frames: 19", run.Stdout); // 20 frames, the first is start-up
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "mirrorspear.log")));
        // A window that was only cleared would have a handful of colours; shading and text give
        // many more.
        Assert.True(shot.DistinctColours() > 50, $"only {shot.DistinctColours()} colours: the scene did not draw");
    }

    [WindowFact]
    public void A_window_larger_than_the_display_opens_reduced_to_fit_with_one_line()
    {
        var (run, shot) = Shoot("huge.png", "--window", "16384x16384");
        Assert.Equal((1024, 1024), (shot.Width, shot.Height)); // the virtual display is 1280x1024
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may mention it: a warning repeated per frame would fail here.
        Assert.Single(lines, l => l.Contains("larger than the display"));
        Assert.Contains("1024x1024", lines.Single(l => l.Contains("larger than the display")));
    }

    [WindowFact]
    public void A_wider_window_keeps_the_portrait_area_centred_between_equal_bars()
    {
        var (_, shot) = Shoot("wide.png", "--window", "800x960");
        Assert.Equal((800, 960), (shot.Width, shot.Height));
        var bar = Rgb(RaylibHost.LetterboxColor);
        // The portrait area is 540 wide at a height of 960, so the bars are (800 - 540) / 2 = 130
        // wide: columns 0 to 129 and 670 to 799. Both edges of each bar are read at three heights.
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
        // 270 × 480 taken at a multiple of 2 gives 540 × 960.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Drawn at the larger size, not stretched: the layout is the one a 540 × 960 window has.
        var layout = new ShowcaseLayout(540, 960, 20);
        var p = layout.Panel;
        // JPEG is lossy, so the colour may be off by 15 here; the PNG test of the same panel
        // allows only 6.
        Assert.True(Picture.Distance(shot.AtScreen(p.xMin + 8, p.yMin + 8), Rgb(ShowcaseScene.PanelColor)) <= 15);
        Assert.True(Picture.Distance(shot.AtScreen(p.xMin + 8, p.yMin - 10), Rgb(ShowcaseScene.PanelColor)) > 15);
        // A point on the camera-side face of the left wall, halfway through its thickness, so
        // small projection errors still land on the wall.
        var wall = layout.WorldToScreen(new Vector3(-ShowcaseScene.HalfWidth - ShowcaseScene.WallThickness / 2, -2f, -ShowcaseScene.WallDepth / 2));
        Assert.True(Orange(shot.AtScreen(wall.X, wall.Y)), $"wall at {wall} shows {shot.AtScreen(wall.X, wall.Y)}");
    }

    /// <summary>
    /// Judges hue by the order and gaps of the channels, since lighting changes the exact shade:
    /// (100, 130, 160) passes, as 100 + 40 &lt; 160, but (130, 140, 160) is too grey.
    /// </summary>
    private static bool Cyan((byte R, byte G, byte B) p) => p.B > 150 && p.G > 120 && p.R + 40 < p.B;

    /// <summary>
    /// Red must lead green and green must lead blue by more than 25 each, so greys and the cyan of
    /// the mirror fail at different brightnesses.
    /// </summary>
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 120 && p.R > p.G + 25 && p.G > p.B + 25;

    [WindowFact]
    public void The_arena_walls_show_where_the_camera_puts_them()
    {
        var (_, shot) = Shoot("arena.png");
        var layout = new ShowcaseLayout(540, 960, 20);
        // Distances from the arena's centre to the middle of the walls' thickness, to sample well
        // away from their edges.
        float w = ShowcaseScene.HalfWidth + ShowcaseScene.WallThickness / 2, h = ShowcaseScene.HalfHeight + ShowcaseScene.WallThickness / 2;
        float front = -ShowcaseScene.WallDepth / 2;
        foreach (var (name, p) in new[] { ("left", new Vector3(-w, -2f, front)), ("right", new Vector3(w, 1f, front)), ("bottom", new Vector3(-1.5f, -h, front)) })
        {
            var s = layout.WorldToScreen(p);
            int orange = 0;
            for (int dx = -2; dx <= 2; dx++)
                for (int dy = -2; dy <= 2; dy++)
                    if (Orange(shot.AtScreen(s.X + dx, s.Y + dy))) orange++;
            // 20 of the 25 pixels in the 5 × 5 block must match, which leaves room for one row of
            // blended edge pixels.
            Assert.True(orange >= 20, $"the {name} wall at {s} shows {shot.AtScreen(s.X, s.Y)}");
        }
        // The floor inside is not wall-coloured.
        var centre = layout.WorldToScreen(new Vector3(0, -4.5f, ShowcaseScene.WallDepth / 2));
        Assert.False(Orange(shot.AtScreen(centre.X, centre.Y)));
        // The mirror stands at +x: it must show on the right, and nothing like it where a mirrored picture would put it.
        var mirror = layout.WorldToScreen(ShowcaseScene.MirrorCentre + new Vector3(0, 0, -0.6f));
        // 270 is the middle of the 540 wide picture. Without this check the mirrored position
        // tested below could fall on the mirror itself.
        Assert.True(mirror.X > 270, $"the mirror's centre projects to {mirror}");
        Assert.True(Cyan(shot.AtScreen(mirror.X, mirror.Y)), $"mirror at {mirror} shows {shot.AtScreen(mirror.X, mirror.Y)}");
        Assert.False(Cyan(shot.AtScreen(540 - mirror.X, mirror.Y)), "a mirror image of the arena");
    }

    [WindowFact]
    public void The_panel_and_its_title_are_drawn_where_the_engine_lays_them_out()
    {
        var (_, shot) = Shoot("panel.png");
        var layout = new ShowcaseLayout(540, 960, 20);
        var panelColour = Rgb(ShowcaseScene.PanelColor);
        var title = Rgb(ShowcaseScene.TitleColor);
        var p = layout.Panel;
        // Sizes are laid out on a 1080 wide reference and halved for this window: 1020 / 2 = 510.
        Assert.InRange(p.width, 500, 520); // (1080 - 2 × 30) / 2
        // Inside the panel, clear of its texts and button: the panel's own colour.
        foreach (var (x, y) in new[] { (p.xMin + 6, p.yMin + 6), (p.xMin + 6, p.yMax - 6), (p.xMax - 6, p.yMax - 6), (p.center.X, p.yMin + 4) })
            Assert.True(Picture.Distance(shot.AtScreen(x, y), panelColour) <= 6, $"panel at ({x}, {y}) is {shot.AtScreen(x, y)}");
        // Just outside it: the scene.
        Assert.True(Picture.Distance(shot.AtScreen(p.center.X, p.yMin - 8), panelColour) > 6);

        // The title's glyphs fill its laid-out line box, and none spill beside it.
        var line = layout.TitleLine;
        int inside = 0, beside = 0;
        for (float y = line.yMin; y < line.yMax; y++)
        {
            for (float x = line.xMin; x < line.xMax; x++)
                if (Picture.Distance(shot.AtScreen(x, y), title) < 90) inside++;
            // Scans only the strip between the panel's left edge and the title, stopping 4 pixels
            // short of each so that edge blending is not counted.
            for (float x = p.xMin + 4; x < line.xMin - 4; x++)
                if (Picture.Distance(shot.AtScreen(x, y), title) < 90) beside++;
        }
        // Distances 3 to 8 leave the first two pixels unread, as a glyph's soft edge may reach
        // them.
        int outside = 0; // bands just above and below the line box
        for (float x = line.xMin; x < line.xMax; x++)
            for (int d = 3; d <= 8; d++)
            {
                if (Picture.Distance(shot.AtScreen(x, line.yMax + d), title) < 90) outside++;
                if (Picture.Distance(shot.AtScreen(x, line.yMin - d), title) < 90) outside++;
            }
        // Glyphs cover only part of their box; 15% is enough to rule out a missing, tiny or
        // misplaced title.
        Assert.True(inside > 0.15f * line.width * line.height, $"only {inside} title pixels in {line}");
        Assert.Equal(0, beside);
        Assert.Equal(0, outside);

        // The button in its normal (or hovered) colour right to its corners, with its dark label inside.
        var b = layout.Button;
        foreach (var (x, y) in new[] { (b.xMin + 4, b.yMin + 4), (b.xMax - 4, b.yMin + 4), (b.xMin + 4, b.yMax - 4), (b.xMax - 4, b.yMax - 4) })
            Assert.True(Orange(shot.AtScreen(x, y)), $"button at ({x}, {y}) shows {shot.AtScreen(x, y)}");
        int dark = 0;
        for (float y = b.yMin + 8; y < b.yMax - 8; y++)
            for (float x = b.center.X - 40; x < b.center.X + 40; x++)
            {
                var px = shot.AtScreen(x, y);
                // The button's orange needs red above 120 and two gaps of over 25, so this sum
                // separates the label from the darker shades as well as the usual ones.
                if (px.R + px.G + px.B < 200) dark++;
            }
        Assert.True(dark > 100, $"only {dark} label pixels on the button");
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds instead of truncating: 0.5 gives 128, not 127. Components
    /// are expected within 0 to 1.
    /// </summary>
    private static (byte, byte, byte) Rgb(Color c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));
}
