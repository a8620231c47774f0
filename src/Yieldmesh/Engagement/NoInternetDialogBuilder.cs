/*
 * Builds one dialog object holding two card layouts, portrait and landscape, and hands back its
 * NoInternetDialog component. Build creates the canvas and the component first, because Layout
 * ties each card's buttons to that component's retry and quite methods. Both cards come from the
 * same Layout method, so a change to texts, colours or handlers reaches both, while the landscape
 * flag picks positions. NoInternetDialog then shows the card that fits the screen and hides the
 * other.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>Builds the hub's no-internet dialog (portrait and landscape layouts), inactive until the hub opens it.</summary>
public static class NoInternetDialogBuilder
{
    public const string Title = "No Internet";
    /// <summary>
    /// The text names the Retry button, so the caption given to that button in Layout has to change
    /// with it.
    /// </summary>
    public const string Message = "Mirrorspear needs a connection to go on. Check your Wi-Fi or mobile data, then tap Retry.";

    public static NoInternetDialog Build(Transform parent)
    {
        var canvas = DialogKit.Canvas("NoInternetDialog", parent, 1200);
        var dialog = canvas.AddComponent<NoInternetDialog>();
        dialog.portrait = Layout(canvas.transform, "Portrait", new Vector2(900, 1060), dialog, landscape: false);
        dialog.landscape = Layout(canvas.transform, "Landscape", new Vector2(1300, 760), dialog, landscape: true);
        return dialog;
    }

    private static SceneObject Layout(Transform parent, string name, Vector2 size, NoInternetDialog dialog, bool landscape)
    {
        var layout = DialogKit.Layout(name, parent);
        var card = DialogKit.TitledCard("Card", layout.transform, Vector2.Zero, size, Title, DialogKit.Sky, DialogKit.SkyLip).transform;
        // Offsets run from the card's centre with y upwards, so top is half the height: the
        // portrait card of 1060 has top 530, which puts its icon at 530 - 300 = 230.
        float top = size.Y / 2f;
        var icon = DialogKit.Place("Icon", card, new Vector2(0.5f, 0.5f), new Vector2(landscape ? -size.X * 0.3f : 0, landscape ? 20 : top - 300), new Vector2(280, 280));
        var disc = icon.sceneObject.AddComponent<Image>();
        // A corner radius of 140 on a 280 square rounds it into a full circle.
        disc.sprite = DialogKit.Rounded(280, 280, 140, shade: 10);
        disc.color = DialogKit.Hex(0xE8F4FD);
        disc.raycastTarget = false;
        var wifi = DialogKit.Place("Wifi", icon.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(200, 200)).sceneObject.AddComponent<Image>();
        wifi.sprite = DialogKit.Wifi(200);
        wifi.color = DialogKit.SkyLip;
        wifi.raycastTarget = false;

        // Landscape sets the icon on the left and the text beside it. With a width of 1300 the
        // icon centres at -390 and ends at -250, while the 780 wide text centres at 182 and starts
        // at -208.
        float textX = landscape ? size.X * 0.14f : 0;
        float textW = landscape ? size.X * 0.6f : size.X - 120;
        var text = DialogKit.Label("Message", card, new Vector2(textX, landscape ? 90 : -40), new Vector2(textW, 260), Message, 46, DialogKit.Ink, bold: false);
        text.lineSpacing = 1.1f;

        var retry = DialogKit.Chunky("Retry", card, new Vector2(textX, landscape ? -130 : -top + 250), new Vector2(landscape ? 460 : 560, 140), DialogKit.Green, DialogKit.GreenLip, "Retry", 60);
        retry.onClick.AddListener(dialog.retry);
        var quit = DialogKit.Quiet("Quit", card, new Vector2(textX, landscape ? -top + 90 : -top + 100), new Vector2(360, 90), "Quit game");
        quit.onClick.AddListener(dialog.quite);
        return layout;
    }
}
