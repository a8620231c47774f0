using Mirrorspear.Engine;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>
/// The spear shop: a row of spear tiles, a turning preview of the spear under the finger, and one action
/// button that fits the spear (select it, buy it with coins, or unlock it with a rewarded video). It stores
/// which spears are unlocked and which one is selected, and dresses the player's spear in that look.
/// </summary>
public partial class GunSelectionManager : Behaviour
{
    public enum UnlockType { RewardedAd = 0, Coins = 1 }

    /// <summary>One shop entry.</summary>
    public sealed class Spear
    {
        public SceneObject? gunObject;
        public bool isUnlocked;
        public SceneObject? GunModel;
        public Sprite? GunSprite;
        public UnlockType unlockType;
        public int coinPrice;
    }

    /// <summary>Children of a tile, by position.</summary>
    internal const int TileThumbnail = 0, TileUnlockedMark = 1, TileSelectedMark = 2, TileCoinLock = 4, TileVideoLock = 5, TileHoverFrame = 7;

    public static readonly string newGunLockingSystem = "UnlockGunAtIndex";
    internal const string UnlockStatusKey = "GunUnlockStatus";
    internal const string SelectedKey = "Selectedgunindex";

    internal ModelAssembler? SpearModelAssembeler;
    public Text? GunPriceText;
    public Spear[] spears = [];
    public int selectedGunIndex;
    internal SceneObject? NewUnlockByVideo;
    internal SceneObject? NewUnlockByCoins;
    internal SceneObject? NewSelect;
    internal Sprite? BasicThumbnail, SelectedThumbnail;
    internal int hoveredGunIndex = -1;
    internal int gunToBeUnlockedViaBonus;
    internal int gunToBeUnlockedViaProgression;

    public int HoveredGunIndex => hoveredGunIndex;
}
