/*
 * Runs the spear shop over three stored records: one unlock flag per spear, a status text with one
 * digit per spear, and the selected index. Enabling the shop brings selectedGunIndex, the tiles
 * and the buttons in line with that store. Hover then sets hoveredGunIndex, which the
 * parameterless select, buy and video methods act on. Purchases, videos and bonuses all end in
 * Unlock, which selects the spear, writes the flag, redraws the tiles and dresses the player's
 * spear, in that order. The flags decide what is owned; isUnlocked is a copy loaded from the
 * status text.
 */
using System.Text;
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

public partial class GunSelectionManager
{
    /// <summary>
    /// Turns on the flag of spear 0 at each wake, so the searches for an unlocked spear have one to
    /// find. Repeating the write changes nothing.
    /// </summary>
    protected override void Awake()
    {
        Preferences.SetInt(FlagKey(0), 1);
    }

    /// <summary>
    /// The selection must be settled before UpdateGunUI draws it and before it is copied to
    /// hoveredGunIndex, so the shop opens with the worn spear hovered.
    /// </summary>
    protected override void OnEnable()
    {
        selectedGunIndex = GetSelectedGunIndex_();
        // A fresh install stores its choice too, so the spear model and the shop read the same key.
        if (!Preferences.HasKey(SelectedKey)) Preferences.SetInt(SelectedKey, selectedGunIndex);
        EnsureDefaultGunSelected();
        LoadGunData();
        UpdateGunUI(false);
        hoveredGunIndex = selectedGunIndex;
        NewUnlockByVideo?.SetActive(false);
        NewUnlockByCoins?.SetActive(false);
        // The spear already worn has nothing to equip: the "equipped" line behind the buttons shows instead.
        NewSelect?.SetActive(false);
        foreach (var s in spears) Child(s, TileHoverFrame)?.SetActive(false);
        if (InRange(hoveredGunIndex)) Child(spears[hoveredGunIndex], TileHoverFrame)?.SetActive(true);
        ShowPrice(hoveredGunIndex);
    }

    // The worn spear's flag is read every frame (the shop button's icon): each key is made once. Made on first
    // use, as the prefix is a static of another part of this class.
    private static string[]? flagKeys;

    /// <summary>
    /// Returns the preference key of a spear's unlock flag, from the cache for catalogue indices
    /// and freshly built for others.
    /// </summary>
    internal static string FlagKey(int index)
    {
        var keys = flagKeys ??= Enumerable.Range(0, SpearLooks.Count).Select(MakeFlagKey).ToArray();
        // The cast to uint folds two checks into one: -1 becomes 4294967295, which is above any
        // array length, so a negative index takes the MakeFlagKey path instead of throwing.
        return (uint)index < (uint)keys.Length ? keys[index] : MakeFlagKey(index);
    }

    /// <summary>
    /// The invariant culture keeps the stored key the same whatever the device's language; index 3
    /// gives "UnlockGunAtIndex3".
    /// </summary>
    private static string MakeFlagKey(int index) => newGunLockingSystem + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stored unlock flag; it decides every unlock question.</summary>
    internal static bool FlagOn(int index) => Preferences.GetInt(FlagKey(index), 0) == 1;

    /// <summary>
    /// Measures against the shop's own spears array, whereas the static members here use
    /// SpearLooks.Count because they have no instance to ask.
    /// </summary>
    private bool InRange(int index) => index >= 0 && index < spears.Length;

    /// <summary>
    /// Yields null for a missing spear, a missing or destroyed tile, or a position past the last
    /// child, so callers chain with ?. and skip that part. A tile with 7 children has no
    /// TileHoverFrame (7).
    /// </summary>
    private static SceneObject? Child(Spear? s, int position)
    {
        var tile = s?.gunObject;
        if (tile is null || tile.isDestroyed) return null;
        var t = tile.transform;
        return position < t.childCount ? t.GetChild(position).sceneObject : null;
    }

    /// <summary>
    /// Moves the shop's focus to a spear: everything is hidden first, then one preview and at most
    /// one action button are shown. An index outside spears is still remembered, but the method
    /// stops with buttons and previews hidden.
    /// </summary>
    public void Hover(int gunIndex)
    {
        hoveredGunIndex = gunIndex;
        Log.Info("Hovering on Spear Index: " + gunIndex);
        AudioClick();
        NewUnlockByVideo?.SetActive(false);
        NewUnlockByCoins?.SetActive(false);
        NewSelect?.SetActive(false);
        foreach (var s in spears) s.GunModel?.SetActive(false);
        if (!InRange(gunIndex)) return;
        var hovered = spears[gunIndex];
        hovered.GunModel?.SetActive(true);
        // An owned spear gets the select button only if it is not the worn one: with spear 2 worn,
        // hovering 2 shows no button and hovering an owned 3 shows it.
        if (FlagOn(gunIndex)) NewSelect?.SetActive(gunIndex != selectedGunIndex);
        else if (hovered.unlockType == UnlockType.RewardedAd) NewUnlockByVideo?.SetActive(true);
        else
        {
            NewUnlockByCoins?.SetActive(true);
            Log.Info("this gun price : " + hovered.coinPrice);
        }
        ShowPrice(gunIndex);
        foreach (var s in spears) Child(s, TileHoverFrame)?.SetActive(false);
        Child(hovered, TileHoverFrame)?.SetActive(true);
    }

    /// <summary>
    /// An index out of range leaves the previous price text standing.
    /// </summary>
    private void ShowPrice(int index)
    {
        if (GunPriceText is null || !InRange(index)) return;
        GunPriceText.text = spears[index].coinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Closes the shop even when the overload below refuses the hovered spear.
    /// </summary>
    public void SelectGun()
    {
        Log.Info("SelectGun called without index, using selectedGunIndex: " + hoveredGunIndex);
        SelectGun(hoveredGunIndex);
        CloseGunSelection();
    }

    /// <summary>
    /// Wears an owned spear; an index out of range or a locked spear changes nothing.
    /// </summary>
    public void SelectGun(int index)
    {
        Log.Info("SelectGun");
        if (!InRange(index)) return;
        if (!FlagOn(index))
        {
            Log.Info($"Spear {index} is locked and cannot be selected.");
            return;
        }
        Log.Info($"Selecting Spear {index}");
        selectedGunIndex = index;
        Preferences.SetInt(SelectedKey, index);
        // The player's choice is kept like the shop's other writes: it must outlive a crash.
        Preferences.Save();
        UpdateGunUI(false);
        // The button belongs to the hovered spear, so selecting another index directly leaves it
        // alone.
        if (index == hoveredGunIndex) NewSelect?.SetActive(false);
        DressSpear(index);
    }

    public void CloseGunSelection()
    {
        // The shop may have been opened during the kill camera: its slow motion keeps running to its end.
        Time.timeScale = CameraSOLOWMO.GameTimeScale();
        var ui = UIController.instance;
        ui?.PanelSpearSelection?.SetActive(false);
        ui?.PanelGamePlay?.SetActive(true);
        foreach (var s in spears) s.GunModel?.SetActive(false);
    }

    public void BuyGunWithCoins()
    {
        Log.Info("BuyGunWithCoins");
        Buy(hoveredGunIndex);
    }

    public void BuyGunWithCoins(int gunIndex)
    {
        Log.Info("BuyGunWithCoins");
        Buy(gunIndex);
    }

    /// <summary>
    /// Checks run from range to ownership to unlock type to balance, and coins are taken only after
    /// all of them pass.
    /// </summary>
    private void Buy(int gunIndex)
    {
        if (!InRange(gunIndex)) return;
        var s = spears[gunIndex];
        if (s.isUnlocked || FlagOn(gunIndex))
        {
            Log.Info($"Spear {gunIndex} is already unlocked.");
            return;
        }
        if (s.unlockType != UnlockType.Coins)
        {
            Log.Info($"Spear {gunIndex} cannot be bought with coins. It's unlocked via: {s.unlockType}");
            return;
        }
        int balance = PlayerUtilites.Coins;
        Log.Info("gun price : " + s.coinPrice);
        // A balance equal to the price is enough: 150 coins buy a spear priced 150 and leave 0.
        if (balance < s.coinPrice)
        {
            Log.Info($"Not enough coins to buy Spear {gunIndex}. Need {s.coinPrice}, have {balance}.");
            UIController.instance?.CoinsNotAvailable(true);
            return;
        }
        PlayerUtilites.Coins = balance - s.coinPrice;
        Preferences.Save();
        UIController.instance?.UpdateCoinTexts();
        UnlockGun(gunIndex);
        NewUnlockByCoins?.SetActive(false);
        Log.Info($"Spear {gunIndex} bought with coins. Remaining coins: {balance - s.coinPrice}");
    }

    public void WatchRewardedAd() => WatchRewardedAd(hoveredGunIndex);

    /// <summary>Unlocks the spear only when the rewarded video was watched to its end.</summary>
    public void WatchRewardedAd(int gunIndex)
    {
        Log.Info("WatchRewardedAd");
        AudioClick();
        // The callbacks capture gunIndex, so the video unlocks the spear it was started for even
        // if the hover has moved since.
        HubBridge.showRewardedVideoAds(HubBridge.Placeholders.Selection, "Store",
            () =>
            {
                UnlockGun(gunIndex);
                NewUnlockByVideo?.SetActive(false);
                NewUnlockByCoins?.SetActive(false);
                NewSelect?.SetActive(false);
                HubBridge.logEvent("RewardedGun" + gunIndex);
            },
            () =>
            {
                UIController.instance?.RewardedVideoUnavailable();
                HubBridge.logEvent("RewardedVideoUnavailable");
            });
    }

    /// <summary>
    /// Unlocks without any price check, so callers settle payment first. A spear already flagged
    /// returns early and does not become the selected one.
    /// </summary>
    public void UnlockGun(int index)
    {
        Log.Info("UnlockGun");
        if (!InRange(index) || FlagOn(index)) return;
        Log.Info($"Unlocking Spear {index}");
        Unlock(index, false);
    }

    public void UnlockGunAsBonus(int index)
    {
        Log.Info("UnlockGun");
        if (!InRange(index) || FlagOn(index)) return;
        Unlock(index, true);
    }

    /// <summary>
    /// Expects an index already checked by the caller. SaveGunData must come before UpdateGunUI,
    /// which reads the flag it writes, and its closing Save also stores the SelectedKey set just
    /// above.
    /// </summary>
    private void Unlock(int index, bool asBonus)
    {
        spears[index].isUnlocked = true;
        selectedGunIndex = index;
        Preferences.SetInt(SelectedKey, index);
        SaveGunData(index);
        UpdateGunUI(asBonus);
        DressSpear(index);
    }

    public void UnlockTheGunAfterClaiming() => UnlockGunAsBonus(gunToBeUnlockedViaBonus);

    public void UnlockTheGunAfterClaimingForProgression()
    {
        UnlockGunAsBonus(gunToBeUnlockedViaProgression);
        Log.Info($"Progression gun unlocked: Spear {gunToBeUnlockedViaProgression}");
    }

    /// <summary>Redraws the tiles: marks, lock badges and thumbnails; the previews too unless a bonus is being granted.</summary>
    public void UpdateGunUI(bool IsUnlockedByBonus = false)
    {
        Log.Info("Updating Spear UI...");
        for (int i = 0; i < spears.Length; i++)
        {
            var s = spears[i];
            bool selected = i == selectedGunIndex;
            Sprite? thumb;
            if (FlagOn(i))
            {
                Child(s, TileCoinLock)?.SetActive(false);
                Child(s, TileVideoLock)?.SetActive(false);
                // An owned tile shows exactly one of the two marks, depending on whether it is the
                // selected spear.
                Child(s, TileUnlockedMark)?.SetActive(!selected);
                Child(s, TileSelectedMark)?.SetActive(selected);
                thumb = selected ? SelectedThumbnail : BasicThumbnail;
            }
            else
            {
                Child(s, TileUnlockedMark)?.SetActive(false);
                Child(s, TileSelectedMark)?.SetActive(false);
                Child(s, TileCoinLock)?.SetActive(s.unlockType == UnlockType.Coins);
                Child(s, TileVideoLock)?.SetActive(s.unlockType == UnlockType.RewardedAd);
                thumb = BasicThumbnail;
            }
            if (Child(s, TileThumbnail)?.GetComponent<Image>() is { } img) img.sprite = thumb;
            // A bonus grant leaves the preview models as they are.
            if (!IsUnlockedByBonus) s.GunModel?.SetActive(selected);
        }
    }

    public void LoadGunData()
    {
        for (int i = 0; i < spears.Length; i++)
            Log.Info("Spear : " + i + " , IsUnlocked : " + Preferences.GetInt(FlagKey(i), 0));
        var status = Preferences.GetString(UnlockStatusKey, new string('0', spears.Length));
        // With 8 spears and a stored "110", spears 0 to 2 come from the text and 3 to 7 from their
        // flags.
        for (int i = 0; i < spears.Length; i++)
            // A status text written before spears were added is shorter: the flag answers for the rest.
            spears[i].isUnlocked = i < status.Length ? status[i] == '1' : FlagOn(i);
    }

    public void SaveGunData(int GunIndex)
    {
        // The flag is set before the text is built so that the text includes it: four spears with
        // flags 0 and 2 on give "1010". LoadGunData then refreshes isUnlocked from that text.
        Preferences.SetInt(FlagKey(GunIndex), 1);
        var sb = new StringBuilder(spears.Length);
        for (int i = 0; i < spears.Length; i++) sb.Append(FlagOn(i) ? '1' : '0');
        Preferences.SetString(UnlockStatusKey, sb.ToString());
        LoadGunData();
        Preferences.Save();
    }

    /// <summary>
    /// Keeps a valid selection untouched. Otherwise it takes the lowest unlocked index, and if no
    /// flag is on it unlocks and selects spear 0. An empty spears array changes nothing.
    /// </summary>
    public void EnsureDefaultGunSelected()
    {
        if (!InRange(selectedGunIndex) || !FlagOn(selectedGunIndex))
        {
            for (int i = 0; i < spears.Length; i++)
            {
                if (!FlagOn(i)) continue;
                selectedGunIndex = i;
                Preferences.SetInt(SelectedKey, i);
                Preferences.Save();
                break;
            }
        }
        if ((!InRange(selectedGunIndex) || !FlagOn(selectedGunIndex)) && spears.Length > 0)
        {
            Preferences.SetInt(FlagKey(0), 1);
            selectedGunIndex = 0;
            Preferences.SetInt(SelectedKey, 0);
            Preferences.Save();
        }
    }

    public void StartData()
    {
        LoadGunData();
        EnsureDefaultGunSelected();
        UpdateGunUI(false);
    }

    /// <summary>The stored spear choice; one that is unknown or still locked (a hand-edited or damaged store)
    /// reads as the first unlocked spear, so nobody wears what they do not own.</summary>
    public static int GetSelectedGunIndex_()
    {
        int stored = Preferences.GetInt(SelectedKey, 0);
        // Index 0 is accepted without its flag, since it is also the final fallback. The search
        // below starts at 1: a stored 5 that is locked, with flags 1 and 3 on, reads as 1. Nothing
        // is written back.
        if (stored >= 0 && stored < SpearLooks.Count && (stored == 0 || FlagOn(stored))) return stored;
        for (int i = 1; i < SpearLooks.Count; i++)
            if (FlagOn(i)) return i;
        return 0;
    }

    public int GetSelectedIndexForSpearModle() => GetSelectedGunIndex_();

    /// <summary>
    /// Returns this instance's field, while GetSelectedIndexForSpearModle reads and validates the
    /// stored choice.
    /// </summary>
    public int GetSelectedGunIndex() => selectedGunIndex;

    public bool IsAllGunsUnlocked()
    {
        for (int i = 0; i < spears.Length; i++)
            if (!FlagOn(i)) return false;
        return true;
    }

    /// <summary>
    /// Each newly unlocked spear is also selected, so the last one unlocked ends up worn: with 0
    /// and 7 of 8 already owned, that is 6.
    /// </summary>
    public void UnlockAllGuns()
    {
        for (int i = 0; i < spears.Length; i++) UnlockGun(i);
    }

    public void ShowGunData()
    {
        for (int i = 0; i < spears.Length; i++) Log.Info("Spear " + i + " flag: " + Preferences.GetInt(FlagKey(i), 0));
        Log.Info(UnlockStatusKey + ": " + Preferences.GetString(UnlockStatusKey, ""));
    }

    /// <summary>
    /// The assembler is looked up on first need and kept; while none is found, each call looks
    /// again. Without a live one the method returns quietly, and the selection its callers stored
    /// stays in place.
    /// </summary>
    private void DressSpear(int index)
    {
        var model = SpearModelAssembeler ??= GameManager.instance?.Spear?.GetComponentInChildren<Mirrorspear.Game.Spear.ModelAssembler>(true);
        if (model is null || model.isDestroyed) return;
        model.modelNo = index;
        model.SetModel(index);
    }

    private static void AudioClick() => Audio.AudioManager.instance?.Playclicksound();
}
