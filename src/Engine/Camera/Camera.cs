using System.Numerics;

namespace Mirrorspear.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view of the scene. The camera looks along its transform's forward (+z) with its up (+y); x is right
/// on screen. Screen points are pixels of the engine's screen with the origin at the bottom left.
/// <para>
/// Matrix conventions (System.Numerics, row vectors: <c>p' = p * M</c>):
/// <list type="bullet">
/// <item><see cref="worldToCameraMatrix"/> takes world points to camera space, where x is right, y is up and
/// +z is forward (left-handed, the engine's own axes); the camera's scale is ignored.</item>
/// <item><see cref="projectionMatrix"/> takes camera space to clip space with OpenGL's NDC
/// (x right, y up, z from -1 at the near plane to +1 at the far plane, w = camera-space z). Because both the
/// world and NDC are left-handed, nothing is mirrored between them: use
/// <c>worldToCameraMatrix * projectionMatrix</c> as the view-projection. A GL shader that multiplies column
/// vectors needs the transpose, which is the same sixteen floats in memory.</item>
/// </list>
/// A host that prefers a look-at camera builds it from <c>transform.position</c>, <c>transform.forward</c>,
/// <c>transform.up</c> and <see cref="fieldOfView"/> (vertical, degrees), remembering that a right-handed
/// look-at mirrors x unless the projection flips it back.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }

    /// <summary>Half the vertical size of the view in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float depth { get; set; }

    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The part of the screen (or of <see cref="targetTexture"/>) drawn into, normalised (0..1, origin bottom left).</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// When set, the camera draws into this texture instead of the screen, before the screen's cameras, and its
    /// viewport, aspect and screen points are the texture's. A UI image showing the texture puts the view
    /// anywhere on a canvas, under or over other UI.
    /// </summary>
    public RenderTexture? targetTexture { get; set; }

    [NonSerialized] internal int enableOrder;

    // ---- the engine's camera list ----

    protected override void OnEnable() => runtime?.Service<CameraRegistry>().Add(this);

    protected override void OnDisable() => runtime?.Service<CameraRegistry>().Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera" of the running engine, or null.</summary>
    public static Camera? main => EngineRuntime.CurrentOrNull?.Service<CameraRegistry>().Main;

    /// <summary>Enabled cameras sorted by depth (a new array; see <see cref="GetAllCameras"/> to avoid it).</summary>
    public static Camera[] allCameras
    {
        get
        {
            var rt = EngineRuntime.CurrentOrNull;
            if (rt is null) return [];
            var sorted = rt.Service<CameraRegistry>().SortedByDepth();
            return sorted.ToArray();
        }
    }

    public static int allCamerasCount => EngineRuntime.CurrentOrNull?.Service<CameraRegistry>().Count ?? 0;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras sorted by depth; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] into)
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null) return 0;
        var sorted = rt.Service<CameraRegistry>().SortedByDepth();
        int n = Math.Min(into.Length, sorted.Count);
        for (int i = 0; i < n; i++) into[i] = sorted[i];
        return n;
    }

    // ---- size ----

    private ScreenState? Screen => runtime?.Screen ?? EngineRuntime.CurrentOrNull?.Screen;

    /// <summary>The viewport in screen pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            float w, h;
            if (targetTexture is { isDestroyed: false } tex) { w = tex.width; h = tex.height; }
            else
            {
                var s = Screen;
                w = s?.width ?? 540;
                h = s?.height ?? 960;
            }
            var r = rect;
            float x0 = Maths.Clamp01(r.xMin), y0 = Maths.Clamp01(r.yMin);
            float x1 = Maths.Clamp01(r.xMax), y1 = Maths.Clamp01(r.yMax);
            return new Rect(x0 * w, y0 * h, MathF.Max(0f, x1 - x0) * w, MathF.Max(0f, y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport.</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    // ---- matrices ----

    private Matrix4x4 CameraToWorld()
    {
        var t = transform;
        return Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
    }

    /// <summary>World to camera space (x right, y up, +z forward); the camera's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Invert(CameraToWorld(), out var inv) ? inv : Matrix4x4.Identity;

    public Matrix4x4 cameraToWorldMatrix => CameraToWorld();

    /// <summary>Camera space to OpenGL clip space, for row vectors (see the class notes).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            if (orthographic)
            {
                float h = MathF.Max(orthographicSize, 1e-6f), w = h * a;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(fieldOfView * Maths.Deg2Rad * 0.5f);
            return new Matrix4x4(
                cot / a, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    // ---- conversions ----

    /// <summary>Half extents of the view at camera-space depth <paramref name="z"/> (ortho: independent of z).</summary>
    private Vector2 HalfExtentsAt(float z)
    {
        float a = aspect;
        if (orthographic) return new Vector2(orthographicSize * a, orthographicSize);
        float t = MathF.Tan(fieldOfView * Maths.Deg2Rad * 0.5f) * z;
        return new Vector2(t * a, t);
    }

    /// <summary>Viewport point (0..1 across the viewport, z = distance along forward) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, worldToCameraMatrix);
        float z = c.Z;
        Vector2 he;
        if (orthographic) he = HalfExtentsAt(1f);
        else
        {
            float zz = MathF.Abs(z) < 1e-7f ? (z < 0f ? -1e-7f : 1e-7f) : z;
            he = HalfExtentsAt(zz);
        }
        return new Vector3(c.X / he.X * 0.5f + 0.5f, c.Y / he.Y * 0.5f + 0.5f, z);
    }

    /// <summary>World point for a viewport point whose z is the distance along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 he = HalfExtentsAt(viewport.Z);
        var c = new Vector3((viewport.X * 2f - 1f) * he.X, (viewport.Y * 2f - 1f) * he.Y, viewport.Z);
        return Vector3.Transform(c, CameraToWorld());
    }

    /// <summary>Screen pixel point (origin bottom left; z = distance along forward) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = pixelRect;
        return new Vector3(p.x + v.X * p.width, p.y + v.Y * p.height, v.Z);
    }

    /// <summary>World point under a screen pixel point whose z is the distance along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        float w = p.width > 0f ? p.width : 1f, h = p.height > 0f ? p.height : 1f;
        return new Vector3((screen.X - p.x) / w, (screen.Y - p.y) / h, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel point (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var toWorld = CameraToWorld();
        float n = nearClipPlane;
        Vector2 he = HalfExtentsAt(n);
        var nearPoint = new Vector3((viewport.X * 2f - 1f) * he.X, (viewport.Y * 2f - 1f) * he.Y, n);
        Vector3 origin = Vector3.Transform(nearPoint, toWorld);
        // Through the point at depth 1, not the near point: a near plane at zero would give no direction.
        Vector2 he1 = HalfExtentsAt(1f);
        Vector3 dirCam = orthographic ? Vector3.UnitZ : new Vector3((viewport.X * 2f - 1f) * he1.X, (viewport.Y * 2f - 1f) * he1.Y, 1f);
        Vector3 dir = Vector3.TransformNormal(dirCam, toWorld);
        return new Ray(origin, dir);
    }
}

/// <summary>The enabled cameras of one engine, in the order they were enabled.</summary>
internal sealed class CameraRegistry
{
    private readonly List<Camera> cameras = new(4);
    private readonly List<Camera> sorted = new(4);
    private int order;

    public int Count => cameras.Count;

    public void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        c.enableOrder = ++order;
        cameras.Add(c);
    }

    public void Remove(Camera c) => cameras.Remove(c);

    public Camera? Main
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.isDestroyed && c.CompareTag(Camera.MainCameraTag)) return c;
            }
            return null;
        }
    }

    /// <summary>Cameras by depth, ties in enabling order; the list is reused.</summary>
    public List<Camera> SortedByDepth()
    {
        sorted.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = sorted.Count;
            sorted.Add(c);
            while (j > 0 && sorted[j - 1].depth > c.depth) { sorted[j] = sorted[j - 1]; j--; }
            sorted[j] = c;
        }
        return sorted;
    }
}
