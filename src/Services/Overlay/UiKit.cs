using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>The overlay's look and small builders (1080 × 1920 canvas units, portrait), built by the engine's kit in this style.</summary>
internal static class UiKit
{
    // Opaque: nothing of the game or its banner may show through a full-screen advert.
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 1f);
    public static readonly Color Card = new(0.97f, 0.97f, 0.95f, 1f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color Muted = new(0.4f, 0.4f, 0.45f, 1f);
    public static readonly Color TestYellow = new(1f, 0.82f, 0.1f, 1f);
    public static readonly Color AdMobColor = new(0.2f, 0.6f, 0.3f, 1f);
    public static readonly Color MaxColor = new(0.15f, 0.4f, 0.85f, 1f);
    public static readonly Color ButtonBlue = new(0.16f, 0.45f, 0.9f, 1f);

    /// <summary>The test creatives' look: square panels, flat buttons, plain texts unless asked bold.</summary>
    public static readonly UiStyle Style = new()
    {
        Ink = Ink,
        SoftInk = Muted,
        Card = Card,
        BoldLabels = false,
        ButtonShape = UiButtonShape.Flat,
        ButtonRoundness = 0f,
        ButtonFontSize = 44,
    };

    /// <summary>The system's own dialogs (permissions, consent, review, update): a rounded sheet with pill buttons in a soft tone.</summary>
    public static readonly UiStyle Prompt = Style with
    {
        Card = new Color(0.96f, 0.96f, 0.98f, 1f),
        Dim = new Color(0f, 0f, 0f, 0.4f),
        CardRadius = 84f, // 28 dp
        ButtonRoundness = 0.5f,
        CaptionColor = new Color(0.1f, 0.2f, 0.45f, 1f),
    };

    public static readonly Color PromptButton = new(0.86f, 0.9f, 0.98f, 1f);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        => UiBuilder.Rect(name, parent, anchorMin, anchorMax, pivot, position, size);

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> units.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0) => UiBuilder.Fill(name, parent, inset);

    public static Image Panel(RectTransform rt, Color color, bool blocks = true) => UiBuilder.Paint(rt, color, blocks);

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, bool bold = false)
        => UiBuilder.Label(Style, Rect(parent, name, anchorMin, anchorMax, new(0.5f, 0.5f), position, sizeDelta), text, size, color, bold, align);

    /// <summary>A filled button with a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, int fontSize = 44)
        => UiBuilder.Button(Style, name, parent, anchor, position, size, label, color, color, fontSize, onClick);

    public static void SetLabel(Button b, string text) => UiBuilder.SetCaption(b, text);

    public static string LabelOf(Button b) => UiBuilder.CaptionOf(b);
}
