namespace Mirrorspear.Yieldmesh;

/// <summary>The advert formats as analytics names them.</summary>
public enum AdFormats
{
    Banner = 0,
    MedRect = 1,
    OpenAd = 2,
    Interestitial = 3,
    RewardedVideo = 4,
    RewardedInterestitial = 5,
    NativeAds = 6,
}
