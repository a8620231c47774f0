/*
 * Runs a whole start-up as one chain, where each service is started from the callback of the one
 * before: consent, Firebase, remote settings, then both advert networks. Each callback adds a line
 * to a shared list, and the test steps frames until the simulated player has closed the
 * interstitial, then checks order and time.
 */
namespace Mirrorspear.Services.Tests;

/// <summary>A start-up in the order an app makes it, step by step on the callbacks, with the simulated player.</summary>
public class StartUpFlowTests
{
    [Fact]
    public void Consent_analytics_remote_settings_and_both_networks_are_up_and_an_interstitial_shown_and_closed_within_seconds()
    {
        // The remote value differs from the "{}" default set below, so the step text proves that
        // the fetched value was activated.
        using var f = new ServiceFixture(s => s.Firebase.RemoteValues["AdsConfig"] = "{\"remote\":true}", autoUser: true);
        var sv = f.Services;
        var steps = new List<string>();
        double start = f.Now;
        sv.Consent.Update(new ConsentRequestParameters(), e1 =>
        {
            steps.Add("consent info");
            sv.Consent.LoadAndShowConsentFormIfRequired(e2 =>
            {
                steps.Add("consent " + sv.Consent.CanRequestAds());
                sv.Firebase.CheckAndFixDependencies(status =>
                {
                    steps.Add("firebase " + status);
                    sv.Firebase.RemoteConfig.SetDefaults(new Dictionary<string, object?> { ["AdsConfig"] = "{}" }, () =>
                        sv.Firebase.RemoteConfig.Fetch(TimeSpan.FromHours(12), _ =>
                            sv.Firebase.RemoteConfig.Activate(_ =>
                            {
                                steps.Add("config " + sv.Firebase.RemoteConfig.GetValue("AdsConfig").StringValue);
                                // The handlers are attached before InitializeSdk, so that no event
                                // can come before its listener.
                                sv.Max.OnSdkInitializedEvent += _ =>
                                {
                                    steps.Add("max");
                                    sv.Max.Interstitial.Load("inter");
                                };
                                sv.Max.Interstitial.OnAdLoadedEvent += (u, _) => { steps.Add("loaded"); sv.Max.Interstitial.Show(u); };
                                sv.Max.Interstitial.OnAdHiddenEvent += (_, _) => steps.Add("closed");
                                sv.Max.InitializeSdk();
                                sv.AdMob.Initialize(_ => steps.Add("admob"));
                            })));
                });
            });
        });
        f.Until(() => steps.Contains("closed"), 12);
        // Only the first four steps have a fixed order; after them the two networks start side by
        // side, so admob is looked for anywhere.
        Assert.Equal(["consent info", "consent True", "firebase Available", "config {\"remote\":true}"], steps.Take(4));
        Assert.Contains("admob", steps);
        // Eight answers of 1.5 s make 12 s, and 2.5 s are left for the advert, 14.5 s in all.
        Assert.True(f.Now - start < 1.5 * 8 + 2.5, "each answer takes at most 1.5 s and the player closes the advert 0.5 s after its close button");
    }
}
