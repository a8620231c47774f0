/*
 * Builds the whole screen canvas in two stages. Build makes the root components and the game-play
 * panel at once, then queues the remaining panels as steps on a PanelShelf and returns the
 * controller. The steps share captured locals: the shop and level-complete logic pass from one
 * step to a later one, and two lists gather coin labels until a late step copies them to the
 * controller. The steps therefore depend on running in the order they are added. Each panel
 * builder stores its panel on the controller, and panels whose components react to being shown are
 * hidden before those components are attached.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Utilities;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Selection;
using static Mirrorspear.Game.Screens.UiKit;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// Builds the game's screen canvas: the game-play panel (level, coins, eggs, settings, retry and shop buttons),
/// the level-complete panel with the doubled reward, the retry offer, settings, the spear shop and the
/// notices, and wires every button to the screen controller. Laid out on the 1080 × 1920 portrait reference.
/// </summary>
public static class GameScreens
{
    /// <summary>
    /// Anchors as fractions of the parent: x runs from 0 at the left to 1 at the right, y from 0 at
    /// the bottom to 1 at the top. Offsets add to them, so (96, -104) from TopLeft lies 96 units
    /// right and 104 down, while anything hung from TopRight needs a negative x to stay on screen.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f),
        Bottom = new(0.5f, 0f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A new "GameCanvas" with every panel; the game-play panel shows, the others wait hidden and are built
    /// in the frame after the first (or when first asked for).</summary>
    public static UIController Build()
    {
        // Everything the panels share sits on this one root, so the controller, the escape handler
        // and the shelf live and die with the canvas.
        var root = RectTransform.CreateUiObject("GameCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        // Halfway between matching width and matching height, so neither side of an unusual screen
        // shape decides the scale alone.
        scaler.matchWidthOrHeight = 0.5f;
        var ui = root.AddComponent<UIController>();
        ui.mycan = canvas;
        var escape = root.AddComponent<PanelEscape>();
        root.AddComponent<CaptureScreen>();
        var t = root.transform;

        // Filled while the panels are built: a builder that shows coins adds its label here, which
        // lets one update reach the same number on several panels.
        var totals = new List<Text>();
        var thisLevel = new List<Text>();

        BuildGamePlay(ui, t, totals);
        // Called here and not in the shop's own step, so it does not wait for the shop panel to be
        // built.
        ShopScreen.OwnFreeSpear();
        // The other panel properties are still null at this point, so the list holds just this
        // one; a later step replaces it with the full list.
        ui.AllPanels = [ui.PanelGamePlay!];
        ui.TurnOffAllPanelExpect(ui.PanelGamePlay);

        // In drawing order: each panel goes on top of the ones before it.
        var shelf = root.AddComponent<PanelShelf>();
        ui.shelf = shelf;
        // The lambdas below capture these variables, not their values: one step assigns, a later
        // one reads. The null-forgiving marks check nothing at run time, so moving a reader ahead
        // of its writer would pass null on without a warning here.
        GunSelectionManager? shop = null;
        LevelCompletePanel? complete = null;
        shelf.Add(() => shop = ShopScreen.Build(ui, t, totals));
        // Needs the shop from the step before, and leaves the panel logic that the reward notice
        // is wired to.
        shelf.Add(() => complete = BuildComplete(ui, t, totals, thisLevel, shop!));
        shelf.Add(() =>
        {
            BuildRetry(ui, t);
            BuildSettings(ui, t);
        });
        // Has to come before the next step, which reads the notice panels this one stores on the
        // controller.
        shelf.Add(() => BuildNotices(ui, t));
        shelf.Add(() =>
        {
            // Built after the level-complete panel and the notices, so it draws over both; its
            // claim button calls into the level-complete logic.
            var reward = BuildRewardNotice(t, complete!);
            escape.extraNotices = [reward, ui.PanelPrivacyAddress!];
            // Copies the list as it stands now. A label added to totals in a later step would not
            // reach the controller, so a new panel with a coin counter belongs before this step.
            ui._txtTotalCoins = [.. totals];
            ui._txtCoinsThisLevel = [.. thisLevel];
            // Replaces the one-entry list from Build. The privacy notice is not in it; that one
            // goes to the escape handler above, while the reward notice is given to both.
            ui.AllPanels = [ui.PanelGamePlay!, ui.PanelGameComplete!, ui.PanelReset!, ui.PanelSettings!, ui.PanelSpearSelection!,
                ui.PanelCoinsNotAvailable!, ui.PanelRewardedVideoNotAvailable!, ui.PanelNoInternet!, reward];
        });
        // Over every panel; a save that fails in the first frame shows a frame later.
        shelf.Add(() => SaveFailureNotice.Build(t));
        // The caller gets a controller whose game-play panel is ready while the other panel
        // properties may still be null, so code that runs early has to allow for that.
        return ui;
    }

    // ---- game play ----

    private static void BuildGamePlay(UIController ui, Transform canvas, List<Text> totals)
    {
        var panel = Fill("PanelGamePlay", canvas).sceneObject;
        ui.PanelGamePlay = panel;
        var p = panel.transform;

        RoundButton("SettingsButton", p, TopLeft, new Vector2(96, -104), 112, Violet, VioletLip, "\u2699", 66, ui.GP_SettingBtn);

        var levelPill = Box("LevelPill", p, Top, new Vector2(0, -100), new Vector2(340, 104), HudPill, 52);
        ui._txtLevel = Label("LevelText", levelPill.transform, Centre, new Vector2(0, 2), new Vector2(320, 100), "Level 1", 54, Color.white);

        // The label joins totals, so it is written together with the coin counters of the other
        // panels.
        var (coinPill, coinText) = Counter("CoinCounter", p, TopRight, new Vector2(-170, -100), Icons.Coin);
        totals.Add(coinText);
        // The bounce sits on the pill, not on the text, so icon and number scale together. While
        // watched is unset the remembered text is null, and CounterBump takes the first text it
        // then sees without bouncing.
        coinPill.sceneObject.AddComponent<CounterBump>().watched = coinText;
        var (eggPill, eggText) = Counter("EggCounter", p, TopRight, new Vector2(-170, -214), Icons.Egg);
        // The coins out of a cracked egg each add an egg: they fly to the egg counter's icon.
        ui.coinTargetimg = eggPill.transform.GetChild(0).sceneObject.GetComponent<RectTransform>();
        // Eggs have a single label, so the controller holds it directly instead of through a list.
        ui._txtTotalEggs = eggText;
        eggPill.sceneObject.AddComponent<CounterBump>().watched = eggText;

        // The second row keeps the arena's corners clear: the spear rests low on the side walls.
        RoundButton("RetryButton", p, TopLeft, new Vector2(96, -222), 104, Coral, CoralLip, "\u21BB", 60,
            () =>
            {
                // Plays even when the panel stays shut. The test after it also passes when no game
                // is connected, as a null game does not match the pattern; and before the retry
                // panel is built the press does nothing more than click.
                AudioManager.instance?.Playclicksound();
                // Between the last kill and the next level there is nothing to retry.
                if (ui.game is not { IsLevelComplete: true }) ui.PanelReset?.SetActive(true);
            });
        ShopScreen.ShopButton(ui, p, TopLeft, new Vector2(226, -218));

        // The aiming hint of the first levels, over the open middle of the arena.
        var hint = Place("AimHint", p, new Vector2(0.5f, 0.64f), Vector2.Zero, new Vector2(760, 96));
        // One alpha for the backing and the text, which AimHint pulses and fades. Blocking no
        // raycasts matters twice: a press on the hint still reaches the arena, and AimHint, which
        // ignores presses over the UI, still sees it as the press that dismisses the hint.
        var group = hint.sceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Box("Back", hint.transform, Centre, Vector2.Zero, new Vector2(760, 96), HudPill, 48);
        Label("Text", hint.transform, Centre, new Vector2(0, 2), new Vector2(720, 90), "Hold to aim, release to throw!", 40, Color.white);
        hint.sceneObject.AddComponent<AimHint>().group = group;
    }

    /// <summary>A dark pill with an icon on the left and a number on the right.</summary>
    private static (Image Pill, Text Count) Counter(string name, Transform parent, Vector2 anchor, Vector2 position, Sprite icon)
    {
        var pill = Box(name, parent, anchor, position, new Vector2(270, 92), HudPill, 46);
        // Must stay the pill's first child: BuildGamePlay finds the egg icon with GetChild(0) as
        // the target for flying coins.
        var img = Place("Icon", pill.transform, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(92, 92)).sceneObject.AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        // Right-aligned, so a longer number grows towards the icon and its last digit stays in
        // place.
        var count = Label("Count", pill.transform, new Vector2(1f, 0.5f), new Vector2(-98, 2), new Vector2(170, 84), "0", 50, Color.white, align: TextAnchor.MiddleRight);
        return (pill, count);
    }

    // ---- level complete ----

    private static LevelCompletePanel BuildComplete(UIController ui, Transform canvas, List<Text> totals, List<Text> thisLevel, GunSelectionManager shop)
    {
        var panel = Fill("PanelGameComplete", canvas).sceneObject;
        ui.PanelGameComplete = panel;
        var p = panel.transform;
        // Added before the counter and the card, so it draws behind them.
        Blocker(p, Dim);

        // The panel has a coin counter of its own, and adding its label to totals keeps it equal
        // to the one in play.
        var (_, total) = Counter("CoinCounter", p, TopRight, new Vector2(-170, -100), Icons.Coin);
        totals.Add(total);

        var card = TitledCard("Card", p, new Vector2(0, 40), new Vector2(900, 1060), "LEVEL CLEARED!", Gold, GoldLip);
        var c = card.transform;
        var stars = Place("Stars", c, Top, new Vector2(0, -190), new Vector2(600, 150));
        for (int i = 0; i < 3; i++)
        {
            // The index spreads the stars around the middle: i = 0, 1, 2 gives x = -180, 0, 180.
            // The middle one is larger (176 against 136) and sits higher (16 against -10), which
            // makes an arch.
            var star = Label("Star" + i, stars.transform, Centre, new Vector2((i - 1) * 180, i == 1 ? 16 : -10), new Vector2(200, 200), "\u2605",
                i == 1 ? 176 : 136, Gold);
            var pop = star.sceneObject.AddComponent<PopIn>();
            // The stars pop one after another, at 0.25, 0.37 and 0.49 seconds.
            pop.delay = 0.25f + 0.12f * i;
        }
        var glow = Place("Glow", c, Centre, new Vector2(0, 90), new Vector2(420, 420)).sceneObject.AddComponent<Image>();
        glow.sprite = Glow();
        glow.color = new Color(1f, 0.85f, 0.35f, 0.55f);
        glow.raycastTarget = false;
        var coin = Place("Coin", c, Centre, new Vector2(-150, 90), new Vector2(170, 170)).sceneObject.AddComponent<Image>();
        coin.sprite = Icons.Coin;
        coin.raycastTarget = false;
        Label("Plus", c, Centre, new Vector2(-20, 96), new Vector2(70, 150), "+", 110, Ink);
        // Left-aligned beside the plus sign, so more digits grow away from it.
        var amount = Label("CoinsThisLevel", c, Centre, new Vector2(160, 96), new Vector2(280, 150), "0", 120, Ink, align: TextAnchor.MiddleLeft);
        thisLevel.Add(amount);
        var earned = Label("Earned", c, Centre, new Vector2(0, -20), new Vector2(760, 60), "coins earned", 40, SoftInk, bold: false);

        // How far the next free spear is.
        var row = Place("NextReward", c, Centre, new Vector2(0, -120), new Vector2(720, 100)).sceneObject;
        var rowText = Label("Text", row.transform, Top, new Vector2(0, -20), new Vector2(720, 44), "", 34, SoftInk);
        Box("Track", row.transform, Bottom, new Vector2(0, 24), new Vector2(600, 30), Hex(0xE6E2F2), 15);
        var fill = Box("Fill", row.transform, Bottom, new Vector2(0, 24), new Vector2(600, 30), Violet, 15);
        // Same place and size as the track beneath it. A filled image is cut off by its fill
        // amount, so progress can show without resizing the bar.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;

        // ChunkyButton returns a component below the button's root, so the parent is taken: hiding
        // the child alone would leave the rest of the button on the card. TextButton's result is
        // used directly.
        var before1 = ChunkyButton("DoubleReward", c, Centre, new Vector2(0, -270), new Vector2(640, 150), Green, GreenLip,
            "\u25B6  CLAIM x2", 62, ui.LC_Reward2x).transform.parent!.sceneObject;
        // Hung from the button's root, so the tag disappears with the button.
        var adTag = Box("AdTag", before1.transform, new Vector2(1f, 1f), new Vector2(-40, -14), new Vector2(110, 56), Violet, 28);
        Label("Text", adTag.transform, Centre, new Vector2(0, 1), new Vector2(100, 50), "AD", 32, Color.white);
        var before2 = TextButton("NotNow", c, Centre, new Vector2(0, -420), new Vector2(400, 90), "Not now", 44, SoftInk, ui.LC_NotNow).sceneObject;
        // Where the two choices were, so the card keeps no hole under it once they are gone.
        var after = ChunkyButton("NextLevel", c, Centre, new Vector2(0, -350), new Vector2(640, 160), Green, GreenLip,
            "NEXT LEVEL  \u25B6", 64, ui.LC_NextLevelBtn).transform.parent!.sceneObject;
        // The claim and "Not now" pair shows first; this button waits hidden, and the controller
        // gets both sets so it can swap them.
        after.SetActive(false);
        ui.BeforeRewardedButtons = [before1, before2];
        ui.AfrerRewardedButtons = [after];

        card.sceneObject.AddComponent<PopIn>();
        ui.AnimateableItemTobeScaledAsZero = [card.sceneObject];
        NativeAdSlot.Build(p);

        panel.SetActive(false); // its logic wakes when the panel first shows, not while it is built
        // The panel is inactive here, so these fields are set before the logic first wakes. The
        // three reward fields are still missing and are filled by BuildRewardNotice in a later
        // step.
        var logic = panel.AddComponent<LevelCompletePanel>();
        // Looks for a child named "Title" inside the card; if there is none, title stays null and
        // nothing fails here.
        logic.title = c.Find("Title")?.GetComponent<Text>();
        logic.earnedText = earned;
        // The group sits on the card itself, so changing it affects the whole card and not just
        // the two buttons.
        logic.choices = card.sceneObject.AddComponent<CanvasGroup>();
        logic.nextRewardText = rowText;
        logic.nextRewardFill = fill;
        logic.nextRewardRow = row;
        logic.shop = shop;
        return logic;
    }

    // ---- retry, settings, notices ----

    private static void BuildRetry(UIController ui, Transform canvas)
    {
        var panel = Fill("PanelReset", canvas).sceneObject;
        ui.PanelReset = panel;
        var p = panel.transform;
        Blocker(p, Dim);
        var card = TitledCard("Card", p, Vector2.Zero, new Vector2(820, 640), "RESTART?", Coral, CoralLip);
        card.sceneObject.AddComponent<PopIn>().duration = 0.3f;
        Label("Message", card.transform, Centre, new Vector2(0, 90), new Vector2(680, 160), "Start this level again from the first throw?", 44, Ink, bold: false);
        ChunkyButton("Retry", card.transform, Centre, new Vector2(0, -80), new Vector2(560, 140), Coral, CoralLip, "\u21BB  RETRY", 60, ui.GP_RestartBtn);
        // Closes the panel directly instead of through the controller, so it has to play the click
        // itself.
        TextButton("Cancel", card.transform, Centre, new Vector2(0, -220), new Vector2(400, 90), "Keep playing", 42, SoftInk,
            () => { AudioManager.instance?.Playclicksound(); panel.SetActive(false); });
        panel.SetActive(false); // the first opening is the first one counted
        // Each opening counts for the retry interstitial (every second one asks for it).
        panel.AddComponent<EnableDisableEvents>()._onEnableEvent.AddListener(ui.restartpanel);
    }

    /// <summary>
    /// Builds the settings panel with its two switch rows, then ties the flow of time to the panel
    /// being active. Since that hangs on the enable and disable events and not on the close button,
    /// time is given back whichever way the panel is closed.
    /// </summary>
    private static void BuildSettings(UIController ui, Transform canvas)
    {
        var panel = Fill("PanelSettings", canvas).sceneObject;
        ui.PanelSettings = panel;
        var p = panel.transform;
        Blocker(p, Dim);
        var card = TitledCard("Card", p, Vector2.Zero, new Vector2(860, 920), "SETTINGS", Violet, VioletLip);
        card.sceneObject.AddComponent<PopIn>().duration = 0.3f;
        var c = card.transform;
        RoundButton("Close", c, new Vector2(1f, 1f), new Vector2(-30, -30), 104, Coral, CoralLip, "\u2715", 54, () => ui.SettinPanelToggle(false));

        (ui.sound_on, ui.sound_off) = SwitchRow(c, "Sound", Icons.Speaker, Icons.MutedSpeaker, 200,
            () => AudioManager.instance?.OnSoundButtonClick(true), () => AudioManager.instance?.OnSoundButtonClick(false));
        (ui.music_on, ui.music_off) = SwitchRow(c, "Music", Icons.Note, Icons.MutedNote, 40,
            () => AudioManager.instance?.OnMusicButtonClick(true), () => AudioManager.instance?.OnMusicButtonClick(false));
        // Has to follow both rows, as the controller reaches the switch faces through the four
        // fields they have just filled.
        ui.ShowSwitchesAsLastSet();
        Box("Divider", c, Centre, new Vector2(0, -70), new Vector2(700, 4), Hex(0xE6E2F2), 2);
        TextButton("PrivacyPolicy", c, Centre, new Vector2(0, -170), new Vector2(600, 90), "Privacy Policy  \u276F", 44, Sky, ui.OpenPrivacyPolicy);
        Label("Version", c, Bottom, new Vector2(0, 70), new Vector2(600, 50), "Mirrorspear " + Application.version, 32, SoftInk, bold: false);

        // Play holds still behind the settings, so a spear in flight does not finish its throw unseen.
        panel.SetActive(false);
        var hold = panel.AddComponent<TimeScaler>();
        hold.TimeScaleFactor = 0f;
        // Attached once the panel is hidden, so building it does not stop the game. Each opening
        // then applies the zero time scale and each closing restores it.
        var events = panel.AddComponent<EnableDisableEvents>();
        events._onEnableEvent.AddListener(hold.Apply);
        events._onDisableEvent.AddListener(hold.Restore);
    }

    /// <summary>A settings row: icon, name and an on/off switch drawn as two faces, one of which shows.</summary>
    private static (SceneObject On, SceneObject Off) SwitchRow(Transform card, string name, Sprite glyph, Sprite mutedGlyph, float y, Action turnOff, Action turnOn)
    {
        // The offset is measured from the card's centre. With rows 120 high at 200 and 40, a gap
        // of 40 is left between them.
        var row = Place(name + "Row", card, Centre, new Vector2(0, y), new Vector2(720, 120));
        var icon = Box("IconBack", row.transform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(100, 100), Hex(0xEFEAFF), 50);
        Label("Name", row.transform, new Vector2(0f, 0.5f), new Vector2(280, 0), new Vector2(300, 100), name, 52, Ink, align: TextAnchor.MiddleLeft);
        // The face that shows "ON" is the one pressed to switch off, so it runs turnOff, which the
        // caller binds to the audio manager with true. The click comes before switching off and
        // after switching on, so in the Sound row it falls while sound is on both times.
        var on = Switch(row.transform, name + "On", true, () => { AudioManager.instance?.Playclicksound(); turnOff(); });
        var off = Switch(row.transform, name + "Off", false, () => { turnOn(); AudioManager.instance?.Playclicksound(); });
        // The icon shows the state too: each face of the switch brings its own, so the two never disagree.
        Glyph(icon.transform, name + "OnIcon", glyph, on);
        Glyph(icon.transform, name + "OffIcon", mutedGlyph, off);
        return (on, off);
    }

    /// <summary>An icon on the row's backing that shows while <paramref name="face"/> does.</summary>
    private static void Glyph(Transform back, string name, Sprite sprite, SceneObject face)
    {
        var img = Place(name, back, Centre, Vector2.Zero, new Vector2(76, 76)).sceneObject.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        // The icon is not a child of the face, so it does not hide along with it; these events
        // carry the face's state over, also when the whole panel opens or closes.
        var shown = face.AddComponent<EnableDisableEvents>();
        shown._onEnableEvent.AddListener(() => img.sceneObject.SetActive(true));
        shown._onDisableEvent.AddListener(() => img.sceneObject.SetActive(false));
        // The listeners hear only later changes, and the face may already be showing by now, so
        // the first state is copied once.
        img.sceneObject.SetActive(face.activeInHierarchy);
    }

    /// <summary>
    /// Draws one face of a switch as a full button. Both faces of a row take the same place, so
    /// exactly one should be active at a time. The knob sits at 52 with the word at -36 when on,
    /// and the signs flip when off.
    /// </summary>
    private static SceneObject Switch(Transform row, string name, bool on, Action onClick)
    {
        var size = new Vector2(200, 96);
        var track = Box(name, row, new Vector2(1f, 0.5f), new Vector2(-100, 0), size, on ? Green : Grey, 48, shade: 10);
        // The button is pressed through this image, so it has to catch raycasts.
        track.raycastTarget = true;
        Box("Knob", track.transform, Centre, new Vector2(on ? 52 : -52, 0), new Vector2(80, 80), Color.white, 40);
        Label("State", track.transform, Centre, new Vector2(on ? -36 : 36, 2), new Vector2(100, 80), on ? "ON" : "OFF", 34, Color.white);
        var b = track.sceneObject.AddComponent<Button>();
        b.targetGraphic = track;
        b.onClick.AddListener(onClick);
        return track.sceneObject;
    }

    private static void BuildNotices(UIController ui, Transform t)
    {
        // The first three notices close through the controller's own toggles, called with false.
        ui.PanelCoinsNotAvailable = Notice(t, "PanelCoinsNotAvailable", "NOT ENOUGH COINS", Coral, CoralLip,
            "Clear more levels to earn coins, or double a level's coins with a video.", "OK", () => ui.CoinsNotAvailable(false));
        ui.PanelRewardedVideoNotAvailable = Notice(t, "PanelRewardedVideoNotAvailable", "NO VIDEO RIGHT NOW", Sky, SkyLip,
            "There is no video to watch at the moment. Please try again in a little while.", "OK", () => ui.RV_ToggleBtn(false));
        ui.PanelNoInternet = Notice(t, "PanelNoInternet", "NO INTERNET", Sky, SkyLip,
            "Check your connection, then try again.", "OK", () => ui.NOInternet(false));
        // The handler reads the controller's property when pressed, not when built, so it may name
        // the panel before the assignment below.
        var privacy = Notice(t, "PanelPrivacyAddress", "PRIVACY POLICY", Sky, SkyLip,
            "No browser could be opened. Our privacy policy is at:", "OK",
            () => { ui.PanelPrivacyAddress?.SetActive(false); AudioManager.instance?.Playclicksound(); });
        ui.PanelPrivacyAddress = privacy;
        // The address on a line of its own, small enough to stay whole.
        var address = Label("Address", privacy.transform.Find("Card")!, Centre, new Vector2(0, -50), new Vector2(740, 60),
            ui.privacyPolicyUrl, 30, Sky, bold: false);
        // A long address runs past the label's 740 units instead of breaking onto a second line.
        address.horizontalOverflow = HorizontalWrapMode.Overflow;
    }

    /// <summary>
    /// The common frame for small messages: a dimmed back, a titled card and one button in the
    /// ribbon's colours. It comes back hidden, and since nothing here closes it, the onClick passed
    /// in has to.
    /// </summary>
    private static SceneObject Notice(Transform canvas, string name, string title, Color ribbon, Color lip, string message, string button, Action onClick)
    {
        var panel = Fill(name, canvas).sceneObject;
        var p = panel.transform;
        Blocker(p, new Color(0.06f, 0.05f, 0.16f, 0.55f));
        // BuildNotices looks this card up by the name "Card" to add the address line, so the two
        // names must change together.
        var card = TitledCard("Card", p, Vector2.Zero, new Vector2(800, 600), title, ribbon, lip);
        card.sceneObject.AddComponent<PopIn>().duration = 0.3f;
        Label("Message", card.transform, Centre, new Vector2(0, 60), new Vector2(660, 220), message, 42, Ink, bold: false);
        ChunkyButton("Ok", card.transform, Centre, new Vector2(0, -170), new Vector2(420, 130), ribbon, lip, button, 56, onClick);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the new-spear notice and connects it both ways: the claim button calls the
    /// level-complete logic, and that logic receives the panel, name and icon. It therefore needs
    /// the finished LevelCompletePanel.
    /// </summary>
    private static SceneObject BuildRewardNotice(Transform canvas, LevelCompletePanel complete)
    {
        var panel = Fill("PanelSpearReward", canvas).sceneObject;
        var p = panel.transform;
        Blocker(p, new Color(0.06f, 0.05f, 0.16f, 0.6f));
        var card = TitledCard("Card", p, Vector2.Zero, new Vector2(820, 820), "NEW SPEAR!", Violet, VioletLip);
        card.sceneObject.AddComponent<PopIn>();
        var glow = Place("Glow", card.transform, Centre, new Vector2(0, 110), new Vector2(440, 440)).sceneObject.AddComponent<Image>();
        glow.sprite = Glow();
        glow.color = new Color(0.6f, 0.5f, 1f, 0.6f);
        glow.raycastTarget = false;
        // Gets no sprite here, just as the name label gets no words: which spear is given is not
        // known while building, so both are handed to the level-complete logic.
        var icon = Place("Icon", card.transform, Centre, new Vector2(0, 110), new Vector2(300, 300)).sceneObject.AddComponent<Image>();
        icon.raycastTarget = false;
        var label = Label("Name", card.transform, Centre, new Vector2(0, -100), new Vector2(700, 80), "", 56, Ink);
        Label("Sub", card.transform, Centre, new Vector2(0, -160), new Vector2(700, 50), "A gift for your progress", 36, SoftInk, bold: false);
        ChunkyButton("Claim", card.transform, Centre, new Vector2(0, -290), new Vector2(520, 140), Green, GreenLip, "CLAIM", 62, complete.ClaimReward);
        complete.rewardNotice = panel;
        complete.rewardName = label;
        complete.rewardIcon = icon;
        panel.SetActive(false);
        return panel;
    }
}
