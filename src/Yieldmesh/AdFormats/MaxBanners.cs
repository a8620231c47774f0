/*
 * Drives MAX's two banners and its medium rectangle: show and hide calls go to MAX, while its
 * load, failure, click and revenue events update the hub's banner state and the reports. The
 * loaded flags decide whether a banner is shown again or created, and whether hiding keeps or
 * destroys it. For the simple banner and the rectangle, a hide request is remembered in the hub,
 * so an advert that loads after it is put away again. When one of these two fails to load and the
 * hub allows fall-over, the handler takes MAX's view down and raises a flag, from which Update
 * starts AdMob's.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// MAX's banner, second banner and medium rectangle, with the fall-back to AdMob's of the same kind after a
/// MAX load failure when the hub allows it.
/// </summary>
public sealed class MaxBanners : Behaviour
{
    [ThreadStatic] private static MaxBanners? _Instance;

    /// <summary>
    /// True from a load until a load failure; hiding doesn't change it, so a hidden banner can be
    /// shown again without being created anew.
    /// </summary>
    private bool isBannerLoaded;
    private bool isDoubleBannerLoaded;
    /// <summary>
    /// This flag and the next are raised by the failure events and read by Update, so AdMob's view
    /// isn't started from inside a MAX event. They stay raised while the hub is missing.
    /// </summary>
    private bool showAdmobBannerOnMaxFailed;
    private bool showAdmobBigBannerOnMaxFailed;
    private IMax? subscribed;

    public static MaxBanners? Instance => HubObjects.Find(ref _Instance);

    protected override void Awake() => HubObjects.Find(ref _Instance);

    private static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    private static IMax? Max => Yieldmesh.Instance?.services?.Max;
    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    protected override void Start()
    {
        // Without MAX at this point nothing is hooked and subscribed stays null, which makes
        // OnDestroy do nothing. Events of both banners come through max.Banners, so the handlers
        // tell them apart by unit.
        if (Max is not { } max) return;
        max.Banners.OnAdLoadedEvent += SimpleHandleOnAdLoaded;
        max.Banners.OnAdLoadFailedEvent += SimpleHandleOnAdFailedToLoad;
        max.Banners.OnAdRevenuePaidEvent += OnAdRevenuePaidEventBanner;
        max.Banners.OnAdClickedEvent += onBannerClicked;
        max.MRecs.OnAdLoadedEvent += BigHandleOnAdLoaded;
        max.MRecs.OnAdLoadFailedEvent += BigHandleOnAdFailedToLoad;
        max.MRecs.OnAdRevenuePaidEvent += OnAdRevenuePaidEventBigBanner;
        max.MRecs.OnAdClickedEvent += onBigBannerClicked;
        subscribed = max;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not { } max) return;
        max.Banners.OnAdLoadedEvent -= SimpleHandleOnAdLoaded;
        max.Banners.OnAdLoadFailedEvent -= SimpleHandleOnAdFailedToLoad;
        max.Banners.OnAdRevenuePaidEvent -= OnAdRevenuePaidEventBanner;
        max.Banners.OnAdClickedEvent -= onBannerClicked;
        max.MRecs.OnAdLoadedEvent -= BigHandleOnAdLoaded;
        max.MRecs.OnAdLoadFailedEvent -= BigHandleOnAdFailedToLoad;
        max.MRecs.OnAdRevenuePaidEvent -= OnAdRevenuePaidEventBigBanner;
        max.MRecs.OnAdClickedEvent -= onBigBannerClicked;
    }

    protected override void Update()
    {
        var hub = Yieldmesh.Instance;
        if (hub is null) return;
        if (showAdmobBannerOnMaxFailed)
        {
            showAdmobBannerOnMaxFailed = false;
            log("Banner Ads Failed to Show for Max Trying Admob.");
            if (hub.bigBannerHideCallSent) log("Tried to Show Admob Banner on Max Banner Fail but Hide Call is Already Sent.");
            else
            {
                // The adaptive setting comes from the current banner placeholder; if the
                // placeholder or its banner part is missing, the banner isn't adaptive.
                bool adaptive = PlaceholderReader.Instance.getPlceHolderObj(PlaceholderReader.Instance.SimpleBannerPlaceHolder)?.SimpleBanner?.Adaptive ?? false;
                AdmobBanners.Instance?.ShowBanner(hub.AdmobBannerSize, hub.AdmobBannerPosition, hub.mBannerExpandable, adaptive);
            }
        }
        if (showAdmobBigBannerOnMaxFailed)
        {
            showAdmobBigBannerOnMaxFailed = false;
            log("Big Banner Ads Failed to Show for Max Trying Admob.");
            if (hub.bigBannerHideCallSent) log("Tried to Show Admob BigBanner on Max BigBanner Fail but Hide Call is Already Sent.");
            else AdmobBanners.Instance?.showBigBanner(hub.AdmobMRECPosition);
        }
    }

    public void ShowBanner(BannerPosition bannerPosition, bool canBannerBeAdaptive)
    {
        var hub = Hub;
        // Withdraws an earlier hide request; otherwise the loaded event would hide the new banner
        // as soon as it arrived. The first argument picks the rectangle (true) or the banner
        // (false), the second says whether a hide is wanted.
        hub.Ads.BannerHideSent(false, false);
        var max = Max;
        if (max is null) return;
        // Reuse needs the same position and a finished load. A banner loaded at the top and asked
        // for at the top is just shown; asked for at the bottom, it is created again there.
        if (bannerPosition == hub.MaxBannerPosition && isBannerLoaded)
        {
            max.Banners.ShowBanner(hub.MaxBannerUnitID);
            log("Showing Previosly Loaded and Hidden Max Banner");
            return;
        }
        hub.MaxBannerPosition = bannerPosition;
        if (!canBannerBeAdaptive) log("Showing Banner: Size Banner");
        max.Banners.CreateBanner(hub.MaxBannerUnitID, bannerPosition);
        // The setting is sent as text, and before ShowBanner, so it is in place when the banner is
        // shown.
        max.Banners.SetBannerExtraParameter(hub.MaxBannerUnitID, "adaptive_banner", canBannerBeAdaptive ? "true" : "false");
        if (canBannerBeAdaptive) log("Showing Adaptive Banner");
        max.Banners.ShowBanner(hub.MaxBannerUnitID);
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdRequest, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, null);
    }

    public void hideBanner()
    {
        var hub = Hub;
        // The hub's state is written before MAX is touched, so it says hidden even when MAX is
        // missing or its call throws.
        hub.Ads.BannerHideSent(false, true);
        hub.Ads.BannerShown(false, false);
        log("Hiding Max BannerAds");
        try
        {
            if (Max is not { } max) return;
            // A loaded banner is only hidden, ready for ShowBanner to reuse; one still loading or
            // failed is destroyed, and the next ShowBanner creates it again.
            if (isBannerLoaded) max.Banners.HideBanner(hub.MaxBannerUnitID);
            else max.Banners.DestroyBanner(hub.MaxBannerUnitID);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Exception while Hiding Max Banner: " + e.Message);
        }
    }

    public void ShowDoubleBanner(BannerPosition position)
    {
        var hub = Hub;
        if (Max is not { } max) return;
        // Same reuse rule as the simple banner, but no hide request is kept in the hub for this
        // one, and its failed load has no fall-over to AdMob.
        if (position == hub.MaxDoubleBannerPosition && isDoubleBannerLoaded)
        {
            max.Banners.ShowBanner(hub.MaxDoubleBannerUnitID);
            log("Showing Previosly Loaded and Hidden Max Double Banner");
            return;
        }
        log(string.Format(CultureInfo.InvariantCulture, "Creating New Double Banner on Max. {0} {1}", B(position == hub.MaxDoubleBannerPosition), B(isDoubleBannerLoaded)));
        max.Banners.CreateBanner(hub.MaxDoubleBannerUnitID, position);
        max.Banners.ShowBanner(hub.MaxDoubleBannerUnitID);
        hub.MaxDoubleBannerPosition = position;
    }

    public void hideDoubleBanner()
    {
        var hub = Hub;
        if (Max is not { } max) return;
        if (isDoubleBannerLoaded)
        {
            max.Banners.HideBanner(hub.MaxDoubleBannerUnitID);
            log("Hiding Max Double Banner");
        }
        else
        {
            max.Banners.DestroyBanner(hub.MaxDoubleBannerUnitID);
            log("Destroying Max Double Banner");
        }
    }

    public void showBigBanner(AdViewPosition bigBannerPosition)
    {
        var hub = Hub;
        log("Creating and Showing New Max Big Banner");
        hub.Ads.BannerHideSent(true, false);
        // The withdrawn hide request and the position are recorded even if the SDK isn't ready and
        // the call ends early.
        hub.MaxMRECPosition = bigBannerPosition;
        if (!hub.AdsSDKInitialized)
        {
            log("SDK is not Initialized. Make sure you have called init function.");
            return;
        }
        if (Max is not { } max) return;
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdRequest, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, null);
        // Unlike the banners, the rectangle is created on each show, because hideBigBanner
        // destroys it and no loaded flag is kept.
        max.MRecs.CreateMRec(hub.MaxMrectUnitID, bigBannerPosition);
        max.MRecs.ShowMRec(hub.MaxMrectUnitID);
    }

    public void hideBigBanner()
    {
        var hub = Hub;
        hub.Ads.BannerHideSent(true, true);
        hub.Ads.BannerShown(true, false);
        log("Destroying BigBannerAds: ");
        Max?.MRecs.DestroyMRec(hub.MaxMrectUnitID);
    }

    // ---- events ----

    public void SimpleHandleOnAdLoaded(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        // The second test covers both banners sharing one unit: the event then counts as the
        // simple banner's. With simple unit A and double unit B, an event for B is handled here;
        // with A for both, it falls through.
        if (unit == hub.MaxDoubleBannerUnitID && unit != hub.MaxBannerUnitID)
        {
            isDoubleBannerLoaded = true;
            log("Max Double Banner Loaded event received Network: " + info.NetworkName);
            return;
        }
        hub.Ads.BannerCalledBeforeInit(false);
        isBannerLoaded = true;
        log("Max Simple Banner Loaded event received Network: " + info.NetworkName);
        if (hub.bannerHideCallSent)
        {
            // A hide came before this load finished. isBannerLoaded is already true, so hideBanner
            // keeps the banner for reuse; it also records a new hide request, which the next line
            // withdraws.
            hideBanner();
            hub.Ads.BannerHideSent(false, false);
        }
        else
        {
            hub.Ads.BannerShown(false, true);
        }
    }

    public void SimpleHandleOnAdFailedToLoad(string unit, MaxErrorInfo error)
    {
        var hub = Hub;
        if (unit == hub.MaxDoubleBannerUnitID && unit != hub.MaxBannerUnitID)
        {
            isDoubleBannerLoaded = false;
            log("Max Double Banner Failed event received with message: " + error.Message);
            return;
        }
        log("Max Simple Banner Failed event received with message: " + error.Message);
        isBannerLoaded = false;
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdFailedToShow, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, null);
        if (hub.ShowAdmobOnMaxFailOver)
        {
            // isBannerLoaded is false by now, so hideBanner destroys MAX's banner before Update
            // brings up AdMob's in its place.
            hideBanner();
            showAdmobBannerOnMaxFailed = true;
        }
        else
        {
            hub.Ads.BannerShown(false, false);
        }
    }

    public void BigHandleOnAdLoaded(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        log("BigBannerHandleAdLoaded event received Network: " + info.NetworkName);
        if (hub.bigBannerHideCallSent)
        {
            // hideBigBanner destroys the rectangle that has just loaded and sets the hide request
            // again, so the request is cleared afterwards.
            hideBigBanner();
            hub.Ads.BannerHideSent(true, false);
        }
        else
        {
            hub.Ads.BannerShown(true, true);
        }
    }

    public void BigHandleOnAdFailedToLoad(string unit, MaxErrorInfo error)
    {
        var hub = Hub;
        log("BigBannerHandleFailedToReceiveAd event received with message: " + error.Message);
        FirebaseManager.Instance.logMaxAdData(AdStatus.AdFailedToShow, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, null);
        hub.Ads.BannerShown(true, false);
        if (hub.ShowAdmobOnMaxFailOver)
        {
            log("Destroying BigBannerAds: ");
            // Destroyed directly, because hideBigBanner would record a hide request, and Update
            // skips the AdMob rectangle when it finds one.
            Max?.MRecs.DestroyMRec(hub.MaxMrectUnitID);
            showAdmobBigBannerOnMaxFailed = true;
        }
    }

    public void onBannerClicked(string unit, MaxAdInfo info) => Clicked(AdFormats.Banner, info);

    public void onBigBannerClicked(string unit, MaxAdInfo info) => Clicked(AdFormats.MedRect, info);

    private static void Clicked(AdFormats format, MaxAdInfo info)
    {
        var hub = Hub;
        log("BannerAd Clicked");
        hub.pauseOpenAdsTemporarily();
        hub.Ads.BannerClicked();
        if (format == AdFormats.Banner) FirebaseManager.Instance.logMaxAdData(AdStatus.AdClick, format, hub.Placeholder_Banner, hub.banner_subPlaceholder, info);
        else FirebaseManager.Instance.logMaxAdData(AdStatus.AdClick, format, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, info);
    }

    public void OnAdRevenuePaidEventBanner(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        var fb = FirebaseManager.Instance;
        // With the setting off, the revenue goes out only as DirectRevenue's own event and the
        // usual trackers are skipped. With it on, AppsFlyer is told even if Firebase can't be
        // used.
        if (!hub.LogBannerDataToMMP) { DirectRevenue(info, "Banner", false); return; }
        if (fb.isFirebaseOkToUse())
        {
            // Sampling is off for this report, so roll is a throwaway local, where the
            // interstitials keep theirs in a field.
            float roll = 0f;
            MaxImpressionReport.Send(info, "", "", "ad_impression Logged for Max Banners to Firebase", ref roll, sample: false);
            fb.logMaxAdData(AdStatus.AdPaid, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, info);
        }
        else
        {
            log("ISSUES IN FIREBASE SDK While Logging ad_impression for Max Banners. Needs Investigation.");
        }
        Yieldmesh_AppsFlyer.trackMaxRevenue(info, AdFormats.Banner);
    }

    public void OnAdRevenuePaidEventBigBanner(string unit, MaxAdInfo info)
    {
        var hub = Hub;
        var fb = FirebaseManager.Instance;
        if (!hub.LogBannerDataToMMP) { DirectRevenue(info, "MedRect", true); return; }
        if (fb.isFirebaseOkToUse())
        {
            // The rectangle's ad_impression event is built here field by field instead of going
            // through MaxImpressionReport.
            fb.LogRawEvent("ad_impression",
            [
                new("ad_platform", "AppLovin"), new("ad_source", info.NetworkName), new("ad_unit_name", info.AdUnitIdentifier),
                new("ad_format", info.AdFormat), new("value", info.Revenue), new("currency", "USD"),
            ]);
            fb.logMaxAdData(AdStatus.AdPaid, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, info);
        }
        Yieldmesh_AppsFlyer.trackMaxRevenue(info, AdFormats.Banner);
    }

    private static void DirectRevenue(MaxAdInfo info, string format, bool big)
    {
        log("Max Banners Data is Not Sent to Firebase or MMP because its Disabled.");
        try
        {
            // Written with ten decimals and a point whatever the device's language, so small
            // amounts keep their digits: 0.0012 becomes 0.0012000000.
            string text = info.Revenue.ToString("F10", CultureInfo.InvariantCulture);
            Hub.services?.AppsFlyer?.SendEvent("ad_revenue", new Dictionary<string, string>
            {
                ["af_revenue"] = text,
                ["ad_network"] = info.NetworkName,
                ["ad_format"] = format,
            });
            log((big ? "MMP Log Successful for Max Sampled Data Logged with EventName " : "MMP Log Successful for Max Data Logged with EventName ")
                + "ad_revenue" + (big ? " and Format MedRect and Revenue " : " and Format Banner and Revenue ") + text);
        }
        catch (Exception e)
        {
            // A failure in sending is reported and logged but doesn't leave the paid event's
            // handler.
            Yieldmesh.ReportException(e);
            log("MMP LOG ERROR IN BANNER PAID EVENT. " + e);
        }
    }

    private static string B(bool b) => b ? "True" : "False";
}
