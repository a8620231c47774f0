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

    private static PlaceholderReader Reader => PlaceholderReader.Instance;

    private static string NetworkName(int code) => code == 2 ? "AdMob" : "MAX";

    /// <summary>Records the answer to one request: every request operation records exactly one.</summary>
    private void Decide(string request, string placement, string sub, string network, string result, string reason)
        => Decisions.Record(new AdDecision(Math.Round(Time.realtimeSinceStartupAsDouble, 3), request, placement, sub ?? "", network, result, reason));

    private bool Refused(string request, Placeholders placement, string sub, string reason, string network = "")
    {
        Decide(request, placement.ToString(), sub, network, "refused", reason);
        return false;
    }

    private bool Shown(string request, Placeholders placement, string sub, string network)
    {
        Decide(request, placement.ToString(), sub, network, "shown", "shown");
        return true;
    }

    private bool Answered(string request, Placeholders placement, string sub, ShowAttempt attempt)
        => attempt.Shown ? Shown(request, placement, sub, attempt.Network) : Refused(request, placement, sub, attempt.Reason, attempt.Network);

    private static string SessionBelow(int session, int start) => string.Format(CultureInfo.InvariantCulture, "session {0} below {1}", session, start);

    /// <summary>
    /// Runs a request's body; an exception is logged with the request's text (type and stack go to the
    /// engine's exception log), recorded as the request's decision, and answered with <paramref name="onError"/>.
    /// </summary>
    private T Guarded<T>(string request, Placeholders placement, string text, T onError, Func<T> body)
    {
        long before = Decisions.Count;
        try { return body(); }
        catch (Exception e)
        {
            ReportException(e);
            log(text + e.Message);
            // One decision a request: a failure after the gate had answered leaves that answer standing.
            if (Decisions.Count == before) Refused(request, placement, "", "exception: " + e.GetType().Name);
            return onError;
        }
    }

    private void Guarded(string request, Placeholders placement, string text, Action body)
        => Guarded(request, placement, text, 0, () => { body(); return 0; });

    // ---- interstitials ----

    /// <summary>Asks for an interstitial; false when it was refused. A refused request never runs <paramref name="interAdClosed"/>.</summary>
    public bool ShowInterestitial(Placeholders placeHolderName, string subPlaceholder = "", Action? interAdClosed = null)
        => Guarded(nameof(ShowInterestitial), placeHolderName, "Exception While Showing Inter ", false,
            () => InterstitialGate(nameof(ShowInterestitial), placeHolderName, subPlaceholder ?? "", interAdClosed));

    /// <summary>
    /// The interstitial's whole gate, in the order it applies: connectivity, device quality, initialisation,
    /// an advert already on screen, the placeholder's record, its switch, its start session, the interval;
    /// then the placeholder's network, with the fail-over from MAX to AdMob.
    /// </summary>
    private bool InterstitialGate(string request, Placeholders placement, string sub, Action? closed)
    {
        if (!checkForNoInternetDialog())
        {
            log("No Internet to Show Inter Ads");
            return Refused(request, placement, sub, "no internet");
        }
        if (QualityPoor()) return Refused(request, placement, sub, "quality poor");
        Ads.Requested(AdFormats.Interestitial, placement, sub);
        log("Trying to show ad for " + placement);
        if (!AdsSDKInitialized)
        {
            Refused(request, placement, sub, "not initialised");
            QuitNotInitialized();
            return false;
        }
        if (AdScreenGuard.AdOnScreen)
        {
            log(AdAlreadyOnScreen);
            return Refused(request, placement, sub, "ad on screen");
        }
        var module = InterestitialsManager.Instance;
        if (module is null) return Refused(request, placement, sub, "no interstitial module");
        var record = Reader.getPlceHolderObj(placement);
        if (record is null)
        {
            log("RV Json Object is Null. Check JSON");
            return Refused(request, placement, sub, "no record in document");
        }
        var inter = record.Inter!;
        if (!inter.Enabled)
        {
            log("Inter are Disabled from Json for Placeholder: " + placement);
            return Refused(request, placement, sub, "disabled in document");
        }
        if (getSessionNumber() < inter.StartFromSession)
        {
            log("Inters Cannot be Shown Due to Session Number. " + inter.StartFromSession + "/" + SDKsessionNumber);
            return Refused(request, placement, sub, SessionBelow(getSessionNumber(), inter.StartFromSession));
        }
        // Kept also when the interval refuses: the next close of any interstitial runs it.
        if (closed is not null) module.InterAdClosedCallBack = closed;
        double since = (HubClock.UtcNow - lastAdShownTime).TotalSeconds;
        if (!canShowInterBecauseOfTimeCheck)
        {
            log("Cannot Show Ads because of time.");
            return Refused(request, placement, sub, string.Format(CultureInfo.InvariantCulture, "interval {0:0.0} s of {1} s", since, adTimerInter));
        }
        return Answered(request, placement, sub, module.Show(placement, sub, inter));
    }

    // ---- rewarded formats ----

    /// <summary>
    /// The part of the gate both rewarded formats share, in its order: initialisation, device quality,
    /// connectivity (the player is told), an advert already on screen (the failed callback runs). True when
    /// it refused; the refusal is recorded.
    /// </summary>
    private bool RewardedGateRefuses(string request, Placeholders placement, string sub, Action? failed)
    {
        if (!SDKInitCallSent)
        {
            Refused(request, placement, sub, "not initialised");
            if (!AdsSDKInitialized) QuitNotInitialized();
            return true;
        }
        if (QualityPoor())
        {
            Refused(request, placement, sub, "quality poor");
            return true;
        }
        if (!checkForNoInternetDialog())
        {
            _ShowAndroidToastMessage(request == nameof(showRVInter)
                ? "Rewarded Videos are Not Available. Check your internet connection."
                : "Rewarded Videos are Not Available. Check your Internet Connection.");
            Refused(request, placement, sub, "no internet");
            return true;
        }
        if (AdScreenGuard.AdOnScreen)
        {
            log(AdAlreadyOnScreen);
            Refused(request, placement, sub, "ad on screen");
            RunCallback(failed, request == nameof(showRVInter) ? "Rewarded interstitial failed callback" : "Rewarded failed callback");
            return true;
        }
        return false;
    }

    // With nothing to show, the game's failed callback tells the player (its own "no video" message); the
    // toast is for a request that had none, and says what is true: no connection, or no advert right now.
    private const string NoVideoNow = "Rewarded Videos are Not Available right now. Try again later.";

    private void TellNoVideo(Action? failed, string offlineText = "Rewarded Videos are Not Available. Check your internet connection.")
    {
        if (failed is not null) return;
        _ShowAndroidToastMessage(checkForInternetOnly() ? NoVideoNow : offlineText);
    }

    public void showRewardedVideoAds(Placeholders placeHolderName, string subPlaceholder, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
        => Guarded(nameof(showRewardedVideoAds), placeHolderName, "Exception While Showing RVs ",
            () => RewardedGate(nameof(showRewardedVideoAds), placeHolderName, subPlaceholder ?? "", rewardedAdCompleted, rewardedFailedCallback));

    /// <summary>
    /// The rewarded video's whole gate, in the order it applies: the shared rewarded gate, the switch that
    /// serves interstitials instead, the module's initialisation, the placeholder's record and switch; then
    /// the placeholder's network, with the fail-over. There is no session or interval rule for rewarded videos.
    /// </summary>
    private void RewardedGate(string request, Placeholders placement, string sub, Action? completed, Action? failed)
    {
        Ads.Requested(AdFormats.RewardedVideo, placement, sub);
        log("Trying to show ad for " + placement);
        if (RewardedGateRefuses(request, placement, sub, failed)) return;
        var rv = RVManager.Instance;
        if (rv is null) log("RV MANAGER IS NULL.");
        if (ShowInterInsteadOfRV)
        {
            log("Showing Interestitials Instead of Rewarded Videos.");
            Ads.MoveLastShownBack(getadTimerInter());
            InterstitialGate(request, placement, sub, completed);
            return;
        }
        if (rv is null)
        {
            Refused(request, placement, sub, "no rewarded module");
            TellNoVideo(null);
            return;
        }
        if (!AdsSDKInitialized)
        {
            log("SDK is not Initialized. Make sure you have called init function.");
            Refused(request, placement, sub, "not initialised");
            TellNoVideo(null);
            return;
        }
        var record = Reader.getPlceHolderObj(placement);
        if (record is null)
        {
            log("RV Json Object is Null. Check JSON");
            Refused(request, placement, sub, "no record in document");
            TellNoVideo(null);
            return;
        }
        if (!record.RV!.Enabled)
        {
            log("RV are Disabled from Json for Placeholder: " + placement);
            Refused(request, placement, sub, "disabled in document");
            TellNoVideo(null);
            return;
        }
        var attempt = rv.Show(placement, sub, record.RV, completed, failed);
        Answered(request, placement, sub, attempt);
        if (!attempt.Shown) TellNoVideo(failed);
    }

    public void showRVInter(Placeholders placeHolderName, string subPlaceholder, Action? rewardedAdCompleted, Action? rewardedFailedCallback = null)
        => Guarded(nameof(showRVInter), placeHolderName, "Exception While Showing RV Inter ", () =>
        {
            const string request = nameof(showRVInter);
            var p = placeHolderName;
            string sub = subPlaceholder ?? "";
            Ads.Requested(AdFormats.RewardedInterestitial, p, sub);
            if (RewardedGateRefuses(request, p, sub, rewardedFailedCallback)) return;
            var record = Reader.getPlceHolderObj(Reader.RVInterPlaceholder)?.RVInter;
            if (record is not { Enabled: true })
            {
                log("Rewarded Inters are Nor Admob or They are Not Enabled.");
                Refused(request, p, sub, "disabled in document");
                return;
            }
            if (record.Network != 2)
            {
                // Served as an ordinary rewarded video, reported under this placement.
                RewardedGate(request, p, RVInter_subPlaceholder, rewardedAdCompleted, rewardedFailedCallback);
                return;
            }
            bool shown = AdmobRVInter.Instance?.showAdmobRVInter(p, rewardedAdCompleted, rewardedFailedCallback) ?? false;
            if (shown) Shown(request, p, sub, "AdMob");
            else
            {
                Refused(request, p, sub, "no fill on AdMob", "AdMob");
                TellNoVideo(rewardedFailedCallback, "Rewarded Videos are Not Available. Check your Internet Connection.");
            }
        });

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
        try { services?.ShowToast(message); }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            LogException(e, "Toast");
        }
    }
}
