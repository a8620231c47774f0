using System.Numerics;

namespace Mirrorspear.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree, drawn over the scene in screen space. Canvases draw in <see cref="sortingOrder"/>
/// (higher on top; ties in the order they were enabled); inside a canvas, elements draw in hierarchy order.
/// A canvas below another canvas is part of its parent's tree (its sorting order is not used); disabling it
/// hides its subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;

    /// <summary>The camera of camera-space and world-space canvases; overlay canvases need none.</summary>
    public Camera? worldCamera;

    [NonSerialized] internal int enableOrder;
    [NonSerialized] private bool warnedMode;
    [NonSerialized] private RectTransform? rectCache;

    public RectTransform rectTransform => UiObjects.RectOf(sceneObject, ref rectCache);

    /// <summary>Canvas units to pixels for the current screen (1 without a <see cref="CanvasScaler"/>).</summary>
    public float scaleFactor
    {
        get
        {
            var s = ownerOrNull?.runtime?.Screen ?? EngineRuntime.CurrentOrNull?.Screen;
            return ComputeScaleFactor(s?.width ?? 540, s?.height ?? 960);
        }
    }

    internal float ComputeScaleFactor(float w, float h)
    {
        var scaler = sceneObject.GetComponent<CanvasScaler>();
        return scaler is null || !scaler.enabled ? 1f : scaler.GetScale(w, h);
    }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The top-most enabled canvas of this tree (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } c) root = c;
            return root;
        }
    }

    protected override void OnEnable()
    {
        var rt = runtime;
        if (rt is null) return;
        if (renderMode != RenderMode.ScreenSpaceOverlay && !warnedMode)
        {
            warnedMode = true;
            Log.Warning($"Canvas '{name}' asks for {renderMode}; it is drawn as a screen overlay.");
        }
        UiWorld.Of(rt).AddCanvas(this);
    }

    protected override void OnDisable()
    {
        var rt = runtime;
        if (rt is not null) UiWorld.Of(rt).RemoveCanvas(this);
    }
}

/// <summary>How a canvas's units map to screen pixels.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The layout's design size in canvas units (portrait).</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; between them the scale blends logarithmically.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Pixels per canvas unit on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float GetScale(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        float rw = referenceResolution.X > 0f ? width / referenceResolution.X : 1f;
        float rh = referenceResolution.Y > 0f ? height / referenceResolution.Y : 1f;
        if (rw <= 0f || rh <= 0f) return 1f;
        float m = Maths.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, MathF.Log2(rw) * (1f - m) + MathF.Log2(rh) * m);
    }
}

/// <summary>Fades and blocks a subtree: alpha multiplies down the tree; raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>When set, groups above this one have no effect on its subtree.</summary>
    public bool ignoreParentGroups;
}

internal static class UiObjects
{
    /// <summary>The RectTransform of a UI component's object, added on first need.</summary>
    public static RectTransform RectOf(SceneObject so, ref RectTransform? cache)
    {
        var c = cache;
        if (c is not null && !c.isDestroyed && ReferenceEquals(c.ownerOrNull, so)) return c;
        c = so.GetComponent<RectTransform>() ?? so.AddComponent<RectTransform>();
        cache = c;
        return c;
    }
}
