/*
 * Splits a multicast delegate into its handlers and calls them in turn on the caller's thread,
 * each inside its own try block. Event accepts a delegate of any signature and goes through
 * reflection, while the Call overloads cast each handler back to its typed delegate and call it
 * directly. A null delegate, meaning no subscribers, does nothing.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Services;

/// <summary>
/// Raises a service event handler by handler, so one that throws is logged and neither stops the
/// simulator nor keeps the event from the handlers after it.
/// </summary>
internal static class Raise
{
    public static void Event(Delegate? handlers, string what, params object?[] args)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            // DynamicInvoke wraps what a handler throws in a TargetInvocationException, so the
            // inner exception is logged; the second catch takes failures of the call itself, such
            // as arguments that don't match the signature.
            try { h.DynamicInvoke(args); }
            catch (System.Reflection.TargetInvocationException e) { Log.Exception(e.InnerException ?? e, what); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Call(Action? a, string what)
    {
        if (a is null) return;
        // The list is a snapshot: a handler removed by an earlier one is still called this time.
        foreach (var h in a.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Call<T>(Action<T>? a, T arg, string what)
    {
        if (a is null) return;
        foreach (var h in a.GetInvocationList())
        {
            try { ((Action<T>)h)(arg); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Call<T1, T2>(Action<T1, T2>? a, T1 x, T2 y, string what)
    {
        if (a is null) return;
        foreach (var h in a.GetInvocationList())
        {
            try { ((Action<T1, T2>)h)(x, y); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public static void Call<T1, T2, T3>(Action<T1, T2, T3>? a, T1 x, T2 y, T3 z, string what)
    {
        if (a is null) return;
        foreach (var h in a.GetInvocationList())
        {
            try { ((Action<T1, T2, T3>)h)(x, y, z); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }
}
