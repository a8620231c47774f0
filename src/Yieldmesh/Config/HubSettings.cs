/*
 * Pushes values one way, from the parsed advert document into the hub and the managers around it,
 * and keeps no state of its own. PlaceholderReader calls the local pass only after it has swapped
 * in the new document, because every value is read through the reader. Both passes take the
 * settings record from one helper, which puts a default record in place of a missing one, and
 * share the step for the banner and app-open flags. The summary reads mostly from the targets
 * rather than the document, so it shows fetched values only once the remote pass has run.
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
        // A document without its settings record was reported when it was read: the record's defaults apply.
        var c = Settings(reader);
        // Without a hub only the hub's own values are skipped; the managers below still get
        // theirs. The remote pass differs: it does nothing at all without a hub.
        var hub = Yieldmesh.Instance;
        var fb = FirebaseManager.Instance;
        if (hub is not null)
        {
            hub.EnableQualityControl = c.SDKEnableQualityControl;
            hub.adTimerInter = c.SDK_adTimerInter;
            hub.maxWaitToShowOpenAd = c.SDKmaxWaitToShowOpenAd;
            hub.UserReviewLevelNo = c.UserReviewLevelNo;
            hub.isTestModeEnabled = c.SDKTestMode;
        }
        // When the manager is absent, the null-conditional assignment does nothing and its right
        // side is not evaluated.
        GooglePlayReviewManager.Instance?.EnableInAppReview = c.SDKEnableInAppReview;
        if (hub is not null)
        {
            hub.LogAFExtraEvents = c.LogAFExtraEvents;
            hub.EnableAdBreak = c.SDKEnableAdBreak;
            hub.AdBreakTimer = c.SDKAdBreakTimer;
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
        // Five settings are left to the remote pass: the no-internet check, the two revenue
        // sampling values, LogBannerDataToMMP and ShowInterInsteadOfRV. A new setting that must
        // work before a fetch has to be added to both methods.
        if (hub is not null)
        {
            hub.ShowAdmobOnMaxFailOver = c.ShowAdmobOnMaxFailOver;
            hub.ResetAdTimerOnRV = c.ResetAdTimerOnRV;
            hub.EnableForceUpdate = c.SDKEnableForceUpdate;
        }
        // Stands outside the hub checks, so these flags are applied even when there is no hub.
        ApplyFormatFlags(reader);
    }

    /// <summary>Every setting, in order, after a fetch.</summary>
    public static bool ApplyRemote(PlaceholderReader reader)
    {
        var hub = Yieldmesh.Instance;
        // Checked before the first write, so false means nothing was changed. Without the root
        // check, the helper would supply a default record and overwrite the current settings with
        // it. The document's source is not checked: after a fetched text failed to parse, the root
        // may be the local document, and it is applied in full.
        if (reader.root is null || hub is null) return false;
        // A document that is present but has no settings record yields a fresh default record, so
        // the lines below reset the targets to defaults instead of keeping the earlier values.
        var c = Settings(reader);
        var fb = FirebaseManager.Instance;
        var review = GooglePlayReviewManager.Instance;
        var qa = QualityAdjuster.Instance;
        hub.EnableQualityControl = c.SDKEnableQualityControl;
        hub.adTimerInter = c.SDK_adTimerInter;
        hub.maxWaitToShowOpenAd = c.SDKmaxWaitToShowOpenAd;
        hub.UserReviewLevelNo = c.UserReviewLevelNo;
        hub.isTestModeEnabled = c.SDKTestMode;
        // This one goes through a setter method, and the summary reads it back through the
        // matching getter.
        hub.setEnableNoInternetCheck(c.SDKEnableNoInternetCheck);
        review?.EnableInAppReview = c.SDKEnableInAppReview;
        hub.LogAFExtraEvents = c.LogAFExtraEvents;
        hub.EnableAdBreak = c.SDKEnableAdBreak;
        hub.AdBreakTimer = c.SDKAdBreakTimer;
        hub.byPassCutomRateUsDialog = c.byPassCutomRateUsDialog;
        review?.ReviewDialogType = c.ReviewDialogType;
        fb.EnableNativeAds = c.EnableNativeAds;
        qa?.EnableQualityAdjuster = c.EnableQualityAdjuster;
        qa?.KeepCheckingQuality = c.KeepCheckingQuality;
        qa?.ChangeResolution = c.ChangeResolution;
        fb.DisableSDKOnLowMemory = c.DisableSDKOnLowMemory;
        fb.SendRevDataToBB = c.SendRevDataToBB;
        fb.EnableNativeAdsRevenuePostBack = c.EnableNativeAdsRevenuePostBack;
        ApplyFormatFlags(reader);
        hub.ShowAdmobOnMaxFailOver = c.ShowAdmobOnMaxFailOver;
        hub.RevenueSamplingEnabled = c.RevenueSamplingEnabled;
        hub.RevenueSamplingRate = c.RevenueSamplingRate;
        hub.ResetAdTimerOnRV = c.ResetAdTimerOnRV;
        hub.LogBannerDataToMMP = c.LogBannerDataToMMP;
        hub.ShowInterInsteadOfRV = c.ShowInterInsteadOfRV;
        hub.EnableForceUpdate = c.SDKEnableForceUpdate;
        return true;
    }

    // The expandable-banner flag and the app-open preload and resume flags sit beside the settings record.
    private static void ApplyFormatFlags(PlaceholderReader reader)
    {
        // Read straight from the root, so a Configs placeholder with other records missing still
        // counts. A missing banner record writes false over the earlier value.
        if (AdmobBanners.Instance is { } banners) banners.AreExpandableBanner = reader.root?.Configs?.SimpleBanner?.ExpandableBanner ?? false;
        // This lookup gives null unless the app-open placeholder has all its records. The two
        // flags then keep their earlier values, unlike the banner flag above, which falls to
        // false.
        if (reader.getPlceHolderObj(reader.OpenAdPlaceHolder)?.OpenAd is { } open && OpenAdsManager.Instance is { } oam)
        {
            oam.preLoadOpenAd = open.PreLoadOpenAd;
            oam.ShowInterestitialOnResume = open.ShowInterestitialOnResume;
        }
    }

    /// <summary>The one line that sums up the settings after a fetch.</summary>
    public static string Summary(Yieldmesh hub, PlaceholderReader reader)
    {
        var fb = FirebaseManager.Instance;
        var review = GooglePlayReviewManager.Instance;
        var qa = QualityAdjuster.Instance;
        // Null when Configs lacks any of its records; the expandable-banner entry then prints
        // False.
        var configs = reader.getPlceHolderObj(reader.ConfigName);
        var open = reader.getPlceHolderObj(reader.OpenAdPlaceHolder)?.OpenAd;
        // An absent review manager or quality adjuster prints False, so False can mean either
        // switched off or not there; the review dialog type prints 2 in that case. The preload and
        // resume entries come from the document, not from the app-open manager. The open-advert
        // wait appears under two labels with the same value.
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

    // The reader has already put every damaged member back to its record default.
    private static AdType Settings(PlaceholderReader reader) => reader.root?.Configs?.Config ?? new AdType();

    /// <summary>
    /// Gives the same words as bool.ToString, with a capital first letter.
    /// </summary>
    internal static string B(bool b) => b ? "True" : "False";
}
