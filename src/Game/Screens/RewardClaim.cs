namespace Mirrorspear.Game.Screens;

/// <summary>
/// The doubled reward of one completion: paid at most once, whatever the hub answers and however often
/// the button was tapped while the advert was on its way. Each completion is a round; an answer that
/// belongs to an earlier round (a late callback after the next level began) pays nothing.
/// </summary>
public sealed class RewardClaim
{
    /// <summary>Real seconds in which a second tap does not ask again: the advert the first asked for is coming.
    /// After them a tap asks anew, since a video closed before its end never answers.</summary>
    public const float RepeatTapSeconds = 1.5f;

    private int round;
    private bool paid;
    private float askedAt = float.NegativeInfinity;

    public bool IsPaid => paid;

    /// <summary>A new completion: its reward is on offer again.</summary>
    public void NewRound()
    {
        round++;
        paid = false;
        askedAt = float.NegativeInfinity;
    }

    /// <summary>A tap on the button at real time <paramref name="now"/>: whether it may ask the hub, with the
    /// ticket its answer must show.</summary>
    public bool TryAsk(float now, out int ticket)
    {
        ticket = round;
        if (paid || now - askedAt < RepeatTapSeconds) return false;
        askedAt = now;
        return true;
    }

    /// <summary>The hub answered the request of <paramref name="ticket"/> (either way): a next tap may ask at once.</summary>
    public void Answered(int ticket)
    {
        if (ticket == round) askedAt = float.NegativeInfinity;
    }

    /// <summary>A watched video: true once per round, for the current round only.</summary>
    public bool TryPay(int ticket)
    {
        if (ticket != round || paid) return false;
        paid = true;
        return true;
    }

    /// <summary>The answer belongs to the round on screen and the reward is not paid yet.</summary>
    public bool IsOpen(int ticket) => ticket == round && !paid;
}
