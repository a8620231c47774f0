/*
 * Keeps calls to parameterless void methods, found by name, until game time reaches the moment
 * each is due. Adding a call resolves the method and appends an entry; the run pass fires entries
 * that are due and reschedules the repeating ones. Cancelling only marks entries dead, and the end
 * of a run pass removes them, so a fired call may add or cancel entries without shifting the
 * indices in use.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirrorspear.Engine;

/// <summary>By-name delayed calls on behaviours, in game time.</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Name;
        public Action Call;
        public double Due;
        public float Repeat; // < 0: once
        public bool Dead;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> entries = new(16);
    private readonly Clock clock;

    public InvokeScheduler(Clock clock) => this.clock = clock;

    public void Add(Behaviour owner, string methodName, float seconds, float repeat)
    {
        // Misses are cached as null too, so a wrong name costs one search per type but still logs
        // on each call.
        var m = Methods.GetOrAdd((owner.GetType(), methodName), static k => FindMethod(k.Item1, k.Item2));
        if (m is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        if (repeat == 0f) repeat = -1f;
        var call = (Action)m.CreateDelegate(typeof(Action), owner);
        entries.Add(new Entry { Owner = owner, Name = methodName, Call = call, Due = clock.timeAsDouble + Math.Max(0f, seconds), Repeat = repeat });
    }

    private static MethodInfo? FindMethod(Type t, string name)
    {
        for (var type = t; type is not null; type = type.BaseType)
        {
            // DeclaredOnly with the walk up the base types also finds private methods of base
            // classes; the most derived void match wins.
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Cancel(Behaviour owner, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Entry is a struct, so e is a copy and the mark must be written back.
            if (ReferenceEquals(e.Owner, owner) && e.Name == name) { e.Dead = true; entries[i] = e; }
        }
    }

    public void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (ReferenceEquals(e.Owner, owner)) { e.Dead = true; entries[i] = e; }
        }
    }

    public void CancelAllOf(SceneObject so)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (ReferenceEquals(e.Owner.ownerOrNull, so)) { e.Dead = true; entries[i] = e; }
        }
    }

    public bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        double now = clock.timeAsDouble;
        // Calls added by a fired method land past n and wait for the next run.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Dead || now < e.Due - 1e-9) continue;
            if (e.Owner.isDestroyed) { e.Dead = true; entries[i] = e; continue; }
            // Stored before the call, so a cancel made inside it isn't overwritten. Due 2.0 with
            // Repeat 0.5 becomes 2.5, counted from the due time, not from now, so lateness doesn't
            // add up.
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Dead = true;
            entries[i] = e;
            try { e.Call(); }
            catch (Exception ex) { Log.Exception(ex, $"{e.Owner.GetType().Name}.{e.Name}"); }
        }
        entries.RemoveAll(static e => e.Dead);
    }
}
