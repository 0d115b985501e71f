using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Bench;

/// <summary>
/// The player record is reloaded before nearly every change and saved after it: Load() from the cache must
/// be cheap, and a durable save should cost little more than writing and syncing its bytes once.
/// </summary>
public sealed class RecordStoreBench : IBenchmark
{
    public string Name => "record-store";

    public void Run()
    {
        using var host = new HeadlessHost();
        var data = UserData.Load();
        data.coin = 123_456_789;
        data.level = 42;
        for (int i = 0; i < 15; i++) data.units.Add(new MonsterIngameData(i % 2 == 0 ? MonsterType.Melee : MonsterType.Ranged, i % 7, Cell.AllMyPos[i]));
        data.Save();

        // Warmed for a second first: the JIT's later tiers only arrive after many calls.
        double load = Measure.PerCall(() => UserData.Load(), seconds: 1.5, warmupSeconds: 1.0);
        double loadBytes = Measure.BytesPerCall(() => UserData.Load());
        string json = Quorvel.JsonWrapper.ToJson(UserData.Cache);
        double parse = Measure.PerCall(() =>
        {
            _ = Quorvel.Security.GetMD5(Quorvel.LocalData.PREFIX + nameof(UserData));
            _ = Quorvel.JsonWrapper.FromJson<UserData>(json);
        }, seconds: 1.0, warmupSeconds: 0.5);
        double save = Measure.PerCall(() => UserData.Cache.Save(), seconds: 1.0, warmupSeconds: 0.5);
        Console.WriteLine($"Load() from the cache: {1 / load:N0} per second ({Measure.Time(load)} each, {loadBytes:N0} B), 15 units; target >= 300,000 per second");
        Console.WriteLine($"  baseline, the earlier Load(): hash the key and parse the cached JSON: {1 / parse:N0} per second ({Measure.Time(parse)} each); {parse / load:0.0}x slower");
        Console.WriteLine($"Save() to memory:      {1 / save:N0} per second ({Measure.Time(save)} each), encrypted");

        string dir = Path.Combine(AppContext.BaseDirectory, "mf-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            DurableSave(dir);
        }
        finally
        {
            PlayerPrefs.Store = new MemoryPreferenceStore();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The durable save against a bare write and sync of the same bytes, in alternating rounds on the same
    /// disk, so that both see the same load. The old way (every save a full rewrite: temporary file, sync,
    /// rename, folder sync) is measured beside them.
    /// </summary>
    private static void DurableSave(string dir)
    {
        var file = new FilePreferenceStore(Path.Combine(dir, "preferences.json"));
        PlayerPrefs.Store = file;
        UserData.Cache.Save();
        file.Flush();
        byte[] sameBytes = File.ReadAllBytes(file.FilePath);
        string bare = Path.Combine(dir, "bare.bin");
        string inPlace = Path.Combine(dir, "in-place.bin");
        File.WriteAllBytes(inPlace, sameBytes);
        string old = Path.Combine(dir, "old.json");

        void SaveDurably()
        {
            UserData.Cache.coin++;
            UserData.Cache.Save();
            file.Flush();
        }

        void BareWrite()
        {
            using var stream = new FileStream(bare, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            stream.Write(sameBytes);
            stream.Flush(flushToDisk: true);
        }

        void InPlaceWrite()
        {
            using var stream = new FileStream(inPlace, FileMode.Open, FileAccess.Write, FileShare.None, 1);
            stream.Write(sameBytes);
            stream.Flush(flushToDisk: true);
        }

        void OldWay()
        {
            using (var stream = new FileStream(old + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(sameBytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(old + ".tmp", old, overwrite: true);
            FilePreferenceStore.SyncDirectory(dir);
        }

        var saves = new List<double>();
        var bares = new List<double>();
        var olds = new List<double>();
        var inPlaces = new List<double>();
        for (int round = 0; round < 6; round++)
        {
            saves.Add(Measure.PerCall(SaveDurably, seconds: 0.5, warmup: 20));
            bares.Add(Measure.PerCall(BareWrite, seconds: 0.5, warmup: 20));
            olds.Add(Measure.PerCall(OldWay, seconds: 0.5, warmup: 20));
            inPlaces.Add(Measure.PerCall(InPlaceWrite, seconds: 0.5, warmup: 20));
        }
        double s = Median(saves), b = Median(bares), o = Median(olds), p = Median(inPlaces);
        Console.WriteLine($"durable Save() + Flush(): {Measure.Time(s)} each ({sameBytes.Length:N0} B document; journal append + one sync, file rewritten every {FilePreferenceStore.CompactAfter} saves)");
        Console.WriteLine($"  baseline, bare write + fsync of the same bytes to a new file: {Measure.Time(b)} each");
        Console.WriteLine($"  ratio {s / b:0.00}x (target <= 1.5x); per round: {string.Join(" ", saves.Zip(bares, (x, y) => (x / y).ToString("0.00")))}");
        Console.WriteLine($"  stricter baseline, the same bytes over an existing file of that length + fsync: {Measure.Time(p)} each; ratio {s / p:0.00}x");
        Console.WriteLine($"  the old way, every save a full rewrite (temporary file, sync, rename, folder sync): {Measure.Time(o)} each, {o / b:0.00}x the bare write");

        // What the frame thread pays: the save and the hand-over; the writer thread does the disk work.
        double frame = Measure.PerCall(() =>
        {
            UserData.Cache.coin++;
            UserData.Cache.Save();
            file.BeginFlush();
        }, seconds: 1.0, warmup: 20);
        file.Dispose();
        Console.WriteLine($"frame thread per save with the writer thread: {Measure.Time(frame)} (it never waits for the disk)");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
