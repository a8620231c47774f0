namespace Mirrorspear.Engine;

/// <summary>
/// The engine's clocks: game time (scaled by <see cref="timeScale"/>) and real time. Physics runs in
/// fixed steps of game time, paid out of an accumulator so it keeps pace at any time scale, up to
/// <see cref="maximumDeltaTime"/> of game time and <see cref="MaxFixedStepsPerFrame"/> steps in one frame.
/// </summary>
public sealed class Clock
{
    /// <summary>No frame runs more fixed steps than this; game time still owed beyond it is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 20;

    private float scale = 1f;
    private float fixedDelta = 0.02f;
    private float maxDelta = 1f / 3f;
    private const float MinFixedDelta = 1e-5f;

    internal double gameTime, unscaledGameTime, realTime, fixedTimeValue, accumulator;
    private double fixedThisFrame; // game seconds of fixed steps taken in this frame
    private int stepsThisFrame;
    internal float frameDelta, frameUnscaledDelta;
    internal bool inFixedStep;

    public float timeScale
    {
        get => scale;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of zero or more.");
            // What the accumulator still owes is real time already lived at the old rate: convert it to the new
            // rate, or the first slow-motion frame pays the old rate's remainder out in tiny steps all at once.
            accumulator = scale > 0f ? accumulator * (value / scale) : 0;
            scale = value;
        }
    }

    /// <summary>Seconds of game time this frame (the fixed step inside FixedUpdate).</summary>
    public float deltaTime => inFixedStep ? fixedDelta : frameDelta;

    /// <summary>Seconds of real time this frame, not stretched by the time scale (the fixed step's inside FixedUpdate).</summary>
    public float unscaledDeltaTime => inFixedStep ? fixedUnscaledDeltaTime : frameUnscaledDelta;

    /// <summary>The fixed step in real time: <see cref="fixedDeltaTime"/> over the time scale (the step itself at a scale of 0, when no step runs).</summary>
    public float fixedUnscaledDeltaTime => scale > 0f ? fixedDelta / scale : fixedDelta;

    public float smoothDeltaTime => deltaTime;

    public float fixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            // Slow-motion code sets this to 0.02 × the time scale, which may be 0: clamp rather than throw in a hook.
            if (!float.IsFinite(value))
            {
                Log.Warning($"Ignored a fixed step of {value} s; keeping {fixedDelta} s.");
                return;
            }
            if (value < MinFixedDelta)
            {
                Log.Warning($"A fixed step of {value} s is too short; using {MinFixedDelta} s.");
                value = MinFixedDelta;
            }
            fixedDelta = value;
        }
    }

    /// <summary>The longest frame the clocks will count; a longer stall is cut to this. Fixed steps catch up at most this much game time a frame.</summary>
    public float maximumDeltaTime
    {
        get => maxDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The cap on one frame must be positive.");
            maxDelta = value;
        }
    }

    public float time => (float)(inFixedStep ? fixedTimeValue : gameTime);
    public double timeAsDouble => inFixedStep ? fixedTimeValue : gameTime;
    public float fixedTime => (float)fixedTimeValue;
    public float unscaledTime => (float)unscaledGameTime;
    public float realtimeSinceStartup => (float)realTime;
    public double realtimeSinceStartupAsDouble => realTime;
    public int frameCount { get; internal set; }
    public bool inFixedTimeStep => inFixedStep;

    /// <summary>Advances the clocks by one frame; returns the game seconds added to the fixed-step accumulator.</summary>
    internal void BeginFrame(double realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        realTime += realDelta;
        double capped = Math.Min(realDelta, maxDelta);
        frameUnscaledDelta = (float)capped;
        frameDelta = (float)(capped * scale);
        unscaledGameTime += capped;
        gameTime += capped * scale;
        accumulator += capped * scale;
        fixedThisFrame = 0;
        stepsThisFrame = 0;
        frameCount++;
    }

    /// <summary>True while the accumulator owes at least one fixed step; consumes it.</summary>
    internal bool TakeFixedStep()
    {
        // Paused: no step, however small the fixed step was set.
        if (scale == 0f) return false;
        // A small tolerance so 0.02 s frames at scale 1 step once per frame despite rounding.
        if (accumulator + 1e-7 < fixedDelta) return false;
        if (fixedThisFrame >= maxDelta || stepsThisFrame >= MaxFixedStepsPerFrame)
        {
            // One frame catches up at most a capped frame of game time; what it still owes is dropped,
            // so a high time scale or a tiny step cannot pile up steps until the frames stall.
            accumulator -= Math.Floor(accumulator / fixedDelta) * fixedDelta;
            return false;
        }
        accumulator -= fixedDelta;
        fixedTimeValue += fixedDelta;
        fixedThisFrame += fixedDelta;
        stepsThisFrame++;
        return true;
    }
}

/// <summary>The running engine's clocks.</summary>
public static class Time
{
    private static Clock C => EngineRuntime.Current.Clock;

    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float fixedUnscaledDeltaTime => C.fixedUnscaledDeltaTime;
    /// <summary>The most fixed steps one frame runs (<see cref="Clock.MaxFixedStepsPerFrame"/>).</summary>
    public static int maximumFixedStepsPerFrame => Clock.MaxFixedStepsPerFrame;
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = value; }
    public static float time => C.time;
    public static double timeAsDouble => C.timeAsDouble;
    public static float fixedTime => C.fixedTime;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => C.realtimeSinceStartupAsDouble;
    public static int frameCount => C.frameCount;
    public static bool inFixedTimeStep => C.inFixedTimeStep;
}
