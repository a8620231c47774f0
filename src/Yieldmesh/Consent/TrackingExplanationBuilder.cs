using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Builds the hub's own explanation that comes before the platform's tracking-permission prompt, in a
/// portrait and a landscape layout. Its OK button hands over to the platform's prompt, whose answer goes to
/// the hub. Built inactive: the scene switches it on where the platform asks for tracking permission.
/// </summary>
public static class TrackingExplanationBuilder
{
    public const string Title = "Before you play";
    public const string Explanation = "Mirrorspear is free because of adverts. On the next screen you can let us show adverts that fit you better. You can change this later in the settings.";

    public static ATTDialog Build(Transform? parent = null)
    {
        // The hub's dialogs' dim under the card: the explanation is read before play goes on.
        var canvasObject = UiBuilder.Canvas(DialogKit.Style, "Tracking Explanation", parent, 1000);
        var dialog = canvasObject.AddComponent<ATTDialog>();
        // Sizes in reference pixels, not shares of the screen: on a desktop the game area stays portrait in
        // a landscape window, and the wide card then reaches over the bars beside it, as the hub's other dialogs do.
        dialog.portrait = Layout(canvasObject.transform, "Portrait", new Vector2(900, 820), dialog);
        dialog.landscape = Layout(canvasObject.transform, "Landscape", new Vector2(1300, 640), dialog);
        return dialog;
    }

    /// <summary>
    /// On a device that asks for tracking permission (iOS) whose player has not answered yet, builds the
    /// explanation on the hub's object and shows it; elsewhere nothing. Null when nothing was shown.
    /// </summary>
    public static ATTDialog? ShowWhereAsked(Yieldmesh hub)
    {
        var device = hub.services?.Device;
        if (device is null || device.Platform != DevicePlatform.Ios) return null;
        if (device.TrackingAuthorizationStatus != TrackingStatus.NotDetermined)
        {
            // Answered in an earlier run: the platform would not ask again, so neither do we.
            device.RequestTrackingAuthorization(hub.ATTStatusRecieved);
            return null;
        }
        var dialog = Build(hub.transform);
        dialog.sceneObject.SetActive(true);
        return dialog;
    }

    /// <summary>OK: the explanation was read; the platform's prompt comes next, and the explanation goes.</summary>
    public static void Continue(ATTDialog dialog)
    {
        dialog.OKClicked();
        dialog.sceneObject.SetActive(false);
        var device = Yieldmesh.Instance?.services?.Device;
        if (device is null) return;
        try
        {
            device.RequestTrackingAuthorization(dialog.AuthorizationTrackingReceived);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Yieldmesh.LogIfHub("Tracking prompt: " + e.Message);
        }
    }

    private static SceneObject Layout(Transform parent, string name, Vector2 size, ATTDialog dialog)
    {
        var layout = DialogKit.Layout(name, parent);
        var card = DialogKit.TitledCard("Card", layout.transform, Vector2.Zero, size, Title, DialogKit.Sky, DialogKit.SkyLip).transform;
        float top = size.Y / 2f;
        var text = DialogKit.Label("Text", card, new Vector2(0, 50), new Vector2(size.X - 140, size.Y - 380), Explanation, 46, DialogKit.Ink, bold: false);
        text.lineSpacing = 1.1f;
        var ok = DialogKit.Chunky("OK", card, new Vector2(0, -top + 130), new Vector2(520, 140), DialogKit.Green, DialogKit.GreenLip, "Continue", 58);
        ok.onClick.AddListener(() => Continue(dialog));
        return layout;
    }
}
