/*
 * Builds the overlay's interface pieces from code and holds the colours they share. Rect creates
 * and places a UI object; Fill, Label and Button go through it, while Panel adds a coloured image
 * to a rectangle that exists already. The class keeps no changing state, so callers hold on to
 * what the builders return and change a button's caption later through SetLabel.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>Small builders for the overlay's procedural UI (1080 × 1920 canvas units, portrait).</summary>
internal static class UiKit
{
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 0.96f);
    public static readonly Color Card = new(0.97f, 0.97f, 0.95f, 1f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color Muted = new(0.4f, 0.4f, 0.45f, 1f);
    public static readonly Color TestYellow = new(1f, 0.82f, 0.1f, 1f);
    public static readonly Color AdMobColor = new(0.2f, 0.6f, 0.3f, 1f);
    public static readonly Color MaxColor = new(0.15f, 0.4f, 0.85f, 1f);
    public static readonly Color ButtonBlue = new(0.16f, 0.45f, 0.9f, 1f);

    /// <summary>
    /// The size is added to the span between the anchors. With equal anchors it is the literal
    /// size; with anchors from zero to one it is the difference from the parent, so -40 means 40
    /// units narrower.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.CreateUiObject(name, parent).GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> units.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0)
        => Rect(parent, name, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * inset, -2 * inset));

    /// <summary>
    /// Pass false for blocks when the panel is only decoration, so that it does not take pointer
    /// hits from what lies beneath.
    /// </summary>
    public static Image Panel(RectTransform rt, Color color, bool blocks = true)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = blocks;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, bool bold = false)
    {
        var rt = Rect(parent, name, anchorMin, anchorMax, new(0.5f, 0.5f), position, sizeDelta);
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text takes no pointer hits, so a press on a button's caption reaches the button's own
        // image.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A filled button with a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, int fontSize = 44)
    {
        var rt = Rect(parent, name, anchor, anchor, new(0.5f, 0.5f), position, size);
        var img = Panel(rt, color);
        var b = rt.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        Label(rt.transform, "Label", label, fontSize, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, bold: true);
        return b;
    }

    /// <summary>
    /// Writes only when the text differs, so calling it repeatedly with the same caption is cheap;
    /// a button without a Text child is left alone.
    /// </summary>
    public static void SetLabel(Button b, string text)
    {
        var t = b.GetComponentInChildren<Text>(includeInactive: true);
        if (t is not null && t.text != text) t.text = text;
    }

    public static string LabelOf(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";
}
