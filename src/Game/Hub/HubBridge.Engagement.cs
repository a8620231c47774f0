namespace Mirrorspear.Game.Hub;

public static partial class HubBridge
{
    /// <summary>
    /// Offers the rating after <paramref name="completedLevel"/> (counted from 1); the hub decides whether
    /// this is its review level. True when a rating dialog or the store's review came up.
    /// </summary>
    public static bool ShowRateUsDialog(int completedLevel) => hub?.ShowRateUsDialog(completedLevel) ?? false;

    /// <summary>Level progress (counted from 1) for the analytics services.</summary>
    public static void logLevelProgression(bool completed, int level) => hub?.logLevelProgression(completed, level);

    /// <summary>A power-up the player took, by its slot in the game (1 to 10) and its own name.</summary>
    public static void logPowerUpUsage(int slot, string gameName) => hub?.logPowerUpUsage(slot, gameName);

    /// <summary>Offers a screen's area to the hub for a native advert.</summary>
    public static void PlaceNativeAd(Engine.RectTransform area) => hub?.PlaceNativeAd(area);
}
