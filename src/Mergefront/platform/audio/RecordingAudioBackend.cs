namespace Mergefront.Platform;

public enum RecordedAudioKind
{
    OneShot = 0,
    PlayMusic = 1,
    StopMusic = 2,
    MusicVolume = 3,
}

/// <summary>
/// One call that reached the backend. For music calls <see cref="RequestedVolume"/> equals the effective volume
/// and <see cref="Channel"/> is <see cref="AudioChannel.Music"/>. <see cref="Frame"/> counts the backend's
/// updates before the call: the frame it came in, which is what times a recorded run for an offline mix.
/// </summary>
public readonly record struct RecordedAudioCall(
    RecordedAudioKind Kind,
    string ClipName,
    float RequestedVolume,
    AudioChannel Channel,
    float EffectiveVolume,
    bool Loop,
    int Frame = 0);

/// <summary>
/// Plays nothing and remembers everything: what was played, how loud, on which channel, and what the music is
/// doing now. Tests and the headless host read it.
/// </summary>
public sealed class RecordingAudioBackend : IChannelAwareAudioBackend
{
    // Room for a long fight's sounds from the start: a record that grows by copying leaves garbage at every step.
    private readonly List<RecordedAudioCall> calls = new(1024);

    public RecordingAudioBackend(bool isAvailable = true) => IsAvailable = isAvailable;

    /// <summary>Settable so a test can stand in for a machine without a sound device.</summary>
    public bool IsAvailable { get; set; }

    public IReadOnlyList<RecordedAudioCall> Calls => calls;

    public IEnumerable<RecordedAudioCall> OneShots => calls.Where(static c => c.Kind == RecordedAudioKind.OneShot);

    /// <summary>One-shots that could be heard: the silent ones of a muted channel are left out.</summary>
    public IEnumerable<RecordedAudioCall> AudibleOneShots => OneShots.Where(static c => c.EffectiveVolume > 0);

    public AudioClip? Music { get; private set; }

    public bool MusicPlaying => Music is not null;

    /// <summary>The music's effective volume as last set.</summary>
    public float MusicVolume { get; private set; }

    public bool MusicLoop { get; private set; }

    public bool MusicAudible => MusicPlaying && MusicVolume > 0;

    /// <summary>How many times music was (re)started; a duplicate request that was ignored does not count.</summary>
    public int MusicStarts { get; private set; }

    public int UpdateCount { get; private set; }

    public bool Disposed { get; private set; }

    public void PlayOneShot(AudioClip clip, float effectiveVolume) =>
        PlayOneShot(clip, effectiveVolume, AudioChannel.Sounds, effectiveVolume);

    public void PlayOneShot(AudioClip clip, float requestedVolume, AudioChannel channel, float effectiveVolume) =>
        calls.Add(new RecordedAudioCall(RecordedAudioKind.OneShot, clip.Name, requestedVolume, channel, effectiveVolume, false, UpdateCount));

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        Music = clip;
        MusicVolume = volume;
        MusicLoop = loop;
        MusicStarts++;
        calls.Add(new RecordedAudioCall(RecordedAudioKind.PlayMusic, clip.Name, volume, AudioChannel.Music, volume, loop, UpdateCount));
    }

    public void StopMusic()
    {
        string name = Music?.Name ?? "";
        Music = null;
        calls.Add(new RecordedAudioCall(RecordedAudioKind.StopMusic, name, 0, AudioChannel.Music, 0, false, UpdateCount));
    }

    public void SetMusicVolume(float effectiveVolume)
    {
        MusicVolume = effectiveVolume;
        calls.Add(new RecordedAudioCall(RecordedAudioKind.MusicVolume, Music?.Name ?? "", effectiveVolume, AudioChannel.Music, effectiveVolume, MusicLoop, UpdateCount));
    }

    public void Update() => UpdateCount++;

    public void Dispose()
    {
        Disposed = true;
        Music = null;
    }

    /// <summary>Forgets the calls so far; the music state stays.</summary>
    public void Clear() => calls.Clear();
}
