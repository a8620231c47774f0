namespace Mirrorspear.Engine;

/// <summary>
/// A running animation of a value over time, or a delayed call, or a sequence of them. Made by
/// <see cref="Tweens"/> and <see cref="TransformTweens"/>; it advances from the next tween update (the
/// same frame when made in Update, the next frame when made in LateUpdate or in a tween callback), takes
/// its start value when its delay is over, and is killed when it completes unless auto-kill is off.
/// Configure it with the fluent setters of <see cref="TweenSettings"/>. A killed tween never calls back
/// (OnUpdate, OnStepComplete, OnComplete), except <c>Kill(complete: true)</c>, which jumps to the end and
/// calls OnComplete once; OnKill runs whenever it dies, also after completing.
/// </summary>
public abstract class Tween
{
    // Frames rarely land exactly on an end: anything this close counts as reached.
    internal const float Eps = 1e-5f;

    internal float duration;
    internal float delay;
    internal int loops = 1; // -1: forever
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? easeCurve;
    internal bool realTime;
    internal bool relative;
    internal bool autoKill = true;
    internal object? idValue;
    internal object? targetValue;
    internal EngineObject? targetObject; // the target when it is an engine object
    internal EngineObject? link;         // the object whose destruction kills the tween
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;
    internal Action? endCall;            // a delayed call's callback, before OnComplete
    internal bool ownEase;               // linear by nature (sequences, calls, jumps, shakes): the default ease does not apply

    internal TweenRunner? runner;
    internal Sequence? parent;

    internal bool killed, paused, started, complete, delayDone, atStepEnd, forceLastLoop;
    internal bool fresh = true; // the next forward render starts a loop (a sequence fires its callbacks at 0)
    internal float delayElapsed, pos;
    internal int loop;
    // Bumped by every control call and kill, so a walk interrupted by a callback stops at once.
    internal int version;

    private protected Tween() { }

    public object? id
    {
        get => idValue;
        set => idValue = value;
    }

    public object? target => targetValue;

    // ---- state ----

    /// <summary>Not killed (a completed tween with auto-kill off stays active).</summary>
    public bool IsActive() => !killed;

    public bool IsPlaying() => !killed && !paused && !complete;

    public bool IsComplete() => complete;

    public int CompletedLoops() => loop + (complete || atStepEnd ? 1 : 0);

    /// <summary>Seconds played, without the delay.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? loop * duration + pos : pos;

    /// <summary>Seconds of one loop, or of all loops (infinity when it loops forever); without the delay.</summary>
    public float Duration(bool includeLoops = true)
        => !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * EffectiveLoops;

    public float Delay() => delay;

    internal int EffectiveLoops => loops < 0 ? int.MaxValue : Math.Max(1, loops);

    private bool IsLastLoop => forceLastLoop || loops >= 0 && loop >= Math.Max(1, loops) - 1;

    // ---- control ----

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !this.complete) Complete();
        if (!killed) KillNow();
    }

    /// <summary>Jumps to the end (of the current loop when it loops forever) and completes.</summary>
    public void Complete()
    {
        if (killed || complete) return;
        int ver = ++version;
        Guard(() =>
        {
            delayDone = true;
            delayElapsed = delay;
            if (!started)
            {
                Begin();
                if (ver != version) return;
            }
            if (loops < 0) forceLastLoop = true;
            if (MoveForward(float.PositiveInfinity, true, ver) && ver == version) Finish(true);
        });
    }

    public void Pause()
    {
        if (!killed) paused = true;
    }

    public void Play()
    {
        if (!killed) paused = false;
    }

    /// <summary>Rewinds to the start values and plays again, delay included.</summary>
    public void Restart()
    {
        if (killed) return;
        version++;
        Guard(() =>
        {
            if (started) MoveBackwardTo(0f, false);
            loop = 0;
            pos = 0f;
            atStepEnd = complete = forceLastLoop = false;
            fresh = true;
            delayElapsed = 0f;
            delayDone = false;
            paused = false;
        });
    }

    /// <summary>
    /// Moves to <paramref name="time"/> seconds (loops included, delay not) without calling back; reaching
    /// the end completes the tween (OnComplete, then auto-kill).
    /// </summary>
    public void Goto(float time)
    {
        if (killed || float.IsNaN(time)) return;
        int ver = ++version;
        Guard(() =>
        {
            delayDone = true;
            delayElapsed = delay;
            if (!started)
            {
                Begin();
                if (ver != version) return;
            }
            float full = Duration();
            float to = Math.Clamp(time, 0f, full);
            float cur = Elapsed();
            if (to >= cur)
            {
                if (MoveForward(to >= full ? float.PositiveInfinity : to - cur, false, ver) && ver == version) Finish(true);
            }
            else
            {
                MoveBackwardTo(delay + to, false);
            }
        });
    }

    /// <summary>Whether the end values it was made with are numbers (a NaN or infinite end would be written to the target).</summary>
    internal virtual bool ValuesFinite => true;

    internal static bool Finite(System.Numerics.Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    internal static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A time from the caller: negative and NaN times count as zero (NaN would never reach an end).</summary>
    internal static float NonNegative(float seconds) => seconds > 0f ? seconds : 0f;

    private void Guard(Action body)
    {
        try { body(); }
        catch (Exception e)
        {
            Log.Exception(e, "Tween");
            if (!killed) KillNow();
        }
    }

    // ---- the walk ----

    /// <summary>Advances by <paramref name="dt"/> seconds (delay first). The runner and sequences call it.</summary>
    internal void Advance(float dt, bool fire)
    {
        if (killed || complete) return;
        int ver = version;
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Eps) return;
            dt = delayElapsed - delay;
            if (dt < 0f) dt = 0f;
            delayElapsed = delay;
            delayDone = true;
        }
        if (!started)
        {
            Begin();
            if (ver != version) return;
        }
        if (MoveForward(dt, fire, ver) && ver == version) Finish(fire);
    }

    private void Begin()
    {
        started = true;
        fresh = true;
        Startup();
        Call(onStart);
    }

    /// <summary>Walks forward through loop ends; true when the last loop's end was reached.</summary>
    private bool MoveForward(float dt, bool fire, int ver)
    {
        float d = duration;
        if (atStepEnd)
        {
            atStepEnd = false;
            NextLoop();
            if (ver != version) return false;
        }
        float rem = dt, from = pos;
        while (true)
        {
            float room = d - pos;
            if (rem < room - Eps)
            {
                pos += rem;
                Render(from, pos, fire);
                if (ver != version) return false;
                if (fire) Call(onUpdate);
                return false;
            }
            rem -= room;
            pos = d;
            Render(from, d, fire);
            if (ver != version) return false;
            bool last = IsLastLoop;
            if (last || rem <= Eps || d <= 0f && loops < 0)
            {
                if (fire)
                {
                    Call(onUpdate);
                    if (ver != version) return false;
                    Call(onStepComplete);
                    if (ver != version) return false;
                }
                if (last) return true;
                atStepEnd = true;
                return false;
            }
            if (fire)
            {
                Call(onStepComplete);
                if (ver != version) return false;
            }
            // Loops of no length all end now: go straight to the last one instead of walking what may be
            // billions of them (its index, so a yoyo's final direction, is the same either way).
            if (d <= 0f && loops > 0 && loop < loops - 2) loop = loops - 2;
            NextLoop();
            if (ver != version) return false;
            from = 0f;
        }
    }

    private void NextLoop()
    {
        loop++;
        pos = 0f;
        if (loopType != LoopType.Yoyo)
        {
            fresh = true;
            OnLoopRestart();
        }
    }

    private void Finish(bool fire)
    {
        int ver = version;
        complete = true;
        if (fire)
        {
            Call(endCall);
            if (ver != version) return;
            Call(onComplete);
            if (ver != version) return;
        }
        if (autoKill && parent is null && !killed) KillNow();
    }

    /// <summary>Moves back to local time <paramref name="localTime"/> (delay included).</summary>
    internal void MoveBackwardTo(float localTime, bool fire)
    {
        if (!started)
        {
            delayDone = false;
            delayElapsed = Math.Min(delayElapsed, Math.Max(0f, localTime));
            return;
        }
        int ver = version;
        complete = atStepEnd = false;
        float t = localTime - delay;
        if (t < 0f)
        {
            delayDone = false;
            delayElapsed = Math.Max(0f, localTime);
            t = 0f;
        }
        float d = duration;
        int targetLoop = 0;
        float targetPos = 0f;
        if (d > 0f)
        {
            targetLoop = (int)(t / d);
            targetPos = t - targetLoop * d;
            if (targetLoop > 0 && targetPos <= 0f) { targetLoop--; targetPos = d; }
            int max = EffectiveLoops - 1;
            if (targetLoop > max) { targetLoop = max; targetPos = d; }
        }
        float from = pos;
        while (loop > targetLoop)
        {
            Render(from, 0f, fire);
            if (ver != version) return;
            loop--;
            pos = d;
            // Restart loops jump from one loop's start back to the previous loop's end.
            if (loopType != LoopType.Yoyo) OnLoopJumpBack();
            from = d;
        }
        pos = targetPos;
        Render(from, pos, fire);
        if (ver != version) return;
        if (fire) Call(onUpdate);
    }

    /// <summary>Local time as a parent sequence counts it: delay plus played time.</summary>
    internal float LocalTime => delayDone ? delay + loop * duration + pos : delayElapsed;

    /// <summary>Length as a parent sequence lays it out.</summary>
    internal float Span => delay + duration * (loops < 0 ? 1 : Math.Max(1, loops));

    /// <summary>A sequence moves its child to a local time (delay included).</summary>
    internal void GotoLocal(float localTime, bool toEnd, bool fire)
    {
        if (killed) return;
        if (targetObject is { isDestroyed: true } || link is { isDestroyed: true }) return;
        if (toEnd)
        {
            if (!complete) Advance(float.PositiveInfinity, fire);
            return;
        }
        float cur = LocalTime;
        if (localTime >= cur) Advance(localTime - cur, fire);
        else MoveBackwardTo(localTime, fire);
    }

    internal void KillNow()
    {
        killed = true;
        version++;
        OnKilled();
        Call(onKill);
    }

    /// <summary>Eased progress 0..1 (or beyond for overshooting eases) at a position of the current loop.</summary>
    internal float EasedAt(float p)
    {
        float d = duration;
        float t = d > 0f ? p / d : 1f;
        if (t > 1f) t = 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return easeCurve is { } c ? c(t) : EaseMath.Evaluate(ease, t);
    }

    internal void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, idValue is null ? "Tween callback" : $"Tween callback (id {idValue})"); }
    }

    // ---- what subclasses do ----

    /// <summary>Takes the start value (the delay is over).</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at loop position <paramref name="to"/>, coming from <paramref name="from"/> in the same loop.</summary>
    private protected abstract void Render(float from, float to, bool fire);

    private protected virtual void OnLoopRestart() { }
    private protected virtual void OnLoopJumpBack() { }
    private protected virtual void OnKilled() { }
}
