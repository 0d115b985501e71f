namespace Mergefront.Platform;

/// <summary>
/// What actually makes the sound: a device on the desktop, nothing headless. The audio system has already
/// applied the channel volumes, so every volume handed over here is final (0..1).
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device; the system then makes no further calls except Update and Dispose.</summary>
    bool IsAvailable { get; }

    void PlayOneShot(AudioClip clip, float effectiveVolume);

    /// <summary>Replaces whatever music plays with <paramref name="clip"/> at the given (effective) volume.</summary>
    void PlayMusic(AudioClip clip, float volume, bool loop);

    void StopMusic();

    void SetMusicVolume(float effectiveVolume);

    /// <summary>Once per frame: feeds streams, recycles finished voices.</summary>
    void Update();

    void Dispose();
}

/// <summary>
/// A backend that also wants to know what was asked for (requested volume and channel), not only what to play:
/// the recording backend of tests and the headless host.
/// </summary>
public interface IChannelAwareAudioBackend : IAudioBackend
{
    void PlayOneShot(AudioClip clip, float requestedVolume, AudioChannel channel, float effectiveVolume);
}

/// <summary>Plays nothing: the headless default and the desktop without a sound device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;

    public void PlayOneShot(AudioClip clip, float effectiveVolume)
    {
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
    }

    public void StopMusic()
    {
    }

    public void SetMusicVolume(float effectiveVolume)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
