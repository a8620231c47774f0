namespace Mirrorspear.Services;

/// <summary>The mediation platform of an ad-revenue record.</summary>
public enum MediationNetwork { GoogleAdMob, ApplovinMax, Custom }

/// <summary>One impression's revenue as AppsFlyer takes it.</summary>
public sealed record AFAdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, string CurrencyIso4217Code, double EventRevenue);

/// <summary>The consent of a user that AppsFlyer is told about.</summary>
public sealed record AppsFlyerConsent(bool IsUserSubjectToGDPR, bool HasConsentForDataUsage, bool HasConsentForAdsPersonalization)
{
    public static AppsFlyerConsent ForGDPRUser(bool hasConsentForDataUsage, bool hasConsentForAdsPersonalization) => new(true, hasConsentForDataUsage, hasConsentForAdsPersonalization);
    public static AppsFlyerConsent ForNonGDPRUser() => new(false, false, false);
}

/// <summary>The answer of one AppsFlyer server request.</summary>
public sealed class AppsFlyerRequestEventArgs(int statusCode, string errorDescription) : EventArgs
{
    public int statusCode { get; } = statusCode;
    public string errorDescription { get; } = errorDescription;
}

/// <summary>The listener of install attribution; AppsFlyer calls it with JSON texts on the main thread.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}
