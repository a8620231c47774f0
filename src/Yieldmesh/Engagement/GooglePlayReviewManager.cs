using System.Collections;
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The store's in-app review: prepared once at the hub's start, shown at most once a run when the rating
/// dialog (or the hub, directly) asks for it. Switched on or off by the settings' review switch.
/// </summary>
public sealed class GooglePlayReviewManager : Behaviour
{
    private ReviewInfo? _playReviewInfo;
    private IReview? _reviewManager;
    [ThreadStatic] private static GooglePlayReviewManager? _Instance;
    private bool enableInAppReview;
    private bool loadAsked, preparing;

    public int ReviewDialogType = 2;

    public static GooglePlayReviewManager? Instance => HubObjects.Find(ref _Instance);

    /// <summary>
    /// The review switch. Turned on by the fetched settings after the start, the review is prepared then, as
    /// the start's preparation found it off.
    /// </summary>
    public bool EnableInAppReview
    {
        get => enableInAppReview;
        set
        {
            bool was = enableInAppReview;
            enableInAppReview = value;
            if (value && !was && loadAsked && !preparing && _reviewManager is null && isActiveAndEnabled) StartRoutine(loadAppReviewDialog());
        }
    }

    protected override void Awake()
    {
        if (_Instance is not { isDestroyed: false }) _Instance = this;
    }

    private static Yieldmesh? Hub => Yieldmesh.Instance;

    private static void log(string msg) => Yieldmesh.LogIfHub(msg);

    /// <summary>Prepares the review at the hub's start.</summary>
    public void loadData()
    {
        loadAsked = true;
        if (!EnableInAppReview)
        {
            log("Cannot Show inApp Review its Disabled.");
            return;
        }
        if (!preparing && _reviewManager is null) StartRoutine(loadAppReviewDialog());
    }

    public IEnumerator loadAppReviewDialog()
    {
        if (!EnableInAppReview)
        {
            log("Cannot Show inApp Review its Disabled.");
            yield break;
        }
        var review = Hub?.services?.Review;
        if (review is null)
        {
            log("inAppReviewDialog Error While Loading.: " + ReviewErrorCode.PlayStoreNotFound);
            yield break;
        }
        preparing = true;
        _reviewManager = review;
        var request = review.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        preparing = false;
        if (!request.IsSuccessful)
        {
            log("inAppReviewDialog Error While Loading.: " + request.Error);
            yield break;
        }
        _playReviewInfo = request.GetResult();
    }

    /// <summary>Shows the prepared review; false when it is off, not ready, failed or used already.</summary>
    public bool ShowRateUsDialog()
    {
        if (!EnableInAppReview)
        {
            log("Cannot Show inApp Review its Disabled.");
            return false;
        }
        var hub = Hub;
        hub?.pauseOpenAdsTemporarily();
        if (_reviewManager is not null && _playReviewInfo is not null)
        {
            StartRoutine(showInAppReview());
            hub?.enableOpenAdsWhichWereTemporarilyPaused();
            return true;
        }
        log("inAppReviewDialog: Review Manager is Null or _playReviewInfo is Null because it has Failed or Shown once.");
        return false;
    }

    public IEnumerator showInAppReview()
    {
        if (!EnableInAppReview)
        {
            log("Cannot Show inApp Review its Disabled.");
            yield break;
        }
        var info = _playReviewInfo;
        var manager = _reviewManager;
        if (info is null || manager is null) yield break;
        // Taken at once: a second request while this one runs finds nothing to show.
        _playReviewInfo = null;
        log("inAppReviewDialog: Tyring to launch Review Dialog.");
        var launch = manager.LaunchReviewFlow(info);
        yield return Wait.Until(() => launch.IsDone);
        var hub = Hub;
        if (!launch.IsSuccessful)
        {
            log("inAppReviewDialog Error While Showing..: " + launch.Error);
            hub?.logEvent("inAppReviewDialogFailed");
            yield break;
        }
        log("inAppReviewDialog Showing");
        hub?.pauseOpenAdsTemporarily();
        hub?.enableOpenAdsWhichWereTemporarilyPaused();
        hub?.logEvent("inAppReviewDialogShown");
    }
}
