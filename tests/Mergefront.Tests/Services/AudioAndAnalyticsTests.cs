/*
 * Runs the audio manager and the analytics manager inside a headless engine host and checks what
 * reaches the host's recording backends. The helpers Audio and Analytics each build a one-object
 * scene and step the host once, so a test starts from a manager that has begun its start-up.
 * Settings and the analytics client are static, so they must be set before the scene is built. The
 * managers are also reached through static calls, which is why the class sits in the "Engine"
 * collection, whose tests do not run in parallel with each other.
 */
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.Tests.Services;

[Collection("Engine")]
public sealed class AudioAndAnalyticsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static AudioClip Clip(string name) => new(name, new float[16]);

    // Clips are plain data made once per run, so a reloaded scene hands over the same music.
    private readonly AudioClip music = Clip("music");

    /// <summary>
    /// The clips are assigned inside the build callback, before the step below, so start-up work
    /// done in that step finds them.
    /// </summary>
    private AudioManager Audio(string scene = "audio")
    {
        AudioManager am = null!;
        SceneManager.LoadSceneNow(scene, _ =>
        {
            am = new GameObject("AudioManager").AddComponent<AudioManager>();
            am.backgroundMusic = music;
            am.buttonClick = Clip("click");
        });
        host.Step();
        return am;
    }

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 1f, 0f)]
    public void Start_up_plays_the_music_whatever_the_switches_and_sets_the_channel_volumes(bool music, bool sound, float musicVol, float soundVol)
    {
        // The switches are set first because start-up turns them into channel volumes. With
        // music=false the Music channel is at 0 while MusicPlaying is still true. In this method
        // music is the bool parameter and hides the clip field.
        SettingData.MusicEnable = music;
        SettingData.SoundEnable = sound;
        Audio();
        Assert.True(host.AudioBackend.MusicPlaying);
        Assert.Equal("music", host.AudioBackend.Music!.Name);
        Assert.Equal(musicVol, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Music));
        Assert.Equal(soundVol, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Sounds));
        Assert.Equal(soundVol, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Interface));
        // A muted click is still handed to the backend, at effective volume 0; Last() would throw
        // if nothing had been recorded.
        AudioManager.PlayClick();
        Assert.Equal(soundVol, host.AudioBackend.OneShots.Last().EffectiveVolume);
    }

    [Fact]
    public void Music_survives_a_scene_reload_without_restarting_and_switching_it_on_makes_it_audible()
    {
        SettingData.MusicEnable = false;
        Audio("a");
        Assert.False(host.AudioBackend.MusicAudible);
        // This builds a second AudioManager holding the same clip object, and the start count has
        // to stay at 1.
        Audio("b");
        Assert.Equal(1, host.AudioBackend.MusicStarts);
        AudioManager.SetMusic(true);
        Assert.True(host.AudioBackend.MusicAudible);
        AudioManager.SetSound(false);
        Assert.Equal(0f, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Interface));
        Assert.Equal(0f, Mergefront.Platform.Audio.System.GetVolume(AudioChannel.Sounds));
    }

    private FirebaseManager Analytics(RecordingAnalyticsClient client, string scene = "fb")
    {
        AnalyticsServices.Client = client;
        FirebaseManager fm = null!;
        SceneManager.LoadSceneNow(scene, _ => fm = new GameObject("FirebaseManager").AddComponent<FirebaseManager>());
        host.Step();
        return fm;
    }

    [Fact]
    public void Events_before_the_dependency_check_are_dropped_and_later_ones_leave_one_per_frame()
    {
        var client = new RecordingAnalyticsClient();
        var fm = Analytics(client);
        Assert.Equal(DependencyStatus.UnavailableOther, fm.dependencyStatus);
        // The client has no AutoAnswer, so the check is still open here and this event must not
        // turn up in the list later.
        FirebaseManager.LogEvent("early");
        client.Answer(DependencyStatus.Available);
        // The answer does not have to take effect at once, so frames run until the flag turns on
        // or the limit is reached.
        Assert.True(host.RunUntil(() => fm.FirebaseInitialized, 2f, wallClockMsPerFrame: 2));
        FirebaseManager.LogEvent("a", new AnalyticsParameter("level", 3));
        FirebaseManager.LogEvent("b");
        FirebaseManager.LogEvent("c");
        // Logging only queues: one step sends "a", and two more send "b" and "c" in the order they
        // were logged.
        Assert.Empty(client.Events);
        host.Step();
        Assert.Equal(new[] { "a" }, client.Events.Select(e => e.Name));
        host.Step(2);
        Assert.Equal(new[] { "a", "b", "c" }, client.Events.Select(e => e.Name));
        Assert.Equal(new[] { "level=3" }, client.Events[0].Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void A_failed_check_leaves_reporting_off_and_a_second_start_in_the_run_is_refused()
    {
        var client = new RecordingAnalyticsClient { AutoAnswer = DependencyStatus.UnavailableMissing };
        host.ExpectError("Could not resolve all analytics client dependencies: UnavailableMissing");
        host.ExpectError("FirebaseManager already started");
        var fm = Analytics(client);
        host.RunUntil(() => host.Log.At(LogLevel.Error).Any(), 2f, wallClockMsPerFrame: 2);
        Assert.False(fm.FirebaseInitialized);
        Assert.Contains(host.Log.At(LogLevel.Error), e => e.Message.EndsWith("UnavailableMissing"));
        FirebaseManager.LogEvent("x");
        FirebaseManager.Log("crash line");
        host.Step(3);
        Assert.Empty(client.Events);
        Assert.Empty(host.Crash.Lines);

        // This client would answer Available, so the flag staying false comes from the refused
        // start and not from a failed check.
        var second = Analytics(new RecordingAnalyticsClient { AutoAnswer = DependencyStatus.Available }, "fb2");
        host.Step(5);
        Assert.Contains(host.Log.At(LogLevel.Error), e => e.Message.Contains("FirebaseManager already started"));
        Assert.False(second.FirebaseInitialized);
    }

    [Fact]
    public void Reporting_needs_the_scene_instance_except_the_max_level()
    {
        // No scene was built here, so there is no FirebaseManager instance for LogEvent to use,
        // while SetMaxLevel reaches the client without one.
        Assert.Throws<InvalidOperationException>(() => FirebaseManager.LogEvent("x"));
        FirebaseManager.SetMaxLevel(7);
        Assert.Equal("7", host.Analytics.UserProperties[FirebaseManager.PROPERTY_MAX_LEVEL]);
        Assert.Equal(1L, FirebaseManager.BoolParameter("b", true).Value);
    }
}
