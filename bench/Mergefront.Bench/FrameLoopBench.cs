/*
 * Times a headless engine's step over 1000 objects, first with components lacking Update, then
 * with ones that override it, so the gap between the two figures shows what the Update calls cost.
 */
using Mergefront.Platform;

namespace Mergefront.Bench;

/// <summary>Frame loop cost with many idle components: the goal is no allocation per steady frame.</summary>
public sealed class FrameLoopBench : IBenchmark
{
    private sealed class Idle : Behaviour
    {
    }

    private sealed class Ticking : Behaviour
    {
        public int n;

        protected override void Update() => n++;
    }

    public string Name => "frame-loop";

    public void Run()
    {
        foreach (var (label, make) in new (string, Action<GameObject>)[]
        {
            ("1000 idle components", go => go.AddComponent<Idle>()),
            ("1000 components with Update", go => go.AddComponent<Ticking>()),
        })
        {
            var engine = Engine.CreateHeadless();
            for (int i = 0; i < 1000; i++) make(new GameObject("o" + i));
            // Keeps one-off work of the first frames out of both figures.
            for (int i = 0; i < 100; i++) engine.Step(1f / 60f);
            double per = Measure.PerCall(() => engine.Step(1f / 60f));
            // Averages 1000 frames, this thread only: a single 40-byte allocation among them gives
            // 0.04, which prints as 0.
            double bytes = Measure.BytesPerCall(() => engine.Step(1f / 60f));
            Console.WriteLine($"{label}: {Measure.Time(per)} per frame, {bytes:0.#} bytes allocated per frame");
        }
    }
}
