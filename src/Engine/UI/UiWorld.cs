using System.Numerics;
using System.Runtime.InteropServices;

namespace Mirrorspear.Engine;

/// <summary>One element to draw, with its layout of this frame.</summary>
public struct UiDrawItem
{
    public Graphic graphic;
    public RectTransform rectTransform;

    /// <summary>Local units to screen pixels (row vectors).</summary>
    public Matrix3x2 localToScreen;

    /// <summary>The element's rect in local units.</summary>
    public Rect localRect;

    /// <summary>The axis-aligned screen rectangle around the element, in pixels.</summary>
    public Rect screenRect;

    /// <summary>Pixels per local unit (multiply font sizes by it).</summary>
    public float scale;

    /// <summary>The product of the canvas groups' alphas above the element.</summary>
    public float groupAlpha;

    /// <summary>Whether canvas groups let this element catch the pointer.</summary>
    public bool blocksRaycasts;

    /// <summary>The colour to draw with: the graphic's colour, tint and the groups' alpha.</summary>
    public readonly Color color
    {
        get
        {
            var c = graphic.drawColor;
            c.a *= groupAlpha;
            return c;
        }
    }
}

/// <summary>A root canvas to draw and its run of items in <see cref="UiWorld.items"/>.</summary>
public struct UiCanvasEntry
{
    public Canvas canvas;
    public float scaleFactor;
    public int firstItem;
    public int itemCount;
}

/// <summary>
/// The UI of one engine: its canvases, the selectables, and each frame's draw lists. It lays the UI out and
/// hit-tests the pointer right after the frame's input (before any Update), and builds the draw lists again
/// right after LateUpdate for the window host, which walks <see cref="canvases"/> (bottom to top) and each
/// canvas's items (back to front) without allocating.
/// </summary>
internal sealed class UiWorld
{
    private readonly List<Canvas> registered = new(4);
    private readonly List<Selectable> selectables = new(16);
    private readonly List<UiCanvasEntry> canvasList = new(4);
    private readonly List<UiDrawItem> itemList = new(64);
    private readonly List<IEscapeHandler> escapeList = new(8);
    private EngineRuntime? runtime;
    private int canvasOrder;

    internal UiInput input = null!;

    public static UiWorld Of(EngineRuntime rt)
    {
        var w = rt.Service<UiWorld>();
        if (w.runtime is null)
        {
            w.runtime = rt;
            w.input = rt.Service<UiInput>();
            w.input.world = w;
            rt.afterInput += w.AfterInput;
            rt.afterLateUpdate += w.Refresh;
        }
        return w;
    }

    /// <summary>Root canvases in draw order (lowest sorting order first).</summary>
    public ReadOnlySpan<UiCanvasEntry> canvases => CollectionsMarshal.AsSpan(canvasList);

    /// <summary>All items of all canvases, canvas by canvas, each in hierarchy (draw) order.</summary>
    public ReadOnlySpan<UiDrawItem> items => CollectionsMarshal.AsSpan(itemList);

    public ReadOnlySpan<UiDrawItem> ItemsOf(in UiCanvasEntry c) => CollectionsMarshal.AsSpan(itemList).Slice(c.firstItem, c.itemCount);

    public void AddCanvas(Canvas c)
    {
        if (registered.Contains(c)) return;
        c.enableOrder = ++canvasOrder;
        registered.Add(c);
    }

    public void RemoveCanvas(Canvas c) => registered.Remove(c);

    public void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    public void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        input.Forget(s);
    }

    private void AfterInput()
    {
        Refresh();
        input.Step(runtime!.Input);
        if (runtime.Input.GetKeyDown(KeyCode.Escape)) DeliverEscape();
    }

    // Top-most first; a listener that closes something ends the press.
    private void DeliverEscape()
    {
        for (int i = escapeList.Count - 1; i >= 0; i--)
        {
            var h = escapeList[i];
            if (h is Behaviour { isActiveAndEnabled: false }) continue;
            try { if (h.OnEscape()) return; }
            catch (Exception e) { Log.Exception(e, "Esc on " + h.GetType().Name); return; }
        }
    }

    /// <summary>Lays out every active canvas and rebuilds the draw lists and the selectables' tints.</summary>
    public void Refresh()
    {
        canvasList.Clear();
        itemList.Clear();
        escapeList.Clear();
        for (int i = 0; i < selectables.Count; i++) selectables[i].groupAllowsInteraction = false;

        for (int i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.isDestroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var entry = new UiCanvasEntry { canvas = c, scaleFactor = c.scaleFactor };
            int j = canvasList.Count;
            canvasList.Add(entry);
            while (j > 0 && canvasList[j - 1].canvas.sortingOrder > c.sortingOrder) { canvasList[j] = canvasList[j - 1]; j--; }
            canvasList[j] = entry;
        }
        var span = CollectionsMarshal.AsSpan(canvasList);
        for (int i = 0; i < span.Length; i++)
        {
            span[i].firstItem = itemList.Count;
            Walk(span[i].canvas.sceneObject, 1f, true, true, isRoot: true);
            span[i].itemCount = itemList.Count - span[i].firstItem;
        }
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
    }

    private void Walk(SceneObject so, float alpha, bool blocks, bool interactable, bool isRoot)
    {
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas nested when !isRoot && !nested.enabled:
                    return; // a switched-off sub-canvas hides its subtree
                case CanvasGroup g when g.enabled && !g.isDestroyed:
                    if (g.ignoreParentGroups) { alpha = 1f; blocks = true; interactable = true; }
                    alpha *= Maths.Clamp01(g.alpha);
                    blocks &= g.blocksRaycasts;
                    interactable &= g.interactable;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IEscapeHandler esc and Behaviour { enabled: true, isDestroyed: false }) escapeList.Add(esc);
            switch (comps[i])
            {
                case Graphic gr when gr.enabled && !gr.isDestroyed:
                {
                    var rt = gr.rectTransform;
                    var m = rt.localToScreenMatrix;
                    var r = rt.rect;
                    itemList.Add(new UiDrawItem
                    {
                        graphic = gr,
                        rectTransform = rt,
                        localToScreen = m,
                        localRect = r,
                        screenRect = RectTransform.Bounds(r, m),
                        scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant())),
                        groupAlpha = alpha,
                        blocksRaycasts = blocks,
                    });
                    break;
                }
                case Selectable sel when sel.enabled && !sel.isDestroyed:
                    sel.groupAllowsInteraction = interactable;
                    break;
            }
        }
        var children = so.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (child.activeSelf && !child.isDestroyed) Walk(child, alpha, blocks, interactable, isRoot: false);
        }
    }

    /// <summary>The top-most raycast target under a screen point in the last refresh, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var cs = CollectionsMarshal.AsSpan(canvasList);
        var all = CollectionsMarshal.AsSpan(itemList);
        for (int ci = cs.Length - 1; ci >= 0; ci--)
        {
            var run = all.Slice(cs[ci].firstItem, cs[ci].itemCount);
            for (int i = run.Length - 1; i >= 0; i--)
            {
                ref readonly var it = ref run[i];
                if (!it.graphic.raycastTarget || !it.blocksRaycasts || it.graphic.isDestroyed) continue;
                if (it.rectTransform.ContainsScreenPoint(screen)) return it.graphic;
            }
        }
        return null;
    }
}
