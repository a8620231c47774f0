using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

public class AdMobTests
{
    [Fact]
    public void An_interstitial_loads_on_real_time_in_a_later_frame_even_when_the_game_is_slowed_300_fold()
    {
        using var f = new ServiceFixture();
        f.Host.Runtime.Clock.timeScale = 1f / 300f;
        IAdMobInterstitialAd? loaded = null;
        int frameOfCall = f.Host.Clock.frameCount, frameOfAnswer = -1;
        double start = f.Now;
        f.Services.AdMob.LoadInterstitial("unit-inter", new AdRequest(), (ad, error) =>
        {
            Assert.Null(error);
            loaded = ad;
            frameOfAnswer = Time.frameCount;
        });
        Assert.Null(loaded);
        f.Until(() => loaded is not null, 2);
        Assert.True(frameOfAnswer > frameOfCall);
        Assert.InRange(f.Now - start, 0.3, 1.5 + 0.05);
        Assert.True(loaded!.CanShowAd());
    }
}
