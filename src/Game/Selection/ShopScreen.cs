using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;
using static Mirrorspear.Game.Screens.UiKit;

namespace Mirrorspear.Game.Selection;

/// <summary>
/// Builds the spear shop panel: the turning preview, the tiles of every look with their owned, equipped and
/// locked states and prices, the one action button that fits the spear under the finger, and the next free
/// spear's progress. The shop's logic (<see cref="GunSelectionManager"/>) sits on the panel.
/// </summary>
internal static class ShopScreen
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>The game-play panel's shop button: the equipped spear's picture on a violet tile.</summary>
    public static void ShopButton(UIController ui, Transform panel, Vector2 anchor, Vector2 position)
    {
        // The root is 12 taller than the 124 square face: the lip sits 6 below the centre and the
        // face 6 above, so together they span -68 to 68.
        var root = Place("ShopButton", panel, anchor, position, new Vector2(124, 136));
        Box("Lip", root.transform, Centre, new Vector2(0, -6), new Vector2(124, 124), VioletLip, 34);
        var face = Box("Face", root.transform, Centre, new Vector2(0, 6), new Vector2(124, 124), Violet, 34, shade: 14);
        face.raycastTarget = true;
        var icon = Place("Icon", face.transform, Centre, new Vector2(0, 12), new Vector2(96, 96)).sceneObject.AddComponent<Image>();
        icon.sprite = SpearIcons.For(SpearLooks.Get(GunSelectionManager.GetSelectedGunIndex_()));
        icon.raycastTarget = false;
        Label("Caption", face.transform, Bottom, new Vector2(0, 18), new Vector2(120, 34), "SHOP", 26, Color.white);
        var b = face.sceneObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddListener(() => ui.SpearSelectionPanelToggle(true));
        face.sceneObject.AddComponent<EquippedIcon>().icon = icon;
    }

    /// <summary>The free spear is owned from the start, before the shop is built or first opens (a level reward may come first).</summary>
    public static void OwnFreeSpear() => Preferences.SetInt(GunSelectionManager.FlagKey(0), 1);

    public static GunSelectionManager Build(UIController ui, Transform canvas, List<Text> totals)
    {
        var panel = Fill("PanelSpearSelection", canvas).sceneObject;
        ui.PanelSpearSelection = panel;
        var p = panel.transform;
        var bg = Fill("Background", p).sceneObject.AddComponent<Image>();
        bg.sprite = Gradient();
        bg.color = Color.white;
        bg.raycastTarget = true;
        panel.SetActive(false); // before the shop's logic goes on, so it wakes when the panel first opens
        var shop = panel.AddComponent<GunSelectionManager>();

        RoundButton("Back", p, TopLeft, new Vector2(96, -104), 112, Coral, CoralLip, "\u2715", 56,
            () => { AudioManager.instance?.Playclicksound(); shop.CloseGunSelection(); });
        Label("Title", p, Top, new Vector2(0, -104), new Vector2(500, 110), "SPEARS", 76, Color.white);
        var coins = Box("CoinCounter", p, TopRight, new Vector2(-170, -104), new Vector2(270, 92), HudPill, 46);
        var coinIcon = Place("Icon", coins.transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(92, 92)).sceneObject.AddComponent<Image>();
        coinIcon.sprite = Icons.Coin;
        coinIcon.raycastTarget = false;
        totals.Add(Label("Count", coins.transform, new Vector2(1f, 0.5f), new Vector2(-98, 2), new Vector2(170, 84), "0", 50, Color.white, align: TextAnchor.MiddleRight));

        // The preview: a framed window onto the stage's camera.
        var frameSize = new Vector2(980, 640);
        Box("PreviewLip", p, Top, new Vector2(0, -550), frameSize, Hex(0x120C33, 0.9f), 60);
        var frame = Box("PreviewFrame", p, Top, new Vector2(0, -540), frameSize, Hex(0x2A1F66), 60);
        var target = new RenderTexture(940, 600) { name = "ShopPreview" };
        var view = Place("Preview", frame.transform, Centre, Vector2.Zero, frameSize - new Vector2(40, 40)).sceneObject.AddComponent<RawImage>();
        view.texture = target;
        view.raycastTarget = false;
        var glowImg = Place("Spot", frame.transform, Centre, new Vector2(0, -10), new Vector2(700, 500)).sceneObject.AddComponent<Image>();
        glowImg.sprite = Glow();
        glowImg.color = new Color(1f, 1f, 1f, 0.06f);
        glowImg.raycastTarget = false;
        var name = Label("SpearName", frame.transform, Bottom, new Vector2(0, 56), new Vector2(700, 76), "", 56, Color.white);
        var state = Box("StatePill", frame.transform, Top, new Vector2(0, -56), new Vector2(260, 64), new Color(1f, 1f, 1f, 0.14f), 32);
        var stateText = Label("State", state.transform, Centre, new Vector2(0, 1), new Vector2(250, 60), "", 32, Color.white);

        var (preview, models) = ShopPreview.BuildStage(view.sceneObject, target);
        preview.shop = shop;
        preview.nameText = name;
        preview.stateText = stateText;

        // Tiles, four to a row.
        int count = ShopCatalog.Count;
        var spears = new GunSelectionManager.Spear[count];
        var tileSize = new Vector2(228, 250);
        for (int i = 0; i < count; i++)
        {
            int col = i % 4, line = i / 4;
            var pos = new Vector2((col - 1.5f) * (tileSize.X + 16), -1015 - line * (tileSize.Y + 18));
            var offer = ShopCatalog.Offers[i];
            spears[i] = new GunSelectionManager.Spear
            {
                gunObject = Tile(shop, p, i, pos, tileSize, offer),
                GunModel = models[i],
                GunSprite = SpearIcons.For(SpearLooks.Get(i)),
                unlockType = offer.Unlock,
                coinPrice = offer.Price,
            };
        }
        shop.spears = spears;
        shop.BasicThumbnail = Rounded(tileSize.X, tileSize.Y, 34, shade: 8, fill: Card);
        shop.SelectedThumbnail = Rounded(tileSize.X, tileSize.Y, 34, shade: 10, fill: Hex(0xD9FBE0));

        // The action button of the spear under the finger: one of three shows.
        var actionPos = new Vector2(0, 390);
        // Behind the buttons: what the player reads when none of them applies (the spear just bought is worn).
        Label("Worn", p, Bottom, actionPos, new Vector2(600, 120), "\u2714  EQUIPPED", 54, new Color(1f, 1f, 1f, 0.8f));
        shop.NewSelect = ChunkyButton("Select", p, Bottom, actionPos, new Vector2(600, 150), Green, GreenLip, "EQUIP", 64, shop.SelectGun).transform.parent!.sceneObject;
        var buy = ChunkyButton("BuyWithCoins", p, Bottom, actionPos, new Vector2(600, 150), Gold, GoldLip, "BUY", 64, shop.BuyGunWithCoins);
        var buyCaption = buy.transform.Find("Caption")!.GetComponent<Text>()!;
        buyCaption.rectTransform.anchoredPosition = new Vector2(-140, 2);
        buyCaption.rectTransform.sizeDelta = new Vector2(200, 120);
        var coin = Place("Coin", buy.transform, Centre, new Vector2(-4, 4), new Vector2(84, 84)).sceneObject.AddComponent<Image>();
        coin.sprite = Icons.Coin;
        coin.raycastTarget = false;
        shop.GunPriceText = Label("Price", buy.transform, Centre, new Vector2(150, 2), new Vector2(200, 120), "0", 64, Color.white, align: TextAnchor.MiddleLeft);
        shop.NewUnlockByCoins = buy.transform.parent!.sceneObject;
        shop.NewUnlockByVideo = ChunkyButton("UnlockByVideo", p, Bottom, actionPos, new Vector2(600, 150), Violet, VioletLip, "\u25B6  WATCH VIDEO", 58,
            shop.WatchRewardedAd).transform.parent!.sceneObject;

        // The next free spear, and how far it is.
        var row = Place("NextReward", p, Bottom, new Vector2(0, 235), new Vector2(760, 90)).sceneObject;
        var rowText = Label("Text", row.transform, Top, new Vector2(0, -18), new Vector2(760, 40), "", 32, new Color(1f, 1f, 1f, 0.85f));
        Box("Track", row.transform, Bottom, new Vector2(0, 18), new Vector2(560, 26), new Color(1f, 1f, 1f, 0.18f), 13);
        var fill = Box("Fill", row.transform, Bottom, new Vector2(0, 18), new Vector2(560, 26), Gold, 13);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        var progress = panel.AddComponent<ShopProgress>();
        progress.row = row;
        progress.text = rowText;
        progress.fill = fill;
        return shop;
    }

    /// <summary>
    /// One tile; its children by position are what the shop switches: 0 the plate, 1 the owned mark, 2 the
    /// equipped mark, 3 the spear's picture, 4 the coin lock, 5 the video lock, 6 the name, 7 the hover frame.
    /// </summary>
    private static SceneObject Tile(GunSelectionManager shop, Transform parent, int index, Vector2 position, Vector2 size, ShopCatalog.Offer offer)
    {
        var tile = Place("Tile" + index, parent, Top, position, size);
        var hit = tile.sceneObject.AddComponent<Image>();
        // A fully transparent image over the whole tile receives the touch; the visible plate
        // becomes the button's target graphic below, so the press tint shows there.
        hit.color = new Color(1f, 1f, 1f, 0f);
        hit.raycastTarget = true;
        var b = tile.sceneObject.AddComponent<Button>();
        // index is a parameter, so each tile's callback keeps its own value; capturing Build's
        // loop variable i would leave all of them with its final value.
        b.onClick.AddListener(() => shop.Hover(index));
        var t = tile.transform;
        var look = SpearLooks.Get(index);

        // Children are appended in the order made here, which fixes both their positions and what
        // is drawn over what: the name comes after the locks, so their veils do not dim it. A new
        // child belongs after the hover frame, or the positions shift.
        var plate = Box("Plate", t, Centre, Vector2.Zero, size, Color.white, 34, shade: 8);                           // 0
        b.targetGraphic = plate;
        var owned = Place("Owned", t, Bottom, new Vector2(0, 30), new Vector2(180, 40)).sceneObject;                  // 1
        Label("Text", owned.transform, Centre, Vector2.Zero, new Vector2(180, 40), "OWNED", 28, SoftInk);
        var equipped = Box("Equipped", t, Bottom, new Vector2(0, 30), new Vector2(190, 46), Green, 23).sceneObject;   // 2
        Label("Text", equipped.transform, Centre, new Vector2(0, 1), new Vector2(190, 44), "\u2714 EQUIPPED", 26, Color.white);
        var pic = Place("Picture", t, Centre, new Vector2(0, 26), new Vector2(170, 170)).sceneObject.AddComponent<Image>(); // 3
        pic.sprite = SpearIcons.For(look);
        pic.raycastTarget = false;
        var coinLock = Lock(t, "CoinLock", size);                                                                      // 4
        var price = Box("Price", coinLock.transform, Bottom, new Vector2(0, 30), new Vector2(170, 50), Gold, 25);
        var coin = Place("Coin", price.transform, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(46, 46)).sceneObject.AddComponent<Image>();
        coin.sprite = Icons.Coin;
        coin.raycastTarget = false;
        Label("Amount", price.transform, Centre, new Vector2(18, 1), new Vector2(120, 48), offer.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 32, Color.white);
        var videoLock = Lock(t, "VideoLock", size);                                                                    // 5
        var ad = Box("Ad", videoLock.transform, Bottom, new Vector2(0, 30), new Vector2(170, 50), Violet, 25);
        Label("Text", ad.transform, Centre, new Vector2(0, 1), new Vector2(160, 48), "\u25B6 VIDEO", 28, Color.white);
        Label("Name", t, Top, new Vector2(0, -26), new Vector2(200, 40), look.Name, 28, Ink);                          // 6
        Box("Hover", t, Centre, Vector2.Zero, size + new Vector2(16, 16), Gold, 40, border: 10).sceneObject.SetActive(false); // 7
        // With the hover frame, these start hidden, while the owned mark and the coin lock start
        // visible; a tile shows its real state only after the shop has switched its children.
        equipped.SetActive(false);
        videoLock.SetActive(false);
        return tile.sceneObject;
    }

    /// <summary>A locked tile's veil: a soft shade over the picture and a padlock.</summary>
    private static SceneObject Lock(Transform tile, string name, Vector2 size)
    {
        var veil = Box(name, tile, Centre, Vector2.Zero, size, new Color(0.1f, 0.07f, 0.25f, 0.35f), 34);
        // Top left: the pictures run from bottom left to top right, so this corner is the one the art leaves free.
        var padlock = Place("Padlock", veil.transform, new Vector2(0f, 1f), new Vector2(40, -84), new Vector2(56, 56)).sceneObject.AddComponent<Image>();
        padlock.sprite = Icons.Padlock;
        padlock.raycastTarget = false;
        return veil.sceneObject;
    }

    /// <summary>
    /// Kept between builds so the backdrop is painted once, and painted again only if its texture
    /// has been destroyed.
    /// </summary>
    private static Sprite? gradient;

    /// <summary>The shop's backdrop: deep violet at the top into night blue.</summary>
    private static Sprite Gradient()
    {
        if (gradient is { texture.isDestroyed: false }) return gradient;
        var tex = new Texture2D(4, 128) { name = "ShopBackdrop" };
        Color top = Hex(0x4B2FB8), bottom = Hex(0x151038);
        // Row 0 gets the bottom colour and row 127 exactly the top one, which is why the divisor
        // is 127 and not 128. The colour changes only with y, so 4 columns are enough.
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.Lerp(bottom, top, y / 127f));
        tex.Apply();
        return gradient = Sprite.Create(tex, new Rect(0, 0, 4, 128), new Vector2(0.5f, 0.5f));
    }
}
