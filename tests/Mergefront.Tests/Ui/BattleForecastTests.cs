/*
 * Checks that the battle forecast agrees with the fight as really played, whichever way the
 * simulation is hosted, and that the HUD follows it. A request is a text of level and units; the
 * runner gives it a version number and publishes the answer later, so the tests poll until that
 * version arrives. The worker's line protocol and the wording of the result are tested apart from
 * the runner. The last test drives the whole chain in a loaded scene, from a bought unit to a
 * stopped worker.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Devtools;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;

namespace Mergefront.Tests.Ui;

/// <summary>The forecast simulates the fight in a copy of the game of its own and must say what the fight will do.</summary>
[Collection("Engine")]
public sealed class BattleForecastTests
{
    /// <summary>
    /// Pairs a level with its units, divided by bars; a unit is a letter and a number, then @ and
    /// two coordinates. The tests put the level in front, as in "2|M1@0,2|R1@2,0".
    /// </summary>
    public static TheoryData<int, string> Boards() => new()
    {
        { 0, "M0@0,2" },
        { 2, "M1@0,2|R1@2,0" },
        { 6, "M3@0,2|M2@-1,2|R2@2,0" },
        { 11, "M3@0,2|R3@2,0|R1@-2,0" },
        { 19, "M5@0,2|M5@1,2|M4@-1,2|R5@2,0|R4@-2,0|R2@0,0" },
        { 33, "M6@0,2|R6@2,0|R5@-2,0|M5@-1,2" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_forecast_equals_the_played_result(int level, string board)
    {
        using var runner = new ForecastRunner();
        int version = runner.Request(level + "|" + board);
        var forecast = Wait(runner, version);
        Assert.Null(forecast.Error);

        // Played here, in this process's own game, through the fight button, at a different speed.
        var played = FightSimulation.Play(level, FightSimulation.ParseRequest(level + "|" + board).Units, speed: 3);
        Assert.Equal(played.Won, forecast.Won);
        // Compared without tolerance although the speeds differ, so the fight has to be
        // deterministic and must not depend on the speed it is played at.
        Assert.Equal(played.WinnerHpShare, forecast.WinnerHpShare);
    }

    [Fact]
    public void Where_no_second_copy_can_be_loaded_a_child_process_of_the_program_gives_the_same_forecast()
    {
        const string request = "6|M3@0,2|M2@-1,2|R2@2,0";
        // Static, so it is set before the runner that needs it is made, and cleared at the end for
        // later tests.
        ForecastRunner.WorkerProcess = (Mergefront.Tests.EndToEnd.DesktopProgram.DotnetHost,
            new[] { Mergefront.Tests.EndToEnd.DesktopProgram.DllPath, "--forecast-worker" });
        // Declared outside the using blocks, because the results are compared after both runners
        // are disposed.
        ForecastResult viaChild, viaContext;
        using (var child = new ForecastRunner(viaProcess: true)) viaChild = Wait(child, child.Request(request));
        using (var isolated = new ForecastRunner()) viaContext = Wait(isolated, isolated.Request(request));
        Assert.Null(viaChild.Error);
        Assert.Equal((viaContext.Won, viaContext.WinnerHpShare), (viaChild.Won, viaChild.WinnerHpShare));
        ForecastRunner.WorkerProcess = null;
    }

    [Fact]
    public void The_worker_answers_line_by_line_and_names_a_bad_request()
    {
        var output = new StringWriter();
        // Serve returns when the reader runs out. A bad line costs one error answer, so two
        // requests still give two lines.
        FightSimulation.Serve(new StringReader("2|M1@0,2|R1@2,0\nnonsense\n"), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The writer ends lines the platform's way and the split takes just the line feed, so a
        // carriage return may remain.
        Assert.Matches(@"^(won|lost);[0-9.E-]+;[0-9]+\r?$", lines[0]);
        Assert.StartsWith("error Bad level in 'nonsense'", lines[1]);
    }

    /// <summary>
    /// The share belongs to the winner, so a loss shows what the enemy keeps. It is rounded to
    /// whole percent, 0.347 to 35, but a win by 0.001 shows 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.62, "FORECAST: WIN · 62% HP LEFT")]
    [InlineData(false, 0.347, "FORECAST: LOSS · ENEMY KEEPS 35% HP")]
    [InlineData(true, 0.001, "FORECAST: WIN · 1% HP LEFT")]
    [InlineData(true, 1.0, "FORECAST: WIN · 100% HP LEFT")]
    public void The_hud_says_who_wins_and_how_close(bool won, double share, string text) =>
        Assert.Equal(text, BattleForecast.Describe(won, share));

    [Fact]
    public void A_board_change_updates_the_forecast_and_switching_it_off_stops_the_work()
    {
        using var host = new HeadlessHost();
        try
        {
            // The time source is static; this one answers at once from a finished task, without
            // asking a server.
            Quorvel.InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
            GameScene.Register();
            // The setting and the record are stored before the scene is loaded, since the scene
            // starts from what is stored.
            SettingData.ForecastEnable = true;
            var record = UserData.Load();
            record.level = 6;
            record.coin = 100_000;
            record.units = new List<MonsterIngameData> { new(MonsterType.Melee, 2, new Vector2Int(0, 2)) };
            record.Save();
            SceneManager.LoadSceneNow(GameScene.Name);
            var game = GameManager.I!;
            var forecast = BattleForecast.I!;
            var text = host.Require<Text>("ForecastText");

            // The worker runs beside the frames in real time, hence the wall-clock allowance per
            // frame. Both conditions matter: a result must exist and the text must have caught up
            // with it.
            Assert.True(host.RunUntil(() => forecast.Runner?.Latest is not null && text.Content != BattleForecast.WORKING, 60f, wallClockMsPerFrame: 5), text.Content);
            string first = text.Content;
            Assert.StartsWith("FORECAST: ", first);
            Assert.True(host.FindObject("Forecast")!.ActiveInHierarchy);
            var runner = forecast.Runner!;
            int before = runner.Simulations;
            // The simulated fight left the player's record as it was.
            var untouched = UserData.Load();
            Assert.Equal((6, 100_000L, 1, 2), (untouched.level, untouched.coin, untouched.units.Count, untouched.units[0].level));
            Assert.Equal(GameStage.Prepare, game.Stage);

            // A buy: the board changes, the forecast asks again and answers for the new board.
            host.Click(UIManager.I!.spawnGroupUIs[(int)MonsterType.Melee].mainButton!);
            // One step is enough for the old answer to give way to the working text, so a stale
            // forecast does not stand beside a changed board.
            host.Step();
            Assert.Equal(BattleForecast.WORKING, text.Content);
            Assert.True(host.RunUntil(() => text.Content != BattleForecast.WORKING, 60f, wallClockMsPerFrame: 5));
            Assert.True(runner.Simulations > before);
            Assert.Equal(2, UserData.Cache.units.Count);


            forecast.SetEnabled(false);
            host.Step();
            Assert.Null(forecast.Runner);
            Assert.True(runner.IsStopped);
            // The runner is held in a local because the forecast has already let go of it. Joining
            // before the count is read below keeps a simulation still under way from raising it
            // afterwards.
            Assert.True(runner.Join(10_000), "the worker did not end");
            Assert.False(host.FindObject("Forecast")!.ActiveInHierarchy);
            int after = runner.Simulations;
            host.Click(UIManager.I!.spawnGroupUIs[(int)MonsterType.Ranged].mainButton!);
            host.Step(10);
            Assert.Equal(after, runner.Simulations);
            Assert.Null(forecast.Runner);
            // Switching off also stores the choice, not just the state of this scene.
            Assert.False(SettingData.ForecastEnable);
        }
        finally
        {
            Quorvel.InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        }
    }

    /// <summary>
    /// Polls every 5 ms until the answer to this very request is there; an answer with another
    /// version is passed over. Latest is read once per round, so the version checked and the result
    /// returned belong together. A failed simulation is returned too, so callers look at Error
    /// themselves.
    /// </summary>
    private static ForecastResult Wait(ForecastRunner runner, int version)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (runner.Latest is { } r && r.Version == version) return r;
            Thread.Sleep(5);
        }
        throw new TimeoutException("no forecast within two minutes");
    }
}
