using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// The screens' building blocks: rounded cards and pills drawn into small textures made to measure (so
/// corners never stretch), labels in the shipped fonts, and chunky buttons with a darker lip under them.
/// Textures are white and shaded, so one texture serves every tint.
/// </summary>
internal static class UiKit
{
    /// <summary>Texture pixels per canvas unit: the canvas is 1080 wide and the window 540, so one to one on screen.</summary>
    private const float PixelsPerUnit = 0.5f;

    public static readonly Color Ink = Hex(0x2B2350);
    public static readonly Color SoftInk = Hex(0x6E6A8F);
    public static readonly Color Card = Hex(0xFFFDF8);
    public static readonly Color Dim = new(0.06f, 0.05f, 0.16f, 0.72f);
    public static readonly Color Green = Hex(0x3CCB5A);
    public static readonly Color GreenLip = Hex(0x23954A);
    public static readonly Color Gold = Hex(0xFFC83D);
    public static readonly Color GoldLip = Hex(0xD9901C);
    public static readonly Color Violet = Hex(0x7B5CFF);
    public static readonly Color VioletLip = Hex(0x5236C9);
    public static readonly Color Coral = Hex(0xFF6B6B);
    public static readonly Color CoralLip = Hex(0xD64545);
    public static readonly Color Sky = Hex(0x3FA9F5);
    public static readonly Color SkyLip = Hex(0x1F7CC4);
    public static readonly Color Grey = Hex(0xB9B6CC);
    public static readonly Color GreyLip = Hex(0x8C89A3);
    public static readonly Color HudPill = new(0.09f, 0.07f, 0.22f, 0.62f);

    public static Color Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    // ---- textures ----

    /// <summary>
    /// A white rounded rectangle of <paramref name="w"/> × <paramref name="h"/> canvas units with corner radius
    /// <paramref name="r"/>; <paramref name="border"/> above 0 keeps only a ring that thick; <paramref name="shade"/>
    /// darkens towards the bottom by that many percent (a soft top light). See <see cref="UiShapes.RoundedRect"/>.
    /// </summary>
    public static Sprite Rounded(float w, float h, float r, float border = 0f, int shade = 0, Color? fill = null)
    {
        var colour = fill ?? Color.white;
        int pw = Math.Max(2, (int)MathF.Round(w * PixelsPerUnit)), ph = Math.Max(2, (int)MathF.Round(h * PixelsPerUnit));
        int pr = Math.Clamp((int)MathF.Round(r * PixelsPerUnit), 0, Math.Min(pw, ph) / 2);
        int pb = (int)MathF.Round(border * PixelsPerUnit);
        return UiShapes.RoundedRect(pw, ph, pr, pb, shade, colour);
    }

    public static Sprite Disc(float d, int shade = 0) => Rounded(d, d, d / 2f, 0f, shade);

    /// <summary>A soft round glow, bright in the middle and gone at the rim.</summary>
    public static Sprite Glow(int size = 128)
    {
        var tex = new Texture2D(size, size) { name = "Glow" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    // ---- objects ----

    /// <summary>A rectangle under <paramref name="parent"/> anchored at one point, placed by its centre.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => UiRects.Anchored(name, parent, anchor, position, size);

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f) => UiRects.Filling(name, parent, inset);

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius, float border = 0f, int shade = 0, bool catchesPointer = false)
    {
        var img = Place(name, parent, anchor, position, size).sceneObject.AddComponent<Image>();
        img.sprite = radius > 0f || border > 0f ? Rounded(size.X, size.Y, radius, border, shade) : null;
        img.color = color;
        img.raycastTarget = catchesPointer;
        return img;
    }

    /// <summary>A full-parent shade that catches the pointer, so nothing under an open panel reacts.</summary>
    public static Image Blocker(Transform parent, Color color)
    {
        var img = Fill("Dim", parent).sceneObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Place(name, parent, anchor, position, size).sceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A chunky button: a darker lip under a shaded face with a white caption. The face is the click target
    /// and is tinted by state; the lip stays put, so a press looks like the face sinking a little.
    /// </summary>
    public static Button ChunkyButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, Color lip, string caption, int fontSize, Action onClick)
    {
        var root = Place(name, parent, anchor, position, size + new Vector2(0, 14));
        var lipImg = Box("Lip", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -7), size, lip, size.Y * 0.42f);
        lipImg.raycastTarget = false;
        var faceImg = Box("Face", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 7), size, face, size.Y * 0.42f, shade: 14);
        faceImg.raycastTarget = true;
        // A gloss strip across the upper half.
        Box("Gloss", faceImg.transform, new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.24f), new Vector2(size.X - size.Y * 0.5f, size.Y * 0.22f),
            new Color(1f, 1f, 1f, 0.18f), size.Y * 0.11f);
        var label = Label("Caption", faceImg.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size - new Vector2(30, 10), caption, fontSize, Color.white);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = fontSize / 2;
        label.resizeTextMaxSize = fontSize;
        var b = faceImg.sceneObject.AddComponent<Button>();
        b.targetGraphic = faceImg;
        b.colors = Tints;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button (a glyph on a disc with a lip).</summary>
    public static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float d, Color face, Color lip,
        string glyph, int fontSize, Action onClick)
    {
        var root = Place(name, parent, anchor, position, new Vector2(d, d + 12));
        Box("Lip", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(d, d), lip, d / 2f);
        var faceImg = Box("Face", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(d, d), face, d / 2f, shade: 12);
        faceImg.raycastTarget = true;
        Label("Glyph", faceImg.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(d, d), glyph, fontSize, Color.white);
        var b = faceImg.sceneObject.AddComponent<Button>();
        b.targetGraphic = faceImg;
        b.colors = Tints;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A caption-only button, for the quiet choices ("Not now").</summary>
    public static Button TextButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        int fontSize, Color color, Action onClick)
    {
        var hit = Place(name, parent, anchor, position, size).sceneObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);
        hit.raycastTarget = true;
        var label = Label("Caption", hit.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, color);
        var b = hit.sceneObject.AddComponent<Button>();
        b.targetGraphic = label;
        b.colors = Tints;
        b.onClick.AddListener(onClick);
        return b;
    }

    private static readonly ColorBlock Tints = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f),
        pressedColor = new Color(0.82f, 0.82f, 0.86f),
        disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f),
        colorMultiplier = 1f,
    };

    /// <summary>A white card with a soft shadow and a coloured ribbon title across its top edge.</summary>
    public static RectTransform TitledCard(string name, Transform parent, Vector2 position, Vector2 size, string title, Color ribbon, Color ribbonLip)
    {
        var root = Place(name, parent, new Vector2(0.5f, 0.5f), position, size);
        Box("Shadow", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -16), size + new Vector2(12, 12), new Color(0f, 0f, 0.08f, 0.35f), 64);
        var card = Box("Card", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Card, 56, shade: 6);
        card.raycastTarget = true;
        var rw = new Vector2(size.X * 0.78f, 128);
        Box("RibbonLip", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -4), rw, ribbonLip, 56);
        Box("Ribbon", root.transform, new Vector2(0.5f, 1f), new Vector2(0, 8), rw, ribbon, 56, shade: 16);
        var t = Label("Title", root.transform, new Vector2(0.5f, 1f), new Vector2(0, 10), rw - new Vector2(40, 0), title, 62, Color.white);
        t.horizontalOverflow = HorizontalWrapMode.Overflow; // one line: a long title shrinks instead
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 30;
        t.resizeTextMaxSize = 62;
        return root;
    }
}
