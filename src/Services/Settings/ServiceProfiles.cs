/*
 * Turns a profile name into concrete settings by overwriting selected values of a ServiceSettings
 * object. IsKnown guards Apply, and the settings loader uses it too, to check names from the
 * caller or the file. Apply changes only what the profile is about and resets nothing, so it
 * expects freshly made settings and must run before individual values are set.
 */
namespace Mirrorspear.Services;

/// <summary>
/// The built-in starting points of the settings: <c>default</c> (everything answers within 0.3 to 1.5 s),
/// <c>no-fill</c>, <c>failing</c>, <c>silent</c>, <c>slow</c>, <c>offline</c> and <c>flaky</c>.
/// </summary>
public static class ServiceProfiles
{
    public const string Default = "default";
    public const string NoFill = "no-fill";
    public const string Failing = "failing";
    public const string Silent = "silent";
    public const string Slow = "slow";
    public const string Offline = "offline";
    public const string Flaky = "flaky";

    /// <summary>
    /// The list decides which names are accepted and is quoted in the loader's messages; a new
    /// profile needs an entry here as well as a case in Apply.
    /// </summary>
    public static readonly string[] Names = [Default, NoFill, Failing, Silent, Slow, Offline, Flaky];

    /// <summary>
    /// The comparison is exact, so "Slow" is not known while "slow" is.
    /// </summary>
    public static bool IsKnown(string? name) => name is not null && Array.IndexOf(Names, name) >= 0;

    /// <summary>Puts the profile's values into <paramref name="s"/>; an unknown name leaves the defaults.</summary>
    public static void Apply(ServiceSettings s, string profile)
    {
        if (!IsKnown(profile)) return;
        s.Profile = profile;
        // Default has no case: it records its name and leaves the values as they are.
        switch (profile)
        {
            case NoFill:
                s.Ads.All(b => b.Fill = 0);
                break;
            case Failing:
                s.Ads.All(b => { b.Failure = 1; b.ShowFailure = 1; });
                // The behaviours are shared objects, so changing them while enumerating alters the
                // settings without touching the dictionary.
                foreach (var (_, b) in s.Services) b.Failure = 1;
                s.Firebase.Dependencies = DependencyStatus.UnavailableOther;
                s.Firebase.FetchFailure = FetchFailureReason.Error;
                s.Review.RequestError = ReviewErrorCode.ErrorRequestingFlow;
                s.Review.LaunchError = ReviewErrorCode.ErrorLaunchingFlow;
                s.AppUpdate.InfoError = AppUpdateErrorCode.ErrorInternalError;
                s.AppUpdate.StartError = AppUpdateErrorCode.ErrorInternalError;
                s.AppUpdate.CompleteError = AppUpdateErrorCode.ErrorInternalError;
                s.AppsFlyer.Conversion = ConversionOutcome.Fail;
                break;
            case Silent:
                s.Ads.All(b => b.NoAnswer = 1);
                foreach (var (_, b) in s.Services) b.NoAnswer = 1;
                break;
            case Slow:
                s.Ads.All(b => { b.LatencyMin = 3; b.LatencyMax = 6; });
                foreach (var (_, b) in s.Services) { b.LatencyMin = 3; b.LatencyMax = 6; }
                s.Firebase.TokenDelay = 4;
                break;
            case Offline:
                s.Network.Mode = NetworkMode.Offline;
                break;
            case Flaky:
                s.Network.Mode = NetworkMode.Flaky;
                s.Network.FlakyPeriod = 20;
                // Only the upper latency is raised; on fresh settings adverts then take 0.3 to 3
                // seconds and services 0.1 to 3.
                s.Ads.All(b => { b.Failure = 0.25; b.NoAnswer = 0.1; b.LatencyMax = 3; });
                foreach (var (_, b) in s.Services) { b.Failure = 0.25; b.NoAnswer = 0.1; b.LatencyMax = 3; }
                break;
        }
    }
}
