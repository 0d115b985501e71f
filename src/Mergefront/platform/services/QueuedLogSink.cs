using System.Collections.Concurrent;

namespace Mergefront.Platform;

/// <summary>
/// Writes log lines (formatted and time-stamped as <see cref="ConsoleLogSink"/> does, when they are logged) to a
/// text writer from a thread of its own, in the order they came, so that whoever logs never waits for it. For
/// standard error: its first use costs a start some 5-20 ms (the stream and its encoder), and a console that nobody
/// reads blocks the writer. The writer is opened on that thread. <see cref="Dispose"/> writes what is still queued.
/// </summary>
public sealed class QueuedLogSink : ILogSink, IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits for the queue to be written before it gives up on the rest.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<string> queue = new();
    private readonly Func<TextWriter> open;
    private readonly Thread thread;

    /// <param name="open">Gives the writer; called once, on the sink's own thread.</param>
    public QueuedLogSink(Func<TextWriter> open)
    {
        this.open = open;
        thread = new Thread(Drain) { IsBackground = true, Name = "log writer" };
        thread.Start();
    }

    public void Write(LogLevel level, string message)
    {
        string line = ConsoleLogSink.Format(level, message);
        try
        {
            queue.Add(line);
        }
        catch (InvalidOperationException)
        {
            // Closed: a line logged while the program ends is dropped, as a removed sink would drop it.
        }
    }

    private void Drain()
    {
        TextWriter? writer = null;
        foreach (string line in queue.GetConsumingEnumerable())
        {
            try
            {
                writer ??= open();
                writer.WriteLine(line);
                if (queue.Count == 0) writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or InvalidOperationException)
            {
                // A broken console must never take the game down; the next line tries again.
            }
        }
        try
        {
            writer?.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(DrainTimeout);
    }
}
