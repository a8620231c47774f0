using System.Collections;
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    protected override void Start()
    {
        firstFrameAt = Time.realtimeSinceStartupAsDouble;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        LoadSceneForMainMenu();
        SDKStartTime = HubClock.UtcNow;
        // The build's own review level (yieldmesh.json) is the start value until the fetched settings come.
        int reviewLevelAtStart = UserReviewLevelNo;
        PlaceholderReader.Instance.getfromFile();
        log("Start Method Called.");
        previousOnedayAdRevenueCache = Preferences.GetFloat("userLevelLTV", 0f);
        currentActiveSceneName = SplashSceneName;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        // The start values hold until the fetched settings come, whatever the local document said.
        AdShowingAtTheMoment = false;
        EnableQualityControl = true;
        lastAdShownTime = HubClock.UtcNow;
        adTimerInter = 1;
        enableFirebaseLogs = true;
        AdsSDKInitialized = false;
        BigbannerBeingShown = false;
        isTestModeEnabled = false;
        UserReviewLevelNo = reviewLevelAtStart;
        bannerCalledBeforeInit = bannerHideCallSent = bigBannerHideCallSent = bannerBeingShown = false;
        maxWaitToShowOpenAd = 10f;
        OpenAdCheck_BannerBeingShown = OpenAdCheck_BigBannerBeingShown = false;
        EnableForceUpdate = true;
        SDKInitCallSent = false;
        FirebaseManager.Instance.logBannerAdData = logBannersDataToAnalytics;
        FirebaseManager.Instance.logAdRequests = logRequestsToAnalytics;
        StartRoutine(startSDK());
        Invoke(nameof(InitLate), 0.1f);
    }

    protected override void Update()
    {
        if (StartFirebaseInitialization)
        {
            StartFirebaseInitialization = false;
            // Consent and the tracking answer may both ask; once started online, analytics is not started again.
            if (firebaseStartedOnline) log("Firebase is already started; the second start is skipped.");
            else
            {
                firebaseStartedOnline = checkForInternetOnly();
                FirebaseManager.Instance.InitializeFirebase(false);
            }
        }
        if (flg_openGoogleReviewDialog)
        {
            flg_openGoogleReviewDialog = false;
            GooglePlayReviewManager.Instance?.ShowRateUsDialog();
        }
        if (logLTV)
        {
            logLTV = false;
            updateUserLevelLTVOnMainThread();
        }
    }

    private bool firebaseStartedOnline;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private IEnumerator startSDK()
    {
        yield return Wait.EndOfFrame;
        // Saturates: a wrap to a negative number would turn every session-gated advert off for good, and a
        // negative count stored by an older build is one that wrapped already.
        int stored = Preferences.GetInt("SDKsessionNumber", SDKsessionNumber);
        SDKsessionNumber = stored is int.MaxValue or < 0 ? int.MaxValue : stored + 1;
        Preferences.SetInt("SDKsessionNumber", SDKsessionNumber);
        // Counted sessions must survive a crash later in this run.
        Preferences.Save();
        log("User Session No is " + SDKsessionNumber);
        UserDayPlayingTheGame = CalculateDaysPlayingGame();
        if (checkForInternetOnly())
        {
            startConsenting();
            CR_FailSafeForConsent = StartRoutine(FailSafeForConsent());
        }
        else
        {
            StartFirebaseInitialization = true;
        }
    }

    /// <summary>Whole days since the first session; the first session stores its date.</summary>
    public int CalculateDaysPlayingGame()
    {
        try
        {
            if (Preferences.HasKey("FirstSessionDate"))
            {
                string text = Preferences.GetString("FirstSessionDate");
                if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var first))
                {
                    // Unreadable (damaged, or written in another form): today becomes the first day, so this is
                    // said once and the next run counts from here.
                    log(string.Format(CultureInfo.InvariantCulture, "Exception in Day Calculation : {0}", new FormatException($"'{text}' is not a date.")));
                    Log.Warning($"Yieldmesh: the stored first-session date '{text}' cannot be read; it is set to today.");
                    Preferences.SetString("FirstSessionDate", HubClock.Now.ToString(CultureInfo.InvariantCulture));
                    return 0;
                }
                int days = Math.Max(0, (int)(HubClock.Now - first).TotalDays);
                log(string.Format(CultureInfo.InvariantCulture, "User Play Day is {0}", days));
                return days;
            }
            Preferences.SetString("FirstSessionDate", HubClock.Now.ToString(CultureInfo.InvariantCulture));
            log("User Play Day is 0");
            return 0;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exception in Day Calculation : {0}", e));
            return 0;
        }
    }

    public int getSessionNumber() => Instance?.SDKsessionNumber ?? SDKsessionNumber;

    // ---- consent ----

    public void startConsenting()
    {
        log("Consent Started.");
        var consent = services?.Consent;
        if (consent is null)
        {
            // No consent platform: the fail-safe's path, at once.
            StartFirebaseInitialization = true;
            return;
        }
        try
        {
            consent.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = isChildDirected }, OnConsentInfoUpdated);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            LogException(e, "Consent request");
            StartFirebaseInitialization = true;
        }
    }

    // The fail-safe covers the whole consent step, the form included, so a form that never loads cannot hold
    // the splash. A form still unanswered then counts as no consent until the player answers it.
    private bool consentFormPending;

    private IEnumerator FailSafeForConsent()
    {
        yield return Wait.Realtime(5f);
        StartFirebaseInitialization = true;
        // From here on OnConsentInfoUpdated ignores its answer and OnConsentFormDone takes its
        // late path. If the form is not open yet at five seconds, consentValue keeps the value it
        // had.
        ConsentFailSafeApplied = true;
        if (consentFormPending) consentValue = false;
        log("Consent Fail Safe Applied.");
        CR_FailSafeForConsent = null;
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        log("OnConsentInfoUpdated");
        if (ConsentFailSafeApplied) return;
        if (error is null)
        {
            try
            {
                consentFormPending = true;
                services!.Consent!.LoadAndShowConsentFormIfRequired(OnConsentFormDone);
            }
            catch (Exception e)
            {
                Yieldmesh.ReportException(e);
                LogException(e, "Consent form");
                consentFormPending = false;
                StopConsentFailSafe();
                StartFirebaseInitialization = true;
            }
        }
        else
        {
            log("Error in OnConsentInfoUpdated " + error.Message);
            StopConsentFailSafe();
            StartFirebaseInitialization = true;
        }
    }

    private void OnConsentFormDone(FormError? formError)
    {
        log("LoadAndShowConsentFormIfRequired");
        // Tells the two endings apart. In time, the start flag is raised and Firebase starts with
        // the new value; late, the start was already requested, so the value is passed on through
        // ApplyConsent instead.
        bool late = ConsentFailSafeApplied;
        consentFormPending = false;
        StopConsentFailSafe();
        if (formError is not null)
        {
            Log.Error(formError.Message);
            // A form error leaves consentValue alone. When the form had outlasted the fail-safe,
            // it was already set to false there.
            if (!late) StartFirebaseInitialization = true;
            return;
        }
        var consent = services?.Consent;
        if (consent is not null && consent.CanRequestAds())
        {
            // Being allowed to request ads is not enough by itself: a status still at Required
            // gives false, and any other status gives true.
            consentValue = consent.ConsentStatus != ConsentStatus.Required;
            log(string.Format(CultureInfo.InvariantCulture, "Consent Value is {0}.", B(consentValue)));
        }
        else
        {
            // Ads may not be asked for: the run goes on without personalised consent rather than stalling on the splash.
            consentValue = false;
            log("Consent Value is False.");
        }
        // An answer given after the fail-safe (a person reading the form) still counts, from now on.
        if (late) FirebaseManager.Instance.ApplyConsent();
        else StartFirebaseInitialization = true;
    }

    /// <summary>The tracking-permission answer; any status but 100 starts analytics in the next frame.</summary>
    public void ATTStatusRecieved(int status)
    {
        if (status != 100) StartFirebaseInitialization = true;
        log("ByeBrew Initiated...");
    }

    public void StartFirebaseInitializations() => StartFirebaseInitialization = true;

    // ---- initialisation ----

    public void InitLate()
    {
        Log.Info("InitLate");
        initYieldmesh(AdPosition.Bottom, BannerPosition.BottomCenter, false);
    }

    public void initYieldmesh(AdPosition AdmobBannerPosition, BannerPosition bannerPosition, bool isDefaultBannerAdaptive = false)
    {
        // Whichever call comes first fixes the banner positions. If the game calls this before
        // InitLate does, initAdsSDKs has set runOnce and InitLate's bottom positions are dropped.
        if (runOnce) return;
        Log.Info("SDK VERSION: " + sdkVersion);
        var hub = Instance ?? this;
        hub.MaxBannerPosition = bannerPosition;
        hub.AdmobBannerPosition = AdmobBannerPosition;
        hub.AdmobBannerSize = AdSize.Banner;
        initAdsSDKs();
    }

    public void initAdsSDKs()
    {
        if (EnableQualityControl)
        {
            services?.CallPlugin("QualityControl", "create");
            services?.CallPlugin("QualityControl", "start");
            log("QC Started");
        }
        GooglePlayReviewManager.Instance?.loadData();
        runOnce = true;
        logEventWithStringValueParameter("SDKInfo", "Version", sdkVersion);
        if (!EnableForceUpdate) log("App Update is Disabled.");
        else if (!FirebaseManager.Instance.isQualityPoor()) startCheckingForAnUpdate();
        SDKInitCallSent = true;
        AdsSDKInitialized = true;
        // Comes last, so game code run by the callback already sees the hub as initialised.
        RunCallback(SDKInitSuccessCallback, "SDK init callback");
    }

    /// <summary>
    /// Only stores the callback; initAdsSDKs reads it once, so it has to be set before that step to
    /// be called from it.
    /// </summary>
    public void setSDKInitCallback(Action callback) => SDKInitSuccessCallback = callback;

    /// <summary>A game callback that throws must not take the hub's step down with it.</summary>
    internal void RunCallback(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Yieldmesh.ReportException(e); LogException(e, what); }
    }

    // ---- hand-off to the start-up advert flow ----

    public void startFirebaseBackupCoroutine()
    {
        // A repeated call restarts the wait, so the five seconds count from the latest one.
        if (CR_OpenAdBackUpIfFireBaseFails is not null) StopRoutine(CR_OpenAdBackUpIfFireBaseFails);
        CR_OpenAdBackUpIfFireBaseFails = StartRoutine(StartOpenAdLogic_cr(5f));
    }

    private IEnumerator StartOpenAdLogic_cr(float delayInSeconds)
    {
        yield return Wait.Realtime(delayInSeconds);
        log("Firebase Fail Safe Applied.");
        // Cleared before StartOpenAdLogic runs, or that method would stop the very routine it is
        // being called from.
        CR_OpenAdBackUpIfFireBaseFails = null;
        StartOpenAdLogic("Call from Timer Logic");
    }

    public void StartOpenAdLogic(string msg = "Call from Default")
    {
        var fb = FirebaseManager.Instance;
        // This gate lets one caller through. Whether the regular path or the backup timer arrives
        // first, it closes the gate, and later callers only log until it is opened again.
        if (fb.canCallStartUpScene)
        {
            if (OpenAdsManager.Instance is { } oam) oam.StartOpenAdLogic = true;
            fb.canCallStartUpScene = false;
            log("CanCallStartupScene from " + msg);
        }
        else
        {
            log("Cannot Call StartOpenAdLogic because of the check.: " + msg);
        }
        // Done on both branches, so a call that was turned away also cancels a backup still
        // waiting.
        if (CR_OpenAdBackUpIfFireBaseFails is not null)
        {
            StopRoutine(CR_OpenAdBackUpIfFireBaseFails);
            CR_OpenAdBackUpIfFireBaseFails = null;
        }
    }

    private void StopConsentFailSafe()
    {
        if (CR_FailSafeForConsent is null) return;
        StopRoutine(CR_FailSafeForConsent);
        CR_FailSafeForConsent = null;
    }

    private static string B(bool b) => b ? "True" : "False";
}
