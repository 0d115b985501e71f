/*
 * Checks the three on/off settings, which SettingData keeps as integers in PlayerPrefs under their
 * own names. Get and Set map a key name to its static property so that one theory can serve all
 * three. The store is static, so the class runs in the Engine collection with a new StoreFixture
 * per test.
 */
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Tests.Data;

[Collection("Engine")]
public sealed class SettingDataTests : IDisposable
{
    private readonly StoreFixture store = new();

    public void Dispose() => store.Dispose();

    private static bool Get(string key) => key switch
    {
        "MusicEnable" => SettingData.MusicEnable,
        "SoundEnable" => SettingData.SoundEnable,
        _ => SettingData.VibrationEnable,
    };

    private static void Set(string key, bool value)
    {
        switch (key)
        {
            case "MusicEnable": SettingData.MusicEnable = value; break;
            case "SoundEnable": SettingData.SoundEnable = value; break;
            default: SettingData.VibrationEnable = value; break;
        }
    }

    [Theory]
    [InlineData("MusicEnable")]
    [InlineData("SoundEnable")]
    [InlineData("VibrationEnable")]
    public void Switch_is_on_until_turned_off_and_stored_as_0_or_1(string key)
    {
        Assert.True(Get(key));

        Set(key, false);
        // The fallback 99 would come back if nothing had been written, which tells a stored 0 from
        // a missing entry.
        Assert.Equal(0, PlayerPrefs.GetInt(key, 99));
        Assert.False(Get(key));

        Set(key, true);
        Assert.Equal(1, PlayerPrefs.GetInt(key, 99));
        Assert.True(Get(key));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    public void Stored_value_reads_as_on_when_above_0(int stored, bool expected)
    {
        PlayerPrefs.SetInt("SoundEnable", stored);

        Assert.Equal(expected, SettingData.SoundEnable);
        // A switch with no entry of its own stays on, whatever its neighbour holds.
        Assert.True(SettingData.MusicEnable);
    }
}
