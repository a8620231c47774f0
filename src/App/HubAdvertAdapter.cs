using Mirrorspear.Game.Hub;
using Mirrorspear.Services;
using Hub = Mirrorspear.Yieldmesh.Yieldmesh;

namespace Mirrorspear.App;

/// <summary>
/// Points the game's advert requests at the running monetization hub. The hub lives on the splash
/// scene's surviving object, so it is looked up on every call; a run without one (a game scene started
/// on its own) behaves as the bridge does with no hub: nothing is shown and no reward is granted.
/// </summary>
internal sealed class HubAdvertAdapter : IAdvertHub
{
    public void ShowBanner(HubBridge.Placeholders placeholder, string subPlaceholder, HubBridge.AdSize admobSize,
        HubBridge.AdPosition admobPosition, HubBridge.BannerPosition maxPosition, bool expandable)
        => Hub.Instance?.ShowBanner(Map(placeholder), subPlaceholder, Map(admobSize), (AdPosition)(int)admobPosition,
            (BannerPosition)(int)maxPosition, expandable);

    public bool ShowInterestitial(HubBridge.Placeholders placeholder, string? subPlaceholder, Action? closed)
        => Hub.Instance?.ShowInterestitial(Map(placeholder), subPlaceholder ?? "", closed) ?? false;

    public void showRewardedVideoAds(HubBridge.Placeholders placeholder, string subPlaceholder, Action? completed, Action? failed)
    {
        if (Hub.Instance is { } hub) hub.showRewardedVideoAds(Map(placeholder), subPlaceholder, completed, failed);
        else if (failed is not null) Engine.Tweens.DelayedCall(0f, failed); // an answer never comes inside the call
    }

    public void logEvent(string eventName) => Hub.Instance?.logEvent(eventName);

    public bool ShowRateUsDialog(int level) => Hub.Instance?.ShowRateUsDialog(level) ?? false;

    public void logLevelProgression(bool completed, int level)
        => Hub.Instance?.logLevelProgression(completed ? Yieldmesh.LevelStatus.LevelComplete : Yieldmesh.LevelStatus.LevelStart,
            Yieldmesh.LevelType.Classic, level, Yieldmesh.LevelFailReason.NotApplicable);

    private static Hub.Placeholders Map(HubBridge.Placeholders placeholder) => (Hub.Placeholders)(int)placeholder;

    private static AdSize Map(HubBridge.AdSize size) => size switch
    {
        HubBridge.AdSize.MediumRectangle => AdSize.MediumRectangle,
        HubBridge.AdSize.IABBanner => AdSize.IABBanner,
        HubBridge.AdSize.Leaderboard => AdSize.Leaderboard,
        HubBridge.AdSize.SmartBanner => new AdSize(AdSize.FullWidth, 50, IsAdaptive: true),
        _ => AdSize.Banner,
    };
}
