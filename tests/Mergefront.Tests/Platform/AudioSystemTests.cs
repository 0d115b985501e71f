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
}
