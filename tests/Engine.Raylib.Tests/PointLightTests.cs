using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>Point lights reach the lit program whatever their number, and the window takes at most four.</summary>
[Collection(WindowCollection.Name)]
public sealed class PointLightTests(VirtualDisplay display)
{
    [WindowFact]
    public void Each_point_light_lights_the_wall_in_front_of_it_up_to_four()
    {
        using var window = new InProcessWindow(display, 270, 480);
        var main = new SceneObject("Main") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.black;
        main.transform.position = new Vector3(0, 0, -10);
        // No sun and no ambient: only the point lights show on the wall.
        RenderSettings.ambientLight = Color.black;
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0, 0, 2);
        var mr = wall.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(20, 20, 0.2f));
        mr.sharedMaterial = Material.Lit(new Color(0.8f, 0.8f, 0.8f));

        // Spots far enough apart that each light's reach (2.5 from a point 1 before the wall) stays its own.
        Vector3[] spots = [new(-2.5f, 3, 1.9f), new(2.5f, 3, 1.9f), new(-2.5f, -3, 1.9f), new(2.5f, -3, 1.9f), new(0, 0, 1.9f)];
        string shot = Path.Combine(window.Runtime.Application.dataPath, "points.png");
        for (int count = 0; count <= spots.Length; count++)
        {
            if (count > 0)
            {
                var so = new SceneObject("Point " + count);
                so.transform.position = spots[count - 1] - new Vector3(0, 0, 0.9f);
                var light = so.AddComponent<Light>();
                light.type = LightType.Point;
                light.range = 2.5f;
            }
            window.Step(2);
            window.Runtime.Application.CaptureScreenshot(shot);
            window.Step(1);
            var pic = Picture.Load(shot);
            for (int k = 0; k < spots.Length; k++)
            {
                var p = main.WorldToScreenPoint(spots[k]);
                var (r, g, b) = pic.AtScreen(p.X, p.Y);
                // The fifth light is one too many: the first four made are the ones drawn.
                bool lit = k < count && k < 4;
                if (lit) Assert.True(r + g + b > 150, $"{count} lights: spot {k} is dark ({r}, {g}, {b})");
                else Assert.True(r + g + b < 15, $"{count} lights: spot {k} is lit ({r}, {g}, {b})");
            }
        }
    }
}
