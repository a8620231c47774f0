/*
 * Runs iterator methods as timed routines spread over many frames. Starting a routine steps it at
 * once to its first real wait, and the scheduler lists it only if it is still unfinished. Each
 * step turns the yielded object into a wait kind plus a time, condition or child, and the frame,
 * end-of-frame and fixed passes resume the routines whose wait is over. Stopping or finishing only
 * sets a done flag; the list is compacted after a pass, so indices hold while routines start and
 * stop each other.
 */
using System.Collections;

namespace Mirrorspear.Engine;

/// <summary>What a timed routine may yield. <c>yield return null</c> waits one frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>Pooled instructions go back to their pool once the scheduler has read them.</summary>
    internal virtual void Consumed() { }
}

/// <summary>Waits the given seconds of game time (stretched by the time scale).</summary>
public class WaitSeconds : WaitInstruction
{
    public float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public class WaitRealtime : WaitInstruction
{
    public float seconds;
    public WaitRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the condition is true, checked once a frame.</summary>
public class WaitUntilTrue : WaitInstruction
{
    public Func<bool> condition;
    public WaitUntilTrue(Func<bool> condition) => this.condition = condition;
}

/// <summary>Waits while the condition is true, checked once a frame.</summary>
public class WaitWhileTrue : WaitInstruction
{
    public Func<bool> condition;
    public WaitWhileTrue(Func<bool> condition) => this.condition = condition;
}

public sealed class WaitEndOfFrame : WaitInstruction;

public sealed class WaitFixedStep : WaitInstruction;

/// <summary>
/// Yield instructions. <c>Seconds</c>, <c>Realtime</c>, <c>Until</c> and <c>While</c> hand out pooled
/// objects: yield them directly (keep your own <c>new WaitSeconds</c> to reuse one).
/// </summary>
public static class Wait
{
    /// <summary>
    /// One shared instance is enough, since this wait carries no state and Step looks only at its
    /// type.
    /// </summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    public static readonly WaitFixedStep FixedUpdate = new();

    /// <summary>
    /// Each thread has its own pool, so no locking is needed. An initialiser would run on one
    /// thread only, hence the ??= at each use.
    /// </summary>
    [ThreadStatic] private static Stack<PooledSeconds>? secondsPool;
    [ThreadStatic] private static Stack<PooledRealtime>? realtimePool;
    [ThreadStatic] private static Stack<PooledUntil>? untilPool;
    [ThreadStatic] private static Stack<PooledWhile>? whilePool;

    /// <summary>
    /// The instance returns to the pool when Step consumes it. Yielding a kept one again would push
    /// it twice, and two later callers could then share one object.
    /// </summary>
    public static WaitInstruction Seconds(float s)
    {
        var p = (secondsPool ??= new()).Count > 0 ? secondsPool.Pop() : new PooledSeconds();
        p.seconds = s;
        return p;
    }

    public static WaitInstruction Realtime(float s)
    {
        var p = (realtimePool ??= new()).Count > 0 ? realtimePool.Pop() : new PooledRealtime();
        p.seconds = s;
        return p;
    }

    public static WaitInstruction Until(Func<bool> condition)
    {
        var p = (untilPool ??= new()).Count > 0 ? untilPool.Pop() : new PooledUntil();
        p.condition = condition;
        return p;
    }

    public static WaitInstruction While(Func<bool> condition)
    {
        var p = (whilePool ??= new()).Count > 0 ? whilePool.Pop() : new PooledWhile();
        p.condition = condition;
        return p;
    }

    private sealed class PooledSeconds() : WaitSeconds(0f)
    {
        internal override void Consumed() => (secondsPool ??= new()).Push(this);
    }

    private sealed class PooledRealtime() : WaitRealtime(0f)
    {
        internal override void Consumed() => (realtimePool ??= new()).Push(this);
    }

    private sealed class PooledUntil() : WaitUntilTrue(static () => true)
    {
        internal override void Consumed()
        {
            // Drops the caller's delegate so the pool doesn't keep what it captured alive. Step
            // must therefore copy the condition before calling Consumed.
            condition = static () => true;
            (untilPool ??= new()).Push(this);
        }
    }

    private sealed class PooledWhile() : WaitWhileTrue(static () => false)
    {
        internal override void Consumed()
        {
            condition = static () => false;
            (whilePool ??= new()).Push(this);
        }
    }
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : WaitInstruction
{
    /// <summary>
    /// Yielding this never waits, because Step passes straight over a routine that is done.
    /// </summary>
    internal static readonly Routine Finished = new() { isDone = true };

    /// <summary>
    /// GameTime and RealTime use waitUntil, Until and While use condition, and Child uses child;
    /// the other kinds need only the pass that resumes them.
    /// </summary>
    internal enum WaitKind : byte { NextFrame, GameTime, RealTime, Until, While, EndOfFrame, FixedUpdate, Child }

    internal Behaviour? owner;
    internal SceneObject? ownerObject;
    /// <summary>
    /// Nested iterators, outermost at index 0; only the one at depth - 1 is advanced.
    /// </summary>
    private IEnumerator[] stack = new IEnumerator[2];
    private int depth;
    internal WaitKind wait;
    internal double waitUntil;
    internal Func<bool>? condition;
    internal Routine? child;
    internal Routine? waiter; // the routine that yielded this one
    /// <summary>
    /// Frame of the latest yield. The frame pass compares it with the current frame so that a timed
    /// or conditional wait can't end in the frame it began.
    /// </summary>
    internal int yieldFrame;

    public bool isDone { get; internal set; }

    internal void Init(Behaviour owner, IEnumerator root)
    {
        this.owner = owner;
        ownerObject = owner.sceneObject;
        stack[0] = root;
        depth = 1;
        isDone = false;
    }

    internal void Push(IEnumerator e)
    {
        // Starts at two slots, so a third nesting level grows the array to four.
        if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
        stack[depth++] = e;
    }

    /// <summary>Advances the routine until it yields something to wait on, or ends.</summary>
    internal void Step(RoutineScheduler s)
    {
        var clock = s.Clock;
        // Goes round again whenever a yield needs no waiting, so one step may run several iterator
        // segments in the same frame.
        while (depth > 0 && !isDone)
        {
            var e = stack[depth - 1];
            bool more;
            try
            {
                more = e.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine on '{ownerObject?.name}' failed");
                // An exception ends the whole routine, outer iterators included. Finish clears
                // waiter and the parent isn't stepped here; the frame pass resumes it when it sees
                // that its child is done.
                Finish();
                return;
            }
            // Finish has already set depth to 0, so going on to the pop below would index the
            // stack at -1.
            if (isDone) return; // stopped from inside
            if (!more)
            {
                // The nested iterator has ended; the loop resumes the one that yielded it without
                // losing a frame.
                stack[--depth] = null!;
                continue;
            }
            object? y = e.Current;
            yieldFrame = clock.frameCount;
            switch (y)
            {
                case null:
                    wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    wait = WaitKind.GameTime;
                    // Read before Consumed, after which the pool may hand the object out with
                    // another value. At time 10.0 a wait of 1.5 gives 11.5.
                    waitUntil = clock.timeAsDouble + w.seconds;
                    w.Consumed();
                    return;
                case WaitRealtime w:
                    wait = WaitKind.RealTime;
                    waitUntil = clock.realtimeSinceStartupAsDouble + w.seconds;
                    w.Consumed();
                    return;
                case WaitUntilTrue w:
                    // A condition that already holds costs no frame. If it throws, SafeCondition
                    // finishes the routine and the loop test ends the loop.
                    if (SafeCondition(w.condition)) { w.Consumed(); continue; }
                    wait = WaitKind.Until;
                    condition = w.condition;
                    w.Consumed();
                    return;
                case WaitWhileTrue w:
                    if (!SafeCondition(w.condition)) { w.Consumed(); continue; }
                    wait = WaitKind.While;
                    condition = w.condition;
                    w.Consumed();
                    return;
                case WaitEndOfFrame:
                    wait = WaitKind.EndOfFrame;
                    return;
                case WaitFixedStep:
                    wait = WaitKind.FixedUpdate;
                    return;
                case Routine r:
                    if (r.isDone) continue;
                    wait = WaitKind.Child;
                    child = r;
                    // Holds one waiter only. If a second routine yields the same child it replaces
                    // the first, which is then resumed by the frame pass through its own child
                    // field.
                    r.waiter = this;
                    return;
                case IEnumerator nested:
                    Push(nested);
                    continue;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    wait = WaitKind.Until;
                    // An unfinished operation is polled once a frame like any other Until
                    // condition.
                    condition = op.doneCondition;
                    return;
                default:
                    wait = WaitKind.NextFrame; // unknown values wait a frame, like null
                    return;
            }
        }
        // Taken before Finish, which clears waiter.
        var parent = waiter;
        Finish();
        // A routine waiting on this one goes on at once, not a frame later.
        if (parent is not null && !parent.isDone && parent.wait == WaitKind.Child && ReferenceEquals(parent.child, this)) parent.Step(s);
    }

    private bool SafeCondition(Func<bool> c)
    {
        try { return c(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine condition on '{ownerObject?.name}' failed");
            Finish();
            // The routine is already done here, so callers must check isDone before acting on the
            // result.
            return true;
        }
    }

    internal bool ConditionMet()
    {
        var c = condition!;
        bool v = SafeCondition(c);
        // A While wait is over when its condition turns false, so the value is inverted for it.
        return wait == WaitKind.Until ? v : !v;
    }

    internal void Finish()
    {
        isDone = true;
        // Releases the iterators, so a finished Routine still held by a caller doesn't keep them
        // alive.
        for (int i = 0; i < depth; i++) stack[i] = null!;
        depth = 0;
        condition = null;
        child = null;
        waiter = null;
    }
}

/// <summary>Runs timed routines at their points in the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new(64);
    /// <summary>
    /// Set when a listed routine may be done, so passes without any skip the scan of the list.
    /// </summary>
    private bool needsCompact;
    internal readonly Clock Clock;

    public RoutineScheduler(Clock clock) => Clock = clock;

    /// <summary>
    /// Includes finished routines that the next compaction has yet to remove.
    /// </summary>
    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator e)
    {
        var r = new Routine();
        r.Init(owner, e);
        // The code up to the first wait runs inside this call, before the caller gets the Routine
        // back.
        r.Step(this);
        if (!r.isDone) routines.Add(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.isDone) return;
        r.Finish();
        // The entry stays listed, since a routine may stop another, or itself, while a pass is
        // walking the list.
        needsCompact = true;
    }

    public void StopAllOf(Behaviour b)
    {
        for (int i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].owner, b) && !routines[i].isDone) { routines[i].Finish(); needsCompact = true; }
    }

    public void StopAllOf(SceneObject so)
    {
        for (int i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].ownerObject, so) && !routines[i].isDone) { routines[i].Finish(); needsCompact = true; }
    }

    /// <summary>Resumes routines waiting on frames, time, conditions and other routines.</summary>
    public void RunFrameStage()
    {
        int frame = Clock.frameCount;
        // Routines started during the pass are appended past n; they have already had their first
        // step and wait for a later pass.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.isDone) { needsCompact = true; continue; }
            // A zero-second wait yielded in frame 7 has its time reached at once, but 7 < 7 fails,
            // so it resumes in frame 8. The Child case catches children that were stopped or
            // failed, as those don't step their parent.
            bool resume = r.wait switch
            {
                Routine.WaitKind.NextFrame => r.yieldFrame < frame,
                // A wait of no time still lasts until the next frame.
                Routine.WaitKind.GameTime => r.yieldFrame < frame && Clock.timeAsDouble >= r.waitUntil - 1e-9,
                Routine.WaitKind.RealTime => r.yieldFrame < frame && Clock.realtimeSinceStartupAsDouble >= r.waitUntil - 1e-9,
                Routine.WaitKind.Until or Routine.WaitKind.While => r.yieldFrame < frame && r.ConditionMet(),
                Routine.WaitKind.Child => r.child!.isDone,
                _ => false,
            };
            // ConditionMet may have finished the routine because its condition threw, hence the
            // second isDone check.
            if (resume && !r.isDone) r.Step(this);
            if (r.isDone) needsCompact = true;
        }
        Compact();
    }

    public void RunEndOfFrame() => RunKind(Routine.WaitKind.EndOfFrame);

    public void RunFixed() => RunKind(Routine.WaitKind.FixedUpdate);

    private void RunKind(Routine.WaitKind kind)
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // Only the wait kind is compared, not yieldFrame, so a wait begun earlier in the same
            // frame can end in this pass.
            if (!r.isDone && r.wait == kind) r.Step(this);
            if (r.isDone) needsCompact = true;
        }
        Compact();
    }

    private void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        // Called after the loops, as removing entries during one would shift routines not yet
        // visited.
        routines.RemoveAll(static r => r.isDone);
    }
}
