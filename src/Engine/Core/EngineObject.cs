using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, as developers of
/// component engines expect, so stale references read as gone.
/// </summary>
public abstract class EngineObject
{
    private static int lastInstanceId;

    private string objectName = "";

    /// <summary>Unique per object for the life of the process; a copy made by Instantiate gets its own.</summary>
    internal int instanceId = NewInstanceId();

    /// <summary>An integer no other engine object of this run shares (ids, keys, tween identifiers).</summary>
    public int GetInstanceID() => instanceId;

    internal static int NewInstanceId() => Interlocked.Increment(ref lastInstanceId);

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True once the object has been destroyed (after the deferred destruction ran).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the object is gone.</summary>
    public bool isDestroyPending { get; internal set; }

    public override string ToString() => name;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.isDestroyed;
        bool bNull = b is null || b.isDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && isDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the reference is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.isDestroyed;

    // ---- object services, named as component engines name them ----

    /// <summary>Deep-copies a template or a live object (with its children) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => ObjectCloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => ObjectCloner.Instantiate(original, position, rotation, null, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => ObjectCloner.Instantiate(original, position, rotation, parent, true);

    /// <summary>Destroys a scene object or component at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null || IsTemplateObject(obj))
        {
            DestroyImmediate(obj);
            return;
        }
        rt.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys now, calling OnDisable and OnDestroy on the way.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        switch (obj)
        {
            case SceneObject so: so.DestroyNow(); break;
            case Transform t: t.sceneObject.DestroyNow(); break;
            case Component c: c.DestroyComponentNow(); break;
            default: obj.isDestroyed = true; break; // assets: gone for everyone holding them
        }
    }

    /// <summary>Keeps the object (a root, or the root of the given object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so is null || so.isTemplate) return;
        EngineRuntime.Current.Scenes.MoveToPersistent(so.transform.root.sceneObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineRuntime.Current.Scenes.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        EngineRuntime.Current.Scenes.FindAll(list, includeInactive);
        return list;
    }

    private static bool IsTemplateObject(EngineObject obj) => obj switch
    {
        SceneObject s => s.isTemplate,
        Component c => c.sceneObject.isTemplate,
        _ => false,
    };
}
