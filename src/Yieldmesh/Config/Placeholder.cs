/*
 * Holds the records of one placeholder, each null until it is set, and lets a parser address them
 * by member name. The name list, the setter and the gap check cover the same eight records, so a
 * new one must be added to all three. PlaceholderReader hands out a placeholder only when the gap
 * check yields nothing.
 */
namespace Mirrorspear.Yieldmesh;

/// <summary>One placeholder of the advert document: a record per advert format.</summary>
public sealed class Placeholder
{
    /// <summary>
    /// Not a record: the setter rejects it and the gap check ignores it.
    /// </summary>
    public string? Name;
    public AdType? Inter;
    public AdType? RV;
    public AdType? SimpleBanner;
    public AdType? MedRect;
    public AdType? DoubleBanners;
    public AdType? OpenAd;
    public AdType? RVInter;
    public AdType? Config;

    /// <summary>The record members in declaration order.</summary>
    public static readonly string[] RecordNames =
        [nameof(Inter), nameof(RV), nameof(SimpleBanner), nameof(MedRect), nameof(DoubleBanners), nameof(OpenAd), nameof(RVInter), nameof(Config)];

    /// <summary>
    /// Names match exactly, case included; a repeated name replaces the earlier record.
    /// </summary>
    internal void Set(string record, AdType t)
    {
        switch (record)
        {
            case nameof(Inter): Inter = t; break;
            case nameof(RV): RV = t; break;
            case nameof(SimpleBanner): SimpleBanner = t; break;
            case nameof(MedRect): MedRect = t; break;
            case nameof(DoubleBanners): DoubleBanners = t; break;
            case nameof(OpenAd): OpenAd = t; break;
            case nameof(RVInter): RVInter = t; break;
            case nameof(Config): Config = t; break;
            default: throw new ArgumentOutOfRangeException(nameof(record), record, "no record of a placeholder");
        }
    }

    /// <summary>The format records that are missing, by member name.</summary>
    internal IEnumerable<string> MissingRecords()
    {
        // Yields lazily, so a caller using Any() stops at the first gap. With only Inter and RV
        // set, six names come out, SimpleBanner first.
        if (Inter is null) yield return nameof(Inter);
        if (RV is null) yield return nameof(RV);
        if (SimpleBanner is null) yield return nameof(SimpleBanner);
        if (MedRect is null) yield return nameof(MedRect);
        if (DoubleBanners is null) yield return nameof(DoubleBanners);
        if (OpenAd is null) yield return nameof(OpenAd);
        if (RVInter is null) yield return nameof(RVInter);
        if (Config is null) yield return nameof(Config);
    }
}
