/*
 * Sends level, advert, power-up and custom events to Firebase Analytics, handing many of them to
 * ByteBrew and level progress to AppsFlyer first. logLevelProgression stores the current level,
 * and the advert and power-up methods read it back, so their level fields are only as fresh as its
 * last call. Custom events with no parameter or a single one wait in pendingEvents while Firebase
 * is not ready, and SendPendingEvents replays them through the same public methods; the other
 * events are not kept. Paid adverts also feed a running campaign counter and, once their event has
 * gone out, the hub's LTV figure.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// The day as text for the CurrentDay parameter; without a hub it is "0".
    /// </summary>
    private static string Day => (Hub?.UserDayPlayingTheGame ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// With no hub to ask, custom events count as switched on. The switch is read by the level,
    /// advert and power-up methods, not by the custom-event ones.
    /// </summary>
    private static bool CustomLogsOn => Hub?.enableFirebaseLogs ?? true;

    /// <summary>An event straight to analytics, without the catalogue's checks (LTV and impression events).</summary>
    // Custom events asked for before analytics is ready (the version report at 0.1 s) are sent once it is, not lost.
    private readonly List<Action> pendingEvents = [];
    /// <summary>
    /// Bounds the memory held if Firebase never becomes ready.
    /// </summary>
    private const int MaxPendingEvents = 64;

    /// <summary>
    /// The delegate calls the public method again with its captured arguments, so a replay goes
    /// through the quality and readiness checks afresh instead of sending blindly.
    /// </summary>
    private void KeepUntilReady(Action send)
    {
        // Once 64 are waiting, a newer event is dropped and the earliest ones stay, in the order
        // they were asked for.
        if (pendingEvents.Count < MaxPendingEvents) pendingEvents.Add(send);
    }

    private void SendPendingEvents()
    {
        // Works on a copy because a replayed event that still finds Firebase unready adds itself
        // to pendingEvents again; looping over the list itself would then throw on the changed
        // collection.
        var pending = pendingEvents.ToArray();
        // Cleared before the loop, not after, so that events which queue themselves again survive
        // for the next call and those sent are not sent twice.
        pendingEvents.Clear();
        // Makes the ByteBrew property return null for the length of the loop, as ByteBrew received
        // these events when they were first logged.
        replaying = true;
        try
        {
            foreach (var send in pending) send();
        }
        finally
        {
            // Reset even if a replay throws; left on, it would keep later custom events from
            // ByteBrew.
            replaying = false;
        }
    }

    // While kept events are replayed, the second analytics service has had them already.
    private bool replaying;

    /// <summary>
    /// For the methods that can be replayed. Those that never queue use ByteBrewHelper.Instance
    /// directly; a new method that calls KeepUntilReady must go through this property or ByteBrew
    /// would get its events twice.
    /// </summary>
    private ByteBrewHelper? ByteBrew => replaying ? null : ByteBrewHelper.Instance;

    /// <summary>
    /// Makes no quality, switch or readiness check and does not queue: with no Sdk the event is
    /// dropped.
    /// </summary>
    internal void LogRawEvent(string name, AnalyticsParameter[] parameters) => Sdk?.Analytics.LogEvent(name, parameters);

    /// <summary>
    /// Records the level for later events, then reports it to AppsFlyer, ByteBrew and Firebase in
    /// that order. The status is the Firebase event's name; the type, number and fail reason travel
    /// as parameters.
    /// </summary>
    public void logLevelProgression(LevelStatus levelStatus, LevelType levelType, int LevelNumber, LevelFailReason levelFailReason)
    {
        // On a poor-quality device the stored level is left as it was too, since this returns
        // before the fields are set.
        if (isQualityPoor()) return;
        log("ProgressionEvent::" + levelStatus + ":" + levelType + ":" + LevelNumber + ": " + levelFailReason);
        try
        {
            // Set ahead of the Firebase checks, so later advert and power-up events carry this
            // level even when the progression event itself is not sent.
            currentLevelNumber = LevelNumber;
            currentLevelStatus = levelStatus.ToString();
            currentLevelType = levelType.ToString();
            Yieldmesh_AppsFlyer.logAppsFlyerLevelAchieved(levelStatus, levelType, LevelNumber);
            ByteBrewHelper.Instance?.logLevelProgression(levelStatus, levelType, LevelNumber, levelFailReason);
            // AppsFlyer and ByteBrew have already been told by now; this check and the next hold
            // back Firebase alone.
            if (!_FirebaseOkToUse) { log("Firebase has issues cannot log Event, Cannot Log Progression Event to Firebase."); return; }
            if (!CustomLogsOn) { log("Firebase Custom Logs are Disabled, Cannot Log Progression Event to Firebase."); return; }
            Sdk?.Analytics.LogEvent(levelStatus.ToString(),
                new AnalyticsParameter("LevelType", currentLevelType),
                new AnalyticsParameter("LevelNo", (long)LevelNumber),
                new AnalyticsParameter("LevelFailReason", levelFailReason.ToString()),
                new AnalyticsParameter("CurrentDay", Day));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Exception while logging progressions " + e);
        }
    }

    /// <summary>
    /// Reports one stage of an AdMob advert. A null admobData is allowed and marks a stage without
    /// a payment: the source, currency and value then read "N.A".
    /// </summary>
    public void logAdmobData(AdStatus adStatus, AdFormats adFormat, Yieldmesh.Placeholders placeholderName, string subPlaceholder, AdValue? admobData)
    {
        try
        {
            if (isQualityPoor()) return;
            ByteBrewHelper.Instance?.logAdmobData(adStatus, adFormat, placeholderName.ToString(), subPlaceholder, admobData);
            // AdMob gives the value in millionths of a currency unit, so 12500 becomes 0.0125. The
            // campaign count comes before the custom-log switch and therefore goes on when that
            // switch is off.
            if (adStatus == AdStatus.AdPaid && admobData is not null)
                logAdsEventsForCampaigns(adFormat, (float)admobData.Value / 1000000f);
            if (!CustomLogsOn) { Log.Info("Firebase Custom Logs are Disabled. No Custom event will be logged."); return; }
            if (!_FirebaseOkToUse || Sdk is not { } sdk) { log("Firebase has issues, cannot log event."); return; }
            var p = new List<AnalyticsParameter>
            {
                new("Placeholder", placeholderName.ToString()),
                new("SubPlaceholder", subPlaceholder ?? ""),
                new("LevelNo", (long)currentLevelNumber),
                new("AdSource", admobData is not null ? "Admob" : "N.A"),
                new("AdPlatform", "Admob"),
                new("LevelType", currentLevelType),
                new("AdFormat", adFormat.ToString()),
                new("CurrentDay", Day),
            };
            float value = admobData is not null ? (float)admobData.Value / 1000000f : 0f;
            // Only a paid event with data carries a numeric value; the other stages send the text
            // "N.A" under the same key. An empty currency code also becomes "N.A".
            if (admobData is not null && adStatus == AdStatus.AdPaid)
            {
                p.Add(new("Currency", string.IsNullOrEmpty(admobData.CurrencyCode) ? "N.A" : admobData.CurrencyCode));
                p.Add(new("value", (double)value));
            }
            else
            {
                p.Add(new("Currency", "N.A"));
                p.Add(new("value", "N.A"));
            }
            sdk.Analytics.LogEvent(adStatus.ToString(), [.. p]);
            // Reached only after the Firebase event was handed over, so the early returns above
            // leave the LTV figure untouched.
            if (adStatus == AdStatus.AdPaid && admobData is not null) Hub?.updateUserLevelLTV(value, adFormat.ToString());
            log(string.Format(CultureInfo.InvariantCulture, "Admob Data Log Successful for Firebase for AdStatus {0}: Placeholder: {1}: SubPlaceholder: {2}", adStatus, placeholderName, subPlaceholder));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Firebase Exception while logging AdmobData: {0} | AdStatus: {1}", e, adStatus));
        }
    }

    /// <summary>
    /// The counterpart of logAdmobData for Max adverts. Revenue arrives in whole units here, so
    /// nothing is divided, and the currency is always sent as "USD".
    /// </summary>
    public void logMaxAdData(AdStatus adStatus, AdFormats adFormat, Yieldmesh.Placeholders placeholderName, string subPlaceholder, MaxAdInfo? maxAdData)
    {
        try
        {
            if (isQualityPoor()) return;
            ByteBrewHelper.Instance?.logMaxAdData(adStatus, adFormat, placeholderName.ToString(), subPlaceholder, maxAdData);
            if (adStatus == AdStatus.AdPaid && maxAdData is not null) logAdsEventsForCampaigns(adFormat, maxAdData.Revenue);
            if (!CustomLogsOn) { Log.Info("Firebase Custom Logs are Disabled. No Custom event will be logged."); return; }
            // Requests and banners are each held back from Firebase unless their own flag is on.
            // The banner half covers every status, so a paid banner stops here as well and does
            // not reach the LTV update below.
            if ((adStatus == AdStatus.AdRequest && !logAdRequests) || (adFormat == AdFormats.Banner && !logBannerAdData))
            {
                log("Not logging ADREQUESTS and BannerData to Firebase");
                return;
            }
            if (!_FirebaseOkToUse || Sdk is not { } sdk) { log("Firebase has issues cannot log Event."); return; }
            // Requests and failed shows are sent without a placement; the other statuses,
            // AdFailedToShowIsNull among them, keep theirs.
            bool hidePlace = adStatus is AdStatus.AdRequest or AdStatus.AdFailedToShow;
            sdk.Analytics.LogEvent(adStatus.ToString(),
                new AnalyticsParameter("Placeholder", hidePlace ? "N.A" : placeholderName.ToString()),
                new AnalyticsParameter("SubPlaceholder", hidePlace ? "N.A" : subPlaceholder ?? ""),
                new AnalyticsParameter("LevelNo", (long)currentLevelNumber),
                new AnalyticsParameter("AdSource", maxAdData?.NetworkName ?? "N.A"),
                new AnalyticsParameter("AdPlatform", "Max"),
                new AnalyticsParameter("AdUnitName", maxAdData?.AdUnitIdentifier ?? "N.A"),
                new AnalyticsParameter("Currency", "USD"),
                new AnalyticsParameter("value", maxAdData?.Revenue ?? 0d),
                new AnalyticsParameter("LevelType", currentLevelType),
                new AnalyticsParameter("AdFormat", adFormat.ToString()),
                new AnalyticsParameter("CurrentDay", Day));
            // Narrowed to float for the hub, while the campaign sum above takes the revenue as it
            // comes.
            if (adStatus == AdStatus.AdPaid && maxAdData is not null) Hub?.updateUserLevelLTV((float)maxAdData.Revenue, adFormat.ToString());
            log(string.Format(CultureInfo.InvariantCulture, "Max Data Log Successful for Firebase for AdStatus {0}: Placeholder: {1}: SubPlaceholder: {2}", adStatus, placeholderName, subPlaceholder));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Firebase Exception while logging MaxData: {0}", e));
        }
    }

    /// <summary>
    /// Reports that a show was asked for, before any advert data exists, so there is no revenue or
    /// source to send. The platform comes from the caller, which lets AdMob and Max share this
    /// method.
    /// </summary>
    public void LogAdShowRequestedData(AdFormats adFormat, Yieldmesh.Placeholders placeholderName, string subPlaceholder, string AdPlatform)
    {
        try
        {
            if (isQualityPoor()) return;
            ByteBrewHelper.Instance?.LogAdShowRequestedData(adFormat, placeholderName.ToString(), subPlaceholder, AdPlatform);
            if (!CustomLogsOn) { Log.Info("Firebase Custom Logs are Disabled. No Custom event will be logged."); return; }
            Sdk?.Analytics.LogEvent("ShowAdRequested",
                new AnalyticsParameter("Placeholder", placeholderName.ToString()),
                new AnalyticsParameter("SubPlaceholder", subPlaceholder ?? ""),
                new AnalyticsParameter("LevelNo", (long)currentLevelNumber),
                new AnalyticsParameter("LevelType", currentLevelType),
                new AnalyticsParameter("AdFormat", adFormat.ToString()),
                new AnalyticsParameter("CurrentDay", Day),
                new AnalyticsParameter("AdPlatform", AdPlatform ?? ""));
            log(string.Format(CultureInfo.InvariantCulture, "Data Log Successful for Firebase - AdStatus: {0}, Placeholder: {1}, SubPlaceholder: {2} for Fomrat {3} For AdPlatform {4}", AdStatus.ShowAdRequested, placeholderName, subPlaceholder, adFormat, AdPlatform));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exception while logging AdmobData: {0} | AdStatus: {1}", e.Message, AdStatus.ShowAdRequested));
        }
    }

    /// <summary>Counts paid full-screen adverts of the run; from the third on, each sends the running sum.</summary>
    public void logAdsEventsForCampaigns(AdFormats adFormat, double revenue)
    {
        // Banners, MedRects, app-open and native adverts neither count nor add revenue.
        if (adFormat is not (AdFormats.Interestitial or AdFormats.RewardedVideo or AdFormats.RewardedInterestitial)) return;
        IntersAndRVCounter++;
        // A NaN or infinite revenue would spoil the sum for good, so it is left out, though the
        // advert still counts.
        if (double.IsFinite(revenue)) IntersAndRVRevenue += revenue;
        if (IntersAndRVCounter < 3) return;
        // The count is part of the event's name. With revenues of 0.01, 0.02 and 0.03, the first
        // two adverts send nothing and the third sends AdsWatched_3 with 0.06; a fourth would send
        // AdsWatched_4 with the new total.
        Sdk?.Analytics.LogEvent("AdsWatched_" + IntersAndRVCounter,
            new AnalyticsParameter("ad_format", adFormat.ToString()),
            new AnalyticsParameter("revenue_value", IntersAndRVRevenue),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", IntersAndRVRevenue));
        log(string.Format(CultureInfo.InvariantCulture, "Interestitial_Watched Called with Revenue {0} and Counter {1}", IntersAndRVRevenue, IntersAndRVCounter));
    }

    /// <summary>
    /// Sends both the standard name and the game's own one, with the level last stored by
    /// logLevelProgression. A use reported while Firebase is not ready still reaches ByteBrew but
    /// is not kept for Firebase.
    /// </summary>
    public void logPowerUpUsage(PowerUpNames powerUpNameStandardized, string powerUpNameAsPerGame)
    {
        try
        {
            log(string.Format(CultureInfo.InvariantCulture, "PowerUp Used::: {0} ::: {1} ", powerUpNameStandardized, powerUpNameAsPerGame)
                + string.Format(CultureInfo.InvariantCulture, "LevelNo: {0}, LevelType: {1}", currentLevelNumber, currentLevelType));
            if (isQualityPoor()) return;
            ByteBrewHelper.Instance?.logPowerUpUsage(powerUpNameStandardized, powerUpNameAsPerGame);
            if (!CustomLogsOn) { Log.Info("Firebase Custom Logs are disabled. No custom event will be logged."); return; }
            if (!_FirebaseOkToUse) { log("Firebase has issues, cannot log event."); return; }
            Sdk?.Analytics.LogEvent("PowerUpUsed",
                new AnalyticsParameter("LevelType", currentLevelType),
                new AnalyticsParameter("LevelNo", (long)currentLevelNumber),
                new AnalyticsParameter("StandardPowerUpName", powerUpNameStandardized.ToString()),
                new AnalyticsParameter("GamePowerUpName", powerUpNameAsPerGame ?? ""));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exception while logging PowerUp usage: {0}", e));
        }
    }

    public void logEvent(string eventName)
    {
        try
        {
            if (isQualityPoor()) return;
            // Comes before the readiness check, so ByteBrew gets the event at once, and a queued
            // copy later goes to Firebase alone.
            ByteBrew?.logEvent(eventName);
            if (_FirebaseOkToUse && Sdk is { } sdk)
            {
                sdk.Analytics.LogEvent(eventName);
                log("[Firebase] Event Logged: " + eventName);
            }
            else
            {
                log("[Firebase] Firebase is not ready for analytics logging.");
                KeepUntilReady(() => logEvent(eventName));
            }
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "[Error] Exception while logging event '{0}' to Firebase: {1}", eventName, e));
        }
    }

    /// <summary>
    /// Follows the same path as logEvent, adding one whole-number parameter.
    /// </summary>
    public void logEventWithIntValueParameter(string eventName, string parameterName, int parameterValue)
    {
        try
        {
            if (isQualityPoor()) return;
            ByteBrew?.logCustomEvent(eventName, parameterName, parameterValue.ToString(CultureInfo.InvariantCulture));
            if (!_FirebaseOkToUse || Sdk is not { } sdk)
            {
                log("[Firebase] Firebase is not ready for analytics logging.");
                KeepUntilReady(() => logEventWithIntValueParameter(eventName, parameterName, parameterValue));
                return;
            }
            // An event without a parameter name is still sent, just bare. The number itself is not
            // tested, so a 0 is sent like any other value.
            if (string.IsNullOrEmpty(parameterName))
            {
                sdk.Analytics.LogEvent(eventName);
                log("[Firebase] Event Logged (without parameters): " + eventName);
                return;
            }
            sdk.Analytics.LogEvent(eventName, parameterName, (long)parameterValue);
            log(string.Format(CultureInfo.InvariantCulture, "[Firebase] Parameterized Event Logged: {0} | {1} = {2}", eventName, parameterName, parameterValue));
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "[Error] Exception while logging event '{0}' with int parameter to Firebase: {1}", eventName, e));
        }
    }

    public void LogEventWithStringValueParameter(string eventName, string parameterName, string parameterValue)
    {
        try
        {
            if (isQualityPoor()) return;
            ByteBrew?.logCustomEvent(eventName, parameterName, parameterValue);
            if (!_FirebaseOkToUse || Sdk is not { } sdk)
            {
                log("[Firebase] Firebase is not ready for analytics logging.");
                KeepUntilReady(() => LogEventWithStringValueParameter(eventName, parameterName, parameterValue));
                return;
            }
            // Either part being null or empty drops the pair and sends the bare event, so the
            // event is still counted.
            if (string.IsNullOrEmpty(parameterName) || string.IsNullOrEmpty(parameterValue))
            {
                sdk.Analytics.LogEvent(eventName);
                log("[Firebase] Event Logged (without parameters): " + eventName);
                return;
            }
            sdk.Analytics.LogEvent(eventName, parameterName, parameterValue);
            log("[Firebase] Parameterized Event Logged: " + eventName + " | " + parameterName + " = " + parameterValue);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "[Error] Exception while logging event '{0}' with string parameter to Firebase: {1}", eventName, e));
        }
    }

    /// <summary>
    /// Takes any number of parameters, but goes to Firebase only and is not queued: if Firebase is
    /// not ready, the event is dropped after a log line.
    /// </summary>
    public void logEventWithParameter(string eventName, IReadOnlyDictionary<string, object?> param)
    {
        try
        {
            if (isQualityPoor()) return;
            if (!_FirebaseOkToUse || Sdk is not { } sdk) { log("[Firebase] Firebase is not ready for analytics logging."); return; }
            var list = new List<AnalyticsParameter>();
            foreach (var (key, value) in param)
            {
                // Narrows each value to text, long or double: an int 5 goes as 5L, true as 1L, a
                // float as a double.
                switch (value)
                {
                    case string s: list.Add(new(key, s)); break;
                    case int i: list.Add(new(key, (long)i)); break;
                    case long l: list.Add(new(key, l)); break;
                    case bool b: list.Add(new(key, b ? 1L : 0L)); break;
                    case double d: list.Add(new(key, d)); break;
                    case float f: list.Add(new(key, (double)f)); break;
                    // Null lands here too, as it matches no type pattern, and is sent as the text
                    // "null". Other types, such as an enum, go as their ToString text with a
                    // warning.
                    default:
                        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[FirebaseHelper] Parameter '{0}' has unsupported type: {1}. Converting to string.", key, value?.GetType().Name ?? "null"));
                        list.Add(new(key, value?.ToString() ?? "null"));
                        break;
                }
                Log.Info(string.Format(CultureInfo.InvariantCulture, "AdDurationKey: {0}, Value: {1}", key, value));
            }
            sdk.Analytics.LogEvent(eventName, [.. list]);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "[Error] Exception while logging event '{0}' to Firebase: {1}", eventName, e));
        }
    }
}
