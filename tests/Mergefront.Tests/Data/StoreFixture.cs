using Mergefront.Platform;

namespace Mergefront.Tests.Data;

/// <summary>
/// A fresh run for one test with its own preference store, device id and log capture. The store and the
/// capture outlive a restart, as the device's storage outlives the game.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private HeadlessHost host = null!;

    public StoreFixture(string device = "device-A") => SwitchDevice(device);

    public MemoryPreferenceStore Prefs { get; } = new();

    public CapturingLogSink Log { get; } = new();

    /// <summary>As if the game started anew on a device with this identifier: no cached bytes, no current record.</summary>
    public void SwitchDevice(string device)
    {
        host?.Dispose();
        host = new HeadlessHost();
        PlayerPrefs.Store = Prefs;
        EngineLog.AddSink(Log);
        DeviceInfo.UniqueIdentifier = device;
    }

    /// <summary>This run is meant to log an error containing the text (see <see cref="HeadlessHost.ExpectError"/>).</summary>
    public void ExpectError(string text) => host.ExpectError(text);

    /// <summary>A new run on the same device: the caches are gone, the store stays.</summary>
    public void Restart() => SwitchDevice(DeviceInfo.UniqueIdentifier);

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        host.Dispose();
    }
}
