using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Tests.Ui;

/// <summary>
/// The real game scene at every window shape the desktop program is tried at: the HUD never lies over a
/// cell of the player's half, and the fight view keeps both halves and the health bars in the picture.
/// </summary>
[Collection("Engine")]
public sealed class WindowLayoutTests : IDisposable
{
    private HeadlessHost host = null!;

    public static TheoryData<int, int> Sizes() => new()
    {
        { 360, 640 }, { 540, 960 }, { 700, 1000 }, { 1080, 1080 }, { 900, 700 }, { 1280, 720 }, { 1920, 1080 },
        // Narrower than the phone: the play area is the whole window.
        { 400, 900 },
    };

    public void Dispose()
    {
        host?.Dispose();
    }

    /// <summary>Level 5 (banner shown), a full back row with the strongest units in the corners.</summary>
    private void Load(int width, int height)
    {
        host = new HeadlessHost(width, height);
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        var data = UserData.Load();
        data.level = 4;
        data.coin = 5_000_000_000;
        data.units = new List<MonsterIngameData>
        {
            new(MonsterType.Melee, 9, new Vector2Int(-2, 0)),
            new(MonsterType.Ranged, 2, new Vector2Int(-1, 0)),
            new(MonsterType.Ranged, 3, new Vector2Int(0, 0)),
            new(MonsterType.Ranged, 4, new Vector2Int(1, 0)),
            new(MonsterType.Ranged, 9, new Vector2Int(2, 0)),
            new(MonsterType.Melee, 3, new Vector2Int(0, 2)),
        };
        data.Save();
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        // Long enough for the stand-in banner to load and the panel to rise above it.
        Assert.True(host.RunUntil(() => AdsManager.I is { } ads && ads.CurrentBannerHeight > 0 && Time.RealTime > 3, 20f), "the banner never showed");
        host.Step(10);
    }

    private static readonly List<Graphic> Hits = new();

    /// <summary>Points over the whole cell, its edges included, on the ground.</summary>
    private static IEnumerable<Vector3> CellPoints(Vector2Int cell)
    {
        var c = Cell.ToRealPos(cell);
        for (int i = 0; i <= 4; i++)
        {
            for (int j = 0; j <= 4; j++) yield return c + new Vector3(-0.49f + 0.245f * i, 0f, -0.49f + 0.245f * j);
        }
    }

    private static Vector2 ToScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Every widget of the HUD canvas that is drawn (or catches the pointer) right now.</summary>
    private static List<(string Name, Rect Rect)> HudRects()
    {
        var list = new List<(string, Rect)>();
        foreach (var g in Engine.Current.AllComponentsOfType<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.RectTransform is null) continue;
            var canvas = UiGeometry.FindCanvas(g.Transform);
            if (canvas is null || canvas.RenderMode != CanvasRenderMode.ScreenOverlay || canvas.Name != "HUD Canvas") continue;
            if (g.Color.a <= 0.01f && !g.RaycastTarget) continue;
            list.Add((g.Name, UiGeometry.ScreenRect(g.RectTransform)));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_widget_of_the_hud_lies_over_a_cell_of_the_players_half(int width, int height)
    {
        Load(width, height);
        Assert.Equal(GameStage.Prepare, GameManager.I!.Stage);
        Assert.True(UIManager.I!.spawnGroupUIs[0].buyMaxButton!.GameObject.ActiveInHierarchy, "the buy-max offer shows");
        var events = host.Engine.GetSystem<UiEventSystem>();
        var rects = HudRects();
        var faults = new List<string>();
        foreach (var cell in Cell.AllMyPos)
        {
            foreach (var w in CellPoints(cell))
            {
                var p = ToScreen(w);
                events.RaycastAll(p, Hits);
                if (Hits.Count > 0) faults.Add($"{cell} under the pointer-catching {Hits[0].Name}");
                foreach (var (name, r) in rects)
                {
                    if (r.Contains(p)) faults.Add($"{cell} under {name}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_fight_view_keeps_every_cell_and_health_bar_of_both_halves_on_screen(int width, int height)
    {
        Load(width, height);
        var corner = Monster.All.Single(m => !m.IsEnemy && m.XZCellPos == new Vector2Int(2, 0));
        var bar = corner.Transform.Find("Bar") ?? throw new InvalidOperationException("no health bar");
        var barOffset = bar.Position - corner.Transform.Position;
        UIManager.I!.StartFight();
        // The camera takes a second to reach the fight view; the units stay put long enough to look.
        host.RunFor(1.2f);
        // The banner stays during the fight: the view is the play area above it.
        var area = Screen.PlayArea;
        float banner = AdsManager.I!.CurrentBannerHeight;
        area = new Rect(area.x, area.y + banner, area.width, area.height - banner);
        var faults = new List<string>();
        foreach (var cell in new[] { new Vector2Int(-2, 0), new Vector2Int(2, 0), new Vector2Int(-2, 5), new Vector2Int(2, 5), new Vector2Int(0, 5) })
        {
            foreach (var w in CellPoints(cell))
            {
                if (!area.Contains(ToScreen(w))) faults.Add($"cell {cell} leaves the view");
            }
            // The bar of the biggest model, as wide as it is drawn.
            var top = Cell.ToRealPos(cell) + barOffset;
            foreach (float dx in new[] { -0.39f, 0.39f })
            {
                if (!area.Contains(ToScreen(top + new Vector3(dx, 0.07f, 0f)))) faults.Add($"health bar over {cell} leaves the view");
            }
        }
        Assert.True(faults.Count == 0, $"play area {area.x},{area.y} {area.width}x{area.height}\n" + string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_play_area_keeps_the_phone_shape_and_the_hud_and_banner_keep_their_size_to_it(int width, int height)
    {
        Load(width, height);
        var area = Screen.PlayArea;
        float aspect = width / (float)height;
        if (aspect > GameScene.PLAY_AREA_ASPECT)
        {
            Assert.Equal(height, area.height);
            Assert.Equal(GameScene.PLAY_AREA_ASPECT, area.width / area.height, 2);
            Assert.InRange(area.Center.X, width / 2f - 1f, width / 2f + 1f);
        }
        else
        {
            Assert.Equal(new Rect(0, 0, width, height), area);
        }
        // The banner spans the play area and is 50/320 of its width high.
        var strip = UiGeometry.ScreenRect(GameObject.Find(LocalAdBanner.RootName)!.Transform.Find("AdBannerStrip")!.GameObject.RectTransform!);
        Assert.Equal(area.width, strip.width, 0);
        Assert.InRange(strip.height, area.width * 50f / 320f - 1f, area.width * 50f / 320f + 1f);
        Assert.Equal(area.x, strip.x, 0);
        // The shop stands on the banner inside the play area, and the FIGHT button is fully above the banner.
        var fight = UiGeometry.ScreenRect(UIManager.I!.startFightBtn!.GameObject.RectTransform!);
        Assert.True(fight.YMin >= strip.YMax, $"FIGHT {fight.YMin} under the banner top {strip.YMax}");
        Assert.True(fight.XMin >= area.XMin && fight.XMax <= area.XMax, "FIGHT leaves the play area");
        // The top bar's text keeps its size relative to the play area (a tenth of its width, about).
        var level = UiGeometry.ScreenRect(UIManager.I.levelText!.GameObject.RectTransform!);
        Assert.InRange(level.height / area.width, 0.03f, 0.12f);
    }
}
