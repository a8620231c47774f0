using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Mirrorspear.Engine;

/// <summary>
/// Deep copy of a scene object hierarchy by the copy rule of the README's engine conventions: the
/// copy shares no mutable state with its original except what lies outside the copied hierarchy.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.isDestroyed) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        if (original is Asset asset) return (T)(EngineObject)asset.CloneAsset();

        SceneObject source = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };

        // A live copy under a template would never run; under a destroyed parent it would run outside every scene.
        if (parent is not null && (parent.isDestroyed || parent.sceneObject.isDestroyed || parent.sceneObject.isTemplate))
            throw new ArgumentException($"Cannot place a copy under {(parent.sceneObject.isTemplate ? "the template" : "the destroyed object")} '{parent.name}'.", nameof(parent));

        var rt = EngineRuntime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        var copyRoot = CopyTree(source, rt, map, pairs);
        copyRoot.name = source.name + "(Clone)";

        // Remap fields now that every copy exists.
        foreach (var (src, dst) in pairs) RemapFields(dst, map);

        // Place the copy.
        if (parent is not null)
        {
            parent.AddChildForClone(copyRoot.transform);
        }
        else
        {
            rt.Scenes.AddToActiveScene(copyRoot);
        }
        if (position is { } p)
        {
            copyRoot.transform.position = p;
            copyRoot.transform.rotation = rotation ?? Quaternion.Identity;
        }
        else if (parent is not null && worldPositionStays && !source.isTemplate || parent is null && source.transform.parent is not null)
        {
            // A copy of a child taken to the root stays where the original is seen, like one kept under a parent.
            copyRoot.transform.position = source.transform.position;
            copyRoot.transform.rotation = source.transform.rotation;
            if (parent is null) copyRoot.transform.localScale = source.transform.lossyScale;
        }

        foreach (var (src, dst) in pairs) dst.OnClonedFrom(src);

        // Wake the copy the way a new object wakes.
        WakeTree(copyRoot);

        return original switch
        {
            SceneObject => (T)(EngineObject)copyRoot,
            _ => (T)map[original],
        };
    }

    private static SceneObject CopyTree(SceneObject src, EngineRuntime rt, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = SceneObject.CreateForClone(src.name, rt, template: false);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSelfSilently(src.activeSelf);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);

        foreach (var c in src.AllComponents)
        {
            if (c is Transform || c.isDestroyed) continue;
            var copy = c.CloneShallow();
            ResetNonSerialized(copy);
            dst.AttachComponent(copy, runLifecycle: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            var childCopy = CopyTree(child.sceneObject, rt, map, pairs);
            dst.transform.AddChildForClone(childCopy.transform);
        }
        return dst;
    }

    private static void WakeTree(SceneObject root)
    {
        root.RefreshActiveInHierarchyFromScratch();
    }

    private static FieldInfo[] Fields(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(EngineObject) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) list.Add(f);
        return list.ToArray();
    });

    private static bool IsNotCopied(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), false);

    /// <summary>
    /// Gives the copy's [NonSerialized] fields the values a freshly made object of its class has (its
    /// field initialisers and constructor), so a set or list made by an initialiser is the copy's own.
    /// </summary>
    private static void ResetNonSerialized(object copy)
    {
        var type = copy.GetType();
        var fields = NotCopiedFields(type);
        if (fields.Length == 0) return;
        object? fresh = NewInstanceOrNull(type);
        foreach (var f in fields)
            f.SetValue(copy, fresh is not null ? f.GetValue(fresh) : f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> NotCopiedCache = new();

    // The engine's own bookkeeping on Behaviour is reset by the behaviour itself.
    private static FieldInfo[] NotCopiedFields(Type t) => NotCopiedCache.GetOrAdd(t, static type =>
        Array.FindAll(Fields(type), f => IsNotCopied(f) && f.DeclaringType != typeof(Behaviour)));

    private static object? NewInstanceOrNull(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return null;
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Copying a {type.Name}: its constructor failed ({e.GetType().Name}: {e.Message}); its [NonSerialized] fields start at their defaults.");
            return null;
        }
    }

    private static void RemapFields(object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            if (IsNotCopied(f) || !MayHoldReferences(f.FieldType)) continue;
            var v = f.GetValue(dst);
            if (v is null) continue;
            var nv = CopyValue(v, map);
            // A struct comes back as a fresh box whose fields were copied: always write it back.
            if (!ReferenceEquals(nv, v) || f.FieldType.IsValueType) f.SetValue(dst, nv);
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> HoldsReferencesCache = new();

    /// <summary>False for values that can hold no reference to copy or remap (numbers, enums, strings, flat structs).</summary>
    private static bool MayHoldReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return false;
        if (!t.IsValueType) return true;
        // A struct cannot contain itself, so this recursion ends.
        return HoldsReferencesCache.GetOrAdd(t, static type =>
        {
            foreach (var f in Fields(type))
                if (MayHoldReferences(f.FieldType)) return true;
            return false;
        });
    }

    private static bool IsOwnSerializableClass(Type t)
        => t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !IsFrameworkType(t);

    private static bool IsFrameworkType(Type t)
    {
        string name = t.Assembly.GetName().Name ?? "";
        return name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal);
    }

    /// <summary>A grid (rank 2 or more) of references: same shape, each element remapped.</summary>
    private static Array CopyMultiDimensional(Array arr, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        map[arr] = copy;
        if (arr.Length == 0) return copy;
        var index = new int[arr.Rank];
        for (int d = 0; d < index.Length; d++) index[d] = arr.GetLowerBound(d);
        for (int n = 0; n < arr.Length; n++)
        {
            var e = arr.GetValue(index);
            if (e is not null) copy.SetValue(CopyValue(e, map), index);
            for (int d = index.Length - 1; d >= 0; d--)
            {
                if (++index[d] <= arr.GetUpperBound(d)) break;
                index[d] = arr.GetLowerBound(d);
            }
        }
        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>The copy rule for one value; see the engine conventions in the README.</summary>
    private static object CopyValue(object v, Dictionary<object, object> map)
    {
        if (v is string or Asset or Delegate or Type or MemberInfo) return v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v; // outside the copy: shared
        var t = v.GetType();
        if (t.IsValueType)
        {
            if (!MayHoldReferences(t)) return v;
            // A new box: a field typed object shares its box with the original, which must stay as it is.
            var box = MemberwiseCloneMethod.Invoke(v, null)!;
            foreach (var f in Fields(t))
            {
                if (!MayHoldReferences(f.FieldType)) continue;
                var e = f.GetValue(box);
                if (e is not null) f.SetValue(box, CopyValue(e, map));
            }
            return box;
        }
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            if (!MayHoldReferences(et)) return map[v] = arr.Clone();
            if (arr.Rank > 1) return CopyMultiDimensional(arr, map);
            var copy = Array.CreateInstance(et, arr.Length);
            map[v] = copy; // before the elements: an array may hold itself, and fields may share it
            for (int i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                copy.SetValue(e is null ? null : CopyValue(e, map), i);
            }
            return copy;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>)) return CopyList((IList)v, t, map);
            if (def == typeof(Dictionary<,>)) return CopyDictionary((IDictionary)v, t, map);
            if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>)) return CopySequence(v, t, def, map);
        }
        if (IsOwnSerializableClass(t))
        {
            var copy = MemberwiseCloneMethod.Invoke(v, null)!;
            map[v] = copy;
            RemapFields(copy, map);
            ResetNonSerialized(copy);
            return copy;
        }
        return v; // any other object (a handle, a cache, a service): shared, as the field's owner chose it
    }

    private static IList CopyList(IList src, Type t, Dictionary<object, object> map)
    {
        var list = (IList)Activator.CreateInstance(t, src.Count)!;
        map[src] = list;
        foreach (var e in src) list.Add(e is null ? null : CopyValue(e, map));
        return list;
    }

    private static IDictionary CopyDictionary(IDictionary src, Type t, Dictionary<object, object> map)
    {
        var args = t.GetGenericArguments();
        var comparer = t.GetProperty("Comparer")!.GetValue(src);
        var ctor = t.GetConstructor([typeof(IEqualityComparer<>).MakeGenericType(args[0])])!;
        var dict = (IDictionary)ctor.Invoke([comparer]);
        map[src] = dict;
        foreach (DictionaryEntry e in src)
            dict[CopyValue(e.Key, map)] = e.Value is null ? null : CopyValue(e.Value, map);
        return dict;
    }

    /// <summary>Sets, queues and stacks: a new one of the same kind holding the copied elements in the same order.</summary>
    private static object CopySequence(object src, Type t, Type def, Dictionary<object, object> map)
    {
        var et = t.GetGenericArguments()[0];
        object copy;
        string add;
        if (def == typeof(HashSet<>))
        {
            var comparer = t.GetProperty("Comparer")!.GetValue(src);
            copy = t.GetConstructor([typeof(IEqualityComparer<>).MakeGenericType(et)])!.Invoke([comparer]);
            add = "Add";
        }
        else
        {
            copy = Activator.CreateInstance(t)!;
            add = def == typeof(Queue<>) ? "Enqueue" : "Push";
        }
        map[src] = copy;
        var items = new List<object?>();
        foreach (var e in (IEnumerable)src) items.Add(e is null ? null : CopyValue(e, map));
        if (def == typeof(Stack<>)) items.Reverse(); // a stack lists its top first: push the bottom first
        var addMethod = t.GetMethod(add, [et])!;
        foreach (var e in items) addMethod.Invoke(copy, [e]);
        return copy;
    }
}
