/*
 * Checks that the grades set on a QualityAdjuster reach both the draw state read from the host and
 * the picture a window captures. The first two tests use a headless host and read
 * QualityDrawState.From; the last two open a window on the virtual display, step frames, take a
 * screenshot and judge its pixels. They all apply the grade through Grade before reading anything
 * back. Stage builds the scene for the shadow and edge test, while the mip test builds its own
 * textured board.
 */
using Mirrorspear.Engine.Raylib.Tests.Support;
using Mirrorspear.Yieldmesh;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>The device grades the quality adjuster applies reach what the window draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class QualityDrawStateTests(VirtualDisplay display)
{
    /// <summary>
    /// Calls the setter for the grade directly, with no assessment of the device. UnDefined matches
    /// no case, so the adjuster stays as it was made, which is how the first row below reads the
    /// ungraded defaults.
    /// </summary>
    private static void Grade(QualityAdjuster qa, DeviceQualityLevel level)
    {
        switch (level)
        {
            case DeviceQualityLevel.Poor: qa.SetPoorQuality(); break;
            case DeviceQualityLevel.Low: qa.SetLowQuality(); break;
            case DeviceQualityLevel.Medium: qa.SetMediumQuality(); break;
            case DeviceQualityLevel.High: qa.SetHighQuality(); break;
            case DeviceQualityLevel.UltraHigh: qa.SetUltraQuality(); break;
        }
    }

    [Theory]
    // grade, shadows, map, distance, supersample, mip limit, anisotropy, frame rate
    [InlineData(DeviceQualityLevel.UnDefined, true, 512, 40f, 1, 0, 1, 0)]
    [InlineData(DeviceQualityLevel.Poor, false, 512, 0f, 1, 3, 1, 30)]
    [InlineData(DeviceQualityLevel.Low, false, 512, 0f, 1, 0, 1, 30)]
    [InlineData(DeviceQualityLevel.Medium, true, 512, 10f, 1, 0, 16, 45)]
    [InlineData(DeviceQualityLevel.High, true, 1024, 20f, 2, 1, 16, 60)]
    [InlineData(DeviceQualityLevel.UltraHigh, true, 2048, 30f, 2, 1, 16, 60)]
    public void Each_grade_sets_the_hosts_draw_state(DeviceQualityLevel level, bool shadows, int map, float distance,
        int supersample, int mipLimit, int anisotropy, int frameRate)
    {
        using var host = new HeadlessHost();
        // The scene objects name no host when they are made, so this one has to be current first.
        host.MakeCurrent();
        var qa = new SceneObject("QualityAdjuster").AddComponent<QualityAdjuster>();
        // Ultra leaves the mip limit as it stands: after High, it stays at High's.
        if (level == DeviceQualityLevel.UltraHigh) qa.SetHighQuality();
        Grade(qa, level);

        var s = QualityDrawState.From(host.Runtime);
        Assert.Equal((shadows, map, distance, supersample, mipLimit, anisotropy, frameRate),
            (s.Shadows, s.ShadowMapSize, s.ShadowDistance, s.Supersample, s.MipLimit, s.Anisotropy, s.TargetFrameRate));
        // A grade paces frames by its frame rate; only the ungraded default waits for the display.
        Assert.Equal(level == DeviceQualityLevel.UnDefined, s.VSync);
        // At full resolution the target scale is the supersample factor alone: 2 for High, 1 for
        // Low.
        Assert.Equal(supersample, s.TargetScale);
    }

    /// <summary>
    /// The target scale is the render scale times the grade's supersample factor: 0.5 x 1 = 0.5 for
    /// Low, 0.5 x 2 = 1 for High.
    /// </summary>
    [Theory]
    [InlineData(DeviceQualityLevel.Low, 0.5f)]
    [InlineData(DeviceQualityLevel.High, 1f)] // half the pixels each way, each drawn from four samples
    public void A_halved_resolution_is_the_scale_the_scene_is_drawn_at(DeviceQualityLevel level, float targetScale)
    {
        using var host = new HeadlessHost(540, 960);
        host.MakeCurrent();
        var qa = new SceneObject("QualityAdjuster").AddComponent<QualityAdjuster>();
        host.Step();
        Grade(qa, level);
        qa.ChangeResolution = true;
        // Stands in for a measured rate: 12 is well under the 30 and 60 frames a second these
        // grades aim for, so the adjustment has cause to lower the resolution.
        qa.averageFrameRate = 12;
        qa.AdjustDynamicResolution();

        var s = QualityDrawState.From(host.Runtime);
        Assert.Equal(0.5f, s.RenderScale);
        Assert.Equal(targetScale, s.TargetScale);
    }

    /// <summary>A lit wall with a block's shadow on it, and an unlit block turned so its edges run across the pixels.</summary>
    private static Camera Stage()
    {
        var main = new SceneObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0.2f, 0.2f, 0.2f);
        main.transform.position = new Vector3(0, 0, -10);

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.shadows = LightShadows.Soft;
        // The light travels right, down and into the scene. From the caster's centre to the wall's
        // front face at z = 1.9 it shifts by 0.3 x 1.9 = 0.57 each way, so the shadow's middle
        // lies near (0.57, -0.57). Changing this direction moves the point where the picture test
        // looks for shade.
        sun.transform.rotation = Quaternion.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.3f, 1f)), Vector3.UnitY);

        MeshRenderer Block(string name, Vector3 at, Vector3 size, Material material)
        {
            var so = new SceneObject(name);
            so.transform.position = at;
            var mr = so.AddComponent<MeshRenderer>();
            mr.sharedMesh = MeshBuilder.Box(size);
            mr.sharedMaterial = material;
            return mr;
        }
        Block("Wall", new Vector3(0, 0, 2), new Vector3(20, 20, 0.2f), Material.Lit(new Color(0.8f, 0.8f, 0.8f)));
        Block("Caster", Vector3.Zero, Vector3.One, Material.Lit(new Color(0.8f, 0.8f, 0.8f)));
        var turned = Block("Turned", new Vector3(-2.5f, 2.5f, 1f), new Vector3(1.5f, 1.5f, 0.2f), Material.Unlit(Color.green));
        turned.transform.rotation = Quaternion.Euler(0, 0, 30);
        // A shadow from this block would darken the wall around it, and those pixels would be
        // counted as smoothed edges.
        turned.castShadows = false;
        return main;
    }

    [WindowCases]
    [InlineData(DeviceQualityLevel.Low)]
    [InlineData(DeviceQualityLevel.High)]
    public void A_grade_shows_in_the_picture_shadows_and_smoothed_edges(DeviceQualityLevel level)
    {
        using var window = new InProcessWindow(display, 270, 480);
        var main = Stage();
        var qa = new SceneObject("QualityAdjuster").AddComponent<QualityAdjuster>();
        Grade(qa, level);

        string shot = Path.Combine(window.Runtime.Application.dataPath, "graded.png");
        window.Step(2);
        // The capture is requested between frames, and the file is loaded only after one more
        // step.
        window.Runtime.Application.CaptureScreenshot(shot);
        window.Step(1);
        var pic = Picture.Load(shot);
        (byte R, byte G, byte B) At(Vector3 world)
        {
            var p = main.WorldToScreenPoint(world);
            return pic.AtScreen(p.X, p.Y);
        }

        // The caster's shadow falls down and to the right of it on the wall, outside the caster's own outline.
        var shade = At(new Vector3(0.85f, -0.85f, 1.9f));
        // Bare wall at the upper right, clear of both blocks and of the caster's shadow. It serves
        // as the lit reference for the shadow and as the wall's colour in the edge count.
        var open = At(new Vector3(3f, 3f, 1.9f));
        // Sums three channels, so the limit of 90 below means about 30 levels a channel, and 15
        // about 5.
        int drop = (open.R + open.G + open.B) - (shade.R + shade.G + shade.B);
        if (level == DeviceQualityLevel.High) Assert.True(drop > 90, $"no shadow: {shade} beside {open}");
        else Assert.True(Math.Abs(drop) < 15, $"a shadow with shadows off: {shade} beside {open}");

        // Around the turned block: pixels that are neither the block's green nor the wall are its smoothed edges.
        var centre = main.WorldToScreenPoint(new Vector3(-2.5f, 2.5f, 1f));
        int mixed = 0;
        for (int y = (int)centre.Y - 30; y < centre.Y + 30; y++)
            for (int x = (int)centre.X - 30; x < centre.X + 30; x++)
            {
                var p = pic.AtScreen(x, y);
                // A pixel must be far from both colours to count, so plain green and plain wall
                // drop out and blends of the two remain.
                if (Picture.Distance(p, (0, 255, 0)) > 40 && Picture.Distance(p, open) > 40) mixed++;
            }
        if (level == DeviceQualityLevel.High) Assert.True(mixed > 20, $"only {mixed} edge pixels are smoothed");
        else Assert.True(mixed < 5, $"{mixed} smoothed edge pixels without anti-aliasing");
    }

    [WindowCases]
    [InlineData(DeviceQualityLevel.Low, true)]
    [InlineData(DeviceQualityLevel.Poor, false)] // three levels skipped: the checks blur to grey
    public void The_mip_limit_shows_in_the_scenes_textures(DeviceQualityLevel level, bool checksShow)
    {
        using var window = new InProcessWindow(display, 270, 480);
        var main = new SceneObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.transform.position = new Vector3(0, 0, -10);
        var so = new SceneObject("Board");
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(4f, 4f, 0.1f));
        mr.sharedMaterial = Material.Unlit(Color.white);
        // With 16 texels over 8 cells, a cell is two texels wide. Halving to 8 keeps the checks,
        // halving to 4 already averages black with white, and the third level, 2 texels wide, is
        // grey throughout.
        mr.sharedMaterial.mainTexture = TextureBuilder.Checker(Color.black, Color.white, size: 16, cells: 8);
        var qa = new SceneObject("QualityAdjuster").AddComponent<QualityAdjuster>();
        Grade(qa, level);

        string shot = Path.Combine(window.Runtime.Application.dataPath, "mips.png");
        window.Step(2);
        window.Runtime.Application.CaptureScreenshot(shot);
        window.Step(1);
        var pic = Picture.Load(shot);
        var centre = main.WorldToScreenPoint(Vector3.Zero);
        int dark = 0, light = 0;
        for (int y = (int)centre.Y - 40; y < centre.Y + 40; y++)
            for (int x = (int)centre.X - 40; x < centre.X + 40; x++)
            {
                var p = pic.AtScreen(x, y);
                // Averaged checks fall between the two limits and count as neither. Of the 80 x 80
                // = 6400 pixels read, sharp checks must give over 1000 of each kind, blurred ones
                // under 100 together.
                if (p.R < 60) dark++;
                else if (p.R > 195) light++;
            }
        if (checksShow) Assert.True(dark > 1000 && light > 1000, $"{dark} dark and {light} light pixels");
        else Assert.True(dark + light < 100, $"{dark} dark and {light} light pixels: the checks still show");
    }
}
