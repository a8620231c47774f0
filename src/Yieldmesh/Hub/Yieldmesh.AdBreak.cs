/*
 * Runs a game callback on a timer: setAdBreakCallBack stores it and starts AdBreakCoroutine, which
 * waits, runs it and, unless told to run once, starts a new routine for the next round.
 * adBreakCoroutine holds the latest round's routine, the one stopAdBreakLogic stops.
 */
using System.Collections;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>Runs the game's callback every <see cref="AdBreakTimer"/> seconds (or once); the game decides what to show in it.</summary>
    public void setAdBreakCallBack(Action YourAdBreakFuntion, bool runOnlyOnce)
    {
        if (!EnableAdBreak)
        {
            log("AdBreak is Disabled..Make sure it is enabled.");
            return;
        }
        adBreakCallBack = YourAdBreakFuntion;
        adBreakCoroutine = StartRoutine(AdBreakCoroutine(runOnlyOnce));
        log("AdBreak Started");
    }

    public IEnumerator AdBreakCoroutine(bool runOnlyOnce = false)
    {
        yield return Wait.Seconds(AdBreakTimer);
        RunCallback(adBreakCallBack, "AdBreak callback");
        if (!runOnlyOnce)
        {
            // A fresh routine per round reads AdBreakTimer again; its handle must replace the old
            // one, or a stop would miss the pending round.
            adBreakCoroutine = StartRoutine(AdBreakCoroutine(false));
            log("AdBreak Timer Restarted.");
        }
        else
        {
            log("AdBreak Set to Run Only Once.");
        }
    }

    public void stopAdBreakLogic()
    {
        if (adBreakCoroutine is not null)
        {
            StopRoutine(adBreakCoroutine);
            log("AdBreak Coroutine Stopped.");
        }
        else
        {
            log("AdBreak Coroutine is Null so there is nothing to Stop.");
        }
    }
}
