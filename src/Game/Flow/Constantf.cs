namespace Mirrorspear.Game.Flow;

/// <summary>Preference keys of the game and the two reward constants.</summary>
public static class Constantf
{
    public static readonly string VIBRATIONS_ONOFF = "VibrationsOnOff";
    public static readonly string SOUND_ONOFF = "soundonoff";
    public static readonly string MUSIC_ONOFF = "misiconoff";
    public static readonly string MUSIC_VOLUME = "misicvolume";
    public static float Default_MUSIC_VOLUME = 0.6f;
    public static readonly string SOUNDFX_VOLUME = "soundvolume";
    public static float Default_SOUNDFX_VOLUME = 0.7f;
    public static readonly string TIMESCALE = "timescale";
    public static float Default_TIMESCALE = 1.0f;
    public static readonly string SHAKE_ONOFF = "shakeonoff";
    public static readonly string COINS = "coins";
    public static readonly string EGGS = "eggs";
    public static readonly string UNLOCKEDLEVELS = "unlockedlevels";
    public static readonly string CURRNETLEVEL = "currentlevel";
    public static readonly string SELECTEDSPEAR = "selectedspear";
    public static int CoinToKillEnemy = 5;
    public static int CoinEgg = 1;

    // Keys other parts of the game read and write directly; kept here so the whole stored state is in one place.
    public const string SelectedGunIndexKey = "Selectedgunindex";
    public const string UnlockGunAtIndexPrefix = "UnlockGunAtIndex";
    public const string GunUnlockStatusKey = "GunUnlockStatus";
    public const string ScreenshotKey = "Screenshot";

    /// <summary>The unlock flag of spear <paramref name="index"/>: the prefix followed by the plain decimal index.</summary>
    public static string UnlockGunKey(int index) => UnlockGunAtIndexPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
