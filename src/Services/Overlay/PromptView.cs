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

    internal PromptView(ServiceOverlay overlay, string kind, string title, string text, IReadOnlyList<string> answers, Action<string> onAnswer)
    {
        this.overlay = overlay;
        this.onAnswer = onAnswer;
        Kind = kind;
        Title = title;
        var rt = UiKit.Fill(overlay.PromptLayer, "Prompt " + kind);
        root = rt.sceneObject;
        UiKit.Panel(rt, new Color(0, 0, 0, 0.55f));
        // Room for a title of up to three lines (the tracking prompt's is long) above a text of up to five.
        float height = 640 + 150 * answers.Count;
        var card = UiKit.Rect(rt.transform, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(920, height));
        UiKit.Panel(card, UiKit.Card);
        var titleText = UiKit.Label(card.transform, "Title", title, 58, UiKit.Ink, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -150), new(-60, 220), bold: true);
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMinSize = 34;
        titleText.resizeTextMaxSize = 58;
        var body = UiKit.Label(card.transform, "Text", text, 40, UiKit.Muted, TextAnchor.UpperCenter, new(0, 1), new(1, 1), new(0, -410), new(-80, 260));
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 28;
        body.resizeTextMaxSize = 40;
        for (int i = 0; i < answers.Count; i++)
        {
            string a = answers[i];
            buttons.Add(UiKit.Button(card.transform, a, a, new(0.5f, 0), new(0, 100 + 150 * (answers.Count - 1 - i)), new(760, 120),
                i == 0 ? UiKit.ButtonBlue : new Color(0.45f, 0.45f, 0.5f, 1f), () => Press(a)));
        }
        overlay.Add(this);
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
