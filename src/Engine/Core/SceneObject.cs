using System.Buffers;

namespace Mirrorspear.Engine;

/// <summary>An object of a scene: a transform, components, a tag, a layer and an active flag.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    private int layerValue;

    public Transform transform { get; }
    public SceneObject sceneObject => this;
    public string tag { get; set; } = "Untagged";

    /// <summary>Template objects live outside every scene and never run; they are copied by Instantiate.</summary>
    public bool isTemplate { get; internal set; }

    /// <summary>The scene this object belongs to (the one of its root); null for templates.</summary>
    public Scene? scene => transform.root.sceneObject.ownerScene;

    internal Scene? ownerScene;
    internal EngineRuntime? runtime;

    /// <summary>Whether the engine currently treats this object as active (itself and every parent active).</summary>
    internal bool activeInHierarchyCached;

    public int layer
    {
        get => layerValue;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (layerValue == value) return;
            layerValue = value;
            for (int i = 0; i < components.Count; i++) components[i].OnLayerChanged();
        }
    }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, EngineRuntime.Current, template: false) { }

    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    private SceneObject(string name, EngineRuntime? rt, bool template)
    {
        this.name = name;
        isTemplate = template;
        transform = new Transform(this);
        components.Add(transform);
        if (!template)
        {
            runtime = rt ?? throw new InvalidOperationException("No engine runtime is running on this thread.");
            activeInHierarchyCached = true;
            rt.Scenes.AddToActiveScene(this);
        }
    }

    /// <summary>Creates a template object kept outside every scene; needs no running engine.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, template: true);

    /// <summary>Brings a root template into the active scene as a live object, woken as a copy of it would be;
    /// a template needed once more is then built again, which costs less than building it and copying it.</summary>
    public void MakeLive()
    {
        if (!isTemplate || isDestroyed || transform.parent is not null)
            throw new InvalidOperationException($"Only a root template can be made live; '{name}' is not one.");
        var rt = EngineRuntime.Current;
        MarkLive(this, rt);
        rt.Scenes.AddToActiveScene(this);
        RefreshActiveInHierarchyFromScratch();
    }

    private static void MarkLive(SceneObject so, EngineRuntime rt)
    {
        so.isTemplate = false;
        so.runtime = rt;
        so.activeInHierarchyCached = false;
        foreach (var c in so.transform.children) MarkLive(c.sceneObject, rt);
    }

    internal static SceneObject CreateForClone(string name, EngineRuntime? rt, bool template)
    {
        var so = new SceneObject(name, rt, template);
        if (!template)
        {
            // Cloned objects get their parent and lifecycle set by the cloner.
            so.activeInHierarchyCached = false;
            rt!.Scenes.RemoveRoot(so);
        }
        return so;
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => !isTemplate && !isDestroyed && activeInHierarchyCached;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || isDestroyed) return;
        activeSelfFlag = value;
        if (isTemplate) return;
        RefreshActiveInHierarchy();
    }

    internal void SetActiveSelfSilently(bool value) => activeSelfFlag = value;

    internal bool ComputeActiveInHierarchy()
    {
        if (isTemplate || isDestroyed || !activeSelfFlag) return false;
        var p = transform.parent;
        return p is null || p.sceneObject.ComputeActiveInHierarchy();
    }

    /// <summary>Recomputes the active state of this subtree and runs the lifecycle hooks that follow from it.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchyCached)
        {
            // Children may still differ (their own flags did not change, so they follow us).
            return;
        }
        activeInHierarchyCached = now;
        // Hooks may move, add or destroy children and components as we go: walk copies of both lists,
        // and stop as soon as a hook has flipped this object back (its own refresh did the rest).
        var comps = ArrayPool<Component>.Shared.Rent(components.Count);
        int nComps = components.Count;
        components.CopyTo(comps);
        var ch = transform.children;
        var kids = ArrayPool<Transform>.Shared.Rent(ch.Count);
        int nKids = ch.Count;
        ch.CopyTo(kids);
        try
        {
            if (now)
            {
                // Components of this object first, then children, as engines wake hierarchies.
                for (int i = 0; i < nComps; i++)
                {
                    if (activeInHierarchyCached != now) return;
                    var c = comps[i];
                    if (!c.isDestroyed && ReferenceEquals(c.ownerOrNull, this)) c.OnHierarchyActiveChanged(true);
                }
                for (int i = 0; i < nKids; i++)
                {
                    if (activeInHierarchyCached != now) return;
                    var k = kids[i];
                    if (ReferenceEquals(k.parent, transform)) k.sceneObject.RefreshActiveInHierarchy();
                }
            }
            else
            {
                for (int i = 0; i < nKids; i++)
                {
                    if (activeInHierarchyCached != now) return;
                    var k = kids[i];
                    if (ReferenceEquals(k.parent, transform)) k.sceneObject.RefreshActiveInHierarchy();
                }
                for (int i = 0; i < nComps; i++)
                {
                    if (activeInHierarchyCached != now) return;
                    var c = comps[i];
                    if (!c.isDestroyed && ReferenceEquals(c.ownerOrNull, this)) c.OnHierarchyActiveChanged(false);
                }
                if (activeInHierarchyCached == now) runtime?.Routines.StopAllOf(this);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(comps, clearArray: true);
            ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    /// <summary>For a fresh copy: computes the active state of the whole tree and wakes its components.</summary>
    internal void RefreshActiveInHierarchyFromScratch()
    {
        activeInHierarchyCached = false;
        foreach (var t in EnumerateTree()) t.activeInHierarchyCached = false;
        RefreshActiveInHierarchy();
    }

    private IEnumerable<SceneObject> EnumerateTree()
    {
        foreach (var c in transform.children)
        {
            yield return c.sceneObject;
            foreach (var d in c.sceneObject.EnumerateTree()) yield return d;
        }
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'.");
        c.Bind(this);
        components.Add(c);
        c.OnAttached();
        if (runLifecycle && activeInHierarchy) c.OnHierarchyActiveChanged(true);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].isDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || isTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].sceneObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].sceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Components of this object and of every parent up to the root, nearest first; inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInParent(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As above, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (includeInactive || so.activeInHierarchy || so.isTemplate) so.GetComponents(results);
        }
    }

    internal IReadOnlyList<Component> AllComponents => components;

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (isDestroyed) return;
        // From here on its behaviours hear no contacts, not even the exits its colliders' removal sends.
        isDestroyPending = true;
        // Children go first so that a parent's OnDestroy still sees a consistent tree above it.
        var ch = transform.children;
        for (int i = ch.Count - 1; i >= 0; i--)
            if (i < ch.Count) ch[i].sceneObject.DestroyNow(); // an OnDestroy may take siblings with it

        bool wasActive = activeInHierarchyCached;
        activeInHierarchyCached = false;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (i >= components.Count) continue; // an OnDestroy took others with it
            var c = components[i];
            if (c.destroyNotified) continue;
            c.destroyNotified = true;
            if (wasActive) c.OnHierarchyActiveChanged(false);
            c.OnDestroyedInternal();
        }
        // Children that an OnDestroy just made or moved here go too, rather than live on under a dead parent.
        for (int guard = 0; ch.Count > 0 && guard < 100_000; guard++)
        {
            var left = ch[^1];
            left.sceneObject.DestroyNow();
            if (ch.Count > 0 && ReferenceEquals(ch[^1], left)) ch.RemoveAt(ch.Count - 1);
        }
        runtime?.Routines.StopAllOf(this);
        runtime?.Invokes.CancelAllOf(this);
        transform.DetachFromParentForDestroy();
        if (ownerScene is not null) ownerScene.RemoveRootInternal(this);
        for (int i = 0; i < components.Count; i++) components[i].isDestroyed = true;
        isDestroyed = true;
    }

    /// <summary>Finds an active object by name in the loaded scenes; a '/'-separated path walks children.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.Scenes.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag);

    public static List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        EngineRuntime.Current.Scenes.FindAllWithTag(tag, list);
        return list;
    }
}
