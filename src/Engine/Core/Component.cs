using System.Collections;

namespace Mirrorspear.Engine;

/// <summary>A part of a scene object. Engine components (colliders, renderers, sources) and game behaviours derive from it.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    internal EngineRuntime? runtime => owner?.runtime;
    internal SceneObject? ownerOrNull => owner;

    internal void Bind(SceneObject so) => owner = so;

    /// <summary>Called once when the component is attached (also on copies, before any lifecycle hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>The object's active-in-hierarchy state changed (or the component arrived on an active object).</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal virtual void OnLayerChanged() { }

    internal virtual void OnDestroyedInternal() { }

    /// <summary>Set once the destroy hooks ran, so an OnDestroy that destroys a sibling component mid-way does not run them twice.</summary>
    internal bool destroyNotified;

    internal void DestroyComponentNow()
    {
        if (isDestroyed || this is Transform) return;
        var so = sceneObject;
        if (!destroyNotified)
        {
            destroyNotified = true;
            if (so.activeInHierarchy) OnHierarchyActiveChanged(false);
            OnDestroyedInternal();
        }
        so.DetachComponent(this);
        isDestroyed = true;
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent(results, includeInactive);

    /// <summary>Shallow copy for the cloner; references are fixed up afterwards.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.instanceId = NewInstanceId();
        c.isDestroyed = false;
        c.isDestroyPending = false;
        c.destroyNotified = false;
        c.ResetAfterClone();
        return c;
    }

    /// <summary>Clears engine-side state that a copy must not share (registrations, handles).</summary>
    internal virtual void ResetAfterClone() { }

    /// <summary>Called on the copy once the whole copied hierarchy exists and its references are remapped.</summary>
    internal virtual void OnClonedFrom(Component original) { }
}

/// <summary>
/// A component with an enabled switch and the lifecycle hooks. Game and hub classes derive from it and
/// override only the hooks they need; the engine calls only overridden hooks.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enabledRunning; // OnEnable ran and OnDisable has not
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    [NonSerialized] internal HookMask hooks;

    protected Behaviour() => hooks = BehaviourHooks.For(GetType());

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (ownerOrNull is { activeInHierarchy: true } || enabledRunning) SyncRunningState();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledFlag && !isDestroyed && ownerOrNull is { activeInHierarchy: true };

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active && !awoken)
        {
            awoken = true;
            runtime?.SafeCall(this, BehaviourHook.Awake);
            if (isDestroyed || !sceneObject.activeInHierarchy) return;
        }
        SyncRunningState();
    }

    /// <summary>Brings OnEnable/OnDisable and the update lists in line with enabled and active state.</summary>
    internal void SyncRunningState()
    {
        var rt = runtime;
        if (rt is null) return;
        bool shouldRun = enabledFlag && !isDestroyed && sceneObject.activeInHierarchyCached;
        if (shouldRun == enabledRunning) return;
        enabledRunning = shouldRun;
        if (shouldRun)
        {
            rt.SafeCall(this, BehaviourHook.OnEnable);
            if (!enabledRunning) return; // disabled itself inside OnEnable
            rt.Register(this);
        }
        else
        {
            rt.Unregister(this);
            rt.SafeCall(this, BehaviourHook.OnDisable);
        }
    }

    internal override void OnDestroyedInternal()
    {
        var rt = runtime;
        if (rt is null) return;
        if (enabledRunning)
        {
            enabledRunning = false;
            rt.Unregister(this);
            rt.SafeCall(this, BehaviourHook.OnDisable);
        }
        rt.Routines.StopAllOf(this);
        rt.Invokes.CancelAll(this);
        if (awoken) rt.SafeCall(this, BehaviourHook.OnDestroy);
    }

    internal override void ResetAfterClone()
    {
        awoken = started = enabledRunning = startQueued = false;
        updateSlot = fixedSlot = lateSlot = -1;
    }

    // ---- hooks: override the ones you need ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnLowMemory() { }

    internal void RunHook(BehaviourHook hook)
    {
        switch (hook)
        {
            case BehaviourHook.Awake: Awake(); break;
            case BehaviourHook.OnEnable: OnEnable(); break;
            case BehaviourHook.Start: Start(); break;
            case BehaviourHook.Update: Update(); break;
            case BehaviourHook.FixedUpdate: FixedUpdate(); break;
            case BehaviourHook.LateUpdate: LateUpdate(); break;
            case BehaviourHook.OnDisable: OnDisable(); break;
            case BehaviourHook.OnDestroy: OnDestroy(); break;
            case BehaviourHook.OnApplicationQuit: OnApplicationQuit(); break;
            case BehaviourHook.OnLowMemory: OnLowMemory(); break;
        }
    }

    internal void RunHook(BehaviourHook hook, bool arg)
    {
        if (hook == BehaviourHook.OnApplicationFocus) OnApplicationFocus(arg);
        else if (hook == BehaviourHook.OnApplicationPause) OnApplicationPause(arg);
        else RunHook(hook);
    }

    /// <summary>Delivers a trigger callback (enter, stay or exit).</summary>
    internal void RunTrigger(BehaviourHook hook, Collider other)
    {
        switch (hook)
        {
            case BehaviourHook.OnTriggerEnter: OnTriggerEnter(other); break;
            case BehaviourHook.OnTriggerStay: OnTriggerStay(other); break;
            case BehaviourHook.OnTriggerExit: OnTriggerExit(other); break;
        }
    }

    /// <summary>Delivers a contact callback (enter, stay or exit).</summary>
    internal void RunCollision(BehaviourHook hook, Collision collision)
    {
        switch (hook)
        {
            case BehaviourHook.OnCollisionEnter: OnCollisionEnter(collision); break;
            case BehaviourHook.OnCollisionStay: OnCollisionStay(collision); break;
            case BehaviourHook.OnCollisionExit: OnCollisionExit(collision); break;
        }
    }

    /// <summary>Which hooks this behaviour's class overrides.</summary>
    internal HookMask Hooks => hooks;

    // ---- timed routines ----

    /// <summary>Starts a routine now; it runs to its first yield before this returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = runtime ?? throw new InvalidOperationException("The behaviour is not in a running scene.");
        if (!sceneObject.activeInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the object '{name}' is inactive.");
            return Routine.Finished;
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) runtime?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => runtime?.Routines.StopAllOf(this);

    // ---- by-name delayed calls, in game time ----

    public void Invoke(string methodName, float seconds) => runtime?.Invokes.Add(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate)
        => runtime?.Invokes.Add(this, methodName, seconds, repeatRate);

    public void CancelInvoke() => runtime?.Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => runtime?.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => runtime?.Invokes.IsInvoking(this, methodName) ?? false;

    public bool IsInvoking() => runtime?.Invokes.IsInvoking(this, null) ?? false;

    // ---- conveniences ----

    protected static void print(object message) => Log.Info(message?.ToString() ?? "null");
}
