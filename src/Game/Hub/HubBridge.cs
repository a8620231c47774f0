using Mirrorspear.Engine;

namespace Mirrorspear.Game.Hub;

/// <summary>
/// The one door from the game to the monetization hub: the game-play banner, the interstitials, the
/// rewarded videos and the game's analytics events, with the hub's own names and arguments. Without a hub
/// (a test, a game scene started on its own) it says so once, shows nothing, and grants no reward: a
/// rewarded request then fails in the next frame, so the game's refusal path runs as for any advert
/// that could not be shown.
/// </summary>
public static partial class HubBridge
{
    /// <summary>The hub's advert slots, by the same names and values as the hub's own list.</summary>
    public enum Placeholders
    {
        Default = 0, Menu = 1, Selection = 2, Selection1 = 3, LevelComplete = 4, LevelFailed = 5, GamePlay = 6,
        GamePlay1 = 7, AdBreak = 8, Revive = 9, Reward = 10, SkipLevel = 11, Shop = 12,
    }

    /// <summary>AdMob banner sizes the game asks for.</summary>
    public enum AdSize { Banner, MediumRectangle, IABBanner, Leaderboard, SmartBanner }

    /// <summary>AdMob banner positions.</summary>
    public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

    /// <summary>AppLovin MAX banner positions.</summary>
    public enum BannerPosition { TopLeft, TopCenter, TopRight, Centered, CenterLeft, CenterRight, BottomLeft, BottomCenter, BottomRight }

    /// <summary>What the bridge forwards to; null while no hub runs.</summary>
    [ThreadStatic] internal static IAdvertHub? hub;

    [ThreadStatic] private static bool reportedMissing;

    public static void ShowBanner(Placeholders BannerAdPlaceholderName, string subPlaceholder, AdSize AdmobAdsize,
        AdPosition AdmobAdPosition, BannerPosition bannerPosition, bool isBannerExpandable)
    {
        if (Hub() is { } h) h.ShowBanner(BannerAdPlaceholderName, subPlaceholder, AdmobAdsize, AdmobAdPosition, bannerPosition, isBannerExpandable);
    }

    /// <summary>True when an interstitial started; a refused request never runs <paramref name="interAdClosed"/>.</summary>
    public static bool ShowInterestitial(Placeholders placeHolderName, string? subPlaceholder, Action? interAdClosed = null)
        => Hub() is { } h && h.ShowInterestitial(placeHolderName, subPlaceholder, interAdClosed);

    /// <summary>
    /// Asks for a rewarded video. <paramref name="rewardedAdCompleted"/> runs only after a video was watched
    /// to its end; without a hub <paramref name="rewardedFailedCallback"/> runs in the next frame.
    /// </summary>
    public static void showRewardedVideoAds(Placeholders placeHolderName, string subPlaceholder, Action? rewardedAdCompleted,
        Action? rewardedFailedCallback = null)
    {
        if (Hub() is { } h)
        {
            h.showRewardedVideoAds(placeHolderName, subPlaceholder, rewardedAdCompleted, rewardedFailedCallback);
            return;
        }
        if (rewardedFailedCallback is null) return;
        try { Tweens.DelayedCall(0f, rewardedFailedCallback); }
        catch (InvalidOperationException) { rewardedFailedCallback(); } // no engine on this thread: nothing to defer to

    }

    /// <summary>A game analytics event without parameters; written to the log with the same text.</summary>
    public static void logEvent(string eventName)
    {
        Log.Info(eventName);
        hub?.logEvent(eventName);
    }

    private static IAdvertHub? Hub()
    {
        var h = hub;
        if (h is null && !reportedMissing)
        {
            reportedMissing = true;
            Log.Warning("No monetization hub is running: play goes on without adverts, and rewards need a watched advert.");
        }
        return h;
    }

    /// <summary>
    /// Points the game at the running hub (the app does this once the hub is up; an adapter maps these
    /// enumerations onto the hub's own by name); null disconnects it.
    /// </summary>
    public static void Connect(IAdvertHub? advertHub)
    {
        hub = advertHub;
        reportedMissing = false;
    }

    /// <summary>Whether a hub serves the game's requests on this thread.</summary>
    public static bool IsConnected => hub is not null;

    /// <summary>Forgets that the missing hub was reported (a fresh engine reports it again).</summary>
    internal static void ResetReport() => reportedMissing = false;
}
