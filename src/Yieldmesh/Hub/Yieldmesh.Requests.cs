/*
 * Takes the game's requests to show or hide adverts and passes them to the module that handles
 * them. A show request first passes gates, whose order differs between methods: connectivity, the
 * quality check and, depending on the format, initialisation, an advert already on screen and the
 * slot's record from PlaceholderReader. Most methods keep the placeholder and sub-placeholder in
 * hub fields on the way. Modules are reached through null-conditional calls, so a missing one
 * shows nothing instead of throwing. handleBannersAfterAdSDKsInit repeats the stored banner
 * request once the networks have started.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    private const string NotInitialized = "!!!!SDK is not Initialized. Make sure you have called init funtion.!!!";

    /// <summary>An advert asked for before the hub initialised is a wiring fault of the game: say so and quit cleanly.</summary>
    private void QuitNotInitialized()
    {
        log(NotInitialized);
        Log.Error("Yieldmesh: " + NotInitialized);
        Application.Quit();
    }

    /// <summary>
    /// A poor result ends a show request on the spot, with no log line, toast or callback from the
    /// hub.
    /// </summary>
    private static bool QualityPoor() => FirebaseManager.Instance.isQualityPoor();

    private const string AdAlreadyOnScreen = "A full-screen advert is on screen already; the request is refused.";

    // A second full-screen advert over the first would leave one of them without its close.
    private bool RefuseWhileAdOnScreen()
    {
        if (!AdScreenGuard.AdOnScreen) return false;
        log(AdAlreadyOnScreen);
        return true;
    }

    private static PlaceholderReader Reader => PlaceholderReader.Instance;

    public void ShowBanner(Placeholders BannerAdPlaceholderName, string subPlaceholder, AdSize AdmobAdsize, AdPosition AdmobAdPosition, BannerPosition bannerPosition, bool isBannerExpandable)
    {
        try
        {
            if (!checkForInternetOnly())
            {
                log("No Internet to Show Banner Ads");
                return;
            }
            if (QualityPoor()) return;
            // Stored before the record is read, because handleBannersAfterAdSDKsInit repeats the
            // request from these three fields. A request stopped by the connectivity or quality
            // check leaves the earlier values in place.
            banner_subPlaceholder = subPlaceholder ?? "";
            Placeholder_Banner = BannerAdPlaceholderName;
            mBannerExpandable = isBannerExpandable;
            var banners = Reader.getPlceHolderObj(Reader.SimpleBannerPlaceHolder);
            if (banners is null) { log("Banners Json Object is Null. Check JSON"); return; }
            // Relies on the record found for the simple banner having its SimpleBanner section;
            // without one, the next line throws and the catch below turns that into a log line.
            var simple = banners.SimpleBanner!;
            if (!simple.Enabled) { log("Banners are Disabled from Json"); return; }
            // The starting session itself is allowed: with StartFromSession 3, sessions 1 and 2
            // are refused and session 3 passes.
            if (SDKsessionNumber < simple.StartFromSession)
            {
                log("Banners Cannot be Shown Due to Session Number." + simple.StartFromSession + "/" + SDKsessionNumber);
                return;
            }
            AdmobBanners.Instance?.setAdmobSizeAndPositionForBanners(AdmobAdsize, AdmobAdPosition);
            // Network 2 selects AdMob and any other number goes to Max. The same test gives the
            // platform name for the report, so the two must change together.
            if (simple.Network == 2) AdmobBanners.Instance?.ShowBanner(AdmobAdsize, AdmobAdPosition, isBannerExpandable, simple.Adaptive);
            else MaxBanners.Instance?.ShowBanner(bannerPosition, simple.Adaptive);
            string platform = simple.Network == 2 ? "Admob" : "Max";
            // Reports the request, not a display. Until attribution is up the same fields wait in
            // the buffer, and pushBufferData later sends them through the same
            // LogAdShowRequestedData call.
            if (isDirectReportingReady())
                FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.Banner, BannerAdPlaceholderName, banner_subPlaceholder, platform);
            else
                setBufferDataObjs(new AdData(AdStatus.ShowAdRequested, AdFormats.Banner, BannerAdPlaceholderName, banner_subPlaceholder, platform));
        }
        catch (Exception e)
        {
            log("Exception While Showing Banner " + e.Message);
        }
    }

    public void showBigBanner(Placeholders BannerAdPlaceholderName, string subPlaceholder, AdPosition AdmobAdPosition, AdViewPosition bannerPosition)
    {
        try
        {
            if (!checkForInternetOnly())
            {
                log("No Internet to Show MRect Banner Ads");
                return;
            }
            if (QualityPoor()) return;
            Bigbanner_subPlaceholder = subPlaceholder ?? "";
            Placeholder_BigBanner = BannerAdPlaceholderName;
            // Unlike ShowBanner, which can be called early and repeated later, a big banner asked
            // for before initialisation quits the application.
            if (!AdsSDKInitialized) { QuitNotInitialized(); return; }
            var banners = Reader.getPlceHolderObj(Reader.MrectPlaceHolder);
            if (banners is null) { log("MedRect Json Object is Null. Check JSON"); return; }
            var rect = banners.MedRect!;
            if (!rect.Enabled) { log("MedRect are Disabled from Json"); return; }
            if (SDKsessionNumber < rect.StartFromSession) { log("MedRect Cannot be Shown Due to Session Number."); return; }
            AdmobBanners.Instance?.setBigBannerPosition(AdmobAdPosition);
            if (rect.Network == 2) AdmobBanners.Instance?.showBigBanner(AdmobAdPosition);
            else MaxBanners.Instance?.showBigBanner(bannerPosition);
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.MedRect, BannerAdPlaceholderName, Bigbanner_subPlaceholder, rect.Network == 2 ? "Admob" : "Max");
        }
        catch (Exception e)
        {
            log("Exception While Showing BigBanner " + e.Message);
        }
    }

    /// <summary>
    /// Keeps no placeholder and reports no request, so nothing here lets the second banner be
    /// repeated after initialisation.
    /// </summary>
    public void showSecondBanner(AdSize AdmobAdsize, AdPosition AdmobAdPosition, BannerPosition bannerPosition)
    {
        if (!checkForInternetOnly())
        {
            log("No Internet to Show Double Banner Ads");
            return;
        }
        if (QualityPoor()) return;
        if (!canShowDoubleBanners()) { log("Double Banners Cant be Shown as they are Disabled."); return; }
        var banners = Reader.getPlceHolderObj(Reader.DoubleBannerPlaceholder);
        if (banners is null) { log("Doubke Banners Json Object is Null. Check JSON"); return; }
        var dbl = banners.DoubleBanners!;
        if (SDKsessionNumber < dbl.StartFromSession)
        {
            log("Double Banners Cannot be Shown Due to Session Number." + dbl.StartFromSession + "/" + SDKsessionNumber);
            return;
        }
        AdmobBanners.Instance?.setAdmobSizeAndPositionForDoubleBanners(AdmobAdsize, AdmobAdPosition);
        if (dbl.Network == 2) AdmobBanners.Instance?.showDoubleBanner(AdmobAdsize, AdmobAdPosition);
        else MaxBanners.Instance?.ShowDoubleBanner(bannerPosition);
    }

    /// <summary>
    /// A missing record or a missing DoubleBanners section counts as disabled, so showSecondBanner
    /// logs the same line for all three cases.
    /// </summary>
    public bool canShowDoubleBanners() => Reader.getPlceHolderObj(Reader.DoubleBannerPlaceholder)?.DoubleBanners?.Enabled ?? false;

    /// <summary>
    /// Both networks are told to hide, so the caller need not know which one the advert document
    /// chose. The other two hide methods work the same way.
    /// </summary>
    public void hideBanner()
    {
        AdmobBanners.Instance?.hideBanner();
        MaxBanners.Instance?.hideBanner();
    }

    public void hideBigBanner()
    {
        AdmobBanners.Instance?.hideBigBanner();
        MaxBanners.Instance?.hideBigBanner();
    }

    public void hideSecondBanner()
    {
        AdmobBanners.Instance?.hideDoubleBanner();
        MaxBanners.Instance?.hideDoubleBanner();
    }

    /// <summary>Asks for an interstitial; false when it was refused. A refused request never runs <paramref name="interAdClosed"/>.</summary>
    public bool ShowInterestitial(Placeholders placeHolderName, string subPlaceholder = "", Action? interAdClosed = null)
    {
        try
        {
            // Being offline does not always refuse: with the no-internet check switched off, the
            // gate returns true and the request goes on. With it on, the gate can also open the
            // dialog and slow the game's time.
            if (!checkForNoInternetDialog())
            {
                log("No Internet to Show Inter Ads");
                return false;
            }
            if (QualityPoor()) return false;
            Inter_subPlaceholder = subPlaceholder ?? "";
            Placeholder_Inter = placeHolderName;
            log("Trying to show ad for " + placeHolderName);
            // Tested only after initialisation, so an early request falls through to the quit
            // below.
            if (AdsSDKInitialized && RefuseWhileAdOnScreen()) return false;
            if (AdsSDKInitialized) return InterestitialsManager.Instance?.ShowInterestitial(interAdClosed) ?? false;
            QuitNotInitialized();
            return false;
        }
        catch (Exception e)
        {
            log("Exception While Showing Inter " + e.Message);
            return false;
        }
    }

    public void showRewardedVideoAds(Placeholders placeHolderName, string subPlaceholder, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
    {
        try
        {
            RV_subPlaceholder = subPlaceholder ?? "";
            Placeholder_RV = placeHolderName;
            log("Trying to show ad for " + placeHolderName);
            // Tests whether the init call was sent, not whether it finished, so a request made
            // while the networks are starting continues to RVManager. The application quits only
            // if AdsSDKInitialized is false as well.
            if (!SDKInitCallSent)
            {
                if (!AdsSDKInitialized) QuitNotInitialized();
                return;
            }
            // Comes before the connectivity gate, the reverse of ShowInterestitial, so a
            // poor-quality result never opens the no-internet dialog from here.
            if (QualityPoor()) return;
            if (!checkForNoInternetDialog())
            {
                _ShowAndroidToastMessage("Rewarded Videos are Not Available. Check your Internet Connection.");
                return;
            }
            if (RefuseWhileAdOnScreen())
            {
                RunCallback(rewardedFailedCallback, "Rewarded failed callback");
                return;
            }
            var rv = RVManager.Instance;
            if (rv is null) log("RV MANAGER IS NULL.");
            if (ShowInterInsteadOfRV)
            {
                log("Showing Interestitials Instead of Rewarded Videos.");
                // Moves the last advert's time back so that canShowInterBecauseOfTimeCheck sees
                // the interval as over. With both timers at 30 and an advert 5 seconds ago, the
                // elapsed time becomes 35, and 35 > 30 passes.
                lastAdShownTime = lastAdShownTime.AddSeconds(-getadTimerInter());
                // The reward callback travels as interAdClosed, so the reward depends on the
                // interstitial's close. The call goes through ShowInterestitial's own gates again
                // and stores the rewarded slot as the interstitial's.
                ShowInterestitial(Placeholder_RV, RV_subPlaceholder, rewardedAdCompleted);
                return;
            }
            bool shown = rv?.showRewardedVideoAds(rewardedAdCompleted, rewardedFailedCallback) ?? false;
            // Reached with false both when the manager refuses and when there is no manager.
            if (!shown) _ShowAndroidToastMessage("Rewarded Videos are Not Available. Check your internet connection.");
        }
        catch (Exception e)
        {
            log("Exception While Showing RVs " + e.Message);
        }
    }

    public void showRVInter(Placeholders placeHolderName, string subPlaceholder, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
    {
        try
        {
            RVInter_subPlaceholder = subPlaceholder ?? "";
            Placeholder_RVInter = placeHolderName;
            if (!SDKInitCallSent)
            {
                if (!AdsSDKInitialized) QuitNotInitialized();
                return;
            }
            if (QualityPoor()) return;
            if (!checkForNoInternetDialog())
            {
                _ShowAndroidToastMessage("Rewarded Videos are Not Available. Check your internet connection.");
                return;
            }
            if (RefuseWhileAdOnScreen())
            {
                RunCallback(rewardedFailedCallback, "Rewarded interstitial failed callback");
                return;
            }
            var record = Reader.getPlceHolderObj(Reader.RVInterPlaceholder)?.RVInter;
            // The pattern also matches null, so a missing placeholder, a missing RVInter section
            // and a disabled one all end here.
            if (record is not { Enabled: true })
            {
                log("Rewarded Inters are Nor Admob or They are Not Enabled.");
                return;
            }
            if (record.Network == 2)
            {
                bool shown = AdmobRVInter.Instance?.showAdmobRVInter(placeHolderName, rewardedAdCompleted, rewardedFailedCallback) ?? false;
                if (!shown) _ShowAndroidToastMessage("Rewarded Videos are Not Available. Check your Internet Connection.");
            }
            else
            {
                // Any network but 2 is served by an ordinary rewarded video. That method repeats
                // the gates, stores the slot in the rewarded fields and shows its own toast, so
                // none is needed here.
                showRewardedVideoAds(placeHolderName, RVInter_subPlaceholder, rewardedAdCompleted, rewardedFailedCallback);
            }
        }
        catch (Exception e)
        {
            log("Exception While Showing RV Inter " + e.Message);
        }
    }

    /// <summary>Switches the rewarded-interstitial module's object on.</summary>
    public void enabelRVInterAds() => RVInterObj?.SetActive(true);

    public bool isRewardedVideoAvailable(Placeholders placeholder, bool loadNewInter = true)
        => RVManager.Instance?.isRewardedVideoAdAvailable(placeholder, loadNewInter) ?? false;

    public bool isInterestitialAvailable(Placeholders placeholder, bool loadNewRV = true)
        => InterestitialsManager.Instance?.isInterestitialReadyToShow(placeholder, loadNewRV) ?? false;

    public bool isRewardedInterestitialAvailble() => AdmobRVInter.Instance?.isRewardedIntertitialAvailable() ?? false;

    /// <summary>True when more than <see cref="adTimerInter"/> seconds passed since the last full-screen advert.</summary>
    public bool canShowInterBecauseOfTimeCheck
    {
        get
        {
            // Both times must come from HubClock for the difference to hold. The comparison is
            // strict: with a timer of 30, exactly 30 seconds is still too early and 30.5 passes.
            double seconds = (HubClock.UtcNow - lastAdShownTime).TotalSeconds;
            tempBoolForTimeCheckInter = seconds > adTimerInter;
            log("LastAdShow Time: " + seconds.ToString(CultureInfo.InvariantCulture) + "/" + adTimerInter + " So Returning: " + B(tempBoolForTimeCheckInter));
            return tempBoolForTimeCheckInter;
        }
    }

    /// <summary>Shows the banner asked for before the networks were up, once the banner's network has started.</summary>
    public void handleBannersAfterAdSDKsInit()
    {
        var hub = Instance ?? this;
        log(string.Format(CultureInfo.InvariantCulture, "Showing Banners After SDKs are Initilized. {0} {1} {2}", B(EnableBannerOnInit), B(hub.bannerCalledBeforeInit), B(!bannerBeingShown)));
        // Goes on only if no banner is up and one was wanted, either by the automatic setting or
        // by an early call. With EnableBannerOnInit false, bannerCalledBeforeInit true and
        // bannerBeingShown false, the banner is requested.
        if ((!EnableBannerOnInit && !hub.bannerCalledBeforeInit) || bannerBeingShown)
        {
            log("No Call sent to Show Auto Banners After SDK Inits.");
            return;
        }
        log("Show Banner Called Before Init.");
        ShowBanner(Placeholder_Banner, banner_subPlaceholder, hub.AdmobBannerSize, hub.AdmobBannerPosition, hub.MaxBannerPosition, mBannerExpandable);
        // Runs only after a banner request, since the early return above skips it. ShowBanner
        // catches its own exceptions, so a failed banner does not hold this callback back.
        RunCallback(SDKInitSuccessCallback, "SDK init callback");
    }

    /// <summary>A short message to the player, drawn by the platform's toast.</summary>
    public void _ShowAndroidToastMessage(string message)
    {
        // Does nothing without services. A platform error is logged here and goes no further, so
        // the request that wanted the message carries on.
        try { services?.ShowToast(message); }
        catch (Exception e) { LogException(e, "Toast"); }
    }
}
