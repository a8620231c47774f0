/*
 * Runs the showcase scene in a headless host and records where its panel, button and title land,
 * so that expected positions come from the engine's own layout. Everything is worked out in the
 * constructor, and the host is disposed when it ends.
 */
using Mirrorspear.App;
using Mirrorspear.App.Showcase;

namespace Mirrorspear.Engine.Raylib.Tests.Support;

/// <summary>Where the showcase puts things on a screen of a given size, computed by the engine headless.</summary>
public sealed class ShowcaseLayout
{
    public Func<Vector3, Vector2> WorldToScreen { get; }
    public Rect Panel { get; }
    public Rect Button { get; }
    /// <summary>The title's first line: from its pen start to its end, from the descent to the ascent.</summary>
    public Rect TitleLine { get; }

    public ShowcaseLayout(int width, int height, int frames)
    {
        using var host = new HeadlessHost(width, height);
        SceneCatalog.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadScene("showcase");
        // The scene must have run before its camera and rectangles are read.
        host.Step(frames);
        var cam = Camera.main!;
        var world = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var size = new Vector2(width, height);
        // The lambda captures copies of the matrices and size, so it still works after the host is
        // gone, but describes the camera as it was at this frame.
        WorldToScreen = p =>
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), world * proj);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            // Maps -1..1 to pixels: on a screen 270 wide, an x of 0 becomes 135.
            return (ndc + Vector2.One) * 0.5f * size;
        };
        var panel = EngineObject.FindObjectOfType<HitCounterPanel>()!;
        Panel = panel.panel!.GetComponent<RectTransform>()!.screenRect;
        Button = panel.resetButton!.rectTransform.screenRect;
        var title = panel.panel.transform.Find("Title")!.sceneObject.GetComponent<Text>()!;
        var layout = title.GetLayout();
        var line = layout.lines[0];
        var m = title.rectTransform.localToScreenMatrix;
        var font = layout.font!;
        var lo = Vector2.Transform(new Vector2(line.x, line.baseline + font.GetDescent(layout.fontSize)), m);
        var hi = Vector2.Transform(new Vector2(line.x + line.width, line.baseline + font.GetAscent(layout.fontSize)), m);
        TitleLine = Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y);
    }
}
