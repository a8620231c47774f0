using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Building blocks of the hub's own dialogs (rating, no internet): a dimmed full-screen canvas, rounded
/// cards drawn into textures made to measure, chunky buttons with a darker lip, quiet text buttons and
/// stars. Canvas units are those of a 1080 × 1920 portrait screen.
/// </summary>
internal static class DialogKit
{
    /// <summary>
    /// Keyed by texel size and mark number. A new kind of mark needs a number of its own, or it
    /// would get another mark's sprite at the same size.
    /// </summary>
    private static readonly Dictionary<(int size, int mark), Sprite> Marks = new();

    public static readonly Color Ink = Hex(0x2B2350);
    public static readonly Color SoftInk = Hex(0x6E6A8F);
    public static readonly Color Card = Hex(0xFFFDF8);
    public static readonly Color Dim = new(0.06f, 0.05f, 0.16f, 0.78f);
    public static readonly Color Green = Hex(0x3CCB5A), GreenLip = Hex(0x23954A);
    public static readonly Color Gold = Hex(0xFFC83D), GoldLip = Hex(0xD9901C);
    public static readonly Color Sky = Hex(0x3FA9F5), SkyLip = Hex(0x1F7CC4);
    public static readonly Color Coral = Hex(0xFF6B6B), CoralLip = Hex(0xD64545);
    public static readonly Color Grey = Hex(0xB9B6CC), GreyLip = Hex(0x8C89A3);
    public static readonly Color EmptyStar = Hex(0xE4E1F0);

    /// <summary>The dialogs' look: the game's cards and chunky buttons, a deeper dim and a slightly smaller title.</summary>
    public static readonly UiStyle Style = new()
    {
        PixelsPerUnit = 0.5f, // 1080 canvas units on a 540-pixel window: one texel a pixel
        Ink = Ink,
        SoftInk = SoftInk,
        Card = Card,
        Dim = Dim,
        TitleFontSize = 60,
        ButtonShape = UiButtonShape.Chunky,
        ButtonFontSize = 56,
        QuietFontSize = 46,
        ButtonTints = UiStyle.SoftTints,
    };

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Color Hex(int rgb, float a = 1f) => UiStyle.Hex(rgb, a);

    /// <summary>A canvas above the game and the adverts' backdrop, with a dim that catches every press.</summary>
    public static SceneObject Canvas(string name, Transform parent, int sortingOrder) => UiBuilder.Canvas(Style, name, parent, sortingOrder);

    /// <summary>A layout (portrait or landscape) that fills the canvas; inactive until chosen.</summary>
    public static SceneObject Layout(string name, Transform parent)
    {
        var so = Fill(name, parent).sceneObject;
        so.SetActive(false);
        return so;
    }

    public static Sprite Rounded(float w, float h, float r, int shade = 0) => UiBuilder.Rounded(Style, w, h, r, shade: shade);

    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => UiBuilder.Place(name, parent, anchor, position, size);

    public static RectTransform Fill(string name, Transform parent) => UiBuilder.Fill(name, parent);

    public static Image Box(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius, int shade = 0)
        => UiBuilder.Box(Style, name, parent, Centre, position, size, color, radius, shade: shade);

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold = true)
        => UiBuilder.Label(Style, name, parent, Centre, position, size, text, fontSize, color, bold);

    /// <summary>A white card with a soft shadow and a coloured ribbon with the title across its top edge.</summary>
    public static RectTransform TitledCard(string name, Transform parent, Vector2 position, Vector2 size, string title, Color ribbon, Color ribbonLip)
        => UiBuilder.TitledCard(Style, name, parent, position, size, title, ribbon, ribbonLip);

    /// <summary>A chunky button: a shaded face over a darker lip, with a white caption; the face takes the click.</summary>
    public static Button Chunky(string name, Transform parent, Vector2 position, Vector2 size, Color face, Color lip, string caption, int fontSize = 56)
        => UiBuilder.Button(Style, name, parent, Centre, position, size, caption, face, lip, fontSize, null);

    /// <summary>A caption-only button for the quiet choice.</summary>
    public static Button Quiet(string name, Transform parent, Vector2 position, Vector2 size, string caption, int fontSize = 46)
        => UiBuilder.TextButton(Style, name, parent, Centre, position, size, caption, fontSize, SoftInk, null);

    /// <summary>The round close button at a card's top-right corner.</summary>
    public static Button Close(Transform card, Vector2 cardSize)
        => UiBuilder.RoundButton(Style, "Close", card, Centre, new Vector2(cardSize.X / 2f - 30, cardSize.Y / 2f - 30), 104, Coral, CoralLip, "X", 52, null);

    /// <summary>A five-pointed star of <paramref name="size"/> canvas units, white, for tinting.</summary>
    public static Sprite Star(float size) => Mark(size, 0, "Star", DrawStar);

    private static void DrawStar(Texture2D tex, int p)
    {
        // Ten corners, 36 degrees apart and starting at the top, alternate between the outer and
        // inner radius. For p = 100 the radii are 49 and about 20.6. The shift down by 3% evens
        // the margins, because a star reaches further up from its centre than down: the tip lies
        // at 96 and the lowest points near 7.
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI / 2f + i * MathF.PI / 5f;
            float rad = (i % 2 == 0 ? 0.5f : 0.21f) * p * 0.98f;
            pts[i] = new Vector2(p / 2f + rad * MathF.Cos(ang), p / 2f + rad * MathF.Sin(ang) - p * 0.03f);
        }
        for (int y = 0; y < p; y++)
            for (int x = 0; x < p; x++)
            {
                // Four samples a texel for a smooth rim.
                int inside = 0;
                // The two bits of s place the samples at 0.25 and 0.75 in x and y; three of four
                // inside give an alpha of 0.75.
                for (int s = 0; s < 4; s++)
                    if (Inside(pts, new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))) inside++;
                // Shades the star from about 0.88 at the bottom to nearly 1 at the top, so tints
                // come out slightly darker below.
                float light = 1f - 0.12f * (1f - (y + 0.5f) / p);
                tex.SetPixel(x, y, new Color(light, light, light, inside / 4f));
            }
    }

    /// <summary>A Wi-Fi mark (three arcs and a dot) crossed by a slash: no connection.</summary>
    public static Sprite Wifi(float size) => Mark(size, 1, "Wifi", DrawWifi);

    private static void DrawWifi(Texture2D tex, int p)
    {
        // For p = 100 the centre of dot and arcs is (50, 16), the dot's radius is 8.25, and the
        // arcs lie at radii 22, 44 and 66, each 7.5 thick. The arcs are kept to a wedge of about
        // 46 degrees either side of upright.
        var origin = new Vector2(p / 2f, p * 0.16f);
        float band = p * 0.075f;
        for (int y = 0; y < p; y++)
            for (int x = 0; x < p; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                var d = q - origin;
                float r = d.Length();
                float a = 0f;
                // The clamp fades the rim over one texel, which smooths the edge without extra
                // samples.
                if (r < band * 1.1f) a = Math.Clamp(band * 1.1f - r, 0f, 1f);
                else if (d.Y > 0 && MathF.Abs(d.X) < d.Y * 1.05f)
                    for (int k = 1; k <= 3; k++)
                        a = MathF.Max(a, Math.Clamp(band / 2f - MathF.Abs(r - k * p * 0.22f) + 0.5f, 0f, 1f));
                // The slash, from top left to bottom right, with a clear gap around it.
                float s = MathF.Abs((q.X - p * 0.1f) - (p * 0.9f - q.Y)) / MathF.Sqrt(2f);
                bool onSlash = q.X > p * 0.1f && q.X < p * 0.9f;
                // The gap is cut before the slash is drawn, or it would erase the slash as well.
                // For p = 100 the slash fades out at a distance of 4.25, and the arcs stay blank
                // up to 6.75 and are whole again from 7.75.
                if (onSlash && s < band * 1.4f) a *= Math.Clamp(s - band * 0.9f, 0f, 1f);
                if (onSlash) a = MathF.Max(a, Math.Clamp(band * 0.5f - s + 0.5f, 0f, 1f));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
    }

    /// <summary>A square mark of <paramref name="size"/> canvas units drawn once by <paramref name="draw"/> and shared after.</summary>
    private static Sprite Mark(float size, int mark, string name, Action<Texture2D, int> draw)
    {
        int p = Math.Max(8, (int)MathF.Round(size * Style.PixelsPerUnit));
        var key = (p, mark);
        lock (Marks)
            if (Marks.TryGetValue(key, out var cached) && cached.texture is { isDestroyed: false }) return cached;
        var tex = new Texture2D(p, p) { name = $"{name} {p}" };
        draw(tex, p);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, p, p), new Vector2(0.5f, 0.5f));
        lock (Marks) Marks[key] = sprite;
        return sprite;
    }

    /// <summary>
    /// Counts the edges that a ray to the right of q crosses; an odd count means inside. The &gt;
    /// tests treat a corner's height the same way for both its edges, so it is not counted twice,
    /// and they skip level edges, which would divide by zero.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 q)
    {
        bool c = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) && q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                c = !c;
        return c;
    }
}
