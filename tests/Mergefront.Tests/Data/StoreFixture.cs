using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.Tests.Data;

/// <summary>A fresh preference store, device id and log capture for one test; puts the old ones back after.</summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly IPreferenceStore oldStore = PlayerPrefs.Store;
    private readonly string oldDevice = DeviceInfo.UniqueIdentifier;

    public StoreFixture(string device = "device-A")
    {
        PlayerPrefs.Store = Prefs;
        EngineLog.AddSink(Log);
        SwitchDevice(device);
        MeleeDataSheet.ResetForTests();
        RangedDataSheet.ResetForTests();
    }

    public MemoryPreferenceStore Prefs { get; } = new();

    public CapturingLogSink Log { get; } = new();

    /// <summary>As if the game started anew on a device with this identifier: no cached bytes, no current record.</summary>
    public void SwitchDevice(string device)
    {
        DeviceInfo.UniqueIdentifier = device;
        LocalData.ResetForTests();
        UserData.ResetForTests();
    }

    /// <summary>A new run on the same device: the caches are gone, the store stays.</summary>
    public void Restart() => SwitchDevice(DeviceInfo.UniqueIdentifier);

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        PlayerPrefs.Store = oldStore;
        DeviceInfo.UniqueIdentifier = oldDevice;
        LocalData.ResetForTests();
        UserData.ResetForTests();
        MeleeDataSheet.ResetForTests();
        RangedDataSheet.ResetForTests();
    }
}
