namespace Mirrorspear.Services;

public enum ReviewErrorCode { NoError, PlayStoreNotFound, ErrorRequestingFlow, ErrorLaunchingFlow, Quota }

/// <summary>The prepared review flow, good for one launch.</summary>
public sealed class ReviewInfo
{
    internal bool used;
    internal ReviewInfo() { }
}

/// <summary>
/// The store's in-app review: request a review flow, then launch it. The launch answers when the review
/// card has closed, without telling whether the player rated.
/// </summary>
public interface IReview
{
    ServiceOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow();

    /// <summary>Shows the review card; the result is true when the card was shown.</summary>
    ServiceOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo reviewInfo);
}
