using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>One format's state on one network, as the inspector shows it.</summary>
/// <param name="NextRetryIn">Real seconds until the next load after a failure; null when none is due.</param>
public readonly record struct AdFormatStatus(string Format, string Network, bool Loaded, bool Loading, int Retries, double? NextRetryIn)
{
    /// <summary>Every format on each network it runs on. A module that reports its own state is asked; the
    /// others are read from the networks, which know what they hold.</summary>
    public static IEnumerable<AdFormatStatus> All(Yieldmesh hub, PlatformServices? services)
    {
        var reported = new List<AdFormatStatus>();
        object?[] modules = [InterestitialsManager.Instance, RVManager.Instance, AdmobRVInter.Instance, OpenAdsManager.Instance, MaxBanners.Instance, AdmobBanners.Instance];
        foreach (var m in modules)
            if (m is IReportsAdStatus module) reported.AddRange(module.FormatStatus());
        var seen = new HashSet<(string, string)>();
        foreach (var s in reported)
            if (seen.Add((s.Format, s.Network))) yield return s;
        if (services is null) yield break;
        var max = services.Max;
        foreach (var s in new[]
        {
            new AdFormatStatus("Interstitial", "MAX", Ready(max.Interstitial, hub.MaxInterestitialUnitID), false, 0, null),
            new AdFormatStatus("Rewarded", "MAX", Ready(max.Rewarded, hub.MaxRewardedVideoUnitID), false, 0, null),
            new AdFormatStatus("App open", "MAX", Ready(max.AppOpen, hub.MaxOpenAdID), false, 0, null),
        })
            if (seen.Add((s.Format, s.Network))) yield return s;
    }

    private static bool Ready(IMaxFullScreenAds ads, string unit) => unit is not "" && ads.IsReady(unit);
}

/// <summary>A format module that can say what it holds on each network, for the inspector.</summary>
public interface IReportsAdStatus
{
    IEnumerable<AdFormatStatus> FormatStatus();
}
