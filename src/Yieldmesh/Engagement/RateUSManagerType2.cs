/*
 * Wires three buttons while the dialog is enabled and unwires them when it is disabled, so
 * reopening it does not stack handlers. Review records the rating and opens the store review, and
 * the other ways out go through closePanel, which logs a cancellation.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The one-button rating dialog: Review leads on to the store's review; Not Now, the close button and Esc cancel.</summary>
public sealed class RateUSManagerType2 : Behaviour, IEscapeHandler
{
    public SceneObject[] filledStars = [];
    public Button? NotNowBtn;
    public Button? ReviewButton;
    public Button? CloseBtn;
    /// <summary>
    /// RatingDialogBuilder puts the shared canvas here. It is hidden with the layout, so that
    /// enabling it again lets RateUsOrientationManager choose a variant afresh.
    /// </summary>
    public SceneObject? parentObj;

    protected override void OnEnable()
    {
        CloseBtn?.onClick.AddListener(closePanel);
        NotNowBtn?.onClick.AddListener(closePanel);
        ReviewButton?.onClick.AddListener(onReviewClicked);
    }

    protected override void OnDisable()
    {
        CloseBtn?.onClick.RemoveAllListeners();
        NotNowBtn?.onClick.RemoveAllListeners();
        ReviewButton?.onClick.RemoveAllListeners();
    }

    public bool OnEscape()
    {
        closePanel();
        return true;
    }

    public void onReviewClicked()
    {
        var hub = Yieldmesh.Instance;
        hub?.logEvent("UserRatedInGame");
        hub?.setUserReviewValue(1);
        hub?.openReviewDialogByGoogle();
        sceneObject.SetActive(false);
        parentObj?.SetActive(false);
    }

    public void closePanel()
    {
        sceneObject.SetActive(false);
        parentObj?.SetActive(false);
        Yieldmesh.Instance?.logEvent("UserCancelledRating");
    }
}
