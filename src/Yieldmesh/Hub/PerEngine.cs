using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// A plain singleton that lives as long as the engine running on this thread: a new engine (a new run, or
/// the next test) gets a fresh one instead of the last run's state.
/// </summary>
internal static class PerEngine<T> where T : class, new()
{
    [ThreadStatic] private static T? value;
    [ThreadStatic] private static EngineRuntime? owner;

    public static T Get()
    {
        var current = EngineRuntime.Current;
        if (value is null || !ReferenceEquals(owner, current))
        {
            owner = current;
            value = new T();
        }
        return value;
    }
}
