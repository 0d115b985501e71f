using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mergefront.Tests.Toolkit;

/// <summary>
/// A one-trick HTTP server on 127.0.0.1: every request gets the same raw response, or none at all
/// until the server is disposed. Raw bytes, so tests control every header (or its absence).
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly byte[]? response;
    private readonly int piece;
    private int requests;
    private string? lastRequest;

    /// <param name="rawResponse">Status line, headers and body; null to hold every request unanswered.</param>
    /// <param name="piece">Bytes sent at a time, each piece flushed and a moment apart (0: all at once).</param>
    public LoopbackHttpServer(string? rawResponse, int piece = 0)
    {
        response = rawResponse == null ? null : Encoding.ASCII.GetBytes(rawResponse);
        this.piece = piece;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    public int Requests => Volatile.Read(ref requests);

    /// <summary>The head of the last request received, as sent.</summary>
    public string? LastRequest => Volatile.Read(ref lastRequest);

    // A port that stays bound without listening for as long as the tests run: a connection to it is
    // refused, and no other program (another test run on this machine, say) can take it meanwhile, as it
    // could a port that was only probed and let go.
    private static readonly Socket closedPort = BindWithoutListening();

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string ClosedAddress() => $"http://127.0.0.1:{((IPEndPoint)closedPort.LocalEndPoint!).Port}/";

    private static Socket BindWithoutListening()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    public static string Response(string statusLine, params string[] headers) =>
        statusLine + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) +
        "Content-Length: 0\r\nConnection: close\r\n\r\n";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Volatile.Write(ref lastRequest, await ReadRequestHead(stream));
                Interlocked.Increment(ref requests);
                if (response == null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                for (int at = 0; at < response.Length; at += piece > 0 ? piece : response.Length)
                {
                    if (at > 0) await Task.Delay(2, stop.Token);
                    await stream.WriteAsync(response.AsMemory(at, Math.Min(piece > 0 ? piece : response.Length, response.Length - at)), stop.Token);
                    await stream.FlushAsync(stop.Token);
                }
            }
            catch (Exception)
            {
                // The client hung up or the server is stopping.
            }
        }
    }

    private async Task<string> ReadRequestHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return head.ToString();
    }
}
