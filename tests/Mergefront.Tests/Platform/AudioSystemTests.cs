using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class AudioSystemTests
{
    private readonly Engine engine;
    private readonly RecordingAudioBackend rec = new();
    private readonly AudioClip music = Clip("Music", 2f);
    private readonly AudioClip other = Clip("Other", 2f);
    private readonly AudioClip hit = Clip("Hit", 0.1f);

    public AudioSystemTests()
    {
        engine = Engine.CreateHeadless();
        Audio.Reset(rec);
    }

    private static AudioSystem A => Audio.System;

    private static AudioClip Clip(string name, float seconds) =>
        new(name, Enumerable.Repeat(0.25f, (int)(seconds * AudioClip.DefaultSampleRate)).ToArray());

    [Theory]
    [InlineData(AudioChannel.Music)]
    [InlineData(AudioChannel.Sounds)]
    [InlineData(AudioChannel.Interface)]
    public void Each_channel_has_its_own_volume(AudioChannel channel)
    {
        A.SetVolume(channel, 0.3f);
        foreach (var c in Enum.GetValues<AudioChannel>())
        {
            Assert.Equal(c == channel ? 0.3f : 1f, A.GetVolume(c));
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volumes_are_kept_within_zero_and_one(float set, float expected)
    {
        A.SetVolume(AudioChannel.Sounds, set);
        Assert.Equal(expected, A.GetVolume(AudioChannel.Sounds));
    }

    [Theory]
    [InlineData(AudioChannel.Sounds, 1f, 0.5f, 0.5f)]
    [InlineData(AudioChannel.Sounds, 0f, 1f, 0f)]
    [InlineData(AudioChannel.Interface, 0.5f, 0.5f, 0.25f)]
    [InlineData(AudioChannel.Sounds, 0.5f, 3f, 0.5f)]
    public void A_one_shot_plays_at_its_volume_times_its_channel_volume(AudioChannel channel, float channelVolume, float volume, float effective)
    {
        A.SetVolume(channel, channelVolume);
        A.PlayOneShot(hit, volume, channel);

        var call = Assert.Single(rec.OneShots);
        Assert.Equal(("Hit", volume, channel, effective), (call.ClipName, call.RequestedVolume, call.Channel, call.EffectiveVolume));
    }

    [Fact]
    public void A_one_shot_follows_only_its_own_channel()
    {
        A.SetVolume(AudioChannel.Interface, 0f);
        A.SetVolume(AudioChannel.Music, 0f);
        A.PlayOneShot(hit);

        Assert.Equal(1f, Assert.Single(rec.AudibleOneShots).EffectiveVolume);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_request_for_the_music_already_playing_is_ignored_when_asked(bool ignore, int starts)
    {
        A.IgnoreDuplicateMusic = ignore;
        A.PlayMusic(music);
        engine.Step(0.5f);
        A.PlayMusic(music);

        Assert.Equal(starts, rec.MusicStarts);
        Assert.Same(music, rec.Music);
        Assert.Equal(ignore ? 0.5f : 0f, A.MusicTime, 3);
    }

    [Fact]
    public void A_new_music_clip_replaces_the_old_one()
    {
        A.IgnoreDuplicateMusic = true;
        A.PlayMusic(music);
        A.PlayMusic(other, 0.5f, loop: false);

        Assert.Same(other, A.CurrentMusic);
        Assert.Same(other, rec.Music);
        Assert.Equal((0.5f, false, 2), (rec.MusicVolume, rec.MusicLoop, rec.MusicStarts));
    }

    [Fact]
    public void The_music_follows_the_music_channel_at_once_without_restarting()
    {
        A.SetVolume(AudioChannel.Music, 0f);
        A.PlayMusic(music, 0.5f);
        Assert.False(rec.MusicAudible);

        engine.Step(0.7f);
        A.SetVolume(AudioChannel.Music, 1f);
        Assert.Equal(0.5f, rec.MusicVolume);
        Assert.Equal(1, rec.MusicStarts);
        Assert.Equal(0.7f, A.MusicTime, 3);

        A.SetVolume(AudioChannel.Sounds, 0f);
        A.SetVolume(AudioChannel.Music, 0.5f);
        Assert.Equal(0.25f, rec.MusicVolume);
    }

    [Fact]
    public void The_music_survives_a_scene_reload_and_a_second_request()
    {
        A.IgnoreDuplicateMusic = true;
        A.PlayMusic(music);
        engine.Step(0.25f);

        SceneManager.LoadSceneNow("AudioReload", _ => { });
        // The new scene's sound manager asks for the same music again.
        Audio.System.PlayMusic(music);
        engine.Step(0.25f);

        Assert.Same(music, rec.Music);
        Assert.Equal(1, rec.MusicStarts);
        Assert.Equal(0.5f, A.MusicTime, 3);
    }

    [Fact]
    public void Every_frame_updates_the_backend_and_a_new_engine_is_joined_on_next_use()
    {
        _ = A;
        engine.RunFor(3f / 60f);
        Assert.Equal(3, rec.UpdateCount);

        var next = Engine.CreateHeadless();
        _ = A;
        next.Step(1f / 60f);
        Assert.Equal(4, rec.UpdateCount);
    }

    [Fact]
    public void A_looped_track_wraps_and_a_single_one_ends_by_itself()
    {
        A.PlayMusic(music);
        engine.RunFor(2.5f, 0.1f);
        Assert.Same(music, A.CurrentMusic);
        Assert.Equal(0.5f, A.MusicTime, 2);

        A.IgnoreDuplicateMusic = true;
        A.PlayMusic(other, loop: false);
        engine.RunFor(2.1f, 0.1f);
        Assert.Null(A.CurrentMusic);
        A.PlayMusic(other, loop: false);
        Assert.Equal(3, rec.MusicStarts);
    }

    [Fact]
    public void Stopping_music_reaches_the_backend_once()
    {
        A.PlayMusic(music);
        A.StopMusic();
        A.StopMusic();

        Assert.Null(A.CurrentMusic);
        Assert.False(rec.MusicPlaying);
        Assert.Single(rec.Calls, c => c.Kind == RecordedAudioKind.StopMusic);
    }

    [Fact]
    public void Without_a_device_nothing_is_attempted_and_a_later_device_picks_up_the_music()
    {
        var deaf = new RecordingAudioBackend(isAvailable: false);
        Audio.Reset(deaf);
        A.PlayMusic(music, 0.5f);
        A.PlayOneShot(hit);
        A.SetVolume(AudioChannel.Music, 0.5f);
        Assert.Empty(deaf.Calls);
        Assert.Same(music, A.CurrentMusic);

        var live = new RecordingAudioBackend();
        Audio.UseBackend(live);
        Assert.True(deaf.Disposed);
        Assert.Same(music, live.Music);
        Assert.Equal(0.25f, live.MusicVolume);
    }

    [Fact]
    public void Reset_and_shutdown_close_the_backend_and_reset_resets_the_state()
    {
        A.SetVolume(AudioChannel.Sounds, 0f);
        A.IgnoreDuplicateMusic = true;
        A.PlayMusic(music);

        Audio.Reset();
        Assert.True(rec.Disposed);
        Assert.Null(A.CurrentMusic);
        Assert.Equal(1f, A.GetVolume(AudioChannel.Sounds));
        Assert.False(A.IgnoreDuplicateMusic);

        var next = new RecordingAudioBackend();
        Audio.UseBackend(next);
        Audio.Shutdown();
        Assert.True(next.Disposed);
        Assert.False(A.IsAvailable);
    }

    [Fact]
    public void A_missing_clip_is_a_warning_not_an_error()
    {
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        try
        {
            A.PlayOneShot(null!);
            A.PlayMusic(null!);
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }

        Assert.Empty(rec.Calls);
        Assert.Equal(2, log.At(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_clip_keeps_its_own_copy_of_the_samples()
    {
        var samples = new float[] { 0.1f, 0.2f };
        var clip = new AudioClip("Copy", samples, 22050);
        samples[0] = 0.9f;

        Assert.Equal(0.1f, clip.Samples[0]);
        Assert.Equal(2f / 22050f, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("Bad", samples, 0));
    }

    [Fact]
    public void A_16_bit_clip_reads_as_the_floats_it_was_rounded_from()
    {
        var floats = new[] { 0f, 0.5f, -1f, 1.5f, float.NaN, 1e-6f };
        var pcm = floats.Select(AudioClip.ToPcm16).ToArray();
        var clip = AudioClip.FromPcm16("Pcm", pcm, 22050);
        var fromFloats = new AudioClip("Floats", floats, 22050);

        Assert.True(clip.Is16Bit);
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0, 0 }, pcm);
        Assert.Equal(pcm.Select(p => p / 32767f), clip.Samples.ToArray());
        // Either kind hands out the same 16-bit samples, from any offset, as many as there are.
        var a = new short[4];
        var b = new short[4];
        Assert.Equal((2, 2), (clip.ReadPcm16(4, a), fromFloats.ReadPcm16(4, b)));
        Assert.Equal(a, b);
        Assert.Equal(0, clip.ReadPcm16(9, a));
    }

    [Fact]
    public async Task A_clip_made_later_is_usable_at_once_and_waits_only_when_its_samples_are_read()
    {
        var samples = new TaskCompletionSource<short[]>();
        int started = 0;
        var clip = AudioClip.Later("Later", samples.Task, 44100, sampleCount: 3, start: () => started++);

        // Its length was promised, so asking for it neither waits nor starts the work.
        Assert.Equal(3, clip.SampleCount);
        Assert.Equal(0, started);
        Assert.False(clip.IsReady);
        Assert.Equal(1, started);

        var reader = Task.Run(() => clip.Samples.ToArray());
        await Task.WhenAny(reader, Task.Delay(50));
        Assert.False(reader.IsCompleted);
        samples.SetResult(new short[] { 32767, 0, -32767 });

        Assert.Equal(new[] { 1f, 0f, -1f }, await reader);
        Assert.True(clip.IsReady);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_clip_whose_samples_fail_hands_the_reason_to_its_reader()
    {
        var broken = AudioClip.Later("Broken", Task.FromException<short[]>(new InvalidDataException("no samples")));
        var short_ = AudioClip.Later("Short", Task.FromResult(new short[2]), sampleCount: 3);

        Assert.Throws<InvalidDataException>(() => broken.SampleCount);
        Assert.Throws<InvalidOperationException>(() => short_.Samples.ToArray());
    }
}
