/*
 * Checks how scene objects are identified, found and walked, and how transforms convert between
 * local and world space. Each test opens its own headless host before making objects and disposes
 * it at the end. The query tests compare names in order, so the order of the walk is part of what
 * they require, not just the set of objects found.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class ObjectQueryTests
{
    private sealed class Mark : Behaviour { }

    [Fact]
    public void Instance_ids_are_unique_and_a_copy_gets_its_own()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var mark = a.AddComponent<Mark>();
        var copy = EngineObject.Instantiate(a);
        // Object, component and transform are each counted, on the source and on its copy, so six
        // different ids are expected.
        int[] ids = [a.GetInstanceID(), mark.GetInstanceID(), a.transform.GetInstanceID(),
            copy.GetInstanceID(), copy.GetComponent<Mark>()!.GetInstanceID(), copy.transform.GetInstanceID()];
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(ids[1], mark.GetInstanceID()); // stable
    }

    [Fact]
    public void A_scene_walk_sees_every_object_inactive_ones_included_parents_first()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var off = new SceneObject("off");
        off.transform.SetParent(root.transform);
        off.SetActive(false);
        var deep = new SceneObject("deep");
        deep.transform.SetParent(off.transform);
        new SceneObject("second root").SetActive(false);
        var kept = new SceneObject("kept");
        // From here on the object is no longer listed by the active scene, but the manager-wide
        // walk still reports it, after the scene's own objects.
        EngineObject.DontDestroyOnLoad(kept);

        var scene = SceneManager.GetActiveScene().GetAllObjects();
        Assert.Equal(["root", "off", "deep", "second root"], scene.Select(o => o.name));
        var all = new List<SceneObject>();
        SceneManager.GetAllObjects(all);
        Assert.Equal(["root", "off", "deep", "second root", "kept"], all.Select(o => o.name));
        // The list starts with a wrong entry on purpose: the call must clear what the caller left
        // there before filling it.
        var roots = new List<SceneObject> { deep };
        SceneManager.GetActiveScene().GetRootObjects(roots);
        Assert.Equal(["root", "second root"], roots.Select(o => o.name));
    }

    /// <summary>
    /// Making middle inactive also takes leaf out of the active hierarchy, though leaf's own flag
    /// is untouched. Row two therefore skips both and finds only top.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "leaf", "middle", "top" })]
    [InlineData(true, false, new[] { "top" })] // below an inactive object only the active ones answer
    [InlineData(true, true, new[] { "leaf", "middle", "top" })]
    public void GetComponentsInParent_walks_up_nearest_first(bool middleInactive, bool includeInactive, string[] expected)
    {
        using var host = new HeadlessHost();
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.transform.SetParent(top.transform);
        leaf.transform.SetParent(middle.transform);
        foreach (var so in new[] { top, middle, leaf }) so.AddComponent<Mark>();
        middle.GetComponent<Mark>()!.enabled = false; // a disabled behaviour still counts
        middle.SetActive(!middleInactive);
        Assert.Equal(expected, leaf.GetComponent<Mark>()!.GetComponentsInParent<Mark>(includeInactive).Select(m => m.name));
        // A leftover top would come out first, and twice, if the list overload appended instead of
        // replacing.
        var list = new List<Mark> { top.GetComponent<Mark>()! };
        leaf.GetComponentsInParent(list, includeInactive);
        Assert.Equal(expected, list.Select(m => m.name));
    }

    [Fact]
    public void Inverse_transforms_of_vectors_and_directions()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        // Scale applies before rotation: local (1, 2, 3) becomes (2, 8, 3), then the quarter turn
        // about z makes it (-8, 2, 3). The inverse has to undo the turn first and the scale
        // second.
        parent.localScale = new Vector3(2f, 4f, 1f);
        parent.rotation = Quaternion.Euler(0f, 0f, 90f);
        parent.position = new Vector3(10f, 0f, 0f);
        var v = new Vector3(1f, 2f, 3f);
        var back = parent.InverseTransformVector(parent.TransformVector(v));
        Assert.True(Vector3.Distance(v, back) < 1e-4f, $"{back}");
        var dir = parent.InverseTransformDirection(Vector3.up);
        Assert.True(Vector3.Distance(Vector3.right, dir) < 1e-4f, $"{dir}"); // no scale, no position
        // World up turns back to local x, where the scale is 2, so length 1 becomes 1 / 2 = 0.5.
        var vec = parent.InverseTransformVector(Vector3.up);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 0f), vec) < 1e-4f, $"{vec}"); // scale, no position
    }

    [Fact]
    public void Rotate_and_Translate_by_components_match_the_vector_forms()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        // Both objects get the same turn and then the same move, so a mismatch can only come from
        // the overloads themselves.
        a.Rotate(10f, 20f, 30f);
        b.Rotate(new Vector3(10f, 20f, 30f));
        a.Translate(1f, 2f, 3f);
        b.Translate(new Vector3(1f, 2f, 3f));
        Assert.Equal(b.position, a.position);
        Assert.Equal(b.rotation, a.rotation);
    }
}
