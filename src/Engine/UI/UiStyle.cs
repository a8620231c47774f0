namespace Mirrorspear.Engine;

/// <summary>How <see cref="UiBuilder"/> draws a button.</summary>
public enum UiButtonShape
{
    /// <summary>A shaded face over a darker lip, with a gloss strip: the face sinks a little when pressed.</summary>
    Chunky,

    /// <summary>One face of one colour, rounded by <see cref="UiStyle.ButtonRoundness"/> (0: square corners).</summary>
    Flat,
}

/// <summary>
/// The look one family of screens passes to <see cref="UiBuilder"/>: its colours, corner radii, font sizes and
/// button shape. The game's screens, the hub's dialogs and the platform's overlay each keep one, so they
/// share the building and not the look.
/// </summary>
public sealed record UiStyle
{
    /// <summary>Texture pixels per canvas unit for the shapes made to measure (0.5: a 1080-unit canvas on a 540-pixel window).</summary>
    public float PixelsPerUnit { get; init; } = 0.5f;

    public Color Ink { get; init; } = new(0.12f, 0.12f, 0.14f, 1f);
    public Color SoftInk { get; init; } = new(0.4f, 0.4f, 0.45f, 1f);
    public Color Card { get; init; } = Color.white;

    /// <summary>The shade behind an open panel or dialog.</summary>
    public Color Dim { get; init; } = new(0f, 0f, 0f, 0.55f);

    public Color Shadow { get; init; } = new(0f, 0f, 0.08f, 0.35f);
    public float CardRadius { get; init; } = 56f;
    public int CardShade { get; init; } = 6;

    /// <summary>The ribbon a titled card carries across its top edge.</summary>
    public float RibbonHeight { get; init; } = 128f;
    public int TitleFontSize { get; init; } = 62;
    public int TitleMinFontSize { get; init; } = 30;

    /// <summary>Texts are bold unless a call says otherwise.</summary>
    public bool BoldLabels { get; init; } = true;

    public UiButtonShape ButtonShape { get; init; } = UiButtonShape.Chunky;

    /// <summary>A button's corner radius as a share of its height (0.5: a pill).</summary>
    public float ButtonRoundness { get; init; } = 0.42f;

    public Color CaptionColor { get; init; } = Color.white;
    public int ButtonFontSize { get; init; } = 56;
    public int QuietFontSize { get; init; } = 46;

    /// <summary>Buttons' tints by state; the engine's default when not set.</summary>
    public ColorBlock ButtonTints { get; init; } = ColorBlock.defaultColorBlock;

    /// <summary>Tints that brighten a little under the pointer and darken when pressed, for shaded faces.</summary>
    public static readonly ColorBlock SoftTints = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f),
        pressedColor = new Color(0.82f, 0.82f, 0.86f),
        disabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f),
        colorMultiplier = 1f,
    };

    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Color Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
}
