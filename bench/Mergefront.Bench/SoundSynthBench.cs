using System.Diagnostics;
using Mergefront.Content.Sounds;
using Mergefront.Content;

namespace Mergefront.Bench;

/// <summary>
/// Time to synthesise every clip of the game at start-up (the goal: well under a second), and a WAV copy of
/// each clip for listening.
/// </summary>
public sealed class SoundSynthBench : IBenchmark
{
    public string Name => "sound-synth";

    public void Run()
    {
        var sw = Stopwatch.StartNew();
        var sounds = GameSounds.Create();
        double cold = sw.Elapsed.TotalSeconds;
        var clips = sounds.All.ToList();
        double seconds = clips.Sum(c => (double)c.Length);
        Console.WriteLine($"{clips.Count} clips, {seconds:0.0} s of sound in all (music {sounds.BackgroundMusic.Length:0.00} s)");
        Console.WriteLine($"first run (with start-up compilation): {Measure.Time(cold)}");

        double warm = Measure.PerCall(() => GameSounds.Create(), seconds: 2.0, warmup: 2);
        Console.WriteLine($"every clip, warm: {Measure.Time(warm)} per set ({seconds / warm:0} s of sound per second)");

        double music = Measure.PerCall(() => MusicComposer.Compose(), seconds: 1.0, warmup: 2);
        Console.WriteLine($"background music alone: {Measure.Time(music)}");

        string folder = Path.Combine(Path.GetTempPath(), "mergefront-sounds");
        sounds.ExportWav(folder);
        Console.WriteLine($"WAV files for listening: {folder}");
    }
}
