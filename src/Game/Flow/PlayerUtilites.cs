using Mirrorspear.Engine;

namespace Mirrorspear.Game.Flow;

/// <summary>The game's stored values; every get reads the preference store, every set writes it without flushing.</summary>
public static class PlayerUtilites
{
    public static bool CanPlaySound { get => GetFlag(Constantf.SOUND_ONOFF); set => SetFlag(Constantf.SOUND_ONOFF, value); }
    public static bool CanPlayMusic { get => GetFlag(Constantf.MUSIC_ONOFF); set => SetFlag(Constantf.MUSIC_ONOFF, value); }
    public static bool CanVibrate { get => GetFlag(Constantf.VIBRATIONS_ONOFF); set => SetFlag(Constantf.VIBRATIONS_ONOFF, value); }
    public static bool CanShake { get => GetFlag(Constantf.SHAKE_ONOFF); set => SetFlag(Constantf.SHAKE_ONOFF, value); }

    public static float SoundFX_Volume
    {
        get => Preferences.GetFloat(Constantf.SOUNDFX_VOLUME, Constantf.Default_SOUNDFX_VOLUME);
        set => Preferences.SetFloat(Constantf.SOUNDFX_VOLUME, value);
    }

    public static float Music_Volume
    {
        get => Preferences.GetFloat(Constantf.MUSIC_VOLUME, Constantf.Default_MUSIC_VOLUME);
        set => Preferences.SetFloat(Constantf.MUSIC_VOLUME, value);
    }

    public static float Time_Scale
    {
        get => Preferences.GetFloat(Constantf.TIMESCALE, Constantf.Default_TIMESCALE);
        set => Preferences.SetFloat(Constantf.TIMESCALE, value);
    }

    public static int UnlockedLevels { get => Preferences.GetInt(Constantf.UNLOCKEDLEVELS, 0); set => Preferences.SetInt(Constantf.UNLOCKEDLEVELS, value); }
    /// <summary>The 0-based level to play next; a negative stored value (a hand-edited store) reads as the first level.</summary>
    public static int CurrentLevel { get => Math.Max(0, Preferences.GetInt(Constantf.CURRNETLEVEL, 0)); set => Preferences.SetInt(Constantf.CURRNETLEVEL, value); }
    public static int SelectedSpear { get => Preferences.GetInt(Constantf.SELECTEDSPEAR, 0); set => Preferences.SetInt(Constantf.SELECTEDSPEAR, value); }
    // Balances show what a player can hold: never below 0 (a stored -5 reads as 0, a purchase cannot go under).
    public static int Coins { get => Math.Max(0, Preferences.GetInt(Constantf.COINS, 0)); set => Preferences.SetInt(Constantf.COINS, Math.Max(0, value)); }
    public static int Eggs { get => Math.Max(0, Preferences.GetInt(Constantf.EGGS, 0)); set => Preferences.SetInt(Constantf.EGGS, Math.Max(0, value)); }

    /// <summary>Adds to the coin balance, stopping at the integer limit instead of wrapping to a negative count.</summary>
    public static void AddCoins(int amount) => Coins = AddSaturating(Coins, amount);

    /// <summary>Adds to the egg balance, stopping at the integer limit.</summary>
    public static void AddEggs(int amount) => Eggs = AddSaturating(Eggs, amount);

    /// <summary><paramref name="a"/> + <paramref name="b"/> held to [0, <see cref="int.MaxValue"/>].</summary>
    public static int AddSaturating(int a, int b) => (int)Math.Clamp((long)a + b, 0L, int.MaxValue);

    // A flag is on only when it holds exactly 1; absent means on.
    private static bool GetFlag(string key) => Preferences.GetInt(key, 1) == 1;

    /// <summary>
    /// Off has to be written as an explicit 0, because GetFlag takes a key without a value as on.
    /// </summary>
    private static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}
