using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// A private Xvfb server for one run of the program. The server picks a free display number itself
/// (-displayfd) and reports it once it accepts connections, so test runs that happen at the same time
/// never race for a number; each server has its own cookie, and both go when the run is over.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>Where Xvfb is, if anywhere on the PATH.</summary>
    public static readonly string? ServerPath = FindOnPath("Xvfb");

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(20);

    private readonly Process server;
    private readonly string folder;
    private readonly StringBuilder serverLog = new();

    private VirtualDisplay(Process server, string folder, string name)
    {
        this.server = server;
        this.folder = folder;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>The value for XAUTHORITY: a cookie that only this server accepts.</summary>
    public string AuthorityFile => Path.Combine(folder, "Xauthority");

    public static VirtualDisplay Start(string screen = "1280x1024x24")
    {
        string xvfb = ServerPath ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)");
        string folder = Directory.CreateTempSubdirectory("mergefront-x-").FullName;
        string auth = Path.Combine(folder, "Xauthority");
        File.WriteAllBytes(auth, AuthorityRecord(RandomNumberGenerator.GetBytes(16)));

        // Standard output is the pipe the server writes its display number to.
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-displayfd", "1", "-auth", auth, "-nolisten", "tcp", "-screen", "0", screen }) psi.ArgumentList.Add(a);
        var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new StringBuilder();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Trim().Length > 0) number.TrySetResult(line.Trim());
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.AppendLine(e.Data);
        };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => number.TrySetException(new InvalidOperationException("Xvfb stopped before it was ready"));
        try
        {
            p.Start();
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var display = new VirtualDisplay(p, folder, "");
        string? failure = null;
        try
        {
            if (!number.Task.Wait(StartTimeout)) failure = $"Xvfb gave no display number within {StartTimeout.TotalSeconds} s";
            else if (!int.TryParse(number.Task.Result, out int n) || n < 0) failure = $"Xvfb wrote '{number.Task.Result}' instead of a display number";
            else
            {
                var ready = new VirtualDisplay(p, folder, ":" + n);
                lock (log) ready.serverLog.Append(log);
                return ready;
            }
        }
        catch (AggregateException e)
        {
            failure = e.InnerException?.Message ?? e.Message;
        }
        display.Dispose();
        string output;
        lock (log) output = log.ToString();
        throw new InvalidOperationException($"Could not start a virtual display: {failure}\n{output}");
    }

    /// <summary>
    /// One authority record that matches every display number on every address (family "wild", no
    /// number): the server loads the cookie at start-up, before its number is known, and the client
    /// finds it for whatever number the server took.
    /// </summary>
    private static byte[] AuthorityRecord(byte[] cookie)
    {
        var b = new List<byte>();
        void Counted(byte[] data)
        {
            b.Add((byte)(data.Length >> 8));
            b.Add((byte)data.Length);
            b.AddRange(data);
        }
        b.Add(0xFF);
        b.Add(0xFF);
        Counted(Array.Empty<byte>());
        Counted(Array.Empty<byte>());
        Counted(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Counted(cookie);
        return b.ToArray();
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                // A terminated Xvfb removes its lock file and socket; a killed one leaves them behind.
                _ = Kill(server.Id, 15);
                if (!server.WaitForExit(StopTimeout)) server.Kill(entireProcessTree: true);
            }
            server.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
