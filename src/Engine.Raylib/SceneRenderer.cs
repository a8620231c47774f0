/*
 * Turns the scene's cameras, lights and renderers into GPU draws once per call to Draw. Draw takes
 * a snapshot of the quality settings, gathers the items, picks the lights and fits the shadow
 * view, then fills the depth map, the texture cameras and the screen cameras in that order. The
 * steps pass data through fields, so each relies on the ones before it having run this frame. Lit
 * shader programs are compiled per combination of point-light count and fog and kept until
 * Dispose, which also frees the caches and the shadow map.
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
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private struct DrawItem
    {
        public GpuMesh Gpu;
        public int Sub;
        public Material? Material;
        public Renderer Renderer;
        public Matrix4x4 Model;
        public Vector3 Center;
        /// <summary>
        /// ShadowPass leaves out items at 3000 or above, as it does transparent materials.
        /// </summary>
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
    /// Two slots per point-light count from 0 to the maximum, the even one without fog and the odd
    /// one with it; null until Lit compiles that variant.
    /// </summary>
    private readonly LitLocations?[] variants = new LitLocations?[2 * (GlShaders.MaxPointLights + 1)];
    private LitLocations L = null!;
    private readonly int depthModel, depthLightVp;
    private uint shadowFbo, shadowTex;
    /// <summary>
    /// The clamped size last attempted, kept even when creation failed so that the same size is not
    /// retried every frame. It starts at 0, below the smallest clamped size of 16, so the first
    /// call builds the map.
    /// </summary>
    private int shadowMapSize;
    private bool shadowReady, shadowWarned;
    /// <summary>The side of the shadow map at the default (medium) shadow resolution.</summary>
    public const int ShadowSize = 512;
    private readonly Raylib_cs.Texture2D dot;

    /// <summary>
    /// Valid only below itemCount; entries past it must not be read.
    /// </summary>
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;
    private int[] order = new int[256];
    private int opaqueCount, transparentCount;
    private int frame;
    /// <summary>
    /// Refitted only in frames where shadowsThisFrame is true; otherwise it holds an older view.
    /// </summary>
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private bool shadowsThisFrame;
    /// <summary>
    /// The way the light travels, at unit length: here about (0.27, -0.89, 0.36). Without a
    /// directional light PickLights blackens the colour and leaves this as it was.
    /// </summary>
    private Vector3 lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private Color lightColor = Color.white;
    private float shadowStrength;
    /// <summary>
    /// Filled up to pointCount. A position's w carries the range, at least 0.01, and the colours
    /// are already multiplied by intensity.
    /// </summary>
    private readonly Vector4[] pointPos = new Vector4[GlShaders.MaxPointLights], pointCol = new Vector4[GlShaders.MaxPointLights];
    private int pointCount;
    /// <summary>
    /// The culling masks of the enabled screen cameras combined; FitLight skips its layer test when
    /// this is 0.
    /// </summary>
    private int screenMask;
    private Vector3[] scratchPoints = new Vector3[64];
    private QualityDrawState quality;
    /// <summary>
    /// Position of the first enabled screen camera in depth order, the centre for the shadow
    /// distance; meaningful only while hasEye is true.
    /// </summary>
    private Vector3 eye;
    private bool hasEye;

    /// <summary>What the quality settings made of the last frame drawn.</summary>
    public QualityDrawState Quality => quality;

    public int drawCalls { get; private set; }
    public int meshUploads => meshes.uploads;

    /// <summary>
    /// Uniform locations belong to one linked program, so each variant keeps its own set.
    /// </summary>
    private sealed class LitLocations
    {
        public Shader shader;
        public int model, normal, viewProj, lightViewProj, uv, texture, shadowMap, color, emission, isLit,
            lightDir, lightColor, ambient, shadow, shadowTexel, pointPos, pointColor, fog, fogColor, cameraPos;
    }

    /// <summary>
    /// Loads shaders and textures straight away, so the window and its GL context must already
    /// exist.
    /// </summary>
    public SceneRenderer(EngineRuntime runtime)
    {
        this.runtime = runtime;
        depth = RL.LoadShaderFromMemory(GlShaders.DepthVertex, GlShaders.DepthFragment);
        if (depth.Id == Rlgl.GetShaderIdDefault()) Log.Error("The window's depth shader did not compile; shadows will be wrong.");
        L = Lit(points: 0, fog: false);
        depthModel = Loc(depth, "uModel");
        depthLightVp = Loc(depth, "uLightViewProj");

        // Draw asks again with the quality's size, and a different size replaces this map.
        EnsureShadowMap(ShadowSize);

        var img = RL.GenImageGradientRadial(32, 32, 0.1f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        dot = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Gives -1 for a uniform the program does not use, and GL ignores writes to that location.
    /// </summary>
    private static int Loc(Shader s, string name) => RL.GetShaderLocation(s, name);

    /// <summary>The lit program for what the scene uses, compiled on first need.</summary>
    private LitLocations Lit(int points, bool fog)
    {
        // Three lights with fog give 7, without fog 6. The count must stay within 0 and
        // MaxPointLights or the index leaves the array.
        int k = points * 2 + (fog ? 1 : 0);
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
            pointPos = Loc(lit, "uPointPos"), pointColor = Loc(lit, "uPointColor"),
            fog = Loc(lit, "uFog"), fogColor = Loc(lit, "uFogColor"), cameraPos = Loc(lit, "uCameraPos"),
        };
        // A failed compile is stored too, so its error is logged once per variant and not every
        // frame.
        variants[k] = l;
        return l;
    }

    private RenderWorld World => runtime.Service<RenderWorld>();

    /// <summary>True when the first camera of the screen clears the whole game area (so the host need not clear it first).</summary>
    public bool ClearsWholeArea()
    {
        var cams = runtime.Service<CameraRegistry>().SortedByDepth();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            // The first camera to pass this test decides the answer alone; later ones are not
            // looked at.
            if (c.targetTexture is not null || !c.isActiveAndEnabled) continue;
            var r = c.rect;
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
        if (frame % 300 == 0) { meshes.Sweep(frame); textures.Sweep(frame); targets.Sweep(frame); }
        quality = QualityDrawState.From(runtime);
        textures.Configure(quality.MipLimit, quality.Anisotropy);
        var cams = runtime.Service<CameraRegistry>().SortedByDepth();
        // Flushes geometry already queued in the batch, which would otherwise be drawn later under
        // this renderer's target and state.
        Rlgl.DrawRenderBatchActive();
        if (cams.Count == 0) return;

        // Must precede PickLights, which reads itemCount and fits the light's view around the
        // items; ShadowPass then needs that view.
        Collect();
        PickLights(cams);
        if (shadowsThisFrame) ShadowPass();

        // Cameras that draw into textures go first, so the screen's cameras and the UI can show this frame's picture.
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            if (cam.isDestroyed || !cam.isActiveAndEnabled || !DrawsOffscreen(cam)) continue;
            if (!targets.TryGet(cam.targetTexture!, frame, out uint fbo, out _)) continue;
            Rlgl.EnableFramebuffer(fbo);
            // Rounded to the nearest pixel, since a plain cast would turn 99.7 into 99.
            var pr = cam.pixelRect;
            DrawCamera(cam, (int)MathF.Round(pr.x), (int)MathF.Round(pr.y), (int)MathF.Round(pr.width), (int)MathF.Round(pr.height));
        }
        // The shadow pass and the texture cameras leave their own framebuffer bound.
        BindTarget(targetFbo);

        bool reduced = reducedResolution.Begin(layout, quality.TargetScale);
        for (int c = 0; c < cams.Count; c++)
        {
            var cam = cams[c];
            // A camera whose target texture was destroyed counts as a screen camera here.
            if (cam.isDestroyed || !cam.isActiveAndEnabled || DrawsOffscreen(cam)) continue;
            if (reduced) DrawCameraReduced(cam, layout, scale);
            else DrawCamera(cam, layout, scale);
        }
        if (reduced) BindTarget(targetFbo);

        // Leave the state the 2D drawing expects.
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        // GL does not clear depth while the depth mask is off, so a later clear depends on this.
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        // Culls back faces again; the shadow pass culls front faces, and that setting outlasts it.
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, layout.WindowWidth, layout.WindowHeight);
        // Comes last because it needs the caller's target bound and the 2D state and full viewport
        // restored.
        if (reduced) reducedResolution.Present(layout);
    }

    private static void BindTarget(uint fbo)
    {
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
    }

    /// <summary>
    /// Writes to the shader currently enabled, so the caller enables the program first. The
    /// by-value parameter lives on the stack, so its address needs no pinning.
    /// </summary>
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);

    /// <summary>
    /// Needs the GL context still alive, so call it before the window closes.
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
        // L points at one of these variants, so it is not unloaded separately.
        foreach (var v in variants)
            if (v is not null) RL.UnloadShader(v.shader);
        RL.UnloadShader(depth);
    }

    /// <summary>
    /// These caches stay owned by the renderer and end with its Dispose; callers must not dispose
    /// them.
    /// </summary>
    internal GpuTextures Textures => textures;
    internal GpuRenderTargets Targets => targets;
    internal GpuMeshes Meshes => meshes;
}
