using System.Diagnostics;
using Mergefront.UI;

namespace Mergefront.Bench;

/// <summary>
/// How soon the forecast answers after a board change: the first request of a run (it loads and JIT-compiles
/// the isolated copy of the game), then board changes one after another on the warm copy, against the
/// baseline of a frame at 60 frames a second (16.7 ms). A change that overtakes the one being simulated
/// abandons it; the figure is from request to answer.
/// </summary>
public sealed class ForecastBench : IBenchmark
{
    public string Name => "forecast";

    private static readonly string[] Boards =
    {
        "6|M3@0,2|M2@-1,2|R2@2,0",
        "19|M5@0,2|M5@1,2|M4@-1,2|R5@2,0|R4@-2,0|R2@0,0",
        "33|M6@0,2|R6@2,0|R5@-2,0|M5@-1,2",
        "60|M8@0,2|M8@1,2|M7@-1,2|M7@2,2|M6@-2,2|R8@2,0|R7@-2,0|R7@0,0|R6@1,0|R6@-1,0",
    };

    public void Run()
    {
        using var runner = new ForecastRunner();
        double first = Answer(runner, Boards[0]);
        Console.WriteLine($"  first forecast of the run (loads the isolated copy): {first * 1e3:0} ms");
        foreach (var board in Boards)
        {
            for (int i = 0; i < 2; i++) Answer(runner, board);
            var times = Enumerable.Range(0, 5).Select(_ => Answer(runner, board)).OrderBy(t => t).ToList();
            Console.WriteLine($"  level {board.Split('|')[0],2}, {board.Count(c => c == '@'),2} units: median {times[2] * 1e3:0.0} ms, worst {times[^1] * 1e3:0.0} ms ({times[2] / (1 / 60.0):0.0} frames of 16.7 ms)");
        }
    }

    private static double Answer(ForecastRunner runner, string board)
    {
        var watch = Stopwatch.StartNew();
        int version = runner.Request(board);
        while (runner.Latest is not { } r || r.Version != version) Thread.Sleep(1);
        return watch.Elapsed.TotalSeconds;
    }
}
