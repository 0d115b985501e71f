using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Devtools;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Content;

/// <summary>
/// Fights with nothing drawn skip particles and pose models only when read; the outcome must be the one of
/// the same fight fully simulated: the same winner, every unit's remaining hit points, the same number of frames.
/// </summary>
[Collection("Engine")]
public sealed class UnseenFightTests
{
    /// <summary>Unit mixes: every level of both kinds takes part (super heroes, the golem, all four shots).</summary>
    public static TheoryData<int> Mixes() => new() { 0, 1, 2 };

    private sealed record Outcome(bool PlayerWon, long[] Hp, int Frames, int Shots)
    {
        public override string ToString() =>
            $"player won {PlayerWon}, {Frames} frames, {Shots} shots, hp [{string.Join(", ", Hp)}]";
    }

    private static Outcome Fight(int mix, bool drawn)
    {
        using var host = new HeadlessHost(seed: 777 + mix);
        host.Engine.SkipsPresentation = !drawn;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        for (int i = 0; i < 15; i++)
        {
            var type = (i + mix) % 5 < 3 ? MonsterType.Melee : MonsterType.Ranged;
            int level = (i * 3 + mix) % 10;
            gm.SpawnMonster(type, Cell.AllMyPos[i], level, false);
            var other = (i + mix) % 2 == 0 ? MonsterType.Ranged : MonsterType.Melee;
            gm.SpawnMonster(other, Cell.AllEnemyPos[i], (level + 3 + mix) % 10, true);
        }
        var units = Monster.All.ToArray();
        gm.StartFight();
        int frames = 0, shots = 0;
        var pool = PoolManager.Pools[Presentation.Bullet.POOL];
        while (gm.Stage == GameStage.Fight && frames < 60 * 120)
        {
            host.Step();
            frames++;
            shots = Math.Max(shots, pool.SpawnedCount);
        }
        Assert.Equal(GameStage.End, gm.Stage);
        bool playerWon = units.Any(u => !u.IsEnemy && u.Hp > 0);
        return new Outcome(playerWon, units.Select(u => u.Hp).ToArray(), frames, shots);
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_fight_with_nothing_drawn_ends_exactly_as_the_drawn_one(int mix)
    {
        var drawn = Fight(mix, drawn: true);
        var unseen = Fight(mix, drawn: false);
        Assert.True(drawn.Shots > 0, "the mix has ranged units that shoot");
        Assert.Equal(drawn.ToString(), unseen.ToString());
    }
}
