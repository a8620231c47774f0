using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Builds procedural UI from a few parts: rectangles, boxes (flat or rounded, drawn to measure so corners
/// never stretch), texts, buttons, titled cards and dimmed canvases. Every look comes from the
/// <see cref="UiStyle"/> a call passes; positions are canvas units of the 1080 × 1920 reference.
/// </summary>
public static class UiBuilder
{
    // ---- rectangles ----

    /// <summary>A rectangle anchored at one point of its parent, placed by its centre.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => UiRects.Anchored(name, parent, anchor, position, size);

    /// <summary>A rectangle with anchors, pivot, position and size all given.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.CreateUiObject(name, parent).GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f) => UiRects.Filling(name, parent, inset);

    // ---- shapes and boxes ----

    /// <summary>
    /// A white rounded rectangle of <paramref name="w"/> × <paramref name="h"/> canvas units at the style's texel
    /// density (see <see cref="UiShapes.RoundedRect"/> for the border, shade and fill).
    /// </summary>
    public static Sprite Rounded(UiStyle style, float w, float h, float r, float border = 0f, int shade = 0, Color? fill = null)
    {
        float ppu = style.PixelsPerUnit;
        int pw = Math.Max(2, (int)MathF.Round(w * ppu)), ph = Math.Max(2, (int)MathF.Round(h * ppu));
        int pr = Math.Clamp((int)MathF.Round(r * ppu), 0, Math.Min(pw, ph) / 2);
        int pb = (int)MathF.Round(border * ppu);
        return UiShapes.RoundedRect(pw, ph, pr, pb, shade, fill);
    }

    /// <summary>Paints a placed rectangle in one colour; <paramref name="catchesPointer"/> keeps presses from what lies under it.</summary>
    public static Image Paint(RectTransform rt, Color color, bool catchesPointer)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = catchesPointer;
        return img;
    }

    /// <summary>A box of one colour, square when <paramref name="radius"/> and <paramref name="border"/> are 0, else rounded to measure.</summary>
    public static Image Box(UiStyle style, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius, float border = 0f, int shade = 0, bool catchesPointer = false)
    {
        var img = Paint(Place(name, parent, anchor, position, size), color, catchesPointer);
        img.sprite = radius > 0f || border > 0f ? Rounded(style, size.X, size.Y, radius, border, shade) : null;
        return img;
    }

    /// <summary>A full-parent shade that catches the pointer, so nothing under an open panel reacts.</summary>
    public static Image Blocker(Transform parent, Color color) => Paint(Fill("Dim", parent), color, catchesPointer: true);

    // ---- texts ----

    /// <summary>A text on a placed rectangle; it wraps and lets presses through.</summary>
    public static Text Label(UiStyle style, RectTransform rt, string text, int fontSize, Color color, bool? bold = null,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = rt.sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = bold ?? style.BoldLabels ? FontStyle.Bold : FontStyle.Normal;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.raycastTarget = false;
        return t;
    }

    public static Text Label(UiStyle style, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, bool? bold = null, TextAnchor align = TextAnchor.MiddleCenter)
        => Label(style, Place(name, parent, anchor, position, size), text, fontSize, color, bold, align);

    /// <summary>Lets a text shrink down to <paramref name="min"/> to fit its rectangle; <paramref name="oneLine"/> keeps it on one line.</summary>
    public static Text ShrinkToFit(this Text t, int min, int max, bool oneLine = false)
    {
        if (oneLine) t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = min;
        t.resizeTextMaxSize = max;
        return t;
    }

    /// <summary>The caption of a button made here (its first text).</summary>
    public static string CaptionOf(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)?.text ?? "";

    public static void SetCaption(Button b, string text)
    {
        var t = b.GetComponentInChildren<Text>(includeInactive: true);
        if (t is not null && t.text != text) t.text = text;
    }

    // ---- buttons ----

    /// <summary>
    /// A button in the style's shape with a centred caption. Chunky: a darker <paramref name="lip"/> under a shaded
    /// face; the face is the click target and is tinted by state, the lip stays put, so a press looks like the
    /// face sinking a little. Flat: one face, the lip unused.
    /// </summary>
    public static Button Button(UiStyle style, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Color face, Color lip, int fontSize, Action? onClick)
    {
        float radius = size.Y * style.ButtonRoundness;
        if (style.ButtonShape == UiButtonShape.Flat)
        {
            var flat = Box(style, name, parent, anchor, position, size, face, radius, catchesPointer: true);
            var fb = Clickable(style, flat, flat, onClick);
            Label(style, Fill("Label", flat.transform), caption, fontSize, style.CaptionColor, bold: true);
            return fb;
        }

        var root = Place(name, parent, anchor, position, size + new Vector2(0, 14));
        Box(style, "Lip", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -7), size, lip, radius);
        var faceImg = Box(style, "Face", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 7), size, face, radius, shade: 14, catchesPointer: true);
        // A gloss strip across the upper half.
        Box(style, "Gloss", faceImg.transform, new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.24f), new Vector2(size.X - size.Y * 0.5f, size.Y * 0.22f),
            new Color(1f, 1f, 1f, 0.18f), size.Y * 0.11f);
        Label(style, "Caption", faceImg.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size - new Vector2(30, 10), caption, fontSize, style.CaptionColor, bold: true)
            .ShrinkToFit(fontSize / 2, fontSize, oneLine: true);
        return Clickable(style, faceImg, faceImg, onClick);
    }

    /// <summary>A round icon button: a glyph on a disc with a lip.</summary>
    public static Button RoundButton(UiStyle style, string name, Transform parent, Vector2 anchor, Vector2 position, float d, Color face, Color lip,
        string glyph, int fontSize, Action? onClick)
    {
        var root = Place(name, parent, anchor, position, new Vector2(d, d + 12));
        Box(style, "Lip", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(d, d), lip, d / 2f);
        var faceImg = Box(style, "Face", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(d, d), face, d / 2f, shade: 12, catchesPointer: true);
        Label(style, "Glyph", faceImg.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(d, d), glyph, fontSize, style.CaptionColor, bold: true);
        return Clickable(style, faceImg, faceImg, onClick);
    }

    /// <summary>A caption-only button, for the quiet choice ("Not now").</summary>
    public static Button TextButton(UiStyle style, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        int fontSize, Color color, Action? onClick)
    {
        var hit = Paint(Place(name, parent, anchor, position, size), new Color(1f, 1f, 1f, 0f), catchesPointer: true);
        var label = Label(style, "Caption", hit.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, color, bold: true);
        return Clickable(style, hit, label, onClick);
    }

    private static Button Clickable(UiStyle style, Graphic on, Graphic tinted, Action? onClick)
    {
        var b = on.sceneObject.AddComponent<Button>();
        b.targetGraphic = tinted;
        b.colors = style.ButtonTints;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    // ---- cards and canvases ----

    /// <summary>A card of the style's colour with a soft shadow and a coloured ribbon carrying the title across its top edge.</summary>
    public static RectTransform TitledCard(UiStyle style, string name, Transform parent, Vector2 position, Vector2 size, string title, Color ribbon, Color ribbonLip)
    {
        var root = Place(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var centre = new Vector2(0.5f, 0.5f);
        Box(style, "Shadow", root.transform, centre, new Vector2(0, -16), size + new Vector2(12, 12), style.Shadow, style.CardRadius + 8);
        Box(style, "Card", root.transform, centre, Vector2.Zero, size, style.Card, style.CardRadius, shade: style.CardShade, catchesPointer: true);
        var rw = new Vector2(size.X * 0.78f, style.RibbonHeight);
        var top = new Vector2(0.5f, 1f);
        Box(style, "RibbonLip", root.transform, top, new Vector2(0, -4), rw, ribbonLip, style.CardRadius);
        Box(style, "Ribbon", root.transform, top, new Vector2(0, 8), rw, ribbon, style.CardRadius, shade: 16);
        // One line: a long title shrinks instead.
        Label(style, "Title", root.transform, top, new Vector2(0, 10), rw - new Vector2(40, 0), title, style.TitleFontSize, style.CaptionColor, bold: true)
            .ShrinkToFit(style.TitleMinFontSize, style.TitleFontSize, oneLine: true);
        return root;
    }

    /// <summary>An inactive canvas at <paramref name="sortingOrder"/>, scaled from the reference, with the style's dim catching every press.</summary>
    public static SceneObject Canvas(UiStyle style, string name, Transform? parent, int sortingOrder)
    {
        var so = RectTransform.CreateUiObject(name, parent);
        so.SetActive(false);
        so.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        Blocker(so.transform, style.Dim);
        return so;
    }
}
