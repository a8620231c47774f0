/*
 * Creates, re-shows, hides and tracks three AdMob views: a simple banner, a double banner and a
 * medium rectangle. A show call either re-shows the view it already holds, if the request matches
 * the position (and, for banners, the size) stored on the hub, or replaces it with a new view and
 * loads an ad. SDK events then come back to the handlers, which update the hub's state and log to
 * Firebase. For the simple banner and the rectangle, a hide call is also noted on the hub, so that
 * a load finishing later hides the view instead of marking it shown. Paid events of all three
 * views end in one revenue method.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// AdMob's banner, second banner and medium rectangle: made once, re-shown by later requests, hidden on
/// request (also when the hide came before the load), with the hub's banner state kept current.
/// </summary>
public sealed class AdmobBanners : Behaviour
{
    [ThreadStatic] private static AdmobBanners? _Instance;

    /// <summary>
    /// Each field is null until the first show call that reaches AdMob. Hiding keeps the view,
    /// which is what lets a later matching request re-show it without a new load.
    /// </summary>
    private IAdMobBannerView? SimplebannerView, BigBannerView, DoubleBannerView;
    public bool AreExpandableBanner;
    private AdRequest? SimpleBannerRequest, BigBannerRequest, DoubleBannerRequest;

    public static AdmobBanners? Instance => HubObjects.Find(ref _Instance);

    protected override void Awake() => HubObjects.Find(ref _Instance);

    private static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    private static IAdMob? AdMob => Yieldmesh.Instance?.services?.AdMob;
    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    /// <summary>The simple banner view, for tests and the overlay.</summary>
    public IAdMobBannerView? simpleBanner => SimplebannerView;

    /// <summary>
    /// Only stores the values on the hub; a view that already exists is neither moved nor resized.
    /// ShowBanner compares its arguments with these values and overwrites them when it creates a
    /// view.
    /// </summary>
    public void setAdmobSizeAndPositionForBanners(AdSize adSize, AdPosition bannerPosition)
    {
        Hub.AdmobBannerSize = adSize;
        Hub.AdmobBannerPosition = bannerPosition;
    }

    public void setAdmobSizeAndPositionForDoubleBanners(AdSize adSize, AdPosition bannerPosition)
    {
        Hub.AdmobDoubleBannerSize = adSize;
        Hub.AdmobDoubleBannerPosition = bannerPosition;
    }

    public void setBigBannerPosition(AdPosition position) => Hub.AdmobMRECPosition = position;

    public void ShowBanner(AdSize adSize, AdPosition bannerPosition, bool CanBannerBeCollapseAble, bool CanBannerBeAdaptive)
    {
        var hub = Hub;
        // The first argument selects the medium rectangle (true) or the simple banner (false), the
        // second says whether a hide is pending. Clearing it comes first, so that a hide left over
        // from earlier does not make the load handler hide the banner now being requested.
        hub.Ads.BannerHideSent(false, false);
        // The property pattern also fails on null, so a missing view and a destroyed one both fall
        // through to creation. Example: show at Top, hide, then show at Top with the stored size
        // only calls Show; asking for Bottom instead builds a new view.
        if (bannerPosition == hub.AdmobBannerPosition && adSize == hub.AdmobBannerSize && SimplebannerView is { IsDestroyed: false })
        {
            SimplebannerView.Show();
            log("Showing Previosly Loaded and Hidden Admob Banner");
            return;
        }
        var admob = AdMob;
        // Leaving here, before the hub's position and size are written, keeps those values in step
        // with the view that still exists. A missing hub throws, while a missing AdMob service
        // just ends the request.
        if (admob is null) return;
        log("Creating and Showing New Admob Banner");
        hub.AdmobBannerPosition = bannerPosition;
        hub.AdmobBannerSize = adSize;
        if (CanBannerBeAdaptive)
        {
            hub.AdmobBannerSize = admob.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
            log("Showing Adaptive Admob Banner");
        }
        else
        {
            log("Showing Custom Size Admob Banner");
        }
        if (SimplebannerView is not null)
        {
            // Handlers come off before Destroy, so a late event from the old view cannot change
            // hub state or log on behalf of its replacement.
            DetachSimple(SimplebannerView);
            SimplebannerView.Destroy();
        }
        SimplebannerView = admob.CreateBannerView(hub.AdmobBannerID, hub.AdmobBannerSize, hub.AdmobBannerPosition);
        SimpleBannerRequest = new AdRequest();
        // Both the caller's argument and the AreExpandableBanner switch must be true; otherwise
        // the request carries no collapsible extra and asks for an ordinary banner.
        if (CanBannerBeCollapseAble && AreExpandableBanner)
        {
            log("Banners are Collapseable");
            string? side = hub.AdmobMRECPosition switch
            {
                AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => "top",
                AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight => "bottom",
                _ => null,
            };
            if (side is not null) SimpleBannerRequest.Extras["collapsible"] = side;
        }
        // Subscribing before LoadAd means no load result can arrive while nobody is listening.
        SimplebannerView.OnBannerAdLoaded += SimpleHandleOnAdLoaded;
        SimplebannerView.OnBannerAdLoadFailed += SimpleHandleOnAdFailedToLoad;
        SimplebannerView.OnAdFullScreenContentOpened += SimpleHandleOnAdOpened;
        SimplebannerView.OnAdFullScreenContentClosed += SimpleHandleOnAdClosed;
        SimplebannerView.OnAdPaid += onBannerAdPaid;
        SimplebannerView.LoadAd(SimpleBannerRequest);
        FirebaseManager.Instance.logAdmobData(AdStatus.AdRequest, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, null);
    }

    /// <summary>
    /// Must mirror the subscriptions made in ShowBanner: a handler added there but not removed here
    /// would stay attached to the discarded view.
    /// </summary>
    private void DetachSimple(IAdMobBannerView v)
    {
        v.OnBannerAdLoaded -= SimpleHandleOnAdLoaded;
        v.OnBannerAdLoadFailed -= SimpleHandleOnAdFailedToLoad;
        v.OnAdFullScreenContentOpened -= SimpleHandleOnAdOpened;
        v.OnAdFullScreenContentClosed -= SimpleHandleOnAdClosed;
        v.OnAdPaid -= onBannerAdPaid;
    }

    /// <summary>
    /// The hub is told of the hide even when no view exists or its ad is still loading.
    /// SimpleHandleOnAdLoaded depends on that note to hide a banner whose ad arrives after this
    /// call.
    /// </summary>
    public void hideBanner()
    {
        var hub = Hub;
        hub.Ads.BannerHideSent(false, true);
        hub.Ads.BannerShown(false, false);
        if (SimplebannerView is not null)
        {
            SimplebannerView.Hide();
            log("Hiding Simple BannerAds");
        }
    }

    public void showDoubleBanner(AdSize adSize, AdPosition bannerPosition)
    {
        var hub = Hub;
        if (bannerPosition == hub.AdmobDoubleBannerPosition && adSize == hub.AdmobDoubleBannerSize && DoubleBannerView is { IsDestroyed: false })
        {
            DoubleBannerView.Show();
            log("Showing Previosly Loaded and Hidden Double Banner");
            return;
        }
        var admob = AdMob;
        if (admob is null) return;
        log("Creating and Showing New Double Banner");
        hub.AdmobDoubleBannerPosition = bannerPosition;
        hub.AdmobDoubleBannerSize = adSize;
        // Only the failure and paid events are subscribed for this view, so only those two are
        // removed. With no load handler, the double banner never touches the hub's shown or
        // hide-pending state.
        if (DoubleBannerView is not null)
        {
            DoubleBannerView.OnBannerAdLoadFailed -= DoubleHandleOnAdFailedToLoad;
            DoubleBannerView.OnAdPaid -= onBannerAdPaid;
            DoubleBannerView.Destroy();
        }
        // The adaptive size goes into this local and not onto the hub. The hub keeps the requested
        // size, so repeating the same request still matches the check at the top and re-shows the
        // view.
        var size = hub.AdmobDoubleBannerSize;
        if (PlaceholderReader.Instance.getPlceHolderObj(PlaceholderReader.Instance.DoubleBannerPlaceholder)?.DoubleBanners?.Adaptive == true)
        {
            size = admob.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
            log("Showing Adaptive Double Banner");
        }
        DoubleBannerView = admob.CreateBannerView(hub.AdmobDoubleBannerID, size, hub.AdmobDoubleBannerPosition);
        DoubleBannerRequest = new AdRequest();
        DoubleBannerView.OnBannerAdLoadFailed += DoubleHandleOnAdFailedToLoad;
        DoubleBannerView.OnAdPaid += onBannerAdPaid;
        DoubleBannerView.LoadAd(DoubleBannerRequest);
    }

    public void hideDoubleBanner()
    {
        if (DoubleBannerView is null) return;
        DoubleBannerView.Hide();
        log("Hiding Admob Double Banner");
    }

    /// <summary>
    /// Dropping the reference makes the next showDoubleBanner skip the re-show path and create a
    /// fresh view, even for the same size and position.
    /// </summary>
    public void DoubleHandleOnAdFailedToLoad(LoadAdError error)
    {
        log("Double Banner Failed to Load With Error: " + error.GetMessage());
        DoubleBannerView = null;
    }

    public void showBigBanner(AdPosition bigBannerPosition)
    {
        var hub = Hub;
        hub.Ads.BannerHideSent(true, false);
        // Size plays no part here because the rectangle is always created as
        // AdSize.MediumRectangle; position alone decides between re-showing and rebuilding.
        if (bigBannerPosition == hub.AdmobMRECPosition && BigBannerView is { IsDestroyed: false })
        {
            BigBannerView.Show();
            log("Showing Previosly Loaded and Hidden Big Banner");
            return;
        }
        var admob = AdMob;
        if (admob is null) return;
        log("Creating and Showing New Big Banner");
        hub.AdmobMRECPosition = bigBannerPosition;
        if (BigBannerView is not null)
        {
            DetachBig(BigBannerView);
            BigBannerView.Destroy();
        }
        BigBannerView = admob.CreateBannerView(hub.AdmobMrectID, AdSize.MediumRectangle, bigBannerPosition);
        BigBannerRequest = new AdRequest();
        BigBannerView.OnBannerAdLoaded += BigHandleOnAdLoaded;
        BigBannerView.OnBannerAdLoadFailed += BigHandleOnAdFailedToLoad;
        BigBannerView.OnAdFullScreenContentOpened += BigHandleOnAdOpened;
        BigBannerView.OnAdFullScreenContentClosed += BigHandleOnAdClosed;
        BigBannerView.OnAdPaid += onBigBannerAdPaid;
        BigBannerView.LoadAd(BigBannerRequest);
        FirebaseManager.Instance.logAdmobData(AdStatus.AdRequest, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, null);
    }

    /// <summary>
    /// Counterpart of the subscriptions in showBigBanner; keep the two lists identical when adding
    /// or removing an event.
    /// </summary>
    private void DetachBig(IAdMobBannerView v)
    {
        v.OnBannerAdLoaded -= BigHandleOnAdLoaded;
        v.OnBannerAdLoadFailed -= BigHandleOnAdFailedToLoad;
        v.OnAdFullScreenContentOpened -= BigHandleOnAdOpened;
        v.OnAdFullScreenContentClosed -= BigHandleOnAdClosed;
        v.OnAdPaid -= onBigBannerAdPaid;
    }

    public void hideBigBanner()
    {
        var hub = Hub;
        hub.Ads.BannerHideSent(true, true);
        hub.Ads.BannerShown(true, false);
        if (BigBannerView is not null)
        {
            BigBannerView.Hide();
            log("Hiding BigBannerAds: ");
        }
    }

    // ---- events ----

    public void SimpleHandleOnAdLoaded()
    {
        var hub = Hub;
        hub.Ads.BannerCalledBeforeInit(false);
        if (hub.bannerHideCallSent)
        {
            // The order matters: hideBanner itself marks a hide as pending, so the flag is cleared
            // afterwards. Reversed, the flag would stay set and the next load event would hide the
            // banner again.
            hideBanner();
            hub.Ads.BannerHideSent(false, false);
        }
        else
        {
            hub.Ads.BannerShown(false, true);
        }
    }

    public void SimpleHandleOnAdFailedToLoad(LoadAdError error)
    {
        var hub = Hub;
        log("Admob Banner Failed to Load event received with message: " + error.GetMessage());
        FirebaseManager.Instance.logAdmobData(AdStatus.AdFailedToShow, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, null);
    }

    /// <summary>
    /// Full-screen content opening is what counts as a click: it raises BannerClicked on the hub
    /// and logs AdClick under the banner's placeholder.
    /// </summary>
    public void SimpleHandleOnAdOpened()
    {
        var hub = Hub;
        log("BannerAd Clicked");
        hub.pauseOpenAdsTemporarily();
        hub.Ads.BannerClicked();
        FirebaseManager.Instance.logAdmobData(AdStatus.AdClick, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, null);
    }

    public void SimpleHandleOnAdClosed() => log("BannerHandleAdClosed event received");

    public void BigHandleOnAdLoaded()
    {
        var hub = Hub;
        log("BigBannerHandleAdLoaded event received Network: AB");
        if (hub.bigBannerHideCallSent)
        {
            // Same order as for the simple banner: hideBigBanner sets the pending flag again, so
            // clearing it has to come last.
            hideBigBanner();
            hub.Ads.BannerHideSent(true, false);
        }
        else
        {
            hub.Ads.BannerShown(true, true);
        }
    }

    public void BigHandleOnAdFailedToLoad(LoadAdError error)
    {
        var hub = Hub;
        log("BigBannerHandleFailedToReceiveAd event received with message: " + error.GetMessage());
        // An earlier load may have left the rectangle marked as shown, for example when it was
        // replaced by one at another position. Clearing the state here stops the hub from
        // reporting a rectangle whose load failed.
        hub.Ads.BannerShown(true, false);
        FirebaseManager.Instance.logAdmobData(AdStatus.AdFailedToShow, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, null);
    }

    public void BigHandleOnAdOpened()
    {
        var hub = Hub;
        log("BigBannerHandleAdOpened event received");
        log("BannerAd Clicked");
        hub.pauseOpenAdsTemporarily();
        hub.Ads.BannerClicked();
        FirebaseManager.Instance.logAdmobData(AdStatus.AdClick, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, null);
    }

    public void BigHandleOnAdClosed() => log("BannerHandleAdClosed event received");

    /// <summary>
    /// Serves both the simple and the double banner, so double banner revenue is reported as
    /// Banner, under the simple banner's placeholders.
    /// </summary>
    public void onBannerAdPaid(AdValue adValue) => Paid(adValue, AdFormats.Banner);

    public void onBigBannerAdPaid(AdValue adValue) => Paid(adValue, AdFormats.MedRect);

    private static void Paid(AdValue adValue, AdFormats format)
    {
        var hub = Hub;
        // AdMob gives the value in millionths of the currency unit, so 2500 becomes 0.0025.
        // Dividing by a double keeps the fraction that integer division would drop.
        double revenue = adValue.Value / 1_000_000.0;
        bool big = format == AdFormats.MedRect;
        // The flag chooses between two routes, never both. When set, revenue goes through
        // trackAdmobRevenue and a Firebase AdPaid entry; when clear, a single ad_revenue event
        // goes straight to the AppsFlyer service and no AdPaid entry is logged.
        if (hub.LogBannerDataToMMP)
        {
            if (!big) log("onBannerAdPaid " + revenue.ToString(CultureInfo.InvariantCulture) + " " + adValue.CurrencyCode);
            Yieldmesh_AppsFlyer.trackAdmobRevenue(adValue, format);
            if (big) log("onBigBannerAdPaid " + revenue.ToString(CultureInfo.InvariantCulture) + " " + adValue.CurrencyCode);
            if (big) FirebaseManager.Instance.logAdmobData(AdStatus.AdPaid, AdFormats.MedRect, hub.Placeholder_BigBanner, hub.Bigbanner_subPlaceholder, adValue);
            else FirebaseManager.Instance.logAdmobData(AdStatus.AdPaid, AdFormats.Banner, hub.Placeholder_Banner, hub.banner_subPlaceholder, adValue);
            return;
        }
        log("Admob Banners Data is Not Sent to MMP because its Disabled.");
        try
        {
            // Ten fixed decimals keep tiny amounts out of exponent notation, and the invariant
            // culture guarantees a dot as separator: 0.0025 is sent as 0.0025000000 on every
            // device locale.
            string text = revenue.ToString("F10", CultureInfo.InvariantCulture);
            hub.services?.AppsFlyer?.SendEvent("ad_revenue", new Dictionary<string, string>
            {
                ["af_revenue"] = text,
                ["af_currency"] = adValue.CurrencyCode,
                ["ad_network"] = "AdMob",
                ["ad_format"] = big ? "MedRect" : "Banner",
            });
            log((big ? "MMP Log Successful for Admob Sampled Data Logged with EventName " : "MMP Log Successful for Admob Data Logged with EventName ")
                + "ad_revenue" + (big ? " and Format MedRect and Revenue " : " and Format Banner and Revenue ") + text);
        }
        catch (Exception e)
        {
            // A failed send is reported and logged here, so it does not propagate into the SDK's
            // paid callback.
            Yieldmesh.ReportException(e);
            log("Exceltion while loggin Banner Data to MMP " + e);
        }
    }
}
