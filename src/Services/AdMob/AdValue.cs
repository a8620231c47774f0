namespace Mirrorspear.Services;

/// <summary>AdMob's paid-event value: the impression's worth in micros of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValue.PrecisionType Precision)
{
    public enum PrecisionType { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }
}
