namespace Mergefront.Platform;

public enum LogLevel
{
    /// <summary>Details for whoever chases a fault; written only while <see cref="EngineLog.DebugEnabled"/>.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Everything the game reports goes through here; sinks decide where it ends up.
/// Sinks are called in registration order; a sink that throws is skipped, never the caller.
/// </summary>
public static class EngineLog
{
    // Sinks belong to the host that added them; a new run starts with none.
    [RunState]
    private static readonly List<ILogSink> sinks = new();

    private static readonly object gate = new();

    // Set by the host for a run (the desktop reads MERGEFRONT_LOG=debug).
    [RunState]
    private static volatile bool debugEnabled;

    static EngineLog() => StateRegistry.Run(typeof(EngineLog), () =>
    {
        ClearSinks();
        debugEnabled = false;
    });

    /// <summary>Whether <see cref="Debug"/> lines are written at all.</summary>
    public static bool DebugEnabled
    {
        get => debugEnabled;
        set => debugEnabled = value;
    }

    /// <summary>A detail line, dropped unless <see cref="DebugEnabled"/>.</summary>
    public static void Debug(string message)
    {
        if (debugEnabled) Write(LogLevel.Debug, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public static void ClearSinks()
    {
        lock (gate) sinks.Clear();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception as one error line: its full text, stack included.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        // The worker thread of the internet-time query logs too, hence the lock.
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(level, message);
                }
                catch
                {
                    // A broken sink must never take the game down.
                }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries) return entries.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (entries) entries.Add(new LogEntry(level, message));
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (entries) return entries.Exists(e => e.Level == level && e.Message == message);
    }

    public int Count(LogLevel level, string message)
    {
        lock (entries) return entries.FindAll(e => e.Level == level && e.Message == message).Count;
    }

    public IEnumerable<LogEntry> At(LogLevel level)
    {
        lock (entries) return entries.FindAll(e => e.Level == level);
    }

    public void Clear()
    {
        lock (entries) entries.Clear();
    }
}

/// <summary>Writes lines to standard error with a severity prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        Console.Error.WriteLine(Format(level, message));
    }

    internal static string Format(LogLevel level, string message) => Format(level, message, DateTime.Now);

    /// <summary>"HH:mm:ss.fff TAG message", the clock written digit by digit: the general date formatter costs the first line of a start some milliseconds.</summary>
    internal static string Format(LogLevel level, string message, DateTime at)
    {
        string tag = level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return string.Create(12 + 1 + tag.Length + 1 + message.Length, (at, tag, message), static (line, state) =>
        {
            var (t, tag, message) = state;
            static void Two(Span<char> to, int v)
            {
                to[0] = (char)('0' + v / 10);
                to[1] = (char)('0' + v % 10);
            }
            Two(line, t.Hour);
            line[2] = ':';
            Two(line[3..], t.Minute);
            line[5] = ':';
            Two(line[6..], t.Second);
            line[8] = '.';
            int ms = t.Millisecond;
            line[9] = (char)('0' + ms / 100);
            Two(line[10..], ms % 100);
            line[12] = ' ';
            tag.AsSpan().CopyTo(line[13..]);
            line[13 + tag.Length] = ' ';
            message.AsSpan().CopyTo(line[(14 + tag.Length)..]);
        });
    }
}

/// <summary>Appends lines to a log file, flushing each one so that a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        writer.AutoFlush = true;
    }

    public void Write(LogLevel level, string message)
    {
        writer.WriteLine(ConsoleLogSink.Format(level, message));
    }

    public void Dispose() => writer.Dispose();
}
