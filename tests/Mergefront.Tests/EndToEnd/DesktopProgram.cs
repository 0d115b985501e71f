using System.Diagnostics;
using System.Globalization;
using Mergefront.Tests.Toolkit;

namespace Mergefront.Tests.EndToEnd;

/// <summary>Finds the built desktop program (building it once when it is missing) and runs it.</summary>
internal static class DesktopProgram
{
    private static readonly object gate = new();
    private static string? dll;

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    /// <summary>Debug or Release: whatever the tests themselves were built as.</summary>
    public static string Configuration
    {
        get
        {
            var parts = AppContext.BaseDirectory.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            int bin = Array.LastIndexOf(parts, "bin");
            return bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Debug";
        }
    }

    public static string RepositoryRoot => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    public static string DllPath
    {
        get
        {
            lock (gate)
            {
                if (dll is not null) return dll;
                // A program built elsewhere can be named outright.
                if (Environment.GetEnvironmentVariable("MERGEFRONT_DESKTOP_DLL") is { Length: > 0 } given && File.Exists(given)) return dll = given;
                string path = Path.Combine(RepositoryRoot, "src", "Mergefront.Desktop", "bin", Configuration, "net10.0", "Mergefront.Desktop.dll");
                if (!File.Exists(path))
                {
                    string project = Path.Combine(RepositoryRoot, "src", "Mergefront.Desktop");
                    var build = Run(DotnetHost, new[] { "build", project, "-c", Configuration, "-v", "q", "-nologo" }, TimeSpan.FromMinutes(4));
                    if (build.ExitCode != 0 || !File.Exists(path))
                    {
                        throw new InvalidOperationException($"Could not build the desktop program ({build.ExitCode}):\n{build.Output}");
                    }
                }
                return dll = path;
            }
        }
    }

    /// <summary>The dotnet host that runs the tests, so the program runs on the same runtime.</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Runs the program directly (no display needed for the command-line checks).</summary>
    public static Result RunProgram(IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Run(DotnetHost, new[] { DllPath }.Concat(args), TimeSpan.FromMinutes(2), env);

    /// <summary>Runs the program on a virtual X display of its own, started for this run and stopped after it.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> args) => RunUnderXvfb(DotnetHost, new[] { DllPath }.Concat(args));

    /// <summary>
    /// The internet clock of every windowed run: a server of the tests' own on loopback that gives the time the
    /// tests started, so no run reaches out to the public default server.
    /// </summary>
    private static readonly Lazy<LoopbackHttpServer> timeServer = new(() => new LoopbackHttpServer(
        LoopbackHttpServer.Response("HTTP/1.1 200 OK",
            "Date: " + DateTime.UtcNow.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture))));

    public static string TimeServerAddress => timeServer.Value.Address;

    public static int TimeServerRequests => timeServer.IsValueCreated ? timeServer.Value.Requests : 0;

    /// <summary>Runs any program (the published one, say) on a virtual X display of its own.</summary>
    public static Result RunUnderXvfb(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var list = args.ToList();
        if (!list.Contains("--time-server")) list.AddRange(new[] { "--time-server", TimeServerAddress });
        args = list;
        using var display = VirtualDisplay.Start();
        var all = new Dictionary<string, string?>(env ?? new Dictionary<string, string?>())
        {
            ["DISPLAY"] = display.Name,
            ["XAUTHORITY"] = display.AuthorityFile,
            ["WAYLAND_DISPLAY"] = null,
        };
        return Run(file, args, TimeSpan.FromMinutes(3), all);
    }

    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {file}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// A test that needs Xvfb. Outside CI it is skipped, with the reason, when Xvfb is missing; in CI
/// (CI=true) it always runs, so a missing install fails loudly instead of passing quietly.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.ServerPath is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "Xvfb not found (apt-get install xvfb libgl1-mesa-dri)";
        }
    }
}
