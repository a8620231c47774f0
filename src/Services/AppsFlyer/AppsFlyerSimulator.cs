/*
 * Simulates the AppsFlyer SDK by recording its calls and producing server answers through the
 * service context. InitSDK stores the key and the listener, and StartSDK uses them later, when its
 * reply runs: first the request response is raised, then the listener gets conversion data as JSON
 * or an error text. In-app events and ad revenue go to both the call record and the analytics
 * record, and an event also gets a response once the SDK is started and the device online.
 */
using System.Globalization;
using System.Text.Json;

namespace Mirrorspear.Services;

/// <summary>
/// The simulated AppsFlyer (see <see cref="IAppsFlyer"/>): after the start, the conversion listener gets
/// an organic or non-organic install (or the failure) as the settings say. The developer key is only
/// ever written masked.
/// </summary>
internal sealed class AppsFlyerSimulator : IAppsFlyer
{
    private const string S = ServiceKeys.AppsFlyer;
    private readonly ServiceContext ctx;
    private IAppsFlyerConversionData? listener;
    private string? devKey;
    private readonly string appsFlyerId;

    public AppsFlyerSimulator(ServiceContext ctx)
    {
        this.ctx = ctx;
        // Padding gives 13 digits, a dash and 19 digits, 33 characters in all, so the range can
        // take 32 and leaves 18 digits after the dash. The value is made once and stays the same
        // for the life of this object.
        appsFlyerId = $"{ctx.NextInt(int.MaxValue):D13}-{ctx.NextInt(int.MaxValue):D19}"[..32];
    }

    public bool IsStarted { get; private set; }
    public bool IsDebug { get; private set; }
    public AppsFlyerConsent? Consent { get; private set; }
    public string? UninstallToken { get; private set; }

    public event EventHandler<AppsFlyerRequestEventArgs>? OnRequestResponse;

    public void SetIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        ctx.Recorder.Call(S, "SetIsDebug", ("value", isDebug));
    }

    public void EnableTCFDataCollection(bool enabled) => ctx.Recorder.Call(S, "EnableTCFDataCollection", ("value", enabled));

    public void SetConsentData(AppsFlyerConsent consent)
    {
        // Null is treated as a user outside GDPR. That consent has all three flags false, so the
        // consent record below reads "data usage refused".
        consent ??= AppsFlyerConsent.ForNonGDPRUser();
        Consent = consent;
        ctx.Recorder.Call(S, "SetConsentData", ("gdpr", consent.IsUserSubjectToGDPR), ("dataUsage", consent.HasConsentForDataUsage), ("adsPersonalization", consent.HasConsentForAdsPersonalization));
        ctx.Recorder.Consent("appsflyer", consent.HasConsentForDataUsage ? "data usage allowed" : "data usage refused");
    }

    public void InitSDK(string devKey, string appId, IAppsFlyerConversionData? conversionListener)
    {
        // Nothing is sent here; the key and listener are only kept for the reply to StartSDK, so
        // this call has to come before that reply runs.
        this.devKey = devKey;
        listener = conversionListener;
        ctx.Recorder.Call(S, "InitSDK", ("devKey", ServiceRecorder.Mask(devKey)), ("appId", appId), ("listener", conversionListener is not null));
    }

    public void StartSDK()
    {
        ctx.Recorder.Call(S, "StartSDK");
        if (IsStarted) return;
        // Set before the answer is known, so a further StartSDK is recorded but makes no second
        // request, whatever the first one returned.
        IsStarted = true;
        var a = ctx.Decide(S);
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            // The connection was sampled when StartSDK was called, but the key is read now, when
            // the reply runs.
            bool ok = a.Kind == AnswerKind.Success && online && !string.IsNullOrEmpty(devKey);
            // Success gives 200, an online refusal or a missing key 403, and being offline 0.
            // Offline is tested first for the text as well, so it hides a missing key.
            Respond(ok ? 200 : online ? 403 : 0, ok ? "" : !online ? "The device is offline." : string.IsNullOrEmpty(devKey) ? "No developer key." : "The server refused the request.");
            if (listener is null) return;
            var outcome = ctx.Settings.AppsFlyer.Conversion;
            // The conversion can fail although the request itself was answered with 200, when the
            // settings ask for that outcome; the listener then gets "conversion data request
            // failed".
            if (!ok || outcome == ConversionOutcome.Fail)
            {
                string error = !online ? "network error" : "conversion data request failed";
                ctx.Recorder.Event(S, "onConversionDataFail", ("error", error));
                Raise.Call(listener.onConversionDataFail, error, "AppsFlyer conversion listener");
                return;
            }
            var data = new Dictionary<string, object?>
            {
                ["af_status"] = outcome == ConversionOutcome.NonOrganic ? "Non-organic" : "Organic",
                ["is_first_launch"] = true,
                ["install_time"] = (ctx.Device?.LocalNow ?? DateTime.Now).ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
            };
            // An organic install has just the three keys above; the source and campaign are added
            // for a non-organic one.
            if (outcome == ConversionOutcome.NonOrganic)
            {
                data["media_source"] = ctx.Settings.AppsFlyer.MediaSource;
                data["campaign"] = ctx.Settings.AppsFlyer.Campaign;
            }
            string json = JsonSerializer.Serialize(data);
            ctx.Recorder.Event(S, "onConversionDataSuccess", ("data", json));
            Raise.Call(listener.onConversionDataSuccess, json, "AppsFlyer conversion listener");
        });
    }

    private void Respond(int status, string error)
    {
        ctx.Recorder.Event(S, "OnRequestResponse", ("statusCode", status), ("error", error));
        Raise.Event(OnRequestResponse, "AppsFlyer request-response handler", this, new AppsFlyerRequestEventArgs(status, error));
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        // A null dictionary counts as an event without parameters. The values are widened to
        // object because the same dictionary goes to the analytics record.
        var p = (eventValues ?? new Dictionary<string, string>()).ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        // The prefix keeps the caller's names apart from the field "event": a parameter called
        // "event" is written as "p.event".
        ctx.Recorder.Call(S, "SendEvent", [("event", eventName), .. p.Select(kv => ("p." + kv.Key, kv.Value))]);
        ctx.Recorder.Analytics(S, eventName ?? "", p);
        // Before the start, or offline, the event is still recorded but no response is raised for
        // it.
        if (IsStarted && ctx.Online) ctx.Scheduler.After(ctx.Between(0.05, 0.3), () => Respond(200, ""));
    }

    public void LogAdRevenue(AFAdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        if (adRevenueData is null)
        {
            ctx.Recorder.Call(S, "LogAdRevenue", ("refused", "no revenue data"));
            return;
        }
        var p = new Dictionary<string, object?>
        {
            ["monetizationNetwork"] = adRevenueData.MonetizationNetwork,
            ["mediationNetwork"] = adRevenueData.MediationNetwork.ToString(),
            ["currency"] = adRevenueData.CurrencyIso4217Code,
            ["revenue"] = adRevenueData.EventRevenue,
        };
        // The prefix stops an extra parameter from replacing a revenue field: "currency" is stored
        // as "p.currency".
        if (additionalParameters is not null) foreach (var (k, v) in additionalParameters) p["p." + k] = v;
        ctx.Recorder.Call(S, "LogAdRevenue", [.. p.Select(kv => (kv.Key, kv.Value))]);
        ctx.Recorder.Analytics(S, "af_ad_revenue", p);
    }

    public void UpdateServerUninstallToken(string token)
    {
        // The property keeps the full token, while the call record gets the masked one.
        UninstallToken = token;
        ctx.Recorder.Call(S, "UpdateServerUninstallToken", ("token", ServiceRecorder.Mask(token)));
    }

    public void AFLog(string methodName, string args) => ctx.Recorder.Call(S, "AFLog", ("method", methodName), ("args", args));

    public string GetAppsFlyerId()
    {
        ctx.Recorder.Call(S, "GetAppsFlyerId");
        return appsFlyerId;
    }
}
