/*
 * Drives the hub's offer to rate the game through simulated runs and checks what the player sees,
 * which analytics events go out and what is stored. InGame starts a run whose settings document
 * switches the review on for level 3, so a test calls ShowRateUsDialog(3), presses a button and
 * lets the host run on before it reads the feed. RatingEvents narrows that feed to the events
 * being compared. The rated state lives in a preference that the next offer consults, while the
 * store's review is prepared ahead and used up by one launch.
 */
using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh.Tests;

/// <summary>When the rating is offered, the hub's two rating dialogs driven by clicks, and the store's review behind them.</summary>
public class RatingTests
{
    /// <summary>A run in the game with review on from the local document, so the store's review is prepared at the start.</summary>
    private static HubRun InGame(int dialogType = 2, bool bypass = false, Action<ServiceSettings>? configure = null)
    {
        string doc = Docs.Edit(d =>
        {
            var c = d.Settings();
            c["SDKEnableInAppReview"] = true;
            c["ReviewDialogType"] = dialogType;
            c["byPassCutomRateUsDialog"] = bypass;
            c["UserReviewLevelNo"] = 3;
        });
        var run = HubRun.Start(localAdsConfig: doc, configure: s =>
        {
            // The document serves as both the local and the fetched settings, so the fetch cannot
            // undo the values set above; configure runs after it and may still replace it.
            s.Firebase.RemoteValues["AdsConfig"] = doc;
            configure?.Invoke(s);
        });
        run.RunUntilGame();
        // The extra second leaves time for work begun at the start, such as preparing the store's
        // review, before a test acts on it.
        run.Host.RunFor(1);
        return run;
    }

    /// <summary>
    /// Keeps the order of sending, so comparing the result with a list also checks the sequence.
    /// Only the Firebase entries count, so an event that another service also received is not
    /// listed twice.
    /// </summary>
    private static IEnumerable<string> RatingEvents(HubRun run)
        => run.Feed.AnalyticsEvents.Where(e => e.Service == ServiceKeys.Firebase).Select(e => e.Name)
            .Where(n => n is "UserRatedInGame" or "BadRatingGiven" or "GoodRatingGiven" or "UserCancelledRating" or "inAppReviewDialogShown" or "inAppReviewDialogFailed");

    /// <summary>
    /// Each refused row breaks one condition alone, so its log line shows which check stopped the
    /// offer. Levels 4 and 2 are both refused against the configured 3, which makes the rule an
    /// exact match and not a minimum; the line prints them as asked/configured, "4/3".
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, false, false, "Review System is Disabled.")]
    [InlineData(true, 1, 3, false, false, "Cannot Show Review, Already done by User.")]
    [InlineData(true, 0, 4, false, false, "Level Not Matched.Rating Dialog will not be shown.4/3")]
    [InlineData(true, 0, 2, false, false, "Level Not Matched.Rating Dialog will not be shown.2/3")]
    [InlineData(true, 0, 3, false, true, "Level Matched.Trying to Show Rating Dialog")]
    [InlineData(true, 0, 3, true, true, "Level Matched.Trying to Show Rating Dialog")]
    public void The_rating_is_offered_at_the_review_level_only_until_the_player_has_rated(bool enabled, int reviewed, int level, bool bypass, bool offered, string line)
    {
        using var run = InGame(bypass: bypass);
        var hub = run.Hub;
        // Changed after the start, so the review is already prepared in each row and the flag is
        // tested at the moment of the offer.
        GooglePlayReviewManager.Instance!.EnableInAppReview = enabled;
        Preferences.SetInt("userhasreviewed", reviewed);
        Assert.Equal(offered, hub.ShowRateUsDialog(level));
        Assert.True(run.Logged("Yieldmesh: " + line));
        run.Host.RunFor(2);
        // Offered: the hub's own dialog, or with the bypass straight the store's review card.
        Assert.Equal(offered && !bypass, hub.RateUsDialog!.activeSelf);
        Assert.Equal(offered && bypass, run.Feed.Named(ServiceKeys.Review, "ReviewCardShown").Any());
    }

    /// <summary>
    /// Stars pressed in order, events expected, and whether the store's review is launched. Good
    /// ratings begin at 4. With 5 then 1 the last press decides, so the result is a bad rating;
    /// with no star the button only dismisses the dialog and sends nothing.
    /// </summary>
    public static TheoryData<int[], string[], bool> StarChoices => new()
    {
        { [3], ["UserRatedInGame", "BadRatingGiven"], false },
        { [4], ["UserRatedInGame", "GoodRatingGiven", "inAppReviewDialogShown"], true },
        { [5, 1], ["UserRatedInGame", "BadRatingGiven"], false },
        { [], [], false },
    };

    [Theory]
    [MemberData(nameof(StarChoices))]
    public void The_star_dialog_sends_good_ratings_on_to_the_store_and_ends_bad_ones_with_an_event(int[] stars, string[] events, bool storeReview)
    {
        using var run = InGame(dialogType: 1);
        var hub = run.Hub;
        Assert.True(hub.ShowRateUsDialog(3));
        // One frame passes after the dialog opens, before its parts are looked up and pressed.
        run.Host.Step();
        var dialog = hub.RateUsDialog!.GetComponent<RateUsOrientationManager>()!.PortraitDialogType1!.GetComponent<RateUSManager>()!;
        // Star s sits at index s - 1, and the button is on the parent of the filled image, not on
        // the image itself.
        foreach (int s in stars) run.Press(dialog.filledStars[s - 1].transform.parent!.GetComponent<Button>()!);
        int last = stars.Length > 0 ? stars[^1] : 0;
        // Filled stars run up to the last one pressed: after 5 then 1 only one is still filled, so
        // a lower choice must clear the higher stars.
        Assert.Equal(last, dialog.filledStars.Count(f => f.activeSelf));
        Assert.Equal(stars.Length > 0 ? "Submit" : "Not Now", dialog.NotNowButtonTxt!.text);
        run.Press(dialog.NotNowBtn!);
        Assert.False(hub.RateUsDialog.activeSelf);
        run.Host.RunFor(3);
        Assert.Equal(events, RatingEvents(run));
        // A bad rating is stored as a review too: three stars give 1 here although the store is
        // not asked. Only leaving without a star keeps the value at 0.
        Assert.Equal(stars.Length > 0 ? 1 : 0, hub.getUserReviewValue());
        Assert.Equal(storeReview, run.Feed.Named(ServiceKeys.Review, "LaunchReviewFlow").Any());
    }

    /// <summary>
    /// Types 0 and 3 show the type 2 design, so only 1 selects the star dialog. PortraitUpsideDown
    /// counts as portrait, and both landscape directions share one layout.
    /// </summary>
    [Theory]
    [InlineData(1, ScreenOrientation.Portrait, "PortraitDialogType1")]
    [InlineData(1, ScreenOrientation.LandscapeRight, "LandscapeDialogType1")]
    [InlineData(2, ScreenOrientation.PortraitUpsideDown, "PortraitDialogType2")]
    [InlineData(0, ScreenOrientation.Portrait, "PortraitDialogType2")]
    [InlineData(3, ScreenOrientation.LandscapeLeft, "LandscapeDialogType2")]
    public void The_dialog_shows_the_variant_of_its_design_and_the_screen(int dialogType, ScreenOrientation orientation, string variant)
    {
        using var run = InGame(dialogType: dialogType);
        run.Host.Runtime.Screen.orientation = orientation;
        Assert.True(run.Hub.ShowRateUsDialog(3));
        var root = run.Hub.RateUsDialog!.transform;
        // Collects all active variants under the dialog's root, so the comparison with a single
        // name also proves that the other variants are hidden.
        var shown = Enumerable.Range(0, root.childCount).Select(i => root.GetChild(i).sceneObject).Where(o => o.activeSelf && o.name.Contains("DialogType")).Select(o => o.name);
        Assert.Equal([variant], shown);
    }

    /// <summary>
    /// This design has no stars, so pressing Review counts as the rating itself and no good or bad
    /// event follows. The three ways out share one cancel event and leave the stored value at 0,
    /// which is why the offer can be made again after them.
    /// </summary>
    [Theory]
    [InlineData("Review", new[] { "UserRatedInGame", "inAppReviewDialogShown" }, 1)]
    [InlineData("NotNow", new[] { "UserCancelledRating" }, 0)]
    [InlineData("Close", new[] { "UserCancelledRating" }, 0)]
    [InlineData("Escape", new[] { "UserCancelledRating" }, 0)]
    public void The_review_button_dialog_asks_for_the_store_review_or_cancels(string choice, string[] events, int reviewed)
    {
        using var run = InGame(dialogType: 2);
        var hub = run.Hub;
        Assert.True(hub.ShowRateUsDialog(3));
        run.Host.Step();
        var dialog = hub.RateUsDialog!.GetComponent<RateUsOrientationManager>()!.PortraitDialogType2!.GetComponent<RateUSManagerType2>()!;
        switch (choice)
        {
            case "Review": run.Press(dialog.ReviewButton!); break;
            case "NotNow": run.Press(dialog.NotNowBtn!); break;
            case "Close": run.Press(dialog.CloseBtn!); break;
            default: run.PressEscape(); break;
        }
        Assert.False(hub.RateUsDialog.activeSelf);
        run.Host.RunFor(3);
        Assert.Equal(events, RatingEvents(run));
        Assert.Equal(reviewed, hub.getUserReviewValue());
        // Once rated, the offer does not come again.
        Assert.Equal(reviewed == 0, hub.ShowRateUsDialog(3));
    }

    /// <summary>
    /// The first call returns true although the launch then fails, because the error only arrives
    /// while the host runs on. The failed launch still uses up the prepared review, so the second
    /// call returns false.
    /// </summary>
    [Fact]
    public void The_store_review_shows_once_a_run_and_a_failed_launch_is_reported()
    {
        using var run = InGame(bypass: true, configure: s => s.Review.LaunchError = ReviewErrorCode.ErrorLaunchingFlow);
        var review = GooglePlayReviewManager.Instance!;
        Assert.True(review.ShowRateUsDialog());
        run.Host.RunFor(3);
        Assert.True(run.Logged("Yieldmesh: inAppReviewDialog Error While Showing..: ErrorLaunchingFlow"));
        Assert.Equal(["inAppReviewDialogFailed"], RatingEvents(run));
        Assert.False(review.ShowRateUsDialog());
        Assert.True(run.Logged("Yieldmesh: inAppReviewDialog: Review Manager is Null or _playReviewInfo is Null because it has Failed or Shown once."));
    }

    /// <summary>
    /// The local settings leave the review off, so the start logs it as disabled; the fetched
    /// document then turns it on, and the hub must prepare the review at that later point.
    /// </summary>
    [Fact]
    public void Review_switched_on_by_the_fetched_settings_is_prepared_then()
    {
        string remote = Docs.Edit(d => d.Settings()["SDKEnableInAppReview"] = true);
        using var run = HubRun.Start(configure: s => s.Firebase.RemoteValues["AdsConfig"] = remote);
        run.RunUntilGame();
        Assert.True(run.Logged("Yieldmesh: Cannot Show inApp Review its Disabled."));
        Assert.True(run.Host.RunUntil(() => run.Feed.Named(ServiceKeys.Review, "RequestReviewFlowDone").Any(), 5));
        // The request has finished on the store's side; one more frame lets the manager take up
        // the result before it is asked to show the review.
        run.Host.Step();
        Assert.True(GooglePlayReviewManager.Instance!.ShowRateUsDialog());
    }
}
