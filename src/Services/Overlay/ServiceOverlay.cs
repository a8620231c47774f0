using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// The canvas above the game on which the simulated services draw what the real ones would: full-screen
/// test adverts, banner strips, the consent form, the tracking prompt, the review card, the update
/// prompt and toasts. It exists headless too, so tests can find and press its buttons.
/// </summary>
public sealed class ServiceOverlay
{
    /// <summary>Above any canvas of the game or the hub.</summary>
    public const int SortingOrder = 30000;

    /// <summary>The screen is taken as this many density-independent pixels wide (a typical phone).</summary>
    public const float ScreenWidthDp = 360f;

    public Canvas Canvas { get; }
    internal Transform Root => Canvas.transform;

    // What the platform draws keeps its order whenever each piece comes: banners under full-screen adverts,
    // those under the system's prompts, and toasts above everything, as on a phone.
    internal Transform BannerLayer { get; }
    internal Transform FullScreenLayer { get; }
    internal Transform PromptLayer { get; }
    internal Transform ToastLayer { get; }

    private readonly List<FullScreenAdView> fullScreens = new();
    private readonly List<BannerStrip> banners = new();
    private readonly List<PromptView> prompts = new();
    private readonly List<ToastView> toasts = new();

    internal ServiceOverlay(SceneObject host)
    {
        var canvasObject = RectTransform.CreateUiObject("ServiceOverlay", host.transform);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.sortingOrder = SortingOrder;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<OverlayBack>().overlay = this;
        BannerLayer = UiKit.Fill(Root, "Banners").transform;
        FullScreenLayer = UiKit.Fill(Root, "FullScreen").transform;
        PromptLayer = UiKit.Fill(Root, "Prompts").transform;
        ToastLayer = UiKit.Fill(Root, "Toasts").transform;
    }

    /// <summary>The width of the screen in canvas units.</summary>
    internal float CanvasWidth => Canvas.rectTransform.rect.width;

    /// <summary>Canvas units per density-independent pixel.</summary>
    public static float UnitsPerDp => 1080f / ScreenWidthDp;

    /// <summary>The full-screen advert on screen, if any (the last shown is on top).</summary>
    public FullScreenAdView? CurrentFullScreen => fullScreens.Count > 0 ? fullScreens[^1] : null;

    public IReadOnlyList<BannerStrip> Banners => banners;

    /// <summary>Prompts on screen (consent form, tracking prompt, review card, update prompt, debugger).</summary>
    public IReadOnlyList<PromptView> Prompts => prompts;

    public PromptView? FindPrompt(string kind) => prompts.LastOrDefault(p => p.Kind == kind);

    public IReadOnlyList<ToastView> Toasts => toasts;

    internal void Add(FullScreenAdView v) => fullScreens.Add(v);
    internal void Remove(FullScreenAdView v) => fullScreens.Remove(v);
    internal void Add(BannerStrip b) => banners.Add(b);
    internal void Remove(BannerStrip b) => banners.Remove(b);
    internal void Add(PromptView p) => prompts.Add(p);
    internal void Remove(PromptView p) => prompts.Remove(p);
    internal void Add(ToastView t) => toasts.Add(t);
    internal void Remove(ToastView t) => toasts.Remove(t);

    /// <summary>Advances countdowns and fades; called once a frame.</summary>
    internal void Tick(double now, bool focused = true)
    {
        for (int i = fullScreens.Count - 1; i >= 0 && i < fullScreens.Count; i--) fullScreens[i].Tick(now, focused);
        for (int i = toasts.Count - 1; i >= 0 && i < toasts.Count; i--) toasts[i].Tick(now);
        if (banners.Count > 0)
        {
            // The screen may change size (a resized window, full screen): strips keep fitting it.
            float width = CanvasWidth;
            for (int i = 0; i < banners.Count; i++) banners[i].Fit(width);
        }
    }
}
