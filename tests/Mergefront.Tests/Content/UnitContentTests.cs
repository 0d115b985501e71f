/*
 * Builds the game's unit and effect templates in a headless engine and checks both how they are
 * put together and how they behave when run. Some tests only inspect templates from
 * UnitLibrary.Build: animators, rigs, launch points and projectiles. Others copy a template,
 * initialise it, advance the host in simulated time and look at the outcome, such as lost hit
 * points or an effect back in its pool. The order matters: a host comes first, then the data
 * sheets where units are initialised, then the library. Several tests end by checking that the log
 * holds no warnings.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Effects;
using Mergefront.Content.Models;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Tests.Content;

/// <summary>
/// Tests in one collection do not run side by side. These need that, because they set shared static
/// state such as the clock source and the data sheets.
/// </summary>
[Collection("Engine")]
public sealed class UnitContentTests
{
    /// <summary>A host whose internet clock answers "no time" at once (tests never reach the network), with the audio controller.</summary>
    private static HeadlessHost OfflineHost()
    {
        var host = new HeadlessHost();
        // This is a static setting, so it stays in place after the host is disposed, until
        // something sets it again.
        Quorvel.InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        // Units play their hit and death sounds through the scene's audio controller, as in the game.
        var audio = new GameObject("AudioManager").AddComponent<Mergefront.Services.AudioManager>();
        audio.hitSounds = new[] { Tests.Battle.BattleFixture.Clip("hit") };
        audio.dieSounds = new[] { Tests.Battle.BattleFixture.Clip("die") };
        return host;
    }

    /// <summary>
    /// The same figures serve all levels, so a unit has taken damage exactly when its hit points
    /// are below 1000.
    /// </summary>
    private const long Hp = 1000;
    private const int Damage = 10;

    /// <summary>
    /// Fills levels 0 to 9 of both kinds with equal figures. Tests that call Init run this first;
    /// those that only inspect templates have no need of it.
    /// </summary>
    private static void FillSheets()
    {
        MeleeDataSheet.SetDictionary(Enumerable.Range(0, 10).ToDictionary(l => l, l => new MeleeDataSheet(l, Hp, Damage)));
        RangedDataSheet.SetDictionary(Enumerable.Range(0, 10).ToDictionary(l => l, l => new RangedDataSheet(l, Hp, Damage)));
    }

    /// <summary>
    /// Looks on the model's root first, then on its rig child, because super-hero models keep the
    /// animator on the rig. With neither, it throws with the model's name, which says more than a
    /// null failure later.
    /// </summary>
    private static Animator ModelAnimator(ActionController model) =>
        model.GetComponent<Animator>() ?? model.Transform.Find(ModelRoots.RigName)?.GameObject.GetComponent<Animator>()
        ?? throw new Xunit.Sdk.XunitException($"{model.Name} has no animator on its root or its rig");

    /// <summary>
    /// The level is the position in the array, so the order of the model arrays is part of what
    /// these tests check.
    /// </summary>
    private static IEnumerable<(string Kind, int Level, ActionController Model)> AllModels(UnitTemplates t) =>
        t.MeleeModels.Select((m, i) => ("melee", i, m)).Concat(t.RangedModels.Select((m, i) => ("ranged", i, m)));

    [Fact]
    public void Every_level_of_both_kinds_has_a_model_that_keeps_the_animator_contract()
    {
        using var host = OfflineHost();
        var t = UnitLibrary.Build();
        Assert.Equal(10, t.MeleeModels.Length);
        Assert.Equal(10, t.RangedModels.Length);
        foreach (var (kind, level, model) in AllModels(t))
        {
            string where = $"{kind} level {level}";
            Assert.True(model.GameObject.IsTemplate, where);
            var controller = ModelAnimator(model).Controller;
            Assert.NotNull(controller);
            Assert.Equal(AnimatorParameterType.Int, controller!.FindParameter("stage")?.Type);
            Assert.Equal("Idle", controller.DefaultState?.Name);
            foreach (var stage in Enum.GetValues<HeroActionType>())
            {
                // States are found by the enum member's name, so renaming a HeroActionType member
                // without its state breaks the animator.
                var state = controller.FindState(stage.ToString());
                Assert.True(state is not null, $"{where}: no state {stage}");
                var into = controller.AnyStateTransitions.Where(tr => tr.Destination == state).ToList();
                if (stage == HeroActionType.Idle)
                {
                    // Nothing asks for Idle again; a way back on "stage" 0 would undo every previewed state.
                    Assert.Empty(into);
                    continue;
                }
                // Reached from any state when "stage" holds its value, and never restarting itself.
                var condition = Assert.Single(Assert.Single(into).Conditions);
                // Together with the two Single checks above, this allows one way in with one
                // condition: "stage" equal to the enum's number.
                Assert.Equal(ConditionMode.Equals, condition.Mode);
                Assert.Equal((int)stage, condition.Threshold);
                // "stage" keeps its value while a state plays, so the condition stays true; a
                // transition to itself would start the clip over and over.
                Assert.False(into[0].CanTransitionToSelf, where);
            }
            Assert.True(controller.FindState("Attack")!.Clip!.Loop, $"{where}: the attack must loop");
            Assert.False(controller.FindState("Die")!.Clip!.Loop, $"{where}: the fall must not loop");
            var outline = model.GetComponent<Outline>();
            Assert.True(outline is not null && !outline.Enabled, $"{where}: outline present and off");
        }
    }

    [Fact]
    public void Attack_clips_report_their_hits_except_the_long_arm_whose_fist_does_the_damage()
    {
        using var host = OfflineHost();
        var t = UnitLibrary.Build();
        foreach (var (kind, level, model) in AllModels(t))
        {
            var attack = ModelAnimator(model).Controller!.FindState("Attack")!.Clip!;
            bool reports = attack.Events.Any(e => e.FunctionName == nameof(HeroActionController.OnAttack));
            // The long arm is passed over because its damage comes through the fist's collider;
            // its parts are checked after the loop.
            if (model is LongHandMonsterActionController) continue;
            Assert.True(reports, $"{kind} level {level}: attack clip without an OnAttack event");
        }
        var golem = Assert.IsType<LongHandMonsterActionController>(t.MeleeModels[MeleeModels.LongArmLevel]);
        Assert.NotNull(golem.hand);
        Assert.NotNull(golem.arm);
        Assert.Same(golem.hand!.Parent, golem.arm!.Parent);
        // The fist's collider must start disabled in the template, and its bullet component must
        // sit on the very object that is the hand.
        Assert.False(golem.handCollider!.Enabled);
        Assert.Same(golem.hand.GameObject, golem.handBullet!.GameObject);
    }

    [Fact]
    public void Super_hero_models_animate_a_rig_child_that_relays_to_the_model()
    {
        using var host = OfflineHost();
        var t = UnitLibrary.Build();
        var supers = AllModels(t).Where(m => m.Model is SuperHeroActionController).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(supers.Count >= 3, "a few high levels use super-hero models");
        foreach (var (kind, level, model) in supers)
        {
            var rig = model.Transform.Find(ModelRoots.RigName);
            Assert.True(rig is not null, $"{kind} level {level} has no rig");
            // The animator sits on the rig, so the rig's ChildActionController must point back to
            // this very model for calls to reach it. A second animator on the root would also be
            // found first by ModelAnimator.
            Assert.Same(model, rig!.GameObject.GetComponent<ChildActionController>()!.parent);
            Assert.Null(model.GetComponent<Animator>());
        }
    }

    [Fact]
    public void Ranged_levels_each_have_a_launch_point_and_shots_and_together_use_all_four_projectiles()
    {
        using var host = OfflineHost();
        var t = UnitLibrary.Build();
        var ranged = t.Ranged;
        // The two arrays are read with the same level index, so they must be equally long.
        Assert.Equal(ranged.arrActionControllerPrefab.Length, ranged.customDatas.Length);
        for (int level = 0; level < ranged.customDatas.Length; level++)
        {
            Assert.NotNull(ranged.customDatas[level].bulletPrefab);
            Assert.NotNull(ranged.customDatas[level].specialBulletPrefab);
            var model = ranged.arrActionControllerPrefab[level];
            // The launch point has to hang somewhere below the model, so that it moves and turns
            // with it.
            Assert.True(model.points.Length > 0 && model.points[0].IsChildOf(model.Transform), $"level {level} launch point");
        }
        var used = ranged.customDatas.Select(d => d.bulletPrefab!.GetType()).Distinct().ToHashSet();
        // Compared as sets: a missing projectile type fails, and so does one outside these four.
        Assert.Equal(new[] { typeof(Arrow), typeof(SimpleBullet), typeof(LightningBall), typeof(FireArrow) }.ToHashSet(), used);
        Assert.True(t.Projectiles.Fire.colorByLevel.Select(g => g).Distinct().Count() >= 3);
        foreach (var bullet in t.Projectiles.All)
        {
            Assert.NotNull(bullet.destroyFx);
            Assert.NotNull(bullet.destroySound);
            // Without a collider the expression is null, which Assert.True rejects as well, so
            // this checks both presence and trigger.
            Assert.True(bullet.GetComponent<SphereCollider>()?.IsTrigger, bullet.Name);
        }
    }

    [Fact]
    public void A_preview_model_without_a_unit_keeps_playing_the_stage_it_was_shown_in()
    {
        using var host = OfflineHost();
        var t = UnitLibrary.Build();
        // A sample of the models: the lowest melee level, the long arm, and the highest level of
        // each kind.
        foreach (var template in new[] { t.MeleeModels[0], t.MeleeModels[MeleeModels.LongArmLevel], t.MeleeModels[9], t.RangedModels[9] })
        {
            var preview = EngineObject.Instantiate(template);
            host.Step();
            // Idle comes last on purpose: no any-state transition leads into it, so PlayStage has
            // to bring the model back by some other way.
            foreach (var stage in new[] { HeroActionType.Victory, HeroActionType.Attack, HeroActionType.Idle })
            {
                preview.PlayStage(stage);
                // Thirty steps give a wrong transition time to pull the model out of the stage
                // before it is checked.
                host.Step(30);
                Assert.True(ModelAnimator(preview).IsInState(stage.ToString()), $"{template.Name} left {stage}");
            }
            EngineObject.DestroyImmediate(preview.GameObject);
        }
        AssertQuiet(host);
    }

    public static TheoryData<MonsterType, int> Levels() => new()
    {
        { MonsterType.Melee, 0 }, { MonsterType.Melee, 7 }, { MonsterType.Melee, 9 },
        { MonsterType.Ranged, 0 }, { MonsterType.Ranged, 4 }, { MonsterType.Ranged, 9 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_copied_unit_takes_its_level_model_at_the_level_scale(MonsterType type, int level)
    {
        using var host = OfflineHost();
        FillSheets();
        var t = UnitLibrary.Build();
        Monster template = type == MonsterType.Melee ? t.Melee : t.Ranged;
        var unit = EngineObject.Instantiate(template);
        unit.Init(level, false);
        host.Step();
        // Each level adds 0.05 to a base of 0.7: level 0 gives 0.7, level 4 gives 0.9 and level 9
        // gives 1.15.
        float s = 0.7f + 0.05f * level;
        Assert.Equal(new Vector3(s, s, s), unit.AC!.Transform.LocalScale);
        // The copy must carry the template's exact name, with no suffix added by instantiating.
        Assert.Equal(template.arrActionControllerPrefab[level].Name, unit.AC.Name);
        // Levels count from 0 in code but from 1 on the label, so level 9 reads "10".
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), unit.levelText!.Content);
        Assert.False(unit.rootBar!.ActiveSelf);
        Assert.Equal(Hp, unit.Hp);
    }

    /// <summary>No warning or error: every clip found its bones, every lookup its parameter.</summary>
    private static void AssertQuiet(HeadlessHost host) =>
        Assert.Empty(host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

    /// <summary>Puts a player's unit at the origin facing an enemy <paramref name="distance"/> ahead, attacking it.</summary>
    private static Monster Duel(UnitTemplates t, MonsterType type, int level, float distance, out Monster enemy)
    {
        var unit = EngineObject.Instantiate(type == MonsterType.Melee ? (Monster)t.Melee : t.Ranged);
        unit.Init(level, false);
        // The enemy is a level 0 melee unit whatever the attacker is, so results differ only by
        // the attacker's kind, level and distance.
        enemy = EngineObject.Instantiate(t.Melee);
        enemy.Transform.Position = new Vector3(0, 0, distance);
        enemy.Init(0, true);
        unit.target = enemy;
        // Turns the model and not the unit. The attack is then started directly, so no battle
        // logic has to choose a target or walk up to it.
        unit.AC!.Transform.LookAt(enemy.Transform.Position);
        unit.AC.Attack();
        return unit;
    }

    public static TheoryData<int> MeleeLevels() => new() { 0, 3, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(MeleeLevels))]
    public void A_melee_unit_at_striking_range_hurts_its_target_through_its_own_model(int level)
    {
        using var host = OfflineHost();
        FillSheets();
        var t = UnitLibrary.Build();
        Duel(t, MonsterType.Melee, level, UnitLibrary.MeleeAttackRange, out var enemy);
        // Two simulated seconds leave time for the swing to reach its hit; one hit of any size is
        // enough for the check.
        host.RunFor(2f);
        Assert.True(enemy.Hp < Hp, $"level {level}: the target kept {enemy.Hp} hit points");
        AssertQuiet(host);
    }

    public static TheoryData<int, float> RangedShots()
    {
        var data = new TheoryData<int, float>();
        for (int level = 0; level < 10; level++)
        {
            // Two distances for each of ten levels make 20 cases: one target almost touching,
            // where a shot could start past it, and one that needs real flight.
            data.Add(level, 1.1f);
            data.Add(level, 4.5f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RangedShots))]
    public void A_ranged_unit_hits_a_target_near_or_far_with_its_level_projectile(int level, float distance)
    {
        using var host = OfflineHost();
        FillSheets();
        var t = UnitLibrary.Build();
        Duel(t, MonsterType.Ranged, level, distance, out var enemy);
        // Longer than the melee test's 2 s, because the shot must still cross the distance after
        // it is launched.
        host.RunFor(3.5f);
        Assert.True(enemy.Hp < Hp, $"level {level} at {distance}: the target kept {enemy.Hp} hit points");
        AssertQuiet(host);
    }

    [Fact]
    public void Effects_return_to_the_pool_by_themselves_and_the_ground_ones_sit_on_the_ground()
    {
        using var host = OfflineHost();
        var effects = EffectLibrary.Build();
        Assert.Equal(EffectLibrary.GroundY, effects.LevelUp.Transform.Position.Y);
        Assert.Equal(EffectLibrary.GroundY, effects.Spawn.Transform.Position.Y);
        var pool = PoolManager.Pools[VfxPool.NAME];
        foreach (var fx in effects.All)
        {
            Assert.NotNull(fx.GetComponent<PooledEffect>());
            var copy = pool.Spawn(fx, Vector3.Zero, Quaternion.Identity);
            // Nothing here gives the copy back, so if it has left the pool's spawned list after
            // 2.6 s, the effect returned itself.
            host.RunFor(2.6f);
            Assert.False(pool.IsSpawned(copy), $"{fx.Name} is still out after its particles ended");
        }
        var win = EffectLibrary.CreateWinEffect(null, new Vector3(0, 4, 3));
        host.Step();
        // The win effect must stay still after it is created and stepped; it starts only when Play
        // is called.
        Assert.False(win.IsPlaying);
        win.Play();
        host.Step(10);
        // Adds up the particles of the systems in the effect's hierarchy, as the burst may be
        // split among several of them.
        Assert.True(win.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 50);
    }
}
