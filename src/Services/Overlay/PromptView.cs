using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>A platform dialog (consent form, tracking prompt, review card, update prompt): a card with a title, a text and buttons that answer it.</summary>
public sealed class PromptView
{
    public string Kind { get; }
    public string Title { get; }
    public IReadOnlyList<Button> Buttons => buttons;
    public bool IsClosed { get; private set; }

    /// <summary>The label of the button that answered, once answered.</summary>
    public string? Answer { get; private set; }

    private readonly List<Button> buttons = new();
    private readonly SceneObject root;
    private readonly ServiceOverlay overlay;
    private readonly Action<string> onAnswer;
    private readonly string? backAnswer;

    /// <param name="backAnswer">The answer the back key gives (a permission's "Don't allow"); null: back does nothing while the prompt is up.</param>
    internal PromptView(ServiceOverlay overlay, string kind, string title, string text, IReadOnlyList<string> answers, Action<string> onAnswer,
        string? backAnswer = null)
    {
        this.overlay = overlay;
        this.onAnswer = onAnswer;
        this.backAnswer = backAnswer;
        Kind = kind;
        Title = title;
        var style = UiKit.Prompt;
        var rt = UiKit.Fill(overlay.PromptLayer, "Prompt " + kind);
        root = rt.sceneObject;
        UiKit.Panel(rt, style.Dim);
        bool hasText = text.Length > 0;
        const float width = 920, titleInset = 100, textInset = 80;
        Image card;
        float step = hasText ? 150 : 130, first = hasText ? 100 : 84, tall = hasText ? 120 : 104;
        float buttonsTop = first + step * (answers.Count - 1) + tall / 2;
        float titleTop, titleHeight;
        if (hasText)
        {
            // The card is as tall as what it says: a title of up to three lines over a text of up to five,
            // each measured at its full size, so a short text leaves no hole above the buttons.
            const float between = 28, below = 56;
            titleTop = 60;
            titleHeight = Math.Clamp(Measure(title, 58, width - titleInset, bold: true), 70, 220);
            float textHeight = Math.Clamp(Measure(text, 40, width - textInset, bold: false), 50, 260);
            float height = titleTop + titleHeight + between + textHeight + below + buttonsTop;
            card = UiBuilder.Box(style, "Card", rt.transform, new(0.5f, 0.5f), Vector2.Zero, new(width, height), style.Card, style.CardRadius, catchesPointer: true);
            UiKit.Label(card.transform, "Text", text, 40, style.SoftInk, TextAnchor.UpperCenter, new(0, 1), new(1, 1),
                    new(0, -(titleTop + titleHeight + between + textHeight / 2)), new(-textInset, textHeight))
                .ShrinkToFit(28, 40);
        }
        else
        {
            // A question alone (a permission) is a compact sheet low on the screen, so what the app shows
            // (its loading screen) stays in sight above it.
            float height = 280 + 130 * answers.Count;
            titleTop = 35;
            titleHeight = 170;
            card = UiBuilder.Box(style, "Card", rt.transform, new(0.5f, 0f), new(0, 48 + height / 2), new(width, height), style.Card, style.CardRadius, catchesPointer: true);
        }
        UiKit.Label(card.transform, "Title", title, 58, style.Ink, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -(titleTop + titleHeight / 2)), new(-titleInset, titleHeight), bold: true)
            .ShrinkToFit(34, 58);
        for (int i = 0; i < answers.Count; i++)
        {
            string a = answers[i];
            buttons.Add(UiBuilder.Button(style, a, card.transform, new(0.5f, 0), new(0, first + step * (answers.Count - 1 - i)), new(760, tall),
                a, UiKit.PromptButton, UiKit.PromptButton, 44, () => Press(a)));
        }
        overlay.Add(this);
    }

    // The height of a text wrapped at a width, at its full size, in canvas units.
    private static float Measure(string text, int size, float width, bool bold)
    {
        var layout = new TextLayout();
        layout.Build(text, bold ? Font.DefaultBold : Font.Default, size, new Rect(0, 0, width, 10000), TextAnchor.UpperCenter);
        return layout.height;
    }

    /// <summary>The back key: answers as <c>backAnswer</c> where the platform's back does; the prompt keeps the key either way.</summary>
    internal bool Back()
    {
        if (!IsClosed && backAnswer is not null) Press(backAnswer);
        return true;
    }

    public Button? ButtonFor(string answer) => buttons.FirstOrDefault(b => UiKit.LabelOf(b) == answer);

    /// <summary>Answers as if the button with this label was pressed.</summary>
    public void Press(string answer)
    {
        if (IsClosed) return;
        IsClosed = true;
        Answer = answer;
        overlay.Remove(this);
        EngineObject.Destroy(root);
        onAnswer(answer);
    }
}
