namespace Mirrorspear.Services;

/// <summary>The reward a rewarded AdMob advert grants once watched to the end.</summary>
public sealed record AdMobReward(string Type, double Amount);

/// <summary>The answer to AdMob's start: each mediation adapter's state.</summary>
public sealed record AdMobInitStatus(IReadOnlyDictionary<string, AdMobAdapterStatus> AdapterStatusMap);

public sealed record AdMobAdapterStatus(bool Ready, string Description, int LatencyMillis);
