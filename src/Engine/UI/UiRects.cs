using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>The two rectangles procedural UI is mostly made of: one pinned to a point of its parent, and one filling it.</summary>
public static class UiRects
{
    /// <summary>A rectangle under <paramref name="parent"/> anchored at one point, placed by its centre.</summary>
    public static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.CreateUiObject(name, parent).GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Filling(string name, Transform parent, float inset = 0f)
    {
        var rt = RectTransform.CreateUiObject(name, parent).GetComponent<RectTransform>()!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }
}
