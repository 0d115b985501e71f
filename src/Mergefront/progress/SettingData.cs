using Mergefront.Platform;

namespace Mergefront.Progress;

/// <summary>The languages of the interface, stored by number.</summary>
public enum GameLanguage
{
    Chinese = 0,
    English = 1,
}

/// <summary>The settings switches, read from and written to the preference store at every access.</summary>
public static class SettingData
{
    public static bool MusicEnable
    {
        get => GetBool("MusicEnable", true);
        set => SetBool("MusicEnable", value);
    }

    public static bool SoundEnable
    {
        get => GetBool("SoundEnable", true);
        set => SetBool("SoundEnable", value);
    }

    public static bool VibrationEnable
    {
        get => GetBool("VibrationEnable", true);
        set => SetBool("VibrationEnable", value);
    }

    public const int MIN_FIGHT_SPEED = 1;
    public const int MAX_FIGHT_SPEED = 3;

    /// <summary>How fast fights play, ×1 to ×3; a stored value out of range reads as ×1.</summary>
    public static int FightSpeed
    {
        get
        {
            int v = PlayerPrefs.GetInt("FightSpeed", MIN_FIGHT_SPEED);
            return v is >= MIN_FIGHT_SPEED and <= MAX_FIGHT_SPEED ? v : MIN_FIGHT_SPEED;
        }
        set => PlayerPrefs.SetInt("FightSpeed", Math.Clamp(value, MIN_FIGHT_SPEED, MAX_FIGHT_SPEED));
    }

    /// <summary>Whether the HUD shows the forecast of the fight while the player prepares; off unless chosen.</summary>
    public static bool ForecastEnable
    {
        get => GetBool("ForecastEnable", false);
        set => SetBool("ForecastEnable", value);
    }

    /// <summary>Whether the desktop game pauses while its window is not the focused one; off unless chosen.</summary>
    public static bool PauseWhenUnfocused
    {
        get => GetBool("PauseWhenUnfocused", false);
        set => SetBool("PauseWhenUnfocused", value);
    }

    /// <summary>The interface's language; Chinese unless English was chosen (an unknown stored value reads as Chinese).</summary>
    public static GameLanguage Language
    {
        get => PlayerPrefs.GetInt("Language", 0) == 1 ? GameLanguage.English : GameLanguage.Chinese;
        set => PlayerPrefs.SetInt("Language", (int)value);
    }

    private static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) > 0;

    private static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}
