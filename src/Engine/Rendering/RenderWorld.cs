using System.Runtime.InteropServices;

namespace Mirrorspear.Engine;

/// <summary>A component that sits in one of the per-engine draw lists; the list keeps its index there.</summary>
internal interface IListedComponent
{
    /// <summary>Index in the list plus one; 0 while not listed (the default, so copies start unlisted).</summary>
    int listSlot { get; set; }
}

/// <summary>
/// An unordered list with O(1) add and remove: each item remembers its index, removal moves the last
/// item into the hole. Iterate <see cref="Span"/> (no allocation, no enumerator).
/// </summary>
public sealed class ComponentList<T> where T : class
{
    private readonly List<T> items;

    internal ComponentList(int capacity) => items = new List<T>(capacity);

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>The live items; valid until the list next changes (do not add or remove while walking it).</summary>
    public ReadOnlySpan<T> Span => CollectionsMarshal.AsSpan(items);

    internal void Add(T item)
    {
        var l = (IListedComponent)item;
        if (l.listSlot != 0) return;
        items.Add(item);
        l.listSlot = items.Count;
    }

    internal void Remove(T item)
    {
        var l = (IListedComponent)item;
        int i = l.listSlot - 1;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) { l.listSlot = 0; return; }
        int last = items.Count - 1;
        if (i != last)
        {
            var moved = items[last];
            items[i] = moved;
            ((IListedComponent)moved).listSlot = i + 1;
        }
        items.RemoveAt(last);
        l.listSlot = 0;
    }
}

/// <summary>
/// What the window host draws each frame: the enabled renderers on active objects by kind, the particle
/// systems and the lights. Components join in OnEnable and leave in OnDisable. Per engine:
/// <c>runtime.Service&lt;RenderWorld&gt;()</c>.
/// </summary>
internal sealed class RenderWorld
{
    public readonly ComponentList<MeshRenderer> meshRenderers = new(256);
    public readonly ComponentList<SkinnedMeshRenderer> skinnedMeshRenderers = new(64);
    public readonly ComponentList<LineRenderer> lineRenderers = new(8);
    public readonly ComponentList<TrailRenderer> trailRenderers = new(8);
    public readonly ComponentList<ParticleSystem> particleSystems = new(32);
    public readonly ComponentList<Light> lights = new(8);
    public readonly RenderSettingsState settings = new();

    internal static RenderWorld? Of(Component c) => c.runtime?.Service<RenderWorld>();
}
