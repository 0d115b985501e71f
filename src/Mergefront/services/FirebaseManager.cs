using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Services;

/// <summary>
/// Reports to the analytics client and the crash reporter. Nothing is reported until the client's
/// dependency check has succeeded; events then leave a queue at one per frame.
/// </summary>
public class FirebaseManager : Singleton<FirebaseManager>
{
    public const string PROPERTY_MAX_LEVEL = "ml";
    private const string TAG = "[LocalAnalytics]";

    [RunState]
    private static bool started;

    [RunState]
    private static readonly Queue<(string Name, AnalyticsParameter[] Parameters)> logQueue = new();

    static FirebaseManager() => StateRegistry.Run(typeof(FirebaseManager), () =>
    {
        started = false;
        logQueue.Clear();
    });

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    public bool FirebaseInitialized { get; private set; }

    protected override void Start()
    {
        if (started) throw new InvalidOperationException("FirebaseManager already started");
        started = true;
        var engine = Engine.Current;
        AnalyticsServices.Client.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            engine.Post(() => OnDependencyChecked(status));
            // An answer that is already there is handed over at once, not after a trip through the thread pool.
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnDependencyChecked(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status == DependencyStatus.Available)
        {
            FirebaseInitialized = true;
            return;
        }
        EngineLog.Error("Could not resolve all analytics client dependencies: " + status);
    }

    protected override void Update()
    {
        if (logQueue.Count == 0) return;
        var (name, parameters) = logQueue.Dequeue();
        AnalyticsServices.Client.LogEvent(name, parameters);
    }

    private static FirebaseManager Instance =>
        I ?? throw new InvalidOperationException("There is no FirebaseManager in the scene");

    /// <summary>Queues an event; dropped while the client is not ready.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!Instance.FirebaseInitialized) return;
        logQueue.Enqueue((name, parameters));
    }

    public static AnalyticsParameter BoolParameter(string parameterName, bool parameterValue) =>
        new(parameterName, parameterValue ? 1L : 0L);

    public static void Log(string message)
    {
        var instance = Instance;
        try
        {
            if (!instance.FirebaseInitialized) return;
            EngineLog.Info(TAG + message);
            AnalyticsServices.Crash.Log(message);
        }
        catch (Exception)
        {
            // Reporting must never break the game.
        }
    }

    public static void SetMaxLevel(int maxLevel) =>
        AnalyticsServices.Client.SetUserProperty(PROPERTY_MAX_LEVEL, maxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void SetCrashReportKey(string key, string value)
    {
        var instance = Instance;
        try
        {
            if (instance.FirebaseInitialized) AnalyticsServices.Crash.SetCustomKey(key, value);
        }
        catch (Exception)
        {
            // Reporting must never break the game.
        }
    }

    internal static int QueuedCount => logQueue.Count;
}
