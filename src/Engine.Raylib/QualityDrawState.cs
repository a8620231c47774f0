namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// What the window draws at the engine's quality settings, derived once a frame: the shadow map and the
/// reach of shadows, the scale the scene is drawn at (a lowered resolution, times two each way when
/// anti-aliasing asks for it), how textures are sampled, and how frames are paced.
/// </summary>
public readonly record struct QualityDrawState(
    bool Shadows,
    int ShadowMapSize,
    float ShadowDistance,
    int Supersample,
    float RenderScale,
    int MipLimit,
    int Anisotropy,
    bool VSync,
    int TargetFrameRate)
{
    /// <summary>Mip levels a texture may skip at most; beyond this a texture is a smear of one colour.</summary>
    public const int MaxMipLimit = 4;

    /// <summary>The anisotropy a forced setting asks for (the GL clamps it to what it has).</summary>
    public const int ForcedAnisotropy = 16;

    /// <summary>The scene target's size over the game area's: below 1 draws fewer pixels, above 1 supersamples.</summary>
    public float TargetScale => RenderScale * Supersample;

    public static QualityDrawState From(EngineRuntime runtime) => From(runtime.Quality, runtime.Application);

    public static QualityDrawState From(QualityState q, ApplicationState app)
    {
        float scale = float.IsFinite(q.renderScale) ? Math.Clamp(q.renderScale, 0.1f, 1f) : 1f;
        float distance = float.IsFinite(q.shadowDistance) ? Math.Max(q.shadowDistance, 0f) : 0f;
        // A target frame rate paces frames itself; the display's sync is used only without one, as before.
        bool vsync = app.vSync && q.vSyncCount > 0 && app.targetFrameRate <= 0;
        return new QualityDrawState(
            Shadows: q.shadows && distance > 0f,
            ShadowMapSize: ShadowMapSizeOf(q.shadowResolution),
            ShadowDistance: distance,
            // No multisampled window surface can be asked for after the window opens: two samples each way
            // give the same smoothing of edges, and the grades that ask for anti-aliasing can afford them.
            Supersample: q.antiAliasing >= 2 ? 2 : 1,
            RenderScale: scale,
            MipLimit: Math.Clamp(q.globalTextureMipmapLimit, 0, MaxMipLimit),
            // Textures here carry no anisotropy of their own, so only a forced setting changes their sampling.
            Anisotropy: q.anisotropicFiltering == AnisotropicFiltering.ForceEnable ? ForcedAnisotropy : 1,
            VSync: vsync,
            TargetFrameRate: app.targetFrameRate > 0 ? app.targetFrameRate : 0);
    }

    /// <summary>The depth map's side for a shadow resolution; the default (medium) is the map the window always had.</summary>
    public static int ShadowMapSizeOf(ShadowResolution r) => r switch
    {
        ShadowResolution.Low => SceneRenderer.ShadowSize / 2,
        ShadowResolution.Medium => SceneRenderer.ShadowSize,
        ShadowResolution.High => SceneRenderer.ShadowSize * 2,
        _ => SceneRenderer.ShadowSize * 4,
    };
}
