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

    public void logPowerUpUsage(int slot, string gameName)
        => Hub.Instance?.logPowerUpUsage((Yieldmesh.PowerUpNames)Math.Clamp(slot - 1, 0, 9), gameName);

    public void PlaceNativeAd(Engine.RectTransform area)
    {
        // The holder starts switched off: the handler beside it switches it on when native adverts are.
        var holderObject = Engine.RectTransform.CreateUiObject("NativeAdHolder", area.transform);
        var rt = holderObject.GetComponent<Engine.RectTransform>()!;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.offsetMin = rt.offsetMax = System.Numerics.Vector2.Zero;
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<NativeAdHolder>();
        holder.adUnitId = Yieldmesh.HubBuilder.Units.AdmobNative;
        area.sceneObject.AddComponent<Yieldmesh.Yieldmesh_NativeAdsHandler>().nativeAdHolder = holder;
    }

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
