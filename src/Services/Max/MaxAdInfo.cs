namespace Mirrorspear.Services;

/// <summary>MAX's information about one advert; <see cref="Revenue"/> is in US dollars (-1 while unknown).</summary>
public sealed record MaxAdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string? Placement,
    string CreativeIdentifier,
    double Revenue,
    string RevenuePrecision,
    long LatencyMillis)
{
    public override string ToString() =>
        $"[AdInfo adUnitIdentifier: {AdUnitIdentifier}, adFormat: {AdFormat}, networkName: {NetworkName}, placement: {Placement}, revenue: {Revenue}, revenuePrecision: {RevenuePrecision}]";
}

/// <summary>The reward of a MAX rewarded advert.</summary>
public sealed record MaxReward(string Label, int Amount);

/// <summary>What MAX tells on start: consent geography and the test mode.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode, bool IsTestModeEnabled);
