using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.SaveLoop;

/// <summary>
/// Saves the player record over and over, each time with one more coin, and prints the coin count of
/// every save once it is on the disk. The kill test kills it at random moments and checks that the
/// file holds the last printed count or a later one.
/// </summary>
public static class Program
{
    public const string Device = "kill-test-device";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[1] is not ("sync" or "background"))
        {
            Console.Error.WriteLine("usage: Mergefront.SaveLoop <preferences file> sync|background");
            return 2;
        }
        bool background = args[1] == "background";
        DeviceInfo.UniqueIdentifier = Device;
        var store = new FilePreferenceStore(args[0]);
        PlayerPrefs.Store = store;
        long coin = UserData.Load().coin;
        Console.Out.WriteLine("ready " + coin);
        Console.Out.Flush();
        while (true)
        {
            var data = UserData.Load();
            data.coin = ++coin;
            // The record grows up to a full board, then starts over, so its size keeps changing.
            if (data.units.Count < Cell.AllMyPos.Length) data.units.Add(new MonsterIngameData((MonsterType)(coin % 2), (int)(coin % UnitLevels.COUNT), Cell.AllMyPos[data.units.Count]));
            else data.units.Clear();
            data.Save();
            if (background)
            {
                // The game's way: the writer thread does the disk work; the save counts once it is written.
                store.BeginFlush();
                while (store.IsDirty) Thread.Sleep(0);
            }
            else
            {
                store.Flush();
            }
            if (store.WriteProblem != null) return 1;
            Console.Out.WriteLine(coin);
            Console.Out.Flush();
        }
    }
}
