using Mirrorspear.Engine.Raylib.Tests.Support;

namespace Mirrorspear.Engine.Raylib.Tests;

/// <summary>The host's GPU copies follow the engine's assets: changed ones are replaced, dropped ones freed.</summary>
[Collection(WindowCollection.Name)]
public sealed class GpuCopyTests(VirtualDisplay display)
{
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
}
