using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The five-star rating dialog: the player picks stars, then Submit; four or five stars lead on to the
/// store's review, fewer end with a bad-rating event. Closing, or the lower button before a star is chosen,
/// only closes. Esc counts as the close button.
/// </summary>
public sealed class RateUSManager : Behaviour, IEscapeHandler
{
    public const string NotNow = "Not Now", Submit = "Submit";

    public SceneObject[] filledStars = [];
    public Text? NotNowButtonTxt;
    public Button? NotNowBtn;
    public Button? CloseBtn;
    public SceneObject? parentObj;
    private int mIndex;

    protected override void OnEnable()
    {
        foreach (var s in filledStars) s?.SetActive(false);
        if (CloseBtn is not null)
        {
            // The close button keeps its handler across shows; adding it once is enough.
            CloseBtn.onClick.RemoveListener(closePanel);
            CloseBtn.onClick.AddListener(closePanel);
        }
        NotNowBtn?.onClick.AddListener(closeButtonPressed);
        if (NotNowButtonTxt is not null) NotNowButtonTxt.text = NotNow;
    }

    protected override void OnDisable() => NotNowBtn?.onClick.RemoveAllListeners();

    public bool OnEscape()
    {
        closePanel();
        return true;
    }

    /// <summary>A star was chosen: that many stars fill and the lower button becomes Submit.</summary>
    public void onRateClicked(int index)
    {
        mIndex = index;
        for (int i = 0; i < filledStars.Length; i++) filledStars[i]?.SetActive(i < index);
        if (NotNowButtonTxt is not null) NotNowButtonTxt.text = Submit;
    }

    public void closePanel()
    {
        sceneObject.SetActive(false);
        parentObj?.SetActive(false);
    }

    /// <summary>The lower button: Submit sends the rating; Not Now only closes.</summary>
    public void closeButtonPressed()
    {
        bool submitted = NotNowButtonTxt?.text == Submit;
        int stars = mIndex;
        sceneObject.SetActive(false);
        parentObj?.SetActive(false);
        if (!submitted) return;
        var hub = Yieldmesh.Instance;
        if (hub is null) return;
        hub.logEvent("UserRatedInGame");
        hub.setUserReviewValue(1);
        if (stars < 4)
        {
            hub.logEvent("BadRatingGiven");
            return;
        }
        hub.openReviewDialogByGoogle();
        hub.logEvent("GoodRatingGiven");
    }
}
