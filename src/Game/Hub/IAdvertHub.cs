namespace Mirrorspear.Game.Hub;

/// <summary>The hub's request operations the game uses, so the bridge can be pointed at the running hub.</summary>
public interface IAdvertHub
{
    void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
        HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable);

    bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed);

    void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed);

    void logEvent(string eventName);
}
