/*
 * Simulates the store's two review steps: a request yields a ReviewInfo token, and a launch spends
 * that token and shows a card. Each method returns its operation at once, and callbacks run
 * through the context's Reply and Scheduler complete it later. The card's closing, by a person or
 * by the simulated player, ends a successful launch.
 */
namespace Mirrorspear.Services;

/// <summary>The simulated in-app review (see <see cref="IReview"/>): the flow is prepared after a latency and launching it draws a review card.</summary>
internal sealed class ReviewSimulator : IReview
{
    private const string S = ServiceKeys.Review;
    private const string Submit = "Submit", NotNow = "Not now";
    private readonly ServiceContext ctx;

    public ReviewSimulator(ServiceContext ctx) => this.ctx = ctx;

    public ServiceOperation<ReviewInfo, ReviewErrorCode> RequestReviewFlow()
    {
        ctx.Recorder.Call(S, "RequestReviewFlow");
        var op = new ServiceOperation<ReviewInfo, ReviewErrorCode>(ctx.Scheduler);
        var a = ctx.Decide(S);
        // The connection is sampled at the call, while RequestError is read when the reply runs,
        // so a change to that setting during the latency still counts.
        bool online = ctx.Online;
        ctx.Reply(a, () =>
        {
            var error = !online || a.Kind != AnswerKind.Success ? ReviewErrorCode.ErrorRequestingFlow : ctx.Settings.Review.RequestError;
            ctx.Recorder.Event(S, "RequestReviewFlowDone", ("error", error));
            if (error == ReviewErrorCode.NoError) op.Succeed(new ReviewInfo());
            else op.Fail(error);
        });
        return op;
    }

    public ServiceOperation<bool, ReviewErrorCode> LaunchReviewFlow(ReviewInfo reviewInfo)
    {
        ctx.Recorder.Call(S, "LaunchReviewFlow");
        var op = new ServiceOperation<bool, ReviewErrorCode>(ctx.Scheduler);
        // A missing or spent token fails without drawing an answer. The failure is posted, so the
        // caller already holds the operation when it arrives.
        if (reviewInfo is null || reviewInfo.used)
        {
            ctx.Scheduler.Post(() => op.Fail(ReviewErrorCode.ErrorLaunchingFlow));
            return op;
        }
        // Spent before the answer is known: a launch that fails also uses up the token, and
        // another try needs a new request.
        reviewInfo.used = true;
        var a = ctx.Decide(S);
        ctx.Reply(a, () =>
        {
            var error = a.Kind != AnswerKind.Success ? ReviewErrorCode.ErrorLaunchingFlow : ctx.Settings.Review.LaunchError;
            if (error != ReviewErrorCode.NoError)
            {
                ctx.Recorder.Event(S, "LaunchReviewFlowDone", ("error", error));
                op.Fail(error);
                return;
            }
            ctx.Recorder.Event(S, "ReviewCardShown");
            var card = new PromptView(ctx.Overlay, "review", "Rate " + ctx.ProductName,
                "* * * * *\nTell others what you think (test review card).", [Submit, NotNow], answer =>
                {
                    ctx.Recorder.Event(S, "ReviewCardClosed", ("answer", answer));
                    // Both buttons give true, so the result does not reveal the player's choice.
                    ctx.Scheduler.Post(() => op.Succeed(true));
                });
            if (ctx.UserIsAuto) ctx.Scheduler.After(ctx.Settings.User.Delay, () => card.Press(Submit));
        });
        return op;
    }
}
