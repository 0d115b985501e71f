/*
 * Times three kinds of endless tween, one case after another, each on a headless engine of its
 * own. A case fills the engine through its make method, steps it past the start, then measures the
 * tween pass alone and the whole frame, in time and in bytes, and prints one line.
 */
using Mergefront.Platform;

namespace Mergefront.Bench;

/// <summary>Cost of the tween pass with 1,000 running tweens, and what a steady frame allocates (goal: nothing).</summary>
public sealed class TweenBench : IBenchmark
{
    private const int Count = 1000;

    public string Name => "tweens";

    public void Run()
    {
        foreach (var (label, make) in new (string, Action<int>)[]
        {
            ("1000 float tweens", MakeFloat),
            ("1000 transform moves", MakeMove),
            ("1000 sequences (move + scale)", MakeSequence),
        })
        {
            var engine = Engine.CreateHeadless();
            for (int i = 0; i < Count; i++) make(i);
            var system = Tweens.System;
            // 100 steps of 1/60 s are about 1.67 s, so even the longest float tween (1.6 s) has
            // turned round once before measuring starts.
            for (int i = 0; i < 100; i++) engine.Step(1f / 60f);

            // The pass alone: the clock does not move, so the tweens redo the same step.
            double pass = Measure.PerCall(system.Update);
            double passBytes = Measure.BytesPerCall(system.Update);
            double frame = Measure.PerCall(() => engine.Step(1f / 60f));
            double frameBytes = Measure.BytesPerCall(() => engine.Step(1f / 60f));
            Console.WriteLine(
                $"{label}: tween pass {Measure.Time(pass)}, {passBytes:0.#} bytes; whole frame {Measure.Time(frame)}, " +
                $"{frameBytes:0.#} bytes; {system.ActiveCount} running");
        }
    }

    /// <summary>
    /// One slot per float tween, so no two tweens write the same element.
    /// </summary>
    private static readonly float[] values = new float[Count];

    private static void MakeFloat(int i)
    {
        int k = i;
        // Lengths run from 1.0 s (k = 0) to 1.6 s (k = 6), which spreads the turning points over
        // different frames.
        Tweens.To(() => values[k], v => values[k] = v, 100f, 1f + k % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
    }

    private static void MakeMove(int i) =>
        new GameObject("m" + i).Transform.TweenPosition(new Vector3(i % 10, 1f, i % 13), 2f).SetLoops(-1, LoopType.Yoyo);

    private static void MakeSequence(int i)
    {
        var t = new GameObject("s" + i).Transform;
        Tweens.Sequence()
            .Append(t.TweenPosition(new Vector3(5f, 0f, i % 7), 1f))
            .Join(t.TweenScale(2f, 0.5f))
            .AppendInterval(0.2f)
            .SetLoops(-1, LoopType.Restart);
    }
}
