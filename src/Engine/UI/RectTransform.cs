using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// The rectangle of a UI element, beside its object's <see cref="Transform"/>. Anchors are fractions of the
/// parent's rectangle, the pivot a fraction of this one; <see cref="anchoredPosition"/> places the pivot
/// relative to the anchor point and <see cref="sizeDelta"/> is the size beyond the anchors' span. The
/// Transform's localScale (x, y) and rotation about z apply around the pivot; its localPosition is not used.
/// <para>
/// Screen space is the engine's: pixels, origin bottom left, y up. Local units are canvas units (the
/// reference resolution's), turned into pixels by the canvas's scale. Layout follows the parent chain and is
/// cached until something on the chain (fields, scale, rotation, parent, screen size, canvas scale) changes.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue, sizeDeltaValue = new(100f, 100f);

    // layout cache
    [NonSerialized] private int fieldsVersion = 1;
    [NonSerialized] private int cachedFieldsVersion, cachedPoseVersion, cachedParentStamp;
    [NonSerialized] private RectTransform? cachedParent;
    [NonSerialized] private float cachedScreenW, cachedScreenH, cachedScale;
    [NonSerialized] private bool cacheValid;
    [NonSerialized] internal int stamp;
    [NonSerialized] private Rect localRect;
    [NonSerialized] private Matrix3x2 toScreen = Matrix3x2.Identity, fromScreen = Matrix3x2.Identity;
    [NonSerialized] private bool invertible = true;

    public Vector2 anchorMin { get => anchorMinValue; set { anchorMinValue = value; fieldsVersion++; } }
    public Vector2 anchorMax { get => anchorMaxValue; set { anchorMaxValue = value; fieldsVersion++; } }
    public Vector2 pivot { get => pivotValue; set { pivotValue = value; fieldsVersion++; } }
    public Vector2 anchoredPosition { get => anchoredPositionValue; set { anchoredPositionValue = value; fieldsVersion++; } }
    public Vector2 sizeDelta { get => sizeDeltaValue; set { sizeDeltaValue = value; fieldsVersion++; } }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            Vector2 d = value - offsetMin;
            sizeDeltaValue -= d;
            anchoredPositionValue += d * (Vector2.One - pivotValue);
            fieldsVersion++;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            Vector2 d = value - offsetMax;
            sizeDeltaValue += d;
            anchoredPositionValue += d * pivotValue;
            fieldsVersion++;
        }
    }

    /// <summary>Makes the size along <paramref name="axis"/> <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        float parentSize = ParentRect() is { } p ? (i == 0 ? p.rect.width : p.rect.height) : 0f;
        float span = (i == 0 ? anchorMaxValue.X - anchorMinValue.X : anchorMaxValue.Y - anchorMinValue.Y) * parentSize;
        var sd = sizeDeltaValue;
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get { EnsureLayout(); return localRect; }
    }

    /// <summary>Local units to screen pixels (row vectors: <c>screen = Vector2.Transform(local, m)</c>).</summary>
    public Matrix3x2 localToScreenMatrix
    {
        get { EnsureLayout(); return toScreen; }
    }

    /// <summary>The pivot on the screen, in pixels (z = 0).</summary>
    public Vector3 position
    {
        get { EnsureLayout(); return new Vector3(toScreen.M31, toScreen.M32, 0f); }
    }

    /// <summary>Pixels per local unit along this rectangle's x axis (the canvas scale times the scales on the chain).</summary>
    public float screenScale
    {
        get { EnsureLayout(); return MathF.Sqrt(toScreen.M11 * toScreen.M11 + toScreen.M12 * toScreen.M12); }
    }

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four.", nameof(corners));
        EnsureLayout();
        var r = localRect;
        corners[0] = ToScreen3(r.xMin, r.yMin);
        corners[1] = ToScreen3(r.xMin, r.yMax);
        corners[2] = ToScreen3(r.xMax, r.yMax);
        corners[3] = ToScreen3(r.xMax, r.yMin);
    }

    /// <summary>The four corners in local units, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of four.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The axis-aligned screen rectangle around the four corners.</summary>
    public Rect screenRect
    {
        get
        {
            EnsureLayout();
            return Bounds(localRect, toScreen);
        }
    }

    private Vector3 ToScreen3(float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), toScreen);
        return new Vector3(p, 0f);
    }

    internal static Rect Bounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>A screen point in local units; false when the rectangle is squashed to nothing.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        local = invertible ? Vector2.Transform(screen, fromScreen) : default;
        return invertible;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenToLocal(screen, out var p)) return false;
        var r = localRect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    // ---- layout ----

    private RectTransform? ParentRect()
    {
        var p = transform.parent;
        return p is null ? null : p.sceneObject.GetComponent<RectTransform>();
    }

    private ScreenState? Screen => ownerOrNull?.runtime?.Screen ?? EngineRuntime.CurrentOrNull?.Screen;

    /// <summary>Brings the cached rectangle and matrix up to date with the parent chain.</summary>
    internal void EnsureLayout()
    {
        var parent = ParentRect();
        int pose = transform.poseVersion;
        if (parent is not null)
        {
            parent.EnsureLayout();
            if (cacheValid && ReferenceEquals(parent, cachedParent) && parent.stamp == cachedParentStamp
                && fieldsVersion == cachedFieldsVersion && pose == cachedPoseVersion) return;
            Place(parent.localRect, parent.toScreen);
            cachedParent = parent;
            cachedParentStamp = parent.stamp;
        }
        else
        {
            var s = Screen;
            float w = s?.width ?? 540, h = s?.height ?? 960;
            var canvas = sceneObject.GetComponent<Canvas>();
            float scale = canvas is null ? 1f : canvas.ComputeScaleFactor(w, h);
            if (cacheValid && cachedParent is null && w == cachedScreenW && h == cachedScreenH && scale == cachedScale
                && (canvas is not null || fieldsVersion == cachedFieldsVersion && pose == cachedPoseVersion)) return;
            if (canvas is not null)
            {
                // A root canvas covers the screen; its own fields and transform are driven by the screen.
                float cw = w / scale, ch = h / scale;
                localRect = new Rect(-cw * 0.5f, -ch * 0.5f, cw, ch);
                toScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(w * 0.5f, h * 0.5f);
                invertible = Matrix3x2.Invert(toScreen, out fromScreen);
            }
            else
            {
                Place(new Rect(0f, 0f, w, h), Matrix3x2.Identity);
            }
            cachedParent = null;
            cachedScreenW = w;
            cachedScreenH = h;
            cachedScale = scale;
        }
        cachedFieldsVersion = fieldsVersion;
        cachedPoseVersion = pose;
        cacheValid = true;
        stamp++;
    }

    private void Place(Rect parentRect, in Matrix3x2 parentToScreen)
    {
        var pmin = parentRect.position;
        var psize = parentRect.size;
        Vector2 aMin = pmin + anchorMinValue * psize, aMax = pmin + anchorMaxValue * psize;
        Vector2 size = aMax - aMin + sizeDeltaValue;
        Vector2 pivotPos = aMin + (aMax - aMin) * pivotValue + anchoredPositionValue;
        localRect = new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);

        var t = transform;
        Vector3 ls = t.localScale;
        Vector3 xAxis = Vector3.Transform(Vector3.UnitX, t.localRotation);
        float angle = MathF.Atan2(xAxis.Y, xAxis.X);
        var local = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        toScreen = local * parentToScreen;
        invertible = Matrix3x2.Invert(toScreen, out fromScreen);
    }

    internal override void ResetAfterClone()
    {
        fieldsVersion = 1;
        cacheValid = false;
    }

    // ---- building UI in code ----

    /// <summary>A new object with a RectTransform under <paramref name="parent"/> (a template when the parent is one).</summary>
    public static SceneObject CreateUiObject(string name, Transform? parent = null)
    {
        var so = parent is not null && parent.sceneObject.isTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        so.AddComponent<RectTransform>();
        if (parent is not null) so.transform.SetParent(parent, false);
        return so;
    }
}

public static class RectTransformExtensions
{
    extension(SceneObject so)
    {
        /// <summary>The object's RectTransform, or null when it has none.</summary>
        public RectTransform? rectTransform => so.GetComponent<RectTransform>();
    }

    extension(Component c)
    {
        /// <summary>The RectTransform beside this component, or null when the object has none.</summary>
        public RectTransform? rectTransform => c.GetComponent<RectTransform>();
    }
}

/// <summary>Screen-point helpers over rectangles; overlay canvases need no camera (pass null).</summary>
public static class RectUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
        => rect.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
        => rect.ScreenToLocal(screenPoint, out localPoint);

    /// <summary>A world point on the screen: UI world space is screen space when <paramref name="cam"/> is null.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.X, p.Y);
    }
}
