namespace Mirrorspear.Engine;

/// <summary>Builds a scene's objects into the scene being loaded.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// Registered scenes by name and build index, the loaded scene, the scene that keeps objects across
/// loads, and loading (at the end of the frame, or asynchronously with held activation).
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime runtime;
    private readonly List<(string Name, SceneBuilder Build)> registered = [];
    private readonly Scene persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    private Scene active;
    private string? pendingLoad;
    private readonly List<AsyncOperation> asyncLoads = [];

    /// <summary>Frames an asynchronous load takes to reach 0.9 before activation.</summary>
    public int asyncLoadFrames { get; set; } = 3;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    internal SceneRegistry(EngineRuntime runtime)
    {
        this.runtime = runtime;
        active = new Scene("Untitled", -1) { isLoaded = true };
    }

    public int sceneCountInBuildSettings => registered.Count;

    /// <summary>Registers a scene; the order of registration gives the build index.</summary>
    public int Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (registered.Exists(r => r.Name == name)) throw new InvalidOperationException($"A scene named '{name}' is registered already.");
        registered.Add((name, builder));
        return registered.Count - 1;
    }

    public bool IsRegistered(string name) => registered.Exists(r => r.Name == name);

    public string NameOfBuildIndex(int index)
        => index >= 0 && index < registered.Count ? registered[index].Name : throw new ArgumentOutOfRangeException(nameof(index), index, "No scene has that build index.");

    public Scene GetActiveScene() => active;

    internal Scene? ActiveSceneOrNull => active;

    internal Scene Persistent => persistent;

    /// <summary>Loads at the end of this frame (or at once when no frame is running).</summary>
    public void LoadScene(string name)
    {
        CheckKnown(name);
        // A load asked for by a builder or an OnDestroy of a load in progress waits for that load to finish.
        if (runtime.inFrame || loading || closed)
        {
            pendingLoad = name;
            return;
        }
        DoLoad(name);
        for (int n = 0; pendingLoad is { } next && n < MaxChainedLoads; n++)
        {
            pendingLoad = null;
            DoLoad(next);
        }
    }

    private const int MaxUnloadDestroys = 1_000_000;
    private const int MaxChainedLoads = 16; // scenes that keep loading one another: the rest waits for a frame's end
    private bool loading, closed;

    public void LoadScene(int buildIndex) => LoadScene(NameOfBuildIndex(buildIndex));

    public AsyncOperation LoadSceneAsync(string name)
    {
        CheckKnown(name);
        var op = new AsyncOperation(name, Math.Max(1, asyncLoadFrames));
        asyncLoads.Add(op);
        return op;
    }

    public AsyncOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameOfBuildIndex(buildIndex));

    private void CheckKnown(string name)
    {
        if (!IsRegistered(name))
            throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not registered.", nameof(name));
    }

    /// <summary>End of frame: advance asynchronous loads and run a pending load.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.framesLeft > 0)
            {
                op.framesLeft--;
                op.progress = 0.9f * (1f - op.framesLeft / (float)Math.Max(1, op.frames));
                continue;
            }
            op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            asyncLoads.RemoveAt(i);
            DoLoad(op.sceneName);
            op.progress = 1f;
            op.isDone = true;
            op.RaiseCompleted();
            return; // one activation a frame
        }
        if (pendingLoad is { } name)
        {
            pendingLoad = null;
            DoLoad(name);
        }
    }

    private void DoLoad(string name)
    {
        loading = true;
        try { LoadNow(name); }
        finally { loading = false; }
    }

    private void LoadNow(string name)
    {
        var (sceneName, build) = registered.Find(r => r.Name == name);
        int index = registered.FindIndex(r => r.Name == name);
        var old = active;
        // Everything not kept across loads goes, with its OnDisable and OnDestroy.
        // Until none is left: an OnDestroy may make new objects, and they go with the scene too.
        for (int guard = 0; old.roots.Count > 0; guard++)
        {
            var root = old.roots[^1];
            if (guard == MaxUnloadDestroys)
            {
                Log.Warning($"Scene '{old.name}' keeps making objects while it unloads; {old.roots.Count} left behind.");
                break;
            }
            root.DestroyNow();
            if (old.roots.Count > 0 && ReferenceEquals(old.roots[^1], root)) old.roots.RemoveAt(old.roots.Count - 1);
        }
        old.isLoaded = false;
        Notify.Each(sceneUnloaded, old, "sceneUnloaded handler");

        var scene = new Scene(sceneName, index);
        active = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{sceneName}'");
        }
        scene.isLoaded = true;
        Notify.Each(activeSceneChanged, old, scene, "activeSceneChanged handler");
        Notify.Each(sceneLoaded, scene, LoadSceneMode.Single, "sceneLoaded handler");
    }

    // ---- membership and search ----

    internal void AddToActiveScene(SceneObject so) => active.AddRootInternal(so);

    internal void RemoveRoot(SceneObject so) => so.ownerScene?.RemoveRootInternal(so);

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.transform.parent is not null || ReferenceEquals(root.ownerScene, persistent)) return;
        root.ownerScene?.RemoveRootInternal(root);
        persistent.AddRootInternal(root);
    }

    private IEnumerable<SceneObject> Roots()
    {
        foreach (var r in active.roots.ToArray()) yield return r;
        foreach (var r in persistent.roots.ToArray()) yield return r;
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var r in Roots())
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var r in Roots()) r.GetComponentsInChildren(into, includeInactive);
    }

    internal SceneObject? FindByName(string path)
    {
        string first = path.Split('/')[0];
        foreach (var r in Roots())
        {
            if (path.Contains('/'))
            {
                if (r.name == first && r.activeInHierarchy)
                {
                    var t = r.transform.Find(path[(first.Length + 1)..]);
                    if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
                continue;
            }
            var found = FindInTree(r, so => so.name == path);
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in Roots())
        {
            var found = FindInTree(r, so => so.CompareTag(tag));
            if (found is not null) return found;
        }
        return null;
    }

    internal void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in Roots()) CollectInTree(r, so => so.CompareTag(tag), into);
    }

    private static SceneObject? FindInTree(SceneObject so, Func<SceneObject, bool> match)
    {
        if (!so.activeInHierarchy) return null;
        if (match(so)) return so;
        foreach (var c in so.transform.children)
        {
            var f = FindInTree(c.sceneObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectInTree(SceneObject so, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!so.activeInHierarchy) return;
        if (match(so)) into.Add(so);
        foreach (var c in so.transform.children) CollectInTree(c.sceneObject, match, into);
    }

    /// <summary>Destroys everything, kept objects too (the engine is shutting down).</summary>
    internal void DestroyAll()
    {
        closed = true; // an OnDestroy that asks for a scene must not build one into a closing engine
        foreach (var r in Roots()) r.DestroyNow();
    }
}

/// <summary>The running engine's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry S => EngineRuntime.Current.Scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;
    public static Scene GetActiveScene() => S.GetActiveScene();

    /// <summary>The scene that holds the objects kept by DontDestroyOnLoad.</summary>
    public static Scene GetPersistentScene() => S.Persistent;

    /// <summary>Appends every object of the active and the persistent scene, inactive ones included.</summary>
    public static void GetAllObjects(List<SceneObject> results)
    {
        S.GetActiveScene().GetAllObjects(results);
        S.Persistent.GetAllObjects(results);
    }
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
}
