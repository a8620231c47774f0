/*
 * Guards against garbage in ordinary frames: a scene with a camera rig, buttons, labels and a
 * filled bar runs until it is warm, then 120 more frames must allocate nothing. The local function
 * Frames changes input, fill and scale in each frame, and the draw hook asks for the text layouts,
 * so the measured frames do real work.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;
using Camera = Mirrorspear.Engine.Camera;

public class SteadyFrameTests
{
    [Fact]
    public void Frames_with_a_canvas_buttons_text_and_a_shaking_rig_allocate_nothing()
    {
        using var host = new HeadlessHost(1080, 1920);
        var cam = new SceneObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var rig = new SceneObject("rig").AddComponent<CameraRig>();
        rig.noise.amplitudeGain = 1f;
        rig.noise.frequencyGain = 25f;
        var canvas = MakeCanvas();
        for (int i = 0; i < 6; i++)
        {
            var rt = MakeRect(canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(0, i * 150), new(300, 120), "b" + i);
            rt.sceneObject.AddComponent<Image>();
            rt.sceneObject.AddComponent<Button>().onClick.AddListener(static () => { });
            var label = MakeRect(rt.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, "label");
            label.sceneObject.AddComponent<Text>().text = "Button " + i;
        }
        var bar = MakeRect(canvas.transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero, "bar").sceneObject.AddComponent<Image>();
        bar.type = Image.Type.Filled;
        // Reading the glyphs makes each label supply its layout in the frame, as drawing would, so
        // allocations there are counted too.
        host.Runtime.drawHook = () =>
        {
            var world = host.Runtime.Service<UiWorld>();
            foreach (var c in world.canvases)
                foreach (var item in world.ItemsOf(c))
                    if (item.graphic is Text t) _ = t.GetLayout().glyphs.Length;
        };

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The pointer climbs from b0 at y = 960 to b3 at y = 1410 in steps of 150. Presses
                // at i % 8 = 0 and releases at i % 8 = 4 both fall at y = 960, with moves in
                // between.
                var p = new Vector2(540, 960 + (i % 4) * 150);
                if (i % 8 == 0) host.PointerDown(p);
                else if (i % 8 == 4) host.PointerUp(p);
                else host.PointerMove(p);
                // Fill and scale differ from one frame to the next, so nothing cached for the bar
                // can be reused unchanged.
                bar.fillAmount = i / (float)n;
                bar.transform.localScale = new Vector3(1f + i % 3 * 0.1f, 1f, 1f);
                host.Step();
            }
        }

        // The warm-up lets buffers grow and one-time set-up happen before counting; without it
        // those first allocations would fail the test.
        Frames(60);
        long allocated = Allocations.Of(() => Frames(120));
        Assert.Equal(0, allocated);
        // Shows that the rig really moved the camera, so the zero was not measured on an idle one.
        Assert.True(cam.transform.position != Vector3.Zero);
    }
}
