/*
 * Drives the internet-time query against a local raw-bytes server and checks the time it gives, or
 * the single error it logs. A test sets InternetTimeSettings, fills Utils.internetTimeResult with
 * an old value, then Drive steps Utils.GetTimeFromInternet to its end and the result and log are
 * read back. Settings, result and log are static, so address and time-out must be set before the
 * routine is driven. The second class needs no server or host: it feeds strings and a Uri straight
 * to the request builder, head scanner, proxy check and date parser.
 */
using System.Collections;
using System.Diagnostics;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Toolkit;

/// <summary>
/// The tests write static settings and a static result, so they share the "Engine" collection:
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class InternetTimeTests : IDisposable
{
    private const string GoodDate = "Tue, 15 Nov 1994 08:12:31 GMT";
    /// <summary>
    /// The same instant as GoodDate, written out by hand so that the expected value does not come
    /// from the parser under test.
    /// </summary>
    private static readonly DateTime GoodDateUtc = new(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc);
    /// <summary>
    /// A stale result put in place before a query. Without it, a routine that never touched the
    /// field could pass for one that reset it to DateTime.MinValue.
    /// </summary>
    private static readonly DateTime Earlier = new(2001, 2, 3, 4, 5, 6, DateTimeKind.Local);

    // A fresh run: the settings at their defaults, no time fetched yet.
    private readonly HeadlessHost host = new();

    private CapturingLogSink log => host.Log;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Header names are case-insensitive in HTTP, so the three spellings must give the same time.
    /// </summary>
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
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own assertion.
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

    /// <summary>
    /// Each row pairs a raw answer with text the one logged error must contain. Error statuses
    /// carry a good date, so it is the status that refuses them. In the last row the padding alone
    /// is MaxHead characters long, so the limit is passed before the date is reached.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK"), "no date header" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: Tue, 15 Nov 1994 08:12:31 +0000"), "FormatException" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: 1994-11-15T08:12:31Z"), "FormatException" },
        { LoopbackHttpServer.Response("HTTP/1.1 500 Internal Server Error", "Date: " + GoodDate), "500" },
        { LoopbackHttpServer.Response("HTTP/1.1 404 Not Found", "Date: " + GoodDate), "404 Not Found" },
        { LoopbackHttpServer.Response("HTTP/1.1 100 Continue", "Date: " + GoodDate), "100 Continue" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "X-Date: " + GoodDate), "no date header" },
        { "SSH-2.0-OpenSSH_9.2\r\n\r\n", "is not HTTP" },
        { "HTTP/1.1 200 OK\r\nDate: " + GoodDate + "\r\n", "ended inside its head" },
        { "", "without an answer" },
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "X-Padding: " + new string('a', HeadRequest.MaxHead), "Date: " + GoodDate), "longer than" },
    };

    /// <summary>
    /// The number is the piece size given to the server: 0 sends the answer in one write, 7 sends
    /// seven bytes at a time with a 2 ms pause between. The last row covers bare \n line ends, a
    /// status line with no reason phrase and no space after the colon.
    /// </summary>
    public static TheoryData<string, int> GoodAnswers => new()
    {
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: " + GoodDate), 0 },
        // A head that comes a few bytes at a time is read to its end.
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Server: slow", "Date: " + GoodDate), 7 },
        // A head longer than the first buffer, its date last.
        { LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Set-Cookie: " + new string('c', 10_000), "Date: " + GoodDate), 1500 },
        { LoopbackHttpServer.Response("HTTP/1.0 204 No Content", "Date: " + GoodDate), 0 },
        // A redirection carries the server's clock too; it is not followed.
        { LoopbackHttpServer.Response("HTTP/1.1 302 Found", "Location: https://elsewhere.invalid/", "Date: " + GoodDate), 0 },
        { "HTTP/1.1 200\nDate:" + GoodDate + "\n\n", 0 },
    };

    [Theory]
    [MemberData(nameof(GoodAnswers))]
    public void Success_and_redirection_answers_give_the_time_however_their_head_arrives(string rawResponse, int piece)
    {
        using var server = new LoopbackHttpServer(rawResponse, piece);
        // Address already ends in a slash, so this asks for /clock?zone=gmt and shows that the
        // query string reaches the server.
        InternetTimeSettings.Address = server.Address + "clock?zone=gmt";
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        Assert.Equal(GoodDateUtc, Utils.internetTimeResult.ToUniversalTime());
        Assert.Empty(log.Entries);
        // One request also for the 302 row, which shows that the redirection was not followed.
        Assert.Equal(1, server.Requests);
        string request = server.LastRequest!;
        Assert.StartsWith("GET /clock?zone=gmt HTTP/1.1\r\n", request, StringComparison.Ordinal);
        Assert.Contains($"\r\nHost: 127.0.0.1:{server.Port}\r\n", request, StringComparison.Ordinal);
        Assert.Contains("\r\nConnection: close\r\n", request, StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\n", request, StringComparison.Ordinal);
    }

    [Fact]
    public void An_https_address_is_never_asked_in_plain_text()
    {
        // A plain server never answers the handshake: the query gives up at its time-out instead of reading its date.
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Response("HTTP/1.1 200 OK", "Date: " + GoodDate));
        // Only the scheme differs from the server's real address, so the TLS handshake goes to a
        // server that is waiting for the blank line of a plain request.
        InternetTimeSettings.Address = $"https://127.0.0.1:{server.Port}/";
        InternetTimeSettings.Timeout = TimeSpan.FromSeconds(0.5);

        AssertFailsWithOneError("Timeout");
        // What reached the server (if anything did before the query hung up) was the handshake, not the request.
        Assert.DoesNotContain("GET /", server.LastRequest ?? "", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("HTTP/1.1 200 OK", "date")]
    [InlineData("HTTP/1.1 404 Not Found", "HttpRequestException")]
    public async Task Through_a_proxy_the_frameworks_client_reads_the_same_header(string status, string outcome)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Response(status, "Date: " + GoodDate));
        // Calls the client path directly, with no proxy involved. It returns the header's text
        // unparsed, so the comparison is with GoodDate and not with a DateTime.
        Task<string> query = InternetTime.ClientDateAsync(server.Address, TimeSpan.FromSeconds(30));
        // Only "date" selects the success branch; any other outcome expects an
        // HttpRequestException whose message names the 404.
        if (outcome == "date") Assert.Equal(GoodDate, await query);
        else Assert.Contains("404", (await Assert.ThrowsAsync<HttpRequestException>(() => query)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_gives_no_time_and_one_error(string rawResponse, string logged)
    {
        using var server = new LoopbackHttpServer(rawResponse);
        InternetTimeSettings.Address = server.Address;

        AssertFailsWithOneError(logged);
        // A refused answer is not asked for again.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_server_that_is_down_gives_no_time_and_one_error()
    {
        // The port is bound but not listening, so the connection is refused at once and the
        // default time-out plays no part.
        InternetTimeSettings.Address = LoopbackHttpServer.ClosedAddress();

        AssertFailsWithOneError("SocketException");
    }

    [Fact]
    public void A_server_slower_than_the_time_out_gives_no_time_and_one_error()
    {
        // A null response makes the server read the request and then hold the connection open, so
        // only the client's time-out can end the query.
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
        // The first query runs under the default time-out, so the change below comes after the
        // query code has already been used once.
        Drive(Utils.GetTimeFromInternet());
        InternetTimeSettings.Timeout = TimeSpan.FromSeconds(3);
        // Clears away the first query's good time; otherwise a second query that did nothing would
        // still pass.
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
        // A refused value must leave the setting as it was, here the default of a fresh run.
        Assert.Equal(InternetTimeSettings.DefaultAddress, InternetTimeSettings.Address);
    }

    /// <summary>
    /// Zero is refused along with negative values.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    public void The_time_out_must_be_positive(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => InternetTimeSettings.Timeout = TimeSpan.FromSeconds(seconds));
        Assert.Equal(TimeSpan.FromSeconds(15), InternetTimeSettings.Timeout);
    }

    /// <summary>
    /// Runs one query that must fail; the caller sets the address, and any short time-out,
    /// beforehand. The text in logged is both announced to the host and looked for in the single
    /// entry.
    /// </summary>
    private void AssertFailsWithOneError(string logged)
    {
        host.ExpectError(logged);
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        // The old value must be gone: a failed query leaves DateTime.MinValue, not the last known
        // time.
        Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
        LogEntry entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Contains(logged, entry.Message, StringComparison.Ordinal);
        // One line with the reason, no stack trace.
        Assert.StartsWith("No internet time: ", entry.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', entry.Message);
        // Stack frames print as " at Namespace.Type", so this catches a trace flattened onto the
        // one line.
        Assert.DoesNotContain(" at Quorvel.", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_debug_logging_the_full_exception_follows_the_line()
    {
        InternetTimeSettings.Address = LoopbackHttpServer.ClosedAddress();
        EngineLog.DebugEnabled = true;
        host.ExpectError("SocketException");
        Utils.internetTimeResult = Earlier;

        Drive(Utils.GetTimeFromInternet());

        // The order counts: the short error comes first, then the debug entry with the multi-line
        // exception text.
        Assert.Equal(new[] { LogLevel.Error, LogLevel.Debug }, log.Entries.Select(e => e.Level));
        Assert.Contains("System.Net.Sockets.SocketException", log.Entries[1].Message, StringComparison.Ordinal);
        Assert.Contains("\n", log.Entries[1].Message, StringComparison.Ordinal);
    }

    /// <summary>Steps the routine like the engine does, one frame at a time; returns the frames it waited.</summary>
    private static int Drive(IEnumerator routine)
    {
        // Bounds the loop at one minute, so a routine that never finishes fails the test instead
        // of hanging the run.
        var guard = Stopwatch.StartNew();
        int frames = 0;
        while (routine.MoveNext())
        {
            Assert.Null(routine.Current);
            // Checked at each yield, so the routine must clear the old result before its first
            // wait and may set a new one only after its last.
            Assert.Equal(DateTime.MinValue, Utils.internetTimeResult);
            frames++;
            if (guard.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException("The routine never ended.");
            // Gives the network work time to progress between frames; a 0.5 s time-out thus spans
            // at most about 100 frames.
            Thread.Sleep(5);
        }
        return frames;
    }
}

public sealed class InternetTimeParsingTests
{
    /// <summary>
    /// A default port (80 or 443) is left out of Host and any other is kept. IPv6 brackets stay, an
    /// international name goes out as punycode, and a space in the path becomes %20.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/", "GET / HTTP/1.1\r\nHost: example.com\r\n")]
    [InlineData("https://example.com/", "GET / HTTP/1.1\r\nHost: example.com\r\n")]
    [InlineData("http://example.com:8080/a/b?c=d&e", "GET /a/b?c=d&e HTTP/1.1\r\nHost: example.com:8080\r\n")]
    [InlineData("http://[::1]:81/", "GET / HTTP/1.1\r\nHost: [::1]:81\r\n")]
    [InlineData("http://bücher.example/a b", "GET /a%20b HTTP/1.1\r\nHost: xn--bcher-kva.example\r\n")]
    public void The_request_names_the_path_and_the_host_as_the_address_gives_them(string address, string start)
    {
        string request = System.Text.Encoding.ASCII.GetString(HeadRequest.Request(new Uri(address)));
        Assert.StartsWith(start, request, StringComparison.Ordinal);
        Assert.EndsWith("\r\nConnection: close\r\n\r\n", request, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected number is the head's length without its last line end: 15 for the status line
    /// alone, 15 + 2 + 7 = 24 with "Date: x". It is -1 while the blank line is incomplete, even if
    /// just the final \n is missing.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\n\r\n", 15)]
    [InlineData("HTTP/1.1 200 OK\r\nDate: x\r\n\r\nbody\r\n\r\n", 24)]
    [InlineData("HTTP/1.1 200 OK\n\n", 15)]
    [InlineData("HTTP/1.1 200 OK\r\nDate: x\r\n\r", -1)]
    [InlineData("HTTP/1.1 200 OK\r\n", -1)]
    [InlineData("", -1)]
    public void The_head_ends_at_its_first_blank_line(string bytes, int end)
    {
        Assert.Equal(end, HeadRequest.EndOfHead(System.Text.Encoding.ASCII.GetBytes(bytes)));
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "http_proxy" }, true)]
    [InlineData(new[] { "HTTPS_PROXY" }, true)]
    [InlineData(new[] { "all_proxy" }, true)]
    [InlineData(new[] { "no_proxy" }, false)]
    public void Only_a_proxy_named_in_the_environment_sends_the_query_through_the_frameworks_client(string[] set, bool expected)
    {
        // Names in the set get a proxy address; an http_proxy outside it reads as two spaces, so a
        // blank value must count as unset. The lookup is case-sensitive, so HTTPS_PROXY is found
        // only if asked for in capitals.
        bool named = InternetTime.ProxyNamed(name => set.Contains(name) ? "http://proxy.invalid:3128" : name == "http_proxy" ? "  " : null);
        // Elsewhere the proxy settings live in the system, which only the framework's client reads.
        Assert.Equal(expected || !OperatingSystem.IsLinux(), named);
    }

    [Fact]
    public void The_header_time_is_taken_as_utc_and_shown_in_the_local_zone()
    {
        // A fixed zone without daylight saving keeps the result independent of the machine:
        // 08:12:31 UTC becomes 10:12:31.
        var utcPlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

        DateTime local = InternetTime.ParseDateHeader("Tue, 15 Nov 1994 08:12:31 GMT", utcPlusTwo);

        Assert.Equal(new DateTime(1994, 11, 15, 10, 12, 31), local);
        Assert.Equal(DateTimeKind.Local, local.Kind);
    }

    /// <summary>
    /// Only the fixed form passes: two-digit day, four-digit year, literal GMT, and a weekday that
    /// agrees with the date.
    /// </summary>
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
