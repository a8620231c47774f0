namespace Mirrorspear.Services;

/// <summary>The advert formats the simulated networks serve; each has its own settings per network.</summary>
public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner, MRec, Native }

/// <summary>The two simulated advertising networks.</summary>
public enum AdNetwork { AdMob, Max }
