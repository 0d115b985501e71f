using Mergefront.Content;
using Mergefront.Content.Sounds;
using Mergefront.Devtools;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

/// <summary>
/// Every sound request of a headless 15 v 15 fight, recorded with its frame and mixed offline with the game's
/// clips through the same planner, bus gains and limiter as the desktop.
/// </summary>
[Collection("Engine")]
public sealed class FightMixTests
{
    private static readonly Lazy<(List<SoundRequest> Requests, AudioClip? Music, float MusicVolume, double Seconds)> fight = new(() =>
    {
        var calls = FightSoundRecorder.FifteenAgainstFifteen();
        var byName = GameSounds.Shared.All.ToDictionary(c => c.Name);
        var (requests, music, volume) = OfflineMix.FromRecording(calls, n => byName.GetValueOrDefault(n), HeadlessHost.FrameTime);
        return (requests, music, volume, requests.Max(r => r.Time) + 2);
    });

    [Fact]
    public void The_recorded_fight_is_busy_enough_to_clip_when_simply_added_up()
    {
        var (requests, music, volume, seconds) = fight.Value;
        var raw = OfflineMix.Render(requests, music, volume, seconds, raw: true);

        Assert.True(requests.Count > 150, $"{requests.Count} requests");
        Assert.True(requests.Select(r => r.Clip.Name).Distinct().Count() >= 10);
        Assert.NotNull(music);
        Assert.True(raw.Clipped > 0, $"raw peak {raw.PeakDbfs:0.0} dBFS");
    }

    [Fact]
    public void The_game_mix_of_the_fight_stays_under_minus_1_dbfs_without_a_clipped_sample()
    {
        var (requests, music, volume, seconds) = fight.Value;
        var m = OfflineMix.Render(requests, music, volume, seconds);

        Assert.True(m.PeakDbfs <= -1f, $"peak {m.PeakDbfs:0.00} dBFS");
        Assert.Equal(0, m.Clipped);
        Assert.InRange(m.MostVoices, 1, MixSettings.MaxVoices);
        // The limiter is the last guard, not the mix: bus gains and the voice limit do most of the work.
        Assert.True(m.DeepLimitedFraction < 0.01, $"limiting by more than 3 dB {100 * m.DeepLimitedFraction:0.0} % of the time");
        Assert.True(m.PeakBeforeLimiterDbfs < 3f, $"before the limiter {m.PeakBeforeLimiterDbfs:0.0} dBFS");
    }
}
