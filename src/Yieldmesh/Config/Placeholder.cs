namespace Mirrorspear.Yieldmesh;

/// <summary>One placeholder of the advert document: a record per advert format.</summary>
public sealed class Placeholder
{
    public string? Name;
    public AdType? Inter;
    public AdType? RV;
    public AdType? SimpleBanner;
    public AdType? MedRect;
    public AdType? DoubleBanners;
    public AdType? OpenAd;
    public AdType? RVInter;
    public AdType? Config;

    /// <summary>The format records that are missing, by member name.</summary>
    internal IEnumerable<string> MissingRecords()
    {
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
