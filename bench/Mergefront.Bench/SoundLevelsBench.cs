/*
 * Prints a level table for the game's clips, then renders recorded fights offline to show what the
 * mix does to them. Run creates the sounds once, measures each clip alone and keeps the as-heard
 * level by category for the range summary. The same clips are then looked up by name to turn a
 * fight's recorded sound calls into timed requests for OfflineMix. Each recording is rendered
 * twice from identical requests, raw and through the game mix, and Print reports on both.
 */
using Mergefront.Content;
using Mergefront.Content.Sounds;
using Mergefront.Devtools;
using Mergefront.Platform;

namespace Mergefront.Bench;

/// <summary>
/// The level of every clip (length, peak, loudness as the clip is and as the game plays it, high and low energy)
/// and an offline mix of a recorded 15 v 15 fight, raw (as the device would add it up unguarded) and through the
/// game's mix. Loudness is <see cref="SoundMeter"/>'s A-weighted loudest 100 ms.
/// </summary>
public sealed class SoundLevelsBench : IBenchmark
{
    public string Name => "sound-levels";

    public void Run()
    {
        var sounds = GameSounds.Create();
        Console.WriteLine("loud: the clip's own loudness; heard: at its play volume, through its bus (the levelling targets)");
        Console.WriteLine($"{"clip",-16} {"family",-9} {"length s",8} {"peak dBFS",9} {"loud dBA",8} {"heard dBA",9} {">8 kHz %",8} {"<150 Hz %",9}");
        // Kept beside the table so that the ranges per category and the overall spread can be
        // taken once every clip has been measured.
        var heard = new List<(SoundCategory Category, float Level)>();
        foreach (var clip in sounds.All)
        {
            var role = SoundRole.Of(clip.Name);
            var s = clip.Samples;
            // The music is long: its spectrum is read from its first 12 s, enough for a fair share.
            var part = s[..Math.Min(s.Length, SoundSynth.SampleRate * 12)];
            float loud = SoundMeter.Loudness(s);
            float asHeard = SoundLevels.Heard(s, role);
            heard.Add((role.Category, asHeard));
            Console.WriteLine($"{clip.Name,-16} {role.Category,-9} {clip.Length,8:0.000} {SoundMeter.PeakDbfs(s),9:0.0} {loud,8:0.0} {asHeard,9:0.0} {100 * SoundMeter.BandShare(part, 8000, 30000),8:0.0} {100 * SoundMeter.BandShare(part, 0, 150),9:0.0}");
        }
        // The spectrum slice has no length check, unlike the one in the loop, so the background
        // music has to last at least 12 s or the range throws.
        Console.WriteLine($"music mean loudness {SoundMeter.AverageLoudness(sounds.BackgroundMusic.Samples):0.0} dBA, 60-250 Hz share {100 * SoundMeter.BandShare(sounds.BackgroundMusic.Samples[..(SoundSynth.SampleRate * 12)], 60, 250):0} %");
        foreach (var g in heard.GroupBy(h => h.Category))
        {
            Console.WriteLine($"  {g.Key,-9} heard {g.Min(h => h.Level),6:0.0} .. {g.Max(h => h.Level),6:0.0} dBA");
        }
        Console.WriteLine($"  spread of all clips as heard: {heard.Max(h => h.Level) - heard.Min(h => h.Level):0.0} dB");
        Console.WriteLine();

        // Clip names must be unique, since ToDictionary throws on a repeated key.
        var byName = sounds.All.ToDictionary(c => c.Name);
        foreach (var (name, calls) in new[]
                 {
                     ("15 v 15", FightSoundRecorder.FifteenAgainstFifteen()),
                     ("level 54 against its mirror", FightSoundRecorder.LevelAgainstItsMirror(53)),
                 })
        {
            // The lookup hands back null for a recorded name that no clip carries.
            var (requests, music, musicVolume) = OfflineMix.FromRecording(calls, n => byName.GetValueOrDefault(n), HeadlessHost.FrameTime);
            // The render runs 2 s past the start of the last request so that late sounds can ring
            // out: a last request at 30 s gives 32 s. With no requests, Max would throw on the
            // empty list, so 1 s is rendered.
            double seconds = requests.Count == 0 ? 1 : requests.Max(r => r.Time) + 2;
            Print(name + ", raw", OfflineMix.Render(requests, music, musicVolume, seconds, raw: true));
            Print(name + ", game mix", OfflineMix.Render(requests, music, musicVolume, seconds));
        }
    }

    private static void Print(string what, MixResult m)
    {
        int clippedSeconds = 0;
        // Steps through whole seconds, with a shorter last window: 2.5 s of samples give three
        // windows, the third of half a second. A second counts once however many of its samples
        // reach full scale, and the total matches the rounded-up length printed below.
        for (int s = 0; s * m.SampleRate < m.Samples.Length; s++)
        {
            var second = m.Samples.AsSpan(s * m.SampleRate, Math.Min(m.SampleRate, m.Samples.Length - s * m.SampleRate));
            if (SoundSynth.Peak(second) >= OfflineMix.FullScale) clippedSeconds++;
        }
        Console.WriteLine($"{what}: {m.Seconds:0.0} s, {m.Requests} requests ({m.Dropped} dropped, {m.Stolen} took a voice), at most {m.MostVoices} voices");
        Console.WriteLine($"  before the limiter: peak {m.PeakBeforeLimiterDbfs:+0.0;-0.0} dBFS, {m.ClippedBeforeLimiter} samples at full scale");
        Console.WriteLine($"  out: peak {m.PeakDbfs:+0.0;-0.0} dBFS, {m.Clipped} clipped samples, clipping in {clippedSeconds} of {Math.Ceiling(m.Seconds)} s; limiter working {100 * m.LimitedFraction:0.0} % of the time, by more than 3 dB {100 * m.DeepLimitedFraction:0.0} %");
    }
}
