/*
 * Draws the active scene straight through raylib. The constructor walks the scene once, turns the
 * MeshRenderers that have a mesh into Items, and finds the camera, sun, line and panel, so a
 * window must be open and the scene loaded before it runs. Draw then renders one frame: depth from
 * the light into shadowTex, the lit scene that samples it, the line, and the flat panel on top.
 * Geometry is mirrored in z by Upload for vertices, Model for transforms and Rh for points and
 * directions; the three must stay in step.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Mirrorspear.App.Showcase;
using Mirrorspear.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using EngineMesh = Mirrorspear.Engine.Mesh;
using Color = Mirrorspear.Engine.Color;
using Transform = Mirrorspear.Engine.Transform;
using Camera = Mirrorspear.Engine.Camera;
using Text = Mirrorspear.Engine.Text;
using Light = Mirrorspear.Engine.Light;

namespace Mirrorspear.RenderBench;

/// <summary>
/// The showcase drawn the way one would with the window library directly: its own meshes and materials,
/// BeginMode3D cameras, a depth pass into a framebuffer, DrawMesh with a lighting shader, DrawTriangle3D
/// for the preview line and DrawRectangle/DrawTextEx for the panel. It reads the same transforms each
/// frame, so both paths draw the same picture (mirrored into the library's right-handed frame).
/// </summary>
internal sealed unsafe class RawRenderer : IDisposable
{
    private sealed class Item
    {
        /// <summary>
        /// Holds the GPU buffer ids and the native vertex memory that Upload filled; Dispose
        /// releases both through UnloadMesh.
        /// </summary>
        public RlMesh mesh;
        public RlMaterial material;
        public Transform transform = null!;
        public MeshRenderer renderer = null!;
    }

    private readonly List<Item> items = [];
    private readonly Shader lit, depth;
    private readonly uint shadowFbo, shadowTex;
    private readonly int locLightVp, locLightDir, locAmbient, locShadowMap, locDepthLightVp;
    private readonly Raylib_cs.Font font;
    private readonly Camera cam;
    private readonly LineRenderer? line;
    private readonly (Rect Panel, Rect Button, Text Title, Text Counter, Text Label, Color PanelColor, Color ButtonColor) ui;
    private readonly Vector3 lightDir;
    private const int ShadowSize = Mirrorspear.Engine.Raylib.SceneRenderer.ShadowSize; // the same map as the engine's
    /// <summary>
    /// Its own inverse, so Model can use it on both sides of a matrix: the first flip takes a
    /// mirrored vertex back to the engine's frame, the last one mirrors the result. A translation
    /// of (1, 2, 3) comes out as (1, 2, -3).
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public RawRenderer(EngineRuntime runtime)
    {
        lit = RL.LoadShaderFromMemory(RawShaders.LitVs, RawShaders.LitFs);
        depth = RL.LoadShaderFromMemory(RawShaders.DepthVs, RawShaders.DepthFs);
        // DrawMesh writes the model and normal matrices to the locations held in Locs, so the
        // names used in the shader text are registered there.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(lit, "matNormal");
        locShadowMap = RL.GetShaderLocation(lit, "shadowMap");
        // DrawMesh binds each material map's texture to the unit of its index and writes that unit
        // to the matching location, so this entry makes the sampler follow the Specular slot
        // filled below.
        lit.Locs[(int)ShaderLocationIndex.MapSpecular] = locShadowMap; // map 1 carries the shadow map
        locLightVp = RL.GetShaderLocation(lit, "lightVP");
        locLightDir = RL.GetShaderLocation(lit, "lightDir");
        locAmbient = RL.GetShaderLocation(lit, "ambient");
        locDepthLightVp = RL.GetShaderLocation(depth, "lightVP");
        depth.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(depth, "matModel");

        shadowFbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture instead of a renderbuffer, because the main pass has to
        // sample the depth.
        shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();

        // Keyed by engine texture, so a texture shared by several materials is uploaded once.
        var textures = new Dictionary<Mirrorspear.Engine.Texture2D, Raylib_cs.Texture2D>();
        foreach (var root in SceneManager.GetActiveScene().GetRootObjects())
            foreach (var mr in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (mr.sharedMesh is not { } m) continue;
                var item = new Item { mesh = Upload(m), material = RL.LoadMaterialDefault(), transform = mr.transform, renderer = mr };
                item.material.Shader = lit;
                var mat = mr.sharedMaterial;
                // A renderer without a material is drawn plain white.
                var c = mat?.color ?? Color.white;
                var e = mat is not null && mat.emissionEnabled ? mat.emissionColor : Color.black;
                item.material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(c);
                item.material.Maps[(int)MaterialMapIndex.Emission].Color = ToRl(e);
                if (mat?.mainTexture is { } t)
                {
                    if (!textures.TryGetValue(t, out var rt))
                    {
                        // The pixels need to stay pinned only during the upload, which copies them
                        // to the GPU. The format means four bytes per pixel, so rawData must hold
                        // width * height * 4 bytes.
                        fixed (byte* p = t.rawData)
                        {
                            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                            rt = RL.LoadTextureFromImage(img);
                        }
                        textures[t] = rt;
                    }
                    item.material.Maps[(int)MaterialMapIndex.Diffuse].Texture = rt;
                }
                // Wraps the raw depth texture id so that DrawMesh can bind it; all items share the
                // one shadow map.
                item.material.Maps[(int)MaterialMapIndex.Specular].Texture = new Raylib_cs.Texture2D { Id = shadowTex, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 };
                items.Add(item);
            }
        cam = Camera.main!;
        line = EngineObject.FindObjectOfType<LineRenderer>();
        var sun = EngineObject.FindObjectOfType<Light>()!;
        lightDir = Vector3.Normalize(sun.transform.forward);
        // Null and 0 select the library's default character set. Glyphs are rasterised at 64
        // pixels and scaled to each label's size, hence the bilinear filter.
        font = RL.LoadFontEx(Mirrorspear.Engine.Font.Default.sourcePath!, 64, null, 0);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var panel = EngineObject.FindObjectOfType<HitCounterPanel>()!;
        var button = panel.resetButton!;
        // The two rectangles and colours are read once here, while the Text objects are kept by
        // reference, so DrawLabel sees the current counter text and layout.
        ui = (panel.panel!.GetComponent<RectTransform>()!.screenRect, button.rectTransform.screenRect,
              panel.panel.transform.Find("Title")!.sceneObject.GetComponent<Text>()!, panel.counter!,
              button.GetComponentInChildren<Text>()!, ShowcaseScene.PanelColor, button.colors.normalColor);
    }

    /// <summary>
    /// Builds a static GPU mesh from the engine's arrays. Byte sizes per element are 12 for three
    /// floats, 8 for two floats and 2 for a 16-bit index, so vertex numbers must not exceed 65535.
    /// </summary>
    private static RlMesh Upload(EngineMesh m)
    {
        var v = m.vertices;
        var n = m.normals;
        var uv = m.uv;
        var tris = m.triangles;
        var mesh = new RlMesh
        {
            VertexCount = v.Length,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)NativeMemory.Alloc((nuint)(v.Length * 12)),
            Normals = (float*)NativeMemory.Alloc((nuint)(v.Length * 12)),
            TexCoords = (float*)NativeMemory.Alloc((nuint)(v.Length * 8)),
            Indices = (ushort*)NativeMemory.Alloc((nuint)(tris.Length * 2)),
        };
        for (int i = 0; i < v.Length; i++)
        {
            // Into the library's right-handed frame: z flips.
            mesh.Vertices[i * 3] = v[i].X; mesh.Vertices[i * 3 + 1] = v[i].Y; mesh.Vertices[i * 3 + 2] = -v[i].Z;
            // Normals and texture coordinates may be shorter than the vertex array; the gaps get
            // an upward normal and (0, 0).
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = -nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
        }
        // Flipping z flips the winding: swap two corners of every triangle.
        for (int i = 0; i < tris.Length; i += 3)
        {
            // Corners (0, 1, 2) become (0, 2, 1), which keeps the front faces in front for
            // back-face culling.
            mesh.Indices[i] = (ushort)tris[i];
            mesh.Indices[i + 1] = (ushort)tris[i + 2];
            mesh.Indices[i + 2] = (ushort)tris[i + 1];
        }
        // Passed by reference because the upload writes the buffer ids into the struct; it must
        // come before the struct is returned by value.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Works for positions and directions alike, since only the sign of z changes.
    /// </summary>
    private static Vector3 Rh(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Engine model matrix (row vectors, left-handed) to the library's (column vectors, right-handed).</summary>
    private static Matrix4x4 Model(Transform t) => Matrix4x4.Transpose(FlipZ * t.localToWorldMatrix * FlipZ);

    public void Draw()
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(cam.backgroundColor));

        // Shadow pass from an orthographic camera along the light.
        var lightCam = new Camera3D
        {
            Position = Rh(-lightDir * 20f),
            Target = Vector3.Zero,
            Up = Vector3.UnitY,
            FovY = 22f,
            Projection = CameraProjection.Orthographic,
        };
        // The light camera sits 20 units back from the origin against the light, and its
        // orthographic view is 22 units high, 11 on either side of the origin. Casters outside
        // that box leave no depth in the map.
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(lightCam);
        // Readable only after BeginMode3D has set both matrices. The same product goes to the lit
        // shader later, so lookups use the projection the depth was written with.
        var lightVp = Rlgl.GetMatrixModelview() * Rlgl.GetMatrixProjection();
        RL.SetShaderValueMatrix(depth, locDepthLightVp, lightVp);
        foreach (var it in items)
        {
            if (!it.renderer.isVisible || !it.renderer.castShadows) continue;
            // DrawMesh takes the shader from the material, so it is swapped for this one call and
            // put back; the main pass draws with the same material.
            var shaderBefore = it.material.Shader;
            it.material.Shader = depth;
            RL.DrawMesh(it.mesh, it.material, Model(it.transform));
            it.material.Shader = shaderBefore;
        }
        // Ends the 3D mode while the shadow framebuffer is still bound, so anything batched is
        // flushed there and not to the window.
        RL.EndMode3D();
        Rlgl.DisableFramebuffer();
        // Unbinding the framebuffer does not restore the viewport; without this the window would
        // be drawn at the shadow map's size.
        Rlgl.Viewport(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());

        // Main pass.
        var t = cam.transform;
        var camera = new Camera3D
        {
            Position = Rh(t.position),
            Target = Rh(t.position + t.forward),
            Up = Rh(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(camera);
        RL.SetShaderValueMatrix(lit, locLightVp, lightVp);
        // The light direction is mirrored too, because the shader compares it with normals that
        // are already mirrored.
        var ld = Rh(lightDir);
        RL.SetShaderValue(lit, locLightDir, ld, ShaderUniformDataType.Vec3);
        var amb = new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b);
        RL.SetShaderValue(lit, locAmbient, amb, ShaderUniformDataType.Vec3);
        foreach (var it in items)
            if (it.renderer.isVisible) RL.DrawMesh(it.mesh, it.material, Model(it.transform));

        // A line needs two points to have a segment; with fewer, nothing is drawn.
        if (line is not null && line.positionCount > 1)
        {
            var camPos = Rh(t.position);
            for (int i = 1; i < line.positionCount; i++)
            {
                var a = Rh(line.GetPosition(i - 1));
                var b = Rh(line.GetPosition(i));
                // Perpendicular to both the segment and the direction to the camera, so the flat
                // strip faces the viewer. With width 0.2, a segment along +x from the origin and
                // the camera at (0, 0, 5), side is (0, -0.1, 0).
                var side = Vector3.Normalize(Vector3.Cross(b - a, camPos - a)) * (line.startWidth * 0.5f);
                var c = ToRl(line.startColor);
                // Two triangles make the strip, and the next two repeat them with reversed
                // winding, so one set survives culling whichever way the segment runs.
                RL.DrawTriangle3D(a - side, a + side, b + side, c);
                RL.DrawTriangle3D(a - side, b + side, b - side, c);
                RL.DrawTriangle3D(a + side, a - side, b + side, c);
                RL.DrawTriangle3D(b + side, a - side, b - side, c);
            }
        }
        RL.EndMode3D();

        // The panel.
        int h = RL.GetScreenHeight();
        // Later calls cover earlier ones: panel, then button, then labels.
        DrawRect(ui.Panel, ui.PanelColor, h);
        DrawRect(ui.Button, ui.ButtonColor, h);
        DrawLabel(ui.Title, h);
        DrawLabel(ui.Counter, h);
        DrawLabel(ui.Label, h);
        RL.EndDrawing();
    }

    /// <summary>
    /// Engine rectangles measure y upwards from the bottom, the library downwards from the top. On
    /// a 960-pixel screen a yMax of 200 gives a top edge at 760.
    /// </summary>
    private static void DrawRect(Rect r, Color c, int screenHeight)
        => RL.DrawRectangle((int)r.x, (int)(screenHeight - r.yMax), (int)r.width, (int)r.height, ToRl(c));

    private void DrawLabel(Text text, int screenHeight)
    {
        var r = text.rectTransform.screenRect;
        float size = text.fontSize * text.rectTransform.screenScale * 1.17f;
        var measure = RL.MeasureTextEx(font, text.text, size, 0);
        // Centred text starts half its measured width left of the centre: centre 270 and width 100
        // give 220. Other alignments start at the left edge; vertically the text is centred in
        // either case.
        float x = text.alignment is TextAnchor.MiddleCenter ? r.center.X - measure.X / 2 : r.x;
        RL.DrawTextEx(font, text.text, new Vector2(x, screenHeight - r.center.Y - measure.Y / 2), size, 0, ToRl(text.color));
    }

    /// <summary>
    /// Channels run from 0 to 1; values outside are clamped before the cast, which truncates: 1.5
    /// gives 255 and 0.5 gives 127.
    /// </summary>
    private static RlColor ToRl(Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    /// <summary>
    /// Needs the graphics context, so call it before the window closes. Unloading the framebuffer
    /// also deletes its attached depth texture.
    /// </summary>
    public void Dispose()
    {
        foreach (var it in items) RL.UnloadMesh(it.mesh);
        RL.UnloadShader(lit);
        RL.UnloadShader(depth);
        RL.UnloadFont(font);
        Rlgl.UnloadFramebuffer(shadowFbo);
    }
}
