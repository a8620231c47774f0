namespace Mirrorspear.Services;

/// <summary>Why a network found no advert for a request.</summary>
internal enum AdFailureKind { NoFill, NetworkError, InternalError, InvalidRequest, Timeout }

/// <summary>An advert a network has filled: good for one show until it expires.</summary>
internal sealed class SimulatedAd
{
    public required AdNetwork Network { get; init; }
    public required AdFormat Format { get; init; }
    public required string AdUnitId { get; init; }
    public required double LoadedAt { get; init; }
    public required double ExpiresAt { get; init; }
    public required string NetworkName { get; init; }
    public required string ResponseId { get; init; }
    public required long LatencyMillis { get; init; }
    public bool Used { get; set; }
    public bool Destroyed { get; set; }

    public bool IsExpired(double now) => now >= ExpiresAt;
    public bool CanShow(double now) => !Used && !Destroyed && !IsExpired(now);
}
