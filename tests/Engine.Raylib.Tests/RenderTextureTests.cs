using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>Cases that need the virtual display, skipped with its reason without one.</summary>
public sealed class WindowCasesAttribute : TheoryAttribute
{
    public WindowCasesAttribute()
    {
        if (VirtualDisplay.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A camera drawing into a texture shows, upright, wherever a raw image puts that texture on a canvas.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderTextureTests(VirtualDisplay display)
{
    private static void Block(Vector3 at, Color colour)
    {
        var so = new SceneObject("Block");
        so.transform.position = at;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(4f, 1f, 1f));
        mr.sharedMaterial = Material.Unlit(colour);
    }

    [WindowCases]
    [InlineData(1)]
    [InlineData(2)]
    public void A_texture_camera_draws_its_stage_into_a_raw_image_and_not_onto_the_screen(int superSize)
    {
        using var window = new InProcessWindow(display, 270, 480);
        // The screen's camera looks at nothing on a grey background.
        var main = new SceneObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        main.transform.position = new Vector3(0, 0, -10);

        // A stage far off: red above green, seen only by the preview camera.
        var stage = new Vector3(0, -500, 0);
        Block(stage + new Vector3(0, 0.6f, 0), Color.red);
        Block(stage + new Vector3(0, -0.6f, 0), Color.green);
        var preview = new SceneObject("Preview").AddComponent<Camera>();
        preview.transform.position = stage + new Vector3(0, 0, -3);
        preview.clearFlags = CameraClearFlags.SolidColor;
        preview.backgroundColor = Color.blue;
        preview.targetTexture = new RenderTexture(128, 128);

        var canvas = RectTransform.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = RectTransform.CreateUiObject("View", canvas.transform).AddComponent<RawImage>();
        view.texture = preview.targetTexture;
        view.rectTransform.anchorMin = view.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        view.rectTransform.sizeDelta = new Vector2(160, 160); // screen pixels 55..215 x 160..320

        string shot = Path.Combine(window.Runtime.Application.dataPath, "rt.png");
        window.Step(2);
        window.Runtime.Application.CaptureScreenshot(shot, superSize);
        window.Step(1);
        var big = Picture.Load(shot);
        Assert.Equal((270 * superSize, 480 * superSize), (big.Width, big.Height));
        // Read the picture in the window's own pixels, whatever the capture's size.
        var pic = new Scaled(big, superSize);

        static bool Red((byte R, byte G, byte B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        static bool Green((byte R, byte G, byte B) p) => p.G > 200 && p.R < 60 && p.B < 60;
        static bool Blue((byte R, byte G, byte B) p) => p.B > 200 && p.R < 60 && p.G < 60;
        Assert.True(Red(pic.AtScreen(135, 255)), $"upper middle of the image shows {pic.AtScreen(135, 255)}");
        Assert.True(Green(pic.AtScreen(135, 225)), $"lower middle of the image shows {pic.AtScreen(135, 225)}");
        Assert.True(Blue(pic.AtScreen(60, 310)), $"the image's corner shows {pic.AtScreen(60, 310)}");
        // Outside the image: the screen camera's grey, untouched by the texture camera.
        Assert.True(Picture.Distance(pic.AtScreen(20, 20), (128, 128, 128)) < 10, $"outside shows {pic.AtScreen(20, 20)}");
        Assert.True(Picture.Distance(pic.AtScreen(135, 400), (128, 128, 128)) < 10, $"outside shows {pic.AtScreen(135, 400)}");
        Assert.Equal(1, window.Host.Renderer.Scene.Targets.count);
    }

    private sealed class Scaled(Picture picture, int scale)
    {
        public (byte R, byte G, byte B) AtScreen(float sx, float sy) => picture.AtScreen(sx * scale + scale / 2, sy * scale + scale / 2);
    }
}
