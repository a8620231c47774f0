using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Mirrorspear.Engine;

/// <summary>
/// Deep copy of a scene object hierarchy. Every component's fields are copied (but [NonSerialized]
/// ones, reset to their defaults); references to objects inside the copied hierarchy are remapped to
/// the copies, lists and arrays are copied with their elements remapped, and everything else (assets,
/// outside objects, delegates) stays shared.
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
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral) list.Add(f);
        return list.ToArray();
    });

    private static bool IsNotCopied(FieldInfo f) => f.IsDefined(typeof(NonSerializedAttribute), false);

    private static void ResetNonSerialized(Component copy)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            if (!IsNotCopied(f) || f.DeclaringType == typeof(Behaviour)) continue;
            f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
        }
    }

    private static void RemapFields(Component dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(dst.GetType()))
        {
            if (IsNotCopied(f) || f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            if (f.FieldType.IsValueType) continue; // structs hold values, not scene references
            var v = f.GetValue(dst);
            if (v is null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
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
            if (e is not null) copy.SetValue(RemapValue(e, map), index);
            for (int d = index.Length - 1; d >= 0; d--)
            {
                if (++index[d] <= arr.GetUpperBound(d)) break;
                index[d] = arr.GetLowerBound(d);
            }
        }
        return copy;
    }

    private static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (v is string or Asset or Delegate) return v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v; // outside the copy: shared
        var t = v.GetType();
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            if (et.IsPrimitive || et.IsEnum || (et.IsValueType)) return map[v] = arr.Clone();
            if (arr.Rank > 1) return CopyMultiDimensional(arr, map);
            var copy = Array.CreateInstance(et, arr.Length);
            map[v] = copy; // before the elements: an array may hold itself, and fields may share it
            for (int i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                copy.SetValue(e is null ? null : RemapValue(e, map), i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t, ((ICollection)v).Count)!;
            map[v] = list;
            foreach (var e in (IList)v) list.Add(e is null ? null : RemapValue(e, map));
            return list;
        }
        return v;
    }
}
