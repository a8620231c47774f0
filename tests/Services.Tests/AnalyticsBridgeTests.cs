/*
 * Checks the simulated AppsFlyer and ByteBrew services and the native advert holder through their
 * callbacks and the records they leave in the feed. Settings passed to the fixture choose the
 * outcome, such as the kind of install or an offline network, and the tests then run frames until
 * the answer arrives. Feed records are read by service key and event name, with the parameters as
 * named values.
 */
using System.Text.Json;
using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class AnalyticsBridgeTests
{
    /// <summary>
    /// Keeps the last conversion answer. Both fields start as null, which is how the test tells
    /// that no answer has come yet; the attribution callbacks are left empty because nothing here
    /// reads them.
    /// </summary>
    private sealed class Listener : IAppsFlyerConversionData
    {
        public string? Success, Failure;
        public void onConversionDataSuccess(string conversionData) => Success = conversionData;
        public void onConversionDataFail(string error) => Failure = error;
        public void onAppOpenAttribution(string attributionData) { }
        public void onAppOpenAttributionFailure(string error) { }
    }

    /// <summary>
    /// A null status marks the case in which the failure callback is expected.
    /// </summary>
    [Theory]
    [InlineData(ConversionOutcome.Organic, "Organic")]
    [InlineData(ConversionOutcome.NonOrganic, "Non-organic")]
    [InlineData(ConversionOutcome.Fail, null)]
    public void AppsFlyer_tells_its_listener_how_the_install_came(ConversionOutcome outcome, string? status)
    {
        using var f = new ServiceFixture(s => s.AppsFlyer.Conversion = outcome);
        var listener = new Listener();
        int? response = null;
        f.Services.AppsFlyer.OnRequestResponse += (_, e) => response = e.statusCode;
        f.Services.AppsFlyer.InitSDK("devkey-123456789", "id1", listener);
        f.Services.AppsFlyer.StartSDK();
        // Either callback ends the wait, so a wrong outcome shows up in the assertions below and
        // not as a time-out.
        f.Until(() => listener.Success is not null || listener.Failure is not null);
        Assert.Equal(200, response);
        if (status is null)
        {
            Assert.NotNull(listener.Failure);
            return;
        }
        var data = JsonDocument.Parse(listener.Success!).RootElement;
        Assert.Equal(status, data.GetProperty("af_status").GetString());
        // The media source has to be present for a non-organic install and absent for an organic
        // one.
        Assert.Equal(outcome == ConversionOutcome.NonOrganic, data.TryGetProperty("media_source", out _));
    }

    [Fact]
    public void AppsFlyer_events_and_revenue_records_reach_the_feed()
    {
        using var f = new ServiceFixture();
        var af = f.Services.AppsFlyer;
        af.SendEvent("ad_revenue", new Dictionary<string, string> { ["af_revenue"] = "0.0123000000", ["ad_network"] = "AdMob" });
        af.LogAdRevenue(new AFAdRevenueData("AppLovin", MediationNetwork.ApplovinMax, "USD", 0.0123), new Dictionary<string, string> { ["ad_unit"] = "u" });
        var events = f.Feed.Events(ServiceKeys.AppsFlyer, "ad_revenue").Single();
        // Event values are strings and keep their trailing zeros, whereas the revenue record below
        // holds a number.
        Assert.Equal("0.0123000000", events["af_revenue"]);
        // Revenue is filed under its own event name, and the extra parameters get the prefix "p.",
        // so ad_unit is read as p.ad_unit.
        var rev = f.Feed.Events(ServiceKeys.AppsFlyer, "af_ad_revenue").Single();
        Assert.Equal(0.0123, rev["revenue"]);
        Assert.Equal("u", rev["p.ad_unit"]);
    }

    [Fact]
    public void ByteBrew_finishes_initialising_later_then_delivers_its_remote_configurations()
    {
        using var f = new ServiceFixture(s => s.ByteBrew.RemoteValues["ShopOffer"] = "spring");
        var bb = f.Services.ByteBrew;
        int updates = 0;
        bb.RemoteConfigsUpdated(() => updates++);
        bb.InitializeByteBrew();
        // No frame has run since the call, so start-up is still pending and a configured key must
        // still give the caller's default.
        Assert.False(bb.IsByteBrewInitialized());
        Assert.Equal("none", bb.GetRemoteConfigForKey("ShopOffer", "none"));
        f.Until(() => bb.IsByteBrewInitialized(), 2);
        f.Until(() => updates == 1, 2);
        Assert.Equal("spring", bb.GetRemoteConfigForKey("ShopOffer", "none"));
        // A key without a remote value goes on giving the default after the update.
        Assert.Equal("none", bb.GetRemoteConfigForKey("Missing", "none"));
        bb.NewCustomEvent("LevelStart", new Dictionary<string, string> { ["LevelNo"] = "1" });
        bb.TrackAdEvent(ByteBrewAdType.Reward, "Reward");
        Assert.Equal("1", f.Feed.Events(ServiceKeys.ByteBrew, "LevelStart").Single()["LevelNo"]);
        // An advert event is recorded under "ad:" followed by the name of its type.
        Assert.Single(f.Feed.Events(ServiceKeys.ByteBrew, "ad:Reward"));
    }

    [Fact]
    public void ByteBrew_stays_uninitialised_while_offline()
    {
        using var f = new ServiceFixture(s => s.Network.Mode = NetworkMode.Offline);
        f.Services.ByteBrew.InitializeByteBrew();
        // The online test allows 2 seconds for start-up, so 5 without success shows that it is
        // being held back.
        f.Host.RunFor(5);
        Assert.False(f.Services.ByteBrew.IsByteBrewInitialized());
    }

    [Fact]
    public void A_native_advert_loads_into_its_holder_pays_and_counts_clicks()
    {
        using var f = new ServiceFixture();
        var canvas = RectTransform.CreateUiObject("Menu").AddComponent<Canvas>();
        var holderObject = RectTransform.CreateUiObject("Native", canvas.transform);
        // Kept inactive while the unit id and handlers are set, so that they are ready when the
        // holder is switched on.
        holderObject.SetActive(false);
        var holder = holderObject.AddComponent<NativeAdHolder>();
        holder.adUnitId = "native-unit";
        bool loaded = false, clicked = false;
        AdValue? paid = null;
        holder.AdLoaded += (_, _) => loaded = true;
        holder.AdPaid += v => paid = v;
        holder.AdClicked += (_, _) => clicked = true;
        holderObject.SetActive(true);
        f.Until(() => loaded);
        // Payment must already have arrived by the time the load is seen, as there is no further
        // wait.
        Assert.NotNull(paid);
        Assert.Equal(AdFormat.Native, Assert.Single(f.Feed.Revenue).Format);
        holder.clickArea!.onClick.Invoke();
        f.Until(() => clicked);
    }
}
