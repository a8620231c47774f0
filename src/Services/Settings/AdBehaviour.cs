namespace Mirrorspear.Services;

/// <summary>How one network answers for one advert format. Probabilities are 0 to 1, times are real seconds.</summary>
public sealed class AdBehaviour
{
    /// <summary>Share of answered requests that find an advert (the rest answer no fill).</summary>
    public double Fill { get; set; } = 1;

    public double LatencyMin { get; set; } = 0.3;
    public double LatencyMax { get; set; } = 1.5;

    /// <summary>Share of requests that fail with a network or internal error.</summary>
    public double Failure { get; set; }

    /// <summary>Share of requests that never answer.</summary>
    public double NoAnswer { get; set; }

    /// <summary>Share of shows that fail to present.</summary>
    public double ShowFailure { get; set; }

    /// <summary>Age after which a loaded advert can no longer show.</summary>
    public double Expiry { get; set; } = 3600;

    /// <summary>Revenue per thousand impressions, in the settings' currency (US dollars by default).</summary>
    public double EcpmMin { get; set; } = 1;
    public double EcpmMax { get; set; } = 5;

    public AdBehaviour Clone() => (AdBehaviour)MemberwiseClone();
}
