using System.Reflection;

namespace Mergefront.Platform;

/// <summary>
/// Where the engine reports an exception it caught from a game callback (a frame pass, a routine step, a
/// tween's callback, a widget event, an animator event, a trigger contact). The engine goes on with the
/// next callback either way; the report is logged as an error and handed to whoever listens: the headless
/// host records it so a test fails, the desktop program writes it to the crash log.
/// </summary>
public sealed class CallbackFaults
{
    /// <summary>Raised before the fault is logged, with the exception the callback threw.</summary>
    public event Action<Exception>? Reported;

    /// <summary>How many faults this engine has reported.</summary>
    public int Count { get; private set; }

    public void Report(Exception exception)
    {
        // Reflective calls (clip events) wrap what the game threw.
        if (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        Count++;
        try
        {
            Reported?.Invoke(exception);
        }
        finally
        {
            EngineLog.Exception(exception);
        }
    }

    /// <summary>Also writes every fault to the crash reporter (the desktop's crash log).</summary>
    public void ReportTo(ICrashReporter crash) => Reported += crash.RecordException;

    /// <summary>Reports to the engine that runs now; for callers outside an engine's own passes.</summary>
    public static void ReportToCurrent(Exception exception) => Engine.Current.Faults.Report(exception);
}
