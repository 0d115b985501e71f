using System.Collections;
using System.Diagnostics;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Toolkit;

[Collection("Engine")]
public sealed class InternetTimeTests : IDisposable
{
    private const string GoodDate = "Tue, 15 Nov 1994 08:12:31 GMT";
    private static readonly DateTime GoodDateUtc = new(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc);
    private static readonly DateTime Earlier = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Local);

    // A fresh run: the settings at their defaults, no time fetched yet.
    private readonly HeadlessHost host = new();

    private CapturingLogSink log => host.Log;

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Date")]
    [InlineData("date")]
    [InlineData("DATE")]
    public void A_good_date_header_gives_the_local_time(string headerName)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Response("HTTP/1.1 200 OK", headerName + ": " + GoodDate));
        InternetTimeSettings.Address = server.Address;
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        DateTime result = Utils.internetTimeResult;
        Assert.Equal(DateTimeKind.Local, result.Kind);
        Assert.Equal(GoodDateUtc, result.ToUniversalTime());
        Assert.Equal(GoodDateUtc.ToLocalTime(), result);
        Assert.Equal(1, server.Requests);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_routine_waits_frame_by_frame_with_no_result_until_the_answer_comes()
    {
        // Nothing answers, so the routine must yield; a short time-out ends it.
        using var server = new LoopbackHttpServer(null);
        InternetTimeSettings.Address = server.Address;
        InternetTimeSettings.Timeout = TimeSpan.FromSeconds(0.5);
        Utils.internetTimeResult = Earlier;
        host.ExpectError("Timeout");

        int frames = Drive(Utils.GetTimeFromInternet());

        Assert.True(frames > 0);
        Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
    }

    public static TheoryData<string, string> BadAnswers => new()
    {
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK"), "no date header" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: Tue, 15 Nov 1994 08:12:31 +0000"), "FormatException" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: 1994-11-15T08:12:31Z"), "FormatException" },
        { LoopbackHttpServer.Response("HTTP/1.1 500 Internal Server Error", "Date: " + GoodDate), "500" },
        { LoopbackHttpServer.Response("HTTP/1.1 404 Not Found", "Date: " + GoodDate), "404" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_gives_no_time_and_one_error(string rawResponse, string logged)
    {
        using var server = new LoopbackHttpServer(rawResponse);
        InternetTimeSettings.Address = server.Address;

        AssertFailsWithOneError(logged);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_server_that_is_down_gives_no_time_and_one_error()
    {
        InternetTimeSettings.Address = LoopbackHttpServer.ClosedAddress();

        AssertFailsWithOneError("HttpRequestException");
    }

    [Fact]
    public void A_server_slower_than_the_time_out_gives_no_time_and_one_error()
    {
        using var server = new LoopbackHttpServer(null);
        InternetTimeSettings.Address = server.Address;
        InternetTimeSettings.Timeout = TimeSpan.FromSeconds(0.5);

        AssertFailsWithOneError("Timeout");
    }

    [Fact]
    public void A_changed_time_out_still_serves_later_queries()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: " + GoodDate));
        InternetTimeSettings.Address = server.Address;
        Drive(Utils.GetTimeFromInternet());
        InternetTimeSettings.Timeout = TimeSpan.FromSeconds(3);
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        Assert.Equal(GoodDateUtc, Utils.internetTimeResult.ToUniversalTime());
        Assert.Equal(2, server.Requests);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("ftp://example.com/")]
    [InlineData("www.google.com")]
    [InlineData("/relative")]
    public void The_address_must_be_absolute_http(string address)
    {
        Assert.Throws<ArgumentException>(() => InternetTimeSettings.Address = address);
        Assert.Equal(InternetTimeSettings.DefaultAddress, InternetTimeSettings.Address);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void The_time_out_must_be_positive(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => InternetTimeSettings.Timeout = TimeSpan.FromSeconds(seconds));
        Assert.Equal(TimeSpan.FromSeconds(15), InternetTimeSettings.Timeout);
    }

    private void AssertFailsWithOneError(string logged)
    {
        host.ExpectError(logged);
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(logged, entry.Message, StringComparison.Ordinal);
        // One line with the reason, no stack trace.
        Assert.StartsWith("No internet time: ", entry.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', entry.Message);
        Assert.DoesNotContain(" at Quorvel.", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_debug_logging_the_full_exception_follows_the_line()
    {
        InternetTimeSettings.Address = LoopbackHttpServer.ClosedAddress();
        EngineLog.DebugEnabled = true;
        host.ExpectError("HttpRequestException");
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        Assert.Equal(new[] { LogLevel.Error, LogLevel.Debug }, log.Entries.Select(e => e.Level));
        Assert.Contains("System.Net.Http.HttpRequestException", log.Entries[1].Message, StringComparison.Ordinal);
        Assert.Contains("\n", log.Entries[1].Message, StringComparison.Ordinal);
    }

    /// <summary>Steps the routine like the engine does, one frame at a time; returns the frames it waited.</summary>
    private static int Drive(IEnumerator routine)
    {
        var guard = Stopwatch.StartNew();
        int frames = 0;
        while (routine.MoveNext())
        {
            Assert.Null(routine.Current);
            Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
            frames++;
            if (guard.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("The routine never ended.");
            Thread.Sleep(5);
        }
        return frames;
    }
}

public sealed class InternetTimeParsingTests
{
    [Fact]
    public void The_header_time_is_taken_as_utc_and_shown_in_the_local_zone()
    {
        var utcPlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

        DateTime local = InternetTime.ParseDateHeader("Tue, 15 Nov 1994 08:12:31 GMT", utcPlusTwo);

        Assert.Equal(new DateTime(1994, 11, 15, 10, 12, 31), local);
        Assert.Equal(DateTimeKind.Local, local.Kind);
    }

    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 +0000")] // numeric zone
    [InlineData("Tue, 15 Nov 1994 08:12:31 UTC")]
    [InlineData("Tue, 5 Nov 1994 08:12:31 GMT")]   // one-digit day
    [InlineData("Tuesday, 15-Nov-94 08:12:31 GMT")] // RFC 850
    [InlineData("Tue Nov 15 08:12:31 1994")]        // asctime
    [InlineData("Wed, 15 Nov 1994 08:12:31 GMT")]   // wrong day of the week
    [InlineData("")]
    public void Other_formats_are_refused(string value)
    {
        Assert.Throws<FormatException>(() => InternetTime.ParseDateHeader(value));
    }
}
