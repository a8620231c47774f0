/*
 * Carries the details of one advert report, and the constructor used decides which kind it is. A
 * revenue report fills the advert value fields and leaves network empty, while a show-requested
 * report names the network and leaves both value fields null.
 */
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

/// <summary>One advert report kept in the hub's buffer until the attribution bridges are up.</summary>
public sealed class AdData
{
    public AdStatus AdStatus { get; set; }
    public AdFormats AdFormat { get; set; }
    public Yieldmesh.Placeholders PlaceholderName { get; set; }
    public string SubPlaceholder { get; set; } = "";
    public string network { get; set; } = "";
    /// <summary>
    /// May be null, as may MaxAdData, so a reader has to check before use.
    /// </summary>
    public AdValue? AdmobData { get; set; }
    public MaxAdInfo? MaxAdData { get; set; }

    /// <summary>A revenue report.</summary>
    public AdData(AdStatus status, AdFormats format, Yieldmesh.Placeholders placeholder, string sub, AdValue? admobData, MaxAdInfo? maxAdData)
    {
        AdStatus = status;
        AdFormat = format;
        PlaceholderName = placeholder;
        SubPlaceholder = sub;
        AdmobData = admobData;
        MaxAdData = maxAdData;
    }

    /// <summary>A show-requested report.</summary>
    public AdData(AdStatus status, AdFormats format, Yieldmesh.Placeholders placeholder, string sub, string network)
    {
        AdStatus = status;
        AdFormat = format;
        PlaceholderName = placeholder;
        SubPlaceholder = sub;
        // The parameter hides the property of the same name; without "this" it would be assigned
        // to itself.
        this.network = network;
    }
}
