/*
 * Takes the app's analytics consent and events and writes them to the recorder. The LogEvent
 * overloads wrap their arguments as parameters and meet in Log, which records the raw call first
 * and then checks the name. An event that passes is recorded a second time as an analytics event;
 * one that fails leaves only the call and a warning.
 */
using System.Text.RegularExpressions;

namespace Mirrorspear.Services;

/// <summary>Analytics: consent, and events with their parameters into the feed.</summary>
internal sealed partial class FirebaseSimulator
{
    public void SetConsent(IReadOnlyDictionary<AnalyticsConsentType, AnalyticsConsentStatus> consent)
    {
        consent ??= new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>();
        // Copied so that later changes to the caller's dictionary do not alter the stored consent.
        // The new set replaces the old one whole; types left out are not carried over.
        Consent = new Dictionary<AnalyticsConsentType, AnalyticsConsentStatus>(consent);
        ctx.Recorder.Call(S, "Analytics.SetConsent", [.. consent.Select(kv => (kv.Key.ToString(), (object?)kv.Value.ToString()))]);
        foreach (var kv in consent) ctx.Recorder.Consent("analytics." + kv.Key, kv.Value.ToString());
    }

    public void LogEvent(string name) => Log(name, []);
    public void LogEvent(string name, string parameterName, string parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, string parameterName, long parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, string parameterName, double parameterValue) => Log(name, [new AnalyticsParameter(parameterName, parameterValue)]);
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Log(name, parameters ?? []);

    /// <summary>
    /// One letter plus up to 39 more characters gives the limit of 40.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex EventName();

    private void Log(string name, AnalyticsParameter[] parameters)
    {
        var p = new Dictionary<string, object?>(parameters.Length);
        // Parameters without a name are left out, and a repeated name keeps its last value.
        foreach (var a in parameters) if (a.Name is not null) p[a.Name] = a.Value;
        var rec = new List<(string, object?)> { ("event", name) };
        // The prefix keeps a parameter named "event" apart from the entry that holds the event's
        // name.
        foreach (var kv in p) rec.Add(("p." + kv.Key, kv.Value));
        ctx.Recorder.Call(S, "Analytics.LogEvent", [.. rec]);
        // The service drops events whose names it does not accept, as the real one does.
        if (name is null || !EventName().IsMatch(name) || name.StartsWith("firebase_", StringComparison.Ordinal) || name.StartsWith("google_", StringComparison.Ordinal))
        {
            // Written with its full namespace because plain Log means this class's own method
            // here.
            Mirrorspear.Engine.Log.Warning($"Firebase Analytics drops the event '{name}': a name has 1 to 40 letters, digits or underscores and starts with a letter.");
            return;
        }
        ctx.Recorder.Analytics(S, name, p);
    }
}
