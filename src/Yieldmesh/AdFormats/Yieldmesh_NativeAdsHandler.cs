using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Sits next to a native advert's holder on a screen: switches the holder on or off as the remote settings
/// say, keeps an app-open advert from greeting the player who comes back from a native advert's landing
/// page, and reports the native advert's revenue.
/// </summary>
public sealed class Yieldmesh_NativeAdsHandler : Behaviour
{
    public NativeAdHolder? nativeAdHolder;

    private NativeAdHolder? subscribed;

    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    protected override void Start()
    {
        var fb = FirebaseManager.Instance;
        if (fb.isQualityPoor()) return;
        if (nativeAdHolder is null)
        {
            log("NativeAds Holder is not Set.");
            return;
        }
        if (!fb.EnableNativeAds)
        {
            nativeAdHolder.sceneObject.SetActive(false);
            log("NativeAds are Disabled.");
            return;
        }
        // Subscribed before the holder wakes, so a load it starts on waking is heard.
        Subscribe(nativeAdHolder);
        nativeAdHolder.sceneObject.SetActive(true);
        log("NativeAds are Enabled.");
    }

    private void Subscribe(NativeAdHolder holder)
    {
        if (subscribed is not null) return;
        subscribed = holder;
        holder.AdPaid += OnAdPaid;
        holder.AdFailed += AdFailed;
        holder.AdLoaded += AdLoaded;
        holder.AdClicked += AdClicked;
    }

    protected override void OnDestroy()
    {
        if (subscribed is not { } holder) return;
        holder.AdPaid -= OnAdPaid;
        holder.AdFailed -= AdFailed;
        holder.AdLoaded -= AdLoaded;
        holder.AdClicked -= AdClicked;
        subscribed = null;
    }

    /// <summary>The landing page sends the app away and back: the app-open hold covers that return.</summary>
    public void AdClicked(object? sender, EventArgs args)
    {
        log("Native Ad Clicked.");
        if (Yieldmesh.Instance is not { } hub) return;
        hub.pauseOpenAdsTemporarily();
        hub.enableOpenAdsWhichWereTemporarilyPaused();
    }

    public void AdLoaded(object? sender, EventArgs args) => log("Native Ad Loaded.");

    public void AdFailed(object? sender, NativeAdFailedEventArgs args) => log("Native Ad Failed to Load.");

    public void OnAdPaid(AdValue adValue)
    {
        if (adValue is null) return;
        var fb = FirebaseManager.Instance;
        if (fb.EnableNativeAdsRevenuePostBack)
        {
            Yieldmesh_AppsFlyer.trackAdmobRevenue(adValue, AdFormats.NativeAds);
            fb.logAdmobData(AdStatus.AdPaid, AdFormats.NativeAds, Yieldmesh.Placeholders.Menu, "UI", adValue);
            return;
        }
        try
        {
            string revenue = (adValue.Value / 1_000_000.0).ToString("F10", CultureInfo.InvariantCulture);
            Yieldmesh.Instance?.services?.AppsFlyer?.SendEvent("ad_revenue", new Dictionary<string, string>
            {
                ["af_revenue"] = revenue,
                ["af_currency"] = adValue.CurrencyCode ?? "",
                ["ad_network"] = "AdMob",
                ["ad_format"] = "NativeAds",
            });
            log("MMP Log Successful for Admob NativeAds Logged with EventName " + "ad_revenue" + " and Format NativeAds and Revenue " + revenue);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log("Error While Logging Data to MMP for NativeAds. " + e);
        }
    }
}
