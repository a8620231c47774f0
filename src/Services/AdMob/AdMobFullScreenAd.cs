/*
 * The handle a game holds for one filled advert, with one class serving all four full-screen
 * formats. Whether it is used, destroyed or expired is kept in the SimulatedAd, not here. Show
 * hands over to the simulator, which accepts or refuses and reports back through the Raise
 * methods.
 */
namespace Mirrorspear.Services;

/// <summary>One loaded AdMob full-screen advert of any format; shown once, then used up.</summary>
internal sealed class AdMobFullScreenAd : IAdMobInterstitialAd, IAdMobAppOpenAd, IAdMobRewardedAd, IAdMobRewardedInterstitialAd
{
    private readonly AdMobSimulator sim;
    internal readonly SimulatedAd ad;
    private readonly ResponseInfo response;

    public AdMobFullScreenAd(AdMobSimulator sim, SimulatedAd ad, ResponseInfo response)
    {
        this.sim = sim;
        this.ad = ad;
        this.response = response;
    }

    public string AdUnitId => ad.AdUnitId;
    public AdFormat Format => ad.Format;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// True does not promise a show: the simulator also refuses while another full-screen advert is
    /// up, or when it draws a failure.
    /// </summary>
    public bool CanShowAd() => ad.CanShow(sim.Now);

    public void Destroy()
    {
        // A repeated Destroy is not recorded again.
        if (ad.Destroyed) return;
        ad.Destroyed = true;
        sim.Record("Destroy", this);
    }

    public ResponseInfo GetResponseInfo() => response;

    public AdMobReward GetRewardItem() => new("coins", 1);

    /// <summary>
    /// Without a reward callback the simulator skips the reward event.
    /// </summary>
    public void Show() => sim.Show(this, null);

    public void Show(Action<AdMobReward> onUserEarnedReward) => sim.Show(this, onUserEarnedReward);

    /// <summary>
    /// C# lets only the declaring class raise an event, so the simulator goes through these
    /// methods.
    /// </summary>
    internal void RaiseOpened() => Raise.Call(OnAdFullScreenContentOpened, "AdMob opened handler");
    internal void RaiseClosed() => Raise.Call(OnAdFullScreenContentClosed, "AdMob closed handler");
    internal void RaiseFailed(AdError e) => Raise.Call(OnAdFullScreenContentFailed, e, "AdMob show-failed handler");
    internal void RaiseImpression() => Raise.Call(OnAdImpressionRecorded, "AdMob impression handler");
    internal void RaiseClicked() => Raise.Call(OnAdClicked, "AdMob click handler");
    internal void RaisePaid(AdValue v) => Raise.Call(OnAdPaid, v, "AdMob paid handler");
}
