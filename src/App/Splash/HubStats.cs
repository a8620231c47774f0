using System.Globalization;
using Mirrorspear.Yieldmesh;

namespace Mirrorspear.App.Splash;

/// <summary>The hub's figures for <c>--stats</c>: how long the splash held the game back, and how many full-screen adverts were shown.</summary>
internal static class HubStats
{
    public static string Format()
    {
        var hub = Yieldmesh.Yieldmesh.Instance;
        var guard = hub?.GetComponent<AdScreenGuard>();
        string handover = hub is { mainMenuActivatedAt: >= 0 }
            ? (hub.mainMenuActivatedAt - hub.firstFrameAt).ToString("0.00", CultureInfo.InvariantCulture)
            : "never";
        return "splash_handover_s: " + handover + "\nads_shown: " + (guard?.adsShown ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
