using System.Diagnostics;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Tests.EndToEnd;
using Xunit.Abstractions;

namespace Mergefront.Tests.Data;

/// <summary>
/// A child process saves a growing player record in a loop and prints each save once it is on the disk;
/// it is killed at random moments. Every time, the next start must read the last printed save or a
/// later one, with no damaged entry.
/// </summary>
[Collection("Engine")]
public sealed class SaveKillTests : IDisposable
{
    private const string Device = "kill-test-device";
    private const int Kills = 36;
    private const int Seed = 20_261_224;

    private readonly ITestOutputHelper output;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "mf-kill-" + Guid.NewGuid().ToString("N"));
    private readonly StoreFixture store = new(Device);

    public SaveKillTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static string ChildDll => Path.Combine(DesktopProgram.RepositoryRoot, "tests", "Mergefront.SaveLoop", "bin", DesktopProgram.Configuration, "net10.0", "Mergefront.SaveLoop.dll");

    [Fact]
    public async Task A_kill_at_any_moment_leaves_the_last_acknowledged_save_or_a_later_one()
    {
        Assert.True(File.Exists(ChildDll), "the save loop is built with the tests: " + ChildDll);
        var watch = Stopwatch.StartNew();
        // Three children at a time, each on its own file, so that process start-up does not set the pace.
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => KillLoop(lane))).ToArray();
        var results = await Task.WhenAll(lanes);

        int total = results.Sum(r => r.Acknowledged);
        int ahead = results.Sum(r => r.Ahead);
        output.WriteLine($"{Kills} kills ({Lanes} files, seed {Seed}) in {watch.Elapsed.TotalSeconds:0.0} s; {total} saves acknowledged; " +
            $"the next start read the last acknowledged save {Kills - ahead} times and the one after it {ahead} times; " +
            $"{results.Sum(r => r.BeforeFirstAck)} kills came before the run's first save was acknowledged; no damaged entry");
    }

    private const int Lanes = 3;

    private readonly object decoding = new();

    private sealed record LaneResult(int Acknowledged, int Ahead, int BeforeFirstAck);

    private LaneResult KillLoop(int lane)
    {
        string prefs = Path.Combine(folder, "lane" + lane, "preferences.json");
        var random = new Random(Seed + lane);
        long acknowledged = 0;
        int ahead = 0, total = 0, beforeFirstAck = 0;
        for (int kill = lane; kill < Kills; kill += Lanes)
        {
            string mode = kill % 2 == 0 ? "sync" : "background";
            // Mostly early (the first save of a run rewrites the file), some well into the journal. The
            // moment counts from a number of acknowledged saves, not from the clock alone: on a busy
            // machine a fixed delay may pass before the child has saved anything at all.
            int savesFirst = random.Next(4) == 0 ? random.Next(5, 40) : random.Next(0, 3);
            int delayMs = random.Next(0, 40);
            var (acks, started) = RunAndKill(prefs, mode, savesFirst, delayMs);
            Assert.True(started >= acknowledged, $"kill {kill}: the child started from {started}, below the acknowledged {acknowledged}");
            if (acks.Count == 0) beforeFirstAck++;
            total += acks.Count;
            if (acks.Count > 0) acknowledged = acks[^1];

            long found = ReadCoinAsTheNextStart(prefs);
            Assert.True(found >= acknowledged, $"kill {kill} ({mode}, {delayMs} ms after save {savesFirst}): the file holds {found}, the child had acknowledged {acknowledged}");
            Assert.True(found <= acknowledged + 1, $"kill {kill}: the file holds {found}, more than one save past {acknowledged}");
            if (found > acknowledged) ahead++;
            acknowledged = found;
        }
        return new LaneResult(total, ahead, beforeFirstAck);
    }

    /// <summary>
    /// Starts the child, kills it <paramref name="delayMs"/> after it acknowledged <paramref name="savesFirst"/>
    /// saves (after it is ready, for none), returns what it acknowledged.
    /// </summary>
    private (List<long> Acks, long Started) RunAndKill(string prefs, string mode, int savesFirst, int delayMs)
    {
        var start = new ProcessStartInfo(DesktopProgram.DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildDll);
        start.ArgumentList.Add(prefs);
        start.ArgumentList.Add(mode);
        var acks = new List<long>();
        long started = -1;
        using var ready = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (acks)
            {
                if (line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    started = long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                    ready.Set();
                }
                else if (long.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out long ack))
                {
                    acks.Add(ack);
                    Monitor.PulseAll(acks);
                }
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        _ = child.StandardError.ReadToEndAsync();
        // A loaded machine may take its time to start a process or to get a save onto the disk; the
        // minute only guards against a child that hangs.
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the save loop did not start within a minute");
        }
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        lock (acks)
        {
            while (acks.Count < savesFirst && !child.HasExited && DateTime.UtcNow < deadline) Monitor.Wait(acks, 100);
        }
        if (acks.Count < savesFirst)
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail($"the save loop acknowledged {acks.Count} of {savesFirst} saves (exited: {child.HasExited}, exit code {child.ExitCode})");
        }
        Thread.Sleep(delayMs);
        child.Kill(entireProcessTree: true);
        child.WaitForExit(); // also drains what the child printed before it died
        Assert.NotEqual(0, child.ExitCode);
        lock (acks) return (acks.ToList(), started);
    }

    private long ReadCoinAsTheNextStart(string prefs)
    {
        lock (decoding) return ReadCoin(prefs);
    }

    private long ReadCoin(string prefs)
    {
        // A new run (fresh caches) that reads the file the child left.
        store.Restart();
        store.Log.Clear();
        PlayerPrefs.Store = new FilePreferenceStore(prefs);
        long coin = UserData.Load().coin;
        PlayerPrefs.Store = store.Prefs;
        // A kill may leave an unfinished temporary file or journal frame (both noted); never a damaged record.
        Assert.DoesNotContain(store.Log.Entries, e => e.Level == LogLevel.Error || e.Message.Contains("record", StringComparison.Ordinal));
        return coin;
    }
}
