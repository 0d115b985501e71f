/*
 * Plays fights in a headless scene and checks targeting, walking, facing, damage, the end of a
 * level and its reward. Tests spawn units by cell, often change hit points, speed or position by
 * hand, then either start the fight and let simulated time run, or call TakeDamage directly to
 * test one blow. Results are read from the units, the animator's stage number and the sounds and
 * events the host records. Timings rest on the clip lengths set in BattleFixture.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;

namespace Mergefront.Tests.Battle;

[Collection("Engine")]
public sealed class CombatTests : IDisposable
{
    private readonly BattleFixture f = new();

    /// <summary>
    /// The fixture is built by the field initializer, before this body runs. Its starting units are
    /// then removed, so that targets, hits and deaths come only from units the test spawns.
    /// </summary>
    public CombatTests() => f.ClearBoard();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The fixture names its hit clips hit0 to hit2, so the default prefix counts a hit whichever
    /// clip was played.
    /// </summary>
    private int Hits(string prefix = "hit") => f.Host.AudioBackend.OneShots.Count(c => c.ClipName.StartsWith(prefix));

    [Fact]
    public void Equal_distances_pick_the_unit_registered_first()
    {
        var e1 = f.Spawn(MonsterType.Melee, -1, 3, enemy: true);
        var e2 = f.Spawn(MonsterType.Melee, 1, 3, enemy: true);
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        // Both enemies mirror each other across x = 0, where the striker stands, so only the order
        // of registration can decide.
        Assert.Same(e1, p.FindTarget());
        // Set directly, not through TakeDamage: e1 stays in the registry, and FindTarget itself
        // has to pass over a unit with no hit points.
        e1.Hp = 0;
        Assert.Same(e2, p.FindTarget());
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(1f)]
    public void A_melee_unit_walks_until_within_range_then_sets_the_attack_stage_once(float distance)
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 5, 1, enemy: true);
        var p = f.Spawn(MonsterType.Melee, 0, 0);
        // The enemy of cell (0, 5) stands at z = 6. Distance 3 therefore starts the unit at z = 3,
        // and distance 1 at z = 5, already in range.
        p.Transform.Position = new Vector3(0, 0, 6 - distance);
        enemy.Hp = long.MaxValue / 2; // keep the fight going
        enemy.speed = 0;
        f.StartFight();
        var animator = p.AC!.GetComponent<Animator>()!;
        // At speed 2 the two units of way down to range 1 take about 1 s, so 1.2 s is enough to
        // arrive; from distance 1 no walk is needed.
        f.Host.RunFor(distance > 1 ? 1.2f : 0.05f);
        Assert.True(p.CalDistance(p.Transform, enemy.Transform) <= p.attackRange + 1e-4f);
        // The lower bound catches a unit that walks on into its enemy instead of stopping at the
        // edge of its range.
        Assert.True(p.CalDistance(p.Transform, enemy.Transform) > p.attackRange - 0.1f);
        if (distance <= 1) Assert.Equal(new Vector3(0, 0, 5), p.Transform.Position);
        Assert.Equal((int)HeroActionType.Attack, animator.GetInteger("stage"));
        // Melee units sound once when they start attacking, not at every swing.
        f.Host.RunFor(2f);
        Assert.Equal(1, f.Host.AudioBackend.OneShots.Count(c => c.ClipName == "MeleeModel0-attack"));
    }

    [Theory]
    [InlineData(MonsterType.Melee)]
    [InlineData(MonsterType.Ranged)]
    public void Every_new_target_is_met_afresh_and_struck_until_it_falls_then_the_unit_celebrates(MonsterType kind)
    {
        var near = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var next = f.Spawn(MonsterType.Melee, 1, 5, enemy: true);
        var last = f.Spawn(MonsterType.Melee, 2, 5, enemy: true);
        foreach (var e in f.Enemies)
        {
            // A round number no hit can use up here, which also serves as the mark below: the
            // first value under it shows that the target was struck.
            e.Hp = 1_000_000;
            e.speed = 0;
        }
        var p = f.Spawn(kind, 0, 0);
        p.Hp = p.maxHp = 1_000_000;
        var animator = p.AC!.GetComponent<Animator>()!;
        f.StartFight();
        // This is the order of distance from the striker's column, so each fall should lead to the
        // next entry.
        foreach (var target in new[] { near, next, last })
        {
            Assert.True(f.Host.RunUntil(() => target.Hp < 1_000_000, 20f));
            Assert.Same(target, p.target);
            Assert.Equal((int)HeroActionType.Attack, animator.GetInteger("stage"));
            if (kind == MonsterType.Melee) Assert.True(p.CalDistance(p.Transform, target.Transform) <= p.attackRange + 1e-4f);
            // More than the million hit points, so the target falls at once and the striker has to
            // choose again.
            target.TakeDamage(int.MaxValue);
        }
        f.Host.Step();
        Assert.Equal((int)HeroActionType.Victory, animator.GetInteger("stage"));
    }

    // While striking, the model is turned again only when something the turn depends on changed: each change
    // below must turn it back onto its target.
    [Theory]
    [InlineData("target moves")]
    [InlineData("striker moves")]
    [InlineData("striker's root turns")]
    [InlineData("model turned by hand")]
    public void A_striking_unit_keeps_facing_its_target_whatever_moved(string change)
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        enemy.Hp = long.MaxValue / 2;
        enemy.speed = 0;
        var p = f.Spawn(MonsterType.Ranged, 0, 0);
        p.Hp = p.maxHp = long.MaxValue / 2;
        var animator = p.AC!.GetComponent<Animator>()!;
        f.StartFight();
        Assert.True(f.Host.RunUntil(() => animator.GetInteger("stage") == (int)HeroActionType.Attack, 5f));
        f.Host.RunFor(0.2f);
        AssertFaces(p, enemy);
        var model = p.AC.Transform;
        // The first two cases change a position, the third the root's rotation and the last only
        // the model's own. A check that compared positions alone would miss the last two.
        switch (change)
        {
            case "target moves":
                enemy.Transform.Position += new Vector3(1.5f, 0, -0.5f);
                break;
            case "striker moves":
                p.Transform.Position += new Vector3(-1f, 0, 0.5f);
                break;
            case "striker's root turns":
                p.Transform.Rotation = Rotation.Euler(0, 70, 0) * p.Transform.Rotation;
                break;
            default:
                model.LocalRotation = Rotation.Euler(0, -120, 0);
                break;
        }
        // One frame only: the turn back must be immediate.
        f.Host.Step();
        Assert.Same(enemy, p.target);
        AssertFaces(p, enemy);
        // And it stays so while nothing changes.
        f.Host.RunFor(0.2f);
        AssertFaces(p, enemy);
    }

    private static void AssertFaces(Monster striker, Monster target)
    {
        var model = striker.AC!.Transform;
        // Measured from the model, not the unit's root, since the model is what turns. Both
        // vectors have length one, so the tolerance of 0.001 is about 0.06 degrees.
        var want = Vector3.Normalize(target.Transform.Position - model.Position);
        Assert.True(Vector3.Distance(want, model.Forward) < 1e-3f, $"faces {model.Forward}, the target lies along {want}");
    }

    [Fact]
    public void Each_attack_event_costs_the_target_the_attackers_damage_and_adds_fury()
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        enemy.Hp = 1000;
        enemy.speed = 0;
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        p.Transform.Position = new Vector3(0, 0, 3); // within range from the start
        f.StartFight();
        // The attack clip lands at 0.25 s of every 0.5 s loop.
        f.Host.RunFor(BattleFixture.MeleeHitTime + 2 * BattleFixture.MeleeAttackClip + 0.05f);
        // The run lasts 1.3 s, so blows land at 0.25, 0.75 and 1.25 s; the fourth would come at
        // 1.75 s.
        long lost = 1000 - enemy.Hp;
        Assert.Equal(30, lost); // three hits of 10
        Assert.InRange(p.Fury, 75, 120);
    }

    [Fact]
    public void Damage_clamps_at_zero_and_the_unit_dies_in_that_call()
    {
        var e = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        // Shown first, so that finding it hidden afterwards proves that the death hid it.
        e.rootBar!.SetActive(true);
        e.Hp = 100;
        e.TakeDamage(250);
        Assert.Equal(0, e.Hp);
        Assert.Equal(0f, e.healthBar!.FillAmount);
        Assert.False(e.rootBar.ActiveSelf);
        Assert.Equal(1, Hits());
        // The only enemy is gone, so the level ends within the same call, even though no fight was
        // started.
        Assert.Equal(GameStage.End, f.Game.Stage);
        // A hit on a fallen unit plays nothing but asks for the end check again (the level stays decided).
        e.TakeDamage(5);
        Assert.Equal(1, Hits());
        Assert.Equal(1, f.Host.AudioBackend.OneShots.Count(c => c.ClipName.StartsWith("hit") && c.RequestedVolume == 0.5f));
        Assert.Contains(e, Monster.All);
        // The fallen unit stays in the registry at first; by 10.1 s it must be destroyed and gone
        // from the list.
        f.Host.RunFor(10.1f);
        Assert.False(e.IsAlive);
        Assert.DoesNotContain(e, Monster.All);
        Assert.True(p.IsAlive);
    }

    [Fact]
    public void The_first_decisive_death_ends_the_level_and_pays_the_reward_once()
    {
        var e = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        // Both amounts are read before the blow, because the win changes the saved record.
        long coins = UserData.Load().coin;
        long reward = UserData.Cache.GetReward(true);
        e.TakeDamage(10_000);
        Assert.Equal(GameStage.End, f.Game.Stage);
        // The player's last unit falls after the win is decided; this must neither pay again nor
        // turn the result into a loss.
        p.TakeDamage(10_000);
        Assert.Equal(coins + reward, UserData.Load().coin);
        f.Host.RunFor(2.1f);
        Assert.Contains(f.Host.AudioBackend.OneShots, c => c.ClipName == "win");
        Assert.DoesNotContain(f.Host.AudioBackend.OneShots, c => c.ClipName == "lose");
        Assert.Equal(1, Vibration.Count);
    }

    [Fact]
    public void Nobody_left_counts_as_a_loss()
    {
        var e = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        // Emptied by hand, so this death decides nothing yet. The end check set off by the next
        // line then finds both sides without a living unit.
        e.Hp = 0;
        p.TakeDamage(10_000);
        f.Host.RunFor(1.6f);
        Assert.Contains(f.Host.AudioBackend.OneShots, c => c.ClipName == "lose");
    }

    [Fact]
    public void A_fight_against_an_empty_formation_never_ends_and_the_attackers_of_the_last_enemy_celebrate()
    {
        var p = f.Spawn(MonsterType.Melee, 0, 2);
        // With nobody to strike, no death occurs that could end the level, so the stage is still
        // Fight after 3 s.
        f.StartFight();
        f.Host.RunFor(3f);
        Assert.Equal(GameStage.Fight, f.Game.Stage);
        Assert.Equal((int)HeroActionType.Victory, p.AC!.GetComponent<Animator>()!.GetInteger("stage"));
    }

    [Fact]
    public void The_whole_fight_plays_out_to_a_win()
    {
        f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        // Level 2 has 300 hit points and 30 damage against the enemy's 100 and 10, so the win is
        // certain: four blows of this unit alone are enough.
        var p1 = f.Spawn(MonsterType.Melee, 0, 2, 2);
        var p2 = f.Spawn(MonsterType.Ranged, 1, 0, 1);
        f.StartFight();
        Assert.True(f.Host.RunUntil(() => f.Game.Stage == GameStage.End, 20f));
        f.Host.RunFor(0.1f);
        Assert.True(p1.Hp > 0);
        Assert.Equal((int)HeroActionType.Victory, p1.AC!.GetComponent<Animator>()!.GetInteger("stage"));
        Assert.True(p2.rootBar!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Win_and_lose_events_are_sent_from_level_3(int levelNumber, bool sent)
    {
        // The analytics client answers "ready" from a worker thread.
        Assert.True(f.Host.RunUntil(() => Mergefront.Services.FirebaseManager.I!.FirebaseInitialized, 2f, wallClockMsPerFrame: 2));
        // The index counts from zero while the event reports the level from one: level 3 is index
        // 2.
        f.Game.levelIndex = levelNumber - 1;
        var e = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        f.Spawn(MonsterType.Melee, 0, 2);
        e.TakeDamage(10_000);
        f.Host.Step(3);
        var events = f.Host.Analytics.Events.Where(ev => ev.Name == "win").ToList();
        Assert.Equal(sent ? 1 : 0, events.Count);
        if (sent)
        {
            Assert.Equal(new[] { "level=3", "adsCount=0" }, events[0].Parameters.Select(p => p.ToString()));
        }
    }
}
