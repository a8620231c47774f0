namespace Mirrorspear.Services;

public enum ServiceRecordKind { Call, Event }

/// <summary>One line of a service's log: a call the app made, or an event the service raised.</summary>
/// <param name="T">Real seconds since the engine started.</param>
public sealed record ServiceRecord(double T, string Service, ServiceRecordKind Kind, string Name, IReadOnlyDictionary<string, object?> Parameters)
{
    public object? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}

/// <summary>An analytics event as a service received it (Firebase, ByteBrew or AppsFlyer).</summary>
public sealed record AnalyticsEventRecord(double T, string Service, string Name, IReadOnlyDictionary<string, object?> Parameters)
{
    public object? this[string parameter] => Parameters.TryGetValue(parameter, out var v) ? v : null;
}

/// <summary>One paid impression as the network reported it.</summary>
/// <param name="Value">In the currency's units (AdMob reports micros; this is micros / 1,000,000).</param>
/// <param name="Precision">The network's own precision text ("Precise", "Estimated", "exact", "estimated" ...).</param>
public sealed record RevenueRecord(double T, string Network, AdFormat Format, string AdUnitId, string? Placement,
    string NetworkName, double Value, string Currency, string Precision);

/// <summary>A consent answer: the consent form's or the tracking prompt's.</summary>
public sealed record ConsentAnswerRecord(double T, string Prompt, string Answer);
