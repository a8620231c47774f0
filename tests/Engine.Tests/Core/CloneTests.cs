/*
 * Checks how EngineObject.Instantiate copies object trees, components and assets, and how MakeLive
 * turns a template into a live object. Build makes a root and a child whose Part components refer
 * to each other, to an object outside the tree and to an asset, and the tests compare a copy with
 * that original. Part inherits from Recorder, which writes the life-cycle hooks to the static
 * Journal, so the order and the number of wake-ups can be checked. A HeadlessHost has to exist
 * before scene objects are built, and Start hooks run when the host steps.
 */
namespace Mirrorspear.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so each begins with an empty journal.
    /// </summary>
    public CloneTests() => Journal.Clear();

    /// <summary>
    /// An asset makes its own copy through CloneAsset. That is for instantiating the asset itself;
    /// a component that refers to a Shape shares it with its copy.
    /// </summary>
    private sealed class Shape : Asset
    {
        public int sides = 3;
        public override Asset CloneAsset() => new Shape { sides = sides, name = name };
    }

    /// <summary>
    /// Has a field for each case the copier must tell apart: references inside and outside the
    /// tree, an asset, plain values, lists, arrays, a delegate and fields marked as not serialised.
    /// </summary>
    private sealed class Part : Recorder
    {
        public SceneObject? inside;
        public Transform? insideTransform;
        public Part? sibling;
        public SceneObject? outside;
        public Shape? shape;
        /// <summary>
        /// Declared as object, so the copier has to look at the value it holds, not the field's
        /// type, to find that it needs remapping.
        /// </summary>
        public object? boxedInside;
        public int number;
        public string label = "";
        public Vector3 offset;
        public List<SceneObject?> objects = [];
        public List<int> numbers = [];
        public Part?[] parts = [];
        public float[] weights = [];
        public Action? callback;
        /// <summary>
        /// The attribute keeps this field and the next out of a copy: the copy has 0 and null where
        /// the original has 7 and a list.
        /// </summary>
        [NonSerialized] public int handle;
        [NonSerialized] public List<int>? registrations;
        /// <summary>
        /// An ordinary public field, so a copy inherits the count: copying an object that has
        /// started gives 1, and the copy's own Start makes it 2.
        /// </summary>
        public int starts;

        protected override void Start()
        {
            // The base method writes the Start entry to the journal; without this call the tests
            // that look for "root:Start" would fail.
            base.Start();
            starts++;
        }
    }

    private sealed record Fixture(SceneObject Root, Part RootPart, Part ChildPart, SceneObject Outside, Shape Shape);

    /// <summary>
    /// Builds the same tree as a sleeping template or as live objects. The outside object is live
    /// in both cases, so it is never part of what gets copied.
    /// </summary>
    private static Fixture Build(bool template)
    {
        var outside = new SceneObject("outside");
        var shape = new Shape { name = "tri" };
        SceneObject Obj(string n) => template ? SceneObject.CreateTemplate(n) : new SceneObject(n);
        var root = Obj("root");
        var child = Obj("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(0f, 2f, 0f);
        // Tag, layer and local position are set to recognisable values, so a copy that lost them
        // would show.
        child.tag = "Enemy";
        child.layer = 5;
        var rp = root.AddComponent<Part>();
        var cp = child.AddComponent<Part>();
        // The Id is copied along with the other fields, so the hooks of a copy appear in the
        // journal under "root" and "child" as well.
        rp.Id = "root";
        cp.Id = "child";
        rp.inside = child;
        rp.insideTransform = child.transform;
        rp.sibling = cp;
        cp.sibling = rp;
        rp.outside = outside;
        rp.shape = shape;
        rp.boxedInside = cp;
        rp.number = 42;
        rp.label = "spear";
        rp.offset = new Vector3(1f, 2f, 3f);
        // One entry inside the tree, one outside and one null: the elements are remapped one by
        // one, and null has to stay null in its place.
        rp.objects = [child, outside, null];
        rp.numbers = [1, 2, 3];
        rp.parts = [cp, rp];
        rp.weights = [0.5f];
        rp.callback = () => { };
        rp.handle = 7;
        rp.registrations = [9];
        return new Fixture(root, rp, cp, outside, shape);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_remaps_references_inside_and_shares_what_lies_outside(bool fromTemplate)
    {
        using var host = new HeadlessHost();
        var f = Build(fromTemplate);
        // Both kinds of original must give the same result, so the assertions below do not depend
        // on the template flag.
        var copy = EngineObject.Instantiate(f.Root);
        var rp = copy.GetComponent<Part>()!;
        var child = copy.transform.GetChild(0).sceneObject;
        var cp = child.GetComponent<Part>()!;

        Assert.Equal("root(Clone)", copy.name);
        Assert.Equal("child", child.name);
        Assert.Equal(("Enemy", 5), (child.tag, child.layer));
        Assert.Equal(new Vector3(0f, 2f, 0f), child.transform.localPosition);
        Assert.NotSame(f.RootPart, rp);
        Assert.Same(child, rp.inside);
        Assert.Same(child.transform, rp.insideTransform);
        // The two parts refer to each other, so the copier cannot finish one before the other
        // exists; both directions have to end inside the copy.
        Assert.Same(cp, rp.sibling);
        Assert.Same(rp, cp.sibling);
        Assert.Same(cp, rp.boxedInside);
        Assert.Same(f.Outside, rp.outside);
        Assert.Same(f.Shape, rp.shape);
        // A delegate is shared as it is, so a callback in the copy still acts on whatever the
        // original's callback captured.
        Assert.Same(f.RootPart.callback, rp.callback);
        Assert.Equal((42, "spear", new Vector3(1f, 2f, 3f)), (rp.number, rp.label, rp.offset));

        // The list object is new while its entries follow the same rule as single fields: the
        // child is replaced by its copy, the outside object is kept.
        Assert.NotSame(f.RootPart.objects, rp.objects);
        Assert.Equal([child, f.Outside, null], rp.objects);
        Assert.NotSame(f.RootPart.numbers, rp.numbers);
        Assert.Equal([1, 2, 3], rp.numbers);
        Assert.Equal([cp, rp], rp.parts);
        Assert.NotSame(f.RootPart.weights, rp.weights);
        Assert.Equal(0, rp.handle);
        Assert.Null(rp.registrations);

        // The copy is independent of its original.
        rp.numbers.Add(4);
        rp.weights[0] = 1f;
        Assert.Equal([1, 2, 3], f.RootPart.numbers);
        Assert.Equal(0.5f, f.RootPart.weights[0]);
        // Remapping must write to the copy alone; the original still refers to its own child.
        Assert.Same(f.ChildPart, f.RootPart.sibling);
        Assert.Equal(7, f.RootPart.handle);
    }

    [Fact]
    public void A_copy_of_a_template_runs_while_the_template_stays_asleep()
    {
        using var host = new HeadlessHost();
        var f = Build(template: true);
        // A whole frame passes with no hook recorded, so the template takes no part in the
        // engine's updates.
        host.Step();
        Assert.Empty(Journal.Calls);
        Assert.False(f.Root.activeInHierarchy);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootObjects(), r => r.name == "root");

        var copy = EngineObject.Instantiate(f.Root, new Vector3(4f, 0f, 0f), Quaternion.Euler(0f, 0f, 90f));
        // The parent wakes and is enabled before its child, and an object gets its Awake and
        // OnEnable together.
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], Journal.Calls);
        Assert.True(copy.activeInHierarchy);
        Assert.Same(SceneManager.GetActiveScene(), copy.scene);
        Assert.Equal(new Vector3(4f, 0f, 0f), copy.transform.position);
        var childWorld = copy.transform.GetChild(0).position;
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), childWorld) < 1e-4f); // (0,2,0) turned a quarter about z, moved by 4
        // Start is held back until a frame runs, which is why it is missing from the list above.
        // The template's own counter stays at zero.
        host.Step();
        Assert.Contains("child:Start", Journal.Calls);
        Assert.Equal(0, f.RootPart.starts);
    }

    [Fact]
    public void A_root_template_made_live_wakes_like_a_copy_and_keeps_its_own_references()
    {
        using var host = new HeadlessHost();
        var f = Build(template: true);
        // No copy is made: the template itself joins the active scene, with the same order of
        // hooks as a copy.
        f.Root.MakeLive();
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], Journal.Calls);
        Assert.False(f.Root.isTemplate);
        Assert.True(f.Root.transform.GetChild(0).sceneObject.activeInHierarchy);
        Assert.Contains(SceneManager.GetActiveScene().GetRootObjects(), r => r == f.Root);
        // The reference still leads to the same child, as there is nothing to remap.
        Assert.Same(f.Root.transform.GetChild(0).sceneObject, f.RootPart.inside);
        host.Step();
        Assert.Equal(1, f.RootPart.starts);
        // Only a whole template can be made live: a live object, a template's part, or a live one again.
        var other = Build(template: true);
        Assert.Throws<InvalidOperationException>(() => other.Root.transform.GetChild(0).sceneObject.MakeLive());
        Assert.Throws<InvalidOperationException>(() => f.Root.MakeLive());
        Assert.Throws<InvalidOperationException>(() => new SceneObject("live").MakeLive());
    }

    [Fact]
    public void A_copy_of_a_live_object_takes_its_current_values_but_starts_afresh()
    {
        using var host = new HeadlessHost();
        var f = Build(template: false);
        f.Root.transform.position = new Vector3(0f, 5f, 0f);
        // Lets the original run its Start before it is copied, so the copied counter begins at 1.
        host.Step(2);
        f.RootPart.number = 99;
        f.ChildPart.enabled = false;
        f.Root.transform.GetChild(0).sceneObject.SetActive(false);
        // Drops the original's own hooks, so what follows in the journal comes from the copy.
        Journal.Clear();

        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var copyPart = EngineObject.Instantiate(f.RootPart);
        Assert.Equal("root(Clone)", copyPart.sceneObject.name);
        Assert.Equal(99, copyPart.number);
        Assert.Equal(new Vector3(0f, 5f, 0f), copyPart.transform.position);
        var copyChild = copyPart.transform.GetChild(0).sceneObject;
        Assert.False(copyChild.activeSelf);
        Assert.False(copyChild.GetComponent<Part>()!.enabled);
        // The child is copied as inactive and its part as disabled, so neither of its hooks runs.
        Assert.Equal(["root:Awake", "root:OnEnable"], Journal.Calls);
        host.Step();
        Assert.Single(Journal.Calls, "root:Start"); // the copy's own Start; the original's ran before
        Assert.Equal(2, copyPart.starts); // copied 1, then its Start
        Assert.Equal(1, f.RootPart.starts);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_local_pose_or_its_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var original = new SceneObject("o");
        original.transform.position = new Vector3(1f, 0f, 0f);

        // By default the local pose is kept: (1, 0, 0) under a parent at x = 10 ends up at x = 11
        // in the world.
        var local = EngineObject.Instantiate(original, parent);
        Assert.Same(parent, local.transform.parent);
        Assert.Equal(new Vector3(11f, 0f, 0f), local.transform.position);

        // With the world pose kept, the copy stays at x = 1, which is a local x of -9 under this
        // parent.
        var world = EngineObject.Instantiate(original, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(1f, 0f, 0f), world.transform.position);

        // An explicit position is taken in world space even with a parent; read as local it would
        // give x = 10.
        var placed = EngineObject.Instantiate(original, new Vector3(0f, 3f, 0f), Quaternion.identity, parent);
        Assert.Equal(new Vector3(0f, 3f, 0f), placed.transform.position);
        Assert.Equal(3, parent.childCount);

        // A copy of a child goes to the root, where the child is seen.
        parent.localScale = new Vector3(2f, 2f, 2f);
        // The doubled scale moves the child to x = 10 + 2 * 1 = 12. The copy has no parent to
        // supply that, so its own position and scale must take over the world values.
        var ofChild = EngineObject.Instantiate(local);
        Assert.Null(ofChild.transform.parent);
        Assert.True(Vector3.Distance(local.transform.position, ofChild.transform.position) < 1e-4f);
        Assert.Equal(new Vector3(2f, 2f, 2f), ofChild.transform.localScale);
    }

    [Fact]
    public void Instantiating_an_asset_makes_an_independent_copy()
    {
        using var host = new HeadlessHost();
        var shape = new Shape { sides = 5 };
        var copy = EngineObject.Instantiate(shape);
        Assert.NotSame(shape, copy);
        copy.sides = 6;
        Assert.Equal(5, shape.sides);

        EngineObject.Destroy(copy);
        host.Step();
        // The variable still holds a reference: the engine's own comparison reports a destroyed
        // object as equal to null. Destroying the copy must leave the original alive.
        Assert.True(copy == null);
        Assert.True(shape != null);
    }

    [Fact]
    public void A_destroyed_object_cannot_be_copied()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("x");
        // Takes effect at once, so no frame is needed before the copy is tried.
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }

    [Theory]
    [InlineData("template")]
    [InlineData("destroyed")]
    public void A_copy_cannot_go_under_a_template_or_a_destroyed_parent(string parentKind)
    {
        using var host = new HeadlessHost();
        var parent = parentKind == "template" ? SceneObject.CreateTemplate("p") : new SceneObject("p");
        if (parentKind == "destroyed") EngineObject.DestroyImmediate(parent);
        var original = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(original, parent.transform));
        // Neither parent counts as a root here: a template is not in the scene and the destroyed
        // one has left it. A second root would therefore be a leftover copy.
        Assert.Single(SceneManager.GetActiveScene().GetRootObjects()); // nothing half-made is left behind
    }
    /// <summary>
    /// Holds the shapes that a plain recursive copy gets wrong: containers that can hold
    /// themselves, one list under two fields, and an array with two dimensions.
    /// </summary>
    private sealed class Bag : Behaviour
    {
        public List<object?> items = [];
        public List<object?>? sameItems;
        public object?[] ring = new object?[1];
        public Transform?[,] grid = new Transform?[2, 2];
    }

    [Fact]
    public void Lists_and_arrays_that_hold_themselves_are_shared_or_have_two_dimensions_copy_once()
    {
        using var host = new HeadlessHost();
        var bag = new SceneObject("bag").AddComponent<Bag>();
        // A list that contains itself: unless the copier remembers what it has already copied, it
        // would go round without end.
        bag.items.Add(bag.items);
        bag.items.Add(bag);
        // Two fields share one list. Copied field by field they would become two lists, and a
        // change through one would no longer show in the other.
        bag.sameItems = bag.items;
        bag.ring[0] = bag.ring;
        var cell = new SceneObject("cell").transform;
        cell.SetParent(bag.transform);
        var outside = new SceneObject("outside").transform;
        // The first cell refers to a child of the bag and the second to an object outside it, so
        // remapping and sharing are both checked in one grid.
        bag.grid[0, 1] = cell;
        bag.grid[1, 0] = outside;

        var copy = EngineObject.Instantiate(bag);
        Assert.NotSame(bag.items, copy.items);
        Assert.Same(copy.items, copy.items[0]);
        Assert.Same(copy, copy.items[1]);
        Assert.Same(copy.items, copy.sameItems);
        Assert.Same(copy.ring, copy.ring[0]);
        // The original's list must still hold itself, not the copied list.
        Assert.Same(bag.items, bag.items[0]);
        Assert.NotSame(bag.grid, copy.grid);
        // The grid entry has to be the copied child at the same indices, while the outside
        // transform below is shared.
        Assert.Same(copy.transform.GetChild(0), copy.grid[0, 1]);
        Assert.Same(outside, copy.grid[1, 0]);
        Assert.Same(cell, bag.grid[0, 1]);
    }
}
