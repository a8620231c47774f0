/*
 * Gates attribution reporting behind one successful start: initAppsFlyer passes consent on,
 * initialises and starts the SDK, then sets AppsFlyerInit_Sent, which Refused checks before a
 * revenue or level report goes out. The static reporting methods go through Instance, which picks
 * the live scene object or a detached one that stops at Refused. Awake has to run before
 * initAppsFlyer, and initAppsFlyer has to succeed before reports count. Hub and SDK are looked up
 * at the time of use, so reports stop quietly once either is gone. Install attribution arrives
 * through the object handed to InitSDK, while the request handler is attached from Update.
 */
using System.Globalization;
using System.Text.Json;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The attribution bridge, on its own object that the hub switches on after the scene switch: starts the
/// attribution SDK, hears the install attribution, passes the messaging token on for uninstall measurement,
/// and reports each paid impression's revenue (a sampled share through the ad-revenue record, the rest as
/// plain events) and completed levels.
/// </summary>
public sealed class Yieldmesh_AppsFlyer : Behaviour, IAppsFlyerConversionData
{
    /// <summary>
    /// Set as the last step of a successful start; until then initAppsFlyer may be called again and
    /// Refused turns reports away.
    /// </summary>
    public bool AppsFlyerInit_Sent;
    /// <summary>
    /// Thread-static, so the value Awake writes is visible on that thread only; a caller on another
    /// thread gets the detached instance.
    /// </summary>
    [ThreadStatic] private static Yieldmesh_AppsFlyer? _Instance;
    public bool ObjAddedToScene;
    /// <summary>
    /// A request from initAppsFlyer to Update: true means the response handler still has to be
    /// attached.
    /// </summary>
    private bool callbackNotSet;
    public bool isAppsFlyerInitialized;

    /// <summary>
    /// Keeps the handler from being attached twice when a failed start is tried again and raises
    /// callbackNotSet a second time.
    /// </summary>
    private bool requestHandlerSubscribed;
    /// <summary>
    /// Holds the very object subscribed to, so OnDestroy can unsubscribe from it even when the hub
    /// is no longer reachable.
    /// </summary>
    private IFirebaseMessaging? tokenSource;

    // Before the bridge's object has woken, callers get an instance outside the scene that refuses every report.
    private sealed class Detached
    {
        public readonly Yieldmesh_AppsFlyer Value = new();
    }

    /// <summary>The bridge on the hub's object once it woke; before that, a stand-alone one that refuses every report.</summary>
    public static Yieldmesh_AppsFlyer Instance
        => _Instance is { isDestroyed: false, ObjAddedToScene: true } i ? i : PerEngine<Detached>.Get().Value;

    protected override void Awake()
    {
        _Instance = this;
        ObjAddedToScene = true;
    }

    /// <summary>
    /// Attaches the response handler in the first update after a start attempt. The request flag is
    /// cleared before anything else, so later frames cost one test.
    /// </summary>
    protected override void Update()
    {
        if (!callbackNotSet) return;
        callbackNotSet = false;
        if (requestHandlerSubscribed || Sdk is not { } sdk) return;
        requestHandlerSubscribed = true;
        sdk.OnRequestResponse += AppsFlyerOnRequestResponse;
    }

    /// <summary>
    /// Undoes just the subscriptions that were made. _Instance is left as it is, because Instance
    /// checks isDestroyed and stops handing this object out.
    /// </summary>
    protected override void OnDestroy()
    {
        if (requestHandlerSubscribed && Sdk is { } sdk) sdk.OnRequestResponse -= AppsFlyerOnRequestResponse;
        if (tokenSource is not null) tokenSource.TokenReceived -= OnTokenReceived;
    }

    private static Yieldmesh? Hub => Yieldmesh.Instance;
    /// <summary>
    /// Null when the hub, its services or the SDK is absent; callers treat that as nothing to do.
    /// </summary>
    private static IAppsFlyer? Sdk => Hub?.services?.AppsFlyer;

    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    /// <summary>Starts the SDK once; the developer key goes to the SDK only and is never logged.</summary>
    public void initAppsFlyer()
    {
        var hub = Hub;
        if (!ObjAddedToScene || hub is null || !hub.EnableAppsflyer)
        {
            log("AppsFlyer Obj is Not Added to Scene.");
            return;
        }
        // A repeated call after a successful start ends here, so the SDK is not initialised twice
        // and the token handler is not added twice.
        if (AppsFlyerInit_Sent) return;
        var sdk = Sdk;
        if (sdk is null)
        {
            log("AppsFlyer SDK is not available on this device.");
            return;
        }
        try
        {
            // Raised before the SDK calls, so Update attaches the handler even if one of them
            // throws.
            callbackNotSet = true;
            sdk.SetIsDebug(hub.isTestModeEnabled);
            // Consent is set before InitSDK and StartSDK so that it is in place when the SDK
            // begins sending. A child-directed build denies both consents whatever consentValue
            // says.
            if (hub.isChildDirected)
            {
                sdk.EnableTCFDataCollection(false);
                sdk.SetConsentData(AppsFlyerConsent.ForGDPRUser(false, false));
            }
            else
            {
                // The platform's consent answer does not reach the SDK on its own here, so it is passed on.
                sdk.SetConsentData(AppsFlyerConsent.ForGDPRUser(hub.consentValue, hub.consentValue));
            }
            sdk.InitSDK(hub.AppsFlyerID, hub.ItunesID, this);
            sdk.StartSDK();
            // Firebase has to be usable by this point for the token handler to be attached, since
            // a successful start is not repeated.
            if (FirebaseManager.Instance.isFirebaseOkToUse() && hub.services?.Firebase?.Messaging is { } messaging)
            {
                tokenSource = messaging;
                messaging.TokenReceived += OnTokenReceived;
            }
            // Comes last on purpose: an exception above leaves it false, so reports stay refused
            // and a later call can try again.
            AppsFlyerInit_Sent = true;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            hub.LogException(e, "AppsFlyer start");
        }
    }

    public void AppsFlyerOnRequestResponse(object? sender, AppsFlyerRequestEventArgs args)
    {
        string code = args.statusCode.ToString(CultureInfo.InvariantCulture);
        Sdk?.AFLog("AppsFlyerOnRequestResponse", " status code " + code);
        log("AppsFlyerOnRequestResponse status code " + code);
    }

    public void OnTokenReceived(object? sender, MessagingTokenEventArgs token)
    {
        // A missing or empty token is dropped, so it never replaces one the SDK already holds.
        if (string.IsNullOrEmpty(token?.Token)) return;
        try
        {
            Sdk?.UpdateServerUninstallToken(token.Token);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Hub?.LogException(e, "AppsFlyer uninstall token");
        }
    }

    /// <summary>
    /// Shared guard of the reporting methods; it logs the refusal itself, so callers simply return.
    /// The detached instance stops here because neither Awake nor a start has set its flags.
    /// </summary>
    private bool Refused()
    {
        if (AppsFlyerInit_Sent && ObjAddedToScene) return false;
        log("Either AppsFlyer SDK is not Inited or AppsFlyer Yieldmesh Obj is Not Placed in Scene");
        return true;
    }

    /// <summary>The sampling draw: true keeps the impression for the ad-revenue record.</summary>
    public bool ShouldSendToDefault(string adFormat)
    {
        // With a rate of 0.6, a roll of 0.45 gives true and 0.75 gives false. The log rounds to
        // two decimals, so a roll of 0.604 prints as 0.60 and still fails. Without a hub the rate
        // is 0.6.
        float roll = Engine.Random.value;
        log(string.Format(CultureInfo.InvariantCulture, "🎲 Roll for {0}: {1:F2}", adFormat, roll));
        return roll <= (Hub?.RevenueSamplingRate ?? 0.6f);
    }

    public static void trackMaxRevenue(MaxAdInfo? impressionData, AdFormats adFormat) => Instance.TrackMax(impressionData, adFormat);

    public static void trackAdmobRevenue(AdValue? adValue, AdFormats adFormat) => Instance.TrackAdmob(adValue, adFormat);

    public static void logAppsFlyerLevelAchieved(LevelStatus levelStatus, LevelType levelType, int currentLevelNumber)
        => Instance.LevelAchieved(levelStatus, levelType, currentLevelNumber);

    private void TrackMax(MaxAdInfo? info, AdFormats format)
    {
        if (Refused()) return;
        var hub = Hub;
        var sdk = Sdk;
        if (hub is null || sdk is null) return;
        if (info is null)
        {
            log("Max revenue without advert information is not reported to MMP.");
            return;
        }
        // An SDK failure is reported and logged here, so it does not reach the code that announced
        // the impression.
        try
        {
            string name = format.ToString();
            if (hub.RevenueSamplingEnabled)
            {
                log("AppsFlyer Sampled Data for Max is Enabled.");
                // The draw is made only with sampling enabled; otherwise the impression goes
                // straight to LogAdRevenue. A false draw sends the plain event and returns, so the
                // revenue is not recorded twice.
                if (!ShouldSendToDefault(name))
                {
                    // Fixed notation with the invariant culture keeps tiny amounts free of
                    // exponents and decimal commas: 0.00012 becomes "0.0001200000".
                    string text = info.Revenue.ToString("F10", CultureInfo.InvariantCulture);
                    sdk.SendEvent("ad_revenue", new Dictionary<string, string>
                    {
                        ["af_revenue"] = text,
                        ["af_currency"] = "USD",
                        ["ad_network"] = info.NetworkName ?? "",
                        ["ad_format"] = name,
                    });
                    log("MMP Log Successful for Max Sampled Data Logged with EventName " + "ad_revenue" + " and Format " + name + " and Revenue " + text);
                    return;
                }
            }
            else
            {
                log("AppsFlyer Sampled Data for Max is Disabled.");
            }
            sdk.LogAdRevenue(new AFAdRevenueData(info.NetworkName ?? "", MediationNetwork.ApplovinMax, "USD", info.Revenue),
                new Dictionary<string, string>
                {
                    ["ad_unit"] = info.AdUnitIdentifier ?? "",
                    ["ad_type"] = info.AdFormat ?? "",
                });
            log(string.Format(CultureInfo.InvariantCulture, "MMP Log Successful for Max Data Logged with EventName af_ad_revenue and Format {0} and Revenue {1}", name, info.Revenue));
            AdView(hub, sdk, format);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Error While Logging Max Data to MMP. " + e);
        }
    }

    private void TrackAdmob(AdValue? adValue, AdFormats format)
    {
        if (Refused()) return;
        var hub = Hub;
        var sdk = Sdk;
        if (hub is null || sdk is null) return;
        if (adValue is null)
        {
            log("Admob revenue without a paid value is not reported to MMP.");
            return;
        }
        try
        {
            string name = format.ToString();
            string line;
            bool sampledOut = false;
            if (hub.RevenueSamplingEnabled)
            {
                log("AppsFlyer Sampled Data for Admob is Enabled.");
                sampledOut = !ShouldSendToDefault(name);
            }
            else
            {
                log("AppsFlyer Sampled Data for Admob is Disabled.");
            }
            if (sampledOut)
            {
                // The paid value counts millionths of the currency unit, so 2500 becomes 0.0025
                // and is sent as "0.0025000000".
                string text = (adValue.Value / 1_000_000.0).ToString("F10", CultureInfo.InvariantCulture);
                sdk.SendEvent("ad_revenue", new Dictionary<string, string>
                {
                    ["af_revenue"] = text,
                    ["af_currency"] = adValue.CurrencyCode ?? "",
                    ["ad_network"] = "AdMob",
                    ["ad_format"] = name,
                });
                line = "MMP Log Successful for Admob Sampled Data Logged with EventName " + "ad_revenue" + " and Format " + name + " and Revenue " + text;
            }
            else
            {
                float revenue = adValue.Value / 1_000_000f;
                sdk.LogAdRevenue(new AFAdRevenueData("NoNetworkDefined", MediationNetwork.GoogleAdMob, adValue.CurrencyCode ?? "", revenue),
                    new Dictionary<string, string> { ["ad_type"] = name });
                line = string.Format(CultureInfo.InvariantCulture, "MMP Log Successful for Admob Data Logged with EventName af_ad_revenue and Format {0} and Revenue {1}", name, revenue);
            }
            log(line);
            // Reached from both branches, so the view event does not depend on the sampling draw.
            AdView(hub, sdk, format);
            log("MMP Revenue Log Successful for Admob Impression Data");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Error While Logging Admob Data to MMP. " + e);
        }
    }

    // Full-screen and native impressions also count as an advert view; banners do not.
    private static void AdView(Yieldmesh hub, IAppsFlyer sdk, AdFormats format)
    {
        // Relies on the declared order of AdFormats: values below OpenAd send no view event, so
        // adding or moving a member can change which formats count.
        if (format >= AdFormats.OpenAd && hub.LogAFExtraEvents)
            sdk.SendEvent("af_ad_view", new Dictionary<string, string> { ["ad_type"] = format.ToString() });
    }

    private void LevelAchieved(LevelStatus status, LevelType type, int number)
    {
        if (Refused()) return;
        var hub = Hub;
        // Other level outcomes are dropped without a log line, as is every level while the hub is
        // absent or LogAFExtraEvents is off.
        if (status != LevelStatus.LevelComplete || hub is not { LogAFExtraEvents: true }) return;
        try
        {
            // The level becomes part of the event name: level 12 gives "af_level_achieved_", the
            // type's name and "_12", so each type and level pair is its own event.
            string value = type + "_" + number.ToString(CultureInfo.InvariantCulture);
            Sdk?.SendEvent("af_level_achieved_" + value, new Dictionary<string, string> { ["Mode"] = type.ToString() });
            log("AF Level Achieve Event Sent with Value " + value);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Error While Logging Level Data to MMP. " + e);
        }
    }

    // ---- install attribution ----

    public void onConversionDataSuccess(string conversionData)
    {
        Sdk?.AFLog("onConversionDataSuccess", conversionData ?? "");
        // Set before parsing, so it holds even when the payload is unreadable or lacks af_status.
        isAppsFlyerInitialized = true;
        try
        {
            using var doc = JsonDocument.Parse(conversionData ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("af_status", out var status)) return;
            // The match is exact and case-sensitive; any other status is logged as organic.
            if (Text(status) != "Non-organic")
            {
                log("onConversionDataSuccess - Organic Install");
                return;
            }
            string source = root.TryGetProperty("media_source", out var m) ? Text(m) : "Unknown";
            string campaign = root.TryGetProperty("campaign", out var c) ? Text(c) : "Unknown";
            log("onConversionDataSuccess - Non-organic Install from " + source + ", campaign: " + campaign);
        }
        catch (JsonException)
        {
            // A payload that is not JSON carries nothing to read; the install still counts as attributed.
        }
    }

    /// <summary>
    /// Non-string values come back as their raw JSON, so a campaign of 42 reads "42" and a JSON
    /// null reads "null"; GetString alone would throw on a number.
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    public void onConversionDataFail(string error)
    {
        Sdk?.AFLog("onConversionDataFail", error ?? "");
        log("AF Conversion Data Failed with Eroor " + error);
    }

    public void onAppOpenAttribution(string attributionData)
        => Sdk?.AFLog("onAppOpenAttribution: This method was replaced by UDL. This is a fake call.", attributionData ?? "");

    public void onAppOpenAttributionFailure(string error)
        => Sdk?.AFLog("onAppOpenAttributionFailure: This method was replaced by UDL. This is a fake call.", error ?? "");
}
