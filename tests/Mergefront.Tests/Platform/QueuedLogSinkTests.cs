/*
 * Checks that QueuedLogSink takes lines from any thread without waiting and writes them on a
 * thread of its own, and that ConsoleLogSink.Format builds the expected prefix. The sink gets a
 * factory for its writer, so tests can hand it a StringWriter, one that throws, or one that is
 * slow to open. Dispose is the point of synchronisation: it returns after the queue has been
 * written, so the tests compare the output only after it.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class QueuedLogSinkTests
{
    /// <summary>A writer whose lines fail where they contain "bad".</summary>
    private sealed class FussyWriter : StringWriter
    {
        public override void WriteLine(string? value)
        {
            // Throws before anything is passed on, so no part of a refused line reaches the text.
            if (value?.Contains("bad", StringComparison.Ordinal) == true) throw new IOException("the console went away");
            base.WriteLine(value);
        }
    }

    /// <summary>
    /// Trimming also removes the '\r' of Windows line ends.
    /// </summary>
    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Lines_from_several_threads_come_out_whole_in_each_threads_order_and_all_before_dispose_returns()
    {
        var output = new StringWriter();
        const int Threads = 4, PerThread = 300;
        using (var sink = new QueuedLogSink(() => output))
        {
            var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < PerThread; i++) sink.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"t{t} n{i}");
            })).ToList();
            writers.ForEach(w => w.Start());
            writers.ForEach(w => w.Join());
        }
        var lines = Lines(output);
        Assert.Equal(Threads * PerThread, lines.Length);
        for (int t = 0; t < Threads; t++)
        {
            // The spaces on both sides matter: " t1 " matches the thread's name but not the "n1"
            // of another thread's line.
            var mine = lines.Where(l => l.Contains($" t{t} ", StringComparison.Ordinal)).ToList();
            // Cuts off the clock and level: "12:00:00.000 INFO  t2 n7" becomes "t2 n7". Comparing
            // with the numbers in sequence finds lost, doubled and swapped lines alike.
            Assert.Equal(Enumerable.Range(0, PerThread).Select(i => $"t{t} n{i}"), mine.Select(l => l[(l.IndexOf(" t", StringComparison.Ordinal) + 1)..]));
            Assert.All(mine, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d (INFO |WARN ) t\d n\d+$", l));
        }
    }

    [Fact]
    public void Logging_never_waits_for_the_writer_which_is_opened_on_the_sinks_own_thread()
    {
        using var gate = new ManualResetEventSlim(false);
        var output = new StringWriter();
        int openedOn = -1;
        var sink = new QueuedLogSink(() =>
        {
            openedOn = Environment.CurrentManagedThreadId;
            // A console that takes its time to open (or a full pipe).
            gate.Wait();
            return output;
        });
        try
        {
            int loggedOn = -1;
            var logging = new Thread(() =>
            {
                for (int i = 0; i < 3; i++) sink.Write(LogLevel.Error, $"line {i}");
                loggedOn = Environment.CurrentManagedThreadId;
            });
            logging.Start();
            // The gate is still closed here, so the join can succeed only if Write returns without
            // a writer. The time limit turns a block into a failure instead of a hang.
            Assert.True(logging.Join(TimeSpan.FromSeconds(30)), "logging waited for the writer");
            Assert.Empty(output.ToString());
            gate.Set();
            sink.Dispose();
            Assert.Equal(new[] { "line 0", "line 1", "line 2" }, Lines(output).Select(l => l[(l.IndexOf("ERROR ", StringComparison.Ordinal) + 6)..]));
            Assert.NotEqual(loggedOn, openedOn);
        }
        finally
        {
            // The gate must open before Dispose, which would otherwise wait for a thread stuck in
            // the factory. When the test passes, both calls are repeats, so the sink has to accept
            // a second Dispose.
            gate.Set();
            sink.Dispose();
        }
    }

    [Fact]
    public void A_line_the_writer_refuses_is_lost_alone_and_lines_after_dispose_are_dropped()
    {
        var output = new FussyWriter();
        var sink = new QueuedLogSink(() => output);
        sink.Write(LogLevel.Info, "first");
        sink.Write(LogLevel.Info, "a bad one");
        sink.Write(LogLevel.Info, "last");
        sink.Dispose();
        sink.Write(LogLevel.Info, "too late");
        // "INFO " is padded to five characters and followed by a space, so one space is left over
        // for Trim.
        Assert.Equal(new[] { "first", "last" }, Lines(output).Select(l => l[(l.IndexOf("INFO ", StringComparison.Ordinal) + 5)..].Trim()));
    }

    /// <summary>
    /// The cases cover midnight, the last millisecond of a day and values that need leading zeros:
    /// 9, 5, 7 and 8 must give "09:05:07.008". An empty message still keeps the space after the
    /// tag.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 25, 0, 0, 0, 0)]
    [InlineData(2026, 1, 2, 9, 5, 7, 8)]
    [InlineData(2026, 6, 30, 12, 34, 56, 90)]
    [InlineData(2026, 12, 31, 23, 59, 59, 999)]
    public void A_line_starts_with_the_clock_as_the_date_formatter_writes_it(int y, int mo, int d, int h, int mi, int sec, int ms)
    {
        var at = new DateTime(y, mo, d, h, mi, sec, ms, DateTimeKind.Local);
        foreach (var (level, tag) in new[] { (LogLevel.Debug, "DEBUG"), (LogLevel.Info, "INFO "), (LogLevel.Warning, "WARN "), (LogLevel.Error, "ERROR") })
        {
            foreach (string message in new[] { "", "starting", "Mergefront 1.0.0 starting; data in /tmp/é" })
            {
                Assert.Equal(at.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + tag + " " + message, ConsoleLogSink.Format(level, message, at));
            }
        }
    }
}
