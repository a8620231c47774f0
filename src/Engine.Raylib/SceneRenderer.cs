/*
 * Turns the runtime's render world into GL draws through rlgl. Draw leads: it collects an item per
 * visible submesh, picks the lights, fills the shadow map, runs DrawCamera for texture cameras and
 * then for screen cameras, and puts back the state that 2D drawing expects. The items, the lights
 * and the current lit program are fields shared by these steps, so their order matters: fitting
 * the light reads the items, and per-item uniforms go to the program BeginLit bound. Construction,
 * drawing and disposal all need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Draws the render model for every camera in depth order: a shadow map from the first shadow-casting
/// directional light, lit, unlit and emissive opaque meshes, then transparent ones back to front, then
/// lines, trails and particles as camera-facing geometry in the window library's streaming batch.
/// Lists and staging buffers are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// One submesh to draw. Collect fills everything but Key, which DrawCamera rewrites for the
    /// camera at hand, so a Key holds only until the next camera starts.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Gpu;
        public int Sub;
        public Material? Material;
        public Renderer Renderer;
        public Matrix4x4 Model;
        public Vector3 Center;
        public int Queue;
        public float Key;
    }

    private readonly EngineRuntime runtime;
    private readonly GpuMeshes meshes = new();
    private readonly ReducedResolution reducedResolution = new();
    private readonly GpuTextures textures = new();
    private readonly GpuRenderTargets targets = new();
    private readonly Shader depth;
    /// <summary>
    /// Lit programs indexed by feature bits, 1 for point lights and 2 for fog; a slot stays null
    /// until Lit first needs it.
    /// </summary>
    private readonly LitLocations?[] variants = new LitLocations?[4];
    /// <summary>
    /// The variant in use. Uniform locations differ between programs, so BeginLit must set this
    /// before DrawItemLit writes any uniform.
    /// </summary>
    private LitLocations L = null!;
    private readonly int depthModel, depthLightVp;
    private readonly uint shadowFbo, shadowTex;
    private readonly bool shadowReady;
    public const int ShadowSize = 512;
    private readonly Raylib_cs.Texture2D dot;

    /// <summary>
    /// Grows by doubling and is not shrunk; entries from itemCount on are left over from earlier
    /// frames and must not be read.
    /// </summary>
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    /// <summary>
    /// Indices into items in drawing order for the current camera: opaque ones in [0, opaqueCount),
    /// transparent ones straight after them. Sorting moves these ints and leaves the larger structs
    /// in place.
    /// </summary>
    private int[] order = new int[256];
    private int opaqueCount, transparentCount;
    /// <summary>
    /// Counts Draw calls. The caches receive it with each lookup and again in Sweep, so it serves
    /// as their clock.
    /// </summary>
    private int frame;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowsThisFrame;
    private Vector3 lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private Color lightColor = Color.white;
    private float shadowStrength;
    /// <summary>
    /// Position with the range in w, and colour already multiplied by intensity; the first
    /// pointCount entries are valid.
    /// </summary>
    private readonly Vector4[] pointPos = new Vector4[4], pointCol = new Vector4[4];
    private int pointCount;
    /// <summary>
    /// Union of the culling masks of the active cameras that draw to the screen; FitLight uses it
    /// to leave out items none of them shows.
    /// </summary>
    private int screenMask;
    /// <summary>
    /// World-space points of the line or trail being built. Ribbon reads them from here, so one
    /// strip must be finished before the next is loaded.
    /// </summary>
    private Vector3[] scratchPoints = new Vector3[64];

    /// <summary>
    /// Indexed mesh draws since the last Draw began, shadow pass included; lines, trails and
    /// particles are not counted.
    /// </summary>
    public int drawCalls { get; private set; }
    public int meshUploads => meshes.uploads;

    private sealed class LitLocations
    {
        public Shader shader;
        public int model, normal, viewProj, lightViewProj, uv, texture, shadowMap, color, emission, isLit,
            lightDir, lightColor, ambient, shadow, shadowTexel, pointCount, pointPos, pointColor, fog, fogColor, cameraPos;
    }

    public SceneRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        depth = RL.LoadShaderFromMemory(GlShaders.DepthVertex, GlShaders.DepthFragment);
        // On failure raylib hands back its default shader instead of an invalid one, so comparing
        // ids is how the failure shows.
        if (depth.Id == Rlgl.GetShaderIdDefault()) Log.Error("The window's depth shader did not compile; shadows will be wrong.");
        // Compiles the plain variant up front, which also gives L a value before the first camera.
        L = Lit(points: false, fog: false);
        depthModel = Loc(depth, "uModel");
        depthLightVp = Loc(depth, "uLightViewProj");

        shadowFbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture, not a renderbuffer, because the lit pass has to
        // sample this depth.
        shadowTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        if (shadowFbo != 0 && shadowTex != 0)
        {
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowReady = Rlgl.FramebufferComplete(shadowFbo);
            // Clamping stops lookups past the map's edge from wrapping round to shadows on the
            // opposite side.
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        if (!shadowReady) Log.Warning("No shadow map on this GL: shadows are off.");
        // Loading and attaching leave the framebuffer binding changed, so this returns drawing to
        // the window.
        Rlgl.DisableFramebuffer();

        // A soft white disc that fades to clear, used for particles whose material has no texture;
        // being white, it takes the particle's tint unchanged.
        var img = RL.GenImageGradientRadial(32, 32, 0.1f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    private static int Loc(Shader s, string name) => RL.GetShaderLocation(s, name);

    /// <summary>The lit program for what the scene uses, compiled on first need.</summary>
    private LitLocations Lit(bool points, bool fog)
    {
        // Points alone give 1, fog alone 2, both 3 and neither 0, which covers the four slots of
        // variants.
        int k = (points ? 1 : 0) | (fog ? 2 : 0);
        if (variants[k] is { } ready) return ready;
        var lit = RL.LoadShaderFromMemory(GlShaders.LitVertexVariant(points, fog), GlShaders.LitFragmentVariant(points, fog));
        if (lit.Id == Rlgl.GetShaderIdDefault()) Log.Error("The window's lit shader did not compile; meshes draw with the default shader.");
        var l = new LitLocations
        {
            shader = lit,
            model = Loc(lit, "uModel"), normal = Loc(lit, "uNormalMat"), viewProj = Loc(lit, "uViewProj"),
            lightViewProj = Loc(lit, "uLightViewProj"), uv = Loc(lit, "uUvTransform"), texture = Loc(lit, "uTexture"),
            shadowMap = Loc(lit, "uShadowMap"), color = Loc(lit, "uColor"), emission = Loc(lit, "uEmission"),
            isLit = Loc(lit, "uLit"), lightDir = Loc(lit, "uLightDir"), lightColor = Loc(lit, "uLightColor"),
            ambient = Loc(lit, "uAmbient"), shadow = Loc(lit, "uShadow"), shadowTexel = Loc(lit, "uShadowTexel"),
            pointCount = Loc(lit, "uPointCount"), pointPos = Loc(lit, "uPointPos"), pointColor = Loc(lit, "uPointColor"),
            fog = Loc(lit, "uFog"), fogColor = Loc(lit, "uFogColor"), cameraPos = Loc(lit, "uCameraPos"),
        };
        variants[k] = l;
        return l;
    }

    private RenderWorld World => runtime.Service<RenderWorld>();

    /// <summary>True when the first camera of the screen clears the whole game area (so the host need not clear it first).</summary>
    public bool ClearsWholeArea()
    {
        // The answer comes from the first active camera without a target texture, in depth order,
        // since it draws before the other screen cameras. Later cameras are not looked at, even if
        // they would clear everything.
        var cams = runtime.Service<CameraRegistry>().SortedByDepth();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.targetTexture is not null || !c.isActiveAndEnabled) continue;
            var r = c.rect;
            // Depth and Nothing leave old colour behind, and a rect short of 0 to 1 on either axis
            // leaves a strip uncleared, so those cases report false.
            return (c.clearFlags == CameraClearFlags.SolidColor || c.clearFlags == CameraClearFlags.Skybox)
                && r.x <= 0f && r.y <= 0f && r.xMax >= 1f && r.yMax >= 1f;
        }
        return false;
    }

    /// <summary>Whether a camera draws into a texture rather than the screen.</summary>
    private static bool DrawsOffscreen(Camera c) => c.targetTexture is { isDestroyed: false };

    /// <summary>Draws every camera into <paramref name="layout"/>'s game area of the current target (<paramref name="targetFbo"/>, 0 for the window).</summary>
    public void Draw(Letterbox layout, int scale, uint targetFbo)
    {
        frame++;
        drawCalls = 0;
        // Every 300th call the caches are swept, before this frame's lookups, with the current
        // count to judge age by.
        if (frame % 300 == 0) { meshes.Sweep(frame); textures.Sweep(frame); targets.Sweep(frame); }
        var cams = runtime.Service<CameraRegistry>().SortedByDepth();
        // Raylib queues 2D geometry until a flush. What is waiting must be drawn now, under the
        // state it was queued for, before the code below changes framebuffer, shader and depth
        // settings.
        Rlgl.DrawRenderBatchActive();
        if (cams.Count == 0) return;

        // This order is required: PickLights checks itemCount and fits the light around the items,
        // and ShadowPass uses the matrix that the fit produced.
        Collect();
        PickLights(cams);
        if (shadowsThisFrame) ShadowPass();

        // Cameras that draw into textures go first, so the screen's cameras and the UI can show this frame's picture.
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (cam.isDestroyed || !cam.isActiveAndEnabled || !DrawsOffscreen(cam)) continue;
            // A camera whose target cannot be had is skipped for this frame; it does not fall back
            // to the screen.
            if (!targets.TryGet(cam.targetTexture!, frame, out uint fbo, out _)) continue;
            Rlgl.EnableFramebuffer(fbo);
            // A texture camera's pixelRect is used as it stands, with no letterbox offset and no
            // capture scale, because the texture is its whole surface.
            var pr = cam.pixelRect;
            DrawCamera(cam, (int)MathF.Round(pr.x), (int)MathF.Round(pr.y), (int)MathF.Round(pr.width), (int)MathF.Round(pr.height));
        }
        // The shadow pass and the texture cameras leave their own framebuffers bound, so the
        // caller's target is bound again before any screen camera draws.
        BindTarget(targetFbo);

        // When this returns true, the smaller target is bound and cleared, and the screen cameras
        // below draw into it; when false, they draw straight into the caller's target.
        bool reduced = reducedResolution.Begin(layout, runtime.Quality.renderScale);
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (cam.isDestroyed || !cam.isActiveAndEnabled || DrawsOffscreen(cam)) continue;
            if (reduced) DrawCameraReduced(cam, layout, scale);
            else DrawCamera(cam, layout, scale);
        }
        if (reduced) BindTarget(targetFbo);

        // Leave the state the 2D drawing expects.
        Rlgl.DisableShader();
        // The mesh passes bypass raylib's batch, so the batch knows nothing of the vertex array,
        // texture slot, depth and culling settings they left. Each is put back by hand.
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, layout.WindowWidth, layout.WindowHeight);
        // Comes last because it draws through raylib's 2D batch: it needs the caller's target
        // bound, the full window viewport and the 2D state restored above.
        if (reduced) reducedResolution.Present(layout);
    }

    private static void BindTarget(uint fbo)
    {
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
    }

    // ---- gathering ----

    private void Collect()
    {
        itemCount = 0;
        var world = World;
        var mr = world.meshRenderers.Span;
        for (int i = 0; i < mr.Length; i++)
        {
            var r = mr[i];
            var mesh = r.sharedMesh;
            // Renderers are filtered here by visibility but not by layer, since the list is shared
            // by cameras with different culling masks; DrawCamera applies the mask.
            if (mesh is null || mesh.isDestroyed || !r.isVisible) continue;
            var g = meshes.Get(mesh, frame);
            if (g is not null) AddItems(r, g);
        }
        var sk = world.skinnedMeshRenderers.Span;
        for (int i = 0; i < sk.Length; i++)
        {
            var r = sk[i];
            var mesh = r.sharedMesh;
            if (mesh is null || mesh.isDestroyed || !r.isVisible) continue;
            // The lookup takes the renderer as well as the mesh, unlike the one for plain meshes
            // above.
            var g = meshes.Get(r, mesh, frame);
            if (g is not null) AddItems(r, g);
        }
    }

    private void AddItems(Renderer r, GpuMesh g)
    {
        var model = r.transform.localToWorldMatrix;
        // The depth key is measured from the object's origin, not from the middle of its bounds,
        // so the submeshes of one renderer share the same depth.
        var center = model.Translation;
        for (int s = 0; s < g.subCount.Length; s++)
        {
            if (g.subCount[s] == 0) continue;
            if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
            // Submeshes beyond the last material reuse it: three submeshes with two materials take
            // indices 0, 1 and 1.
            var m = r.GetDrawMaterial(Math.Min(s, r.materialCount - 1));
            // A destroyed material counts as none, which means queue 2000 here and plain white,
            // lit shading in DrawItemLit.
            if (m is not null && m.isDestroyed) m = null;
            items[itemCount++] = new DrawItem
            {
                Gpu = g, Sub = s, Material = m, Renderer = r, Model = model, Center = center,
                Queue = m?.renderQueue ?? 2000,
            };
        }
    }

    private void PickLights(List<Camera> cams)
    {
        screenMask = 0;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled && !DrawsOffscreen(cams[i])) screenMask |= cams[i].cullingMask;
        var lights = World.lights.Span;
        Light? sun = null;
        pointCount = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                // The first directional light wins, unless it casts no shadows and a later one
                // does. With A casting none and B and C both casting, B replaces A and C changes
                // nothing.
                if (sun is null || l.shadows != LightShadows.None && sun.shadows == LightShadows.None) sun = l;
            }
            else if (pointCount < 4)
            {
                // Any light that is not directional takes one of four slots, in the world's order
                // and without regard to distance; further ones are ignored. The range is held to
                // at least 0.01.
                var p = l.transform.position;
                pointPos[pointCount] = new Vector4(p, MathF.Max(l.range, 0.01f));
                pointCol[pointCount] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, 1f);
                pointCount++;
            }
        }
        if (sun is not null)
        {
            var f = sun.transform.forward;
            // A forward vector of almost no length cannot be normalised, so the light then points
            // straight down.
            lightDir = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : -Vector3.UnitY;
            lightColor = sun.color * sun.intensity;
            shadowStrength = sun.shadows == LightShadows.None ? 0f : Math.Clamp(sun.shadowStrength, 0f, 1f);
        }
        else
        {
            // Without a directional light its colour is black and shadows are off; lightDir keeps
            // its last value.
            lightColor = Color.black;
            shadowStrength = 0f;
        }
        // An empty scene has nothing to fit a light around, hence the item count. When this is
        // false lightViewProj keeps an old matrix, and BeginLit sends a shadow strength of 0 with
        // it.
        shadowsThisFrame = shadowReady && shadowStrength > 0f && runtime.Quality.shadows && itemCount > 0;
        if (shadowsThisFrame) lightViewProj = FitLight();
    }

    /// <summary>An orthographic light view around everything drawn (the arena is small, so one map covers it).</summary>
    private Matrix4x4 FitLight()
    {
        // The up vector must not be parallel to the view direction, so a light within about 8
        // degrees of vertical uses Z instead of Y.
        var rot = Quaternion.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // The conjugate of a unit quaternion is its inverse, so this turns world axes into light
        // axes. It does not move the origin; the offsets in the last row of ortho do the centring.
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        // Starts as an inside-out box, so the first corner replaces both ends.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            // Things only a texture camera sees (a preview stage far off) must not stretch the screen's shadow map.
            if (screenMask != 0 && (screenMask & (1 << it.Renderer.sceneObject.layer)) == 0) continue;
            var b = it.Renderer.bounds;
            var e = b.extents;
            for (int k = 0; k < 8; k++)
            {
                // The three bits of k choose the sign on each axis: k = 5 (binary 101) is the
                // corner at +X, -Y, +Z. All eight are needed because a box aligned to the world is
                // tilted in light space.
                var corner = b.center + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
                var p = Vector3.Transform(corner, toLight);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        // If no item passed the mask the box is still inside out; it collapses to the origin so
        // that the sizes below stay finite.
        if (lo.X > hi.X) lo = hi = Vector3.Zero;
        // A flat scene, such as a single plane seen edge-on, has zero size on one axis; the floor
        // of 0.01 avoids dividing by zero.
        var size = Vector3.Max(hi - lo, new Vector3(0.01f));
        // Scale and offset map the box to -1..1. With X from 2 to 6, size is 4 and mid is 4, so x
        // = 2 gives 1 - 2 = -1 and x = 6 gives 3 - 2 = 1.
        var mid = (lo + hi) * 0.5f;
        // Light space (x right, y up, z along the light) to GL clip space, row vectors.
        var ortho = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -2f * mid.X / size.X, -2f * mid.Y / size.Y, -2f * mid.Z / size.Z, 1);
        // With row vectors the left matrix applies first: rotate into light space, then scale and
        // centre.
        return toLight * ortho;
    }

    // ---- passes ----

    private void ShadowPass()
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.EnableDepthTest();
        // Clearing obeys the write masks, so depth writes must be on before the clear or last
        // frame's depths would remain.
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Back faces into the map: lit faces then sit a body's thickness in front of what they are
        // compared with, which keeps acne off them without a large bias.
        Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 culls back faces.
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLightVp, lightViewProj);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            // The limit here is 3000, while DrawCamera blends from 2500: an item at queue 2700
            // whose mode is not Transparent is drawn blended and still casts a shadow.
            if (!it.Renderer.castShadows || it.Queue >= 3000 || it.Material?.mode == MaterialMode.Transparent) continue;
            Rlgl.SetUniformMatrix(depthModel, it.Model);
            DrawGeometry(it.Gpu, it.Sub);
        }
        Rlgl.DisableVertexArray();
        // Colour writes must come back on, or the cameras that follow would draw nothing visible.
        // The shadow framebuffer stays bound; Draw binds the next target.
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawCamera(Camera cam, Letterbox layout, int scale)
    {
        // pixelRect is in unscaled game-area pixels while the layout of a larger capture is
        // already scaled, so only the rect is multiplied. In a window 1000 high with the area at Y
        // = 20 and 960 high, a rect starting at 0 gets vy = 1000 - 980 + 0 = 20, just above the
        // lower bar.
        var pr = cam.pixelRect;
        int vx = layout.X + (int)MathF.Round(pr.x * scale);
        int vw = (int)MathF.Round(pr.width * scale);
        int vh = (int)MathF.Round(pr.height * scale);
        // GL's viewport origin is the bottom left of the target.
        int vy = layout.WindowHeight - (layout.Y + layout.Height) + (int)MathF.Round(pr.y * scale);
        DrawCamera(cam, vx, vy, vw, vh);
    }

    // The camera's rectangle of the game area, in the reduced target (which is the game area, origin bottom left).
    private void DrawCameraReduced(Camera cam, Letterbox layout, int scale)
    {
        var pr = cam.pixelRect;
        // Converts unscaled screen pixels to reduced ones. For a capture at scale 2 with a layout
        // 1080 wide and a reduced target 540 wide, s = 2 * 540 / 1080 = 1, so a rect 540 wide
        // fills the target.
        float s = scale * reducedResolution.Width / (float)layout.Width;
        DrawCamera(cam, (int)MathF.Round(pr.x * s), (int)MathF.Round(pr.y * s), (int)MathF.Round(pr.width * s), (int)MathF.Round(pr.height * s));
    }

    /// <summary>Draws one camera into the viewport (GL pixels, origin bottom left) of the bound target.</summary>
    private void DrawCamera(Camera cam, int vx, int vy, int vw, int vh)
    {
        // A camera with an empty rectangle does nothing at all, not even its clear.
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;

        // Opaque in queue order, then transparent back to front.
        opaqueCount = transparentCount = 0;
        // Sized to the capacity of items, not to the count, so it is replaced only after items
        // itself has grown.
        if (order.Length < itemCount) order = new int[items.Length];
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            // NaN marks an item this camera's mask hides; the second loop below tests for it.
            if ((cam.cullingMask & (1 << it.Renderer.sceneObject.layer)) == 0) { it.Key = float.NaN; continue; }
            bool transparent = it.Queue >= 2500 || it.Material?.mode == MaterialMode.Transparent;
            // Transparent: farthest first (a more negative key); opaque: nearest first, so depth tests spare shading.
            it.Key = transparent ? -Vector3.Dot(it.Center - camPos, camFwd) : Vector3.Dot(it.Center - camPos, camFwd);
            if (!transparent) order[opaqueCount++] = i;
        }
        SortByQueue(0, opaqueCount);
        // The transparent part starts where the opaque part ends, which is known only after the
        // first loop. That is why the items are walked twice, and why both loops must use the same
        // test for transparency.
        int tStart = opaqueCount;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (float.IsNaN(it.Key)) continue;
            bool transparent = it.Queue >= 2500 || it.Material?.mode == MaterialMode.Transparent;
            if (transparent) order[tStart + transparentCount++] = i;
        }
        SortTransparent(tStart, transparentCount);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        BeginLit(viewProj, camPos);
        // Mirrors GL's culling switch, which was just turned on. DrawItemLit updates both
        // together, and the value carries over from the opaque loop to the transparent one.
        bool culling = true;
        for (int k = 0; k < opaqueCount; k++) DrawItemLit(ref items[order[k]], ref culling);
        if (transparentCount > 0)
        {
            Rlgl.EnableColorBlend();
            // Transparent surfaces are still hidden by opaque ones but write no depth, so they
            // cannot cut out others that are drawn after them.
            Rlgl.DisableDepthMask();
            for (int k = 0; k < transparentCount; k++) DrawItemLit(ref items[order[tStart + k]], ref culling);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);

        // Streamed geometry comes after the meshes because it tests against their depth without
        // writing its own.
        DrawStreamed(cam, view, proj, camPos);
        Rlgl.EnableDepthMask();
    }

    private void Clear(Camera cam, int x, int y, int w, int h)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        var c = flags == CameraClearFlags.Skybox ? World.settings.skyColor : cam.backgroundColor;
        // A GL clear ignores the viewport and would wipe the whole target, so the scissor confines
        // it to this camera's rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        // The clear call covers colour and depth together; masking colour turns it into a
        // depth-only clear. The mask is lifted again below.
        if (flags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        var rc = RaylibHost.ToRl(c);
        Rlgl.ClearColor(rc.R, rc.G, rc.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    private void BeginLit(Matrix4x4 viewProj, Vector3 camPos)
    {
        // Chosen for each camera from the lights and fog in use. The uniforms set below are shared
        // by all its items; DrawItemLit sets the rest.
        L = Lit(pointCount > 0, World.settings.fog);
        Rlgl.EnableShader(L.shader.Id);
        Rlgl.SetUniformMatrix(L.viewProj, viewProj);
        Rlgl.SetUniformMatrix(L.lightViewProj, lightViewProj);
        var s = World.settings;
        var amb = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b) * s.ambientIntensity;
        SetVec3(L.ambient, amb);
        SetVec3(L.lightDir, lightDir);
        SetVec3(L.lightColor, new Vector3(lightColor.r, lightColor.g, lightColor.b));
        SetFloat(L.shadow, shadowsThisFrame ? shadowStrength : 0f);
        SetFloat(L.shadowTexel, 1f / ShadowSize);
        SetInt(L.pointCount, pointCount);
        if (pointCount > 0)
        {
            // The arrays are pinned for the call because GL reads them through a raw pointer; only
            // the filled entries are sent.
            fixed (Vector4* pp = pointPos) Rlgl.SetUniform(L.pointPos, pp, (int)ShaderUniformDataType.Vec4, pointCount);
            fixed (Vector4* pc = pointCol) Rlgl.SetUniform(L.pointColor, pc, (int)ShaderUniformDataType.Vec4, pointCount);
        }
        // The shader gets the mode as a number: 0 for no fog, 1 linear, 2 exponential, and 3 for
        // any other mode.
        float fogMode = !s.fog ? 0f : s.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        SetVec4(L.fog, new Vector4(fogMode, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        SetVec3(L.fogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
        SetVec3(L.cameraPos, camPos);
        // Samplers hold texture unit numbers, not texture ids: unit 0 is the material's texture
        // and unit 1 the shadow map.
        SetInt(L.texture, 0);
        SetInt(L.shadowMap, 1);
        Rlgl.ActiveTextureSlot(1);
        // With shadows off, raylib's default texture fills unit 1, so the sampler does not read
        // whatever was bound there before.
        Rlgl.EnableTexture(shadowsThisFrame ? shadowTex : Rlgl.GetTextureIdDefault());
        // Must end on unit 0, since DrawItemLit binds each material's texture to the active unit.
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawItemLit(ref DrawItem it, ref bool culling)
    {
        var m = it.Material;
        bool twoSided = m?.doubleSided ?? false;
        // Equality means GL has the wrong setting: a two-sided item while culling is on, or a
        // one-sided one while it is off. Otherwise the state change is skipped.
        if (twoSided == culling)
        {
            culling = !twoSided;
            if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        }
        Rlgl.SetUniformMatrix(L.model, it.Model);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: a model
        // stretched by 2 along X has its normals' X multiplied by 0.5.
        Matrix4x4.Invert(it.Model, out var inv);
        Rlgl.SetUniformMatrix(L.normal, Matrix4x4.Transpose(inv));
        var col = m?.color ?? Color.white;
        SetVec4(L.color, new Vector4(col.r, col.g, col.b, col.a));
        var e = m is not null && m.emissionEnabled ? m.emissionColor : Color.black;
        SetVec3(L.emission, new Vector3(e.r, e.g, e.b));
        SetInt(L.isLit, m is not null && m.mode == MaterialMode.Unlit ? 0 : 1);
        // Replaces the strength BeginLit set, so that one renderer can opt out of receiving
        // shadows.
        SetFloat(L.shadow, shadowsThisFrame && it.Renderer.receiveShadows ? shadowStrength : 0f);
        var scaleUv = m?.mainTextureScale ?? Vector2.One;
        var offUv = m?.mainTextureOffset ?? Vector2.Zero;
        // Scale goes in x and y, offset in z and w.
        SetVec4(L.uv, new Vector4(scaleUv, offUv.X, offUv.Y));
        Rlgl.EnableTexture(textures.Get(m?.mainTexture, frame));
        DrawGeometry(it.Gpu, it.Sub);
    }

    private void DrawGeometry(GpuMesh g, int sub)
    {
        // If the vertex array cannot be bound, the submesh is neither drawn nor counted. The null
        // pointer below means the indices come from the buffer attached to that array.
        if (!Rlgl.EnableVertexArray(g.mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(g.subStart[sub], g.subCount[sub], null);
        drawCalls++;
    }

    private void SortByQueue(int start, int count)
    {
        // An insertion sort, in place and without allocation. Equal queue and key keep their
        // collected order, so ties do not flicker. Items given as (queue, key) (2000, 5), (2000,
        // 3), (1000, 9) end as (1000, 9), (2000, 3), (2000, 5).
        for (int i = start + 1; i < start + count; i++)
        {
            int v = order[i];
            int q = items[v].Queue;
            float key = items[v].Key;
            int j = i - 1;
            while (j >= start && (items[order[j]].Queue > q || items[order[j]].Queue == q && items[order[j]].Key > key)) { order[j + 1] = order[j]; j--; }
            order[j + 1] = v;
        }
    }

    private void SortTransparent(int start, int count)
    {
        // By queue, then farthest first (Key is minus the depth along the camera's forward axis).
        for (int i = start + 1; i < start + count; i++)
        {
            int v = order[i];
            ref var a = ref items[v];
            int j = i - 1;
            while (j >= start)
            {
                ref var b = ref items[order[j]];
                // Stops at the first entry that may stay ahead. Depths 10 and 4 have keys -10 and
                // -4, so the farther one goes first; on a tie the earlier entry stays in front.
                if (b.Queue < a.Queue || b.Queue == a.Queue && b.Key <= a.Key) break;
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
    }

    // ---- lines, trails and particles ----

    private void DrawStreamed(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 camPos)
    {
        var world = World;
        if (world.lineRenderers.Count == 0 && world.trailRenderers.Count == 0 && world.particleSystems.Count == 0) return;
        // The batch's matrices are borrowed for this camera and handed back at the end, since the
        // 2D drawing uses them too.
        var savedP = Rlgl.GetMatrixProjection();
        var savedMv = Rlgl.GetMatrixModelview();
        // The batch multiplies column vectors; ours are row vectors, so hand it the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Blended strips and sprites are hidden by solid meshes but must not hide one another.
        // Culling is off because a ribbon's winding depends on which way it runs across the view.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();

        var lines = world.lineRenderers.Span;
        for (int i = 0; i < lines.Length; i++)
        {
            var lr = lines[i];
            if (!lr.isVisible || lr.positionCount < 2 || (cam.cullingMask & (1 << lr.sceneObject.layer)) == 0) continue;
            int n = lr.positionCount;
            EnsureScratch(n);
            var pts = lr.positions;
            if (lr.useWorldSpace) pts.CopyTo(scratchPoints);
            else
            {
                var m = lr.transform.localToWorldMatrix;
                // Ribbon works in world space, so points stored relative to the object are
                // transformed first.
                for (int k = 0; k < n; k++) scratchPoints[k] = Vector3.Transform(pts[k], m);
            }
            var tint = lr.sharedMaterial?.color ?? Color.white;
            Ribbon(n, camPos, tint, textures.Get(lr.sharedMaterial?.mainTexture, frame), lr, null);
        }

        var trails = world.trailRenderers.Span;
        for (int i = 0; i < trails.Length; i++)
        {
            var tr = trails[i];
            int n = tr.positionCount;
            if (!tr.isVisible || n < 1 || (cam.cullingMask & (1 << tr.sceneObject.layer)) == 0) continue;
            // One more slot than the trail has points, for the object's present position.
            EnsureScratch(n + 1);
            for (int k = 0; k < n; k++) scratchPoints[k] = tr.GetPosition(k);
            // The last stretch runs up to the object itself.
            scratchPoints[n] = tr.transform.position;
            // If the object is within 0.0001 units of its newest point, the extra point is dropped
            // as a duplicate. A trail with one point and an object at rest is then left with a
            // single point and is skipped.
            int count = Vector3.DistanceSquared(scratchPoints[n], scratchPoints[n - 1]) > 1e-8f ? n + 1 : n;
            if (count < 2) continue;
            var tint = tr.sharedMaterial?.color ?? Color.white;
            Ribbon(count, camPos, tint, textures.Get(tr.sharedMaterial?.mainTexture, frame), null, tr);
        }

        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        var systems = world.particleSystems.Span;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            var live = ps.liveParticles;
            if (live.Length == 0 || !ps.isActiveAndEnabled || (cam.cullingMask & (1 << ps.sceneObject.layer)) == 0) continue;
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            var mat = ps.sharedMaterial;
            var tint = mat?.color ?? Color.white;
            var tex = mat?.mainTexture;
            // Particles of one system share a texture, so they go into a single triangle run that
            // End closes below.
            BatchDraw.BeginTriangles(tex is null ? dot.Id : textures.Get(tex, frame));
            for (int k = 0; k < live.Length; k++)
            {
                ref readonly var p = ref live[k];
                var c = p.color * tint;
                if (c.a <= 0.002f || p.size <= 0f) continue;
                // Only the centre goes through the object's matrix; the size is not scaled by it.
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                float half = p.size * 0.5f;
                float rad = p.rotation * Maths.Deg2Rad;
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // Turns the camera's axes by the particle's angle so the quad faces the view. At
                // 90 degrees rx becomes up and ry becomes minus right; half the size each way
                // makes the side equal to p.size.
                var rx = (camRight * cs + camUp * sn) * half;
                var ry = (camUp * cs - camRight * sn) * half;
                // Flushes the batch if six more vertices do not fit. It must come before the first
                // of them, or a quad could be split.
                Rlgl.CheckRenderBatchLimit(6);
                var rc = RaylibHost.ToRl(c);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                // Two triangles share the diagonal from corner (0, 0) to corner (1, 1).
                Vertex(pos - rx - ry, 0, 0); Vertex(pos + rx - ry, 1, 0); Vertex(pos + rx + ry, 1, 1);
                Vertex(pos - rx - ry, 0, 0); Vertex(pos + rx + ry, 1, 1); Vertex(pos - rx + ry, 0, 1);
            }
            Rlgl.End();
        }
        // The batch applies its matrices when it is flushed, not when vertices are added, so this
        // must happen before the saved ones return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedMv);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // A vertex takes the current texture coordinate and colour as it is added, so both must be
        // set before it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void EnsureScratch(int n)
    {
        // Old points are not copied over, so call this before filling. From 64 slots, a need for
        // 65 gives 128 and a need for 200 gives 200.
        if (scratchPoints.Length < n) scratchPoints = new Vector3[Math.Max(n, scratchPoints.Length * 2)];
    }

    /// <summary>A strip that faces the camera along scratchPoints[0..n).</summary>
    private void Ribbon(int n, Vector3 camPos, Color tint, uint texture, LineRenderer? line, TrailRenderer? trail)
    {
        var pts = scratchPoints;
        float total = 0f;
        for (int k = 1; k < n; k++) total += Vector3.Distance(pts[k - 1], pts[k]);
        // Points that all coincide have no direction, and total is the divisor for t below. The
        // return comes before BeginTriangles, so no run is left open.
        if (total <= 1e-6f) return;
        BatchDraw.BeginTriangles(texture);
        Vector3 prevA = default, prevB = default;
        RlColor prevC = default;
        float along = 0f;
        for (int k = 0; k < n; k++)
        {
            if (k > 0) along += Vector3.Distance(pts[k - 1], pts[k]);
            // Progress by length, not by index: points at distances 0, 1 and 4 get t = 0, 0.25 and
            // 1.
            float t = along / total;
            // The direction runs from the previous point to the next one, which smooths the bends;
            // the clamped indices make it one-sided at both ends.
            Vector3 tangent = pts[Math.Min(k + 1, n - 1)] - pts[Math.Max(k - 1, 0)];
            // Perpendicular to both the strip and the line to the camera, so the strip shows its
            // full width. When the strip points straight at the camera the product vanishes and X
            // stands in.
            Vector3 side = Vector3.Cross(tangent, camPos - pts[k]);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w; Color c;
            // Exactly one of line and trail must be given. Trail points run from oldest to newest
            // while its curves are read from the newest end, so the last point evaluates at 0.
            if (line is not null) { w = line.EvaluateWidth(t); c = line.EvaluateColor(t); }
            else { float fromNewest = 1f - t; w = trail!.EvaluateWidth(fromNewest); c = trail.EvaluateColor(fromNewest); }
            var a = pts[k] + side * (w * 0.5f);
            var b = pts[k] - side * (w * 0.5f);
            var rc = RaylibHost.ToRl(c * tint);
            // The first point only sets up an edge; each later one closes a quad with the edge
            // before it, so n points give n - 1 quads.
            if (k > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                // Colours belong to the edges and blend between them. U runs from 0 to 1 within
                // each quad, so the texture repeats for every stretch between two points.
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevA, 0, 0);
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevB, 0, 1);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(b, 1, 1);
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevA, 0, 0);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(b, 1, 1);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(a, 1, 0);
            }
            prevA = a; prevB = b; prevC = rc;
        }
        Rlgl.End();
    }

    /// <summary>
    /// These helpers take the address of their own parameter, which lives on the stack, so no
    /// pinning is needed.
    /// </summary>
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    /// <summary>
    /// Call it while the window is still open, because each release below goes to the GL context.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        targets.Dispose();
        reducedResolution.Dispose();
        RL.UnloadTexture(dot);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        foreach (var v in variants)
            if (v is not null) RL.UnloadShader(v.shader);
        RL.UnloadShader(depth);
    }

    internal GpuTextures Textures => textures;
    internal GpuRenderTargets Targets => targets;
    internal GpuMeshes Meshes => meshes;
}
