namespace Mirrorspear.Engine;

/// <summary>
/// One running engine: its clocks, scenes, behaviours, routines, physics, tweens and services, and the
/// frame loop. The static facades (<c>Time</c>, <c>Input</c>, <c>Physics</c> ...) speak to the engine
/// current on the calling thread, so tests can run several engines side by side on their own threads.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? current;

    // An engine disposed from another thread cannot clear this thread's slot, so a disposed one reads as none.
    public static EngineRuntime Current => current is { disposed: false } c ? c : throw new InvalidOperationException("No engine runtime is running on this thread.");
    internal static EngineRuntime? CurrentOrNull => current is { disposed: false } c ? c : null;

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public QualityState Quality { get; } = new();
    /// <summary>What the start-up before the first frame cost, by phase (for --stats and benchmarks).</summary>
    public StartupTimeline Startup { get; } = new();
    public ApplicationState Application { get; }
    public SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal PhysicsWorld Physics { get; }
    internal TweenRunner Tweens { get; }

    private PreferenceStore? preferences;

    /// <summary>The preference store, kept in <see cref="ApplicationState.dataPath"/> as it is on first use.</summary>
    public PreferenceStore Preferences => preferences ??= new PreferenceStore(Application.dataPath);

    /// <summary>Saves the preferences if they changed (quit and shutdown).</summary>
    internal void SavePreferencesIfChanged() => preferences?.SaveIfChanged();

    /// <summary>Seeded random numbers of this engine.</summary>
    public Rng Random { get; set; } = new(12345);

    /// <summary>The host draws here (between LateUpdate and the end-of-frame routines).</summary>
    public Action? drawHook { get; set; }

    /// <summary>Engine systems that want a step right after LateUpdate (camera rigs drive cameras in LateUpdate themselves).</summary>
    internal event Action? afterLateUpdate
    {
        add => Add(ref afterLateHandlers, value);
        remove => Remove(ref afterLateHandlers, value);
    }

    /// <summary>Engine systems that read the frame's input before any behaviour (the UI's pointer handling).</summary>
    internal event Action? afterInput
    {
        add => Add(ref afterInputHandlers, value);
        remove => Remove(ref afterInputHandlers, value);
    }

    // Each layer is called on its own, so one that throws does not starve the layers after it.
    // Copied on change, read as a snapshot: no allocation per frame, and a handler may unsubscribe while called.
    private Action[] afterLateHandlers = [], afterInputHandlers = [];

    private static void Add(ref Action[] handlers, Action? h)
    {
        if (h is not null) handlers = [.. handlers, h];
    }

    private static void Remove(ref Action[] handlers, Action? h)
    {
        if (h is null) return;
        int i = Array.LastIndexOf(handlers, h);
        if (i < 0) return;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
    }

    private static void RunHandlers(Action[] handlers, string stage)
    {
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Log.Exception(e, stage); }
        }
    }

    internal bool inFrame;
    private readonly Dictionary<Type, object> services = new();

    /// <summary>A per-engine service of the engine's own layers (render lists, UI state), made on first use.</summary>
    internal T Service<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        services[typeof(T)] = made;
        return made;
    }

    private readonly List<Behaviour?> updateList = new(256), fixedList = new(64), lateList = new(64);
    private int updateHoles, fixedHoles, lateHoles;
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<Behaviour> startBatch = new(64);
    private readonly List<(EngineObject Obj, double Due)> delayedDestroy = new(16);
    private readonly List<EngineObject> pendingDestroy = new(32);
    private readonly List<EngineObject> destroyBatch = new(32);
    private bool disposed;

    public EngineRuntime()
    {
        Application = new ApplicationState(this);
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(Clock);
        Invokes = new InvokeScheduler(Clock);
        MakeCurrent();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>Makes this the engine the static facades speak to on this thread.</summary>
    public void MakeCurrent()
    {
        if (ReferenceEquals(current, this)) return;
        before = current;
        current = this;
    }

    private EngineRuntime? before; // current on this thread before this one, made current again on dispose

    public int behaviourCount => updateList.Count - updateHoles;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Frame(double realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        // A hook that runs a frame would recurse through every list of the frame it is in.
        if (inFrame) throw new InvalidOperationException("A frame cannot run inside a frame.");
        MakeCurrent();
        inFrame = true;
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            Input.BeginFrame();
            RunHandlers(afterInputHandlers, "Input stage");

            RunStarts();
            while (Clock.TakeFixedStep())
            {
                Clock.inFixedStep = true;
                try
                {
                    RunList(fixedList, BehaviourHook.FixedUpdate);
                    try { Physics.Step(Clock.fixedDeltaTime); }
                    catch (Exception e) { Log.Exception(e, "Physics step"); }
                    Routines.RunFixed();
                }
                finally { Clock.inFixedStep = false; }
                RunStarts();
            }

            RunStarts();
            RunList(updateList, BehaviourHook.Update);
            Routines.RunFrameStage();
            Invokes.Run();
            RunDelayedDestroy();
            try { Tweens.Update(Clock.deltaTime, Clock.unscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e, "Tweens"); }
            RunList(lateList, BehaviourHook.LateUpdate);
            RunHandlers(afterLateHandlers, "After LateUpdate");

            if (drawHook is { } draw)
            {
                try { draw(); }
                catch (Exception e) { Log.Exception(e, "Drawing"); }
            }

            Routines.RunEndOfFrame();
            RunPendingDestroy();
            Compact();
            Scenes.EndOfFrame();
            // Objects of a scene that loaded just now may destroy themselves in Awake (duplicate singletons):
            // that happens in this frame too, before they ever start.
            RunPendingDestroy();
            Compact();
        }
        finally
        {
            inFrame = false;
        }
    }

    private void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.startQueued = false;
                if (b.started || !b.enabledRunning || b.isDestroyed) continue;
                b.started = true;
                SafeCall(b, BehaviourHook.Start);
                if (b.enabledRunning && !b.isDestroyed) AddToLists(b);
            }
            startBatch.Clear();
        }
    }

    private void RunList(List<Behaviour?> list, BehaviourHook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            SafeCall(b, hook);
        }
    }

    internal void SafeCall(Behaviour b, BehaviourHook hook)
    {
        try { b.RunHook(hook); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{b.ownerOrNull?.name}'"); }
    }

    internal void SafeCall(Behaviour b, BehaviourHook hook, bool arg)
    {
        try { b.RunHook(hook, arg); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{b.ownerOrNull?.name}'"); }
    }

    /// <summary>Delivers a trigger callback to every running behaviour on <paramref name="target"/> that listens for it.</summary>
    internal void SendTrigger(SceneObject target, BehaviourHook hook, Collider other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.enabledRunning && hook != BehaviourHook.OnTriggerExit || !b.hooks.Has(hook) || Departing(b, target)) continue;
            try { b.RunTrigger(hook, other); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{target.name}'"); }
        }
    }

    /// <summary>Delivers a contact callback to every running behaviour on <paramref name="target"/> that listens for it.</summary>
    internal void SendCollision(SceneObject target, BehaviourHook hook, Collision collision)
    {
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.enabledRunning && hook != BehaviourHook.OnCollisionExit || !b.hooks.Has(hook) || Departing(b, target)) continue;
            try { b.RunCollision(hook, collision); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{hook} on '{target.name}'"); }
        }
    }

    /// <summary>
    /// A behaviour on its way out hears no more contacts: not after its OnDestroy, and not for the rest of the
    /// step once Destroy was called on it, its object or an object above it.
    /// </summary>
    internal static bool Departing(Behaviour b, SceneObject target)
    {
        if (b.isDestroyPending || b.destroyNotified || b.isDestroyed) return true;
        for (var t = target.transform; t is not null; t = t.parent)
            if (t.sceneObject.isDestroyPending || t.sceneObject.isDestroyed) return true;
        return false;
    }

    /// <summary>Calls an application hook on every running behaviour.</summary>
    internal void Broadcast(BehaviourHook hook, bool arg)
    {
        var all = new List<Behaviour>();
        Scenes.FindAll(all, includeInactive: false);
        foreach (var b in all)
            if (b.enabledRunning) SafeCall(b, hook, arg);
    }

    // ---- registration ----

    internal void Register(Behaviour b)
    {
        if (!b.started)
        {
            if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            return;
        }
        AddToLists(b);
    }

    private void AddToLists(Behaviour b)
    {
        var h = b.hooks;
        if ((h & HookMask.Update) != 0 && b.updateSlot < 0) { b.updateSlot = updateList.Count; updateList.Add(b); }
        if ((h & HookMask.FixedUpdate) != 0 && b.fixedSlot < 0) { b.fixedSlot = fixedList.Count; fixedList.Add(b); }
        if ((h & HookMask.LateUpdate) != 0 && b.lateSlot < 0) { b.lateSlot = lateList.Count; lateList.Add(b); }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { updateList[b.updateSlot] = null; b.updateSlot = -1; updateHoles++; }
        if (b.fixedSlot >= 0) { fixedList[b.fixedSlot] = null; b.fixedSlot = -1; fixedHoles++; }
        if (b.lateSlot >= 0) { lateList[b.lateSlot] = null; b.lateSlot = -1; lateHoles++; }
    }

    private void Compact()
    {
        if (updateHoles > 0) { CompactList(updateList, 0); updateHoles = 0; }
        if (fixedHoles > 0) { CompactList(fixedList, 1); fixedHoles = 0; }
        if (lateHoles > 0) { CompactList(lateList, 2); lateHoles = 0; }
    }

    private static void CompactList(List<Behaviour?> list, int which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            switch (which)
            {
                case 0: b.updateSlot = w; break;
                case 1: b.fixedSlot = w; break;
                default: b.lateSlot = w; break;
            }
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroy.Add((obj, Clock.timeAsDouble + delay));
            return;
        }
        if (obj.isDestroyPending) return;
        obj.isDestroyPending = true;
        pendingDestroy.Add(obj);
    }

    private void RunDelayedDestroy()
    {
        if (delayedDestroy.Count == 0) return;
        double now = Clock.timeAsDouble;
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedDestroy[i];
            if (now + 1e-9 < due) continue;
            delayedDestroy.RemoveAt(i);
            ScheduleDestroy(obj, 0f);
        }
    }

    private void RunPendingDestroy()
    {
        while (pendingDestroy.Count > 0)
        {
            destroyBatch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (var o in destroyBatch) EngineObject.DestroyImmediate(o);
            destroyBatch.Clear();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        MakeCurrent();
        Scenes.DestroyAll();
        SavePreferencesIfChanged(); // after OnDestroy hooks, which may still write
        Physics.Dispose();
        disposed = true;
        // Another engine that was current on this thread stays current.
        if (ReferenceEquals(current, this)) current = before is { disposed: false } ? before : null;
        before = null;
    }
}
