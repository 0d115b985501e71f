using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.Bench;

/// <summary>The player record is reloaded before nearly every change: Load from the cache must be cheap.</summary>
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

        double load = Measure.PerCall(() => UserData.Load());
        double save = Measure.PerCall(() => UserData.Cache.Save());
        Console.WriteLine($"Load() from the cache: {1 / load:N0} per second ({Measure.Time(load)} each), 15 units");
        Console.WriteLine($"Save():                {1 / save:N0} per second ({Measure.Time(save)} each), encrypted");

        string dir = Path.Combine(Path.GetTempPath(), "mf-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = new FilePreferenceStore(Path.Combine(dir, "preferences.json"));
            PlayerPrefs.Store = file;
            UserData.Cache.Save();
            double flush = Measure.PerCall(() =>
            {
                UserData.Cache.coin++;
                UserData.Cache.Save();
                file.Flush();
            }, seconds: 1.0, warmup: 5);
            Console.WriteLine($"Save() + durable file write: {1 / flush:N0} per second ({Measure.Time(flush)} each)");
        }
        finally
        {
            PlayerPrefs.Store = new MemoryPreferenceStore();
            Directory.Delete(dir, true);
        }
    }
}
