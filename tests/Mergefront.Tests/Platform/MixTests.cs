/*
 * Checks which sounds get a voice and how loud their sum may become. VoicePlanner is fed clips
 * with start times and answers with a slot, a stopped voice or a refusal, while SoftLimiter
 * changes sample buffers in place and carries its level between calls. The OfflineMix tests then
 * render whole request lists, where voice rules and gains act together. Times are passed in as
 * seconds, so no test depends on a real clock or an audio device.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>The parts of the mix that run on the device and offline alike: the voice planner and the limiter.</summary>
public sealed class MixTests
{
    /// <summary>
    /// Every sample has the same value, so overlapping clips add up to a plain multiple of the
    /// level wherever the mix is read.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float level = 0.5f) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * AudioClip.DefaultSampleRate)).ToArray());

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.059, false)]
    [InlineData(0.061, true)]
    public void The_same_clip_again_within_the_window_is_dropped(double later, bool plays)
    {
        var p = new VoicePlanner(maxVoices: 8, voicesPerClip: 4, repeatWindowSeconds: 0.06);
        var hit = Clip("hit", 0.5f);
        var other = Clip("other", 0.5f);

        Assert.True(p.Start(hit, 1.0).Play);
        // With a window of 0.06 s, repeats after 0 and 0.059 s are refused and one after 0.061 s
        // plays.
        Assert.Equal(plays, p.Start(hit, 1.0 + later).Play);
        // Another clip at the same moment is not held back.
        Assert.True(p.Start(other, 1.0 + later).Play);
    }

    [Fact]
    public void A_clip_over_its_own_limit_takes_its_oldest_voice()
    {
        // A window of 0 switches the repeat rule off, so only the voice limits decide.
        var p = new VoicePlanner(maxVoices: 10, voicesPerClip: 3, repeatWindowSeconds: 0);
        var hit = Clip("hit", 1f);
        var plans = Enumerable.Range(0, 3).Select(i => p.Start(hit, i * 0.1)).ToList();
        // The voices started at 0, 0.1 and 0.2 last 1 s each, so all three still sound at 0.35 and
        // one has to give way.
        var fourth = p.Start(hit, 0.35);
        var fifth = p.Start(hit, 0.4);

        Assert.Equal(new[] { 0, 1, 2 }, plans.Select(x => x.Slot));
        Assert.All(plans, x => Assert.Null(x.Stopped));
        Assert.Equal(0, fourth.Slot);
        Assert.Equal(0.0, fourth.Stopped!.Value.Start);
        // Oldest, not round-robin from the last steal: slot 1 (started at 0.1) goes next.
        Assert.Equal(1, fifth.Slot);
        Assert.Equal(0.1, fifth.Stopped!.Value.Start, 9);
        Assert.Equal(3, p.Active.Count);
    }

    [Fact]
    public void Over_the_voice_limit_the_oldest_voice_of_any_clip_is_stopped()
    {
        // Clip b reaches only three voices, below its own limit of four, so the total limit of
        // three is what forces the stop.
        var p = new VoicePlanner(maxVoices: 3, voicesPerClip: 4, repeatWindowSeconds: 0);
        var a = Clip("a", 2f);
        var b = Clip("b", 2f);
        p.Start(a, 0.0);
        p.Start(b, 0.1);
        p.Start(b, 0.2);
        var plan = p.Start(b, 0.3);

        Assert.True(plan.Play);
        Assert.Same(a, plan.Stopped!.Value.Clip);
        // Slots are numbered per clip: b already holds 0 and 1, so its new voice gets 2 although
        // the stopped voice belonged to a.
        Assert.Equal(2, plan.Slot);
        Assert.Equal(3, p.Active.Count);
        Assert.DoesNotContain(p.Active, v => ReferenceEquals(v.Clip, a));
    }

    [Fact]
    public void A_finished_voice_frees_its_slot_and_counts_no_more()
    {
        var p = new VoicePlanner(maxVoices: 2, voicesPerClip: 2, repeatWindowSeconds: 0);
        var shortClip = Clip("short", 0.1f);
        var longClip = Clip("long", 5f);
        p.Start(shortClip, 0.0);
        p.Start(longClip, 0.0);
        // Both voices were taken at 0.0, but the short clip ended at 0.1, so at 0.5 there is room
        // and nothing has to be stopped.
        var later = p.Start(shortClip, 0.5);

        Assert.Equal(0, later.Slot);
        Assert.Null(later.Stopped);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.59f)]
    public void The_limiter_leaves_a_quiet_mix_untouched(float amplitude)
    {
        var lim = new SoftLimiter(44100, threshold: 0.6f, ceiling: 0.88f);
        var x = Sine(amplitude, 440, 4410);
        // Process overwrites its buffer, so the copy keeps x for the comparison, which is exact:
        // below the threshold the gain must be 1.
        var y = x.ToArray();
        lim.Process(y);

        Assert.Equal(x, y);
        Assert.Equal(0, lim.LimitedFrames);
    }

    [Theory]
    [InlineData(0.61f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(40f)]
    public void No_sample_leaves_the_limiter_above_its_ceiling(float amplitude)
    {
        var lim = new SoftLimiter(44100, threshold: 0.6f, ceiling: 0.88f);
        // A quiet start, then a loud burst: the limiter has no warning.
        var x = Sine(0.2f, 300, 2000).Concat(Sine(amplitude, 300, 8000)).ToArray();
        // In blocks, as the device hands them over: the followed level carries from one block to the next.
        for (int at = 0; at < x.Length; at += 333) lim.Process(x.AsSpan(at, Math.Min(333, x.Length - at)));

        // The lower bound keeps a limiter that merely mutes from passing: it is 0.305 for an
        // amplitude of 0.61 and is capped at 0.8 for 4 and 40.
        Assert.InRange(x.Max(MathF.Abs), MathF.Min(amplitude * 0.5f, 0.8f), 0.88f);
        Assert.True(lim.LimitedFrames > 0);
    }

    [Fact]
    public void Both_channels_get_the_same_gain_and_the_gain_comes_back_after_the_release()
    {
        var lim = new SoftLimiter(44100, threshold: 0.6f, ceiling: 0.88f, releaseSeconds: 0.05f);
        var frames = new float[2 * 4410];
        for (int i = 0; i < 4410; i++)
        {
            // Samples are interleaved, left then right. The left is twice the right throughout, so
            // separate gains per channel would show as a changed ratio.
            frames[2 * i] = i < 100 ? 3f : 0.1f;
            frames[2 * i + 1] = i < 100 ? 1.5f : 0.05f;
        }
        lim.Process(frames, channels: 2);

        // Output divided by input is the gain of each channel in the first loud frame.
        Assert.Equal(frames[0] / 3f, frames[1] / 1.5f, 5);
        Assert.InRange(frames[0], 0.8f, 0.88f);
        // A tenth of a second after the burst (two release times) the quiet part is nearly back at its level.
        Assert.InRange(frames[2 * 4409], 0.099f, 0.1f);
        Assert.Equal(1f, lim.LastGain);
    }

    [Fact]
    public void A_broken_sample_becomes_silence_and_does_not_stick()
    {
        var lim = new SoftLimiter(44100);
        // The broken sample comes first, so if it entered the followed level, the two good samples
        // after it would be spoiled too.
        var x = new[] { float.NaN, 0.1f, 0.2f };
        lim.Process(x);

        Assert.Equal(new[] { 0f, 0.1f, 0.2f }, x);
    }

    [Fact]
    public void Four_starts_of_a_clip_in_one_frame_sound_as_one_in_the_game_mix_and_add_up_raw()
    {
        var hit = Clip("hit", 0.2f, level: 0.3f);
        var requests = Enumerable.Repeat(new SoundRequest(0.5, hit, 1f), 4).ToList();

        var raw = OfflineMix.Render(requests, null, 0f, 1.0, raw: true);
        var game = OfflineMix.Render(requests, null, 0f, 1.0);

        // Raw rendering keeps all four starts and applies no effects gain: 4 × 0.3 = 1.2. The game
        // mix drops three and scales the remaining one.
        Assert.Equal(1.2f, raw.Peak, 4);
        Assert.Equal(0.3f * MixSettings.EffectsGain, game.Peak, 4);
        Assert.Equal(3, game.Dropped);
    }

    [Fact]
    public void A_stolen_voice_stops_where_the_new_sound_starts()
    {
        // Thirteen long clips in a row: the first is cut when the thirteenth needs its voice.
        var clips = Enumerable.Range(0, MixSettings.MaxVoices + 1).Select(i => Clip("c" + i, 2f, 0.01f)).ToList();
        // Starts are 0.1 s apart, the last at 1.2 s, and each clip lasts 2 s, so none has ended by
        // then. The clips are all different, which keeps the repeat rule out of it.
        var requests = clips.Select((c, i) => new SoundRequest(i * 0.1, c, 1f)).ToList();

        var m = OfflineMix.Render(requests, null, 0f, 3.0);

        Assert.Equal(1, m.Stolen);
        Assert.Equal(MixSettings.MaxVoices, m.MostVoices);
        // Just before the last start, twelve voices sound; just after it, still twelve (one was stopped).
        int before = (int)(1.19 * m.SampleRate), after = (int)(1.21 * m.SampleRate);
        // The expected value is the plain sum of the sounding voices after the effects gain. The
        // low level of 0.01 keeps that sum small.
        Assert.Equal(0.01f * MixSettings.EffectsGain * MixSettings.MaxVoices, m.Samples[before], 4);
        Assert.Equal(m.Samples[before], m.Samples[after], 4);
    }

    [Fact]
    public void A_recording_names_its_clips_and_an_unknown_name_is_an_error()
    {
        var hit = Clip("hit", 0.2f);
        // The second call has 0 where the first has its second 0.5, and it yields no request.
        var calls = new[]
        {
            new RecordedAudioCall(RecordedAudioKind.OneShot, "hit", 0.5f, AudioChannel.Sounds, 0.5f, false, Frame: 30),
            new RecordedAudioCall(RecordedAudioKind.OneShot, "hit", 0.5f, AudioChannel.Sounds, 0f, false, Frame: 31),
        };

        var (requests, music, _) = OfflineMix.FromRecording(calls, n => n == "hit" ? hit : null, 1 / 60.0);

        var r = Assert.Single(requests);
        // Frame 30 at 1/60 s per frame is 0.5 s.
        Assert.Equal(0.5, r.Time, 9);
        Assert.Null(music);
        // The lookup returns null for each name here, and the exception has to say which clip was
        // missing.
        var e = Assert.Throws<ArgumentException>(() => OfflineMix.FromRecording(calls, _ => null, 1 / 60.0));
        Assert.Contains("No clip named 'hit'", e.Message);
    }

    /// <summary>
    /// Uses the same 44100 Hz rate as the limiters above and starts at phase zero, so the first
    /// sample is 0.
    /// </summary>
    private static float[] Sine(float amplitude, float hz, int count) =>
        Enumerable.Range(0, count).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / 44100f)).ToArray();
}
