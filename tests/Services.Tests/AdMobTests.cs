/*
 * Checks the simulated AdMob service in its interstitial, app-open, rewarded and banner formats,
 * from load to paid event. A test builds a fixture, changes its settings where needed, calls the
 * service and then runs frames with Until or RunFor, because answers and events arrive in later
 * frames and not inside the call. Full-screen adverts and banners are looked up in the fixture's
 * overlay, where the tests press and close them as a player would. What the service reports is
 * compared with the fixture's feed.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class AdMobTests
{
    /// <summary>
    /// Turns a callback load into a plain return value: it starts the load, runs frames until the
    /// callback has set done, and fails if that takes longer than the given seconds or if an error
    /// came back.
    /// </summary>
    private static T Load<T>(ServiceFixture f, Action<Action<T?, LoadAdError?>> load, double seconds = 3) where T : class
    {
        T? ad = null;
        LoadAdError? error = null;
        bool done = false;
        load((a, e) => { ad = a; error = e; done = true; });
        f.Until(() => done, seconds, "the load did not answer");
        Assert.Null(error);
        return ad!;
    }

    [Fact]
    public void An_interstitial_loads_on_real_time_in_a_later_frame_even_when_the_game_is_slowed_300_fold()
    {
        using var f = new ServiceFixture();
        // At this scale 0.3 seconds of game time last 90 real seconds, so a load timed by the
        // scaled clock would miss the limit of 2 below.
        f.Host.Runtime.Clock.timeScale = 1f / 300f;
        IAdMobInterstitialAd? loaded = null;
        int frameOfCall = f.Host.Clock.frameCount, frameOfAnswer = -1;
        // Stays true until the load call has returned, so a completion that runs synchronously
        // trips the assertion in the callback.
        bool inCall = true;
        double start = f.Now;
        f.Services.AdMob.LoadInterstitial("unit-inter", new AdRequest(), (ad, error) =>
        {
            Assert.False(inCall, "the completion ran inside the load call");
            Assert.Null(error);
            loaded = ad;
            frameOfAnswer = Time.frameCount;
        });
        inCall = false;
        f.Until(() => loaded is not null, 2);
        Assert.True(frameOfAnswer > frameOfCall);
        // The extra 0.05 leaves room for the frame in which the answer is noticed, since time is
        // read between frames.
        Assert.InRange(f.Now - start, 0.3, 1.5 + 0.05);
        Assert.True(loaded!.CanShowAd());
    }

    [Theory]
    [InlineData("no fill", AdError.NoFill)]
    [InlineData("failure", AdError.NetworkError)]
    [InlineData("offline", AdError.NetworkError)]
    [InlineData("empty unit", AdError.InvalidRequest)]
    [InlineData("time-out", AdError.Timeout)]
    public void A_load_that_finds_nothing_answers_with_the_networks_error_code(string scenario, int code)
    {
        // Four scenarios change the simulated network or the advert's behaviour; "empty unit"
        // matches no case here and takes effect through the blank unit id passed to the load.
        using var f = new ServiceFixture(s =>
        {
            var b = s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.Interstitial);
            switch (scenario)
            {
                case "no fill": b.Fill = 0; break;
                case "failure": b.Failure = 1; break;
                case "offline": s.Network.Mode = NetworkMode.Offline; break;
                // The answer would take 30 seconds but the test waits 20, so the load has to give
                // up by itself with the time-out code.
                case "time-out": b.LatencyMin = b.LatencyMax = 30; break;
            }
        });
        LoadAdError? error = null;
        IAdMobInterstitialAd? ad = null;
        bool done = false;
        f.Services.AdMob.LoadInterstitial(scenario == "empty unit" ? "" : "unit", new AdRequest(), (a, e) => { ad = a; error = e; done = true; });
        f.Until(() => done, 20);
        Assert.Null(ad);
        Assert.NotNull(error);
        // A simulated failure may carry either of two codes, so the code given in the test data is
        // not compared strictly for this scenario.
        if (scenario == "failure") Assert.Contains(error!.Code, new[] { AdError.NetworkError, AdError.InternalError });
        else Assert.Equal(code, error!.Code);
        Assert.False(string.IsNullOrEmpty(error.Message));
        // The feed must hold a failure record with the same code that the callback received.
        Assert.Contains(f.Feed.Named(ServiceKeys.AdMob, "OnAdFailedToLoad"), r => (int)r["code"]! == error.Code);
    }

    [Fact]
    public void A_request_that_is_never_answered_calls_nothing()
    {
        using var f = new ServiceFixture(profile: ServiceProfiles.Silent);
        int calls = 0;
        f.Services.AdMob.LoadRewarded("unit", new AdRequest(), (_, _) => calls++);
        f.Host.RunFor(30);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_loaded_interstitial_shows_once_with_its_events_in_order_and_a_paid_value_in_micros()
    {
        using var f = new ServiceFixture();
        // The inner lambda passes the service's own callback on to the delegate type that Load
        // expects.
        var ad = Load<IAdMobInterstitialAd>(f, cb => f.Services.AdMob.LoadInterstitial("unit-inter", new AdRequest(), (a, e) => cb(a, e)));
        var events = new List<string>();
        AdValue? paid = null;
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => { events.Add("paid"); paid = v; };
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);

        ad.Show();
        Assert.Empty(events); // nothing inside the call
        // The advert counts as used as soon as Show returns, although its events are still to
        // come.
        Assert.False(ad.CanShowAd());
        var view = f.Services.Overlay.CurrentFullScreen!;
        Assert.Equal(AdFormat.Interstitial, view.Format);
        Assert.False(view.CanClose);
        view.Close(); // before the countdown: nothing happens
        f.Until(() => view.CanClose, 3);
        // The countdown is measured from the moment the view appeared and lasts about 2 seconds.
        Assert.InRange(f.Now - view.ShownAt, 1.95, 2.1);
        view.Close();
        f.Until(() => events.Contains("closed"));
        Assert.Equal(["opened", "impression", "paid", "closed"], events);
        Assert.Equal("USD", paid!.CurrencyCode);
        Assert.InRange(paid.Value, 4_000 - 1, 12_000 + 1); // an eCPM of 4 to 12 dollars is 4,000 to 12,000 micros an impression
        var rev = Assert.Single(f.Feed.Revenue);
        // The advert reports micros and the feed whole currency units: a paid value of 8,000 has
        // to appear there as 0.008.
        Assert.Equal(paid.Value / 1e6, rev.Value, 9);
        Assert.Equal(AdFormat.Interstitial, rev.Format);

        // Cleared so that the comparison below sees just the second show, which must yield one
        // failure and open no view.
        events.Clear();
        ad.Show();
        f.Until(() => events.Count > 0);
        Assert.Equal(["failed " + AdError.AdReused], events);
        Assert.Null(f.Services.Overlay.CurrentFullScreen);
    }

    [Fact]
    public void An_advert_past_its_age_no_longer_shows_and_a_second_show_while_one_is_on_screen_fails()
    {
        // App-open adverts go stale after 5 seconds here, short enough for the test to run past
        // it.
        using var f = new ServiceFixture(s => s.Ads.Behaviour(AdNetwork.AdMob, AdFormat.AppOpen).Expiry = 5);
        var first = Load<IAdMobAppOpenAd>(f, cb => f.Services.AdMob.LoadAppOpen("open", new AdRequest(), (a, e) => cb(a, e)));
        // Both adverts are loaded before either is shown, so the second is ready and is refused
        // only because the first holds the screen.
        var second = Load<IAdMobAppOpenAd>(f, cb => f.Services.AdMob.LoadAppOpen("open", new AdRequest(), (a, e) => cb(a, e)));
        AdError? failed = null;
        second.OnAdFullScreenContentFailed += e => failed = e;
        first.Show();
        second.Show();
        f.Until(() => failed is not null);
        Assert.Equal(AdError.AnotherAdShowing, failed!.Code);
        Assert.True(second.CanShowAd(), "a refused show leaves the advert unused");

        // The second advert was loaded before this wait, so by its end it is older than the 5
        // seconds allowed.
        f.Host.RunFor(5);
        Assert.False(second.CanShowAd());
        failed = null;
        // The first advert is still on screen and has to go, or the next show could fail with
        // AnotherAdShowing instead of the expiry error.
        f.Services.Overlay.CurrentFullScreen!.Close();
        second.Show();
        f.Until(() => failed is not null);
        Assert.Equal(AdError.AdNotReady, failed!.Code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_advert_grants_its_reward_only_when_watched_to_the_end(bool watched)
    {
        using var f = new ServiceFixture();
        var ad = Load<IAdMobRewardedAd>(f, cb => f.Services.AdMob.LoadRewarded("rv", new AdRequest(), (a, e) => cb(a, e)));
        bool closed = false;
        AdMobReward? reward = null;
        ad.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show(r => reward = r);
        var view = f.Services.Overlay.CurrentFullScreen!;
        Assert.True(view.IsRewarded);
        // The close button becomes available before the reward is earned. Waiting for RewardEarned
        // plays the whole advert, while waiting for CanClose leaves early and must give no reward.
        if (watched) f.Until(() => view.RewardEarned, 6);
        else f.Until(() => view.CanClose, 3);
        view.Close();
        // The reward is judged after the closed event, so a grant that came between the close and
        // that event would still be seen.
        f.Until(() => closed);
        if (watched) Assert.Equal("coins", reward!.Type);
        else Assert.Null(reward);
    }

    [Fact]
    public void A_banner_hidden_before_it_loads_stays_hidden_and_a_click_sends_the_app_to_the_background_and_back()
    {
        using var f = new ServiceFixture();
        var view = f.Services.AdMob.CreateBannerView("banner", AdSize.Banner, AdPosition.Bottom);
        bool loaded = false, opened = false, closed = false;
        int paid = 0;
        view.OnBannerAdLoaded += () => loaded = true;
        view.OnAdPaid += _ => paid++;
        view.OnAdFullScreenContentOpened += () => opened = true;
        view.OnAdFullScreenContentClosed += () => closed = true;
        view.LoadAd(new AdRequest());
        // Hidden before a frame has run, so the load completes while the banner is out of sight.
        view.Hide();
        f.Until(() => loaded);
        Assert.False(view.IsVisible);
        Assert.Equal(0, paid);
        var strip = Assert.Single(f.Services.Overlay.Banners);
        Assert.False(strip.IsVisible);

        view.Show();
        Assert.True(strip.IsVisible);
        Assert.Equal(1, paid); // the creative loaded while hidden pays once it is on screen
        // Anchor Y counts from the bottom, so 0 with X at 0.5 is the bottom centre; the
        // collapsible test expects 1 for a top banner.
        Assert.Equal(new Vector2(0.5f, 0), strip.Anchor);
        Assert.Equal(new Vector2(320, 50), strip.SizeDp);
        var focus = new List<bool>();
        f.Host.Runtime.Application.focusChanged += focus.Add;
        // A click opens full-screen content: the application loses focus, then regains it when the
        // content closes, which gives false followed by true.
        strip.ClickArea.onClick.Invoke();
        f.Until(() => closed, 5);
        Assert.True(opened);
        Assert.Equal([false, true], focus);

        // Two seconds beyond the refresh interval give the next creative time to load and pay.
        f.Host.RunFor(f.Settings.Ads.BannerRefresh + 2);
        Assert.True(paid >= 2, "a visible banner pays at its refresh");
        view.Destroy();
        Assert.Empty(f.Services.Overlay.Banners);
    }

    [Theory]
    [InlineData("top", 1f)]
    [InlineData("bottom", 0f)]
    public void A_collapsible_banner_first_shows_expanded_from_its_side_until_collapsed(string side, float anchorY)
    {
        using var f = new ServiceFixture();
        // The position follows from the expected anchor: 1 asks for the top and 0 for the bottom,
        // so both the extra and the position name the same side.
        var view = f.Services.AdMob.CreateBannerView("banner", AdSize.Banner, anchorY > 0.5f ? AdPosition.Top : AdPosition.Bottom);
        var request = new AdRequest();
        request.Extras["collapsible"] = side;
        bool loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(request);
        f.Until(() => loaded);
        var strip = Assert.Single(f.Services.Overlay.Banners);
        Assert.True(strip.IsExpanded);
        Assert.Equal(anchorY, strip.Anchor.Y);
        // A standard banner is 50 high, so anything above that means the expanded form; collapsing
        // must bring back exactly 320 by 50.
        Assert.True(strip.SizeDp.Y > 50);
        strip.CollapseButton!.onClick.Invoke();
        Assert.False(strip.IsExpanded);
        Assert.Equal(new Vector2(320, 50), strip.SizeDp);
    }

    [Fact]
    public void The_adaptive_size_fills_the_width_of_a_portrait_phone()
    {
        using var f = new ServiceFixture();
        // FullWidth is a request and not a measure: the service replaces it with the screen's
        // width, 360 in this fixture, and picks a height to suit.
        var size = f.Services.AdMob.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        Assert.Equal(360, size.Width);
        Assert.InRange(size.Height, 50, 90);
        Assert.True(size.IsAdaptive);
    }
}
