namespace Mergefront.Platform;

/// <summary>One error a headless run saw: an Error-level log line, or an exception caught from a callback.</summary>
public readonly record struct RecordedError(string Message, Exception? Exception)
{
    public override string ToString() => Exception is null ? Message : Exception.GetType().Name + ": " + Exception.Message;
}

/// <summary>Thrown by <see cref="HostErrors.Check"/> when a run logged an error nobody expected.</summary>
public sealed class UnexpectedErrorsException : Exception
{
    public UnexpectedErrorsException(string message, IReadOnlyList<RecordedError> errors, Exception? first)
        : base(message, first)
    {
        Errors = errors;
    }

    public IReadOnlyList<RecordedError> Errors { get; }
}

/// <summary>
/// Records every error of a headless run: Error-level log lines and the exceptions its engine caught from
/// the game's callbacks. A run that logged an error fails its check unless the test said that error would
/// come, so a component that throws every frame cannot pass unnoticed.
/// Log lines count only when written from the run's own flow of control (its thread and the tasks it
/// started): tests without an engine run beside it and may log errors on purpose.
/// </summary>
public sealed class HostErrors : ILogSink
{
    private static readonly AsyncLocal<HostErrors?> owner = new();

    private readonly object gate = new();
    private readonly List<RecordedError> recorded = new();
    private readonly List<string> expected = new();
    private string? lineOfLastFault;

    internal HostErrors()
    {
        owner.Value = this;
    }

    /// <summary>Everything recorded since the last check.</summary>
    public IReadOnlyList<RecordedError> Recorded
    {
        get
        {
            lock (gate) return recorded.ToArray();
        }
    }

    /// <summary>
    /// Says that an error will come: a log line that contains <paramref name="textOrType"/>, or an exception of
    /// that type name or whose message contains it. An expected error that never comes fails the check too.
    /// </summary>
    public void Expect(string textOrType)
    {
        ArgumentException.ThrowIfNullOrEmpty(textOrType);
        lock (gate) expected.Add(textOrType);
    }

    /// <summary>
    /// Throws when an error was recorded that no expectation names, or an expectation matched nothing;
    /// then starts afresh.
    /// </summary>
    public void Check()
    {
        RecordedError[] errors;
        string[] wanted;
        lock (gate)
        {
            errors = recorded.ToArray();
            wanted = expected.ToArray();
            recorded.Clear();
            expected.Clear();
        }
        var unexpected = errors.Where(e => !wanted.Any(w => Matches(e, w))).ToList();
        var missing = wanted.Where(w => !errors.Any(e => Matches(e, w))).ToList();
        if (unexpected.Count == 0 && missing.Count == 0) return;

        var text = new System.Text.StringBuilder();
        if (unexpected.Count > 0)
        {
            text.Append(unexpected.Count).Append(" unexpected error(s) in the headless run:");
            foreach (var e in unexpected) text.Append("\n  - ").Append(e);
        }
        if (missing.Count > 0)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append("Expected error(s) that never came:");
            foreach (var w in missing) text.Append("\n  - ").Append(w);
        }
        throw new UnexpectedErrorsException(text.ToString(), unexpected, unexpected.FirstOrDefault(e => e.Exception is not null).Exception);
    }

    internal static bool Matches(RecordedError error, string wanted)
    {
        if (error.Exception is { } ex)
        {
            for (var e = ex; e is not null; e = e.InnerException)
            {
                if (e.GetType().Name == wanted || e.GetType().FullName == wanted) return true;
                if (e.Message.Contains(wanted, StringComparison.Ordinal)) return true;
            }
            return false;
        }
        return error.Message.Contains(wanted, StringComparison.Ordinal);
    }

    internal void OnFault(Exception exception)
    {
        lock (gate)
        {
            recorded.Add(new RecordedError(exception.ToString(), exception));
            // The engine logs the same exception right after; that line is not a second error.
            lineOfLastFault = exception.ToString();
        }
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error || owner.Value != this) return;
        lock (gate)
        {
            if (lineOfLastFault == message)
            {
                lineOfLastFault = null;
                return;
            }
            recorded.Add(new RecordedError(message, null));
        }
    }
}
