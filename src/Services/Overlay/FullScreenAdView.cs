using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// A full-screen test advert (interstitial, rewarded, app-open): covers the screen with a procedural
/// creative that names the network, format, unit and the placeholder the hub reported, shows its close
/// button after a countdown, and for rewarded adverts counts down to the reward. Tapping the creative
/// counts a click.
/// </summary>
public sealed class FullScreenAdView
{
    public AdNetwork Network { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string? Placeholder { get; }
    public bool IsRewarded { get; }

    public Button CloseButton { get; }

    /// <summary>The creative's call to action; a tap is a click.</summary>
    public Button ClickArea { get; }

    public Text Countdown { get; }

    public bool IsClosed { get; private set; }
    public bool RewardEarned { get; private set; }
    public int Clicks { get; private set; }

    /// <summary>
    /// These times share the clock of the now passed to Tick. Time spent unfocused pushes CloseAt
    /// and a pending RewardAt later, while ShownAt stays fixed.
    /// </summary>
    public double ShownAt { get; }
    public double CloseAt { get; private set; }
    public double RewardAt { get; private set; }

    internal Action<FullScreenAdView>? onClosed;
    internal Action<FullScreenAdView>? onClicked;
    internal Action<FullScreenAdView>? onRewardEarned;

    private readonly SceneObject root;
    private readonly ServiceOverlay overlay;
    /// <summary>
    /// The whole second last written to the countdown, so the text is rebuilt only when that number
    /// changes.
    /// </summary>
    private int shownSeconds = -1;
    /// <summary>
    /// NaN means nothing is planned: comparisons with NaN are false, and adding to it leaves it
    /// NaN.
    /// </summary>
    private double autoCloseAt = double.NaN, autoClickAt = double.NaN, lastTick = double.NaN;

    internal FullScreenAdView(ServiceOverlay overlay, AdNetwork network, AdFormat format, string adUnitId, string? placeholder,
        double now, double closeDelay, double rewardedLength)
    {
        this.overlay = overlay;
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        Placeholder = placeholder;
        IsRewarded = format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        ShownAt = now;
        CloseAt = now + Math.Max(0, closeDelay);
        lastTick = now;
        RewardAt = IsRewarded ? now + Math.Max(0, rewardedLength) : double.NaN;

        var rt = UiKit.Fill(overlay.FullScreenLayer, $"TestAd {network} {format}");
        root = rt.sceneObject;
        UiKit.Panel(rt, UiKit.Backdrop);
        var brand = network == AdNetwork.AdMob ? UiKit.AdMobColor : UiKit.MaxColor;

        // Header band: clearly a test advert.
        var band = UiKit.Rect(rt.transform, "TestBand", new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 150));
        UiKit.Panel(band, UiKit.TestYellow);
        UiKit.Label(band.transform, "TestLabel", "TEST AD", 72, UiKit.Ink, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.One, new(40, 0), new(-80, 0), bold: true);

        // The creative: a card with stripes in the network's colour and the facts of the impression.
        var card = UiKit.Rect(rt.transform, "Creative", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 40), new(900, 1180));
        UiKit.Panel(card, UiKit.Card, blocks: true);
        for (int i = 0; i < 5; i++)
        {
            var stripe = UiKit.Rect(card.transform, "Stripe" + i, new(0, 1), new(1, 1), new(0.5f, 1), new(0, -40 - i * 52), new(-80 - i * 90, 30));
            UiKit.Panel(stripe, brand * new Color(1, 1, 1, 1f - i * 0.15f), blocks: false);
        }
        string title = (network == AdNetwork.AdMob ? "AdMob" : "AppLovin MAX") + " " + FormatName(format);
        var titleText = UiKit.Label(card.transform, "Title", title, 64, UiKit.Ink, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -380), new(-60, 90), bold: true);
        titleText.horizontalOverflow = HorizontalWrapMode.Overflow;
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMinSize = 32;
        titleText.resizeTextMaxSize = 64;
        var unitText = UiKit.Label(card.transform, "Unit", "unit " + adUnitId, 36, UiKit.Muted, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -470), new(-60, 60));
        unitText.horizontalOverflow = HorizontalWrapMode.Overflow;
        unitText.resizeTextForBestFit = true;
        unitText.resizeTextMinSize = 20;
        unitText.resizeTextMaxSize = 36;
        UiKit.Label(card.transform, "Placeholder", PlacementText(placeholder), 40, UiKit.Ink, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -540), new(-60, 60));
        UiKit.Label(card.transform, "Note", "This is a test advert of the service simulator.", 34, UiKit.Muted, TextAnchor.MiddleCenter, new(0, 1), new(1, 1), new(0, -620), new(-60, 60));
        ClickArea = UiKit.Button(card.transform, "Install", "INSTALL NOW", new(0.5f, 0), new(0, 170), new(620, 150), brand, Click, 56);

        Countdown = UiKit.Label(rt.transform, "Countdown", "", 44, Color.white, TextAnchor.MiddleCenter, new(0.5f, 0), new(0.5f, 0), new(0, 110), new(1000, 80));
        CloseButton = UiKit.Button(rt.transform, "Close", IsRewarded ? "SKIP" : "X  CLOSE", new(1, 1), new(-170, -230), new(280, 110), new Color(0.2f, 0.2f, 0.22f, 1f), Close, 44);
        CloseButton.sceneObject.SetActive(closeDelay <= 0);
        overlay.Add(this);
        Countdown.text = IsRewarded ? "Reward in " + Math.Ceiling(rewardedLength).ToString(CultureInfo.InvariantCulture) + " s" : "";
    }

    /// <summary>The close button shows.</summary>
    public bool CanClose => !IsClosed && CloseButton.sceneObject.activeSelf;

    /// <summary>Presses the close button; nothing happens before it shows.</summary>
    public void Close()
    {
        // Also false once closed, so onClosed runs at most once, even if its handler calls Close
        // again.
        if (!CanClose) return;
        IsClosed = true;
        // Removed before the callback, so a handler that asks the overlay for the current advert
        // no longer finds this one.
        overlay.Remove(this);
        EngineObject.Destroy(root);
        onClosed?.Invoke(this);
    }

    /// <summary>Taps the creative.</summary>
    public void Click()
    {
        // Repeated taps each count until the view closes.
        if (IsClosed) return;
        Clicks++;
        onClicked?.Invoke(this);
    }

    /// <summary>Has the simulated player close (after the reward when <paramref name="watchToEnd"/>) and maybe click.</summary>
    internal void Automate(double now, double delay, bool watchToEnd, bool click)
    {
        // The earliest moment to leave: with CloseAt 5 and RewardAt 30, watching to the end gives
        // 30, otherwise 5 and the reward is forgone.
        double ready = IsRewarded && watchToEnd ? Math.Max(CloseAt, RewardAt) : CloseAt;
        autoCloseAt = Math.Max(ready, now) + Math.Max(0, delay);
        // Halfway to the ready time, held between 0.05 and 0.5 s from now: 5 s to wait gives 0.5,
        // 0.4 s gives 0.2.
        if (click) autoClickAt = now + Math.Min(0.5, Math.Max(0.05, (ready - now) / 2));
    }

    internal void Tick(double now, bool focused = true)
    {
        if (IsClosed) return;
        // Never negative, so a clock that steps back does not pull the deadlines earlier.
        double step = double.IsNaN(lastTick) ? 0 : Math.Max(0, now - lastTick);
        lastTick = now;
        if (!focused && step > 0)
        {
            // While a landing page has the app in the background the video pauses: the countdowns wait.
            CloseAt += step;
            // Moving the deadline by the whole step keeps the time left unchanged: 105 seen at 103
            // becomes 106 at 104, still 2 s. An earned reward is left alone.
            if (IsRewarded && !RewardEarned) RewardAt += step;
            autoCloseAt += step;
        }
        // Comes before the automatic close below, which does nothing while the button is hidden.
        if (!CloseButton.sceneObject.activeSelf && now >= CloseAt) CloseButton.sceneObject.SetActive(true);
        // Also ahead of the automatic close, so when both fall due in one tick the reward is
        // granted first.
        if (IsRewarded && !RewardEarned && now >= RewardAt)
        {
            RewardEarned = true;
            UiKit.SetLabel(CloseButton, "X  CLOSE");
            onRewardEarned?.Invoke(this);
        }
        double target = IsRewarded && !RewardEarned ? RewardAt : CloseAt;
        // Rounded up, so 2.8 s left reads as 3 and zero appears only once the deadline is reached.
        int left = (int)Math.Ceiling(target - now);
        if (left != shownSeconds)
        {
            shownSeconds = left;
            Countdown.text = IsRewarded
                ? (RewardEarned ? "Reward earned" : "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s")
                : (left > 0 ? "Close in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "");
        }
        // Each plan is cleared before it runs, so it happens once. The click goes first because a
        // closed view ignores clicks.
        if (now >= autoClickAt) { autoClickAt = double.NaN; Click(); }
        if (now >= autoCloseAt) { autoCloseAt = double.NaN; Close(); }
    }

    /// <summary>The line on the creative naming where the hub placed the advert.</summary>
    public static string PlacementText(string? placeholder) => "Placement: " + (string.IsNullOrEmpty(placeholder) ? "(none reported)" : placeholder);

    /// <summary>Back closes the advert once its close button shows; before that the advert keeps the key, as on a phone.</summary>
    internal bool Back()
    {
        if (CanClose) Close();
        return true;
    }

    /// <summary>
    /// Shared with the banner strip's label; a format not listed reads as Native.
    /// </summary>
    public static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        AdFormat.RewardedInterstitial => "Rewarded Interstitial",
        AdFormat.AppOpen => "App Open",
        AdFormat.Banner => "Banner",
        AdFormat.MRec => "Medium Rectangle",
        _ => "Native",
    };
}
