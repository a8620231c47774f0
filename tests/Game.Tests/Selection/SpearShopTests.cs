/*
 * Runs the spear shop in a headless engine and checks that the shop component, the stored
 * preferences and the panels agree after each action. The usual path is a fixture, then Open, then
 * Hover to point at a tile, then buy, watch or select, and last the flags, the status text and the
 * selected index are read back. Coins, preferences and time are reached through static members, so
 * tests make their engine first and write balances or flags after it. The two data tables fix
 * prices and level gifts by spear index, and later tests rely on those numbers.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Selection;
using Mirrorspear.Game.Spear;
using Mirrorspear.Game.Tests.Screens;

namespace Mirrorspear.Game.Tests.Selection;

/// <summary>The spear shop: what it sells and gives, how it unlocks and selects, and what it stores.</summary>
[Collection(GameSingletons.Name)]
public sealed class SpearShopTests
{
    /// <summary>
    /// The index is the position in shop.spears and also part of the stored unlock flag. Moving a
    /// look to another index would therefore hand its owners a different spear.
    /// </summary>
    public static TheoryData<int, string, GunSelectionManager.UnlockType, int> Prices => new()
    {
        // index, look, how it unlocks, price in coins
        { 0, "Classic", GunSelectionManager.UnlockType.Coins, 0 },
        { 1, "Trident", GunSelectionManager.UnlockType.Coins, 150 },
        { 2, "Arrow", GunSelectionManager.UnlockType.RewardedAd, 0 },
        { 3, "Blade", GunSelectionManager.UnlockType.Coins, 300 },
        { 4, "Drill", GunSelectionManager.UnlockType.RewardedAd, 0 },
        { 5, "Moon", GunSelectionManager.UnlockType.Coins, 500 },
        { 6, "Star", GunSelectionManager.UnlockType.Coins, 800 },
        { 7, "Harpoon", GunSelectionManager.UnlockType.RewardedAd, 0 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_shop_sells_each_look_at_its_price(int index, string look, GunSelectionManager.UnlockType unlock, int price)
    {
        using var f = new ScreensFixture();
        var shop = Shop(f);
        // Checked for every row, so a catalogue and a shop of different lengths fail even where
        // the row's own index exists in both.
        Assert.Equal(ShopCatalog.Count, shop.spears.Length);
        Assert.Equal(look, SpearLooks.Get(index).Name);
        Assert.Equal(unlock, shop.spears[index].unlockType);
        Assert.Equal(price, shop.spears[index].coinPrice);
        Assert.NotNull(shop.spears[index].GunModel);
    }

    /// <summary>
    /// RewardFor answers for the exact level only: 8 gives spear 6 and 9 gives nothing. A missed
    /// gift that turns up at a later level is tested separately below.
    /// </summary>
    public static TheoryData<int, int?, bool> Bonuses => new()
    {
        // level just completed, spear handed out (none: null), a one-off bonus rather than a progression reward
        { 1, null, false }, { 2, null, false }, { 3, 5, true }, { 4, null, false },
        { 8, 6, false }, { 9, null, false }, { 12, 7, false }, { 13, null, false },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Levels_hand_out_the_bonus_and_progression_spears(int level, int? spear, bool bonus)
    {
        var reward = ShopCatalog.RewardFor(level);
        Assert.Equal(spear, reward?.Spear);
        // Without a reward there is no bonus flag to compare, so the false in the null rows is
        // never looked at.
        if (reward is { } r) Assert.Equal(bonus, r.IsBonus);
    }

    /// <summary>
    /// The component sits on the panel itself and is found while the panel is still closed, so the
    /// price test can read it without opening the shop.
    /// </summary>
    private static GunSelectionManager Shop(ScreensFixture f) => f.Ui.PanelSpearSelection!.GetComponent<GunSelectionManager>()!;

    /// <summary>
    /// Opens through the same toggle the UI has, then runs two frames before a test reads tiles or
    /// buttons.
    /// </summary>
    private static GunSelectionManager Open(ScreensFixture f)
    {
        f.Ui.SpearSelectionPanelToggle(true);
        f.Host.Step(2);
        return Shop(f);
    }

    /// <summary>
    /// The child number is a mark's position under its tile, as given by the Tile constants, so
    /// reordering a tile's children breaks these checks. activeSelf reads the mark's own switch,
    /// whether or not the panel above it is visible.
    /// </summary>
    private static bool Shown(GunSelectionManager shop, int index, int child) => shop.spears[index].gunObject!.transform.GetChild(child).sceneObject.activeSelf;

    [Fact]
    public void A_fresh_install_opens_with_the_first_spear_unlocked_equipped_and_stored()
    {
        using var f = new ScreensFixture();
        var shop = Open(f);
        Assert.True(GunSelectionManager.FlagOn(0));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt("Selectedgunindex", -1));
        Assert.Equal(0, shop.selectedGunIndex);
        Assert.True(Shown(shop, 0, GunSelectionManager.TileSelectedMark));
        Assert.False(Shown(shop, 0, GunSelectionManager.TileCoinLock));
        // The kind of lock follows the unlock type: spear 1 costs coins and spear 2 needs a video.
        Assert.True(Shown(shop, 1, GunSelectionManager.TileCoinLock));
        Assert.True(Shown(shop, 2, GunSelectionManager.TileVideoLock));
        Assert.True(shop.spears[0].GunModel!.activeSelf);
        Assert.False(f.Ui.PanelGamePlay!.activeSelf);
    }

    /// <summary>
    /// Spear 1 costs 150. With 149 nothing is taken, 150 is just enough and leaves 0, and 400
    /// leaves 250.
    /// </summary>
    [Theory]
    [InlineData(149, false, 149)]
    [InlineData(150, true, 0)]
    [InlineData(400, true, 250)]
    public void Buying_needs_the_whole_price_and_leaves_the_rest(int balance, bool bought, int left)
    {
        using var f = new ScreensFixture();
        PlayerUtilites.Coins = balance;
        var shop = Open(f);
        shop.Hover(1);
        Assert.True(shop.NewUnlockByCoins!.activeSelf);
        Assert.Equal("150", shop.GunPriceText!.text);
        // Without an argument the purchase applies to the spear hovered last, here spear 1.
        shop.BuyGunWithCoins();

        Assert.Equal(left, PlayerUtilites.Coins);
        Assert.Equal(bought, GunSelectionManager.FlagOn(1));
        Assert.Equal(!bought, f.Ui.PanelCoinsNotAvailable!.activeSelf);
        // A purchase also equips the spear. After a refusal the selection is still 0, although the
        // finger had moved to spear 1.
        Assert.Equal(bought ? 1 : 0, shop.selectedGunIndex);
        Assert.Equal(!bought, shop.NewUnlockByCoins.activeSelf);
        if (bought)
        {
            // One character per spear in index order: spears 0 and 1 are owned, the other six are
            // not.
            Assert.Equal("11000000", Preferences.GetString("GunUnlockStatus", ""));
            Assert.True(Shown(shop, 1, GunSelectionManager.TileSelectedMark));
            Assert.True(Shown(shop, 0, GunSelectionManager.TileUnlockedMark));
        }
    }

    [Fact]
    public void A_video_spear_cannot_be_bought_with_coins()
    {
        using var f = new ScreensFixture();
        // More than the dearest spear costs, so the refusal can only come from the unlock type and
        // not from the balance.
        PlayerUtilites.Coins = 5000;
        var shop = Open(f);
        shop.BuyGunWithCoins(2);
        Assert.Equal(5000, PlayerUtilites.Coins);
        Assert.False(GunSelectionManager.FlagOn(2));
        Assert.True(f.Host.LogCapture.Contains("Spear 2 cannot be bought with coins. It's unlocked via: RewardedAd"));
    }

    [Theory]
    [InlineData(FakeHub.Outcome.Watched, true)]
    [InlineData(FakeHub.Outcome.Failed, false)]
    [InlineData(FakeHub.Outcome.ClosedEarly, false)]
    public void A_video_spear_unlocks_only_after_the_video_was_watched(FakeHub.Outcome outcome, bool unlocked)
    {
        // The hub must be given to the fixture with its outcome already set, because it answers
        // the request made by WatchRewardedAd.
        var hub = new FakeHub { rewarded = outcome };
        using var f = new ScreensFixture(hub);
        var shop = Open(f);
        shop.Hover(2);
        Assert.True(shop.NewUnlockByVideo!.activeSelf);
        shop.WatchRewardedAd();
        f.Host.Step(2);
        Assert.Contains("showRewardedVideoAds Selection 'Store'", hub.calls);
        Assert.Equal(unlocked, GunSelectionManager.FlagOn(2));
        Assert.Equal(unlocked, hub.events.Contains("RewardedGun2"));
        // Only a failed video tells the player that none is available. One closed early unlocks
        // nothing and shows no such panel.
        Assert.Equal(outcome == FakeHub.Outcome.Failed, hub.events.Contains("RewardedVideoUnavailable"));
        Assert.Equal(outcome == FakeHub.Outcome.Failed, f.Ui.PanelRewardedVideoNotAvailable!.activeSelf);
    }

    [Fact]
    public void The_preview_films_the_spear_under_the_finger_only_while_the_shop_is_open()
    {
        using var f = new ScreensFixture();
        var main = new SceneObject("Main Camera") { tag = Engine.Camera.MainCameraTag }.AddComponent<Engine.Camera>();
        // The shop is still closed here, so the search has to include inactive objects.
        var preview = f.Ui.GetComponentInChildren<ShopPreview>(includeInactive: true)!;
        var cam = preview.stageCamera!;
        Assert.False(cam.enabled);
        Assert.NotNull(cam.targetTexture);

        var shop = Open(f);
        Assert.True(cam.enabled);
        Assert.Equal(0, main.cullingMask & (1 << ShopPreview.StageLayer)); // the screen never draws the stage
        // The stage camera draws its own layer and nothing else, so a spear model left on another
        // layer would be missing from the preview.
        Assert.Equal(1 << ShopPreview.StageLayer, cam.cullingMask);
        Assert.Equal(ShopPreview.StageLayer, shop.spears[0].GunModel!.layer);
        shop.Hover(4);
        f.Host.Step();
        Assert.Equal("DRILL", preview.nameText!.text);
        Assert.Equal("LOCKED", preview.stateText!.text);
        // A locked spear can be previewed too, and its model replaces the worn one on the stage.
        Assert.True(shop.spears[4].GunModel!.activeSelf);
        Assert.False(shop.spears[0].GunModel!.activeSelf);
        var turn = preview.turntable!.rotation;
        f.Host.Step(10);
        Assert.NotEqual(turn, preview.turntable.rotation);

        // The stage camera is checked one frame after closing, not at once.
        shop.CloseGunSelection();
        f.Host.Step();
        Assert.False(cam.enabled);
    }

    [Theory]
    [InlineData(true, 0.0035f)] // opened during the kill camera: its slow motion runs on to its end
    [InlineData(false, 1f)]     // otherwise closing puts time back to normal
    public void Closing_the_shop_keeps_the_kill_cameras_slow_motion(bool killCamera, float closedAt)
    {
        using var f = new ScreensFixture();
        var rig = new SceneObject("Rig").AddComponent<CameraRig>();
        var slowMo = rig.sceneObject.AddComponent<CameraSOLOWMO>();
        slowMo.mainCamera = rig;
        f.Game.cameraManagerSlowMo = slowMo;
        f.Host.Step();
        // Without the kill camera, time is slowed by hand to 0.5, so a close that merely left time
        // alone would fail the second row.
        if (killCamera) slowMo.StartSpearEffect();
        else Time.timeScale = 0.5f;
        Open(f);
        f.Host.RunFor(1);
        f.Press(f.Find("PanelSpearSelection/Back"));
        Assert.False(f.Ui.PanelSpearSelection!.activeSelf);
        Assert.Equal(closedAt, Time.timeScale);
        // By now the kill camera's effect has run out, so both rows must end at normal speed.
        f.Host.RunFor(3.1);
        Assert.Equal(1f, Time.timeScale);
        // The physics step is checked as well as the time scale, since one could be restored
        // without the other.
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void Selecting_a_locked_spear_is_refused_and_still_closes_the_shop()
    {
        using var f = new ScreensFixture();
        var shop = Open(f);
        shop.Hover(3);
        shop.SelectGun();
        Assert.True(f.Host.LogCapture.Contains("Spear 3 is locked and cannot be selected."));
        Assert.Equal(0, Preferences.GetInt("Selectedgunindex", -1));
        Assert.False(f.Ui.PanelSpearSelection!.activeSelf);
        Assert.True(f.Ui.PanelGamePlay!.activeSelf);
        // Closing hides every preview model, the hovered one and the worn one alike.
        Assert.All(shop.spears, s => Assert.False(s.GunModel!.activeSelf));
    }

    [Fact]
    public void The_status_text_has_one_character_per_spear_and_a_short_one_defers_to_the_flags()
    {
        using var f = new ScreensFixture();
        var shop = Open(f);
        // Unlocking equips as well, so the stored index moves to 2 along with the third character
        // of the text.
        shop.UnlockGun(2);
        Assert.Equal("10100000", Preferences.GetString("GunUnlockStatus", ""));
        Assert.Equal(2, Preferences.GetInt("Selectedgunindex", -1));

        // Written before more spears were added: the positions past its end read from their flags.
        Preferences.SetString("GunUnlockStatus", "101");
        Preferences.SetInt("UnlockGunAtIndex6", 1);
        shop.LoadGunData();
        // Positions 0 to 2 come from "101". Positions 3 to 7 come from their flags, of which only
        // 6 is set.
        Assert.Equal([true, false, true, false, false, false, true, false], shop.spears.Select(s => s.isUnlocked));
    }

    [Fact]
    public void Claiming_a_level_reward_unlocks_and_equips_the_spear_once()
    {
        using var f = new ScreensFixture();
        // Completing level 8 earns spear 6. The flag set next keeps the gift of level 3 from being
        // outstanding as well.
        PlayerUtilites.CurrentLevel = 8;
        Preferences.SetInt(GunSelectionManager.FlagKey(5), 1); // the gift of level 3 was claimed then
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        // The notice does not come up together with the panel, so time has to pass before it is
        // looked for.
        f.Host.RunFor(1.5);
        var notice = f.Find("PanelSpearReward");
        Assert.True(notice.activeSelf);
        f.Press(f.Find("PanelSpearReward/Card/Claim"));
        Assert.False(notice.activeSelf);
        Assert.True(GunSelectionManager.FlagOn(6));
        Assert.Equal(6, GunSelectionManager.GetSelectedGunIndex_());
        Assert.True(f.Host.LogCapture.Contains("Progression gun unlocked: Spear 6"));

        // Shown again (a retry of the panel), an owned reward is not offered twice.
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGamePlay);
        // Leaving for the game panel and coming back opens the completion panel anew, which is
        // what would trigger a second offer.
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        f.Host.RunFor(1.5);
        Assert.False(notice.activeSelf);
    }

    /// <summary>
    /// Level 4 has no gift of its own, so a notice there can only be for the spear missed at level
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(3, true, 4, 5)]   // the notice closed with Esc: offered again at the next completion
    [InlineData(3, false, 4, 5)]  // the next level pressed before the notice showed
    [InlineData(8, true, 11, 6)]  // several levels later the missed gift still comes
    public void A_gift_that_went_away_unclaimed_is_offered_again_at_the_next_completion(int missedAt, bool escape, int nextAt, int spear)
    {
        using var f = new ScreensFixture();
        var notice = f.Find("PanelSpearReward");
        PlayerUtilites.CurrentLevel = missedAt;
        if (missedAt > 3) Preferences.SetInt(GunSelectionManager.FlagKey(5), 1); // the earlier gift was claimed
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        if (escape)
        {
            f.Host.RunFor(1.5);
            Assert.True(notice.activeSelf);
            Assert.True(f.Ui.GetComponent<PanelEscape>()!.CloseTopPanel());
        }
        else f.Host.RunFor(0.3);
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGamePlay);
        f.Host.Step();
        // Letting the notice go must not count as claiming it, or the later offer would never
        // come.
        Assert.False(GunSelectionManager.FlagOn(spear));

        PlayerUtilites.CurrentLevel = nextAt;
        f.Ui.TurnOffAllPanelExpect(f.Ui.PanelGameComplete);
        f.Host.RunFor(1.5);
        Assert.True(notice.activeSelf);
        f.Press(f.Find("PanelSpearReward/Card/Claim"));
        Assert.True(GunSelectionManager.FlagOn(spear));
        Assert.Equal(spear, GunSelectionManager.GetSelectedGunIndex_());
    }

    [Theory]
    [InlineData("buy", 1, 50)]     // the purchase: the look, the choice and what is left of the coins
    [InlineData("select", 1, 200)] // a look owned earlier, chosen again
    public void What_the_shop_stores_survives_a_crash_right_after(string action, int spear, int coinsLeft)
    {
        // A fresh folder for each run keeps one run's saved data out of the next.
        string dir = Path.Combine(Path.GetTempPath(), "mirrorspear-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Not a using declaration: this engine has to stay undisposed while the second one
            // reads the folder, or a normal shutdown could do the saving.
            var f = new ScreensFixture(dataPath: dir);
            PlayerUtilites.Coins = 200;
            if (action == "select") Preferences.SetInt(GunSelectionManager.FlagKey(spear), 1);
            var shop = Open(f);
            shop.Hover(spear);
            if (action == "buy") shop.BuyGunWithCoins();
            else shop.SelectGun();
            // The first engine never shuts down; a second one reads what reached the disk.
            using (var next = new HeadlessHost(dataPath: dir).MakeCurrent())
            {
                // The static reads now go to the second engine, which is the current one. For the
                // purchase it must find 200 - 150 = 50 coins.
                Assert.True(GunSelectionManager.FlagOn(spear));
                Assert.Equal(spear, GunSelectionManager.GetSelectedGunIndex_());
                Assert.Equal(coinsLeft, PlayerUtilites.Coins);
            }
            // The second engine was the current one, so the first is made current again before its
            // fixture is disposed.
            f.Host.MakeCurrent();
            f.Dispose();
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_spear_already_worn_shows_as_worn_when_the_shop_reopens_and_others_offer_equip()
    {
        using var f = new ScreensFixture();
        Preferences.SetInt("UnlockGunAtIndex1", 1);
        var shop = Open(f);
        // The shop opens on the worn spear 0, and there is nothing to equip while that one is
        // shown.
        Assert.False(shop.NewSelect!.activeSelf);
        shop.Hover(1);
        Assert.True(shop.NewSelect.activeSelf);
        shop.SelectGun();
        f.Host.Step(2);

        f.Ui.SpearSelectionPanelToggle(true);
        f.Host.Step(2);
        Assert.Equal(1, shop.GetSelectedGunIndex());
        Assert.False(shop.NewSelect.activeSelf);
        // Spear 1 is worn now, so the roles have swapped: 0 offers the button and 1 does not.
        shop.Hover(0);
        Assert.True(shop.NewSelect.activeSelf);
        shop.Hover(1);
        Assert.False(shop.NewSelect.activeSelf);
    }

    // The shop button's icon reads the worn spear every frame; a bought one is checked against its unlock flag.
    [Fact]
    public void Reading_a_worn_bought_spear_makes_no_garbage()
    {
        using var host = new HeadlessHost().MakeCurrent();
        Preferences.SetInt(GunSelectionManager.FlagKey(4), 1);
        Preferences.SetInt("Selectedgunindex", 4);
        // This call also gets any one-time allocation out of the way before the measuring starts.
        Assert.Equal(4, GunSelectionManager.GetSelectedGunIndex_());
        // The least of a few tries: another test's collection can spoil one.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 4 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // A hundred calls add up even a small allocation per call, and the loop itself
            // allocates nothing.
            for (int i = 0; i < 100; i++) GunSelectionManager.GetSelectedGunIndex_();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
