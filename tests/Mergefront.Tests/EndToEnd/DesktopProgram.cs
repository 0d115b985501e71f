using System.Diagnostics;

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

    /// <summary>Runs the program inside a fresh virtual X display.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> args)
    {
        // Our own authority file: xvfb-run then keeps no temporary folder of its own, whose removal can fail
        // under load and turn a good run into exit status 5.
        string authDir = Path.Combine(Path.GetTempPath(), "mergefront-xauth-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(authDir);
        string authFile = Path.Combine(authDir, "Xauthority");
        File.WriteAllText(authFile, "");
        try
        {
            return Run(Xvfb.RunPath!, new[] { "-a", "-f", authFile, "-s", "-screen 0 1280x1024x24", DotnetHost, DllPath }.Concat(args), TimeSpan.FromMinutes(3));
        }
        finally
        {
            try
            {
                Directory.Delete(authDir, recursive: true);
            }
            catch (IOException)
            {
                // A lock file left by xauth; the temporary folder is cleaned by the system.
            }
        }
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

/// <summary>Where xvfb-run is, if anywhere on the PATH.</summary>
internal static class Xvfb
{
    public static readonly string? RunPath = Find("xvfb-run");

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// A test that needs xvfb-run. Outside CI it is skipped, with the reason, when xvfb-run is missing; in CI
/// (CI=true) it always runs, so a missing install fails loudly instead of passing quietly.
/// </summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.RunPath is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "xvfb-run not found (apt-get install xvfb xauth libgl1-mesa-dri)";
        }
    }
}
