/*
 * Exercises the simulated MAX SDK: its start, full-screen adverts, banners, MRecs, expiry, revenue
 * and the profiles that slow or fail its answers. A full-screen test loads a unit, waits for its
 * event, shows it and then drives the view that the overlay holds as CurrentFullScreen. Events
 * arrive in later frames, so tests often check that nothing was raised inside a call before they
 * run the host. Ad behaviour comes from the fixture's settings, which a test may also change
 * midway. The slow-profile and revenue tests bring in other services for comparison.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class MaxTests
{
    /// <summary>
    /// Loads one unit and runs the host until its loaded event arrives, or fails with the message
    /// given to Until. The handler ignores other units and is removed afterwards, so later loads of
    /// the same ad source do not call it. Subscriptions that a test makes after this call do not
    /// see this first load.
    /// </summary>
    private static void LoadAndWait(ServiceFixture f, IMaxFullScreenAds ads, string unit)
    {
        bool done = false;
        void Loaded(string u, MaxAdInfo _) { if (u == unit) done = true; }
        ads.OnAdLoadedEvent += Loaded;
        ads.Load(unit);
        f.Until(() => done, 3, "MAX did not load");
        ads.OnAdLoadedEvent -= Loaded;
    }

    [Fact]
    public void The_sdk_starts_in_a_later_frame_and_keeps_the_consent_flags()
    {
        using var f = new ServiceFixture();
        var max = f.Services.Max;
        MaxSdkConfiguration? config = null;
        max.OnSdkInitializedEvent += c => config = c;
        max.SetHasUserConsent(false);
        max.SetDoNotSell(true);
        max.InitializeSdk();
        // InitializeSdk returns before the event is raised, so code that subscribes right after
        // the call in the same frame would still hear it.
        Assert.Null(config);
        f.Until(() => config is not null, 2);
        Assert.True(config!.IsSuccessfullyInitialized);
        Assert.True(max.IsInitialized);
        // The flag was set before the start; the feed must show the call with the value true.
        Assert.Contains(f.Feed.Named(ServiceKeys.Max, "SetDoNotSell"), r => (bool)r["value"]! == true);
    }

    [Fact]
    public void A_rewarded_advert_that_is_watched_pays_in_dollars_rewards_and_then_hides_and_is_no_longer_ready()
    {
        using var f = new ServiceFixture();
        var rv = f.Services.Max.Rewarded;
        LoadAndWait(f, rv, "rv-unit");
        Assert.True(rv.IsReady("rv-unit"));
        var order = new List<string>();
        MaxAdInfo? paid = null;
        rv.OnAdDisplayedEvent += (_, _) => order.Add("displayed");
        rv.OnAdRevenuePaidEvent += (_, info) => { order.Add("paid"); paid = info; };
        rv.OnAdReceivedRewardEvent += (_, _, _) => order.Add("reward");
        rv.OnAdHiddenEvent += (_, _) => order.Add("hidden");
        rv.Show("rv-unit");
        // Show raises no event by itself; even "displayed" waits for a later frame.
        Assert.Empty(order);
        // Readiness ends with the call to Show, not with the display event, so a second Show in
        // the same frame would find nothing ready.
        Assert.False(rv.IsReady("rv-unit"));
        // The overlay already holds the view when Show returns, which is why no wait is needed
        // before reading it.
        var view = f.Services.Overlay.CurrentFullScreen!;
        // The reward has to be earned before Close; closing sooner hides the advert without one,
        // as the next test shows.
        f.Until(() => view.RewardEarned, 6);
        view.Close();
        f.Until(() => order.Contains("hidden"));
        // Revenue is paid on display, before the reward, and "hidden" comes last. The list
        // comparison also fails if an event is raised twice.
        Assert.Equal(["displayed", "paid", "reward", "hidden"], order);
        Assert.Equal("REWARDED", paid!.AdFormat);
        Assert.Equal("rv-unit", paid.AdUnitIdentifier);
        // Revenue is given for a single impression, in dollars: 8 to 25 per thousand makes 0.008
        // to 0.025 here.
        Assert.InRange(paid.Revenue, 8 / 1000.0, 25 / 1000.0);
        Assert.Contains(paid.RevenuePrecision, new[] { "exact", "estimated" });
        Assert.False(string.IsNullOrEmpty(paid.NetworkName));
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_hides_it_without_a_reward()
    {
        using var f = new ServiceFixture();
        var rv = f.Services.Max.Rewarded;
        LoadAndWait(f, rv, "rv");
        bool rewarded = false, hidden = false;
        rv.OnAdReceivedRewardEvent += (_, _, _) => rewarded = true;
        rv.OnAdHiddenEvent += (_, _) => hidden = true;
        rv.Show("rv");
        var view = f.Services.Overlay.CurrentFullScreen!;
        // A rewarded advert can be closed before its reward is earned, and this test depends on
        // that gap.
        f.Until(() => view.CanClose, 3);
        view.Close();
        f.Until(() => hidden);
        // The host runs on for six seconds after the advert is hidden, so a reward that a timer
        // still paid out would be caught.
        f.Host.RunFor(6);
        Assert.False(rewarded);
    }

    /// <summary>
    /// Each scenario leaves the interstitial in a different state when Show is called: never
    /// loaded, loaded while an app-open advert holds the screen, or loaded but set to fail each
    /// time it is shown. All three must answer through the same event, in a later frame, and differ
    /// only in the code.
    /// </summary>
    [Theory]
    [InlineData("not loaded", MaxErrorCode.FullscreenAdNotReady)]
    [InlineData("another on screen", MaxErrorCode.FullscreenAdAlreadyShowing)]
    [InlineData("display failure", MaxErrorCode.AdDisplayFailed)]
    public void A_show_that_cannot_present_raises_the_display_failure(string scenario, MaxErrorCode code)
    {
        using var f = new ServiceFixture(s => { if (scenario == "display failure") s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).ShowFailure = 1; });
        var inter = f.Services.Max.Interstitial;
        if (scenario != "not loaded") LoadAndWait(f, inter, "inter");
        if (scenario == "another on screen")
        {
            // The app-open advert is a different format, so the full-screen place is shared
            // between MAX formats and not kept for each one.
            LoadAndWait(f, f.Services.Max.AppOpen, "open");
            f.Services.Max.AppOpen.Show("open");
        }
        MaxErrorInfo? error = null;
        inter.OnAdDisplayFailedEvent += (_, e, _) => error = e;
        inter.Show("inter");
        Assert.Null(error);
        f.Until(() => error is not null);
        Assert.Equal(code, error!.Code);
    }

    [Theory]
    [InlineData(ServiceProfiles.NoFill, MaxErrorCode.NoFill)]
    [InlineData(ServiceProfiles.Offline, MaxErrorCode.NoNetwork)]
    public void Profiles_shape_the_load_failures(string profile, MaxErrorCode code)
    {
        using var f = new ServiceFixture(s => { if (profile == ServiceProfiles.Offline) s.Network.Mode = NetworkMode.Offline; }, profile: profile);
        MaxErrorInfo? error = null;
        f.Services.Max.Interstitial.OnAdLoadFailedEvent += (_, e) => error = e;
        f.Services.Max.Interstitial.Load("inter");
        f.Until(() => error is not null);
        Assert.Equal(code, error!.Code);
    }

    /// <summary>
    /// One case for each kind of answer, across MAX, AdMob, consent and Firebase, to show that the
    /// slow profile delays them all and not only advert loads.
    /// </summary>
    [Theory]
    [InlineData("MAX interstitial")]
    [InlineData("MAX start")]
    [InlineData("AdMob start")]
    [InlineData("AdMob banner")]
    [InlineData("consent update")]
    [InlineData("Firebase dependencies")]
    public void The_slow_profile_answers_after_three_to_six_seconds(string what)
    {
        using var f = new ServiceFixture(profile: ServiceProfiles.Slow);
        double start = f.Now;
        bool done = false;
        var s = f.Services;
        switch (what)
        {
            case "MAX interstitial":
                s.Max.Interstitial.OnAdLoadedEvent += (_, _) => done = true;
                s.Max.Interstitial.Load("inter");
                break;
            case "MAX start":
                s.Max.OnSdkInitializedEvent += _ => done = true;
                s.Max.InitializeSdk();
                break;
            case "AdMob start": s.AdMob.Initialize(_ => done = true); break;
            case "AdMob banner":
                var view = s.AdMob.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
                view.OnBannerAdLoaded += () => done = true;
                view.LoadAd(new AdRequest());
                break;
            case "consent update": s.Consent.Update(new ConsentRequestParameters(), _ => done = true); break;
            case "Firebase dependencies": s.Firebase.CheckAndFixDependencies(_ => done = true); break;
        }
        // The limit of 8 lies beyond the slowest allowed answer, so an answer that comes too late
        // is reported by the range check with its actual time.
        f.Until(() => done, 8);
        // The extra 0.05 seconds leaves room for the frame in which an answer due at 6 is noticed.
        Assert.InRange(f.Now - start, 3, 6.05);
    }

    [Fact]
    public void A_banner_created_at_a_position_draws_when_shown_refreshes_while_visible_and_counts_clicks()
    {
        using var f = new ServiceFixture(s => s.Ads.BannerRefresh = 5);
        var banners = f.Services.Max.Banners;
        int loads = 0, paid = 0, clicks = 0;
        banners.OnAdLoadedEvent += (_, _) => loads++;
        banners.OnAdRevenuePaidEvent += (_, _) => paid++;
        banners.OnAdClickedEvent += (_, _) => clicks++;
        banners.CreateBanner("b", BannerPosition.TopCenter);
        banners.SetBannerExtraParameter("b", "adaptive_banner", "true");
        f.Until(() => loads == 1);
        // The strip is in the overlay once it has loaded, but stays invisible and unpaid until
        // ShowBanner.
        var strip = Assert.Single(f.Services.Overlay.Banners);
        Assert.False(strip.IsVisible);
        Assert.Equal(0, paid);
        banners.ShowBanner("b");
        Assert.True(strip.IsVisible);
        Assert.Equal(1, paid); // the loaded creative pays once it is on screen
        banners.HideBanner("b");
        banners.ShowBanner("b");
        Assert.Equal(1, paid); // and only once
        // The anchor runs from 0 to 1 with y pointing up, so the top centre is (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1), strip.Anchor);
        Assert.Equal(360, strip.SizeDp.X);
        // With a refresh every 5 seconds, these 7.1 seconds have room for one refresh and its load
        // but not for a second, which would be due after 10. Hence exactly two loads and two
        // payments.
        f.Host.RunFor(5.5 + 1.6);
        Assert.Equal(2, loads);
        Assert.Equal(2, paid);
        strip.ClickArea.onClick.Invoke();
        // The click event is not raised inside Invoke, so two frames pass before it is counted.
        f.Host.Step(2);
        Assert.Equal(1, clicks);
        banners.HideBanner("b");
        Assert.False(strip.IsVisible);
        // Twelve seconds cover two refresh periods; a hidden banner must not earn in that time.
        f.Host.RunFor(12);
        Assert.Equal(2, paid);

        var mrecs = f.Services.Max.MRecs;
        mrecs.CreateMRec("m", AdViewPosition.BottomLeft);
        mrecs.ShowMRec("m");
        f.Until(() => f.Services.Overlay.Banners.Count == 2);
        // The hidden banner is still in the list at index 0, so the MRec is the second entry.
        var mrec = f.Services.Overlay.Banners[1];
        Assert.Equal(new Vector2(300, 250), mrec.SizeDp);
        Assert.Equal(Vector2.Zero, mrec.Anchor);
        mrecs.DestroyMRec("m");
        banners.DestroyBanner("b");
        // Destroying removes a strip from the overlay, while hiding only made it invisible.
        Assert.Empty(f.Services.Overlay.Banners);
    }

    [Fact]
    public void Under_the_flaky_profile_connectivity_and_answers_come_and_go()
    {
        // The loads below go out one a second for 40 seconds, which spans four network periods of
        // 10 seconds and so meets both good and bad connectivity.
        using var f = new ServiceFixture(s => { s.Network.Mode = NetworkMode.Flaky; s.Network.FlakyPeriod = 10; }, profile: ServiceProfiles.Flaky);
        var inter = f.Services.Max.Interstitial;
        var outcomes = new List<string>();
        inter.OnAdLoadedEvent += (_, _) => outcomes.Add("loaded");
        inter.OnAdLoadFailedEvent += (_, e) => outcomes.Add(e.Code.ToString());
        for (int i = 0; i < 40; i++)
        {
            inter.Load("u" + i);
            f.Host.RunFor(1);
        }
        // The last requests get time to be answered, so a missing outcome is not merely a late
        // one.
        f.Host.RunFor(4);
        Assert.Contains("loaded", outcomes);
        Assert.Contains(nameof(MaxErrorCode.NoNetwork), outcomes);
        Assert.True(outcomes.Count < 40, "some requests are never answered");
    }

    /// <summary>
    /// Runs all four combinations of asking for a load after the expiry or not, and of the SDK's
    /// own replacement filling or not. The replacement reports success through its own event and
    /// stays silent on failure; a load that the game asked for gets its normal answer in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void An_expired_advert_is_replaced_by_the_sdk_and_a_load_asked_for_meanwhile_gets_its_answer(bool loadMeanwhile, bool fillsAgain)
    {
        using var f = new ServiceFixture(s => s.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Expiry = 3);
        var inter = f.Services.Max.Interstitial;
        LoadAndWait(f, inter, "inter");
        Assert.True(inter.IsReady("inter"));
        var events = new List<string>();
        (MaxAdInfo Old, MaxAdInfo New)? replaced = null;
        inter.OnAdLoadedEvent += (_, _) => events.Add("loaded");
        inter.OnAdLoadFailedEvent += (_, e) => events.Add("failed " + e.Code);
        inter.OnExpiredAdReloadedEvent += (_, old, fresh) => { events.Add("replaced"); replaced = (old, fresh); };
        // The fill is set to 0 only after the first advert has loaded, so just the replacement and
        // the load asked for meanwhile are affected.
        if (!fillsAgain) f.Settings.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Fill = 0;

        // Just past the expiry of 3 seconds, while the replacement has not arrived yet; a longer
        // run could find the unit ready again.
        f.Host.RunFor(3.05);
        Assert.False(inter.IsReady("inter"));
        MaxErrorInfo? error = null;
        inter.OnAdDisplayFailedEvent += (_, e, _) => error = e;
        inter.Show("inter");
        f.Until(() => error is not null);
        Assert.Equal(MaxErrorCode.FullscreenAdNotReady, error!.Code);
        // This load comes after the unit has expired and before the test has seen it filled again,
        // so it must not be lost to the SDK's own reload.
        if (loadMeanwhile) inter.Load("inter");

        f.Host.RunFor(2);
        Assert.Equal(fillsAgain, inter.IsReady("inter"));
        // When the unit fills, "replaced" comes first and "loaded" follows only if a load was
        // asked for. When it does not fill, one "failed" answers that load, and without a load no
        // event is raised at all.
        string[] expected = (fillsAgain, loadMeanwhile) switch
        {
            (true, true) => ["replaced", "loaded"],
            (true, false) => ["replaced"],
            (false, true) => ["failed " + MaxErrorCode.NoFill],
            _ => [],
        };
        Assert.Equal(expected, events);
        // The event carries both adverts, and different creatives prove that the new one is not
        // the expired advert handed out again.
        if (fillsAgain) Assert.NotEqual(replaced!.Value.Old.CreativeIdentifier, replaced.Value.New.CreativeIdentifier);
        if (!fillsAgain)
        {
            // An empty unit fills at the next load.
            f.Settings.Ads.Behaviour(AdNetwork.Max, AdFormat.Interstitial).Fill = 1;
            LoadAndWait(f, inter, "inter");
            Assert.True(inter.IsReady("inter"));
        }
    }

    [Fact]
    public void Each_network_pays_in_its_own_units_AdMob_in_micros_of_the_account_currency_MAX_in_dollars()
    {
        // The account currency is set to EUR so that it differs from the dollars MAX reports; with
        // USD a mix-up of the two would go unnoticed.
        using var f = new ServiceFixture(s => s.Ads.Currency = "EUR");
        LoadAndWait(f, f.Services.Max.Interstitial, "max-inter");
        MaxAdInfo? maxPaid = null;
        f.Services.Max.Interstitial.OnAdRevenuePaidEvent += (_, i) => maxPaid = i;
        f.Services.Max.Interstitial.Show("max-inter");
        f.Until(() => maxPaid is not null);
        var view = f.Services.Overlay.CurrentFullScreen!;
        f.Until(() => view.CanClose, 3);
        // The MAX advert is closed before the AdMob one is shown, because an advert still on
        // screen could keep the next one from being presented.
        view.Close();

        IAdMobInterstitialAd? ad = null;
        f.Services.AdMob.LoadInterstitial("admob-inter", new AdRequest(), (a, _) => ad = a);
        f.Until(() => ad is not null);
        AdValue? admobPaid = null;
        ad!.OnAdPaid += v => admobPaid = v;
        ad.Show();
        f.Until(() => admobPaid is not null);

        Assert.Equal("EUR", admobPaid!.CurrencyCode);
        var records = f.Feed.Revenue;
        var max = Assert.Single(records, r => r.Network == ServiceKeys.Max);
        var admob = Assert.Single(records, r => r.Network == ServiceKeys.AdMob);
        // The feed must repeat the dollar amount of the event unchanged, whatever the account
        // currency is.
        Assert.Equal(("USD", maxPaid!.Revenue, "max-inter"), (max.Currency, max.Value, max.AdUnitId));
        // AdMob's event counts in millionths while the feed holds whole units: a value of 12000
        // micros has to be recorded as 0.012 EUR.
        Assert.Equal(("EUR", admobPaid.Value / 1e6, "admob-inter"), (admob.Currency, admob.Value, admob.AdUnitId));
        Assert.All(records, r => Assert.Equal(AdFormat.Interstitial, r.Format));
    }
}
