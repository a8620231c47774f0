namespace Mirrorspear.Engine;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new(32);

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public int rootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    /// <summary>Fills <paramref name="results"/> (cleared first) with the root objects, without allocating.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(roots);
    }

    /// <summary>
    /// Appends every object of the scene, inactive ones included, parents before their children, in
    /// hierarchy order. A snapshot: objects made or destroyed while the caller walks it do not disturb it.
    /// </summary>
    public void GetAllObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < roots.Count; i++) AppendTree(roots[i], results);
    }

    public List<SceneObject> GetAllObjects()
    {
        var list = new List<SceneObject>();
        GetAllObjects(list);
        return list;
    }

    private static void AppendTree(SceneObject so, List<SceneObject> results)
    {
        results.Add(so);
        var ch = so.transform.children;
        for (int i = 0; i < ch.Count; i++) AppendTree(ch[i].sceneObject, results);
    }

    internal void AddRootInternal(SceneObject so)
    {
        so.ownerScene = this;
        roots.Add(so);
    }

    internal void RemoveRootInternal(SceneObject so)
    {
        roots.Remove(so);
        if (ReferenceEquals(so.ownerScene, this)) so.ownerScene = null;
    }

    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Progress of an asynchronous scene load. With <see cref="allowSceneActivation"/> false it holds at 0.9.</summary>
public sealed class AsyncOperation : WaitInstruction
{
    internal int framesLeft;
    internal readonly int frames; // as long as when asked for: a later change of the registry's setting leaves it be
    internal readonly string sceneName;

    /// <summary>What a routine that yields this operation waits on.</summary>
    internal readonly Func<bool> doneCondition;

    internal AsyncOperation(string sceneName, int frames)
    {
        this.sceneName = sceneName;
        framesLeft = this.frames = frames;
        doneCondition = () => isDone;
    }

    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public int priority { get; set; }

    /// <summary>Raised once the scene is active; a handler added after that is called at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (isDone) Notify.Each(value, this, "Scene load completion callback");
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    private Action<AsyncOperation>? completedHandlers;

    internal void RaiseCompleted()
    {
        var handlers = completedHandlers;
        completedHandlers = null;
        Notify.Each(handlers, this, "Scene load completion callback");
    }
}
