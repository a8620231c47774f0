namespace Mirrorspear.Engine;

/// <summary>
/// Raises an event subscriber by subscriber: one that throws is logged and the rest still hear it.
/// For rare notifications (scene loads, quit, focus); the frame loop keeps its own lists.
/// </summary>
internal static class Notify
{
    public static void Each(Action? handlers, string what)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget) { Call(handlers, what); return; }
        foreach (var d in handlers.GetInvocationList()) Call((Action)d, what);
    }

    public static void Each<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Each<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    private static void Call(Action h, string what)
    {
        try { h(); }
        catch (Exception e) { Log.Exception(e, what); }
    }
}
