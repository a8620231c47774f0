using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>
/// What the shop sells and gives away: each look's way of unlocking and its price, and the spears handed out
/// for reaching a level. The looks themselves are the spear's own catalogue, index for index.
/// </summary>
public static class ShopCatalog
{
    /// <summary>One shop entry: how a locked look is unlocked and its price when bought with coins.</summary>
    public readonly record struct Offer(GunSelectionManager.UnlockType Unlock, int Price);

    /// <summary>A spear granted for completing a level: the bonus one once, the progression ones after.</summary>
    public readonly record struct LevelReward(int Level, int Spear, bool IsBonus);

    /// <summary>The offers by look index; look 0 is free and always unlocked.</summary>
    public static readonly Offer[] Offers =
    [
        new(GunSelectionManager.UnlockType.Coins, 0),
        new(GunSelectionManager.UnlockType.Coins, 150),
        new(GunSelectionManager.UnlockType.RewardedAd, 0),
        new(GunSelectionManager.UnlockType.Coins, 300),
        new(GunSelectionManager.UnlockType.RewardedAd, 0),
        new(GunSelectionManager.UnlockType.Coins, 500),
        new(GunSelectionManager.UnlockType.Coins, 800),
        new(GunSelectionManager.UnlockType.RewardedAd, 0),
    ];

    /// <summary>
    /// Levels that hand out a spear, by the number of the level just completed: an early bonus to show the
    /// shop off, then progression rewards for the expensive looks.
    /// </summary>
    public static readonly LevelReward[] Rewards =
    [
        new(3, 5, true),
        new(8, 6, false),
        new(12, 7, false),
    ];

    public static int Count => Math.Min(Offers.Length, SpearLooks.Count);

    /// <summary>The reward for completing <paramref name="level"/> (1-based), if any.</summary>
    public static LevelReward? RewardFor(int level)
    {
        foreach (var r in Rewards)
            if (r.Level == level) return r;
        return null;
    }

    /// <summary>The first reward still ahead of a player who has completed <paramref name="completed"/> levels.</summary>
    public static LevelReward? NextReward(int completed)
    {
        foreach (var r in Rewards)
            if (r.Level > completed) return r;
        return null;
    }
}
