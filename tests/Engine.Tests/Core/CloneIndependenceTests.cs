/*
 * Checks what EngineObject.Instantiate does with the fields of a Behaviour. Build makes one Spear
 * whose fields hold collections, nested classes, structs, tuples and dictionaries that point at
 * the spear's own children or at objects outside its tree. The tests copy that component and
 * compare copy and original by identity and by content: a reference to a child must become the
 * copy's child, and a reference to the outside must stay as it is. Each test creates its
 * HeadlessHost before it makes scene objects, and the host is disposed when the test ends.
 */
namespace Mirrorspear.Engine.Tests.Core;

/// <summary>After Instantiate the copy shares no mutable state with its original, and its references into the copied tree point at the copies.</summary>
public class CloneIndependenceTests
{
    /// <summary>
    /// Marked serialisable, so a copy gets its own Slot, while the unmarked class Service is
    /// shared. The next field lets a slot point at itself or at another slot.
    /// </summary>
    [Serializable]
    public sealed class Slot
    {
        public Transform? anchor;
        public Transform? outside;
        public List<Transform?> extra = [];
        public Slot? next;
        /// <summary>
        /// Left out of copying, so the copy's list comes from this initialiser and not from the
        /// original slot.
        /// </summary>
        [NonSerialized] public List<int> scratch = [5];
    }

    /// <summary>
    /// Carries no Serializable mark, yet references inside it are expected to be remapped. The mark
    /// decides between copying and sharing for the classes here, not for this struct.
    /// </summary>
    public struct Pair
    {
        public Transform? where;
        public float weight;
    }

    /// <summary>
    /// Its members cannot be assigned after construction in ordinary code, so it covers remapping
    /// inside a read-only struct. Value equality lets the test compare the whole hit in one
    /// assertion.
    /// </summary>
    public readonly record struct Hit(Transform? Where, int Count);

    /// <summary>A handle the owner chose to share (not serialisable): the copy keeps the same one.</summary>
    public sealed class Service { public int calls; }

    private sealed class Spear : Behaviour
    {
        private readonly HashSet<Collider?> alreadyHit = new();
        private readonly List<string> log = new();
        private int[] counts = new int[2];
        /// <summary>
        /// The comparer is part of what must be copied: the entry is stored as "Tip" and looked up
        /// in the copy as "TIP".
        /// </summary>
        public Dictionary<string, Transform?> byName = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Here the keys are remapped, so entries must be filed anew under the copied Transform.
        /// Looking up the copy's tip gives 1, and the original tip must not be found.
        /// </summary>
        public Dictionary<Transform, int> byTransform = new();
        public Queue<Transform?> queue = new();
        public Stack<int> stack = new();
        public Slot slot = new();
        public Slot[] slots = [];
        public List<Slot> slotList = [];
        public Pair pair;
        public Pair[] pairs = [];
        public (Transform? a, int b) tuple;
        public Hit hit;
        /// <summary>
        /// Holds a boxed Pair. The copy needs a box of its own, or remapping the reference inside
        /// would change the original too.
        /// </summary>
        public object? boxedPair;
        public List<KeyValuePair<Transform?, int>> pairsList = [];
        public Service? service;
        [NonSerialized] public HashSet<int> seen = [1, 2];
        [NonSerialized] public int frameHandle = 3;
        [NonSerialized] public Transform? cached;

        public HashSet<Collider?> AlreadyHit => alreadyHit;
        public List<string> Log => log;
        public int[] Counts => counts;
    }

    private sealed record Rig(Spear Spear, Transform Tip, Transform Tail, Transform Outside, BoxCollider Wall);

    private static Rig Build()
    {
        var outside = new SceneObject("outside").transform;
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        var spear = new SceneObject("spear").AddComponent<Spear>();
        var tip = new SceneObject("tip").transform;
        var tail = new SceneObject("tail").transform;
        // The order of these two calls matters: the tests take child 0 of a copy as its tip and
        // child 1 as its tail.
        tip.SetParent(spear.transform);
        tail.SetParent(spear.transform);

        spear.AlreadyHit.Add(wall);
        spear.Log.Add("hit wall");
        spear.Counts[0] = 4;
        spear.byName["Tip"] = tip;
        spear.byName["far"] = outside;
        spear.byTransform[tip] = 1;
        spear.byTransform[outside] = 2;
        spear.queue.Enqueue(tail);
        spear.queue.Enqueue(tip);
        spear.stack.Push(1);
        // A stack enumerates from the top, here 2 then 1. Pushing that sequence straight into a
        // new stack would turn it round, which the order check on the copy would catch.
        spear.stack.Push(2);
        spear.slot = new Slot { anchor = tip, outside = outside, extra = [tail, outside] };
        spear.slot.next = spear.slot; // a loop stays a loop
        // One slot is now reached through slot, slot.next, slots[1] and slotList[0]. The copy must
        // hold one new slot in all four places, not four separate ones.
        spear.slots = [new Slot { anchor = tail }, spear.slot];
        spear.slotList = [spear.slot];
        spear.pair = new Pair { where = tip, weight = 0.5f };
        spear.pairs = [new Pair { where = tail, weight = 1f }, new Pair { where = outside }];
        spear.tuple = (tail, 7);
        spear.hit = new Hit(tip, 3);
        spear.boxedPair = new Pair { where = tip };
        spear.pairsList = [new(tail, 1)];
        spear.service = new Service();
        // The three fields left out of copying are moved off their starting values here, so a
        // copied value (99, 42 or tip) can be told from a fresh one.
        spear.seen.Add(99);
        spear.frameHandle = 42;
        spear.cached = tip;
        return new Rig(spear, tip, tail, outside, wall);
    }

    [Fact]
    public void Collections_made_by_field_initialisers_are_the_copys_own()
    {
        using var host = new HeadlessHost();
        var r = Build();
        var a = EngineObject.Instantiate(r.Spear);
        // Two copies are made so that state shared between copies would show, and not only state
        // shared with the original.
        var b = EngineObject.Instantiate(r.Spear);

        foreach (var copy in new[] { a, b })
        {
            Assert.NotSame(r.Spear.AlreadyHit, copy.AlreadyHit);
            Assert.Equal([r.Wall], copy.AlreadyHit); // the contents come along; the wall lies outside
            Assert.NotSame(r.Spear.Log, copy.Log);
            Assert.NotSame(r.Spear.Counts, copy.Counts);
            Assert.Equal(4, copy.Counts[0]);
        }
        // Only a is changed from here on. The original and b must keep their single wall, and
        // b.Counts[1] must stay 0 although a.Counts[1] becomes 9.
        a.AlreadyHit.Add(null);
        a.Log.Add("a only");
        a.Counts[1] = 9;
        a.stack.Push(3);
        Assert.Single(r.Spear.AlreadyHit);
        Assert.Single(b.AlreadyHit);
        Assert.Equal(["hit wall"], r.Spear.Log);
        Assert.Equal(0, b.Counts[1]);
        Assert.Equal([2, 1], b.stack); // same order as the original: top first
        Assert.Equal([3, 2, 1], a.stack);
        Assert.NotSame(a.AlreadyHit, b.AlreadyHit);
    }

    [Fact]
    public void NonSerialized_fields_take_the_value_their_initialiser_gives()
    {
        using var host = new HeadlessHost();
        var r = Build();
        var a = EngineObject.Instantiate(r.Spear);
        var b = EngineObject.Instantiate(r.Spear);
        Assert.Equal([1, 2], a.seen);
        // The cached field has no initialiser, so its fresh value is null. The cast gives that
        // tuple element a type, which a bare null lacks.
        Assert.Equal((3, (Transform?)null), (a.frameHandle, a.cached));
        Assert.NotSame(a.seen, b.seen);
        Assert.NotSame(a.slot.scratch, r.Spear.slot.scratch);
        Assert.Equal([5], a.slot.scratch); // also inside nested serialisable classes
        Assert.Equal([1, 2, 99], r.Spear.seen);
    }

    [Fact]
    public void References_into_the_copy_are_remapped_wherever_they_sit()
    {
        using var host = new HeadlessHost();
        var r = Build();
        var c = EngineObject.Instantiate(r.Spear);
        Transform tip = c.transform.GetChild(0), tail = c.transform.GetChild(1);

        // nested serialisable classes, their lists, arrays and lists of them, loops among them
        Assert.NotSame(r.Spear.slot, c.slot);
        Assert.Same(tip, c.slot.anchor);
        Assert.Same(r.Outside, c.slot.outside);
        Assert.Equal([tail, r.Outside], c.slot.extra);
        Assert.Same(c.slot, c.slot.next);
        Assert.Same(c.slot, c.slots[1]);
        Assert.Same(tail, c.slots[0].anchor);
        Assert.Same(c.slot, c.slotList[0]);
        // structs, arrays of structs, tuples
        Assert.Equal((tip, 0.5f), (c.pair.where, c.pair.weight));
        Assert.Equal([tail, r.Outside], c.pairs.Select(p => p.where));
        Assert.Same(tail, c.tuple.a);
        Assert.Equal(new Hit(tip, 3), c.hit); // read-only structs too
        Assert.Same(tail, c.pairsList[0].Key);
        // dictionaries: values and keys, with the comparer kept
        Assert.Same(tip, c.byName["TIP"]);
        Assert.Same(r.Outside, c.byName["far"]);
        Assert.Equal(1, c.byTransform[tip]);
        Assert.Equal(2, c.byTransform[r.Outside]);
        Assert.False(c.byTransform.ContainsKey(r.Tip));
        Assert.Equal([tail, tip], c.queue);
        // what the original holds is untouched
        Assert.Same(r.Tip, r.Spear.slot.anchor);
        Assert.Same(r.Tip, r.Spear.pair.where);
        Assert.Same(r.Tip, ((Pair)r.Spear.boxedPair!).where); // a boxed struct is copied, not changed in place
        Assert.Same(tip, ((Pair)c.boxedPair!).where);
        Assert.Same(r.Tip, r.Spear.byName["Tip"]);
        // objects the owner shares on purpose (not serialisable) stay shared
        Assert.Same(r.Spear.service, c.service);
    }

    private sealed class EventsOnEnable : Behaviour
    {
        public UiEvent onEnableEvent = new();
        public AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    }

    [Fact]
    public void Event_lists_and_curves_of_a_behaviour_are_the_copys_own()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("o").AddComponent<EventsOnEnable>();
        int calls = 0;
        // The listener captures the local counter, so calls made through either event add to the
        // same number.
        original.onEnableEvent.AddListener(() => calls++);
        var copy = EngineObject.Instantiate(original);
        Assert.NotSame(original.onEnableEvent, copy.onEnableEvent);
        Assert.NotSame(original.ease, copy.ease);
        copy.onEnableEvent.Invoke(); // the listeners set on the template come along
        Assert.Equal(1, calls);
        // Added to the copy only. Invoking the original then adds 1 and gives 2; a shared listener
        // list would give 12.
        copy.onEnableEvent.AddListener(() => calls += 10);
        copy.ease.AddKey(0.5f, 3f);
        original.onEnableEvent.Invoke();
        Assert.Equal(2, calls);
        // The curve began with two keys, and the key added to the copy must not appear here.
        Assert.Equal(2, original.ease.keys.Length);
    }
}
