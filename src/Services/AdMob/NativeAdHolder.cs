/*
 * Requests a native advert from the AdMob simulator when its object is enabled, and builds the
 * card under its own transform once the load answers. The load callback stores the advert, draws
 * the card, raises AdLoaded and then reports the paid value, in that order. A success leaves the
 * request flag set, so switching the object off and on shows the same card again; a failure clears
 * it, so the next enable asks anew.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>Why a native advert did not load.</summary>
public sealed class NativeAdFailedEventArgs(LoadAdError error) : EventArgs
{
    public LoadAdError LoadAdError { get; } = error;
}

/// <summary>
/// The native-ad display component: placed on a UI object of a screen, it loads an AdMob native advert
/// for <see cref="adUnitId"/> when enabled, draws it as a test card inside its own rectangle, and raises
/// loaded, failed, clicked and paid events. Switching its object off hides the advert.
/// </summary>
public sealed class NativeAdHolder : Behaviour
{
    public string adUnitId = "";

    public event EventHandler? AdLoaded;
    public event EventHandler<NativeAdFailedEventArgs>? AdFailed;
    public event EventHandler? AdClicked;
    public event Action<AdValue>? AdPaid;

    public bool isLoaded => ad is not null;
    /// <summary>
    /// Null until the card is drawn, which comes before AdLoaded, so a handler of that event can
    /// already use it.
    /// </summary>
    public Button? clickArea { get; private set; }

    private SimulatedAd? ad;
    private bool requested;
    private SceneObject? card;

    protected override void OnEnable()
    {
        if (requested) return;
        // Without platform services, or with an AdMob other than the simulator, the flag stays
        // false and a later enable tries again.
        if (PlatformServices.Current?.AdMob is not AdMobSimulator sim) return;
        requested = true;
        sim.LoadNative(adUnitId ?? "", loaded =>
        {
            // The answer comes after a latency, in which the object may have been destroyed.
            if (isDestroyed) return;
            ad = loaded;
            Draw(sim);
            Raise.Event(AdLoaded, "Native ad loaded handler", this, EventArgs.Empty);
            // Checked after the handlers, since one may have switched the object off; a hidden
            // card reports no revenue here.
            if (isActiveAndEnabled) Paid(sim);
        }, error =>
        {
            requested = false;
            if (isDestroyed) return;
            Raise.Event(AdFailed, "Native ad failed handler", this, new NativeAdFailedEventArgs(error));
        });
    }

    private void Paid(AdMobSimulator sim)
    {
        if (ad is null) return;
        var value = sim.PaidValue(ad, "native");
        sim.Context.Recorder.Event(ServiceKeys.AdMob, "Native.OnAdPaid", ("adUnitId", adUnitId), ("valueMicros", value.Value), ("currency", value.CurrencyCode), ("precision", value.Precision));
        Raise.Call(AdPaid, value, "Native ad paid handler");
    }

    private void Draw(AdMobSimulator sim)
    {
        if (card is not null) return;
        var rt = UiKit.Fill(transform, "NativeAd");
        card = rt.sceneObject;
        UiKit.Panel(rt, UiKit.Card);
        var tag = UiKit.Rect(rt.transform, "AdTag", new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(110, 60));
        UiKit.Panel(tag, UiKit.TestYellow, blocks: false);
        UiKit.Label(tag.transform, "Ad", "AD", 36, UiKit.Ink, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, bold: true);
        UiKit.Label(rt.transform, "Headline", "Test native ad - AdMob", 44, UiKit.Ink, TextAnchor.MiddleCenter, new(0, 0.62f), new(1, 1), Vector2.Zero, new(-240, 0), bold: true);
        UiKit.Label(rt.transform, "Body", "This is a test native advert: its headline, body and button come from the ad network.", 30, UiKit.Ink, TextAnchor.MiddleCenter, new(0, 0.36f), new(1, 0.64f), Vector2.Zero, new(-60, 0));
        clickArea = UiKit.Button(rt.transform, "Install", "INSTALL", new(0.5f, 0.18f), Vector2.Zero, new(320, 80), UiKit.AdMobColor, () =>
        {
            sim.Context.Recorder.Event(ServiceKeys.AdMob, "Native.OnAdClicked", ("adUnitId", adUnitId));
            // The click is recorded at once, but its handlers run from the scheduler, outside the
            // button's own callback.
            sim.Scheduler.Post(() => Raise.Event(AdClicked, "Native ad click handler", this, EventArgs.Empty));
            sim.Ads.OpenLandingPage(null);
        });
    }
}
