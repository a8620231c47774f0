/*
 * Runs a native advert's holder and handler in a simulated game and checks the screen, the log and
 * the recorded service calls against one another. A test first brings the hub to the game scene
 * and sets the remote switches on FirebaseManager; BuildScreen then creates the objects, so the
 * handler starts with the switches in place. Loading and paying take simulated time, so the checks
 * follow Step, RunFor or RunUntil. Revenue is read from the network's own feed, and the first test
 * compares that with the Firebase and AppsFlyer events.
 */
using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>A native advert on a screen of the game: switched by the remote settings, filling its holder, reporting its revenue.</summary>
public class NativeAdTests
{
    /// <summary>
    /// The holder's object is switched off before the component is added and gets its requested
    /// state after the unit is set, so code that runs on activation finds the unit. The handler
    /// receives its holder after AddComponent returns, so callers must let the host run before they
    /// check what it did.
    /// </summary>
    private static (NativeAdHolder Holder, Yieldmesh_NativeAdsHandler Handler) BuildScreen(bool holderActive)
    {
        var canvas = RectTransform.CreateUiObject("Menu").AddComponent<Canvas>();
        var holderObject = RectTransform.CreateUiObject("NativeAdHolder", canvas.transform);
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<NativeAdHolder>();
        holder.adUnitId = HubBuilder.Units.AdmobNative;
        holderObject.SetActive(holderActive);
        var handler = new SceneObject("NativeAdsHandler").AddComponent<Yieldmesh_NativeAdsHandler>();
        handler.nativeAdHolder = holder;
        return (holder, handler);
    }

    /// <summary>
    /// Call this once the game scene is reached, because the adjuster's instance is taken as
    /// present, and before BuildScreen, so that the handler starts on a device already marked poor.
    /// </summary>
    private static void MakeDevicePoor()
    {
        var adjuster = QualityAdjuster.Instance!;
        adjuster.EnableQualityAdjuster = true;
        adjuster.CurrentQuality = DeviceQualityLevel.Poor;
        FirebaseManager.Instance.DisableSDKOnLowMemory = true;
    }

    /// <summary>
    /// The last column is the holder's state one frame after the screen is built. In the first row
    /// an inactive holder is switched on because native adverts are enabled; in the third an active
    /// one is switched off.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, true, false)]  // switched off before the advert it started loading can show
    [InlineData(true, true, true, true, true)]     // a poor device: the holder keeps its state and nobody listens
    [InlineData(true, true, true, false, false)]
    public void The_remote_switch_decides_the_holder_and_a_paid_native_advert_is_reported_as_the_post_back_says(
        bool enabled, bool postBack, bool poor, bool holderActive, bool activeAfter)
    {
        using var run = HubRun.Start();
        run.RunUntilGame();
        var fb = FirebaseManager.Instance;
        fb.EnableNativeAds = enabled;
        fb.EnableNativeAdsRevenuePostBack = postBack;
        if (poor) MakeDevicePoor();
        var (holder, _) = BuildScreen(holderActive);
        run.Host.Step();
        Assert.Equal(activeAfter, holder.sceneObject.activeSelf);
        run.Host.RunFor(4);

        bool listened = enabled && !poor;
        Assert.Equal(listened, run.Logged("Yieldmesh: NativeAds are Enabled."));
        Assert.Equal(!enabled && !poor, run.Logged("Yieldmesh: NativeAds are Disabled."));
        Assert.Equal(listened, run.Logged("Yieldmesh: Native Ad Loaded."));
        var paidAtNetwork = run.Feed.Revenue.Where(r => r.Format == AdFormat.Native).ToList();
        // The network pays for a holder that stays on, heard or not. In the fourth row the poor
        // device has an active holder, so one payment is recorded here while the three reports
        // below stay empty.
        Assert.Equal(activeAfter ? 1 : 0, paidAtNetwork.Count);
        var firebasePaid = run.Events("AdPaid").Where(e => (string?)e["AdFormat"] == "NativeAds").ToList();
        var records = run.Feed.Events(ServiceKeys.AppsFlyer, "af_ad_revenue").Where(e => (string?)e["p.ad_type"] == "NativeAds").ToList();
        var plain = run.Feed.Events(ServiceKeys.AppsFlyer, "ad_revenue").Where(e => (string?)e["ad_format"] == "NativeAds").ToList();
        Assert.Equal(listened && postBack ? 1 : 0, firebasePaid.Count);
        Assert.Equal(listened && postBack ? 1 : 0, records.Count);
        Assert.Equal(listened && !postBack ? 1 : 0, plain.Count);
        // Without a listener the report lists are empty, so the indexed reads below would throw.
        if (!listened) return;

        // The advert fills its holder.
        var card = holder.transform.Find("NativeAd")!.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, Vector2.One), (card.anchorMin, card.anchorMax));
        Assert.True(holder.isLoaded);
        double value = paidAtNetwork[0].Value;
        if (postBack)
        {
            Assert.Equal(("Menu", "UI"), ((string)firebasePaid[0]["Placeholder"]!, (string)firebasePaid[0]["SubPlaceholder"]!));
            Assert.Equal(value, (double)records[0]["revenue"]!, 6);
        }
        else
        {
            string text = value.ToString("F10", CultureInfo.InvariantCulture);
            Assert.Equal((text, "USD", "AdMob"), ((string)plain[0]["af_revenue"]!, (string)plain[0]["af_currency"]!, (string)plain[0]["ad_network"]!));
            Assert.True(run.Logged("Yieldmesh: MMP Log Successful for Admob NativeAds Logged with EventName ad_revenue and Format NativeAds and Revenue " + text));
        }
    }

    [Fact]
    public void Coming_back_from_a_native_advert_s_landing_page_shows_no_app_open_advert()
    {
        using var run = HubRun.Start(load: false);
        // The preference has to be stored before the splash scene loads, hence the run started
        // with load: false.
        Preferences.SetInt("SDKsessionNumber", 1); // app-open adverts on return are on from session 2
        run.Host.Runtime.Scenes.LoadScene(HubRun.SplashScene);
        run.RunUntilGame();
        run.RunUntilAdClosed();
        FirebaseManager.Instance.EnableNativeAds = true;
        var (holder, _) = BuildScreen(holderActive: false);
        Assert.True(run.Host.RunUntil(() => holder.isLoaded, 5));
        // The baseline is taken after the start-up advert has closed, so the later comparison is
        // about new app-open impressions and not about a total of zero.
        int fullScreenBefore = run.Feed.Revenue.Count(r => r.Format == AdFormat.AppOpen);
        holder.clickArea!.onClick.Invoke();
        run.RunUntilLogged("Native Ad Clicked.");
        Assert.True(run.Hub.isOpenAdsPaused());
        // Waiting for the refusal proves that a show was attempted on return; an unchanged count
        // alone could also mean that nobody asked.
        run.RunUntilLogged("Cannot Show Open Ads because they are Temporarily Disabled.", timeout: 5);
        run.Host.RunFor(3);
        Assert.Equal(fullScreenBefore, run.Feed.Revenue.Count(r => r.Format == AdFormat.AppOpen));
        Assert.False(AdScreenGuard.AdOnScreen);
        // The pause has to end by itself, without another call from the test.
        Assert.True(run.Host.RunUntil(() => !run.Hub.isOpenAdsPaused(), 10));
    }
}
