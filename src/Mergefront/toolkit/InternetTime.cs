using System.Globalization;
using System.Net.Http.Headers;
using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// The worker-thread half of <see cref="Utils.GetTimeFromInternet"/>: one GET, the date header of the
/// answer, converted to local time. Every failure is logged once and yields the minimum date-time.
/// The request is made by <see cref="HeadRequest"/>, or by the framework's HTTP client where a proxy may be
/// in the way (see <see cref="ProxyNamed"/>).
/// </summary>
internal static class InternetTime
{
    internal const string DateFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private static readonly object gate = new();
    [KeptByDesign("a connection pool that depends only on the time-out beside it; a new run may share it")]
    private static HttpClient? client;

    [KeptByDesign("the time-out the pooled client was made with")]
    private static TimeSpan clientTimeout;

    internal static async Task<DateTime> FetchAsync()
    {
        try
        {
            if (InternetTimeSettings.Source is { } source) return await source().ConfigureAwait(false);
            string address = InternetTimeSettings.Address;
            TimeSpan timeout = InternetTimeSettings.Timeout;
            string date = ProxyNamed(Environment.GetEnvironmentVariable)
                ? await ClientDateAsync(address, timeout).ConfigureAwait(false)
                : HeadRequest.DateOf(await HeadRequest.GetHeadAsync(new Uri(address), timeout).ConfigureAwait(false), address);
            return ParseDateHeader(date);
        }
        catch (Exception ex)
        {
            // Every offline start ends here: one line says why; the stack is only for a debugging session.
            // Its text is made only then: writing a stack out reads the program's symbol files, and the
            // readers it loads for that stay in memory for the rest of the run.
            EngineLog.Error("No internet time: " + Reason(ex));
            if (EngineLog.DebugEnabled) EngineLog.Debug(ex.ToString());
            return DateTime.MinValue;
        }
    }

    /// <summary>The environment variables through which Linux names a proxy for the framework's HTTP client.</summary>
    internal static readonly string[] ProxyVariables = { "http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY" };

    /// <summary>
    /// Whether the query goes through the framework's HTTP client, which knows the system's proxy settings:
    /// on Linux only when the environment names a proxy; elsewhere (the settings live in the system) always.
    /// </summary>
    internal static bool ProxyNamed(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return true;
        foreach (string name in ProxyVariables)
        {
            if (!string.IsNullOrWhiteSpace(environment(name))) return true;
        }
        return false;
    }

    /// <summary>The date header through the framework's HTTP client, following redirections; only the headers are read.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static async Task<string> ClientDateAsync(string address, TimeSpan timeout)
    {
        HttpClient http = ClientFor(timeout);
        using HttpResponseMessage response = await http
            .GetAsync(address, HttpCompletionOption.ResponseHeadersRead)
            .ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return ReadDateHeader(response, address);
    }

    /// <summary>The failure and what caused it, on one line: "HttpRequestException: … (SocketException: Connection refused)".</summary>
    internal static string Reason(Exception ex)
    {
        var text = new System.Text.StringBuilder();
        text.Append(ex.GetType().Name).Append(": ").Append(ex.Message);
        for (Exception? inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.GetType().Name).Append(": ").Append(inner.Message).Append(')');
        }
        return text.ToString().ReplaceLineEndings(" ");
    }

    /// <summary>The header value as the server sent it; the typed header would accept other formats.</summary>
    internal static string ReadDateHeader(HttpResponseMessage response, string address)
    {
        if (response.Headers.NonValidated.TryGetValues("date", out HeaderStringValues values))
        {
            foreach (string value in values) return value;
        }
        throw new FormatException("The answer from " + address + " has no date header.");
    }

    /// <summary>An RFC 1123 date in GMT, as the device's local time.</summary>
    internal static DateTime ParseDateHeader(string value) => ParseUtc(value).ToLocalTime();

    /// <summary>The same, converted to the given zone (tests pin the zone).</summary>
    internal static DateTime ParseDateHeader(string value, TimeZoneInfo zone) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(ParseUtc(value), zone), DateTimeKind.Local);

    private static DateTime ParseUtc(string value) =>
        DateTime.ParseExact(value, DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// One client for as long as the time-out stays the same, so that repeated queries share their
    /// connections instead of leaving sockets behind; a changed time-out gets a fresh client.
    /// </summary>
    private static HttpClient ClientFor(TimeSpan timeout)
    {
        lock (gate)
        {
            if (client == null || clientTimeout != timeout)
            {
                client?.Dispose();
                var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
                client = new HttpClient(handler) { Timeout = timeout };
                clientTimeout = timeout;
            }
            return client;
        }
    }
}
