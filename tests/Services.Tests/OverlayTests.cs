/*
 * Exercises what the services draw over the game: full-screen adverts, banners, prompts and
 * toasts, all on the overlay's canvas. A test loads an advert through a simulated network, waits
 * with Until for the callback, shows it, and then finds its view through Overlay.CurrentFullScreen
 * or its strip through Overlay.Banners. Taps and keys go in through the headless host, so they
 * pass the same input routing as a player's and show whether the game beneath gets them. Other
 * tests measure layout in pixels, the reward's timing while the app is in the background, and
 * allocations per frame.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class OverlayTests
{
    /// <summary>
    /// Gives the point in screen pixels that Host.Click takes: a rectangle at x 100 with width 40
    /// gives 120. The component must sit on an object with a RectTransform.
    /// </summary>
    private static Vector2 CentreOf(Component c)
    {
        var r = c.GetComponent<RectTransform>()!.screenRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void The_test_advert_covers_the_game_and_its_close_button_answers_a_real_tap()
    {
        using var f = new ServiceFixture();
        // A game button under the advert must not get the tap.
        var gameCanvas = RectTransform.CreateUiObject("GameCanvas").AddComponent<Canvas>();
        // At 2000 by 4000 on a screen of 540 by 960 the button lies beneath the whole advert, so a
        // tap that went through would be counted wherever the close button is.
        var gameButton = UiKit.Button(gameCanvas.transform, "Game", "Play", new(0.5f, 0.5f), Vector2.Zero, new(2000, 4000), Color.red, () => { }, 40);
        int gameTaps = 0;
        gameButton.onClick.AddListener(() => gameTaps++);

        // The interstitial must take its placement from this event, "Revive", although the
        // banner's event with "GamePlay" is logged after it.
        f.Services.Firebase.Analytics.LogEvent("ShowAdRequested", new AnalyticsParameter("Placeholder", "Revive"), new AnalyticsParameter("AdFormat", "Interestitial"));
        f.Services.Firebase.Analytics.LogEvent("AdRequest", new AnalyticsParameter("Placeholder", "GamePlay"), new AnalyticsParameter("AdFormat", "Banner"));
        IAdMobInterstitialAd? ad = null;
        f.Services.AdMob.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        f.Until(() => ad is not null);
        bool closed = false;
        // Attached before Show, so that the closing cannot be missed.
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        var view = f.Services.Overlay.CurrentFullScreen!;
        Assert.Equal("Revive", view.Placeholder);
        // The close button appears only after a delay; a tap before that would not close the
        // advert.
        f.Until(() => view.CanClose, 3);
        f.Host.Click(CentreOf(view.CloseButton));
        f.Until(() => closed);
        Assert.Equal(0, gameTaps);
        Assert.Null(f.Services.Overlay.CurrentFullScreen);
    }

    /// <summary>
    /// Presses and releases the back key, which arrives as Escape. The frame in between lets the
    /// press be seen, and the frame after the release makes the next call count as a new press.
    /// </summary>
    private static void PressBack(ServiceFixture f)
    {
        f.Host.KeyDown(KeyCode.Escape);
        f.Host.Step();
        f.Host.KeyUp(KeyCode.Escape);
        f.Host.Step();
    }

    [Fact]
    public void A_rewarded_advert_is_opaque_names_its_placement_and_back_closes_it_only_once_its_close_button_shows()
    {
        // Two seconds without a close button leave time for the first press of back, which must do
        // nothing.
        using var f = new ServiceFixture(s => s.Ads.CloseDelay = 2);
        // A game panel under the advert that back would close if the key went past the advert.
        var gameCanvas = RectTransform.CreateUiObject("GameCanvas").AddComponent<Canvas>();
        var panel = gameCanvas.sceneObject.AddComponent<BackCounter>();

        f.Services.Firebase.Analytics.LogEvent("ShowAdRequested", new AnalyticsParameter("Placeholder", "Reward"), new AnalyticsParameter("AdFormat", "RewardedVideo"));
        IAdMobRewardedAd? ad = null;
        f.Services.AdMob.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        f.Until(() => ad is not null);
        ad!.Show(_ => { });
        f.Host.Step();
        var view = f.Services.Overlay.CurrentFullScreen!;

        var texts = f.Services.Overlay.Canvas.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        Assert.Contains("Placement: Reward", texts);
        // The backdrop is the first image whose object name starts with "TestAd"; an alpha of 1
        // means nothing of the game shows through.
        var backdrop = f.Services.Overlay.Canvas.GetComponentsInChildren<Image>().First(i => i.sceneObject.name.StartsWith("TestAd", StringComparison.Ordinal));
        Assert.Equal(1f, backdrop.color.a);

        PressBack(f);
        Assert.False(view.IsClosed, "back closed the advert before its close button showed");
        f.Until(() => view.CanClose, 3);
        PressBack(f);
        // No waiting here: the advert must be closed within the two frames that PressBack runs.
        Assert.True(view.IsClosed);
        // Covers both presses: the advert also has to swallow the one it did not act on, or the
        // game would have handled it.
        Assert.Equal(0, panel.Backs);
    }

    /// <summary>
    /// Stands in for a game panel that listens for back. Backs stays 0 as long as the overlay gets
    /// the key first.
    /// </summary>
    private sealed class BackCounter : Behaviour, IEscapeHandler
    {
        public int Backs;

        public bool OnEscape()
        {
            Backs++;
            return true;
        }
    }

    [Theory]
    [InlineData(AdNetwork.Max)]
    [InlineData(AdNetwork.AdMob)]
    public void A_tap_on_the_creative_counts_a_click_and_the_app_comes_back_from_the_landing_page(AdNetwork network)
    {
        using var f = new ServiceFixture();
        int clicks = 0;
        // The networks report differently: Max raises events on a hub shared by its ad units, so
        // handlers go on before Load, while AdMob raises them on the advert object, which exists
        // only once loaded.
        if (network == AdNetwork.Max)
        {
            bool loaded = false;
            var inter = f.Services.Max.Interstitial;
            inter.OnAdLoadedEvent += (_, _) => loaded = true;
            inter.OnAdClickedEvent += (_, _) => clicks++;
            inter.Load("inter");
            f.Until(() => loaded);
            inter.Show("inter");
        }
        else
        {
            IAdMobInterstitialAd? ad = null;
            f.Services.AdMob.LoadInterstitial("inter", new AdRequest(), (a, _) => ad = a);
            f.Until(() => ad is not null);
            ad!.OnAdClicked += () => clicks++;
            ad.Show();
        }
        f.Host.Step();
        var view = f.Services.Overlay.CurrentFullScreen!;
        var focus = new List<bool>();
        // Subscribed just before the tap, so the list holds only the changes the landing page
        // causes: focus lost, then regained.
        f.Host.Runtime.Application.focusChanged += focus.Add;
        f.Host.Click(CentreOf(view.ClickArea));
        f.Until(() => !f.Host.Runtime.Application.isFocused, 1);
        f.Until(() => f.Host.Runtime.Application.isFocused, 3);
        Assert.Equal([false, true], focus);
        Assert.Equal(1, clicks);
        // The network's event and the view's own counter must agree on a single click for a single
        // tap.
        Assert.Equal(1, view.Clicks);
        Assert.False(view.IsClosed, "the advert is still there when the player comes back");
    }

    /// <summary>
    /// Lists a parent before its children and siblings by index, which is the order a canvas draws
    /// them in: the later a name stands, the further on top it is.
    /// </summary>
    private static void DepthFirst(Transform t, List<string> names)
    {
        names.Add(t.sceneObject.name);
        for (int i = 0; i < t.childCount; i++) DepthFirst(t.GetChild(i), names);
    }

    [Fact]
    public void Whatever_order_they_come_in_banners_lie_under_adverts_under_system_prompts_under_toasts()
    {
        using var f = new ServiceFixture();
        // Toast and prompt first, then an interstitial, then a banner: the reverse of how they stack.
        f.Services.Device.ShowToast("Saved", ToastLength.Long);
        int? tracking = null;
        // The prompt stays open until it is answered, so it is still there when the advert and the
        // banner arrive.
        f.Services.Device.RequestTrackingAuthorization(s => tracking = s);
        IAdMobInterstitialAd? ad = null;
        f.Services.AdMob.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        f.Until(() => ad is not null);
        ad!.Show();
        var banner = f.Services.AdMob.CreateBannerView("banner", AdSize.Banner, AdPosition.Center);
        bool loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(new AdRequest());
        f.Until(() => loaded);

        var names = new List<string>();
        DepthFirst(f.Services.Overlay.Canvas.transform, names);
        // Object names carry more text after these prefixes, so only the start is compared.
        int Index(string prefix) => names.FindIndex(n => n.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(Index("Banner ") < Index("TestAd "), "the banner is drawn over the full-screen advert");
        Assert.True(Index("TestAd ") < Index("Prompt tracking"), "the advert is drawn over the tracking prompt");
        Assert.True(Index("Prompt tracking") < Index("Toast"), "the toast is hidden under the prompt");

        // The prompt on top takes a real tap, though the advert came later.
        var allow = f.Services.Overlay.FindPrompt("tracking")!.ButtonFor("Allow")!;
        f.Host.Click(CentreOf(allow));
        f.Until(() => tracking is not null);
        Assert.Equal(TrackingStatus.Authorized, tracking);
        // The tap reached the prompt alone and did not close the advert beneath it.
        Assert.NotNull(f.Services.Overlay.CurrentFullScreen);
    }

    /// <summary>
    /// The last value tells whether the strip must shrink. A dp takes more than one pixel here, so
    /// a banner of 468 dp is already too wide for 540 pixels, while one of 320 dp fits.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 728, 90, AdPosition.Bottom, true)]
    [InlineData(540, 960, 468, 60, AdPosition.TopLeft, true)]
    [InlineData(540, 960, 320, 50, AdPosition.TopRight, false)]
    [InlineData(540, 960, 300, 250, AdPosition.Center, false)]
    [InlineData(960, 540, 728, 90, AdPosition.Top, true)]
    [InlineData(1280, 720, 468, 60, AdPosition.BottomRight, false)]
    public void A_banner_wider_than_the_screen_is_drawn_scaled_to_its_width_at_its_position_and_a_narrower_one_at_its_size(
        int screenW, int screenH, int w, int h, AdPosition position, bool scaled)
    {
        using var f = new ServiceFixture();
        f.Host.Runtime.Screen.SetSize(screenW, screenH);
        var view = f.Services.AdMob.CreateBannerView("banner", new AdSize(w, h), position);
        bool loaded = false;
        view.OnBannerAdLoaded += () => loaded = true;
        view.LoadAd(new AdRequest());
        f.Until(() => loaded);
        f.Host.Step();
        var strip = Assert.Single(f.Services.Overlay.Banners);
        var r = strip.Rect.screenRect;
        // A little over half a pixel, to allow for rounding in the layout.
        const float px = 0.6f;
        Assert.InRange(r.xMin, -px, screenW + px);
        Assert.InRange(r.xMax, -px, screenW + px);
        Assert.InRange(r.yMin, -px, screenH + px);
        Assert.InRange(r.yMax, -px, screenH + px);
        // Width and height must shrink by the same factor: 728 by 90 keeps a ratio of about 0.12
        // at whatever width it is drawn.
        Assert.Equal((float)h / w, r.height / r.width, 2);
        // SizeDp goes on giving the size asked for, even when the strip is drawn smaller.
        Assert.Equal(new Vector2(w, h), strip.SizeDp);
        // The anchor decides which checks below apply: 0 and 1 mean the strip touches that edge,
        // and 0.5 across means its middle is the screen's, 270 on a width of 540.
        var anchor = AdMobSimulator.AnchorOf(position);
        // The strip touches the sides it hangs from.
        if (anchor.X == 0) Assert.Equal(0, r.xMin, 0.6);
        if (anchor.X == 1) Assert.Equal(screenW, r.xMax, 0.6);
        if (anchor.Y == 0) Assert.Equal(0, r.yMin, 0.6);
        if (anchor.Y == 1) Assert.Equal(screenH, r.yMax, 0.6);
        if (anchor.X == 0.5f) Assert.Equal(screenW / 2f, (r.xMin + r.xMax) / 2, 0.6);
        if (scaled)
        {
            Assert.True(strip.DrawScale < 1);
            Assert.Equal(screenW, r.width, 0.6);
            // Its text keeps the size of an unscaled strip's on the screen.
            var text = strip.Rect.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.text.StartsWith("AdMob", StringComparison.Ordinal));
            // The font grows as the strip shrinks, so that their product stays 32: a strip drawn
            // at 0.5 would need a font size of 64.
            Assert.Equal(32, text.fontSize * strip.DrawScale, 0.6);
        }
        else
        {
            Assert.Equal(1, strip.DrawScale);
            // Unscaled width in pixels is dp times canvas units per dp times the canvas scale.
            Assert.Equal(w * ServiceOverlay.UnitsPerDp * f.Services.Overlay.Canvas.scaleFactor, r.width, 0.6);
        }
        if (!scaled) return;

        // On a screen that has room for it, the same strip goes back to its own size.
        f.Host.Runtime.Screen.SetSize(3000, 1000);
        // The strip is fitted to the new screen size when a frame runs, so the scale is read after
        // one.
        f.Host.Step();
        Assert.Equal(1, strip.DrawScale);
    }

    [Fact]
    public void A_rewarded_advert_waits_while_its_landing_page_has_the_app_in_the_background()
    {
        using var f = new ServiceFixture();
        var rv = f.Services.Max.Rewarded;
        bool loaded = false, rewarded = false;
        rv.OnAdLoadedEvent += (_, _) => loaded = true;
        rv.OnAdReceivedRewardEvent += (_, _, _) => rewarded = true;
        rv.Load("rv");
        f.Until(() => loaded);
        rv.Show("rv");
        // Puts the tap a second into the video, so time is left to play when the app comes back.
        f.Host.RunFor(1);
        var view = f.Services.Overlay.CurrentFullScreen!;
        f.Host.Click(CentreOf(view.ClickArea));
        f.Until(() => !f.Host.Runtime.Application.isFocused, 1);
        f.Until(() => f.Host.Runtime.Application.isFocused, 3);

        // Five seconds of video, of which about one and a half passed on the landing page.
        double away = f.Settings.Ads.LandingPage;
        // RunFor takes a duration, so the target time has the present time taken off. With 5
        // seconds of video and 1.5 away, the target is 6.3 seconds after showing, just short of
        // the 6.5 at which the reward is due.
        f.Host.RunFor(view.ShownAt + f.Settings.Ads.RewardedLength + away - 0.2 - f.Now);
        // A video that did not pause would have earned the reward after 5 seconds.
        Assert.False(view.RewardEarned, "the video played on while the app was away");
        f.Until(() => rewarded, 0.5);
        Assert.InRange(f.Now - view.ShownAt, f.Settings.Ads.RewardedLength + away - 0.1, f.Settings.Ads.RewardedLength + away + 0.3);
    }

    [Fact]
    public void The_services_allocate_nothing_a_frame_while_an_advert_and_a_banner_are_on_screen()
    {
        // Keeps the banner's refresh out of the measurement, as loading a new advert may allocate.
        using var f = new ServiceFixture(s => s.Ads.BannerRefresh = 0);
        var banner = f.Services.AdMob.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        bool loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(new AdRequest());
        f.Until(() => loaded);
        // Lets the work that follows loading settle before frames are measured.
        f.Host.RunFor(1);
        // Sixty frames at a time, so something that allocates only now and then has more chance to
        // show.
        long bytes = Allocations(() => f.Host.Step(60));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Returns the fewest bytes allocated on this thread in up to four runs of the work, stopping
    /// at the first run with none. One-time costs such as compiling drop out, while steady ones
    /// show in each run: 480 bytes and then 0 gives 0, but 480 each time gives 480.
    /// </summary>
    private static long Allocations(Action work)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 4 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
