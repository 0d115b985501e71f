using Newtonsoft.Json;

namespace Mergefront.Platform;

/// <summary>Answer of the analytics client's dependency check; 0 means everything it needs is there.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>An analytics parameter: a name with a text, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string, a long or a double.</summary>
    public object Value { get; }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>The analytics client the game reports to.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and fixes where it can) what the client needs; answers on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);
}

/// <summary>The crash reporter: log lines and custom keys that go with a crash report.</summary>
public interface ICrashReporter
{
    void Log(string message);

    void SetCustomKey(string key, string value);

    void RecordException(Exception exception);
}

/// <summary>Where the game finds its outside reporting services; the host installs them.</summary>
public static class AnalyticsServices
{
    [RunState]
    public static IAnalyticsClient Client { get; set; } = new RecordingAnalyticsClient();

    [RunState]
    public static ICrashReporter Crash { get; set; } = new RecordingCrashReporter();

    static AnalyticsServices() => StateRegistry.Run(typeof(AnalyticsServices), () =>
    {
        Client = new RecordingAnalyticsClient();
        Crash = new RecordingCrashReporter();
    });
}

/// <summary>
/// Our stand-in for an online analytics service: events and user properties become JSON lines in a
/// local file, one object per line, appended as they come.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    private readonly string path;
    private readonly TimeSpan checkLatency;
    private readonly object gate = new();

    public LocalAnalyticsClient(string path, TimeSpan? checkLatency = null)
    {
        this.path = path;
        this.checkLatency = checkLatency ?? TimeSpan.FromMilliseconds(200);
    }

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Task.Delay(checkLatency).ConfigureAwait(false);
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return DependencyStatus.Available;
        }
        catch (Exception)
        {
            return DependencyStatus.UnavailablePermission;
        }
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var obj = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("o"),
            ["event"] = name,
        };
        var ps = new Dictionary<string, object>();
        foreach (var p in parameters) ps[p.Name] = p.Value;
        obj["params"] = ps;
        Append(obj);
    }

    public void SetUserProperty(string name, string value) =>
        Append(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("o"),
            ["userProperty"] = name,
            ["value"] = value,
        });

    private void Append(object obj)
    {
        string line = JsonConvert.SerializeObject(obj, Formatting.None);
        lock (gate)
        {
            try
            {
                File.AppendAllText(path, line + "\n");
            }
            catch (IOException e)
            {
                EngineLog.Warning("Analytics line not written: " + e.Message);
            }
        }
    }
}

/// <summary>Crash log lines and custom keys as text lines in a local file; exceptions with their stack.</summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    private readonly string path;
    private readonly object gate = new();

    public LocalCrashReporter(string path) => this.path = path;

    public void Log(string message) => Append("log " + message);

    public void SetCustomKey(string key, string value) => Append($"key {key}={value}");

    public void RecordException(Exception exception) => Append("exception " + exception);

    private void Append(string line)
    {
        lock (gate)
        {
            try
            {
                File.AppendAllText(path, $"{DateTime.UtcNow:o} {line}\n");
            }
            catch (IOException)
            {
                // The crash log is best effort.
            }
        }
    }
}

/// <summary>Keeps what was reported in memory; the dependency check answers when told to.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    private TaskCompletionSource<DependencyStatus> check = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public List<(string Name, AnalyticsParameter[] Parameters)> Events { get; } = new();

    public Dictionary<string, string> UserProperties { get; } = new();

    /// <summary>When set, the check answers at once with this status.</summary>
    public DependencyStatus? AutoAnswer { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (AutoAnswer is { } a) return Task.FromResult(a);
        return check.Task;
    }

    /// <summary>Answers a pending dependency check.</summary>
    public void Answer(DependencyStatus status) => check.TrySetResult(status);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add((name, parameters.ToArray()));

    public void SetUserProperty(string name, string value) => UserProperties[name] = value;
}

public sealed class RecordingCrashReporter : ICrashReporter
{
    public List<string> Lines { get; } = new();

    public Dictionary<string, string> Keys { get; } = new();

    public void Log(string message) => Lines.Add(message);

    public void SetCustomKey(string key, string value) => Keys[key] = value;

    public void RecordException(Exception exception) => Lines.Add("exception " + exception.Message);
}
