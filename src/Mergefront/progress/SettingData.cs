using Mergefront.Platform;

namespace Mergefront.Progress;

/// <summary>The three on/off switches, read from and written to the preference store at every access.</summary>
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

    private static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) > 0;

    private static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}
