/*
 * Runs the service's start as a chain of callbacks: InitializeFirebase, OnDependencies,
 * OnDefaultsSet, fetch, activation and FetchComplete, which applies the values and then loads the
 * LTV thresholds. When the device is offline, the service is missing, its dependencies fail or a
 * step throws, the hub's StartOpenAdLogic is called early so the advert flow still gets its
 * signal. _FirebaseOkToUse rises midway, when the defaults are registered, and gates the remote
 * getters and late analytics consent. AdsJson and LTVjson first hold built-in documents, which are
 * sent as remote defaults, and are later overwritten with the fetched strings.
 */
using System.Globalization;
using System.Text.Json;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The hub's bridge to the analytics and remote-configuration service: starts it (dependency check,
/// consent, defaults, fetch, activation), applies the fetched settings, and is the one place advert, level
/// and custom events go through.
/// </summary>
public sealed partial class FirebaseManager
{
    public static FirebaseManager Instance => PerEngine<FirebaseManager>.Get();

    /// <summary>
    /// Starting value of LTVjson, and so the remote default for "LTVjson_Android" too. The outer
    /// "ltvjson" object and the five key names must match what LoadThresholds looks up.
    /// </summary>
    public const string BuiltInLtvJson = "{\"ltvjson\":{\"AdLTV_OneDay_Top10Percent\":0.035131999931763858,\"AdLTV_OneDay_Top20Percent\":0.013849999872036278,\"AdLTV_OneDay_Top30Percent\":0.0071549999993294477,\"AdLTV_OneDay_Top40Percent\":0.0039739999629091471,\"AdLTV_OneDay_Top50Percent\":0.0024639999028295279}}";

    /// <summary>
    /// Null until OnDependencies builds it; the game's callback edits this same instance before it
    /// goes to SetDefaults.
    /// </summary>
    private Dictionary<string, object?>? defaults;
    private Action<Dictionary<string, object?>>? customRemoteValuesFuntion;
    private Action? setGameLogicRemoteValuesFuntion;
    private bool _FirebaseOkToUse;
    private int currentLevelNumber = -1;
    private string currentLevelType = "Default";
    private string currentLevelStatus = "Default";
    public bool logAdRequests;
    public bool logBannerAdData;
    public bool canCallStartUpScene = true;
    public string AdsJson = "";
    public bool EnableNativeAds, DisableSDKOnLowMemory, SendRevDataToBB;
    public bool EnableNativeAdsRevenuePostBack = true;
    public string LTVjson = BuiltInLtvJson;
    public double LtvDay1Top10, LtvDay1Top20, LtvDay1Top30, LtvDay1Top40, LtvDay1Top50;
    private int IntersAndRVCounter;
    private double IntersAndRVRevenue;
    /// <summary>
    /// Set by the first document that has an "ltvjson" object and not lowered again, so
    /// EnsureLtvThresholds parses only while nothing has been loaded.
    /// </summary>
    private bool ltvLoaded;

    private static Yieldmesh? Hub => Yieldmesh.Instance;
    /// <summary>
    /// Looked up through the hub on each use, and null when the hub, its services or the service
    /// itself is missing.
    /// </summary>
    private static IFirebase? Sdk => Hub?.services?.Firebase;

    public void log(string msg) => Yieldmesh.LogIfHub(msg);

    public bool isFirebaseOkToUse() => _FirebaseOkToUse;

    /// <summary>Starts the service; offline, the start-up advert flow gets its go signal at once instead.</summary>
    public void InitializeFirebase(bool WasInternetOff = false)
    {
        log("Call Sent to Initialize Firebase Method");
        // Comes before the hub and internet checks, so the thresholds and AdsJson are filled even
        // offline, and OnDependencies has both documents to send as defaults.
        setLTVandJsonData();
        var hub = Hub;
        if (hub is null) return;
        if (!hub.checkForInternetOnly())
        {
            hub.StartOpenAdLogic("Call from Default");
            return;
        }
        // Started ahead of the asynchronous chain, so it is already running while the callbacks
        // are awaited.
        if (canCallStartUpScene) hub.startFirebaseBackupCoroutine();
        var sdk = Sdk;
        if (sdk is null)
        {
            log(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", DependencyStatus.UnavailableMissing));
            hub.StartOpenAdLogic("Call from Default");
            return;
        }
        try
        {
            // The catch below handles a failure to launch the check; a failure inside the callback
            // is caught by Guard, whether the callback runs at once or later.
            sdk.CheckAndFixDependencies(status => Guard(() => OnDependencies(sdk, status, WasInternetOff), "dependency check"));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            hub.LogException(e, "Firebase start");
            hub.StartOpenAdLogic("Call from Default");
        }
    }

    private void OnDependencies(IFirebase sdk, DependencyStatus status, bool wasInternetOff)
    {
        var hub = Hub;
        if (hub is null) return;
        if (status != DependencyStatus.Available)
        {
            log(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            hub.StartOpenAdLogic("Call from Default");
            return;
        }
        // Consent goes in before the defaults, the fetch and the pending events that OnDefaultsSet
        // sends.
        SetConsent(sdk, hub.consentValue);
        log(hub.consentValue ? "Firebase Set with Permissions Granted." : "Firebase Set with Permissions Denied.");
        // The built-in documents go in first, so the game's callback can add its own keys or
        // replace these two before they are registered.
        defaults = new Dictionary<string, object?> { ["LTVjson_Android"] = LTVjson, ["AdsConfig"] = AdsJson };
        callFirebaseCustomDefaults();
        sdk.RemoteConfig.SetDefaults(defaults, () => Guard(() => OnDefaultsSet(sdk, wasInternetOff), "remote defaults"));
    }

    /// <summary>Passes the hub's consent (given late, after the start went on without it) to analytics and the advert network.</summary>
    public void ApplyConsent()
    {
        var hub = Hub;
        if (hub is null) return;
        try
        {
            if (_FirebaseOkToUse && Sdk is { } sdk) SetConsent(sdk, hub.consentValue);
            // Independent of the readiness flag: the advert network is told even while analytics
            // is not ready.
            if (hub.services?.Max is { } max)
            {
                max.SetHasUserConsent(hub.consentValue);
                // The inverse of consent: consent given means do-not-sell false, consent refused
                // means do-not-sell true.
                max.SetDoNotSell(!hub.consentValue);
            }
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            hub.LogException(e, "Late consent");
        }
    }

    private static void SetConsent(IFirebase sdk, bool granted)
    {
        var consent = granted ? AnalyticsConsentStatus.Granted : AnalyticsConsentStatus.Denied;
        sdk.Analytics.SetConsent(new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>
        {
            [AnalyticsConsentType.AnalyticsStorage] = consent,
            [AnalyticsConsentType.AdStorage] = consent,
            [AnalyticsConsentType.AdUserData] = consent,
            [AnalyticsConsentType.AdPersonalization] = consent,
        });
    }

    private void OnDefaultsSet(IFirebase sdk, bool wasInternetOff)
    {
        // Raised before the fetch, so from here the getters answer from the registered defaults
        // without waiting for the network.
        _FirebaseOkToUse = true;
        log("Firebase is ready");
        SendPendingEvents();
        // Both callbacks ignore their argument, so a fetch that reports failure still leads to
        // activation and FetchComplete with whatever values the service holds. The inner step has
        // its own Guard because the outer one may have returned by the time it runs.
        sdk.RemoteConfig.Fetch(TimeSpan.FromHours(12), _ => Guard(() =>
            sdk.RemoteConfig.Activate(_ => Guard(() =>
            {
                FetchComplete();
                if (wasInternetOff && OpenAdsManager.Instance is { } oam) oam.InitSDKManually = true;
            }, "remote activation")), "remote fetch"));
    }

    /// <summary>A continuation that throws must not stop the start-up: the hand-off still comes.</summary>
    private void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Hub?.LogException(e, "Firebase " + what);
            Hub?.StartOpenAdLogic("Call from Default");
        }
    }

    /// <summary>
    /// The order matters: setUpSDKAfterFBInit replaces LTVjson with the fetched document, which
    /// loadLTVData then parses. Swapped, the thresholds would come from the previous document.
    /// </summary>
    public void FetchComplete()
    {
        setUpSDKAfterFBInit();
        loadLTVData();
    }

    /// <summary>
    /// Replaces both callbacks, and null clears one. customDefaults runs in OnDependencies and
    /// afterFetch in setUpSDKAfterFBInit, so register them before InitializeFirebase; one set after
    /// its step has passed is not run for that start.
    /// </summary>
    public void setFirebaseRemoteValuesGameLogicFN(Action<Dictionary<string, object?>>? customDefaults, Action? afterFetch)
    {
        customRemoteValuesFuntion = customDefaults;
        setGameLogicRemoteValuesFuntion = afterFetch;
    }

    public void callFirebaseCustomDefaults()
    {
        if (defaults is null)
        {
            log("Firebase Default Set Values Funtion is Null, is this intentional?");
            return;
        }
        if (customRemoteValuesFuntion is not null)
        {
            // A throwing game callback is reported and the start goes on with whatever entries the
            // dictionary holds by then.
            try { customRemoteValuesFuntion(defaults); }
            catch (Exception e) { Yieldmesh.ReportException(e); Hub?.LogException(e, "Custom remote defaults"); }
        }
        log("Custom Default Values Set.");
    }

    /// <summary>Applies the fetched document and settings, then gives the start-up advert flow its go signal.</summary>
    public void setUpSDKAfterFBInit()
    {
        var hub = Hub;
        var sdk = Sdk;
        if (hub is null || sdk is null) return;
        var reader = PlaceholderReader.Instance;
        AdsJson = ReadString(sdk, "AdsConfig");
        // A failed read gives "", and text of 50 characters or fewer is skipped as well, so the
        // reader then keeps the document it had. AdsJson itself is overwritten either way.
        if (AdsJson.Length > 50) reader.setRemoteJson(AdsJson);
        HubSettings.ApplyRemote(reader);
        LTVjson = ReadString(sdk, "LTVjson_Android");
        Preferences.SetInt("EnableNoInternetCheck", hub.getEnableNoInternetCheck() ? 1 : 0);
        Preferences.Save();
        // The game's code runs after the hub settings are applied but before loadLTVData, so the
        // LtvDay1 fields still hold the earlier thresholds here.
        if (setGameLogicRemoteValuesFuntion is not null) hub.RunCallback(setGameLogicRemoteValuesFuntion, "Game remote values callback");
        log(HubSettings.Summary(hub, reader));
        // Switches to Google's public test ad units. This must stay after ApplyRemote and the game
        // callback, so neither can put other IDs back, and before the advert flow starts.
        if (hub.isTestModeEnabled)
        {
            hub.AdmobBannerID = hub.AdmobDoubleBannerID = hub.AdmobMrectID = "ca-app-pub-3940256099942544/6300978111";
            hub.AdmobOpenAdID = "ca-app-pub-3940256099942544/9257395921";
            hub.AdmobInterID = "ca-app-pub-3940256099942544/1033173712";
            hub.AdmobRVideoID = "ca-app-pub-3940256099942544/5224354917";
            hub.AdmobRVInterID = "ca-app-pub-3940256099942544/5354046379";
        }
        var qa = QualityAdjuster.Instance;
        if (qa is null)
        {
            log("Quality Adjuster Instance is Null.");
        }
        else if (qa.EnableQualityAdjuster)
        {
            // Caught locally so that a failure in the quality step does not skip the crash
            // reporting, timer and advert steps below.
            try
            {
                qa.AdjustQualitySettings("FirebaseManager");
                log("Quality Adjuster has Started.");
            }
            catch (Exception e)
            {
                Yieldmesh.ReportException(e);
                log(string.Format(CultureInfo.InvariantCulture, "Error in Setting Quality : {0}", e));
            }
        }
        else
        {
            log("Quality Adjuster is Disabled.");
        }
        // This only switches collection on; without consent the setting is left as it is.
        if (hub.consentValue)
        {
            sdk.Crashlytics.IsCrashlyticsCollectionEnabled = true;
            log("Crashlytics Are Enabled.");
        }
        hub.Ads.MoveLastShownBack(hub.getadTimerInter());
        hub.LogGameStartTimeOfTheDay();
        // Last on purpose: the advert flow starts with the remote settings, any test IDs and the
        // last-shown time already in place.
        hub.StartOpenAdLogic("Call from Default");
    }

    private string ReadString(IFirebase sdk, string key)
    {
        // Each key has its own catch, so one unreadable value does not stop the other from being
        // applied. The "" it returns is treated by both uses as no document.
        try
        {
            return sdk.RemoteConfig.GetValue(key).StringValue;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log($"Remote value \"{key}\" cannot be read: {e.Message}");
            return "";
        }
    }

    /// <summary>Reads the LTV thresholds from the built-in or fetched document; a broken one leaves them as they were.</summary>
    public void setLTVandJsonData()
    {
        // Loaded only when empty, so a document that is already there is not replaced; a missing
        // resource leaves "".
        if (string.IsNullOrEmpty(AdsJson)) AdsJson = Application.LoadTextResource("AdsConfig") ?? "";
        LoadThresholds(LTVjson);
    }

    public void loadLTVData() => LoadThresholds(LTVjson);

    internal void EnsureLtvThresholds()
    {
        if (!ltvLoaded) LoadThresholds(LTVjson);
    }

    /// <summary>
    /// Blank text returns silently. Otherwise each threshold is taken on its own: with
    /// {"ltvjson":{"AdLTV_OneDay_Top10Percent":0.05}} LtvDay1Top10 becomes about 0.05 and the other
    /// four keep their values.
    /// </summary>
    private void LoadThresholds(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("ltvjson", out var ltv) || ltv.ValueKind != JsonValueKind.Object)
            {
                log("LTV document has no \"ltvjson\" object; the thresholds stay as they were.");
                return;
            }
            LtvDay1Top10 = Float(ltv, "AdLTV_OneDay_Top10Percent", LtvDay1Top10);
            LtvDay1Top20 = Float(ltv, "AdLTV_OneDay_Top20Percent", LtvDay1Top20);
            LtvDay1Top30 = Float(ltv, "AdLTV_OneDay_Top30Percent", LtvDay1Top30);
            LtvDay1Top40 = Float(ltv, "AdLTV_OneDay_Top40Percent", LtvDay1Top40);
            LtvDay1Top50 = Float(ltv, "AdLTV_OneDay_Top50Percent", LtvDay1Top50);
            ltvLoaded = true;
        }
        catch (JsonException e)
        {
            log("LTV document is not valid JSON (" + e.Message + "); the thresholds stay as they were.");
        }
    }

    /// <summary>
    /// Goes through float and widens to double, so digits beyond float precision are lost. A
    /// missing key, a string such as "0.05" or a number too large for a float, such as 1e39, yields
    /// keep.
    /// </summary>
    private static double Float(JsonElement o, string name, double keep)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : keep;

    /// <summary>True only when the adjuster is on, the low-memory switch is on and the device grades poor.</summary>
    public bool isQualityPoor()
    {
        var qa = QualityAdjuster.Instance;
        if (qa is { EnableQualityAdjuster: true } && DisableSDKOnLowMemory && qa.CurrentQuality == DeviceQualityLevel.Poor)
        {
            log("Device Quality Poor : SDK Working Stopped.");
            return true;
        }
        return false;
    }

    /// <summary>Whether the start-up app-open advert is wanted in this session.</summary>
    public bool shouldShowOpenAdsOnStartUpBasedOnSessionNumber()
    {
        var hub = Hub;
        var open = PlaceholderReader.Instance.getPlceHolderObj(PlaceholderReader.Instance.OpenAdPlaceHolder)?.OpenAd;
        // The session limit is inclusive: with LaunchOpenAdSessionNumber 3, sessions 1 and 2 get
        // no advert and session 3 does. A missing hub, a missing placeholder or ShowOnLaunch being
        // off also ends in the session-number log line below.
        if (hub is not null && open is not null && hub.SDKsessionNumber >= open.LaunchOpenAdSessionNumber && open.ShowOnLaunch)
        {
            log("Session Check Matched for OpenAds. Should Show OpenAds.");
            return true;
        }
        log("OpenAds are Disabled because of Session Numbers.");
        return false;
    }
}
