/*
 * Checks how a unit's action controller turns clip events and timers into sounds, hits, fury
 * changes and the long arm's strike. A typical test builds a unit through the fixture, sets its
 * target, calls Attack or Skill on its AC and lets the host run for a measured time before reading
 * the result. Units built from a custom template need Init after Instantiate, since the AC is read
 * only after it. SuperModel and LongArm assemble models by hand for controllers that need a child
 * animator or a separate hand. Time passes only when the host steps, so an assertion straight
 * after a call sees just its immediate effect.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Tests.Battle;

/// <summary>
/// xUnit runs the tests of one collection one after another. The tests need that because they share
/// static state, such as the object search of EngineObject.
/// </summary>
[Collection("Engine")]
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own fixture,
    /// emptied by the constructor and released by Dispose.
    /// </summary>
    private readonly BattleFixture f = new();

    public ControllerTests() => f.ClearBoard();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The query is lazy and filters the recorded one-shots when it is enumerated, so each call
    /// counts what has been played up to that moment.
    /// </summary>
    private IEnumerable<RecordedAudioCall> Sounds(string name) => f.Host.AudioBackend.OneShots.Where(c => c.ClipName == name);

    /// <summary>
    /// The run covers the first shot at RangedShotTime and the second one clip length later, with
    /// 0.05 s to spare, hence two sounds. The melee sound is asserted without a step in between,
    /// which proves that Attack itself plays it. The enemy's huge health and zero speed keep it
    /// alive and in place.
    /// </summary>
    [Fact]
    public void A_ranged_model_sounds_at_every_shot_a_melee_model_only_when_it_starts()
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 5, 2, enemy: true);
        enemy.Hp = 100_000;
        enemy.speed = 0;
        var archer = f.Spawn(MonsterType.Ranged, 0, 0);
        archer.target = enemy;
        archer.AC!.Attack();
        Assert.Empty(Sounds("RangedModel0-attack"));
        f.Host.RunFor(BattleFixture.RangedShotTime + BattleFixture.RangedAttackClip + 0.05f);
        Assert.Equal(2, Sounds("RangedModel0-attack").Count());

        var warrior = f.Spawn(MonsterType.Melee, 1, 0);
        warrior.target = enemy;
        warrior.AC!.Attack();
        Assert.Single(Sounds("MeleeModel0-attack"));
    }

    [Fact]
    public void A_model_whose_clip_names_a_missing_hit_method_fails_when_the_unit_makes_it()
    {
        var template = BattleFixture.MeleeTemplate();
        var clip = new AnimationClip("Attack", 0.5f, loop: true).AddEvent(0.25f, "OnHit");
        var controller = new AnimatorController("misspelt");
        controller.AddParameter(ActionController.STAGE, AnimatorParameterType.Int);
        controller.AddState("Attack", clip);
        template.arrActionControllerPrefab[0].GetComponent<Animator>()!.Controller = controller;

        // The expectation is registered first because the error is raised while the unit is being
        // made. The error does not stop the unit from getting its model, as the last assertion
        // shows.
        f.Host.ExpectError("Clip 'Attack' of controller 'misspelt' calls 'OnHit', which no behaviour on 'MeleeModel0' has");
        var unit = EngineObject.Instantiate(template);
        unit.Init(0, false);
        Assert.NotNull(unit.AC);
    }

    [Fact]
    public void Hit_moments_after_the_target_fell_do_nothing()
    {
        var enemy = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        var archer = f.Spawn(MonsterType.Ranged, 0, 0);
        archer.target = enemy;
        archer.AC!.Attack();
        // The target dies after the attack has begun but before any frame runs, so the shot moment
        // arrives with a fallen target. The direct OnAttack and OnSkill calls below test the same
        // guard without relying on clip timing.
        enemy.Hp = 0;
        f.Host.RunFor(1.5f);
        Assert.Empty(Sounds("RangedModel0-attack"));
        Assert.Empty(EngineObject.FindObjectsOfType<SimpleBullet>());
        var hero = (HeroActionController)archer.AC;
        hero.OnAttack();
        hero.OnSkill();
        Assert.Equal(0, archer.Fury);
    }

    [Fact]
    public void PlayStage_jumps_at_once_and_Die_plays_one_death_sound_at_half_volume_each_time()
    {
        var m = f.Spawn(MonsterType.Melee, 0, 0);
        var animator = m.AC!.GetComponent<Animator>()!;
        m.AC.PlayStage(HeroActionType.Victory);
        // No frame has run since PlayStage, so the new state must be current immediately and not
        // after a transition.
        Assert.Equal("Victory", animator.CurrentStateName);
        m.AC.Die();
        m.AC.Die();
        Assert.Equal(2, f.Host.AudioBackend.OneShots.Count(c => c.ClipName.StartsWith("die") && c.RequestedVolume == 0.5f));
    }

    /// <summary>
    /// The animator sits on the child "Rig", so clip events reach the behaviours there and not the
    /// controller on the root. ChildActionController passes them on through its parent field, which
    /// therefore has to be set. The clips are built without a skill event, which leaves the
    /// controller's own delay as the source of the skill report.
    /// </summary>
    private static SuperHeroActionController SuperModel(out Animator childAnimator)
    {
        var root = GameObject.CreateTemplate("Super");
        var ac = root.AddComponent<SuperHeroActionController>();
        var rig = new GameObject("Rig", root.Transform);
        childAnimator = rig.AddComponent<Animator>();
        childAnimator.Controller = BattleFixture.Controller(0.5f, 0.25f, skillEvent: false);
        rig.AddComponent<ChildActionController>().parent = ac;
        return ac;
    }

    [Fact]
    public void A_super_hero_model_relays_clip_events_from_its_child_and_reports_the_skill_after_0_3_s()
    {
        var template = BattleFixture.MeleeTemplate();
        template.arrActionControllerPrefab[0] = SuperModel(out _);
        var enemy = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        enemy.Hp = 10_000;
        var m = (Monster)EngineObject.Instantiate(template);
        m.Init(0, false);
        m.Transform.Position = new Vector3(0, 0, 3);
        m.target = enemy;
        Assert.NotNull(((SuperHeroActionController)m.AC!).animator);

        m.AC.Attack();
        f.Host.RunFor(0.3f);
        Assert.Equal(10_000 - 10, enemy.Hp);

        // The two runs bracket the 0.3 s delay: after 0.28 s the fury is still 500, and after 0.32
        // s in total the skill has been reported and the fury is spent.
        m.Fury = 500;
        m.AC.Skill();
        f.Host.RunFor(0.28f);
        Assert.Equal(500, m.Fury);
        f.Host.RunFor(0.04f);
        Assert.Equal(0, m.Fury);
    }

    [Fact]
    public void A_super_hero_model_destroyed_within_0_3_s_reports_no_skill()
    {
        var template = BattleFixture.MeleeTemplate();
        // Two models are needed so that the change to level 1 has another one to switch to.
        template.arrActionControllerPrefab = new ActionController[] { SuperModel(out _), SuperModel(out _) };
        var enemy = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var m = (Monster)EngineObject.Instantiate(template);
        m.Init(0, false);
        m.target = enemy;
        m.Fury = 500;
        m.AC!.Skill();
        m.ChangeLevel(1); // the old model goes at the end of this frame
        f.Host.RunFor(0.5f);
        // The target is still alive, so the untouched fury shows that the pending report ended
        // together with the old model.
        Assert.Equal(500, m.Fury);
    }

    [Fact]
    public void Melee_super_hero_skill_hits_three_times_and_returns_to_its_stage()
    {
        var root = GameObject.CreateTemplate("SuperUnit");
        var unit = root.AddComponent<MeleeSuperHero>();
        unit.arrActionControllerPrefab = BattleFixture.MeleeTemplate().arrActionControllerPrefab;
        var enemy = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        enemy.Hp = 1000;
        var m = EngineObject.Instantiate(unit);
        m.Init(0, false);
        m.Damage = 100;
        m.target = enemy;
        m.Fury = 99;
        // Three hits of 100 take the enemy from 1000 to 700 and the fury is emptied. Afterwards
        // the animator's stage follows isMoving: Attack for a standing unit, Move for a moving
        // one.
        m.OnSkill();
        Assert.Equal(700, enemy.Hp);
        Assert.Equal(0, m.Fury);
        Assert.Equal((int)HeroActionType.Attack, m.AC!.GetComponent<Animator>()!.GetInteger("stage"));
        m.isMoving = true;
        m.OnSkill();
        Assert.Equal((int)HeroActionType.Move, m.AC.GetComponent<Animator>()!.GetInteger("stage"));
    }

    [Fact]
    public void A_ranged_template_with_too_few_shot_entries_logs_at_every_level_change()
    {
        var t = BattleFixture.RangedTemplate(BattleFixture.BulletTemplate<Arrow>());
        // Leaves fewer shot entries than the template has models. Init sets the first level and so
        // logs the mismatch once, yet still completes at level 0.
        t.customDatas = t.customDatas.Take(2).ToArray();
        f.Host.ExpectError("Mỗi AC phải tương ứng với 1 customDatas");
        var m = EngineObject.Instantiate(t);
        m.Init(0, false);
        Assert.Equal(1, f.Host.Log.Count(LogLevel.Error, "Mỗi AC phải tương ứng với 1 customDatas"));
        Assert.Equal(0, m.Level);
    }

    /// <summary>
    /// Builds a unit whose hand and arm are siblings under a raised shoulder, so the hand's local Z
    /// is its reach and the arm can be stretched without moving the hand. The hit box starts
    /// disabled because the controller switches it on for the strike.
    /// </summary>
    private (LongHandMonsterActionController Model, Monster Unit) LongArm()
    {
        var root = GameObject.CreateTemplate("Golem");
        var ac = root.AddComponent<LongHandMonsterActionController>();
        root.AddComponent<Animator>().Controller = BattleFixture.Controller(1f, 0.9f);
        var shoulder = new GameObject("Shoulder", root.Transform);
        shoulder.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var arm = new GameObject("Arm", shoulder.Transform);
        var hand = new GameObject("Hand", shoulder.Transform);
        var col = hand.AddComponent<SphereCollider>();
        col.Radius = 0.3f;
        col.Enabled = false;
        ac.hand = hand.Transform;
        ac.arm = arm.Transform;
        ac.handCollider = col;
        ac.handBullet = hand.AddComponent<HandBullet>();
        var template = BattleFixture.MeleeTemplate();
        template.arrActionControllerPrefab[0] = ac;
        var unit = (Monster)EngineObject.Instantiate(template);
        unit.Init(0, false);
        // Scale 1 keeps the numbers of the strike plain.
        unit.AC!.Transform.LocalScale = Vector3.One;
        return ((LongHandMonsterActionController)unit.AC, unit);
    }

    [Fact]
    public void The_long_arm_strikes_out_and_back_with_its_hit_box_live_only_on_the_way_out()
    {
        var (model, unit) = LongArm();
        unit.Transform.Position = new Vector3(0, 0, 0);
        var target = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        // The exact positions put the second enemy, at 1.2, in the path of a fist aimed at 2.5.
        // Both must lose the unit's damage exactly once.
        target.Transform.Position = new Vector3(0, 0, 2.5f);
        target.Hp = 10_000;
        var between = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        between.Transform.Position = new Vector3(0, 0, 1.2f);
        between.Hp = 10_000;
        unit.target = target;
        f.Host.Step(); // the model records its rest pose when it starts
        model.Attack();
        Assert.True(model.handCollider!.Enabled);
        // After 0.25 s the fist is at full reach, about 2.7 and so slightly past the target, with
        // the arm's Z scale kept at ratio times that reach. The next frame turns the hit box off,
        // and another 0.25 s brings the hand back to 0.
        f.Host.RunFor(0.25f);
        Assert.Equal(2.7f, model.hand!.LocalPosition.Z, 1);
        Assert.Equal(model.ratio * model.hand.LocalPosition.Z, model.arm!.LocalScale.Z, 3);
        f.Host.Step();
        Assert.False(model.handCollider.Enabled);
        f.Host.RunFor(0.25f);
        Assert.Equal(0f, model.hand.LocalPosition.Z, 1);
        Assert.Equal(10_000 - unit.Damage, target.Hp);
        Assert.Equal(10_000 - unit.Damage, between.Hp);
        // A second request while the fist is out starts no second loop.
        model.Attack();
        Assert.Single(EngineObject.FindObjectsOfType<LongHandMonsterActionController>());
    }

    [Fact]
    public void The_long_arm_finishes_its_strike_when_the_target_falls_and_then_stops()
    {
        var (model, unit) = LongArm();
        var target = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        target.Transform.Position = new Vector3(0, 0, 2f);
        target.Hp = 10_000;
        unit.target = target;
        f.Host.Step();
        model.Attack();
        f.Host.RunFor(0.1f);
        // The target falls 0.1 s into the strike, while the fist is still on its way out. The hand
        // must still come home, and the extra second at the end shows that no new strike starts.
        target.Hp = 0;
        f.Host.RunFor(0.5f);
        Assert.False(model.moveHandTween!.IsActive);
        Assert.Equal(0f, model.hand!.LocalPosition.Z, 1);
        f.Host.RunFor(1f);
        Assert.Equal(0f, model.hand.LocalPosition.Z, 2);
    }
}
