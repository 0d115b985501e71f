using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront;

/// <summary>
/// The game's class-wide state (singletons, the unit registry, record caches, sheet lookups, run-wide
/// flags) lives for the whole run. Tests and the headless host start each run from scratch with this.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> extra = new();

    /// <summary>Lets later parts of the game add their own run-wide state to the reset.</summary>
    public static void OnReset(Action reset)
    {
        lock (extra)
        {
            if (!extra.Contains(reset)) extra.Add(reset);
        }
    }

    public static void ResetAll()
    {
        SingletonRegistry.ResetAll();
        Monster.All.Clear();
        Grabber.lockMove = false;
        LocalData.ResetForTests();
        UserData.ResetForTests();
        MeleeDataSheet.ResetForTests();
        RangedDataSheet.ResetForTests();
        Utils.internetTimeResult = DateTime.MinValue;
        FirebaseManager.ResetForTests();
        Action[] more;
        lock (extra) more = extra.ToArray();
        foreach (var r in more) r();
    }
}
