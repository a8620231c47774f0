using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The attribution bridge on its own (inactive until the scene switch) object: starts the attribution
/// SDK with the consent the hub got, and takes every paid impression's revenue.
/// </summary>
public sealed class Yieldmesh_AppsFlyer : Behaviour
{
    [ThreadStatic] private static Yieldmesh_AppsFlyer? _Instance;

    public static Yieldmesh_AppsFlyer? Instance
    {
        get
        {
            return HubObjects.Find(ref _Instance, includeInactive: true);
        }
    }

    public bool isAppsFlyerInitialized { get; private set; }

    protected override void Awake() => _Instance = this;

    private static IAppsFlyer? Sdk => Yieldmesh.Instance?.services?.AppsFlyer;

    /// <summary>Starts the SDK; the developer key stays in the settings and is never logged.</summary>
    public void initAppsFlyer()
    {
        var hub = Yieldmesh.Instance;
        var sdk = Sdk;
        if (hub is null || sdk is null) return;
        try
        {
            sdk.SetConsentData(hub.consentValue ? AppsFlyerConsent.ForGDPRUser(true, true) : AppsFlyerConsent.ForGDPRUser(false, false));
            sdk.InitSDK(hub.AppsFlyerID, hub.ItunesID, null);
            sdk.StartSDK();
            isAppsFlyerInitialized = true;
        }
        catch (Exception e)
        {
            hub.LogException(e, "AppsFlyer start");
        }
    }

    public static void trackMaxRevenue(MaxAdInfo? info, AdFormats format)
    {
        if (info is null || Sdk is not { } sdk) return;
        Send(sdk, new AFAdRevenueData(info.NetworkName, MediationNetwork.ApplovinMax, "USD", info.Revenue), format, info.AdUnitIdentifier);
    }

    public static void trackAdmobRevenue(AdValue? value, AdFormats format)
    {
        if (value is null || Sdk is not { } sdk) return;
        Send(sdk, new AFAdRevenueData("Admob", MediationNetwork.GoogleAdMob, value.CurrencyCode, value.Value / 1_000_000.0), format, "");
    }

    private static void Send(IAppsFlyer sdk, AFAdRevenueData data, AdFormats format, string unit)
    {
        try
        {
            sdk.LogAdRevenue(data, new Dictionary<string, string>
            {
                ["ad_format"] = format.ToString(),
                ["ad_unit"] = unit,
                ["revenue"] = data.EventRevenue.ToString("F10", CultureInfo.InvariantCulture),
            });
        }
        catch (Exception e)
        {
            Yieldmesh.LogIfHub("AppsFlyer revenue report failed: " + e.Message);
        }
    }
}
