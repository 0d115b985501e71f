using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Devtools;

/// <summary>
/// The real game scene on a headless host, for the tools, benches and tests that stage a fight of their own:
/// loaded with the internet clock offline, the board emptied, and the usual busy 15 v 15 line-up.
/// </summary>
public static class HeadlessGameScene
{
    /// <summary>Loads the game scene (no network: the clock answers "no time") and lets it start.</summary>
    public static GameManager Load(HeadlessHost host)
    {
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(2);
        return GameManager.Required;
    }

    /// <summary>Removes every unit at once, the saved ones and the level's formation.</summary>
    public static void ClearBoard()
    {
        foreach (var m in Monster.All.ToArray()) EngineObject.DestroyImmediate(m.GameObject);
        Monster.All.Clear();
    }

    /// <summary>
    /// The busy 15 v 15 line-up on an emptied board, every unit given hit points enough to keep the fight going
    /// for minutes, and the fight started: a steady load for measuring.
    /// </summary>
    public static void StageEvenFight(GameManager gm)
    {
        ClearBoard();
        LineUpFifteen(gm);
        foreach (var m in Monster.All) m.Hp = m.maxHp = 5_000_000;
        gm.StartFight();
    }

    /// <summary>
    /// 15 units a side, a mix of kinds and levels on both, so every attack, shot and impact takes part; the
    /// same line-up every time.
    /// </summary>
    public static void LineUpFifteen(GameManager gm)
    {
        for (int i = 0; i < 15; i++)
        {
            var type = i % 5 < 3 ? MonsterType.Melee : MonsterType.Ranged;
            int level = (i * 3) % 10;
            gm.SpawnMonster(type, Cell.AllMyPos[i], level, false);
            gm.SpawnMonster(type == MonsterType.Melee ? MonsterType.Ranged : MonsterType.Melee, Cell.AllEnemyPos[i], (level + 4) % 10, true);
        }
    }
}
