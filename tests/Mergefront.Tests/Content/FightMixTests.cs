using Mergefront.Content;
using Mergefront.Content.Sounds;
using Mergefront.Devtools;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

/// <summary>
/// Every sound request of a busy headless fight (15 v 15, and a late level against its mirror), recorded with its frame and mixed offline with the game's
/// clips through the same planner, bus gains and limiter as the desktop.
/// </summary>
[Collection("Engine")]
public sealed class FightMixTests
{
    /// <summary>Level 54 (index 53) is one of the busiest: 13 or so units a side, most of them ranged.</summary>
    public const int BUSY_LEVEL_INDEX = 53;

    private static readonly Dictionary<string, Lazy<(List<SoundRequest> Requests, AudioClip? Music, float MusicVolume, double Seconds)>> fights = new()
    {
        ["15v15"] = new(() => Prepare(FightSoundRecorder.FifteenAgainstFifteen())),
        ["level54"] = new(() => Prepare(FightSoundRecorder.LevelAgainstItsMirror(BUSY_LEVEL_INDEX))),
    };

    private static (List<SoundRequest> Requests, AudioClip? Music, float MusicVolume, double Seconds) Prepare(IReadOnlyList<RecordedAudioCall> calls)
    {
        var byName = GameSounds.Shared.All.ToDictionary(c => c.Name);
        var (requests, music, volume) = OfflineMix.FromRecording(calls, n => byName.GetValueOrDefault(n), HeadlessHost.FrameTime);
        return (requests, music, volume, requests.Max(r => r.Time) + 2);
    }

    [Theory]
    [InlineData("15v15")]
    [InlineData("level54")]
    public void The_recorded_fight_is_busy_enough_to_clip_when_simply_added_up(string name)
    {
        var (requests, music, volume, seconds) = fights[name].Value;
        var raw = OfflineMix.Render(requests, music, volume, seconds, raw: true);

        Assert.True(requests.Count > 150, $"{requests.Count} requests");
        Assert.True(requests.Select(r => r.Clip.Name).Distinct().Count() >= 10);
        Assert.NotNull(music);
        Assert.True(raw.Clipped > 0, $"raw peak {raw.PeakDbfs:0.0} dBFS");
    }

    [Theory]
    [InlineData("15v15")]
    [InlineData("level54")]
    public void The_game_mix_of_the_fight_stays_under_minus_1_dbfs_without_a_clipped_sample(string name)
    {
        var (requests, music, volume, seconds) = fights[name].Value;
        var m = OfflineMix.Render(requests, music, volume, seconds);

        Assert.True(m.PeakDbfs <= -1f, $"peak {m.PeakDbfs:0.00} dBFS");
        Assert.Equal(0, m.Clipped);
        Assert.InRange(m.MostVoices, 1, MixSettings.MaxVoices);
        // The limiter is the last guard, not the mix: bus gains and the voice limit do most of the work.
        Assert.True(m.DeepLimitedFraction < 0.01, $"limiting by more than 3 dB {100 * m.DeepLimitedFraction:0.0} % of the time");
        Assert.True(m.PeakBeforeLimiterDbfs < 3f, $"before the limiter {m.PeakBeforeLimiterDbfs:0.0} dBFS");
    }
}
