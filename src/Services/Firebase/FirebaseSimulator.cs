/*
 * Holds the state shared by the simulated Firebase services and answers the dependency check. One
 * object implements each service interface, so the service properties return this same instance
 * and the services work on common fields and one context.
 */
namespace Mirrorspear.Services;

/// <summary>The simulated Firebase (see <see cref="IFirebase"/>): dependency check, analytics, remote configuration, crash reporting and messaging.</summary>
internal sealed partial class FirebaseSimulator : IFirebase, IFirebaseAnalytics, IFirebaseRemoteConfig, IFirebaseCrashlytics, IFirebaseMessaging
{
    private const string S = ServiceKeys.Firebase;
    private readonly ServiceContext ctx;
    private readonly Dictionary<string, string> defaults = new();
    private Dictionary<string, string> active = new();
    /// <summary>
    /// Null unless fetched values are waiting for Activate, which moves them into the active set.
    /// </summary>
    private Dictionary<string, string>? fetched;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first fetch can't count as cached.
    /// </summary>
    private double lastFetch = double.NegativeInfinity;
    private bool crashlytics;
    private EventHandler<MessagingTokenEventArgs>? tokenReceived;
    private string? token;

    public FirebaseSimulator(ServiceContext ctx) => this.ctx = ctx;

    public IFirebaseAnalytics Analytics => this;
    public IFirebaseRemoteConfig RemoteConfig => this;
    public IFirebaseCrashlytics Crashlytics => this;
    public IFirebaseMessaging Messaging => this;

    public IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> Consent { get; private set; } = new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>();

    public void CheckAndFixDependencies(Action<DependencyStatus> onDone)
    {
        ctx.Recorder.Call(S, "CheckAndFixDependencies");
        var a = ctx.Decide(S);
        // An unsuccessful answer must not report Available, so that becomes UnavailableOther; a
        // configured problem such as UnavailableMissing passes through unchanged.
        var status = a.Kind switch
        {
            AnswerKind.Success => ctx.Settings.Firebase.Dependencies,
            _ => ctx.Settings.Firebase.Dependencies == DependencyStatus.Available ? DependencyStatus.UnavailableOther : ctx.Settings.Firebase.Dependencies,
        };
        ctx.Reply(a, () =>
        {
            ctx.Recorder.Event(S, "DependencyStatus", ("status", status));
            Raise.Call(onDone, status, "Firebase dependency completion");
        });
    }
}
