/*
 * Checks the game's content from plain data up to the running scene. The sheet tests convert unit
 * tables between readable and stored form through SheetTool and hold the shipped numbers to
 * balance rules. The level tests hold the enemy formations to a strength budget in which a unit of
 * level l counts 2^l. The scene tests start the game in a headless host: Load writes a save if
 * asked, loads the scene and steps frames, and the tests then read managers, units, camera and
 * portraits. They use static engine state, so they share a collection and dispose the host after
 * each test.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Levels;
using Mergefront.Content.Models;
using Mergefront.Content.Sounds;
using Mergefront.Content;
using Mergefront.Content.UI;
using Mergefront.UI;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Newtonsoft.Json.Linq;
using Quorvel;

namespace Mergefront.Tests.Content;

/// <summary>
/// Two sets of numbers are in play: the shipped sheets from SheetContent.Load, and the made-up
/// Table, whose round values let the error cases name exact rows and lines.
/// </summary>
public sealed class SheetContentTests
{
    /// <summary>A playable table: every level of both kinds. Melee level l is on line 2 + l, ranged level l on line 12 + l.</summary>
    internal static readonly string Table = "kind,level,hp,damage\n" + string.Join("\n",
        new[] { ("melee", 120, 10), ("ranged", 72, 15) }.SelectMany(k => Enumerable.Range(0, SheetContent.LEVELS)
            .Select(l => $"{k.Item1},{l},{k.Item2 * (l + 1)},{k.Item3 * (l + 1)}")));

    /// <summary>The same table as a designer might leave it: notes, blank lines, CRLF, spaced header, rows in any order.</summary>
    private static string MessyTable()
    {
        // Skip drops the header, which is written again in its untidy form, and Reverse puts
        // ranged level 9 first and melee level 0 last.
        var rows = Table.Split('\n').Skip(1).Reverse();
        return "# designer notes\r\nKind, Level, HP, Damage\r\n\r\n" + string.Join("\r\n", rows) + "\r\n";
    }

    public static TheoryData<string> Tables() => new() { Table, MessyTable() };

    [Fact]
    public void The_shipped_sheets_cover_levels_0_to_9_melee_sturdier_ranged_harder_hitting()
    {
        var set = SheetContent.Load();
        Assert.Equal(Enumerable.Range(0, SheetContent.LEVELS), set.MeleeDatas!.Select(r => r.level));
        Assert.Equal(Enumerable.Range(0, SheetContent.LEVELS), set.RangedDatas!.Select(r => r.level));
        for (int l = 0; l < SheetContent.LEVELS; l++)
        {
            Assert.True((long)set.MeleeDatas![l].hp > set.RangedDatas![l].hp, $"melee hp at level {l}");
            // Ranged damage is compared as it lands, so at levels 5 and 6 the listed number may be
            // below the melee one and still pass.
            Assert.True(Effective(l, set.RangedDatas[l].damage) > set.MeleeDatas[l].damage, $"ranged damage at level {l}");
        }
    }

    public static TheoryData<string> Kinds() => new() { "melee", "ranged" };

    /// <summary>Ranged levels 5 and 6 shoot the lightning ball, which hits three times its listed damage.</summary>
    private static long Effective(int level, long listedRangedDamage) => listedRangedDamage * (level is 5 or 6 ? 3 : 1);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_merge_is_worth_a_little_more_than_the_two_units_that_went_into_it(string kind)
    {
        var set = SheetContent.Load();
        // Both kinds become pairs of hit points and damage, so the loop below can treat them
        // alike. Ranged damage goes in tripled where the lightning ball is shot.
        var rows = kind == "melee"
            ? set.MeleeDatas!.Select(r => ((long)r.hp, (long)(int)r.damage)).ToArray()
            : set.RangedDatas!.Select(r => ((long)r.hp, Effective(r.level, (int)r.damage))).ToArray();
        for (int l = 1; l < rows.Length; l++)
        {
            // Two units going in are worth exactly 2, so the ratio must lie a little above that.
            // From 156 hit points at melee level 0, level 1 may have 320 to 374.
            Assert.InRange(rows[l].Item1 / (double)rows[l - 1].Item1, 2.05, 2.4);
            // The tripling moves the listed ranged numbers: level 5 must list only about 0.68 to
            // 0.8 times the damage of level 4, and level 7 must list 6.15 to 7.2 times that of
            // level 6.
            Assert.InRange(rows[l].Item2 / (double)rows[l - 1].Item2, 2.05, 2.4);
        }
    }

    [Fact]
    public void The_game_manager_reads_the_shipped_sheets_through_the_obscured_numbers()
    {
        var set = SheetContent.Load();
        // These are the shipped values themselves, so rebalancing level 0 means changing them
        // here, and the melee hit points in GameSceneTests as well.
        Assert.Equal(156L, (long)set.MeleeDatas![0].hp);
        Assert.Equal(10, (int)set.MeleeDatas[0].damage);
        Assert.Equal(94L, (long)set.RangedDatas![0].hp);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Readable_to_stored_to_readable_gives_the_table_back_in_order(string csv)
    {
        string back = SheetTool.ToReadable(SheetTool.ToStored(csv));
        // Tidy and messy input must both come back as the tidy table: plain header, melee before
        // ranged, levels rising. The tool ends its text with a newline, which Table lacks.
        Assert.Equal(Table.Replace("\r\n", "\n") + "\n", back);
    }

    [Fact]
    public void The_shipped_resource_is_in_the_form_the_tool_writes()
    {
        string shipped = SheetContent.StoredText();
        // The comparison is character for character, so a resource edited by hand fails even on
        // spacing, and ToStored has to give the same text each time for the same table.
        Assert.Equal(shipped, SheetTool.ToStored(SheetTool.ToReadable(shipped)));
    }

    [Fact]
    public void The_stored_form_holds_no_plain_hit_points_or_damage()
    {
        string shipped = SheetContent.StoredText();
        var set = SheetContent.Load();
        // The numbers go into one set, so a stored number may not equal the plain value of any
        // row, not merely that of its own.
        var plain = set.MeleeDatas!.SelectMany(r => new[] { (long)r.hp, (int)r.damage })
            .Concat(set.RangedDatas!.SelectMany(r => new[] { (long)r.hp, (int)r.damage }))
            .ToHashSet();
        var stored = JObject.Parse(shipped).Descendants().OfType<JProperty>()
            .Where(p => p.Name is "hp" or "damage")
            .Select(p => p.Value.Value<long>())
            .ToList();

        // Two kinds with two numbers for each of ten levels make 40. Without this count, the next
        // check would pass on an empty list if the property names changed.
        Assert.Equal(2 * 2 * SheetContent.LEVELS, stored.Count);
        Assert.DoesNotContain(stored, plain.Contains);
        Assert.DoesNotContain("\"120\"", shipped);
    }

    /// <summary>
    /// The row must be written exactly as in Table and must not be the last one, which has no
    /// newline after it. If nothing matches, Replace returns the table unchanged.
    /// </summary>
    private static string Without(string row) => Table.Replace(row + "\n", "", StringComparison.Ordinal);

    /// <summary>
    /// The new text may itself hold a newline: that adds a row and moves the later ones down a
    /// line, which is how a level gets listed twice.
    /// </summary>
    private static string Changed(string row, string to) => Table.Replace(row + "\n", to + "\n", StringComparison.Ordinal);

    /// <summary>Tables the tool refuses, with the line-numbered message of each (several where several rows are wrong).</summary>
    public static TheoryData<string, string[]> BrokenTables() => new()
    {
        { "level,kind,hp,damage\nmelee,0,1,1\n", new[] { "Line 1: expected the header" } },
        { "\n# nothing\n", new[] { "the table is empty" } },
        { "kind,level,hp,damage\n", new[] { "there are no melee rows", "there are no ranged rows" } },
        { "kind,level,hp,damage\n" + string.Join("\n", Table.Split('\n').Where(l => l.StartsWith("ranged", StringComparison.Ordinal))), new[] { "Line 11: there are no melee rows" } },
        { Without("melee,4,600,50"), new[] { "melee level 4 is missing" } },
        { Changed("melee,3,480,40", "melee,3,0,40"), new[] { "Line 5: melee level 3 has hp 0; it must be at least 1" } },
        { Changed("ranged,2,216,45", "ranged,2,-156,45"), new[] { "Line 14: ranged level 2 has hp -156; it must be at least 1" } },
        { Changed("melee,0,120,10", "melee,0,120,-10"), new[] { "Line 2: melee level 0 has damage -10; it must not be negative" } },
        { Changed("melee,9,1200,100", "melee,2147483647,1200,100"), new[] { "Line 11: melee level 2147483647 is not a unit level (0-9)", "melee level 9 is missing" } },
        { Changed("melee,3,480,40", "melee,3,480,40\nmelee,3,481,41"), new[] { "Line 6: melee level 3 is listed twice (first at Line 5)" } },
        { Changed("melee,0,120,10", "melee,0,1"), new[] { "Line 2: expected 4 values", "melee level 0 is missing" } },
        { Changed("melee,0,120,10", "mage,0,1,1"), new[] { "Line 2: kind must be melee or ranged", "melee level 0 is missing" } },
        { Changed("melee,0,120,10", "melee,0,lots,1"), new[] { "Line 2: hp \"lots\"", "melee level 0 is missing" } },
        { Changed("melee,0,120,10", "melee,0,1,99999999999"), new[] { "Line 2: damage \"99999999999\"", "melee level 0 is missing" } },
        { Changed("melee,0,120,10", "melee,0,0,-1") + "\nranged,3,0,0", new[] { "Line 2: melee level 0 has hp 0", "Line 2: melee level 0 has damage -1", "Line 22: ranged level 3 is listed twice", "Line 22: ranged level 3 has hp 0" } },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_table_the_game_cannot_play_is_refused_with_the_lines_at_fault(string csv, string[] messages)
    {
        var e = Assert.Throws<SheetTableException>(() => SheetTool.ToStored(csv));
        // The count must match as well as the texts, so an extra message fails, and the messages
        // must come in the listed order.
        Assert.Equal(messages.Length, e.Problems.Count);
        for (int i = 0; i < messages.Length; i++) Assert.Contains(messages[i], e.Problems[i], StringComparison.Ordinal);
    }

    private static string Stored(string rows) => "{\n  \"format\": \"obscured-1\",\n  \"MeleeDatas\": " + rows + "\n}";

    /// <summary>Stored sheets that do not read: the line where each goes wrong.</summary>
    public static TheoryData<string, string> BrokenStored() => new()
    {
        { "{\"MeleeDatas\":[{\"level\":0,\"hp\":120,\"damage\":10}]}", "Line 1: stored sheets must declare" },
        { "not json", "Line 1: the stored sheets are not valid JSON" },
        { Stored("[\n    {\"level\":0,\"hp\":120}\n  ]"), "Line 4: MeleeDatas[0] needs level, hp and damage" },
        { Stored("[\n    {\"level\":0,\"hp\":1e30,\"damage\":10}\n  ]"), "Line 4: MeleeDatas[0] needs level, hp and damage as whole numbers in range" },
        { Stored("{\"a\": 1}"), "Line 3: MeleeDatas must be a list of rows, not an object" },
        { Stored("[\n    null\n  ]"), "Line 4: MeleeDatas[0] must be a row with level, hp and damage, not null" },
    };

    [Theory]
    [MemberData(nameof(BrokenStored))]
    public void Plain_or_damaged_stored_sheets_are_refused_with_the_line(string json, string message)
    {
        var e = Assert.Throws<SheetTableException>(() => SheetTool.ReadStored(json));
        Assert.Contains(message, Assert.Single(e.Problems), StringComparison.Ordinal);
        // The conversion to a table has to refuse the same text, not show whatever part of it
        // could be read.
        Assert.Throws<SheetTableException>(() => SheetTool.ToReadable(json));
    }

    [Fact]
    public void Stored_sheets_that_read_but_cannot_be_played_are_not_shown_as_a_table()
    {
        // Write gives well-formed stored text, so only the rules of play can fail: melee has level
        // 0 alone and ranged has no rows.
        string stored = SheetTool.Write(new SerializableSet { MeleeDatas = new[] { new MeleeDataSheet(0, 10, 1) }, RangedDatas = Array.Empty<RangedDataSheet>() });

        var e = Assert.Throws<SheetTableException>(() => SheetTool.ToReadable(stored));

        // Levels 2 to 9 are missing too, so the test looks for particular messages and does not
        // count them.
        Assert.Contains(e.Problems, p => p.Contains("melee level 1 is missing", StringComparison.Ordinal));
        Assert.Contains(e.Problems, p => p.Contains("there are no ranged rows", StringComparison.Ordinal));
    }
}

public sealed class LevelContentTests
{
    /// <summary>
    /// One shared set serves all the tests here, so they must only read it.
    /// </summary>
    private static readonly LevelData[] Levels = LevelContent.Shared.levels;

    [Fact]
    public void There_are_at_least_60_levels_and_the_build_is_deterministic()
    {
        Assert.True(Levels.Length >= 60, $"{Levels.Length} levels");
        // Building the same number of levels afresh must give the same formations; Describe turns
        // each into text, as equality of the level objects might only mean the same instance.
        var again = LevelContent.Build(Levels.Length).levels;
        for (int i = 0; i < Levels.Length; i++)
        {
            Assert.Equal(Describe(Levels[i]), Describe(again[i]));
        }
    }

    [Fact]
    public void Every_enemy_stands_on_its_own_cell_of_rows_3_to_5_with_a_level_the_sheets_have()
    {
        for (int i = 0; i < Levels.Length; i++)
        {
            var enemies = Levels[i].enemies;
            Assert.NotEmpty(enemies);
            // Two enemies on one cell would merge in Distinct and make its count smaller than the
            // list.
            Assert.Equal(enemies.Count, enemies.Select(e => ((Vector2Int)e.xzPos)).Distinct().Count());
            foreach (var e in enemies)
            {
                // Five columns and three rows give 15 cells: five in row 3 for melee and ten in
                // rows 4 and 5 for ranged. The limits in the splitting tests below follow from
                // this.
                Assert.InRange(e.xzPos.x, -2, 2);
                Assert.InRange(e.xzPos.y, 3, 5);
                Assert.InRange(e.level, 0, SheetContent.LEVELS - 1);
                // Melee in front, ranged behind.
                if (e.type == MonsterType.Melee) Assert.Equal(3, e.xzPos.y);
                else Assert.InRange(e.xzPos.y, 4, 5);
            }
        }
    }

    [Fact]
    public void The_first_level_is_one_or_two_level_0_melee_units()
    {
        var first = Levels[0].enemies;
        Assert.InRange(first.Count, 1, 2);
        Assert.All(first, e => Assert.Equal((MonsterType.Melee, 0), (e.type, e.level)));
    }

    [Fact]
    public void Strength_follows_the_budget_which_never_drops_and_climbs_with_the_economy()
    {
        long[] budgets = FormationRule.Budgets(Levels.Length);
        for (int i = 1; i < budgets.Length; i++) Assert.True(budgets[i] >= budgets[i - 1], $"budget drops at level index {i}");
        for (int i = 0; i < Levels.Length; i++)
        {
            // The match is exact, so a formation may not round its budget up or down to reach a
            // handier set of units.
            Assert.Equal(budgets[i], LevelContent.Strength(Levels[i]));
            // Late formations go a little above the army's price on purpose: a merged army fights above its cost.
            Assert.True(budgets[i] <= Math.Ceiling(FormationRule.LATE_SHARE * FormationRule.PlayerStrength(i)), $"level index {i} is beyond what the player can afford");
        }
        Assert.True(budgets[^1] >= 100 * budgets[0]);
        Assert.True(Levels[^1].enemies.Max(e => e.level) >= 7, "late levels use high-level enemies");
    }

    [Fact]
    public void Melee_and_ranged_enemies_are_mixed_once_the_player_has_both()
    {
        // Take counts from index 0, so RANGED_FROM_LEVEL is the first index at which a ranged
        // enemy may appear.
        Assert.All(Levels.Take(FormationRule.RANGED_FROM_LEVEL), l => Assert.All(l.enemies, e => Assert.Equal(MonsterType.Melee, e.type)));
        int mixed = Levels.Count(l => l.enemies.Any(e => e.type == MonsterType.Melee) && l.enemies.Any(e => e.type == MonsterType.Ranged));
        // Integer division rounds the three quarters down: 60 levels need 45 mixed ones, and 61
        // levels also need 45.
        Assert.True(mixed >= Levels.Length * 3 / 4, $"only {mixed} mixed levels");
    }

    [Fact]
    public void The_player_can_afford_four_units_with_the_starting_coins()
    {
        // Free melee unit; then ranged 200, melee 400, ranged 400: exactly the 1000 coins.
        Assert.Equal(4, FormationRule.PlayerStrength(0));
        Assert.True(FormationRule.PlayerStrength(10) > FormationRule.PlayerStrength(9));
    }

    /// <summary>
    /// A unit of level l is worth 2^l. A budget of 20 over 5 units gives five of level 2, 5 * 4 =
    /// 20. The count is a wish and gives way to exactness: 3 over 1 needs levels 1 and 0, and 1
    /// over 5 stays a single unit. 1024 over 1 gives two of level 9, the top level, at 512 each.
    /// </summary>
    [Theory]
    [InlineData(1, 5, new[] { 0 })]
    [InlineData(2, 2, new[] { 0, 0 })]
    [InlineData(3, 1, new[] { 1, 0 })]
    [InlineData(20, 5, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(1024, 1, new[] { 9, 9 })]
    public void A_budget_splits_into_units_of_its_exact_strength(long budget, int count, int[] expected)
    {
        Assert.Equal(expected, LevelContent.SplitBudget(budget, count));
    }

    /// <summary>
    /// Split exactly, 7679 would take 14 units of level 9 and one each of levels 8 to 0, 23 in all,
    /// but the half has 15 cells. Only 15 units of level 9, worth 7680, reach it, so the sum may go
    /// over the budget but not under.
    /// </summary>
    [Theory]
    [InlineData(7679L)]
    [InlineData(FormationRule.MAX_BUDGET)]
    public void A_budget_too_big_for_the_half_folds_into_15_units_without_losing_strength(long budget)
    {
        var units = LevelContent.SplitBudget(budget, 12);
        Assert.InRange(units.Count, 1, 15);
        Assert.True(units.Sum(l => 1L << l) >= budget);
        // The strongest come first, so the list must already equal its own sorted copy.
        Assert.Equal(units.OrderByDescending(l => l), units);
    }

    [Fact]
    public void A_formation_over_five_melee_units_moves_the_weakest_behind()
    {
        // Twelve equal units with four in ten ranged would put seven on the five-cell front row.
        var level = LevelContent.Formation(60, 12 * 64);
        Assert.Equal(5, level.enemies.Count(e => e.type == MonsterType.Melee));
        Assert.Equal(7, level.enemies.Count(e => e.type == MonsterType.Ranged));
    }

    /// <summary>
    /// Type, level and cell are written in list order, so the same units in another order count as
    /// a different formation.
    /// </summary>
    private static string Describe(LevelData l) => string.Join(";", l.enemies.Select(e => $"{e.type}{e.level}@{e.xzPos}"));
}

[Collection("Engine")]
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// Empty until a test calls Load or makes a host itself. Dispose allows for null, as a test may
    /// fail before that.
    /// </summary>
    private HeadlessHost host = null!;

    /// <summary>
    /// The host comes first, then the save, and the scene last, because the game starts from what
    /// is saved. Zero or null leaves that part of the save at its default. A test that must see the
    /// first frames passes a small frame count, since the default has already run five.
    /// </summary>
    private void Load(int width = 540, int height = 960, int storedLevel = 0, int frames = 5, long coins = 0, MonsterIngameData[]? units = null)
    {
        host = new HeadlessHost(width, height);
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        if (storedLevel != 0 || coins != 0 || units is not null)
        {
            // Changing a loaded save keeps the default values of the fields the test does not
            // name.
            var data = UserData.Load();
            if (storedLevel != 0) data.level = storedLevel;
            if (coins != 0) data.coin = coins;
            if (units is not null) data.units = units.ToList();
            data.Save();
        }
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        host.Step(frames);
    }

    public void Dispose() => host?.Dispose();

    [Fact]
    public void A_first_start_places_the_starting_unit_and_the_first_formation_and_saves_1000_coins()
    {
        Load();
        var gm = GameManager.I;
        Assert.NotNull(gm);
        Assert.Equal(GameStage.Prepare, gm!.Stage);

        var player = Monster.All.Where(m => !m.IsEnemy).ToList();
        var unit = Assert.Single(player);
        Assert.Equal((MonsterType.Melee, 0, new Vector2Int(0, 2)), (unit.Type, unit.Level, unit.XZCellPos));
        // The coins are read through a fresh load, which shows that they were saved and not just
        // held in the running game.
        Assert.Equal(1000, UserData.Load().coin);

        var expected = LevelContent.Shared.levels[0].enemies;
        var enemies = Monster.All.Where(m => m.IsEnemy).ToList();
        Assert.Equal(expected.Count, enemies.Count);
        Assert.All(enemies, e => Assert.InRange(e.XZCellPos.y, 3, 5));
        // The comparison keeps the order, so enemies must spawn in the order the level lists them.
        Assert.Equal(expected.Select(e => (Vector2Int)e.xzPos), enemies.Select(e => e.XZCellPos));
        Assert.All(Monster.All, m => Assert.Same(gm.monsterContainer, m.Transform.Parent));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_camera_sees_every_cell_with_the_player_at_the_bottom(int width, int height)
    {
        Load(width, height);
        var cam = Camera.Main!;
        Assert.Equal(Mergefront.UI.FixWidthCamera.FovFor(width / (float)height), cam.FieldOfView, 3);
        for (int row = 0; row < Cell.HEIGHT; row++)
        {
            for (int col = -2; col <= 2; col++)
            {
                var p = cam.WorldToScreenPoint(Cell.ToRealPos(new Vector2Int(col, row)));
                // A point behind the camera can still project to coordinates inside the window, so
                // depth is checked before X and Y.
                Assert.True(p.Z > 0, $"cell {col},{row} behind the camera");
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
            }
        }
        foreach (var corner in new[] { new Vector3(-2.5f, 0, -0.5f), new Vector3(2.5f, 0, -0.5f), new Vector3(-2.5f, 0, 6.5f), new Vector3(2.5f, 0, 6.5f) })
        {
            var p = cam.WorldToScreenPoint(corner);
            Assert.InRange(p.X, 0, width);
            // Room for the coin bar at the top and the shop at the bottom.
            Assert.InRange(p.Y, height * 0.15f, height * 0.85f);
        }
        // Screen Y grows upwards, so the smaller value is the one nearer the bottom.
        float playerY = cam.WorldToScreenPoint(Cell.ToRealPos(new Vector2Int(0, 0))).Y;
        float enemyY = cam.WorldToScreenPoint(Cell.ToRealPos(new Vector2Int(0, 5))).Y;
        Assert.True(playerY < enemyY, "the player's rows belong at the bottom of the screen");
        // Height alone would not reveal a mirrored view, so one column is checked against the
        // middle of the screen.
        var right = cam.WorldToScreenPoint(Cell.ToRealPos(new Vector2Int(2, 0)));
        Assert.True(right.X > width / 2f, "column 2 is on the player's right");
    }

    /// <summary>
    /// The variant is the level index divided by three, rounded down: 0 to 2 show 0, 3 to 5 show 1,
    /// and 6 shows 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    public void The_scenery_changes_every_three_levels(int levelIndex, int shown)
    {
        Load(storedLevel: levelIndex);
        var gm = GameManager.I!;
        // With fewer than three variants the modulo below would wrap, and index 6 could show the
        // same scenery as index 0.
        Assert.True(gm.maps.Length >= 3 && gm.maps2.Length >= 3);
        Assert.Equal(new[] { shown % gm.maps.Length }, ActiveIndices(gm.maps));
        Assert.Equal(new[] { shown % gm.maps2.Length }, ActiveIndices(gm.maps2));
    }

    [Fact]
    public void Scenery_markings_and_the_cursor_start_hidden_until_the_game_shows_them()
    {
        // The scene is loaded without stepping a frame, so the first checks see what the builder
        // left, before the game has run.
        host = new HeadlessHost();
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        GameScene.Register();
        SceneManager.LoadSceneNow(GameScene.Name);
        var gm = GameManager.I!;
        var grabber = host.Require<Grabber>("Grabber");

        Assert.Empty(ActiveIndices(gm.maps));
        Assert.Empty(ActiveIndices(gm.maps2));
        Assert.False(grabber.cellCursor!.ActiveSelf);
        Assert.True(grabber.cellCursor.Transform.Position.Y > Cell.Y_OFFSET, "the cursor floats over the tiles");

        // The first frame brings out the marking and one scenery, and starting the fight hides the
        // marking again.
        host.Step();
        Assert.True(gm.cellMark!.ActiveInHierarchy);
        Assert.Single(ActiveIndices(gm.maps));
        gm.StartFight();
        Assert.False(gm.cellMark.ActiveInHierarchy);
    }

    /// <summary>Every portrait a shown widget draws, by its picture.</summary>
    private static List<Texture> ShownPortraits(PortraitStudio studio)
    {
        // A texture is matched against the studio's own pictures, which leaves out icons and other
        // images.
        var portraits = studio.meleeTextures.Concat<Texture>(studio.rangedTextures).ToHashSet();
        var shown = EngineObject.FindObjectsOfType<Image>().Where(i => i.IsActiveAndEnabled).Select(i => i.Sprite?.Texture)
            .Concat(EngineObject.FindObjectsOfType<RawImage>().Where(i => i.IsActiveAndEnabled).Select(i => i.Texture));
        // OfType also drops the nulls of widgets without a picture. A portrait drawn by two
        // widgets is listed twice, so this is a count of widgets, not of pictures.
        return shown.OfType<Texture>().Where(portraits.Contains).ToList();
    }

    [Fact]
    public void Only_the_portraits_shown_are_taken_each_once_and_the_rest_never()
    {
        // A returning player with coins enough for the buy-max offers, which show a portrait each.
        Load(frames: 1, storedLevel: 3, coins: 5_000_000_000, units: new[] { new MonsterIngameData(MonsterType.Melee, 2, new Vector2Int(-2, 0)) });
        var studio = host.Require<PortraitStudio>("PortraitStudio");
        var shown = ShownPortraits(studio);
        Assert.NotEmpty(shown);
        // The version counts how often a picture was drawn: 0 is still waiting, 1 is taken once,
        // and more would be wasted work.
        Assert.All(shown, t => Assert.Equal(1, t.Version));

        // Portraits may come and go during the 120 frames, so all that were ever on show are
        // gathered, not only those at the end.
        var everShown = shown.ToHashSet();
        for (int f = 0; f < 120; f++)
        {
            host.Step();
            everShown.UnionWith(ShownPortraits(studio));
        }
        // With nothing left to take, the studio must also have switched itself off.
        Assert.Equal(0, studio.Pending);
        Assert.False(studio.Enabled);
        var all = studio.meleeTextures.Concat<Texture>(studio.rangedTextures).ToList();
        var asked = all.Where(t => t.Version > 0).ToList();
        Assert.All(asked, t => Assert.Equal(1, t.Version));
        // The first argument is the subset: whatever was shown must have been taken, while a
        // picture taken but not seen here is allowed.
        Assert.Superset(everShown, asked.ToHashSet());
        Assert.Equal(asked.Count, studio.Taken);
        Assert.True(asked.Count < all.Count / 2, $"{asked.Count} of {all.Count} portraits taken with no popup opened");
    }

    /// <summary>
    /// Opens the cards on the given tab right after the first frame and steps until every card shows its
    /// picture; returns the most pictures taken in one frame and the frames it took.
    /// </summary>
    private (int MostInAFrame, int Frames) OpenCards(bool rangers)
    {
        var studio = host.Require<PortraitStudio>("PortraitStudio");
        var cards = EngineObject.FindObjectsOfType<CardPopup>().Single();
        // Read before the popup opens, so pictures taken during the opening call itself count
        // towards the first figure.
        int before = studio.Taken;
        cards.ShowPopup();
        if (rangers) cards.BtnChooseRanger();
        int most = studio.Taken - before, frames = 0;
        // The limit of 100 frames ends the wait if a picture does not arrive; the caller's version
        // check then fails instead of the test hanging.
        while (ShownPortraits(studio).Any(t => t.Version == 0) && frames < 100)
        {
            before = studio.Taken;
            host.Step();
            frames++;
            most = Math.Max(most, studio.Taken - before);
        }
        return (most, frames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cards_get_their_portraits_a_few_a_frame_while_the_popup_opens_and_each_once(bool rangers)
    {
        Load(frames: 1);
        var studio = host.Require<PortraitStudio>("PortraitStudio");
        var cards = EngineObject.FindObjectsOfType<CardPopup>().Single();
        var (most, frames) = OpenCards(rangers);
        int count = (rangers ? cards.arrRangeCardItem : cards.arrWarriorCardItem).Length;
        var shown = ShownPortraits(studio);
        // On a fresh save the cards of the open tab are the only widgets showing portraits, so the
        // counts must agree.
        Assert.Equal(count, shown.Count);
        Assert.All(shown, t => Assert.Equal(1, t.Version));
        Assert.InRange(most, 1, PortraitStudio.PER_FRAME);
        // Hidden behind the popup's growing in: done before it has.
        Assert.True(frames * HeadlessHost.FrameTime <= CardPopup.ANIM_TIME, $"{frames} frames");
        Assert.Equal(0, studio.Pending);

        // The other tab's pictures are taken when it shows; nothing is taken twice.
        if (rangers) cards.BtnChooseWarrior();
        else cards.BtnChooseRanger();
        host.Step(60);
        // Closing and reopening would expose a studio that takes its pictures again each time the
        // popup shows.
        cards.HidePopup();
        cards.ShowPopup();
        host.Step(60);
        var both = cards.arrWarriorCardItem.Concat(cards.arrRangeCardItem).Select(c => c.imgAvatar!.Sprite!.Texture).ToList();
        Assert.All(both, t => Assert.Equal(1, t.Version));
        // Each picture taken adds one to Taken, so a repeated shot would push it above the number
        // of pictures that exist.
        Assert.Equal(studio.meleeTextures.Concat<Texture>(studio.rangedTextures).Count(t => t.Version > 0), studio.Taken);
    }

    /// <summary>Screen sizes of every shown widget drawing a portrait.</summary>
    private static List<Rect> ShownPortraitRects(PortraitStudio studio)
    {
        var portraits = studio.meleeTextures.Concat<Texture>(studio.rangedTextures).ToHashSet();
        return EngineObject.FindObjectsOfType<Image>().Where(i => i.IsActiveAndEnabled && i.Sprite?.Texture is { } t && portraits.Contains(t))
            .Select(i => UiGeometry.ScreenRect(i.RectTransform!)).ToList();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void No_window_up_to_2560_by_1440_shows_a_portrait_larger_than_it_was_taken(int width, int height)
    {
        Load(width, height, frames: 1, storedLevel: 3);
        var cards = EngineObject.FindObjectsOfType<CardPopup>().Single();
        cards.ShowPopup();
        // Sixty frames let the popup finish growing, as sizes read earlier would be too small.
        host.Step(60);
        var studio = host.Require<PortraitStudio>("PortraitStudio");
        var shown = ShownPortraitRects(studio);
        Assert.True(shown.Count >= cards.arrWarriorCardItem.Length, $"{shown.Count} portraits shown");
        // A portrait shown larger than SIZE would have to be stretched and look blurred; the lower
        // limit of 1 catches a collapsed widget.
        Assert.All(shown, r => Assert.InRange(Math.Max(r.width, r.height), 1f, PortraitStudio.SIZE));
        // The cards at their full size, not caught in the popup's opening.
        float largest = shown.Max(r => r.width);
        Assert.True(largest > PortraitStudio.SIZE / 2.5f, $"largest shown {largest}");
        // The pictures have no edge smoothing of their own: the default window draws each shown pixel from two.
        if (width == 540) Assert.InRange(largest, 1f, PortraitStudio.SIZE / 2f);
    }

    [Fact]
    public void The_managers_are_wired_with_the_game_data_and_sounds()
    {
        Load(frames: 1);
        var gm = GameManager.I!;
        Assert.Equal(LevelContent.Shared.levels.Length, gm.levelResource.levels.Length);
        Assert.Equal(MonsterType.Melee, gm.monsterResource.GetByType(MonsterType.Melee).Type);
        Assert.Equal(MonsterType.Ranged, gm.monsterResource.GetByType(MonsterType.Ranged).Type);
        Assert.Equal(10, gm.monsterResource.meleeAvatars.Length);
        Assert.Equal(10, gm.monsterResource.rangedAvatars.Length);
        Assert.NotNull(gm.spawnMonsterFx);
        Assert.NotNull(gm.winFx);
        Assert.Equal(156L, (long)MeleeDataSheet.Get(0).hp);

        var audio = AudioManager.I!;
        var sounds = GameSounds.Shared;
        // The manager must hold the very objects of the shared library, so building a second set
        // for the scene fails here.
        Assert.Same(sounds.BackgroundMusic, audio.backgroundMusic);
        Assert.Same(sounds.Click, audio.buttonClick);
        Assert.Equal(new object?[] { sounds.Win, sounds.Lose, sounds.Reward, sounds.LevelUp }, new object?[] { audio.win, audio.lose, audio.reward, audio.levelUp });
        Assert.Equal(sounds.Hits, audio.hitSounds);
        Assert.Equal(sounds.Deaths, audio.dieSounds);
        Assert.NotNull(FirebaseManager.I);
        // Single fails if another object carries the main camera tag, and Same checks that the one
        // found is the camera in use.
        Assert.Same(Camera.Main!.GameObject, GameObject.FindGameObjectsWithTag(Camera.MainCameraTag).Single());
    }

    [Fact]
    public void Every_unit_level_spawns_from_the_scene_templates()
    {
        Load(frames: 1);
        var gm = GameManager.I!;
        for (int level = 0; level < SheetContent.LEVELS; level++)
        {
            foreach (var type in new[] { MonsterType.Melee, MonsterType.Ranged })
            {
                // The units use one cell in turn, so each has to be gone before the next is
                // spawned.
                var m = gm.SpawnMonster(type, new Vector2Int(-2, 0), level, false);
                Assert.Equal(level, m.Level);
                Assert.True(m.Hp > 0);
                // Removal is immediate because no frame is stepped inside the loop.
                EngineObject.DestroyImmediate(m.GameObject);
            }
        }
    }

    /// <summary>
    /// Reads each object's own switch, whatever its parents are set to: with only the second
    /// variant on, the result is { 1 }.
    /// </summary>
    private static int[] ActiveIndices(GameObject[] variants) =>
        Enumerable.Range(0, variants.Length).Where(i => variants[i].ActiveSelf).ToArray();
}
