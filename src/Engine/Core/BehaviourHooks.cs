/*
 * Uses reflection to work out which hooks a behaviour class overrides and packs the answer into a
 * bit mask. For returns the cached mask of a type, and on a miss Compute looks up each hook by
 * name through FindHook. Callers then test the mask with Has.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirrorspear.Engine;

/// <summary>
/// Member names must match the method names on Behaviour, since Compute searches by ToString. Each
/// value is also a bit position: Update is 3, so its mask is 1 &lt;&lt; 3 = 8.
/// </summary>
internal enum BehaviourHook
{
    Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy,
    OnTriggerEnter, OnTriggerStay, OnTriggerExit, OnCollisionEnter, OnCollisionStay, OnCollisionExit,
    OnApplicationFocus, OnApplicationPause, OnApplicationQuit, OnLowMemory,
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1 << BehaviourHook.Update,
    FixedUpdate = 1 << BehaviourHook.FixedUpdate,
    LateUpdate = 1 << BehaviourHook.LateUpdate,
    OnTriggerEnter = 1 << BehaviourHook.OnTriggerEnter,
    OnTriggerStay = 1 << BehaviourHook.OnTriggerStay,
    OnTriggerExit = 1 << BehaviourHook.OnTriggerExit,
    OnCollisionEnter = 1 << BehaviourHook.OnCollisionEnter,
    OnCollisionStay = 1 << BehaviourHook.OnCollisionStay,
    OnCollisionExit = 1 << BehaviourHook.OnCollisionExit,
    Triggers = OnTriggerEnter | OnTriggerStay | OnTriggerExit,
    Collisions = OnCollisionEnter | OnCollisionStay | OnCollisionExit,
}

/// <summary>Finds, once per class, which hooks a behaviour overrides, so the frame loop skips empty ones.</summary>
internal static class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    public static bool Has(this HookMask mask, BehaviourHook hook) => (mask & (HookMask)(1 << (int)hook)) != 0;

    private static HookMask Compute(Type type)
    {
        HookMask mask = HookMask.None;
        foreach (BehaviourHook hook in Enum.GetValues<BehaviourHook>())
        {
            var m = FindHook(type, hook.ToString());
            // A hook found on Behaviour itself is not overridden, so its bit stays clear.
            if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= (HookMask)(1 << (int)hook);
        }
        return mask;
    }

    private static MethodInfo? FindHook(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Walking up from the most derived class finds the nearest override first.
            // GetBaseDefinition rejects same-named methods that don't override Behaviour's, such
            // as ones declared with new.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return m;
        }
        return null;
    }
}
