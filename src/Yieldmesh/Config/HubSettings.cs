/*
 * Carries the advert document's settings from PlaceholderReader to the hub, the Firebase manager,
 * the review manager, the quality adjuster and the banner and app-open managers. PlaceholderReader
 * calls ApplyLocal once it has stored a local document; ApplyRemote serves the fetched one, covers
 * more settings and reports whether it could apply them. Both end up in ApplyFormatFlags for the
 * flags kept outside the settings record, and use InRange to replace numbers outside their limits.
 * Nothing is stored here: Summary reads the values back from their owners for the log.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Copies the settings record of the advert document (the <c>Config</c> record of <c>Configs</c>, with the
/// banner and app-open flags beside it) to the hub and its neighbours: part of it when the local document
/// is read, all of it after each fetch.
/// </summary>
public static class HubSettings
{
    /// <summary>The settings as the local document gives them; the hub's first frame then resets its own start values.</summary>
    public static void ApplyLocal(PlaceholderReader reader)
    {
        // The lookup gives null unless all the records of the placeholder are present, so a
        // Configs entry that lacks, say, only MedRect applies no settings at all.
        var configs = reader.getPlceHolderObj(reader.ConfigName);
        // A document without its settings was reported when it was read; the settings keep what they had.
        if (configs?.Config is not { } c) return;
        var hub = Yieldmesh.Instance;
        var fb = FirebaseManager.Instance;
        // The hub may not exist yet when the local document is read; its settings are then skipped
        // while the other objects still get theirs.
        if (hub is not null)
        {
            hub.EnableQualityControl = c.SDKEnableQualityControl;
            hub.adTimerInter = c.SDK_adTimerInter;
            hub.maxWaitToShowOpenAd = c.SDKmaxWaitToShowOpenAd;
            hub.UserReviewLevelNo = c.UserReviewLevelNo;
            hub.isTestModeEnabled = c.SDKTestMode;
        }
        // A null-conditional assignment: with no review manager, nothing is assigned and nothing
        // is thrown. The quality adjuster below is treated the same way.
        GooglePlayReviewManager.Instance?.EnableInAppReview = c.SDKEnableInAppReview;
        if (hub is not null)
        {
            hub.LogAFExtraEvents = c.LogAFExtraEvents;
            hub.EnableAdBreak = c.SDKEnableAdBreak;
            // A value of 0 is below the minimum of 1 and gives 90, the default, not the nearest
            // limit.
            hub.AdBreakTimer = InRange("SDKAdBreakTimer", c.SDKAdBreakTimer, 1, 86400, 90);
            hub.byPassCutomRateUsDialog = c.byPassCutomRateUsDialog;
        }
        GooglePlayReviewManager.Instance?.ReviewDialogType = c.ReviewDialogType;
        fb.EnableNativeAds = c.EnableNativeAds;
        var qa = QualityAdjuster.Instance;
        qa?.EnableQualityAdjuster = c.EnableQualityAdjuster;
        qa?.KeepCheckingQuality = c.KeepCheckingQuality;
        qa?.ChangeResolution = c.ChangeResolution;
        fb.DisableSDKOnLowMemory = c.DisableSDKOnLowMemory;
        fb.SendRevDataToBB = c.SendRevDataToBB;
        fb.EnableNativeAdsRevenuePostBack = c.EnableNativeAdsRevenuePostBack;
        // The local pass leaves revenue sampling and its rate, LogBannerDataToMMP,
        // ShowInterInsteadOfRV and the no-internet check as they are; only ApplyRemote sets those.
        if (hub is not null)
        {
            hub.ShowAdmobOnMaxFailOver = c.ShowAdmobOnMaxFailOver;
            hub.ResetAdTimerOnRV = c.ResetAdTimerOnRV;
            hub.EnableForceUpdate = c.SDKEnableForceUpdate;
        }
        ApplyFormatFlags(reader, configs);
    }

    /// <summary>Every setting, in order, after a fetch.</summary>
    public static bool ApplyRemote(PlaceholderReader reader)
    {
        var configs = reader.getPlceHolderObj(reader.ConfigName);
        var hub = Yieldmesh.Instance;
        // Unlike the local pass, this one needs the hub. Both checks come before the first
        // assignment, so false means that no setting was changed.
        if (configs?.Config is not { } c || hub is null) return false;
        var fb = FirebaseManager.Instance;
        var review = GooglePlayReviewManager.Instance;
        var qa = QualityAdjuster.Instance;
        hub.EnableQualityControl = c.SDKEnableQualityControl;
        // Zero is allowed here, and 3600 is the top; -5 would give 30.
        hub.adTimerInter = InRange("SDK_adTimerInter", c.SDK_adTimerInter, 0, 3600, 30);
        // The upper limit is MaxSplashWaitSeconds, 30. A setting of 45 gives the fallback of 7,
        // not 30, so raising the limit means changing that constant.
        hub.maxWaitToShowOpenAd = InRange("SDKmaxWaitToShowOpenAd", c.SDKmaxWaitToShowOpenAd, 0, MaxSplashWaitSeconds, 7);
        hub.UserReviewLevelNo = c.UserReviewLevelNo;
        hub.isTestModeEnabled = c.SDKTestMode;
        hub.setEnableNoInternetCheck(c.SDKEnableNoInternetCheck);
        review?.EnableInAppReview = c.SDKEnableInAppReview;
        hub.LogAFExtraEvents = c.LogAFExtraEvents;
        hub.EnableAdBreak = c.SDKEnableAdBreak;
        hub.AdBreakTimer = InRange("SDKAdBreakTimer", c.SDKAdBreakTimer, 1, 86400, 90);
        hub.byPassCutomRateUsDialog = c.byPassCutomRateUsDialog;
        review?.ReviewDialogType = c.ReviewDialogType;
        fb.EnableNativeAds = c.EnableNativeAds;
        qa?.EnableQualityAdjuster = c.EnableQualityAdjuster;
        qa?.KeepCheckingQuality = c.KeepCheckingQuality;
        qa?.ChangeResolution = c.ChangeResolution;
        fb.DisableSDKOnLowMemory = c.DisableSDKOnLowMemory;
        fb.SendRevDataToBB = c.SendRevDataToBB;
        fb.EnableNativeAdsRevenuePostBack = c.EnableNativeAdsRevenuePostBack;
        ApplyFormatFlags(reader, configs);
        hub.ShowAdmobOnMaxFailOver = c.ShowAdmobOnMaxFailOver;
        hub.RevenueSamplingEnabled = c.RevenueSamplingEnabled;
        // Clamped where the whole numbers are replaced: 1.4 becomes 1 and -0.2 becomes 0.
        // Math.Clamp passes NaN through, and a comparison with NaN is false, so values that are
        // not finite become 0.6 first. Yieldmesh_AppsFlyer compares its sampling roll with this
        // rate.
        hub.RevenueSamplingRate = float.IsFinite(c.RevenueSamplingRate) ? Math.Clamp(c.RevenueSamplingRate, 0f, 1f) : 0.6f;
        hub.ResetAdTimerOnRV = c.ResetAdTimerOnRV;
        hub.LogBannerDataToMMP = c.LogBannerDataToMMP;
        hub.ShowInterInsteadOfRV = c.ShowInterInsteadOfRV;
        hub.EnableForceUpdate = c.SDKEnableForceUpdate;
        return true;
    }

    // The expandable-banner flag and the app-open preload and resume flags sit beside the settings record.
    private static void ApplyFormatFlags(PlaceholderReader reader, Placeholder configs)
    {
        // Written on each pass while a banner manager exists, so a document that turns the flag
        // off also clears an earlier true.
        if (AdmobBanners.Instance is { } banners) banners.AreExpandableBanner = configs.SimpleBanner?.ExpandableBanner ?? false;
        // These two flags come from the OpenAds placeholder, not Configs. If it is missing or
        // incomplete, or there is no app-open manager, they keep their earlier values and the rest
        // of the settings still apply.
        if (reader.getPlceHolderObj(reader.OpenAdPlaceHolder)?.OpenAd is { } open && OpenAdsManager.Instance is { } oam)
        {
            oam.preLoadOpenAd = open.PreLoadOpenAd;
            oam.ShowInterestitialOnResume = open.ShowInterestitialOnResume;
        }
    }

    /// <summary>The one line that sums up the settings after a fetch.</summary>
    public static string Summary(Yieldmesh hub, PlaceholderReader reader)
    {
        // Most values are read back from the objects that hold them, so the line shows what took
        // effect: a wait of 45 in the document appears as 7. The expandable-banner, preload and
        // resume entries come from the document itself and read False when their placeholder is
        // absent.
        var fb = FirebaseManager.Instance;
        var review = GooglePlayReviewManager.Instance;
        var qa = QualityAdjuster.Instance;
        var configs = reader.getPlceHolderObj(reader.ConfigName);
        var open = reader.getPlceHolderObj(reader.OpenAdPlaceHolder)?.OpenAd;
        return "FirebaseFetchData RM :Complete:  TestMode:" + B(hub.isTestModeEnabled) + " QC: " + B(hub.EnableQualityControl)
            + " AdTimer: " + hub.getadTimerInter() + "S enableFirebaseLogs:" + B(hub.enableFirebaseLogs)
            + " maxWaitToShowOpenAd:" + hub.maxWaitToShowOpenAd + " EnableReview:" + B(review?.EnableInAppReview ?? false)
            + " UserReviewLevelNo:" + hub.UserReviewLevelNo + " ForceUpdate:" + B(hub.EnableForceUpdate)
            + " EnableNoInternetCheck:" + B(hub.getEnableNoInternetCheck()) + " logAdRequests:" + B(fb.logAdRequests)
            + " EnableAdBreak:" + B(hub.EnableAdBreak) + " AdBreakTimer:" + hub.AdBreakTimer
            + " ByPassDialog:" + B(hub.byPassCutomRateUsDialog) + " LogExEventstraAf:" + B(hub.LogAFExtraEvents)
            + " RDType:" + (review?.ReviewDialogType ?? 2) + " ExpBanner:" + B(configs?.SimpleBanner?.ExpandableBanner ?? false)
            + " PreloadOA:" + B(open?.PreLoadOpenAd ?? false) + " InterOnResume:" + B(open?.ShowInterestitialOnResume ?? false)
            + " OAMaxWaitTime:" + hub.maxWaitToShowOpenAd + " Adjuster:" + B(qa?.EnableQualityAdjuster ?? false)
            + " AdjusterKeepCheckinfg:" + B(qa?.KeepCheckingQuality ?? false) + " ChangeResolution:" + B(qa?.ChangeResolution ?? false)
            + " DisableSDK:" + B(fb.DisableSDKOnLowMemory) + " SendRevDataToBB:" + B(fb.SendRevDataToBB)
            + " ShowAdmobOnMaxFailOver:" + B(hub.ShowAdmobOnMaxFailOver) + " EnableNativeAdsRevenuePostBack:" + B(fb.EnableNativeAdsRevenuePostBack)
            + " ResetAdTimerOnRV:" + B(hub.ResetAdTimerOnRV) + " LogBannerDataToMMP:" + B(hub.LogBannerDataToMMP)
            + " ShowInterInsteadOfRV:" + B(hub.ShowInterInsteadOfRV);
    }

    /// <summary>The longest the splash waits for its launch advert, whatever the settings say.</summary>
    public const int MaxSplashWaitSeconds = 30;

    // A mistyped number (a wait of hours, a negative interval) must not hold the splash or break the gates.
    private static int InRange(string name, int value, int min, int max, int fallback)
    {
        // Both limits are inclusive, so 1 and 86400 pass for the advert-break timer. Anything
        // outside gets the fallback and a warning that names the setting, so a mistyped document
        // can be traced from the log.
        if (value >= min && value <= max) return value;
        Log.Warning($"Yieldmesh: the advert document's setting {name} = {value} is outside {min} to {max}; {fallback} is used.");
        return fallback;
    }

    internal static string B(bool b) => b ? "True" : "False";
}
