using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Mergefront.Platform;

namespace Mergefront.UI;

/// <summary>A forecast as the simulation gave it, for the request it answered.</summary>
public sealed record ForecastResult(int Version, bool Won, double WinnerHpShare, string? Error = null);

/// <summary>
/// Simulates fights for the forecast on a worker thread, in a second copy of the game's assembly loaded into
/// a load context of its own: that copy has its own class-wide state (engine, singletons, unit registry,
/// record cache, preference store), so nothing of the running scene or the player's record is read or
/// touched. Requests are plain text; only the newest counts, and a request that is overtaken is abandoned
/// mid-fight. A single-file build has no assembly file to load a second copy from: there the fights run in a
/// child process of the same program instead (<see cref="WorkerProcess"/>), which is just as isolated.
/// </summary>
public sealed class ForecastRunner : IDisposable
{
    /// <summary>
    /// The program that answers forecast requests line by line on its standard input and output, for builds
    /// whose game assembly has no file; set by the desktop program at start.
    /// </summary>
    [RunState]
    public static (string File, string[] Args)? WorkerProcess;

    static ForecastRunner() => StateRegistry.Run(typeof(ForecastRunner), () => WorkerProcess = null);

    /// <summary>The simulation's entry in the isolated copy: static string Forecast(string request, Func&lt;bool&gt; cancelled).</summary>
    public const string ENTRY_TYPE = "Mergefront.Devtools.FightSimulation";
    public const string ENTRY_METHOD = "Forecast";

    private readonly object gate = new();
    private readonly Thread worker;
    private string? pending;
    private int version;
    private bool stopping;
    private volatile ForecastResult? latest;
    private int simulations;

    private readonly bool viaProcess;

    /// <param name="viaProcess">Run the fights in the <see cref="WorkerProcess"/> even where a second copy could be loaded.</param>
    public ForecastRunner(bool viaProcess = false)
    {
        this.viaProcess = viaProcess;
        worker = new Thread(Work) { IsBackground = true, Name = "Forecast" };
        worker.Start();
    }

    /// <summary>The newest answer, or null before the first.</summary>
    public ForecastResult? Latest => latest;

    /// <summary>Simulations started so far (abandoned ones too).</summary>
    public int Simulations => Volatile.Read(ref simulations);

    public bool IsStopped
    {
        get
        {
            lock (gate) return stopping;
        }
    }

    /// <summary>Asks for a forecast of this board; returns the request's version, which the answer carries.</summary>
    public int Request(string request)
    {
        lock (gate)
        {
            pending = request;
            version++;
            Monitor.Pulse(gate);
            return version;
        }
    }

    /// <summary>Stops the worker: a fight being simulated is abandoned, no further one starts.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            pending = null;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Waits for the worker to end (tests).</summary>
    public bool Join(int milliseconds) => worker.Join(milliseconds);

    private Process? child;

    private void Work()
    {
        Func<string, Func<bool>, string>? forecast = null;
        try
        {
            Loop(ref forecast);
        }
        finally
        {
            if (child is { } c)
            {
                try
                {
                    if (!c.HasExited) c.Kill();
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
                c.Dispose();
            }
        }
    }

    private void Loop(ref Func<string, Func<bool>, string>? forecast)
    {
        while (true)
        {
            string request;
            int mine;
            lock (gate)
            {
                while (pending is null && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                request = pending!;
                pending = null;
                mine = version;
            }
            Interlocked.Increment(ref simulations);
            try
            {
                forecast ??= (viaProcess || string.IsNullOrEmpty(typeof(ForecastRunner).Assembly.Location)) && WorkerProcess is { } worker
                    ? ViaChild(worker)
                    : Isolated.Entry();
                string wire = forecast(request, () => Overtaken(mine));
                var parts = wire.Split(';');
                double share = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                if (!Overtaken(mine)) latest = new ForecastResult(mine, parts[0] == "won", share);
            }
            catch (Exception e) when (Unwrap(e) is OperationCanceledException)
            {
                // Overtaken by a newer board, or switched off.
            }
            catch (Exception e)
            {
                if (!Overtaken(mine)) latest = new ForecastResult(mine, false, 0, Unwrap(e).Message);
            }
        }
    }

    /// <summary>Requests to a child process, one line each way; an overtaken answer is simply not used.</summary>
    private Func<string, Func<bool>, string> ViaChild((string File, string[] Args) worker) => (request, _) =>
    {
        if (child is null || child.HasExited)
        {
            child?.Dispose();
            var psi = new ProcessStartInfo(worker.File)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            foreach (var a in worker.Args) psi.ArgumentList.Add(a);
            child = Process.Start(psi) ?? throw new InvalidOperationException("The forecast process did not start");
        }
        child.StandardInput.WriteLine(request);
        child.StandardInput.Flush();
        string answer = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The forecast process ended");
        if (answer.StartsWith("error ", StringComparison.Ordinal)) throw new InvalidOperationException(answer["error ".Length..]);
        return answer;
    };

    private bool Overtaken(int mine)
    {
        lock (gate) return stopping || version != mine;
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    /// <summary>The isolated copy, loaded once per run when the first forecast is asked for.</summary>
    private static class Isolated
    {
        private static readonly Lazy<Func<string, Func<bool>, string>> entry = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

        public static Func<string, Func<bool>, string> Entry() => entry.Value;

        private static Func<string, Func<bool>, string> Load()
        {
            string path = typeof(ForecastRunner).Assembly.Location;
            if (string.IsNullOrEmpty(path)) throw new InvalidOperationException("The game's assembly has no file to load a second copy from");
            var context = new GameCopyContext(path);
            var assembly = context.LoadFromAssemblyPath(path);
            var method = assembly.GetType(ENTRY_TYPE, throwOnError: true)!
                .GetMethod(ENTRY_METHOD, BindingFlags.Public | BindingFlags.Static, new[] { typeof(string), typeof(Func<bool>) })
                ?? throw new MissingMethodException(ENTRY_TYPE, ENTRY_METHOD);
            return method.CreateDelegate<Func<string, Func<bool>, string>>();
        }
    }

    /// <summary>Loads the game's own assembly afresh; everything else (the runtime, libraries) is shared.</summary>
    private sealed class GameCopyContext : AssemblyLoadContext
    {
        private readonly string gamePath;
        private readonly string gameName;

        public GameCopyContext(string gamePath) : base("Mergefront forecast")
        {
            this.gamePath = gamePath;
            gameName = AssemblyName.GetAssemblyName(gamePath).Name!;
        }

        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name == gameName ? LoadFromAssemblyPath(gamePath) : null;
    }
}
