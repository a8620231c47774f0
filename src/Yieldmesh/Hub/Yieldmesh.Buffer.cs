using System.Collections;
using System.Globalization;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>Reports waiting for the attribution bridges.</summary>
    public IReadOnlyList<AdData> bufferedReports => adDataList;

    // Set once the push after the scene switch has run: a report buffered later would otherwise wait for
    // a push that never comes, so it gets a push of its own.
    private bool bufferPushed;
    private Routine? latePush;

    /// <summary>The most reports kept for the bridges; past it the oldest goes, so bridges that never come up cannot grow the buffer for ever.</summary>
    public const int MaxBufferedReports = 500;

    /// <summary>Keeps an advert report until the bridges are up.</summary>
    public void setBufferDataObjs(AdData obj)
    {
        if (obj is null) return;
        if (adDataList.Count >= MaxBufferedReports) adDataList.RemoveAt(0);
        adDataList.Add(obj);
        log("Object Added to Buffer");
        if (bufferPushed && latePush is null && isActiveAndEnabled) latePush = StartRoutine(LatePush());
    }

    private IEnumerator LatePush()
    {
        yield return Wait.Realtime(BufferPushDelay);
        latePush = null;
        pushBufferData();
    }

    /// <summary>Seconds after the scene switch at which the buffered reports are sent.</summary>
    public const float BufferPushDelay = 10f;

    /// <summary>Whether advert reports can go to analytics and attribution now instead of the buffer.</summary>
    public bool isDirectReportingReady()
        => EnableAppsflyer && Yieldmesh_AppsFlyer.Instance.isAppsFlyerInitialized
           && (!EnableByteBrew || (services?.ByteBrew?.IsByteBrewInitialized() ?? false));

    // Real time, so the kill camera's slow motion cannot hold the reports back.
    public IEnumerator CallPushBufferDataAfterDelay(float delay)
    {
        yield return Wait.Realtime(delay);
        pushBufferData();
    }

    public void pushBufferData()
    {
        log(string.Format(CultureInfo.InvariantCulture, "Buffer Data List Size is {0}", adDataList.Count));
        var fb = FirebaseManager.Instance;
        foreach (var d in adDataList.ToArray())
        {
            try
            {
                if (d.AdStatus == AdStatus.ShowAdRequested)
                {
                    log("Pushing Buffer Data for AdStatus ShowAdRequested");
                    fb.LogAdShowRequestedData(d.AdFormat, d.PlaceholderName, d.SubPlaceholder, d.network);
                    continue;
                }
                log("Pushing Buffer Data for AdStatus AdPaid");
                log(string.Format(CultureInfo.InvariantCulture, "Buffer Ad Status: {0}, Ad Format: {1}, Placeholder: {2}", d.AdStatus, d.AdFormat, d.PlaceholderName));
                if (d.AdmobData is { } value && d.MaxAdData is null)
                {
                    Yieldmesh_AppsFlyer.trackAdmobRevenue(value, d.AdFormat);
                    fb.logAdmobData(d.AdStatus, d.AdFormat, Placeholders.Default, d.SubPlaceholder, value);
                    log("Buffer Entry Admob Done");
                }
                else if (d.AdmobData is null && d.MaxAdData is { } info)
                {
                    log("Buffer Entry Max Done");
                    Yieldmesh_AppsFlyer.trackMaxRevenue(info, d.AdFormat);
                    fb.logMaxAdData(d.AdStatus, d.AdFormat, Placeholders.Default, d.SubPlaceholder, info);
                }
            }
            catch (Exception e)
            {
                Yieldmesh.ReportException(e);
                log(string.Format(CultureInfo.InvariantCulture, "Error while Logging Caches Data {0}", e));
            }
        }
        adDataList.Clear();
        bufferPushed = true;
    }

    /// <summary>Records one paid advert's revenue; the update runs in the next frame.</summary>
    public void updateUserLevelLTV(double value, string format)
    {
        // Several paid reports in one frame are summed rather than the last one winning.
        AdRevenueByFormat = logLTV ? AdRevenueByFormat + value : value;
        AdFormat = format;
        logLTV = true;
    }

    public void updateUserLevelLTVOnMainThread()
    {
        if (!double.IsFinite(AdRevenueByFormat) || AdRevenueByFormat < 0) AdRevenueByFormat = 0;
        userLevelLTV = previousOnedayAdRevenueCache + AdRevenueByFormat;
        Preferences.SetFloat("userLevelLTV", (float)userLevelLTV);
        LogTcpaFirebaseAdRevenueEvent(previousOnedayAdRevenueCache, userLevelLTV, AdFormat);
        log("*** " + previousOnedayAdRevenueCache.ToString(CultureInfo.InvariantCulture) + " : " + AdRevenueByFormat.ToString(CultureInfo.InvariantCulture) + " : " + userLevelLTV.ToString(CultureInfo.InvariantCulture));
        previousOnedayAdRevenueCache = userLevelLTV;
        AdRevenueByFormat = 0;
    }

    public void LogTcpaFirebaseAdRevenueEvent(double previousAdsLTV, double currentAdsLTV, string format)
    {
        var fb = FirebaseManager.Instance;
        fb.EnsureLtvThresholds();
        (double Threshold, string Event)[] steps =
        [
            (fb.LtvDay1Top50, "AdLTV_OneDay_Top50Percent"),
            (fb.LtvDay1Top40, "AdLTV_OneDay_Top40Percent"),
            (fb.LtvDay1Top30, "AdLTV_OneDay_Top30Percent"),
            (fb.LtvDay1Top20, "AdLTV_OneDay_Top20Percent"),
            (fb.LtvDay1Top10, "AdLTV_OneDay_Top10Percent"),
        ];
        foreach (var (threshold, name) in steps)
        {
            if (!(previousAdsLTV < threshold && currentAdsLTV >= threshold)) continue;
            thresholdEventName = name;
            if (fb.isFirebaseOkToUse())
            {
                fb.LogRawEvent(name, [new("value", currentAdsLTV), new("Format", format)]);
                log("LTV Logged: " + userLevelLTV.ToString(CultureInfo.InvariantCulture) + ": With Event: : " + name);
            }
            else
            {
                log("Firebase not Working.");
            }
        }
    }

    /// <summary>Sends the time-of-day bucket in which this run's settings were applied.</summary>
    public void LogGameStartTimeOfTheDay()
    {
        try
        {
            string label = TimeOfDayLabel(HubClock.Now.Hour);
            log("Game session started at: " + label);
            FirebaseManager.Instance.logEvent("TimeOfTheDay_" + label);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Exception while Logging TimeOfTheDay {0}", e));
        }
    }

    internal static string TimeOfDayLabel(int hour)
    {
        int h = hour % 12 == 0 ? 12 : hour % 12;
        int s = h - (h - 1) % 3;
        string m = hour < 12 ? "AM" : "PM";
        int end = s + 3;
        if (s == 10)
        {
            end = 1;
            m = m == "AM" ? "PM" : "AM";
        }
        return "GameStart_" + string.Format(CultureInfo.InvariantCulture, "{0:D2}_{1:D2}_{2}", s, end, m);
    }
}
