using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>Hits you can read: a number per hit over the unit, a flash on it, both in game time and without garbage.</summary>
[Collection("Engine")]
public sealed class DamageNumbersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly GameManager game;

    public DamageNumbersTests()
    {
        // No network in tests: the internet clock answers "no time".
        Quorvel.InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        GameScene.Register();
        var record = UserData.Load();
        record.level = 8;
        record.units = new List<MonsterIngameData> { new(MonsterType.Melee, 3, new Vector2Int(0, 2)), new(MonsterType.Ranged, 2, new Vector2Int(1, 0)) };
        record.Save();
        SceneManager.LoadSceneNow(GameScene.Name);
        game = GameManager.I!;
        Assert.True(host.RunUntil(() => game.BoardIsSetUp()));
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void A_hit_shows_its_damage_abbreviated_over_the_unit_and_flashes_it_briefly()
    {
        var numbers = DamageNumbers.I!;
        host.Click(UIManager.I!.startFightBtn!);
        Monster? hit = null;
        long[] before = Monster.All.Select(m => m.Hp).ToArray();
        Assert.True(host.RunUntil(() =>
        {
            for (int i = 0; i < before.Length; i++)
                if (Monster.All[i].Hp < before[i]) hit = Monster.All[i];
            return hit is not null;
        }, 30f));
        Assert.True(numbers.ActiveCount >= 1);
        var damages = Monster.All.Select(m => Utils.NumberToKMB(m.Damage)).ToHashSet();
        var shown = numbers.texts.Where(t => t.Enabled).Select(t => t.Content).ToList();
        Assert.All(shown, s => Assert.Contains(s, damages));

        var flash = hit!.GetComponent<HitFlash>();
        Assert.NotNull(flash);
        var part = hit.AC!.GetComponentsInChildren<MeshRenderer>()[0];
        Assert.True(flash!.IsFlashing);
        Assert.NotEqual(Color.Black, part.Emission);

        // Game time: a paused game keeps the numbers and the flash where they are.
        int up = numbers.ActiveCount;
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.True(flash.IsFlashing);
        Assert.Equal(up, numbers.ActiveCount);
        Time.TimeScale = 1f;
        // End the fight, so nobody hits any more, then let the numbers run out.
        foreach (var m in Monster.All.Where(m => m.IsEnemy).ToList()) m.TakeDamage(int.MaxValue);
        Assert.Equal(GameStage.End, game.Stage);
        host.RunFor(3f);
        Assert.Equal(0, numbers.ActiveCount);
        Assert.False(flash.IsFlashing);
    }

    [Fact]
    public void Unseen_a_flash_keeps_its_timing_and_leaves_the_model_as_it_is()
    {
        var unit = Monster.All[0];
        var part = unit.AC!.GetComponentsInChildren<MeshRenderer>()[0];
        var own = part.Emission;
        var flash = unit.GetComponent<HitFlash>() ?? unit.GameObject.AddComponent<HitFlash>();
        flash.Flash();
        Assert.NotEqual(own, part.Emission);

        // Nothing draws from here on: a glow under way goes at once, a new one never shows, the timing stays.
        host.Engine.SkipsPresentation = true;
        host.Step();
        Assert.Equal(own, part.Emission);
        Assert.True(flash.IsFlashing);
        flash.Flash();
        Assert.Equal(own, part.Emission);
        Assert.True(flash.IsFlashing);
        host.RunFor(HitFlash.DURATION + 0.05f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(own, part.Emission);
    }

    [Fact]
    public void Steady_hits_allocate_nothing()
    {
        var numbers = DamageNumbers.I!;
        var unit = Monster.All[0];
        void Hits(int count)
        {
            for (int i = 0; i < count; i++)
            {
                numbers.Show(unit, i % 2 == 0 ? 12 : 1500);
                numbers.Advance(1f / 60f);
            }
        }
        // Warm up: the captions of these values and the unit's flash are made once, and the pool goes round.
        Hits(100);
        // Several windows: a per-hit allocation shows in all of them; a one-off of the runtime (code made
        // ready, a type first met on this thread while other tests run beside this one) in one only.
        var windows = new List<long>();
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hits(200);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, windows.Min());
        Assert.Contains(numbers.texts, t => t.Enabled && t.Content == Utils.NumberToKMB(1500));
        Assert.True(numbers.ActiveCount <= DamageNumbers.POOL_SIZE);
    }
}
