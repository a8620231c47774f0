/*
 * Checks scene loading: which scene ends up active, when the switch happens, what is destroyed and
 * who is told. Scenes are registered as builder callbacks on a headless host, then loaded through
 * the static SceneManager. Outside a frame a plain load is finished when the call returns; inside
 * a frame, or inside another load, it waits. Small behaviours ask for loads or create objects from
 * their lifecycle hooks to reach those cases.
 */
using System.Collections;

namespace Mirrorspear.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Registration order sets the build index, so "splash" is 0 and "game" is 1. Each finished
    /// load is appended to the caller's list, in order. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<(string Scene, LoadSceneMode Mode)> loaded)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("splash", _ => new SceneObject("splash thing"));
        host.Runtime.Scenes.Register("game", s => new SceneObject("game thing in " + s.name));
        host.Runtime.Scenes.sceneLoaded += (s, m) => loaded.Add((s.name, m));
        return host;
    }

    /// <summary>
    /// Each row uses one way in: a null name selects the index, and the -1 beside "game" is not
    /// read.
    /// </summary>
    [Theory]
    [InlineData("game", -1)]
    [InlineData(null, 1)]
    public void A_scene_loads_by_name_or_by_index(string? name, int index)
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        if (name is not null) SceneManager.LoadScene(name);
        else SceneManager.LoadScene(index);
        var active = SceneManager.GetActiveScene();
        Assert.Equal(("game", 1, true), (active.name, active.buildIndex, active.isLoaded));
        Assert.Equal([("game", LoadSceneMode.Single)], loaded);
        Assert.NotNull(SceneObject.Find("game thing in game"));
    }

    private sealed class Loader : Behaviour
    {
        protected override void Update()
        {
            // The request comes from an object in the very scene being replaced, so switching at
            // once would destroy it in the middle of its own Update.
            if (Time.frameCount == 2) SceneManager.LoadScene("game");
        }
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        SceneManager.LoadScene("splash");
        var thing = SceneObject.Find("splash thing")!;
        thing.AddComponent<Loader>();
        host.Step(2);
        Assert.Equal("game", SceneManager.GetActiveScene().name);
        // The variable still holds a reference; a destroyed object compares equal to null through
        // the engine's == operator.
        Assert.True(thing == null);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootObjects(), o => o.name == "splash thing");
    }

    private sealed class AsyncWaiter : Behaviour
    {
        public AsyncOperation? op;
        public int resumedAtFrame = -1;
        public IEnumerator WaitFor()
        {
            // Yielding the operation suspends the routine until the load is done, and the next
            // line then records the frame in which it woke.
            yield return op;
            resumedAtFrame = Time.frameCount;
        }
    }

    [Fact]
    public void A_held_load_stops_at_ninety_percent_until_activation_is_allowed()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        SceneManager.LoadScene("splash");
        // The "splash" load has already been recorded, and the checks below are only about "game".
        loaded.Clear();
        var waiter = new SceneObject("keeper").AddComponent<AsyncWaiter>();
        // The switch destroys the objects of "splash", so without this the waiter and its routine
        // would be gone before it could resume.
        EngineObject.DontDestroyOnLoad(waiter);

        var op = SceneManager.LoadSceneAsync("game");
        // Set before the first step, so that no frame can activate the scene.
        op.allowSceneActivation = false;
        int completed = 0;
        op.completed += _ => completed++;
        waiter.op = op;
        waiter.StartRoutine(waiter.WaitFor());
        var progress = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            progress.Add(op.progress);
        }
        Assert.Equal(0.9f, progress[^1]);
        // Sorting a sequence that never falls leaves it unchanged, so comparing it with its sorted
        // self proves that progress does not go back.
        Assert.True(progress.SequenceEqual(progress.Order()), "progress never goes back");
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(op.isDone);
        Assert.Equal("splash", SceneManager.GetActiveScene().name);
        Assert.Empty(loaded);
        Assert.Equal(-1, waiter.resumedAtFrame);

        op.allowSceneActivation = true;
        // Loading had already reached its hold point, so a single step is enough to switch scenes,
        // raise completed and report full progress.
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("game", SceneManager.GetActiveScene().name);
        Assert.Equal([("game", LoadSceneMode.Single)], loaded);
        Assert.Equal(1, completed);
        host.Step(3);
        Assert.Equal(1, completed);
        // If the switch happened in frame F, three more steps bring the count to F + 3, and
        // subtracting 2 gives F + 1.
        Assert.Equal(Time.frameCount - 2, waiter.resumedAtFrame); // the frame after the switch
        op.completed += _ => completed++; // too late to wait: heard at once
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Unknown_scenes_and_indices_are_refused()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
        Assert.Contains("nowhere", e.Message);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nowhere"));
        // Two scenes are registered, so 0 and 1 are valid and 2 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(-1));
        // A name can be registered only once; a second builder is refused instead of replacing the
        // first.
        Assert.Throws<InvalidOperationException>(() => host.Runtime.Scenes.Register("game", _ => { }));
        Assert.Empty(loaded);
    }

    [Fact]
    public void A_scene_whose_builder_throws_still_loads_with_what_was_built()
    {
        using var host = new HeadlessHost();
        // The builder makes one object and then fails. The load must log the exception, keep that
        // object and still make the scene active, so LoadScene returns normally.
        host.Runtime.Scenes.Register("broken", _ =>
        {
            new SceneObject("first");
            throw new InvalidOperationException("bad level");
        });
        SceneManager.LoadScene("broken");
        Assert.Equal("broken", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("first"));
        Assert.True(host.LogCapture.Contains("bad level", LogLevel.Error));
    }

    private sealed class Single : Recorder
    {
        public static Single? instance;
        /// <summary>
        /// The base call comes first so that a duplicate is journaled too. The duplicate then
        /// returns early, leaving instance on the first object and never marking itself to survive
        /// loads.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            if (instance != null && instance != this)
            {
                Destroy(sceneObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(sceneObject);
        }
    }

    [Fact]
    public void A_duplicate_singleton_that_destroys_itself_in_Awake_is_gone_before_it_starts()
    {
        Journal.Clear();
        // The static field outlives a test, so a leftover instance would make the first manager
        // here look like the duplicate.
        Single.instance = null;
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("menu", _ => Make.With<Single>("manager", "menu"));
        host.Runtime.Scenes.Register("game", _ => Make.With<Single>("manager", "game"));
        SceneManager.LoadScene("menu");
        var first = Single.instance;
        host.Step();
        // The loader sits on the surviving manager, so the request comes from inside a frame and
        // the second manager wakes while the first is alive.
        first!.sceneObject.AddComponent<SceneTests.LoadOnFrame>().scene = "game";
        host.Step(3);
        Assert.Same(first, Single.instance);
        // Destroying in Awake does not cut the waking short: OnEnable still follows, then the
        // matching OnDisable and OnDestroy. The missing Start is the point of the check, and the
        // extra steps above give a wrong one time to show up.
        Assert.Equal(["game:Awake", "game:OnEnable", "game:OnDisable", "game:OnDestroy"], Journal.Calls.Where(c => c.StartsWith("game:")));
        Assert.Single(EngineObject.FindObjectsOfType<Single>());
    }

    private sealed class LoadOnFrame : Behaviour
    {
        public string scene = "";
        protected override void Update()
        {
            if (scene.Length == 0) return;
            SceneManager.LoadScene(scene);
            // Clearing the name makes this a single request. Its object can outlive the load, and
            // would otherwise ask again in each Update.
            scene = "";
        }
    }
    private sealed class LoadOnDestroy : Behaviour
    {
        /// <summary>
        /// Runs while the old scene is being torn down, so the request arrives in the middle of
        /// another load.
        /// </summary>
        protected override void OnDestroy() => SceneManager.LoadScene("b");
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_loads_waits_for_that_load_to_finish()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        var scenes = host.Runtime.Scenes;
        scenes.Register("hop", _ =>
        {
            new SceneObject("hop thing");
            // Asked for while "hop" is still being built. "hop" must finish and be announced
            // first, which is why the list below holds both names in that order, and only then
            // does "game" replace it.
            SceneManager.LoadScene("game");
        });
        SceneObject? bThing = null;
        scenes.Register("a", _ => new SceneObject("a thing").AddComponent<LoadOnDestroy>());
        scenes.Register("b", _ => bThing = new SceneObject("b thing"));

        SceneManager.LoadScene("hop"); // from its own builder
        Assert.Equal([("hop", LoadSceneMode.Single), ("game", LoadSceneMode.Single)], loaded);
        Assert.Equal("game", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("hop thing"));

        SceneManager.LoadScene("a");
        // Unloading "a" queues "b", the "splash" load completes, and then "b" replaces it, all
        // before this call returns. The later request wins, and "splash thing" is already
        // destroyed.
        SceneManager.LoadScene("splash"); // an OnDestroy of the old scene asks for "b"
        Assert.Equal("b", SceneManager.GetActiveScene().name);
        Assert.True(bThing != null);
        // An object built by a queued load must belong to the scene that load created, not to the
        // one it interrupted.
        Assert.Same(SceneManager.GetActiveScene(), bThing!.scene);
        Assert.Null(SceneObject.Find("splash thing"));
    }
    private sealed class SparkOnDestroy : Behaviour
    {
        /// <summary>
        /// Keeps a reference the test can inspect after the unload, one per thread because tests
        /// may run side by side.
        /// </summary>
        [ThreadStatic] public static SceneObject? spark;
        protected override void OnDestroy() => spark = new SceneObject("spark");
    }

    [Fact]
    public void Objects_made_by_OnDestroy_while_a_scene_unloads_go_with_it()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        host.Runtime.Scenes.Register("a", _ => new SceneObject("a thing").AddComponent<SparkOnDestroy>());
        SceneManager.LoadScene("a");
        SceneManager.LoadScene("game");
        // NotNull looks at the bare reference and proves that OnDestroy ran and made the object;
        // the == below asks the engine whether it is still alive.
        Assert.NotNull(SparkOnDestroy.spark);
        Assert.True(SparkOnDestroy.spark == null); // destroyed, not left running outside every scene
        Assert.Equal(["game thing in game"], SceneManager.GetActiveScene().GetRootObjects().Select(o => o.name));
    }
    [Theory]
    [InlineData("scene loaded")]
    [InlineData("quitting")]
    public void A_throwing_subscriber_does_not_keep_the_next_one_from_hearing(string which)
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        int heard = 0;
        if (which == "scene loaded")
        {
            // The failing handler is added before the counting one. Invoking a multicast delegate
            // directly stops at the first exception, so each subscriber has to be called and
            // guarded separately, with the exception logged.
            host.Runtime.Scenes.sceneLoaded += (_, _) => throw new InvalidOperationException("subscriber broke");
            host.Runtime.Scenes.sceneLoaded += (_, _) => heard++;
            SceneManager.LoadScene("game");
        }
        else
        {
            host.Runtime.Application.quitting += () => throw new InvalidOperationException("subscriber broke");
            host.Runtime.Application.quitting += () => heard++;
            // The count is read without stepping the host, so quitting must be raised before this
            // call returns.
            Application.Quit();
        }
        Assert.Equal(1, heard);
        Assert.True(host.LogCapture.Contains("subscriber broke", LogLevel.Error));
    }
    [Fact]
    public void Changing_the_load_length_mid_load_keeps_progress_between_0_and_90_percent()
    {
        var loaded = new List<(string, LoadSceneMode)>();
        using var host = HostWithScenes(loaded);
        host.Runtime.Scenes.asyncLoadFrames = 6;
        var op = SceneManager.LoadSceneAsync("game");
        // Holding activation keeps the operation unfinished for all eight steps, so 0.9 stays the
        // upper limit throughout.
        op.allowSceneActivation = false;
        // The length shrinks after the load has begun with 6. Frames passed divided by a length of
        // 1 would exceed the limit from the second step on, so progress has to be capped.
        host.Runtime.Scenes.asyncLoadFrames = 1;
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            Assert.InRange(op.progress, 0f, 0.9f);
        }
    }
}
