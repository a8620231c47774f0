/*
 * Sets up the splash scene through one entry point, Build, which makes the camera, then the
 * loading screen, then the hub. The loading screen is a canvas with a title, a bar and three dots,
 * all placed through the Ui helper and handed to a LoadingDots component. The hub is built last,
 * from the platform services if there are any, and gets the names of this scene and the game
 * scene. GameSceneName is read at that moment, so a different target has to be set before Build
 * runs.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Screens;
using Mirrorspear.Services;
using Mirrorspear.Yieldmesh;

namespace Mirrorspear.App.Splash;

/// <summary>
/// The first scene: the game's title over a filling bar and three stepping dots, and the hub's object,
/// which starts the advert and analytics services and switches to the game scene when the launch advert
/// is done (or not wanted, or failed, or waited out).
/// </summary>
public static class SplashScene
{
    public const string Name = "splash";

    /// <summary>The scene the splash hands over to.</summary>
    public static string GameSceneName { get; set; } = Mirrorspear.Game.Scene.GameScene.Name;

    public static readonly Color Background = new(0.06f, 0.07f, 0.11f);
    public static readonly Color TitleColor = new(1f, 0.86f, 0.52f);
    public static readonly Color BarBack = new(0.16f, 0.18f, 0.24f);
    public static readonly Color BarFill = new(0.95f, 0.55f, 0.2f);

    public static void Build(Scene scene)
    {
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;
        BuildLoadingScreen();
        var services = PlatformServices.Current;
        // Without platform services the hub is still built, with null in their place, and the
        // tracking explanation step runs on it either way.
        var hub = HubBuilder.Build(services is null ? null : HubServices.From(services), Name, GameSceneName);
        TrackingExplanationBuilder.ShowWhereAsked(hub);
    }

    private static void BuildLoadingScreen()
    {
        var canvasObject = RectTransform.CreateUiObject("Loading Screen");
        // The canvas stays inactive until the last line of this method, so LoadingDots has its
        // bar, time and dots set before its object becomes active.
        canvasObject.SetActive(false);
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;

        var title = Ui(canvasObject.transform, "Title", new Vector2(0.5f, 0.62f), new Vector2(1000, 200));
        var text = title.AddComponent<Text>();
        text.text = "MIRRORSPEAR";
        text.fontSize = 110;
        text.fontStyle = FontStyle.Bold;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = TitleColor;
        text.raycastTarget = false;

        var back = Ui(canvasObject.transform, "Bar", new Vector2(0.5f, 0.42f), new Vector2(720, 36));
        back.AddComponent<Image>().color = BarBack;
        // Child of the bar, centred and of the same size, so a full fill covers the back exactly.
        var fill = Ui(back.transform, "Fill", new Vector2(0.5f, 0.5f), new Vector2(720, 36));
        var fillImage = fill.AddComponent<Image>();
        fillImage.sprite = Sprite.Create(TextureBuilder.Solid(Color.white), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        fillImage.color = BarFill;
        fillImage.type = Image.Type.Filled;
        fillImage.fillMethod = Image.FillMethod.Horizontal;
        fillImage.fillAmount = 0f;

        var disc = Sprite.Create(TextureBuilder.Circle(64, Color.white, 0.9f), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        var dots = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Anchors fall at 0.44, 0.50 and 0.56 of the width; at the 1080 reference that is
            // about 65 units between centres, leaving some 29 between dots 36 wide.
            dots[i] = Ui(canvasObject.transform, "Dot " + (i + 1), new Vector2(0.5f + (i - 1) * 0.06f, 0.36f), new Vector2(36, 36));
            var img = dots[i].AddComponent<Image>();
            img.sprite = disc;
            img.color = TitleColor;
            img.raycastTarget = false;
        }

        var loading = canvasObject.AddComponent<Mirrorspear.Game.Screens.LoadingDots>();
        loading.fillBar = fillImage;
        loading.LoadingTime = 2f;
        loading.dots = dots;
        canvasObject.SetActive(true);
    }

    /// <summary>
    /// Both anchors meet in one point, a fraction of the parent's area, so sizeDelta is the
    /// element's whole size and not an offset from a stretched one.
    /// </summary>
    private static SceneObject Ui(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var so = RectTransform.CreateUiObject(name, parent);
        var rt = so.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        return so;
    }
}
