using Mirrorspear.Engine;
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>What a module's show call did: started on a network, or why nothing could show.</summary>
public readonly record struct ShowAttempt(bool Shown, string Network, string Reason)
{
    public static ShowAttempt On(string network) => new(true, network, "shown");
    public static ShowAttempt NoFill(string network) => new(false, network, "no fill on " + network);
    public static ShowAttempt NoFillAfterFailOver() => new(false, "MAX then AdMob", "no fill on MAX then AdMob");
}

/// <summary>
/// The skeleton the full-screen format modules share: the singleton lookup, the MAX event subscriptions
/// made on the first frame and dropped on destruction, the growing retry of failed loads, the screen state
/// kept by the hub's <see cref="AdState"/>, and work the platform's events ask for run once in the next frame.
/// </summary>
public abstract class FullScreenModule<T> : Behaviour, IReportsAdStatus where T : FullScreenModule<T>
{
    [ThreadStatic] private static T? _Instance;

    protected int retryAttempt;
    // Game time of the reload a failure scheduled (the engine's delayed calls run on game time).
    private float retryDueAt = float.NaN;
    // A load asked of a network and not answered yet, for the inspector.
    protected bool maxLoading, admobLoading;
    private IMax? subscribed;
    // Work asked for inside a platform event; the next frame's update runs it outside that event.
    private readonly List<Action> nextFrame = [];

    // A module whose object is switched on only on demand (the rewarded interstitial) is found as well.
    public static T? Instance => HubObjects.Find(ref _Instance, includeInactive: true);

    /// <summary>An advert of this module covers the game (from the show call to its close or failure).</summary>
    public bool isShowingAd => Yieldmesh.Instance?.Ads.IsShowing(this) ?? false;

    protected override void Awake()
    {
        if (_Instance is not { isDestroyed: false }) _Instance = (T)this;
    }

    protected static Yieldmesh Hub => Yieldmesh.Instance ?? throw new InvalidOperationException("The hub is missing.");
    protected static IMax? Max => Yieldmesh.Instance?.services?.Max;
    protected static IAdMob? AdMob => Yieldmesh.Instance?.services?.AdMob;
    protected static void log(string msg) => Yieldmesh.LogIfHub(msg);
    protected static string B(bool b) => b ? "True" : "False";

    protected override void Start()
    {
        if (Max is { } max)
        {
            Subscribe(max, true);
            subscribed = max;
        }
        Started();
    }

    protected override void OnDestroy()
    {
        if (subscribed is null) return;
        Subscribe(subscribed, false);
        subscribed = null;
    }

    /// <summary>Adds (or with <paramref name="on"/> false removes) the module's handlers on the MAX events.</summary>
    protected abstract void Subscribe(IMax max, bool on);

    /// <summary>After the first frame's subscriptions.</summary>
    protected virtual void Started() { }

    protected override void Update()
    {
        if (nextFrame.Count == 0) return;
        var work = nextFrame.ToArray();
        nextFrame.Clear();
        foreach (var w in work) w();
    }

    /// <summary>Runs <paramref name="work"/> in the next frame's update, once.</summary>
    protected void InNextFrame(Action work) => nextFrame.Add(work);

    /// <summary>Counts a failure and loads again after 2^min(6, n) seconds.</summary>
    protected void ScheduleRetry(string loadMethod)
    {
        retryAttempt++;
        float delay = RetryDelay.Seconds(retryAttempt);
        retryDueAt = Time.time + delay;
        Invoke(loadMethod, delay);
    }

    /// <summary>Seconds until the reload a failure scheduled; null when none is due.</summary>
    public double? NextRetryIn => retryDueAt - Time.time is var left && left > 0 ? left : null;

    /// <summary>What the module holds on each network it serves, for the inspector.</summary>
    public abstract IEnumerable<AdFormatStatus> FormatStatus();

    protected AdFormatStatus StatusOn(string format, string network, bool loaded, bool loading, bool retries)
        => new(format, network, loaded, !loaded && loading, retries ? retryAttempt : 0, retries ? NextRetryIn : null);

    /// <summary>The show call was made: the game is covered from now on.</summary>
    protected void ShowStarted() => Hub.Ads.Opened(this);

    /// <summary>The advert closed (<paramref name="lastShown"/> restarts the interval) or never came (null).</summary>
    protected void ShowEnded(DateTime? lastShown) => Hub.Ads.Closed(this, lastShown);
}
