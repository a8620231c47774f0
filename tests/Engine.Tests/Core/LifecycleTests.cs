/*
 * Checks the frame loop and the life of objects in it: the order of hooks, routines and drawing,
 * activation and enabling, destruction, scene loads, errors in hooks, and the lifetime of the
 * engine itself. Many tests use Recorder or a subclass, whose hooks add entries such as "a:Update"
 * to the static Journal, then step a HeadlessHost and compare the entries. Awake, OnEnable and
 * OnDisable follow directly from the call that causes them, while Start, the updates and a
 * deferred Destroy wait for Step. The journal is often cleared after setup so that only the calls
 * under test remain.
 */
using System.Collections;

namespace Mirrorspear.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test, so each new instance of the class, one for every
    /// test case, starts by emptying it.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    [Fact]
    public void Frame_order_runs_fixed_before_update_and_destroys_at_end()
    {
        using var host = new HeadlessHost();
        // With this frame time a step holds exactly one FixedUpdate, so the whole journal can be
        // compared. Tests that leave the frame time alone filter FixedUpdate out.
        host.FrameTime = 0.02;
        var go = new SceneObject("x");
        go.AddComponent<Recorder>();
        Assert.Equal(["a:Awake", "a:OnEnable"], Journal.Calls);
        Journal.Clear();
        host.Step();
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], Journal.Calls);
        Journal.Clear();
        EngineObject.Destroy(go);
        // Destroy only marks the object. It still gets a full frame of updates before OnDisable
        // and OnDestroy run at the end of the step.
        Assert.True(go != null);
        host.Step();
        Assert.True(go == null);
        Assert.Equal(["a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], Journal.Calls);
    }

    /// <summary>
    /// Starts one routine for each kind of wait, a repeating call and a tween, so that every stage
    /// of a frame leaves its own mark in the journal.
    /// </summary>
    private sealed class StageProbe : Recorder
    {
        protected override void Start()
        {
            base.Start();
            StartRoutine(Every(null, "routine"));
            StartRoutine(Every(Wait.FixedUpdate, "fixed routine"));
            StartRoutine(Every(Wait.EndOfFrame, "end-of-frame routine"));
            InvokeRepeating(nameof(Called), 0.02f, 0.02f);
            // The setter ignores the value and only records that the tween ran in this frame.
            Engine.Tweens.To(() => 0f, _ => Journal.Add("tween"), 1f, 100f);
        }

        private static IEnumerator Every(object? wait, string what)
        {
            while (true)
            {
                // Yields before it records, so starting the routine leaves no entry; the first one
                // comes when the first wait is over.
                yield return wait;
                Journal.Add(what);
            }
        }

        private void Called() => Journal.Add("invoke");

        protected override void Update()
        {
            base.Update();
            // Destroys itself in the middle of frame 2. LateUpdate, drawing and the end-of-frame
            // routine must still run before OnDisable and OnDestroy.
            if (Time.frameCount == 2) Destroy(sceneObject);
        }
    }

    [Fact]
    public void Every_stage_of_a_frame_runs_in_order()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.02; // one fixed step a frame
        host.Runtime.afterInput += () => Journal.Add("input");
        host.Runtime.afterLateUpdate += () => Journal.Add("after LateUpdate");
        host.Runtime.drawHook = () => Journal.Add("draw");
        Make.With<StageProbe>("probe", "p");
        // The first frame carries Start, which sets up the routines and the tween. Its entries are
        // cleared, and frame 2 alone is compared.
        host.Step();
        Journal.Clear();
        host.Step();
        Assert.Equal([
            "input", "p:FixedUpdate", "fixed routine", "p:Update", "routine", "invoke", "tween", "p:LateUpdate",
            "after LateUpdate", "draw", "end-of-frame routine", "p:OnDisable", "p:OnDestroy"], Journal.Calls);
    }

    /// <summary>
    /// Its update hooks do not call the base class, so the spawner adds no update entries of its
    /// own to the journal.
    /// </summary>
    private sealed class Spawner : Recorder
    {
        public string When = "";
        private bool done;
        private void Spawn(string stage)
        {
            // Limits the spawner to one child. Until the test sets When, the empty text matches no
            // stage.
            if (done || stage != When) return;
            done = true;
            Journal.Add("spawn");
            Make.With<Recorder>("child", "b");
        }
        protected override void FixedUpdate() => Spawn("FixedUpdate");
        protected override void Update() => Spawn("Update");
        protected override void LateUpdate() => Spawn("LateUpdate");
    }

    [Theory]
    [InlineData("FixedUpdate", "b:Start b:Update b:LateUpdate", "b:FixedUpdate b:Update b:LateUpdate")]
    [InlineData("Update", "", "b:Start b:FixedUpdate b:Update b:LateUpdate")]
    [InlineData("LateUpdate", "", "b:Start b:FixedUpdate b:Update b:LateUpdate")]
    public void Objects_made_mid_frame_wake_at_once_and_start_before_their_first_update(string stage, string restOfFrame, string nextFrame)
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.02;
        var s = new SceneObject("spawner").AddComponent<Spawner>();
        s.When = stage;
        host.Step();
        // Drops what came before the spawn, then keeps only the new object's entries.
        var spawnFrame = Journal.Calls.SkipWhile(c => c != "spawn").Where(c => c.StartsWith("b:")).ToList();
        Assert.Equal(["b:Awake", "b:OnEnable", .. Split(restOfFrame)], spawnFrame);
        // The entry right after "spawn" must be Awake, which shows that waking happens inside the
        // call that makes the object.
        Assert.Equal("b:Awake", Journal.Calls[Journal.Calls.IndexOf("spawn") + 1]);
        Journal.Clear();
        host.Step();
        Assert.Equal(Split(nextFrame), Journal.Calls.Where(c => c.StartsWith("b:")));
    }

    /// <summary>
    /// Dropping empty parts makes an empty text give no entries, as the rows with nothing left in
    /// the frame need; a plain split would give one empty entry.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Counts how often its routine is resumed, apart from Update, so a test can tell whether
    /// routines run while hooks are off.
    /// </summary>
    private sealed class Counter : Recorder
    {
        public int Ticks;
        protected override void Start()
        {
            base.Start();
            StartRoutine(Tick());
        }
        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_stops_its_routines_for_good()
    {
        using var host = new HeadlessHost();
        var parent = Make.With<Recorder>("parent", "p");
        var child = Make.With<Counter>("child", "c");
        var hidden = Make.With<Recorder>("hidden", "h");
        child.transform.SetParent(parent.transform);
        hidden.transform.SetParent(parent.transform);
        // Switched off on its own account, so activating the parent again must not wake it.
        hidden.sceneObject.SetActive(false);
        host.Step(3);
        int ticks = child.Ticks;
        Assert.True(ticks >= 3);
        Journal.Clear();

        parent.sceneObject.SetActive(false);
        // On the way down the child is disabled before its parent; on the way up the parent is
        // enabled first.
        Assert.Equal(["c:OnDisable", "p:OnDisable"], Journal.Calls);
        Assert.False(child.sceneObject.activeInHierarchy);
        // The child's own flag is untouched. Only activeInHierarchy, which depends on the parents
        // too, turns false.
        Assert.True(child.sceneObject.activeSelf);
        Assert.False(child.isActiveAndEnabled);
        host.Step(3);
        Assert.Equal(ticks, child.Ticks);

        Journal.Clear();
        parent.sceneObject.SetActive(true);
        Assert.Equal(["p:OnEnable", "c:OnEnable"], Journal.Calls); // the inactive child stays asleep
        host.Step(3);
        Assert.Equal(ticks, child.Ticks); // stopped routines do not come back
        // Start has already run for this component, and activating it again does not repeat it.
        Assert.DoesNotContain("c:Start", Journal.Calls);
        Assert.DoesNotContain("h:Awake", Journal.Calls);
    }

    /// <summary>
    /// Leaves its parent from inside OnEnable, so the parent's list of children changes while the
    /// tree is being woken.
    /// </summary>
    private sealed class Leaver : Recorder
    {
        protected override void OnEnable()
        {
            base.OnEnable();
            transform.SetParent(null);
        }
    }

    /// <summary>
    /// Turns its object off from inside Awake, before the object's other components have woken.
    /// </summary>
    private sealed class SelfHider : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            sceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Hooks_that_move_or_hide_objects_while_a_tree_wakes_leave_the_rest_woken_right()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var leaver = Make.With<Leaver>("leaver", "l");
        var stays = Make.With<Recorder>("stays", "s");
        // The leaver was enabled once as a root, where moving to no parent changed nothing. Going
        // under the inactive parent puts it to sleep, so activating the parent runs its OnEnable
        // again, this time with a parent to leave.
        leaver.transform.SetParent(parent.transform);
        stays.transform.SetParent(parent.transform);
        Journal.Clear();

        parent.SetActive(true);
        Assert.Contains("s:OnEnable", Journal.Calls); // the sibling after the one that left is not skipped
        Assert.True(stays.isActiveAndEnabled);
        Assert.Null(leaver.transform.parent);

        var hider = new SceneObject("hider");
        hider.SetActive(false);
        // Added while the object is inactive, so Awake waits and the Id is set before anything is
        // recorded.
        hider.AddComponent<SelfHider>().Id = "h";
        hider.AddComponent<Recorder>().Id = "r";
        Journal.Clear();
        hider.SetActive(true);
        // The hider's own OnEnable is missing too, not only the hooks of the second component.
        Assert.Equal(["h:Awake"], Journal.Calls); // the object went inactive: the others sleep on
        Assert.False(hider.activeSelf);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("x");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Journal.Calls);
        go.SetActive(true);
        Assert.Equal(["a:Awake", "a:OnEnable"], Journal.Calls);
        host.Step();
        // The frame time is not set in this test, so the number of FixedUpdate calls is left out
        // of the comparison.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], Journal.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void The_enabled_flag_switches_hooks_but_not_routines_and_Start_waits_for_the_first_enable()
    {
        using var host = new HeadlessHost();
        var b = Make.With<Counter>("x", "a");
        // Disabled before the first step, so Awake and OnEnable have run but Start has not, and it
        // must wait until the component is enabled.
        b.enabled = false;
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable"], Journal.Calls);
        host.Step(2);
        Assert.DoesNotContain("a:Start", Journal.Calls);
        Assert.DoesNotContain("a:Update", Journal.Calls);

        b.enabled = true;
        host.Step();
        Assert.Single(Journal.Calls, "a:Start");
        Assert.Contains("a:Update", Journal.Calls);
        int ticks = b.Ticks;

        Journal.Clear();
        b.enabled = false;
        b.enabled = false; // no second OnDisable
        host.Step(2);
        Assert.Equal(["a:OnDisable"], Journal.Calls);
        // Two steps give two ticks although the component is disabled. Deactivating its object, in
        // contrast, stops the routine for good.
        Assert.Equal(ticks + 2, b.Ticks); // routines run on, as engines do

        Journal.Clear();
        b.enabled = true;
        host.Step();
        // Enabling again brings OnEnable but no second Start.
        Assert.Equal(["a:OnEnable", "a:Update", "a:LateUpdate"], Journal.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_objects_equal_null()
    {
        using var host = new HeadlessHost();
        var parent = Make.With<Recorder>("parent", "p");
        var child = Make.With<Recorder>("child", "c");
        child.transform.SetParent(parent.transform);
        host.Step();
        Journal.Clear();

        EngineObject.Destroy(parent.sceneObject);
        EngineObject.Destroy(parent.sceneObject); // twice is harmless
        // Until the frame ends the object is only marked: it still compares unequal to null and
        // its child can still be found by name.
        Assert.True(parent.sceneObject.isDestroyPending);
        Assert.False(parent == null);
        Assert.NotNull(SceneObject.Find("child"));
        // Fetched while the child is alive, so that the object behind it can be checked after the
        // destruction.
        var childObject = child.sceneObject;
        host.Step();
        Assert.False(EngineObject.IsAlive(child));
        Assert.True(childObject == null);
        Assert.True(parent == null);
        Assert.True(child == null);
        // The child goes down with its parent. One call each shows that asking twice did not run
        // the hooks twice.
        Assert.Equal(1, Journal.Calls.Count(c => c == "c:OnDestroy"));
        Assert.Equal(1, Journal.Calls.Count(c => c == "p:OnDestroy"));
        Assert.Null(SceneObject.Find("child"));
        // Besides comparing equal to null, the components must also have left the runtime's count.
        Assert.Equal(0, host.Runtime.behaviourCount);
    }

    [Fact]
    public void DestroyImmediate_and_destroying_a_component_act_at_once_on_what_they_name()
    {
        using var host = new HeadlessHost();
        var a = Make.With<Recorder>("a", "a");
        var go = a.sceneObject;
        var b = go.AddComponent<Counter>();
        b.Id = "b";
        host.Step();
        Journal.Clear();

        // Names only the component, so the object and its other Recorder must live on. The hooks
        // run inside this call, without a step.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(["b:OnDisable", "b:OnDestroy"], Journal.Calls);
        Assert.True(b == null);
        Assert.Null(go.GetComponent<Counter>());
        Assert.Same(a, go.GetComponent<Recorder>());
        Assert.True(go != null);

        Journal.Clear();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], Journal.Calls);
        Assert.True(a == null);
        Assert.True(go == null);
        Assert.Empty(SceneManager.GetActiveScene().GetRootObjects());
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("x");
        Time.timeScale = 0.5f;
        EngineObject.Destroy(go, 0.25f);
        // The delay runs on scaled time. At half speed 0.45 s of running is 0.225 s of game time,
        // short of 0.25; the further 0.1 s brings it to 0.275.
        host.RunFor(0.45);
        Assert.True(go != null);
        host.RunFor(0.1);
        Assert.True(go == null);
    }

    /// <summary>
    /// A type of its own, so a search by type finds the kept object and not the plain recorders.
    /// </summary>
    private sealed class Keeper : Recorder;

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_is_destroyed()
    {
        using var host = new HeadlessHost();
        // A scene is registered as a function that fills it. LoadScene runs that function before
        // it returns, so its objects can be looked up straight away.
        host.Runtime.Scenes.Register("one", _ =>
        {
            Make.With<Recorder>("plain", "plain");
            var kept = Make.With<Keeper>("kept", "kept");
            new SceneObject("kept child").transform.SetParent(kept.transform);
            // Passing the component keeps its whole object, and the child parented to it above
            // survives with it.
            EngineObject.DontDestroyOnLoad(kept);
        });
        host.Runtime.Scenes.Register("two", _ => Make.With<Recorder>("fresh", "fresh"));
        SceneManager.LoadScene("one");
        var keeper = EngineObject.FindObjectOfType<Keeper>()!;
        Assert.Equal("DontDestroyOnLoad", keeper.sceneObject.scene!.name);
        host.Step();
        Journal.Clear();

        SceneManager.LoadScene("two");
        // No step lies between the load and this check, so the old scene's objects are destroyed
        // inside LoadScene.
        Assert.Contains("plain:OnDestroy", Journal.Calls);
        Assert.DoesNotContain("kept:OnDestroy", Journal.Calls);
        Assert.True(keeper != null);
        Assert.Same(keeper, EngineObject.FindObjectOfType<Keeper>());
        Assert.NotNull(SceneObject.Find("kept child"));
        Assert.Null(SceneObject.Find("plain"));
        Assert.Equal("two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void FindObjectOfType_skips_inactive_objects_unless_asked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var k = new SceneObject("deep").AddComponent<Keeper>();
        k.transform.SetParent(parent.transform);
        parent.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Keeper>());
        Assert.Same(k, EngineObject.FindObjectOfType<Keeper>(includeInactive: true));
        parent.SetActive(true);
        Assert.Same(k, EngineObject.FindObjectOfType<Keeper>());
        // Searching by the base type also finds the subclass Keeper, the only Recorder in the
        // scene.
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>());
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        new SceneObject("bad").AddComponent<Thrower>();
        Make.With<Recorder>("good", "g");
        // The throwing handler is added before the one that records. Invoking the event as a
        // single delegate would stop at the exception and skip the second handler.
        host.Runtime.afterInput += () => throw new InvalidOperationException("input layer broke");
        host.Runtime.afterInput += () => Journal.Add("next input layer");
        host.Runtime.afterLateUpdate += () => throw new InvalidOperationException("late layer broke");
        host.Runtime.afterLateUpdate += () => Journal.Add("next late layer");
        // A hook set by assignment with no second handler, so the test only asks that its error is
        // logged and the next frame still runs.
        host.Runtime.drawHook = () => throw new InvalidOperationException("draw broke");
        host.Step();
        Assert.Contains("g:LateUpdate", Journal.Calls);
        Assert.Contains("next input layer", Journal.Calls); // one broken layer does not starve the others
        Assert.Contains("next late layer", Journal.Calls);
        foreach (var what in new[] { "boom", "input layer broke", "late layer broke", "draw broke" })
            Assert.True(host.LogCapture.Contains(what, LogLevel.Error), what);
        host.Step();
        // One Update in each of the two steps, so the errors of the first frame did not stop the
        // second.
        Assert.Equal(2, Journal.Calls.Count(c => c == "g:Update"));
    }

    /// <summary>
    /// Destroys another object from inside its own OnDestroy, that is, while a destruction is
    /// already under way.
    /// </summary>
    private sealed class TakesSibling : Recorder
    {
        public SceneObject? sibling;
        protected override void OnDestroy()
        {
            base.OnDestroy();
            EngineObject.DestroyImmediate(sibling);
        }
    }

    /// <summary>
    /// Does the same to a component, which the test places on the taker's own object.
    /// </summary>
    private sealed class TakesComponent : Recorder
    {
        public Component? victim;
        protected override void OnDestroy()
        {
            base.OnDestroy();
            EngineObject.DestroyImmediate(victim);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_OnDestroy_that_destroys_another_component_of_its_object_leaves_one_OnDestroy_each(bool takerFirst)
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("x");
        TakesComponent taker;
        Recorder other;
        // Both orders are tried, because the victim can come before or after the taker in the
        // object's list of components.
        if (takerFirst) { taker = go.AddComponent<TakesComponent>(); other = go.AddComponent<Recorder>(); }
        else { other = go.AddComponent<Recorder>(); taker = go.AddComponent<TakesComponent>(); }
        taker.Id = "taker";
        other.Id = "other";
        taker.victim = other;
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(go == null && taker == null && other == null);
        Assert.Equal(1, Journal.Calls.Count(c => c == "taker:OnDestroy"));
        Assert.Equal(1, Journal.Calls.Count(c => c == "other:OnDestroy"));
        // The hooks must stay paired: one OnDisable as well as one OnDestroy, whichever side asks
        // for the destruction.
        Assert.Equal(1, Journal.Calls.Count(c => c == "other:OnDisable"));
    }

    [Fact]
    public void An_OnDestroy_that_destroys_a_sibling_does_not_break_the_parent_s_destruction()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var first = Make.With<Recorder>("first", "first");
        var last = Make.With<TakesSibling>("last", "last");
        first.transform.SetParent(parent.transform);
        last.transform.SetParent(parent.transform);
        // Points back at the earlier child, so the parent's children change while the parent is
        // being destroyed.
        last.sibling = first.sceneObject;
        EngineObject.Destroy(parent);
        host.Step();
        Assert.True(parent == null);
        Assert.Equal(1, Journal.Calls.Count(c => c == "first:OnDestroy"));
        Assert.Equal(1, Journal.Calls.Count(c => c == "last:OnDestroy"));
    }

    [Fact]
    public void Disposing_one_engine_leaves_another_current_on_the_thread()
    {
        using var first = new HeadlessHost();
        // Disposed by hand in the middle of the test, so it has no using declaration. The newest
        // engine becomes the current one.
        var second = new HeadlessHost();
        Assert.Same(second.Runtime, EngineRuntime.Current);
        second.Dispose();
        // Disposing the second engine hands the thread back to the first instead of leaving it
        // without one.
        Assert.Same(first.Runtime, EngineRuntime.Current);
        first.Step();
        // The using declaration disposes this host again at the end of the test, so a second
        // Dispose must do no harm.
        first.Dispose();
        Assert.Throws<InvalidOperationException>(() => EngineRuntime.Current);
    }
    [Fact]
    public void An_engine_disposed_from_another_thread_is_no_longer_current_on_its_own()
    {
        HeadlessHost? host = null;
        // Starts as true, so the test fails unless the thread gets far enough to clear it.
        bool stillCurrent = true;
        // The two events fix the order: the thread makes the host, the test disposes it from
        // outside, and only then does the thread look at what is current.
        using var made = new ManualResetEventSlim();
        using var disposed = new ManualResetEventSlim();
        var own = new Thread(() =>
        {
            host = new HeadlessHost();
            made.Set();
            disposed.Wait();
            stillCurrent = EngineRuntime.CurrentOrNull is not null;
            // A second check by way of Time, which must throw when no engine is current. If it
            // does not throw, the line below sets the flag again and the test fails.
            try { _ = Time.frameCount; } catch (InvalidOperationException) { return; }
            stillCurrent = true;
        });
        own.Start();
        made.Wait();
        host!.Dispose();
        disposed.Set();
        // Waits for the thread to finish, so that its last write to the flag is seen.
        own.Join();
        Assert.False(stillCurrent);
    }
    /// <summary>
    /// Asks for a new frame from inside Update, which puts one frame inside another.
    /// </summary>
    private sealed class Stepper : Behaviour
    {
        public HeadlessHost? host;
        protected override void Update() => host!.Step();
    }

    [Fact]
    public void A_host_that_refuses_its_screen_size_leaves_no_engine_behind()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(0, 960));
        // The constructor threw, so there is no host to dispose. It must have cleared the current
        // engine itself.
        Assert.Null(EngineRuntime.CurrentOrNull);
    }

    [Theory]
    [InlineData("frame inside a frame")]
    [InlineData("zero frame time")]
    [InlineData("negative frame time")]
    public void A_host_refuses_frames_that_would_never_end_or_nest(string what)
    {
        using var host = new HeadlessHost();
        if (what == "frame inside a frame")
        {
            new SceneObject("s").AddComponent<Stepper>().host = host;
            host.Step();
            Assert.Equal(1, Time.frameCount);
            // The refusal is thrown inside a hook, where the frame catches and logs it, so the
            // test looks in the log instead of expecting an exception from Step.
            Assert.True(host.LogCapture.Contains("inside a frame", LogLevel.Error));
            return;
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameTime = what == "zero frame time" ? 0.0 : -1.0);
        host.RunFor(0.05); // would loop for ever on a frame that takes no time
        // The refused value must not stick: RunFor still uses the earlier frame time and covers
        // 0.05 s in three frames.
        Assert.Equal(3, Time.frameCount);
    }
    /// <summary>
    /// Makes a new child while its own object is being destroyed, when the existing children may
    /// already have been dealt with.
    /// </summary>
    private sealed class ChildOnDestroy : Behaviour
    {
        public SceneObject? made;
        protected override void OnDestroy()
        {
            made = new SceneObject("spark");
            made.transform.SetParent(transform);
            made.AddComponent<Recorder>().Id = "spark";
        }
    }

    [Fact]
    public void A_child_made_by_OnDestroy_goes_with_the_object()
    {
        using var host = new HeadlessHost();
        var dying = new SceneObject("dying").AddComponent<ChildOnDestroy>();
        EngineObject.Destroy(dying.sceneObject);
        host.Step();
        // The pattern "is not null" tests the reference itself and so proves that OnDestroy ran,
        // while the operator tells that the new child has been destroyed.
        Assert.True(dying.made is not null && dying.made == null);
        // Drops what the child recorded during its short life, so an entry after the next step
        // would mean that it still runs.
        Journal.Clear();
        host.Step();
        Assert.Empty(Journal.Calls);
    }
}
