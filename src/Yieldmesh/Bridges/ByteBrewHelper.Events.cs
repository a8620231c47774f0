/*
 * Turns level, advert, power-up and free-form calls into custom events whose parameters are all
 * strings. logLevelProgression stores the level number and type that later advert and power-up
 * events attach, so it should be called as levels change. LevelStart resets the clock and advert
 * counters, Paid raises the counters, and the closing level events report them. Advert events need
 * both the service and SendRevDataToBB switched on, the others just the service. The public
 * methods catch, report and log exceptions, so a failing event does not break the caller.
 */
using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

public sealed partial class ByteBrewHelper
{
    /// <summary>
    /// Invariant culture keeps numbers in one format whatever the device's language.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Sent as "0" when there is no hub.
    /// </summary>
    private static string Day => Num(Hub?.UserDayPlayingTheGame ?? 0);
    private static string B(bool b) => b ? "True" : "False";
    /// <summary>
    /// Read afresh on each call, so a change of the switch takes effect with the next advert event.
    /// </summary>
    private static bool RevDataOn => FirebaseManager.Instance.SendRevDataToBB;

    /// <summary>
    /// Without a library the event is dropped silently.
    /// </summary>
    private static void Custom(string name, Dictionary<string, string> parameters) => Library?.NewCustomEvent(name, parameters);

    public void logLevelProgression(LevelStatus levelStatus, LevelType levelType, int LevelNumber, LevelFailReason levelFailReason)
    {
        try
        {
            if (Disabled(". loglevelProgression")) return;
            // Stored before the start check, so later advert and power-up events carry the right
            // level even when this event is dropped because the library is still starting.
            currentLevelNumber = LevelNumber;
            currentLevelStatus = levelStatus.ToString();
            currentLevelType = levelType.ToString();
            // Not a pure query: when the library has not started, the call asks it to start again.
            // The current event is dropped, not queued.
            if (!isByteBrewInitialized())
            {
                Yieldmesh.LogIfHub("ByteBrew has issues cannot log Event logLevelProgression.");
                return;
            }
            string number = Num(LevelNumber);
            if (levelStatus == LevelStatus.LevelStart)
            {
                // Clock and counters restart together, so the closing event covers this level
                // alone. A level started at 10:00:00 and completed at 10:01:30 reports TimeTaken
                // "90"; fractions of a second are kept.
                LevelStartTime = HubClock.Now;
                ResetAds();
                Custom("LevelStart", new() { ["LevelNo"] = number, ["LevelType"] = currentLevelType, ["CurrentDay"] = Day });
                BBLog("LevelStart" + " : " + currentLevelType + " : " + number);
                return;
            }
            string seconds = TimeTakenInSeconds.ToString(CultureInfo.InvariantCulture);
            string inters = Num(totalInterestitialAds), rewarded = Num(totalRewardedVideoAds);
            // Has its own branch because it alone carries FailReason; for the other stages the
            // levelFailReason argument is ignored.
            if (levelStatus == LevelStatus.LevelFailed)
            {
                Custom("LevelFailed", new()
                {
                    ["LevelNo"] = number, ["LevelType"] = currentLevelType, ["TimeTaken"] = seconds, ["InterWatched"] = inters,
                    ["RVWatched"] = rewarded, ["FailReason"] = levelFailReason.ToString(), ["CurrentDay"] = Day,
                });
                BBLog("LevelFailed" + " : " + currentLevelType + " : " + number + " : " + seconds + "Sec : " + inters + "INT : " + rewarded + "RV : " + levelFailReason);
                return;
            }
            // Reached by LevelComplete and LevelSkip. The enum member's name is the event name, so
            // renaming a member changes what the service receives.
            Custom(currentLevelStatus, new()
            {
                ["LevelNo"] = number, ["LevelType"] = currentLevelType, ["TimeTaken"] = seconds, ["InterWatched"] = inters,
                ["RVWatched"] = rewarded, ["CurrentDay"] = Day,
            });
            BBLog(currentLevelStatus + " : " + currentLevelType + " : " + number + " : " + seconds + "Sec : " + inters + "INT : " + rewarded + "RV");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB LogProgression {0}", e);
        }
    }

    public void logMaxAdData(AdStatus adStatus, AdFormats adFormat, string placeholderName, string subplaceholder, MaxAdInfo? adInfo)
    {
        try
        {
            if (!Enabled || !RevDataOn)
            {
                BBLog(string.Format(CultureInfo.InvariantCulture, "Cannot Log MaxData to BB Either BB is Disabled {0} or Rev Data to BB is Disabled {1}", B(Enabled), B(RevDataOn)));
                return;
            }
            if (!isByteBrewInitialized())
            {
                Yieldmesh.LogIfHub("ByteBrew has issues cannot log Event logMaxAdData.");
                return;
            }
            // These statuses go out without advert details, so adInfo may be null and is ignored
            // even when given.
            if (adStatus is AdStatus.AdRequest or AdStatus.AdFailedToShow or AdStatus.AdFailedToShowIsNull)
            {
                Custom(adStatus.ToString(), new()
                {
                    ["LevelNo"] = Num(currentLevelNumber), ["AdPlatform"] = "Max", ["Currency"] = "USD",
                    ["LevelType"] = currentLevelType, ["AdFormat"] = adFormat.ToString(),
                });
            }
            else if (adInfo is not null)
            {
                // Null texts become "" so every parameter has a value. Revenue is sent as adInfo
                // gives it, labelled USD, unlike the Admob figure, which is scaled first.
                Custom(adStatus.ToString(), new()
                {
                    ["Placeholder"] = placeholderName ?? "", ["SubPlaceholder"] = subplaceholder ?? "", ["LevelNo"] = Num(currentLevelNumber),
                    ["AdSource"] = adInfo.NetworkName ?? "", ["AdPlatform"] = "Max", ["AdUnitName"] = adInfo.AdUnitIdentifier ?? "",
                    ["Currency"] = "USD", ["Revenue"] = adInfo.Revenue.ToString(CultureInfo.InvariantCulture),
                    ["LevelType"] = currentLevelType, ["AdFormat"] = adFormat.ToString(), ["CurrentDay"] = Day,
                });
                // Only a paid advert raises the level's counters; other statuses just send their
                // event.
                if (adStatus == AdStatus.AdPaid) Paid(adFormat, placeholderName);
            }
            else
            {
                // Any other status needs adInfo; without it nothing is sent, and the return skips
                // the success line.
                BBLog("Critical Issue Found, Max Data is Null and AdStatus is not Requesting. Check Integration.");
                return;
            }
            BBLog("Max Data Log Successful for ByteBrew for AdStatus " + adStatus + ": Placeholder: " + placeholderName + ": SubPlaceholder: " + subplaceholder);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB LogMaxData {0}", e);
        }
    }

    public void logAdmobData(AdStatus adStatus, AdFormats adFormat, string placeholderName, string subplaceholder, AdValue? adValue)
    {
        try
        {
            if (!Enabled || !RevDataOn)
            {
                BBLog(string.Format(CultureInfo.InvariantCulture, "Cannot Log AdmobData to BB Either BB is Disabled {0} or Rev Data to BB is Disabled {1}", B(Enabled), B(RevDataOn)));
                return;
            }
            if (!isByteBrewInitialized())
            {
                Yieldmesh.LogIfHub("Bytebrew has issues cannot log Event logAdmobData.");
                return;
            }
            if (adStatus == AdStatus.AdPaid)
            {
                // Without a value there is no revenue to report, so neither the event nor the
                // level count happens.
                if (adValue is null) return;
                // Admob gives the value in millionths of the currency unit, hence the division:
                // 2500 becomes 0.0025. The currency comes from the advert value instead of being
                // fixed to USD.
                Custom("AdPaid", new()
                {
                    ["Placeholder"] = placeholderName ?? "", ["SubPlaceholder"] = subplaceholder ?? "", ["LevelNo"] = Num(currentLevelNumber),
                    ["AdPlatform"] = "Admob", ["Currency"] = adValue.CurrencyCode ?? "",
                    ["Revenue"] = ((float)adValue.Value / 1000000f).ToString(CultureInfo.InvariantCulture),
                    ["LevelType"] = currentLevelType, ["AdFormat"] = adFormat.ToString(), ["CurrentDay"] = Day,
                });
                Paid(adFormat, placeholderName);
            }
            else
            {
                // Unpaid statuses carry no platform, currency, revenue or day, and adValue is not
                // looked at.
                Custom(adStatus.ToString(), new()
                {
                    ["Placeholder"] = placeholderName ?? "", ["SubPlaceholder"] = subplaceholder ?? "", ["LevelNo"] = Num(currentLevelNumber),
                    ["LevelType"] = currentLevelType, ["AdFormat"] = adFormat.ToString(),
                });
            }
            BBLog("Admob Data Log Successful for ByteBrew for AdStatus " + adStatus + ": Placeholder: " + placeholderName + ": SubPlaceholder: " + subplaceholder);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB LogMaxData {0}", e);
        }
    }

    // A paid advert counts toward the level, and the three formats the service knows get its advert event.
    private void Paid(AdFormats format, string? placeholderName)
    {
        AdWatched(format);
        // Counting and tracking cover different formats: a banner is tracked but not counted by
        // AdWatched, while a rewarded interstitial counts as a rewarded video but maps to null
        // here, so no advert event follows.
        ByteBrewAdType? type = format switch
        {
            AdFormats.Banner => ByteBrewAdType.Banner,
            AdFormats.Interestitial => ByteBrewAdType.Interstitial,
            AdFormats.RewardedVideo => ByteBrewAdType.Reward,
            _ => null,
        };
        if (type is { } t) Library?.TrackAdEvent(t, placeholderName ?? "");
    }

    public void LogAdShowRequestedData(AdFormats adFormat, string placeholderName, string subplaceholder, string AdPlatform)
    {
        try
        {
            if (!Enabled || !RevDataOn)
            {
                BBLog(string.Format(CultureInfo.InvariantCulture, "Cannot Log AdmobData to BB Either BB is Disabled {0} or Rev Data to BB is Disabled {1}", B(Enabled), B(RevDataOn)));
                return;
            }
            if (!isByteBrewInitialized()) return;
            // The sub-placeholder is not among the parameters; it appears only in the log line
            // below.
            Custom("ShowAdRequested", new()
            {
                ["Placeholder"] = placeholderName ?? "", ["LevelNo"] = Num(currentLevelNumber), ["AdPlatform"] = AdPlatform ?? "",
                ["LevelType"] = currentLevelType, ["CurrentDay"] = Day, ["AdFormat"] = adFormat.ToString(),
            });
            BBLog("LogShowAdRequestedData Log Successful for ByteBrew for AdStatus " + "ShowAdRequested" + ": Placeholder: " + placeholderName + ": SubPlaceholder: " + subplaceholder);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB LogShowAdRequestedData {0}", e);
        }
    }

    public void logPowerUpUsage(PowerUpNames powerUpNameStandardized, string powerUpNameAsPerGame)
    {
        try
        {
            if (Disabled(". logPowerUp")) return;
            if (!isByteBrewInitialized())
            {
                Yieldmesh.LogIfHub("Bytebrew has issues cannot log Event PowerUp.");
                return;
            }
            // Sends the standard name for comparison alongside the game's own name. Before any
            // level has been logged, LevelNo is "-1" and LevelType "Default".
            Custom("PowerUpUsed", new()
            {
                ["StandardPowerUpName"] = powerUpNameStandardized.ToString(), ["LevelNo"] = Num(currentLevelNumber),
                ["LevelType"] = currentLevelType, ["GamePowerUpName"] = powerUpNameAsPerGame ?? "", ["CurrentDay"] = Day,
            });
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB LogPowerUp {0}", e);
        }
    }

    public void logEvent(string eventName)
    {
        try
        {
            if (Disabled(". LogEvent")) return;
            // Goes straight to the library without isByteBrewInitialized, so this call does not
            // prompt another start as the level and advert methods can.
            Library?.NewCustomEvent(eventName ?? "");
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB logEvent {0}", e);
        }
    }

    public void logCustomEvent(string eventName, string parameterName, string parameterValue)
    {
        try
        {
            if (Disabled(". logCustomEvent")) return;
            // A null parameter name must become "" because a dictionary throws on a null key.
            Custom(eventName ?? "", new() { [parameterName ?? ""] = parameterValue ?? "" });
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            Fail("Error in BB logCustomEvent {0}", e);
        }
    }
}
