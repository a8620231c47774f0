using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>A render scale under 1 draws the scene at that share of the resolution and stretches it, upright, over the game area.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReducedResolutionTests(VirtualDisplay display)
{
    [WindowCases]
    [InlineData(1f, 1)]
    [InlineData(0.25f, 1)]
    [InlineData(0.25f, 2)]
    public void The_scene_is_drawn_at_the_render_scale_and_stays_upright(float renderScale, int superSize)
    {
        using var window = new InProcessWindow(display, 270, 480);
        var main = new SceneObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        main.transform.position = new Vector3(0, 0, -10);
        foreach (var (y, colour) in new[] { (0.6f, Color.red), (-0.6f, Color.green) })
        {
            var so = new SceneObject("Block");
            so.transform.position = new Vector3(0, y, 0);
            var mr = so.AddComponent<MeshRenderer>();
            mr.sharedMesh = MeshBuilder.Box(new Vector3(4f, 1f, 1f));
            mr.sharedMaterial = Material.Unlit(colour);
        }
        window.Runtime.Quality.renderScale = renderScale;

        string shot = Path.Combine(window.Runtime.Application.dataPath, "reduced.png");
        window.Step(2);
        window.Runtime.Application.CaptureScreenshot(shot, superSize);
        window.Step(1);
        var pic = Picture.Load(shot);
        (byte R, byte G, byte B) At(float sx, float sy) => pic.AtScreen(sx * superSize + superSize / 2, sy * superSize + superSize / 2);

        var upper = At(135, 265);
        var lower = At(135, 215);
        Assert.True(upper.R > 200 && upper.G < 60, $"the upper block shows {upper}");
        Assert.True(lower.G > 200 && lower.R < 60, $"the lower block shows {lower}");
        Assert.True(Picture.Distance(At(135, 420), (128, 128, 128)) < 10, $"the background shows {At(135, 420)}");

        // Across the upper block's left edge, in the capture's pixels: a hard step at full resolution, a ramp of
        // stretched pixels below it (the scale applies to whatever size the picture is drawn at).
        int ramp = 0;
        for (int x = 20 * superSize; x < 110 * superSize; x++)
        {
            var p = pic.AtScreen(x, 265 * superSize + superSize / 2);
            bool red = p.R > 200 && p.G < 60 && p.B < 60;
            bool grey = Picture.Distance(p, (128, 128, 128)) < 10;
            if (!red && !grey) ramp++;
        }
        if (renderScale >= 1f) Assert.InRange(ramp, 0, 1);
        else Assert.InRange(ramp, 2, 12);
    }
}
