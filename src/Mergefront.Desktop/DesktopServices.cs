using Mergefront.Platform;

namespace Mergefront.Desktop;

/// <summary>Points the engine's services at the data folder: preferences, log file, device identifier.</summary>
internal static class DesktopServices
{
    public const string LogFileName = "mergefront.log";

    public const string AnalyticsFileName = "analytics.jsonl";
    public const string CrashFileName = "crash.log";
    public const string ReminderFileName = "notifications.json";

    /// <summary>
    /// The part that must come first: the data folder exists and the log writes to it; false (with the reason)
    /// when the folder cannot be used. Quick, so that a program that cannot go on says so before anything else starts.
    /// </summary>
    public static bool OpenDataFolder(string dataDir, out string? problem, out DesktopLog? log)
    {
        problem = null;
        log = null;
        FileLogSink fileLog;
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
        // Stack traces and other details only when asked for: MERGEFRONT_LOG=debug.
        EngineLog.DebugEnabled = string.Equals(Environment.GetEnvironmentVariable("MERGEFRONT_LOG"), "debug", StringComparison.OrdinalIgnoreCase);
        // Standard error gets its lines from a thread of its own: opening it is slow, and this runs before the window.
        var console = new QueuedLogSink(() => Console.Error);
        EngineLog.AddSink(console);
        EngineLog.AddSink(fileLog);
        log = new DesktopLog(console, fileLog);
        // The log's first line, whatever the workers log next.
        EngineLog.Info($"Mergefront {Application.Version} starting; data in {dataDir}");
        return true;
    }

    /// <summary>
    /// The rest, after <see cref="OpenDataFolder"/>: the record store, analytics, crash reports, reminders and the
    /// device identifier. The desktop program runs it on a worker while the window opens; nothing of the game may
    /// start before it has returned.
    /// </summary>
    /// <param name="deviceId">The device identifier being read on a worker (hashing it is the process's first use of
    /// the crypto library, which takes a while to load); read here when not given.</param>
    public static void SetUpRecords(string dataDir, DesktopOptions? options, Task<string>? deviceId = null)
    {
        PlayerPrefs.Store = new FilePreferenceStore(Path.Combine(dataDir, FilePreferenceStore.DefaultFileName));
        AnalyticsServices.Client = new LocalAnalyticsClient(Path.Combine(dataDir, AnalyticsFileName));
        var crash = new LocalCrashReporter(Path.Combine(dataDir, CrashFileName));
        AnalyticsServices.Crash = crash;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) crash.RecordException(ex);
        };
        NotificationServices.Platform = new FileNotificationPlatform(Path.Combine(dataDir, ReminderFileName), options?.NotificationId);
        if (options?.AdsFail == true && Mergefront.Services.AdsManager.Client is LocalAdMediation local) local.FailLoads = true;
        // Last, so that a worker reading it has the longest start.
        DeviceInfo.UniqueIdentifier = deviceId is null ? DeviceInfo.ReadMachineIdentifier() : deviceId.GetAwaiter().GetResult();
    }
}

/// <summary>The desktop program's two log sinks; disposing takes them out of the log, the console's queue written first.</summary>
internal sealed class DesktopLog : IDisposable
{
    private readonly QueuedLogSink console;
    private readonly FileLogSink file;

    public DesktopLog(QueuedLogSink console, FileLogSink file)
    {
        this.console = console;
        this.file = file;
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(console);
        EngineLog.RemoveSink(file);
        console.Dispose();
        file.Dispose();
    }
}
