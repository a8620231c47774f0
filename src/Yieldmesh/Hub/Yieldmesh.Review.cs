using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>
    /// Offers the rating at the configured level, once, until the player has rated: the store's review
    /// directly, or the hub's own dialog first. True when something was offered.
    /// </summary>
    public bool ShowRateUsDialog(int currentGameLevel)
    {
        if (FirebaseManager.Instance.isQualityPoor()) return false;
        var review = GooglePlayReviewManager.Instance;
        if (review is not { EnableInAppReview: true })
        {
            log("Review System is Disabled.");
            return false;
        }
        log("Review System is Enabled. Starting Review Logic.");
        if (getUserReviewValue() != 0)
        {
            log("Cannot Show Review, Already done by User.");
            return false;
        }
        if (currentGameLevel != UserReviewLevelNo)
        {
            log("Level Not Matched.Rating Dialog will not be shown." + currentGameLevel + "/" + UserReviewLevelNo);
            return false;
        }
        log("Level Matched.Trying to Show Rating Dialog");
        if (byPassCutomRateUsDialog) review.ShowRateUsDialog();
        else RateUsDialog?.SetActive(true);
        return true;
    }

    public void setUserReviewValue(int value)
    {
        Preferences.SetInt("userhasreviewed", value);
        // A rating given must hold even if the run ends before the next save.
        Preferences.Save();
    }

    public int getUserReviewValue() => Preferences.GetInt("userhasreviewed", 0);

    /// <summary>Opens the store's review in the next frame (asked from inside the rating dialog's buttons).</summary>
    public void openReviewDialogByGoogle() => flg_openGoogleReviewDialog = true;
}
