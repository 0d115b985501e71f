using Mergefront.Platform;

namespace Mergefront.Desktop;

/// <summary>Points the engine's services at the data folder: preferences, log file, device identifier.</summary>
internal static class DesktopServices
{
    public const string LogFileName = "mergefront.log";

    /// <summary>Sets everything up; false (with the reason) when the data folder cannot be used.</summary>
    public static bool Setup(string dataDir, out string? problem, out FileLogSink? fileLog)
    {
        problem = null;
        fileLog = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot use the data folder '{dataDir}': {e.Message}";
            return false;
        }
        Application.PersistentDataPath = dataDir;
        EngineLog.AddSink(new ConsoleLogSink());
        EngineLog.AddSink(fileLog);
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.DefaultFileName));
        DeviceInfo.UniqueIdentifier = DeviceInfo.ReadMachineIdentifier();
        EngineLog.Info($"Mergefront {Application.Version} starting; data in {dataDir}");
        return true;
    }
}
