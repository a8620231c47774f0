namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The rating switches the settings set (review on or off, which in-game dialog) and the entry points the
/// hub calls; the dialogs and the platform review belong to the rating work.
/// </summary>
public sealed class GooglePlayReviewManager
{
    public static GooglePlayReviewManager Instance => PerEngine<GooglePlayReviewManager>.Get();

    public bool EnableInAppReview;
    public int ReviewDialogType = 2;

    public void loadData() { }

    public void ShowRateUsDialog() => Yieldmesh.LogIfHub("Review requested.");
}
