namespace Mirrorspear.Game.Hub;

/// <summary>The hub's request operations the game uses, so the bridge can be pointed at the running hub.</summary>
public interface IAdvertHub
{
    void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
        HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable);

    bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed);

    void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed);

    void logEvent(string eventName);

    /// <summary>Offers the rating when <paramref name="level"/> is the hub's review level; true when a dialog or the review came up.</summary>
    bool ShowRateUsDialog(int level) => false;

    /// <summary>A level started or was completed, for the analytics services that count levels.</summary>
    void logLevelProgression(bool completed, int level) { }

    void logPowerUpUsage(int slot, string gameName) { }

    /// <summary>Puts the hub's native advert holder into <paramref name="area"/>; the hub decides whether it shows.</summary>
    void PlaceNativeAd(Engine.RectTransform area) { }
}
