/*
 * Checks that Logger's three severities reach the engine log in call order, with the message
 * wrapped in a colour tag; the static log makes adding and removing the sink part of each test.
 */
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Toolkit;

[Collection("Engine")]
public sealed class LoggerTests : IDisposable
{
    private readonly CapturingLogSink log = new();

    public LoggerTests() => EngineLog.AddSink(log);

    public void Dispose() => EngineLog.RemoveSink(log);

    [Fact]
    public void Each_severity_wraps_the_message_in_its_colour()
    {
        // No colour is passed here, so the default #03A9F4 is expected.
        Logger.Log("hello");
        Logger.LogWarning("careful", "red");
        Logger.LogError("broken", "#FF0000");

        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Info, "<color=#03A9F4>hello</color>"),
                new LogEntry(LogLevel.Warning, "<color=red>careful</color>"),
                new LogEntry(LogLevel.Error, "<color=#FF0000>broken</color>"),
            },
            log.Entries);
    }
}
