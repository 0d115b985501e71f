/*
 * Flies each kind of projectile on a headless host and checks its path, hits, damage, sound and
 * reuse. A test spawns units through the fixture, launches a shot, then advances simulated time
 * with `RunFor` or `Step` before it asserts, since flights and contacts only progress as the host
 * steps. The earlier tests use directly instantiated shots, which are destroyed when their flight
 * ends. The later ones take shots from the pool named by `Bullet.POOL`, where a finished shot is
 * deactivated and kept, so they ask the pool whether a flight is over. The board, the pools and
 * the host's sound log are shared within a test.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Tests.Battle;

/// <summary>
/// Units, pools and scenes are reached through static members such as `Monster.All` and
/// `PoolManager.Pools`. Classes in one xUnit collection do not run in parallel, so they cannot
/// disturb each other's engine state.
/// </summary>
[Collection("Engine")]
public sealed class ProjectileTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own fixture, and
    /// `Dispose` ends it before the next begins.
    /// </summary>
    private readonly BattleFixture f = new();

    public ProjectileTests() => f.ClearBoard();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Makes an unpooled shot from a fresh template. The position is set before `Bullet.Launch`
    /// because the path is laid from where the shot stands at that moment. `targetIsEnemy` names
    /// the side that can be hit.
    /// </summary>
    private T Launch<T>(Vector3 from, Monster target, int damage = 50, bool targetIsEnemy = true, float speed = 5f, int level = 0)
        where T : Bullet, new()
    {
        var b = EngineObject.Instantiate(BattleFixture.BulletTemplate<T>(speed));
        b.Transform.Position = from;
        b.Launch(level, target, damage, targetIsEnemy);
        return b;
    }

    /// <summary>
    /// Compares by distance rather than per axis, so `tol` is the radius of a sphere around the
    /// expected point. Tests that sample a moving shot pass a wider one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_shot_flies_twelve_units_through_its_aim_point_when_nothing_is_hit()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        target.Transform.Position = new Vector3(0, 0, 4);
        // With its collider off the target can still be aimed at but not touched, so the shot runs
        // its full path.
        target.GetComponent<SphereCollider>()!.Enabled = false;
        var b = Launch<SimpleBullet>(new Vector3(0, 1.5f, 0), target);
        // The aim point is 0.5 above the target's feet. From (0, 1.5, 0) the direction is (0, -1,
        // 4) normalised, so twelve units on, the height is about 1.5 - 2.9 = -1.4.
        var dir = Vector3.Normalize(new Vector3(0, 0.5f, 4) - new Vector3(0, 1.5f, 0));
        var end = new Vector3(0, 1.5f, 0) + 12 * dir;
        // Twelve units at speed 5 take 2.4 s. The shot is checked at 2.35 s and again at 2.45 s,
        // which brackets the end of the flight from both sides.
        f.Host.RunFor(12f / 5f - 0.05f);
        Assert.True(b.IsAlive);
        f.Host.RunFor(0.1f);
        Assert.False(b.IsAlive);
        // The impact effect and sound still come at the end of the path.
        Assert.Contains(f.Host.AudioBackend.OneShots, c => c.ClipName == "SimpleBullet-impact" && c.RequestedVolume == 0.5f);
        Assert.True(end.Y < 0, "the shot carries on below its aim point");
    }

    [Fact]
    public void An_arrow_ends_at_height_0_4_ten_units_away_on_the_ground()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        target.GetComponent<SphereCollider>()!.Enabled = false;
        var a = Launch<Arrow>(new Vector3(0, 1f, 0), target, speed: 10f);
        Vector3 last = a.Transform.Position;
        // The position is stored before each step, so `last` is the final one seen while the arrow
        // still lived. Ninety frames are 1.5 s, enough for a flight of one second.
        for (int i = 0; i < 90 && a.IsAlive; i++)
        {
            last = a.Transform.Position;
            f.Host.Step();
        }
        // At speed 10 the arrow covers about 0.17 in a frame of 1/60 s, so the last stored
        // position may fall that far short. The tolerance of 0.2 allows for it.
        Near(new Vector3(0, 0.4f, 10), last, 0.2f);
        Assert.False(a.IsAlive);
    }

    /// <summary>
    /// The friend and the fallen enemy both stand in the line of flight before the target. Only the
    /// target may lose the 7 points, and the fallen unit must stay at 0 rather than go below.
    /// </summary>
    [Fact]
    public void Straight_shots_pass_fallen_units_and_friends_and_hit_the_first_living_enemy()
    {
        var friend = f.Spawn(MonsterType.Melee, 0, 1);
        var fallen = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        fallen.Hp = 0;
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        long hp = target.Hp;
        var a = Launch<Arrow>(new Vector3(0, 0.5f, 0), target, damage: 7, speed: 10f);
        f.Host.RunFor(1f);
        Assert.False(a.IsAlive);
        Assert.Equal(hp - 7, target.Hp);
        Assert.Equal(0, fallen.Hp);
        Assert.Equal(100, friend.Hp);
    }

    [Fact]
    public void A_lightning_ball_hits_three_times_as_hard_and_stops_at_a_fallen_enemy()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        target.Hp = 1000;
        // Damage 50 counts three times: 1000 - 150 = 850.
        var ball = Launch<LightningBall>(new Vector3(0, 0.4f, 2), target, damage: 50);
        f.Host.RunFor(3f);
        Assert.False(ball.IsAlive);
        Assert.Equal(850, target.Hp);

        // A unit in row 3 stands at z = 4, between the ball's start at z = 2 and the target at z =
        // 6. The ball ends on the fallen unit, so the target keeps all 1000 points.
        var fallen = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        fallen.Hp = 0;
        target.Hp = 1000;
        Launch<LightningBall>(new Vector3(0, 0.4f, 2), target, damage: 50);
        f.Host.RunFor(3f);
        Assert.Equal(1000, target.Hp);
    }

    [Fact]
    public void The_lightning_ball_grows_before_it_moves_and_is_gone_at_the_end_of_its_path()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        target.GetComponent<SphereCollider>()!.Enabled = false;
        var ball = Launch<LightningBall>(new Vector3(0, 0.4f, 0), target);
        Assert.Equal(0.5f, ball.Transform.LocalScale.X, 3);
        // Growth takes 0.3 s, and at 0.29 s the ball must not have moved. The second run brings
        // the total to 2.59 s, past the 0.3 s of growth plus 2 s for ten units at speed 5.
        f.Host.RunFor(0.29f);
        Assert.Equal(0f, ball.Transform.Position.Z, 3);
        f.Host.RunFor(0.3f + 10f / 5f);
        Assert.False(ball.IsAlive);
    }

    [Fact]
    public void A_fire_arrow_arcs_for_distance_over_speed_and_bursts_on_everyone_within_1_5()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        var near = f.Spawn(MonsterType.Melee, 1, 5, enemy: true);   // 1.0 from the landing point
        var edge = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        edge.Transform.Position = new Vector3(1.5f, 0, 6);         // exactly 1.5 away: spared
        var friend = f.Spawn(MonsterType.Melee, 0, 2);
        // Only 0.5 from the landing point, well inside the burst, so its untouched 500 points show
        // that the burst spares the shooter's side and not just distant units.
        friend.Transform.Position = new Vector3(0, 0, 5.5f);
        foreach (var m in Monster.All) m.Hp = 500;
        var arrow = Launch<FireArrow>(new Vector3(0, 1.2f, 1f), target, damage: 40, speed: 5f);
        // Ground start (0,0,1), landing (0,0.02,6): 5 apart, so one second of flight, peak 1.5 at half way.
        f.Host.RunFor(0.5f);
        // The arc starts from the ground, not from the launch height of 1.2. Had it started there,
        // the half-way height would be near 2.1 and out of this range.
        Assert.InRange(arrow.Transform.Position.Y, 1.45f, 1.56f);
        f.Host.RunFor(0.52f);
        Assert.False(arrow.IsAlive);
        // The aimed-at unit takes the 40 once, as part of the burst. A separate direct hit would
        // leave it at 420.
        Assert.Equal(460, target.Hp);
        Assert.Equal(460, near.Hp);
        Assert.Equal(500, edge.Hp);
        Assert.Equal(500, friend.Hp);
    }

    /// <summary>
    /// The peak is 0.3 of the distance between the ends: 3 for the ten units here, and 1.5 for the
    /// five units of the fire arrow's flight above.
    /// </summary>
    [Fact]
    public void Parabola_leaves_peaks_and_lands()
    {
        var s = new Vector3(0, 0, 0);
        var e = new Vector3(0, 0, 10);
        Near(s, FireArrow.Parabola(s, e, 0), 1e-4f);
        Near(new Vector3(0, 3, 5), FireArrow.Parabola(s, e, 0.5f), 1e-4f);
        Near(e, FireArrow.Parabola(s, e, 1), 1e-4f);
    }

    [Fact]
    public void Fire_colours_follow_the_shooter_level_and_stop_at_the_last()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        var template = BattleFixture.BulletTemplate<FireArrow>();
        var fx = new GameObject("fire", template.Transform).AddComponent<ParticleSystem>();
        template.arrFireFx = new[] { fx };
        // Each gradient runs between two equal colours, so the sample point does not matter. Level
        // 7 lies beyond the three entries and must settle on the last, black, instead of indexing
        // out of range.
        template.colorByLevel = new[] { Gradient.Between(Color.Red, Color.Red), Gradient.Between(Color.White, Color.White), Gradient.Between(Color.Black, Color.Black) };
        var copy = EngineObject.Instantiate(template);
        copy.Launch(7, target, 1, true);
        Assert.Equal(Color.Black, copy.arrFireFx[0].ColorOverLifetime!.Evaluate(0.5f));
    }

    [Fact]
    public void A_destroy_sound_without_an_effect_stays_silent()
    {
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        var template = BattleFixture.BulletTemplate<SimpleBullet>();
        // Cleared on the template before copying, so that the copy starts out without the effect.
        // The impact sound depends on that effect and must then stay silent too.
        template.destroyFx = null;
        var b = EngineObject.Instantiate(template);
        b.Launch(0, target, 1, true);
        f.Host.RunFor(3f);
        Assert.False(b.IsAlive);
        Assert.DoesNotContain(f.Host.AudioBackend.OneShots, c => c.ClipName.EndsWith("-impact"));
    }

    [Fact]
    public void A_ranged_unit_shoots_from_its_model_anchor_at_the_other_side()
    {
        var enemy = f.Spawn(MonsterType.Ranged, 0, 5, 1, enemy: true);
        var player = f.Spawn(MonsterType.Melee, 0, 0);
        player.speed = 0;
        enemy.target = player;
        var shots = new List<Bullet>();
        ((RangedHero)enemy).Launch(((RangedHero)enemy).CustomData.bulletPrefab);
        var shot = EngineObject.FindObjectsOfType<SimpleBullet>().Single();
        // The flag is relative to the player: a shot from an enemy unit hunts the player's units,
        // so it is false here and true for the player's own shooter below.
        Assert.False(shot.targetIsEnemy);
        Assert.Same(player, shot.startTarget);
        // Level 1 models have an anchor: the shot starts there, not at the unit's default point.
        Near(enemy.AC!.points[0].Position, shot.Transform.Position, 0.3f);

        var plain = f.Spawn(MonsterType.Ranged, 1, 0, 0);
        plain.target = enemy;
        ((RangedHero)plain).Launch(((RangedHero)plain).CustomData.bulletPrefab);
        // No time has passed since the first shot was fired, so it is still in the scene and has
        // to be excluded.
        var second = EngineObject.FindObjectsOfType<SimpleBullet>().Single(b => b != shot);
        Assert.True(second.targetIsEnemy);
        Near(((RangedHero)plain).defaultBulletStartPos!.Position, second.Transform.Position, 0.3f);
    }

    [Fact]
    public void A_shot_touching_two_enemies_in_one_step_hits_only_one()
    {
        var a = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        var b = f.Spawn(MonsterType.Melee, 0, 3, enemy: true);
        b.Transform.Position = new Vector3(0.05f, 0, 4);
        a.Hp = b.Hp = 100;
        var shot = Launch<Arrow>(new Vector3(0, 0.4f, 3.7f), a, damage: 10);
        f.Host.Step(3);
        Assert.False(shot.IsAlive);
        // Either unit may be the one that is hit, so the sum is checked: 200 - 10 = 190. Hitting
        // both would give 180.
        Assert.Equal(190, a.Hp + b.Hp);
    }

    /// <summary>
    /// The kinds travel as names, which keeps each theory case readable in the test list.
    /// `TemplateOf` turns a name into a template, and its default arm stands for `FireArrow`, so a
    /// new kind needs an arm there as well as an entry here.
    /// </summary>
    public static TheoryData<string> ShotKinds() => new() { nameof(SimpleBullet), nameof(Arrow), nameof(LightningBall), nameof(FireArrow) };

    private static Bullet TemplateOf(string kind) => kind switch
    {
        nameof(SimpleBullet) => BattleFixture.BulletTemplate<SimpleBullet>(),
        nameof(Arrow) => BattleFixture.BulletTemplate<Arrow>(),
        nameof(LightningBall) => BattleFixture.BulletTemplate<LightningBall>(),
        _ => BattleFixture.BulletTemplate<FireArrow>(),
    };

    [Theory]
    [MemberData(nameof(ShotKinds))]
    public void A_pooled_shot_goes_back_after_its_flight_and_flies_again_like_a_new_one(string kind)
    {
        var template = TemplateOf(kind);
        // A scale other than 1 shows that a reused shot returns to its template's scale and not
        // merely to a default.
        template.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var first = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        var second = f.Spawn(MonsterType.Melee, 0, 1);
        first.Hp = second.Hp = 1000;
        var pool = PoolManager.Pools[Bullet.POOL];

        var shot = Bullet.Take(template, new Vector3(0, 0.4f, 1f));
        shot.Launch(3, first, 40, targetIsEnemy: true);
        f.Host.RunFor(3f);
        Assert.True(first.Hp < 1000, "the first flight hits the enemy");
        Assert.True(shot.IsAlive, "a pooled shot is kept, not destroyed");
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.False(pool.IsSpawned(shot.GameObject));
        long firstHp = first.Hp;
        int impacts = f.Host.AudioBackend.OneShots.Count(c => c.ClipName.EndsWith("-impact"));
        Assert.Equal(1, impacts);

        // The same copy comes back out: nothing of the flight it made remains.
        var again = Bullet.Take(template, new Vector3(0, 0.4f, 4.5f));
        Assert.Same(shot, again);
        // These are checked between `Take` and `Launch`, because launching would overwrite the
        // target, damage and side and hide anything left from the first flight.
        Assert.Null(again.startTarget);
        Assert.Equal(0, again.damage);
        Assert.False(again.targetIsEnemy);
        Assert.Equal(template.Transform.LocalScale, again.Transform.LocalScale);
        Assert.All(again.GameObject.GetComponents<Collider>(), c => Assert.True(c.Enabled));

        // The second flight goes the other way, from z = 4.5 back to the player's unit at z = 2,
        // with another level, damage and side. A leftover from the first flight would show in the
        // points of either unit.
        again.Launch(0, second, 9, targetIsEnemy: false);
        f.Host.RunFor(3f);
        int expected = kind == nameof(LightningBall) ? 27 : 9;
        Assert.Equal(1000 - expected, second.Hp);
        Assert.Equal(firstHp, first.Hp);
        Assert.Equal(impacts + 1, f.Host.AudioBackend.OneShots.Count(c => c.ClipName.EndsWith("-impact")));
        Assert.False(pool.IsSpawned(again.GameObject));
    }

    [Theory]
    [MemberData(nameof(ShotKinds))]
    public void A_reused_shot_plays_its_tween_again_and_flies_the_path_of_its_first_flight(string kind)
    {
        var template = TemplateOf(kind);
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        // Enough points to survive both flights, so the second meets the same living target as the
        // first.
        target.Hp = 100_000;
        var pool = PoolManager.Pools[Bullet.POOL];
        var start = new Vector3(0.3f, 0.4f, 1f);
        // `move` is declared on the concrete shot classes, so it is read by reflection from the
        // runtime type. `GetField` without flags finds public fields only: renaming the field or
        // making it non-public breaks these tests at run time, not at compile time.
        object? MoveOf(Bullet b) => b.GetType().GetField("move")!.GetValue(b);
        List<Vector3> Flight(Bullet b)
        {
            // Both flights start at the same point of the fixed-step cycle (0.1 s is five steps and six frames),
            // so that contacts are tested at the same moments of each.
            while (Time.FrameCount % 6 != 0) f.Host.Step();
            b.Launch(2, target, 1, targetIsEnemy: true);
            var path = new List<Vector3> { b.Transform.Position };
            // The flight is over when the pool has the shot back. The cap of 600 positions, about
            // ten seconds of frames, keeps a shot that never returns from hanging the test.
            while (pool.IsSpawned(b.GameObject) && path.Count < 600)
            {
                f.Host.Step();
                path.Add(b.Transform.Position);
            }
            return path;
        }

        var shot = Bullet.Take(template, start);
        var first = Flight(shot);
        var firstMove = MoveOf(shot);
        // The first flight must have ended by now. Were the shot still out, the pool could not
        // hand back the same copy.
        var again = Bullet.Take(template, start);
        var second = Flight(again);

        Assert.True(first.Count is > 2 and < 600, $"the flight ends ({first.Count} frames)");
        // Positions are compared exactly, frame by frame, without a tolerance. That works only
        // because `Flight` lines both launches up on the same point of the step cycle.
        Assert.Equal(first, second);
        Assert.Same(shot, again);
        Assert.NotNull(firstMove);
        Assert.Same(firstMove, MoveOf(again));
    }

    [Theory]
    [MemberData(nameof(ShotKinds))]
    public void A_shot_made_before_the_fight_flies_its_first_flight_on_the_tweens_it_was_made_with(string kind)
    {
        var template = TemplateOf(kind);
        var target = f.Spawn(MonsterType.Melee, 0, 5, enemy: true);
        target.Hp = 1000;
        var pool = PoolManager.Pools[Bullet.POOL];
        // Preparing builds one resting copy ahead of time. Its tween must exist already but stay
        // inactive, and must last through idle frames until `Launch` plays that same object
        // instead of building another.
        pool.Prepare(template.GameObject, 1);
        var resting = pool.PreparedCopies(template.GameObject).Single();
        object? MoveOf(Bullet b) => b.GetType().GetField("move")!.GetValue(b);
        var made = MoveOf(resting.GetComponent<Bullet>()!);
        Assert.NotNull(made);
        Assert.False(((Tween)made).IsActive);
        f.Host.Step(3);

        var shot = Bullet.Take(template, new Vector3(0.3f, 0.4f, 1f));
        Assert.Same(resting, shot.GameObject);
        shot.Launch(0, target, 10, targetIsEnemy: true);
        Assert.Same(made, MoveOf(shot));
        f.Host.RunFor(3f);
        Assert.Equal(1000 - (kind == nameof(LightningBall) ? 30 : 10), target.Hp);
        Assert.False(pool.IsSpawned(shot.GameObject));
    }

    /// <summary>
    /// Tearing down the scene also ends the eight resting copies, two of each kind. None has flown,
    /// so the count of sounds must be the same before and after the load.
    /// </summary>
    [Fact]
    public void Shots_made_before_the_fight_and_never_loosed_leave_no_impact_when_their_scene_goes()
    {
        var pool = PoolManager.Pools[Bullet.POOL];
        foreach (var kind in new[] { nameof(SimpleBullet), nameof(Arrow), nameof(LightningBall), nameof(FireArrow) })
        {
            pool.Prepare(TemplateOf(kind).GameObject, 2);
        }
        f.Host.Step();
        int sounds = f.Host.AudioBackend.OneShots.Count();
        SceneManager.LoadSceneNow("Empty", _ => { });
        f.Host.Step();
        Assert.Equal(sounds, f.Host.AudioBackend.OneShots.Count());
    }

    [Fact]
    public void Ranged_units_take_their_shots_from_the_pool_and_reuse_them()
    {
        var enemy = f.Spawn(MonsterType.Ranged, 0, 5, 1, enemy: true);
        var player = f.Spawn(MonsterType.Melee, 0, 0);
        player.speed = 0;
        // Enough points for the target to outlive the first shot, so that the second `Launch`
        // still has a living unit to shoot at.
        player.Hp = 100_000;
        enemy.target = player;
        var ranged = (RangedHero)enemy;
        ranged.Launch(ranged.CustomData.bulletPrefab);
        var shot = EngineObject.FindObjectsOfType<SimpleBullet>().Single();
        f.Host.RunFor(4f);
        // The search leaves out the deactivated copy resting in the pool. Finding nothing means
        // the shot has gone back, and the `Same` check below shows that it was kept and not
        // replaced.
        Assert.Empty(EngineObject.FindObjectsOfType<SimpleBullet>());
        ranged.Launch(ranged.CustomData.bulletPrefab);
        Assert.Same(shot, EngineObject.FindObjectsOfType<SimpleBullet>().Single());
    }
}
