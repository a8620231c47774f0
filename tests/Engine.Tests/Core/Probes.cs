namespace Mirrorspear.Engine.Tests.Core;

/// <summary>What the probes saw, per test thread (tests run side by side; copies share it, lists are not).</summary>
internal static class Journal
{
    [ThreadStatic] private static List<string>? calls;
    public static List<string> Calls => calls ??= [];
    public static void Clear() => Calls.Clear();
    public static void Add(string s) => Calls.Add(s);
}

/// <summary>Writes every lifecycle hook it receives to the journal as "id:Hook".</summary>
internal class Recorder : Behaviour
{
    public string Id = "a";
    protected override void Awake() => Journal.Add(Id + ":Awake");
    protected override void OnEnable() => Journal.Add(Id + ":OnEnable");
    protected override void Start() => Journal.Add(Id + ":Start");
    protected override void FixedUpdate() => Journal.Add(Id + ":FixedUpdate");
    protected override void Update() => Journal.Add(Id + ":Update");
    protected override void LateUpdate() => Journal.Add(Id + ":LateUpdate");
    protected override void OnDisable() => Journal.Add(Id + ":OnDisable");
    protected override void OnDestroy() => Journal.Add(Id + ":OnDestroy");
}

internal static class Make
{
    public static T With<T>(string name, string id) where T : Recorder, new()
    {
        // Named before it wakes, so Awake and OnEnable are journaled under the id.
        var go = new SceneObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        c.Id = id;
        go.SetActive(true);
        return c;
    }
}
