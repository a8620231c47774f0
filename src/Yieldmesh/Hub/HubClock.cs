using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The hub's "now" in UTC: the wall clock at the engine's start moved on by the engine's real-time clock,
/// so advert intervals follow the frame loop (and a headless run's fixed frames) rather than the machine's
/// pauses, and never run backwards when the system clock is set.
/// </summary>
public static class HubClock
{
    [ThreadStatic] private static EngineRuntime? owner;
    [ThreadStatic] private static DateTime startUtc;
    [ThreadStatic] private static double startReal;

    public static DateTime UtcNow
    {
        get
        {
            var current = EngineRuntime.Current;
            if (!ReferenceEquals(owner, current))
            {
                owner = current;
                startUtc = DateTime.UtcNow;
                startReal = current.Clock.realtimeSinceStartupAsDouble;
            }
            return startUtc.AddSeconds(current.Clock.realtimeSinceStartupAsDouble - startReal);
        }
    }

    /// <summary>Local time on the same clock, for the play-day count.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();
}
