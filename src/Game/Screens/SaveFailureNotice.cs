using System.Numerics;
using Mirrorspear.Engine;
using static Mirrorspear.Game.Screens.UiKit;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// Tells the player, once and without stopping play, that progress cannot be saved and why (a full disk,
/// no permission), and takes the notice away when a save gets through. While saves fail it tries again
/// every <see cref="RetrySeconds"/> of real time, besides the game's own save points: what the player
/// earned stays in memory meanwhile, so the first save that works stores all of it.
/// </summary>
public sealed class SaveFailureNotice : Behaviour
{
    /// <summary>Real seconds between two tries while saving fails.</summary>
    public float RetrySeconds = 5f;

    public SceneObject? panel;
    public Text? message;

    private SaveFailure shown = SaveFailure.None;
    private float nextTry = -1f;

    /// <summary>The notice as it stands: hidden while saves work.</summary>
    public bool isShown => panel != null && panel.activeSelf;

    /// <summary>Builds the notice card near the bottom of <paramref name="canvas"/>, hidden; it never takes a tap meant for the spear.</summary>
    public static SaveFailureNotice Build(Transform canvas)
    {
        var holder = Fill("SaveFailureNotice", canvas).sceneObject;
        var notice = holder.AddComponent<SaveFailureNotice>();
        var card = Box("Card", holder.transform, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(960, 250), Card, 44, shade: 1);
        card.sceneObject.AddComponent<PopIn>().duration = 0.3f;
        Box("Stripe", card.transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(24, 170), Coral, 12);
        Label("Mark", card.transform, new Vector2(0f, 0.5f), new Vector2(112, 0), new Vector2(100, 110), "!", 88, Coral);
        Label("Title", card.transform, new Vector2(0.5f, 1f), new Vector2(60, -58), new Vector2(800, 64), "PROGRESS CANNOT BE SAVED", 40, Coral, align: TextAnchor.MiddleLeft);
        notice.message = Label("Message", card.transform, new Vector2(0.5f, 0f), new Vector2(60, 82), new Vector2(800, 124), "", 32, Ink, bold: false, align: TextAnchor.UpperLeft);
        notice.panel = card.sceneObject;
        notice.panel.SetActive(false);
        return notice;
    }

    /// <summary>What the player reads for each reason.</summary>
    public static string Reason(SaveFailure failure) => failure switch
    {
        SaveFailure.DiskFull => "The disk is full. Free some space and your progress is saved again; the game keeps trying.",
        SaveFailure.NoPermission => "The game has no permission to write its save file. Your progress is kept while it keeps trying.",
        SaveFailure.Blocked => "The old save file is damaged and cannot be moved aside; the game will not write over it, so this run is not saved.",
        _ => "Saving failed. Your progress is kept while the game keeps trying.",
    };

    protected override void Update()
    {
        var failure = Preferences.saveFailure;
        if (failure != shown)
        {
            shown = failure;
            if (message != null) message.text = Reason(failure);
            panel?.SetActive(failure != SaveFailure.None);
            nextTry = Time.realtimeSinceStartup + RetrySeconds;
        }
        if (failure == SaveFailure.None || Time.realtimeSinceStartup < nextTry) return;
        nextTry = Time.realtimeSinceStartup + RetrySeconds;
        if (Preferences.hasUnsavedChanges) Preferences.Save();
    }
}
