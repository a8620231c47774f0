/*
 * Checks the renderer's caches of GPU copies by changing or destroying engine assets, stepping
 * real frames and reading the cache counts. Each test opens its own InProcessWindow on the
 * collection's shared virtual display, because those counts are only reachable through a host in
 * this process. Assets are drawn first, since the checks compare the caches before and after a
 * change.
 */
using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>The host's GPU copies follow the engine's assets: changed ones are replaced, dropped ones freed.</summary>
[Collection(WindowCollection.Name)]
public sealed class GpuCopyTests(VirtualDisplay display)
{
    /// <summary>
    /// Places a camera five units back from the origin so that there is a view to draw, and returns
    /// an empty object for the test to fill.
    /// </summary>
    private static SceneObject Scene()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        return new SceneObject("Body");
    }

    [WindowFact]
    public void A_skinned_renderer_given_another_mesh_draws_that_mesh()
    {
        using var window = new InProcessWindow(display);
        var body = Scene().AddComponent<SkinnedMeshRenderer>();
        var box = MeshBuilder.Box(Vector3.One);
        var sphere = MeshBuilder.Sphere(0.5f, 12, 8);
        // The counts must differ, or the later checks could not tell a replaced copy from a stale
        // one.
        Assert.NotEqual(box.vertexCount, sphere.vertexCount);
        body.sharedMesh = box;
        body.sharedMaterial = Material.Lit(Color.white);
        window.Step(2);
        var meshes = window.Host.Renderer.Scene.Meshes;
        Assert.Equal(box.vertexCount, meshes.Find(body)!.mesh.VertexCount);
        body.sharedMesh = sphere;
        window.Step(2);
        Assert.Equal(sphere.vertexCount, meshes.Find(body)!.mesh.VertexCount);
        Assert.Equal(sphere.GetTriangles(0).Length / 3, meshes.Find(body)!.mesh.TriangleCount);
    }

    [WindowFact]
    public void Copies_of_destroyed_meshes_textures_and_fonts_are_freed_and_unchanged_ones_are_not_uploaded_again()
    {
        using var window = new InProcessWindow(display);
        Scene();
        window.Step(2);
        var scene = window.Host.Renderer.Scene;
        // The baseline is read after two frames, so copies that exist before the blocks are added
        // do not count towards the eight.
        int meshesBefore = scene.Meshes.count, texturesBefore = scene.Textures.count;
        var made = new List<(SceneObject, Mesh, Texture2D)>();
        // Each block gets its own mesh and texture, so eight blocks must add exactly eight copies
        // to each cache.
        for (int i = 0; i < 8; i++)
        {
            var so = new SceneObject("Block " + i);
            so.transform.position = new Vector3(i - 4, 0, 0);
            var mr = so.AddComponent<MeshRenderer>();
            mr.sharedMesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
            mr.sharedMaterial = Material.Lit(Color.white);
            mr.sharedMaterial.mainTexture = TextureBuilder.Solid(new Color(i / 8f, 0.5f, 0.5f));
            // The assets are remembered apart from their object because each one is destroyed
            // explicitly below.
            made.Add((so, mr.sharedMesh, mr.sharedMaterial.mainTexture));
        }
        var canvas = RectTransform.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var label = RectTransform.CreateUiObject("Label", canvas.transform).AddComponent<Text>();
        var font = Font.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        label.font = font;
        label.text = "drawn";
        label.fontSize = 40;
        window.Step(2);
        var fonts = window.Host.Renderer.Ui.Fonts;
        int fontsDrawn = fonts.count;
        Assert.Equal(meshesBefore + 8, scene.Meshes.count);
        Assert.Equal(texturesBefore + 8, scene.Textures.count);
        // Thirty frames with nothing changed must leave this counter where it is; a rise would
        // mean that meshes are uploaded again while unchanged.
        int uploads = scene.meshUploads;
        window.Step(30);
        Assert.Equal(uploads, scene.meshUploads);

        foreach (var (so, mesh, texture) in made)
        {
            EngineObject.Destroy(so);
            EngineObject.Destroy(mesh);
            EngineObject.Destroy(texture);
        }
        EngineObject.Destroy(canvas);
        EngineObject.Destroy(font);
        // Copies need not go on the very next frame: the counts are read after 300 steps, five
        // seconds of engine time.
        window.Step(300);
        // Just the label's font should go, so the count falls by one from when it was drawn, while
        // meshes and textures return to their baselines.
        Assert.Equal(fontsDrawn - 1, fonts.count);
        Assert.Equal(meshesBefore, scene.Meshes.count);
        Assert.Equal(texturesBefore, scene.Textures.count);
    }
}
