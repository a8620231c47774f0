/*
 * Draws the engine's scene straight through raylib, as a second path beside the engine's own
 * renderer. The constructor needs an open window, since it creates GPU resources, and ends with a
 * first Sync. After that, Sync is called when the scene may have changed and Draw when a picture
 * is wanted. Sync turns new renderers into Items holding raylib meshes and materials and refreshes
 * the lists of lines, trails, particles and screen graphics. Draw walks those lists in a shadow
 * pass, a lit pass and a screen pass, sharing one light matrix between the first two. Dispose
 * releases the GPU resources at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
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
using Image = Mirrorspear.Engine.Image;

namespace Mirrorspear.RenderBench;

/// <summary>
/// The scene drawn the way one would with the window library directly: its own meshes and materials,
/// BeginMode3D cameras, a depth pass into a framebuffer, DrawMesh with a lighting shader, DrawTriangle3D
/// for lines and DrawRectangle/DrawTexturePro/DrawTextEx for the screens. It reads the same transforms,
/// blend shapes and UI each frame, so both paths draw the same picture (mirrored into the library's
/// right-handed frame). Particles and trails are left out, which only flatters the raw side.
/// </summary>
internal sealed unsafe class RawRenderer : IDisposable
{
    /// <summary>
    /// A class rather than a struct, because Draw swaps the material's shader and Reblend records a
    /// version through the list; on struct copies those writes would be lost.
    /// </summary>
    private sealed class Item
    {
        public RlMesh mesh;
        public RlMaterial material;
        public Renderer renderer = null!;
        /// <summary>
        /// The renderer's blend version last sent to the GPU, compared in Reblend; -1 stands for
        /// none sent yet.
        /// </summary>
        public int blendVersion = -1;
    }

    private readonly List<Item> items = [];
    private readonly Dictionary<Renderer, Item> byRenderer = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Static meshes shared between renderers. The tiling is part of the key because Upload bakes
    /// it into the texture coordinates, so one engine mesh under two tilings needs two uploads.
    /// </summary>
    private readonly Dictionary<(EngineMesh, Vector2), RlMesh> meshes = new();
    private readonly Dictionary<Mirrorspear.Engine.Texture2D, Raylib_cs.Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<LineRenderer> lines = [];
    private readonly List<TrailRenderer> trails = [];
    private readonly List<ParticleSystem> systems = [];
    private readonly Raylib_cs.Texture2D dot;
    private readonly List<Graphic> graphics = [];
    private readonly Shader lit, depth;
    private readonly uint shadowFbo, shadowTex;
    private readonly int locLightVp, locLightDir, locAmbient, locShadowMap, locDepthLightVp;
    private readonly Raylib_cs.Font font;
    /// <summary>
    /// In engine space, pointing the way the light travels. This value holds until Sync finds a
    /// directional light; Draw converts it to the right-handed frame.
    /// </summary>
    private Vector3 lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private const int ShadowSize = Mirrorspear.Engine.Raylib.SceneRenderer.ShadowSize; // the same map as the engine's
    /// <summary>
    /// Its own inverse, so placing it on both sides of a matrix moves that matrix between the
    /// left-handed and right-handed frames.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public RawRenderer()
    {
        lit = RL.LoadShaderFromMemory(RawShaders.LitVs, RawShaders.LitFs);
        depth = RL.LoadShaderFromMemory(RawShaders.DepthVs, RawShaders.DepthFs);
        // DrawMesh finds the uniforms it fills by their slot in Locs, so the names in the shader
        // source must be tied to those slots. The light uniforms have no slot, so Draw sets them
        // by the locations stored here.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(lit, "matNormal");
        locShadowMap = RL.GetShaderLocation(lit, "shadowMap");
        lit.Locs[(int)ShaderLocationIndex.MapSpecular] = locShadowMap; // map 1 carries the shadow map
        locLightVp = RL.GetShaderLocation(lit, "lightVP");
        locLightDir = RL.GetShaderLocation(lit, "lightDir");
        locAmbient = RL.GetShaderLocation(lit, "ambient");
        locDepthLightVp = RL.GetShaderLocation(depth, "lightVP");
        depth.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(depth, "matModel");

        // The framebuffer has a depth attachment and no colour. Passing false asks for a texture
        // rather than a renderbuffer, which is what lets the lit shader sample it later.
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        font = RL.LoadFontEx(Mirrorspear.Engine.Font.Default.sourcePath!, 64, null, 0);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var dotImage = RL.GenImageGradientRadial(32, 32, 0.5f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(dotImage);
        RL.UnloadImage(dotImage);
        // Comes last because Sync gives each new material the lit shader and the shadow texture,
        // which must exist by then.
        Sync();
    }

    /// <summary>Picks up what the scene made or removed since the last call (untimed: a game keeps its own lists).</summary>
    public void Sync()
    {
        // Renderers are added incrementally, since each costs an upload. Mesh, colours and texture
        // are read once, when a renderer is first seen; the transform and visibility are read anew
        // in Draw.
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>(includeInactive: true))
        {
            if (r is not (MeshRenderer or SkinnedMeshRenderer) || byRenderer.ContainsKey(r)) continue;
            var m = r is MeshRenderer mr ? mr.sharedMesh : ((SkinnedMeshRenderer)r).sharedMesh;
            // A renderer with no vertices yet is not recorded in byRenderer, so the next Sync
            // tries it again.
            if (m is null || m.vertices.Length == 0) continue;
            var item = new Item { renderer = r, material = RL.LoadMaterialDefault() };
            var mat = r.sharedMaterial;
            var tiling = mat?.mainTextureScale ?? Vector2.One;
            // A skinned renderer gets a mesh of its own because Reblend overwrites its vertices;
            // two faces sharing one upload would take on each other's expression. Other renderers
            // share.
            item.mesh = r is SkinnedMeshRenderer ? Upload(m, dynamic: true, tiling) : Shared(m, tiling);
            item.material.Shader = lit;
            var c = mat?.color ?? Color.white;
            var e = mat is not null && mat.emissionEnabled ? mat.emissionColor : Color.black;
            item.material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRl(c);
            item.material.Maps[(int)MaterialMapIndex.Emission].Color = ToRl(e);
            if (mat?.mainTexture is Mirrorspear.Engine.Texture2D t) item.material.Maps[(int)MaterialMapIndex.Diffuse].Texture = TextureOf(t);
            // DrawMesh binds material map 1, the specular slot, to texture unit 1, and the
            // constructor pointed that slot at the shadowMap uniform. The struct merely wraps the
            // existing texture id; nothing is uploaded.
            item.material.Maps[(int)MaterialMapIndex.Specular].Texture = new Raylib_cs.Texture2D { Id = shadowTex, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 };
            items.Add(item);
            byRenderer[r] = item;
        }
        // Draw reads each item's renderer and transform, so destroyed ones must leave the list
        // first.
        items.RemoveAll(it => it.renderer.isDestroyed);
        // These lists hold references without GPU data of their own, so rebuilding them whole is
        // simpler than tracking changes.
        lines.Clear();
        lines.AddRange(EngineObject.FindObjectsOfType<LineRenderer>(includeInactive: true));
        trails.Clear();
        trails.AddRange(EngineObject.FindObjectsOfType<TrailRenderer>(includeInactive: true));
        systems.Clear();
        systems.AddRange(EngineObject.FindObjectsOfType<ParticleSystem>(includeInactive: true));
        graphics.Clear();
        foreach (var g in EngineObject.FindObjectsOfType<Graphic>(includeInactive: true))
            if (g is Image or Text) graphics.Add(g);
        // The first active directional light found wins. With none, the direction from the
        // previous call stays.
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.type == LightType.Directional) { lightDir = Vector3.Normalize(l.transform.forward); break; }
    }

    private RlMesh Shared(EngineMesh m, Vector2 tiling)
    {
        // The tiling goes into the texture coordinates: the raw shader has no scale of its own.
        if (!meshes.TryGetValue((m, tiling), out var g)) meshes[(m, tiling)] = g = Upload(m, dynamic: false, tiling);
        return g;
    }

    /// <summary>
    /// Uploads on first use and caches by reference, so later changes to the pixels are not picked
    /// up. The array needs pinning just for the call, as the pixels are copied to the GPU.
    /// </summary>
    private Raylib_cs.Texture2D TextureOf(Mirrorspear.Engine.Texture2D t)
    {
        if (textures.TryGetValue(t, out var rt)) return rt;
        fixed (byte* p = t.rawData)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            rt = RL.LoadTextureFromImage(img);
        }
        textures[t] = rt;
        return rt;
    }

    /// <summary>
    /// Builds the arrays in unmanaged memory because raylib keeps the pointers in the mesh and
    /// UnloadMesh frees them. Sizes are in bytes: 12 for three floats, 8 for two, 2 for a 16-bit
    /// index, so vertex indices must fit in 0 to 65535.
    /// </summary>
    private static RlMesh Upload(EngineMesh m, bool dynamic, Vector2 tiling)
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
            // Missing normals fall back to straight up and missing texture coordinates to zero, so
            // short arrays still fill the whole buffer.
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = -nn.Z;
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            mesh.TexCoords[i * 2] = t.X * tiling.X; mesh.TexCoords[i * 2 + 1] = t.Y * tiling.Y;
        }
        // Flipping z flips the winding: swap two corners of every triangle.
        for (int i = 0; i < tris.Length; i += 3)
        {
            mesh.Indices[i] = (ushort)tris[i];
            mesh.Indices[i + 1] = (ushort)tris[i + 2];
            mesh.Indices[i + 2] = (ushort)tris[i + 1];
        }
        RL.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>A face's blend shapes changed: send its blended vertices again, as a game would.</summary>
    private static void Reblend(Item it)
    {
        // Draw calls this in both passes; the version check makes the second call free for a mesh
        // the shadow pass has already refreshed.
        if (it.renderer is not SkinnedMeshRenderer s || s.blendVersion == it.blendVersion) return;
        it.blendVersion = s.blendVersion;
        var v = s.blendedVertices;
        var n = s.blendedNormals;
        // Limited to the vertex count allocated in Upload, so a longer blended array cannot write
        // past the buffers.
        int count = Math.Min(v.Length, it.mesh.VertexCount);
        for (int i = 0; i < count; i++)
        {
            it.mesh.Vertices[i * 3] = v[i].X; it.mesh.Vertices[i * 3 + 1] = v[i].Y; it.mesh.Vertices[i * 3 + 2] = -v[i].Z;
            var nn = i < n.Length ? n[i] : Vector3.UnitY;
            it.mesh.Normals[i * 3] = nn.X; it.mesh.Normals[i * 3 + 1] = nn.Y; it.mesh.Normals[i * 3 + 2] = -nn.Z;
        }
        // Buffer 0 holds positions and buffer 2 normals, in raylib's mesh layout; the texture
        // coordinates in buffer 1 do not change with blending.
        RL.UpdateMeshBuffer(it.mesh, 0, it.mesh.Vertices, count * 12, 0);
        RL.UpdateMeshBuffer(it.mesh, 2, it.mesh.Normals, count * 12, 0);
    }

    /// <summary>
    /// Mirrors a point or direction into the right-handed frame: (1, 2, 3) becomes (1, 2, -3).
    /// </summary>
    private static Vector3 Rh(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Engine model matrix (row vectors, left-handed) to the library's (column vectors, right-handed).</summary>
    private static Matrix4x4 Model(Transform t) => Matrix4x4.Transpose(FlipZ * t.localToWorldMatrix * FlipZ);

    /// <summary>
    /// Set by ShootNext and cleared by the Draw that saves the picture, so one request gives one
    /// file.
    /// </summary>
    private string? shotPath;

    /// <summary>Meshes the last frame drew in its lit pass.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Saves the next frame this path draws (to compare the two pictures by eye).</summary>
    public void ShootNext(string path) => shotPath = path;

    /// <summary>
    /// Without a main camera it returns before BeginDrawing, leaving MeshesDrawn and any requested
    /// picture as they were.
    /// </summary>
    public void Draw()
    {
        var cam = Camera.main;
        if (cam is null) return;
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
        // The framebuffer is bound before the clear, so the clear empties the shadow map and not
        // the window.
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        RL.BeginMode3D(lightCam);
        // Must be read between BeginMode3D and EndMode3D, while the light camera's matrices are
        // current. The lit pass reuses this value, so shadows are looked up with the same
        // projection they were drawn with.
        var lightVp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        RL.SetShaderValueMatrix(depth, locDepthLightVp, lightVp);
        foreach (var it in items)
        {
            if (!it.renderer.isVisible || !it.renderer.castShadows) continue;
            Reblend(it);
            var shaderBefore = it.material.Shader;
            // The depth shader is borrowed for one draw and the lit one put back, because the main
            // pass draws with the same material.
            it.material.Shader = depth;
            RL.DrawMesh(it.mesh, it.material, Model(it.renderer.transform));
            it.material.Shader = shaderBefore;
        }
        RL.EndMode3D();
        Rlgl.DisableFramebuffer();
        // The viewport is still the size of the shadow map here; without the reset the main pass
        // would be drawn at that size.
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
        var ld = Rh(lightDir);
        RL.SetShaderValue(lit, locLightDir, ld, ShaderUniformDataType.Vec3);
        var amb = new Vector3(RenderSettings.ambientLight.r, RenderSettings.ambientLight.g, RenderSettings.ambientLight.b);
        RL.SetShaderValue(lit, locAmbient, amb, ShaderUniformDataType.Vec3);
        MeshesDrawn = 0;
        foreach (var it in items)
        {
            if (!it.renderer.isVisible) continue;
            Reblend(it);
            RL.DrawMesh(it.mesh, it.material, Model(it.renderer.transform));
            MeshesDrawn++;
        }

        var camPos = Rh(t.position);
        foreach (var line in lines)
        {
            if (!line.isVisible || line.positionCount < 2) continue;
            for (int i = 1; i < line.positionCount; i++)
            {
                var a = Rh(line.GetPosition(i - 1));
                var b = Rh(line.GetPosition(i));
                // Perpendicular to both the segment and the view, so the ribbon turns its flat
                // side to the camera. A width of 0.2 puts each edge 0.1 from the centre line.
                var side = Vector3.Normalize(Vector3.Cross(b - a, camPos - a)) * (line.startWidth * 0.5f);
                var c = ToRl(line.startColor);
                RL.DrawTriangle3D(a - side, a + side, b + side, c);
                RL.DrawTriangle3D(a - side, b + side, b - side, c);
                // The same two triangles with their winding reversed, so back-face culling cannot
                // hide the ribbon from either side.
                RL.DrawTriangle3D(a + side, a - side, b + side, c);
                RL.DrawTriangle3D(b + side, a - side, b - side, c);
            }
        }
        foreach (var trail in trails)
        {
            int n = trail.positionCount;
            if (!trail.isVisible || n < 2) continue;
            for (int i = 1; i < n; i++)
            {
                var a = Rh(trail.GetPosition(i - 1));
                var b = Rh(trail.GetPosition(i));
                // Both ends of a segment share one width and colour, so the trail changes in
                // steps: with 5 points, f takes 0.2, 0.4, 0.6 and 0.8.
                float f = (float)i / n;
                var side = Vector3.Normalize(Vector3.Cross(b - a, camPos - a)) * (trail.EvaluateWidth(f) * 0.5f);
                var c = ToRl(trail.EvaluateColor(f));
                RL.DrawTriangle3D(a - side, a + side, b + side, c);
                RL.DrawTriangle3D(a - side, b + side, b - side, c);
            }
        }
        foreach (var ps in systems)
        {
            var live = ps.liveParticles;
            if (live.Length == 0 || !ps.isActiveAndEnabled) continue;
            // Local particles are stored relative to their system and must pass through its
            // matrix; others are already in world space. The flip to the right-handed frame comes
            // after that.
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            var tint = ps.sharedMaterial?.color ?? Color.white;
            var tex = ps.sharedMaterial?.mainTexture is Mirrorspear.Engine.Texture2D pt ? TextureOf(pt) : dot;
            var source = new Raylib_cs.Rectangle(0, 0, tex.Width, tex.Height);
            foreach (ref readonly var p in live)
            {
                var c = p.color * tint;
                if (c.a <= 0.002f || p.size <= 0f) continue;
                var pos = Rh(local ? Vector3.Transform(p.position, m) : p.position);
                RL.DrawBillboardPro(camera, tex, source, pos, camera.Up, new Vector2(p.size, p.size), new Vector2(p.size / 2, p.size / 2), p.rotation, ToRl(c));
            }
        }
        RL.EndMode3D();

        // The screens, in the order they were made (parents before children).
        int h = RL.GetScreenHeight();
        foreach (var g in graphics)
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0f) continue;
            float fade = GroupAlpha(g.transform);
            if (fade <= 0f) continue;
            if (g is Text text) { DrawLabel(text, h); continue; }
            var r = g.rectTransform.screenRect;
            // Engine rectangles measure y upwards from the bottom, raylib downwards from the top.
            // On a 960-high screen, a rectangle from y 100 to 150 starts at 960 - 150 = 810. The
            // sprite's source rectangle is turned over the same way within its texture.
            var dest = new Raylib_cs.Rectangle(r.x, h - r.yMax, r.width, r.height);
            if (g is Image { sprite: { texture: { } tex } sprite })
            {
                var sr = sprite.rect;
                RL.DrawTexturePro(TextureOf(tex), new Raylib_cs.Rectangle(sr.x, tex.height - sr.yMax, sr.width, sr.height), dest, Vector2.Zero, 0f, ToRl(g.color));
            }
            else RL.DrawRectangleRec(dest, ToRl(g.color));
        }
        if (shotPath is not null)
        {
            // Shapes and text wait in raylib's batch until it is flushed; without this the saved
            // picture could lack the last ones. Reading happens before EndDrawing swaps the
            // buffers.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, shotPath);
            RL.UnloadImage(image);
            shotPath = null;
        }
        RL.EndDrawing();
    }

    /// <summary>The product of the canvas groups' alphas above a graphic, as the engine fades panels.</summary>
    private static float GroupAlpha(Transform t)
    {
        float a = 1f;
        // Starts at the graphic itself and climbs to the root. Groups of 0.5 and 0.8 give 0.4; one
        // that ignores its parents still counts its own alpha, then ends the climb.
        for (var p = t; p is not null; p = p.parent)
        {
            if (p.sceneObject.GetComponent<CanvasGroup>() is not { isActiveAndEnabled: true } g) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>
    /// Centres the text vertically in its rectangle. Horizontally, MiddleCenter is centred and
    /// other alignments start at the left edge.
    /// </summary>
    private void DrawLabel(Text text, int screenHeight)
    {
        var r = text.rectTransform.screenRect;
        float size = text.fontSize * text.rectTransform.screenScale * 1.17f;
        var measure = RL.MeasureTextEx(font, text.text, size, 0);
        float x = text.alignment is TextAnchor.MiddleCenter ? r.center.X - measure.X / 2 : r.x;
        RL.DrawTextEx(font, text.text, new Vector2(x, screenHeight - r.center.Y - measure.Y / 2), size, 0, ToRl(text.color));
    }

    /// <summary>
    /// Clamps before the cast, so values above 1 give 255 instead of wrapping; fractions are cut
    /// off, so 0.5 gives 127.
    /// </summary>
    private static RlColor ToRl(Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));

    public void Dispose()
    {
        // Skinned meshes belong to their items, while the rest are shared and freed once through
        // the dictionary; freeing those per item would release the same mesh twice.
        foreach (var it in items) if (it.renderer is SkinnedMeshRenderer) RL.UnloadMesh(it.mesh);
        foreach (var m in meshes.Values) RL.UnloadMesh(m);
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        RL.UnloadShader(lit);
        RL.UnloadShader(depth);
        RL.UnloadFont(font);
        RL.UnloadTexture(dot);
        // Also deletes the attached depth texture, which is why shadowTex has no unload of its
        // own.
        Rlgl.UnloadFramebuffer(shadowFbo);
    }
}
