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
    public const string Explanation = "Mirrorspear is free because of adverts. On the next screen you can let us show adverts that fit you better. You can change this later in the settings.";

    public static ATTDialog Build(Transform? parent = null)
    {
        var canvasObject = RectTransform.CreateUiObject("Tracking Explanation", parent);
        canvasObject.SetActive(false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        var dialog = canvasObject.AddComponent<ATTDialog>();
        // Sizes in reference pixels, not shares of the screen: on a desktop the game area stays portrait in
        // a landscape window, and the wide card then reaches over the bars beside it, as the hub's other dialogs do.
        dialog.portrait = Layout(canvasObject.transform, "Portrait", new Vector2(900, 780), dialog);
        dialog.landscape = Layout(canvasObject.transform, "Landscape", new Vector2(1300, 600), dialog);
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
        var panel = RectTransform.CreateUiObject(name, parent);
        var rt = panel.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
        panel.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.94f);

        var textObject = RectTransform.CreateUiObject("Text", panel.transform);
        var trt = textObject.GetComponent<RectTransform>()!;
        trt.anchorMin = new Vector2(0.06f, 0.35f);
        trt.anchorMax = new Vector2(0.94f, 0.94f);
        trt.offsetMin = trt.offsetMax = Vector2.Zero;
        var text = textObject.AddComponent<Text>();
        text.text = Explanation;
        text.fontSize = 48;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;

        var buttonObject = RectTransform.CreateUiObject("OK", panel.transform);
        var brt = buttonObject.GetComponent<RectTransform>()!;
        brt.anchorMin = new Vector2(0.25f, 0.08f);
        brt.anchorMax = new Vector2(0.75f, 0.26f);
        brt.offsetMin = brt.offsetMax = Vector2.Zero;
        var image = buttonObject.AddComponent<Image>();
        image.color = new Color(0.18f, 0.45f, 0.9f);
        var button = buttonObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(() => Continue(dialog));
        var labelObject = RectTransform.CreateUiObject("Label", buttonObject.transform);
        var lrt = labelObject.GetComponent<RectTransform>()!;
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.offsetMin = lrt.offsetMax = Vector2.Zero;
        var label = labelObject.AddComponent<Text>();
        label.text = "Continue";
        label.fontSize = 52;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        label.raycastTarget = false;
        return panel;
    }
}
