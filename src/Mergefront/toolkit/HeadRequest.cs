using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quorvel;

/// <summary>
/// One GET on a connection of its own (TLS for https) that reads only the head of the answer, then hangs up:
/// all the internet clock needs is one header. The framework's HTTP client would bring its connection pools,
/// metrics, diagnostics and decompression along, with their assemblies and compiled code: about 5 MB that a
/// running game kept for one request.
/// </summary>
internal static class HeadRequest
{
    /// <summary>The longest head read; a server sending more than this before its blank line is no clock.</summary>
    internal const int MaxHead = 32 * 1024;

    /// <summary>The head of the answer to a GET of <paramref name="uri"/>: its status line and headers.</summary>
    internal static async Task<string> GetHeadAsync(Uri uri, TimeSpan timeout)
    {
        using var cancel = timeout == Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(timeout);
        try
        {
            return await ReadHeadAsync(uri, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer from {uri.IdnHost} within the time-out of {timeout.TotalSeconds:0.###} s.");
        }
    }

    private static async Task<string> ReadHeadAsync(Uri uri, CancellationToken token)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (IPAddress.TryParse(uri.IdnHost, out IPAddress? ip)) await socket.ConnectAsync(ip, uri.Port, token).ConfigureAwait(false);
        else await socket.ConnectAsync(uri.IdnHost, uri.Port, token).ConfigureAwait(false);
        Stream stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            if (uri.Scheme == Uri.UriSchemeHttps) stream = await SecureAsync(stream, uri.IdnHost, token).ConfigureAwait(false);
            await stream.WriteAsync(Request(uri), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            return await HeadOf(stream, token).ConfigureAwait(false);
        }
        finally
        {
            await stream.DisposeAsync().ConfigureAwait(false);
        }
    }

    // Apart, so that a plain http query never loads the TLS code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<Stream> SecureAsync(Stream inner, string host, CancellationToken token)
    {
        var tls = new SslStream(inner, leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = host }, token).ConfigureAwait(false);
            return tls;
        }
        catch
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The request's bytes: a GET of the path that asks the server to close the connection after its answer.</summary>
    internal static byte[] Request(Uri uri)
    {
        string host = uri.HostNameType == UriHostNameType.IPv6 ? "[" + uri.IdnHost + "]" : uri.IdnHost;
        if (!uri.IsDefaultPort) host += ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Encoding.ASCII.GetBytes($"GET {uri.PathAndQuery} HTTP/1.1\r\nHost: {host}\r\nUser-Agent: Mergefront\r\nAccept: */*\r\nConnection: close\r\n\r\n");
    }

    /// <summary>Reads up to the blank line that ends the head; the body is never read.</summary>
    private static async Task<string> HeadOf(Stream stream, CancellationToken token)
    {
        var buffer = new byte[4096];
        int length = 0;
        while (true)
        {
            int end = EndOfHead(buffer.AsSpan(0, length));
            if (end >= 0) return Encoding.Latin1.GetString(buffer, 0, end);
            if (length == buffer.Length)
            {
                if (length >= MaxHead) throw new InvalidDataException($"The answer's head is longer than {MaxHead} bytes.");
                Array.Resize(ref buffer, Math.Min(2 * length, MaxHead));
            }
            int n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0) throw new InvalidDataException(length == 0 ? "The server closed the connection without an answer." : "The answer ended inside its head.");
            length += n;
        }
    }

    /// <summary>
    /// The length of the head up to the end of its last line (before CRLF CRLF, or a bare LF LF), or -1 while
    /// its blank line has not come.
    /// </summary>
    internal static int EndOfHead(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i + 1 < bytes.Length; i++)
        {
            if (bytes[i] != '\n') continue;
            bool blank = bytes[i + 1] == '\n' || (bytes[i + 1] == '\r' && i + 2 < bytes.Length && bytes[i + 2] == '\n');
            if (blank) return i > 0 && bytes[i - 1] == '\r' ? i - 1 : i;
        }
        return -1;
    }

    /// <summary>
    /// The date header's value of a head that answers with success or a redirection (the server's clock is
    /// on both; a redirection is not followed). Anything else is an error naming the status.
    /// </summary>
    internal static string DateOf(string head, string address)
    {
        string[] lines = head.Split('\n');
        string status = lines[0].TrimEnd('\r');
        // "HTTP/1.1 200 OK": the version, a three-digit code, a reason that may be empty.
        string[] parts = status.Split(' ', 3);
        if (parts.Length < 2 || !parts[0].StartsWith("HTTP/", StringComparison.Ordinal) || parts[1].Length != 3
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code))
        {
            throw new InvalidDataException($"The answer from {address} is not HTTP: '{Shown(status)}'.");
        }
        if (code is < 200 or >= 400) throw new InvalidDataException($"The answer from {address} was {status[(parts[0].Length + 1)..]}.");
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int colon = line.IndexOf(':');
            if (colon <= 0 || !line.AsSpan(0, colon).Trim().Equals("date", StringComparison.OrdinalIgnoreCase)) continue;
            return line[(colon + 1)..].Trim();
        }
        throw new FormatException("The answer from " + address + " has no date header.");
    }

    private static string Shown(string line) => line.Length <= 60 ? line : line[..60] + "…";
}
