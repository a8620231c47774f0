using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// The screens' look and building blocks: rounded cards and pills drawn to measure, labels in the shipped
/// fonts, and chunky buttons with a darker lip under them, all built by the engine's kit in this style.
/// Textures are white and shaded, so one texture serves every tint.
/// </summary>
internal static class UiKit
{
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

    /// <summary>The canvas is 1080 wide and the window 540: half a texel a unit is one to one on screen.</summary>
    public static readonly UiStyle Style = new()
    {
        PixelsPerUnit = 0.5f,
        Ink = Ink,
        SoftInk = SoftInk,
        Card = Card,
        Dim = Dim,
        TitleFontSize = 62,
        ButtonShape = UiButtonShape.Chunky,
        ButtonTints = UiStyle.SoftTints,
    };

    public static Color Hex(int rgb, float a = 1f) => UiStyle.Hex(rgb, a);

    // ---- textures ----

    /// <summary>
    /// A white rounded rectangle of <paramref name="w"/> × <paramref name="h"/> canvas units with corner radius
    /// <paramref name="r"/>; <paramref name="border"/> above 0 keeps only a ring that thick; <paramref name="shade"/>
    /// darkens towards the bottom by that many percent (a soft top light). See <see cref="UiShapes.RoundedRect"/>.
    /// </summary>
    public static Sprite Rounded(float w, float h, float r, float border = 0f, int shade = 0, Color? fill = null)
        => UiBuilder.Rounded(Style, w, h, r, border, shade, fill);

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
        => UiBuilder.Place(name, parent, anchor, position, size);

    /// <summary>A rectangle that fills its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f) => UiBuilder.Fill(name, parent, inset);

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius, float border = 0f, int shade = 0, bool catchesPointer = false)
        => UiBuilder.Box(Style, name, parent, anchor, position, size, color, radius, border, shade, catchesPointer);

    /// <summary>A full-parent shade that catches the pointer, so nothing under an open panel reacts.</summary>
    public static Image Blocker(Transform parent, Color color) => UiBuilder.Blocker(parent, color);

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        int fontSize, Color color, bool bold = true, TextAnchor align = TextAnchor.MiddleCenter)
        => UiBuilder.Label(Style, name, parent, anchor, position, size, text, fontSize, color, bold, align);

    /// <summary>A chunky button: a darker lip under a shaded face with a white caption; a press sinks the face.</summary>
    public static Button ChunkyButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, Color lip, string caption, int fontSize, Action onClick)
        => UiBuilder.Button(Style, name, parent, anchor, position, size, caption, face, lip, fontSize, onClick);

    /// <summary>A round icon button (a glyph on a disc with a lip).</summary>
    public static Button RoundButton(string name, Transform parent, Vector2 anchor, Vector2 position, float d, Color face, Color lip,
        string glyph, int fontSize, Action onClick)
        => UiBuilder.RoundButton(Style, name, parent, anchor, position, d, face, lip, glyph, fontSize, onClick);

    /// <summary>A caption-only button, for the quiet choices ("Not now").</summary>
    public static Button TextButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        int fontSize, Color color, Action onClick)
        => UiBuilder.TextButton(Style, name, parent, anchor, position, size, caption, fontSize, color, onClick);

    /// <summary>A white card with a soft shadow and a coloured ribbon title across its top edge.</summary>
    public static RectTransform TitledCard(string name, Transform parent, Vector2 position, Vector2 size, string title, Color ribbon, Color ribbonLip)
        => UiBuilder.TitledCard(Style, name, parent, position, size, title, ribbon, ribbonLip);
}
