using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// While one of our full-screen adverts is on screen the game gets no pointer input and its sound is
/// paused; both come back after the close. It sits on the hub's object, which updates before the game's.
/// The advert's own buttons still work: the interface takes each frame's input before any behaviour runs,
/// and the input is only hidden from what runs after it.
/// </summary>
public sealed class AdScreenGuard : Behaviour
{
    private bool holding;
    // The sound may be paused already (battery saving): the close gives back that state, not sound.
    private bool pausedBefore;

    /// <summary>Whether an advert of ours covers the game now.</summary>
    public static bool AdOnScreen => Yieldmesh.Instance?.Ads.OnScreen ?? false;

    /// <summary>Full-screen adverts shown this run (for the run's figures).</summary>
    public int adsShown { get; private set; }

    private AdState? watched;

    protected override void OnEnable()
    {
        watched = GetComponent<Yieldmesh>()?.Ads ?? Yieldmesh.Instance?.Ads;
        if (watched is not null) watched.Covered += Apply;
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        bool on = AdOnScreen;
        if (on)
        {
            // A finger the game held when the advert came is dropped until it is lifted, so its release is no throw.
            if (!holding) Input.ResetInputAxes();
            Input.HideUntilNextFrame();
            if (!holding)
            {
                holding = true;
                adsShown++;
                pausedBefore = AudioListener.pause;
                AudioListener.pause = true;
            }
        }
        else if (holding)
        {
            holding = false;
            AudioListener.pause = pausedBefore;
            // A press the game never saw begin (it came while the advert covered the game) stays unseen until it
            // is lifted, and a tap from the last covered frame does not end in the game: no Ended without its Began.
            Input.ResetInputAxes();
        }
    }

    protected override void OnDisable()
    {
        if (watched is not null) watched.Covered -= Apply;
        watched = null;
        if (!holding) return;
        holding = false;
        AudioListener.pause = pausedBefore;
    }
}
