using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Tests.Battle;

/// <summary>
/// The copies a fight takes from the pools (shots; drawn, also impacts and hit sparks) are made before it starts:
/// while it runs no pool makes a copy, whatever the line-up.
/// </summary>
[Collection("Engine")]
public sealed class FightPoolTests
{
    /// <summary>The first level whose ranged units loose <paramref name="kind"/>.</summary>
    private static int LevelShooting(ShotKind kind) => Enumerable.Range(0, UnitLevels.COUNT).First(l => RangedModels.ShotOf(l) == kind);

    private static void AllRanged(GameManager gm, int level)
    {
        for (int i = 0; i < 15; i++)
        {
            gm.SpawnMonster(MonsterType.Ranged, Cell.AllMyPos[i], level, false);
            gm.SpawnMonster(MonsterType.Ranged, Cell.AllEnemyPos[i], level, true);
        }
    }

    /// <summary>Line-ups: the benchmark's busy mix, and every unit ranged with the shot that flies longest or bursts.</summary>
    public static TheoryData<string, bool> LineUps() => new()
    {
        { "mix", false },
        { "mix", true },
        { "lightning", false },
        { "fire", false },
        { "fire", true },
    };

    private static void LineUp(GameManager gm, string name)
    {
        switch (name)
        {
            case "mix":
                HeadlessGameScene.LineUpFifteen(gm);
                break;
            case "lightning":
                AllRanged(gm, LevelShooting(ShotKind.Lightning));
                break;
            default:
                AllRanged(gm, LevelShooting(ShotKind.Fire));
                break;
        }
    }

    private static int Copies(string pool) => PoolManager.Pools.ContainsKey(pool) ? PoolManager.Pools[pool].Root.ChildCount : 0;

    [Theory]
    [MemberData(nameof(LineUps))]
    public void A_fight_makes_no_pooled_copy_once_it_has_started(string lineUp, bool drawn)
    {
        using var host = new HeadlessHost();
        host.Engine.SkipsPresentation = !drawn;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        LineUp(gm, lineUp);
        gm.StartFight();
        int shots = Copies(Bullet.POOL), effects = Copies(VfxPool.NAME);
        int mostOut = 0, mostEffects = 0, frames = 0;
        while (gm.Stage == GameStage.Fight && frames < 60 * 120)
        {
            host.Step();
            frames++;
            Assert.Equal(shots, Copies(Bullet.POOL));
            Assert.Equal(effects, Copies(VfxPool.NAME));
            mostOut = Math.Max(mostOut, PoolManager.Pools[Bullet.POOL].SpawnedCount);
            if (drawn) mostEffects = Math.Max(mostEffects, PoolManager.Pools[VfxPool.NAME].SpawnedCount);
        }
        Assert.Equal(GameStage.End, gm.Stage);
        Assert.True(mostOut > 1, $"shots were taken ({mostOut} out at most)");
        if (drawn) Assert.True(mostEffects > 1, $"effects were taken ({mostEffects} out at most)");
        // With nothing drawn an effect is never spawned, so none is made for the fight either.
        else Assert.Equal(0, effects);
    }

    [Fact]
    public void The_next_fight_on_the_same_pools_adds_only_what_its_line_up_needs_beyond_them()
    {
        using var host = new HeadlessHost();
        host.Engine.SkipsPresentation = true;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        AllRanged(gm, LevelShooting(ShotKind.Arrow));
        var arrow = ((RangedHero)Monster.All[0]).CustomData.bulletPrefab!.GameObject;
        gm.StartFight();
        int arrows = PoolManager.Pools[Bullet.POOL].CopiesOf(arrow);
        Assert.True(arrows > 0);

        // The same line-up again (the board set up anew, the pool kept): nothing new.
        HeadlessGameScene.ClearBoard();
        AllRanged(gm, LevelShooting(ShotKind.Arrow));
        gm.StartFight();
        Assert.Equal(arrows, PoolManager.Pools[Bullet.POOL].CopiesOf(arrow));
        Assert.Equal(arrows, PoolManager.Pools[Bullet.POOL].PreparedCopies(arrow).Count);
    }

    /// <summary>Notes the game time of every "OnAttack" clip event its object's animator sends.</summary>
    private sealed class StrikeClock : Behaviour
    {
        public readonly List<double> Times = new();

        public void OnAttack() => Times.Add(Time.GameTimeAsDouble);
    }

    [Fact]
    public void No_unit_strikes_twice_within_its_models_shortest_strike_interval()
    {
        using var host = new HeadlessHost();
        host.Engine.SkipsPresentation = true;
        var gm = HeadlessGameScene.Load(host);
        HeadlessGameScene.ClearBoard();
        HeadlessGameScene.LineUpFifteen(gm);
        var clocks = new List<(Monster Unit, float Interval, StrikeClock Clock)>();
        foreach (var m in Monster.All)
        {
            // A golem's fist strikes from its own loop, not from clip events.
            if (m.AC is null or LongHandMonsterActionController) continue;
            foreach (var animator in m.AC.GetComponentsInChildren<Animator>(includeInactive: true))
            {
                clocks.Add((m, m.AC.ShortestStrikeInterval, animator.GameObject.AddComponent<StrikeClock>()));
            }
        }
        gm.StartFight();
        for (int frames = 0; gm.Stage == GameStage.Fight && frames < 60 * 120; frames++) host.Step();

        int strikes = 0;
        foreach (var (unit, interval, clock) in clocks)
        {
            Assert.True(float.IsFinite(interval) && interval > 0f, $"{unit.Name} has a strike interval ({interval})");
            strikes += clock.Times.Count;
            for (int i = 1; i < clock.Times.Count; i++)
            {
                double gap = clock.Times[i] - clock.Times[i - 1];
                // Events come with the frame they fall in: a gap can look up to a frame shorter than it is.
                Assert.True(gap >= interval - 1.0 / 60 - 1e-6, $"{unit.Name} struck {gap:0.000} s after its last strike; its interval is {interval:0.000} s");
            }
        }
        Assert.True(strikes > 30, $"the units struck ({strikes} strikes)");
    }
}
