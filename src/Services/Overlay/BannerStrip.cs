using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// A banner or medium rectangle drawn as a strip of its size at its anchor. A collapsible banner first
/// shows expanded (a taller panel growing from its side) with a button that collapses it.
/// </summary>
public sealed class BannerStrip
{
    public AdNetwork Network { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }

    /// <summary>Size in density-independent pixels.</summary>
    public Vector2 SizeDp { get; private set; }

    /// <summary>Where the strip hangs on the screen: (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Anchor { get; private set; }

    public bool IsVisible => root.activeSelf;

    /// <summary>1, or less when a strip wider than the screen is drawn scaled down to its width (a 728-dp leaderboard on a phone).</summary>
    public float DrawScale { get; private set; } = 1f;
    public bool IsExpanded { get; private set; }
    public Button ClickArea { get; }
    public Button? CollapseButton { get; private set; }
    public RectTransform Rect { get; }

    internal Action<BannerStrip>? onClicked;
    internal Action<BannerStrip>? onCollapsed;

    private readonly SceneObject root;
    private readonly ServiceOverlay overlay;
    private readonly Text label, tagLabel;
    private readonly RectTransform tag, clickRect;
    private const float TagWidth = 150;
    private const int TagFont = 34;

    internal BannerStrip(ServiceOverlay overlay, AdNetwork network, AdFormat format, string adUnitId, Vector2 sizeDp, Vector2 anchor)
    {
        this.overlay = overlay;
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        Rect = UiKit.Rect(overlay.BannerLayer, $"Banner {network} {format} {adUnitId}", anchor, anchor, anchor, Vector2.Zero, sizeDp * ServiceOverlay.UnitsPerDp);
        root = Rect.sceneObject;
        var brand = network == AdNetwork.AdMob ? UiKit.AdMobColor : UiKit.MaxColor;
        UiKit.Panel(Rect, brand);
        tag = UiKit.Rect(Rect.transform, "TestTag", new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(TagWidth, 0));
        UiKit.Panel(tag, UiKit.TestYellow, blocks: false);
        tagLabel = UiKit.Label(tag.transform, "Test", "TEST", TagFont, UiKit.Ink, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, bold: true);
        clickRect = UiKit.Rect(Rect.transform, "Creative", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(TagWidth / 2, 0), new(-TagWidth, 0));
        var img = UiKit.Panel(clickRect, new Color(1, 1, 1, 0.001f));
        ClickArea = clickRect.sceneObject.AddComponent<Button>();
        ClickArea.targetGraphic = img;
        ClickArea.onClick.AddListener(() => onClicked?.Invoke(this));
        label = UiKit.Label(clickRect.transform, "Text", "", 36, Color.white, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, -10), bold: true);
        SizeDp = sizeDp;
        Anchor = anchor;
        Relabel();
        Fit(overlay.CanvasWidth);
        overlay.Add(this);
    }

    internal void Place(Vector2 sizeDp, Vector2 anchor)
    {
        SizeDp = sizeDp;
        Anchor = anchor;
        Rect.anchorMin = Rect.anchorMax = Rect.pivot = anchor;
        Rect.anchoredPosition = Vector2.Zero;
        Rect.sizeDelta = sizeDp * ServiceOverlay.UnitsPerDp;
        Relabel();
        Fit(overlay.CanvasWidth);
    }

    /// <summary>Scales the strip down, keeping its proportions, when it is wider than the screen, so it never hangs off an edge.</summary>
    internal void Fit(float canvasWidth)
    {
        float wide = SizeDp.X * ServiceOverlay.UnitsPerDp;
        float scale = canvasWidth > 0 && wide > canvasWidth ? canvasWidth / wide : 1f;
        if (scale == DrawScale) return;
        DrawScale = scale;
        Rect.transform.localScale = new Vector3(scale, scale, 1f);
        // The tag and the text keep their size on the screen, so a scaled strip stays readable.
        tag.sizeDelta = new Vector2(TagWidth / scale, 0);
        clickRect.anchoredPosition = new Vector2(TagWidth / scale / 2, 0);
        clickRect.sizeDelta = new Vector2(-TagWidth / scale, 0);
        tagLabel.fontSize = (int)MathF.Round(TagFont / scale);
        Relabel();
    }

    /// <summary>Shows the expanded form until its collapse button is pressed.</summary>
    internal void Expand(Vector2 expandedDp)
    {
        if (IsExpanded) return;
        IsExpanded = true;
        var normal = SizeDp;
        Place(expandedDp, Anchor);
        bool top = Anchor.Y > 0.5f;
        CollapseButton = UiKit.Button(Rect.transform, "Collapse", top ? "^" : "v", new(1, top ? 0 : 1), new(-70, top ? 50 : -50), new(110, 90), new Color(0.1f, 0.1f, 0.1f, 0.9f), () =>
        {
            if (!IsExpanded) return;
            IsExpanded = false;
            if (CollapseButton is not null) EngineObject.Destroy(CollapseButton.sceneObject);
            CollapseButton = null;
            Place(normal, Anchor);
            onCollapsed?.Invoke(this);
        }, 48);
    }

    internal void SetVisible(bool visible)
    {
        if (root.activeSelf != visible) root.SetActive(visible);
    }

    internal void Destroy()
    {
        overlay.Remove(this);
        EngineObject.Destroy(root);
    }

    private void Relabel()
    {
        string net = Network == AdNetwork.AdMob ? "AdMob" : "MAX";
        label.text = $"{net} {FullScreenAdView.FormatName(Format)} {(int)SizeDp.X}x{(int)SizeDp.Y}{(IsExpanded ? " (collapsible)" : "")}";
        label.fontSize = (int)MathF.Round((SizeDp.Y >= 100 ? 44 : 32) / DrawScale);
    }
}
