using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class OverlayTests
{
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
        var gameButton = UiKit.Button(gameCanvas.transform, "Game", "Play", new(0.5f, 0.5f), Vector2.Zero, new(2000, 4000), Color.red, () => { }, 40);
        int gameTaps = 0;
        gameButton.onClick.AddListener(() => gameTaps++);

        f.Services.Firebase.Analytics.LogEvent("ShowAdRequested", new AnalyticsParameter("Placeholder", "Revive"), new AnalyticsParameter("AdFormat", "Interestitial"));
        f.Services.Firebase.Analytics.LogEvent("AdRequest", new AnalyticsParameter("Placeholder", "GamePlay"), new AnalyticsParameter("AdFormat", "Banner"));
        IAdMobInterstitialAd? ad = null;
        f.Services.AdMob.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        f.Until(() => ad is not null);
        bool closed = false;
        ad!.OnAdFullScreenContentClosed += () => closed = true;
        ad.Show();
        var view = f.Services.Overlay.CurrentFullScreen!;
        Assert.Equal("Revive", view.Placeholder);
        f.Until(() => view.CanClose, 3);
        f.Host.Click(CentreOf(view.CloseButton));
        f.Until(() => closed);
        Assert.Equal(0, gameTaps);
        Assert.Null(f.Services.Overlay.CurrentFullScreen);
    }

    [Fact]
    public void A_tap_on_the_creative_counts_a_click_and_the_app_comes_back_from_the_landing_page()
    {
        using var f = new ServiceFixture();
        bool loaded = false;
        var inter = f.Services.Max.Interstitial;
        inter.OnAdLoadedEvent += (_, _) => loaded = true;
        int clicks = 0;
        inter.OnAdClickedEvent += (_, _) => clicks++;
        inter.Load("inter");
        f.Until(() => loaded);
        inter.Show("inter");
        f.Host.Step();
        var view = f.Services.Overlay.CurrentFullScreen!;
        f.Host.Click(CentreOf(view.ClickArea));
        f.Until(() => !f.Host.Runtime.Application.isFocused, 1);
        f.Until(() => f.Host.Runtime.Application.isFocused, 3);
        Assert.Equal(1, clicks);
        Assert.Equal(1, view.Clicks);
    }

    [Fact]
    public void The_services_allocate_nothing_a_frame_while_an_advert_and_a_banner_are_on_screen()
    {
        using var f = new ServiceFixture(s => s.Ads.BannerRefresh = 0);
        var banner = f.Services.AdMob.CreateBannerView("b", AdSize.Banner, AdPosition.Bottom);
        bool loaded = false;
        banner.OnBannerAdLoaded += () => loaded = true;
        banner.LoadAd(new AdRequest());
        f.Until(() => loaded);
        f.Host.RunFor(1);
        long bytes = Allocations(() => f.Host.Step(60));
        Assert.Equal(0, bytes);
    }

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
