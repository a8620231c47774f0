namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The one owner of the hub's advert state: which full-screen advert covers the game, when the last one
/// ended or paid (the interval clock), and the placement of each format's last request. The format modules
/// tell it what happened (<see cref="Opened"/>, <see cref="Closed"/>, <see cref="Paid"/>); everything else
/// reads it, and the hub's named fields (<c>AdShowingAtTheMoment</c>, <c>lastAdShownTime</c>,
/// <c>Placeholder_*</c>) are views of it.
/// </summary>
public sealed class AdState
{
    private readonly Yieldmesh hub;
    // The module whose advert covers the game, from its show call to its close or failure.
    private object? onScreen;

    // Stands for whoever set the on-screen mark through the hub's plain setter.
    private static readonly object Outside = new();

    internal AdState(Yieldmesh hub, DateTime start)
    {
        this.hub = hub;
        LastShown = start;
    }

    /// <summary>A full-screen advert of ours covers the game.</summary>
    public bool OnScreen => onScreen is not null;

    /// <summary>When the last full-screen advert ended or paid (UTC, on the hub's clock).</summary>
    public DateTime LastShown { get; private set; }

    /// <summary>Whether <paramref name="module"/>'s advert is the one on screen.</summary>
    public bool IsShowing(object module) => ReferenceEquals(onScreen, module);

    /// <summary>Raised when an advert starts covering the game, so its input is held back in that very frame.</summary>
    public event Action? Covered;

    /// <summary>A module started showing: the game is covered from the show call on, not only from the first event.</summary>
    public void Opened(object module)
    {
        onScreen = module;
        Covered?.Invoke();
    }

    /// <summary>
    /// The module's advert closed or failed to show. <paramref name="lastShown"/> restarts the interval clock
    /// when given (a failure never came on screen and leaves it alone).
    /// </summary>
    public void Closed(object module, DateTime? lastShown = null)
    {
        if (ReferenceEquals(onScreen, module)) onScreen = null;
        if (lastShown is { } t) LastShown = t;
    }

    /// <summary>A paid impression: the interval counts from it. It never marks the screen covered again, so a payment that comes after the close cannot hold the game.</summary>
    public void Paid(DateTime? lastShown)
    {
        if (lastShown is { } t) LastShown = t;
    }

    /// <summary>Moves the interval clock back, so the next interstitial is not refused by it.</summary>
    public void MoveLastShownBack(double seconds) => LastShown = LastShown.AddSeconds(-seconds);

    /// <summary>The hub's plain setters (and the start-up reset) write through here.</summary>
    internal void SetOnScreen(bool on)
    {
        if (on) onScreen ??= Outside;
        else onScreen = null;
    }

    internal void SetLastShown(DateTime t) => LastShown = t;

    /// <summary>
    /// Remembers a request's placement and sub-placement for the format: the reports of everything that
    /// follows, also events of an earlier show, go under the last request of its format.
    /// </summary>
    public void Requested(AdFormats format, Yieldmesh.Placeholders placement, string? sub = null)
    {
        sub ??= "";
        switch (format)
        {
            case AdFormats.Banner: hub.Placeholder_Banner = placement; hub.banner_subPlaceholder = sub; break;
            case AdFormats.MedRect: hub.Placeholder_BigBanner = placement; hub.Bigbanner_subPlaceholder = sub; break;
            case AdFormats.Interestitial: hub.Placeholder_Inter = placement; hub.Inter_subPlaceholder = sub; break;
            case AdFormats.RewardedVideo: hub.Placeholder_RV = placement; hub.RV_subPlaceholder = sub; break;
            case AdFormats.RewardedInterestitial: hub.Placeholder_RVInter = placement; hub.RVInter_subPlaceholder = sub; break;
            case AdFormats.OpenAd: hub.Placeholder_OpenAd = placement; break;
        }
    }

    // ---- banners: the same owner keeps what the banner modules report ----

    /// <summary>A banner (or with <paramref name="big"/> the medium rectangle) is shown or gone.</summary>
    public void BannerShown(bool big, bool shown)
    {
        if (big) hub.BigbannerBeingShown = shown;
        else hub.bannerBeingShown = shown;
    }

    /// <summary>A hide was asked for (true) or a show since (false).</summary>
    public void BannerHideSent(bool big, bool sent)
    {
        if (big) hub.bigBannerHideCallSent = sent;
        else hub.bannerHideCallSent = sent;
    }

    public void BannerCalledBeforeInit(bool called) => hub.bannerCalledBeforeInit = called;

    /// <summary>A banner was clicked; the next return to the app consumes it.</summary>
    public void BannerClicked() => hub.isBannerClicked = true;

    /// <summary>An app-open advert hid a banner to restore after it (true), or restored it (false).</summary>
    public void HiddenForOpenAd(bool big, bool hidden)
    {
        if (big) hub.OpenAdCheck_BigBannerBeingShown = hidden;
        else hub.OpenAdCheck_BannerBeingShown = hidden;
    }
}
