/*
 * Reports a paid MAX advert to Firebase as a raw ad_impression event. Send gives up first when
 * Firebase is not ready, then applies the optional sampling, and logs only after both gates; the
 * caller supplies the log texts, so the messages can name its own advert format.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>The "ad_impression" report of a paid MAX advert, sampled when the settings say so.</summary>
internal static class MaxImpressionReport
{
    /// <summary>Sends the report; the draw of the sampling goes to <paramref name="roll"/>.</summary>
    public static void Send(MaxAdInfo? info, string issuesText, string notLoggedText, string loggedText, ref float roll, bool sample = true)
    {
        var fb = FirebaseManager.Instance;
        var hub = Yieldmesh.Instance;
        if (!fb.isFirebaseOkToUse())
        {
            Yieldmesh.LogIfHub(issuesText);
            return;
        }
        if (sample && hub is { RevenueSamplingEnabled: true })
        {
            Yieldmesh.LogIfHub("Firebase Sampled Data for Max is Enabled.");
            roll = Engine.Random.value;
            // A draw above the rate is dropped: with a rate of 0.25, a draw of 0.2 is reported and
            // one of 0.3 is not.
            if (roll > hub.RevenueSamplingRate)
            {
                Yieldmesh.LogIfHub(notLoggedText);
                return;
            }
        }
        else
        {
            Yieldmesh.LogIfHub("Firebase Sampled Data for Max is Disabled.");
        }
        // A null info still produces an event, with empty texts and a value of 0.
        fb.LogRawEvent("ad_impression",
        [
            new("ad_platform", "AppLovin"),
            new("ad_source", info?.NetworkName ?? ""),
            new("ad_unit_name", info?.AdUnitIdentifier ?? ""),
            new("ad_format", info?.AdFormat ?? ""),
            new("value", info?.Revenue ?? 0d),
            new("currency", "USD"),
        ]);
        Yieldmesh.LogIfHub(loggedText);
    }
}
