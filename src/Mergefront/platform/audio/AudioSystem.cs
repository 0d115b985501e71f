namespace Mergefront.Platform;

/// <summary>
/// The sound facility: three channels with global volumes, one-shot sounds and one music track. It lives for
/// the whole program (see <see cref="Audio"/>), so a scene reload leaves the music running. Volumes are clamped
/// to 0..1. A one-shot's volume is fixed when it starts (its volume × its channel's volume); the music follows
/// the music channel at once.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private readonly float[] volumes = { 1f, 1f, 1f };
    private IAudioBackend backend;
    private Engine? attachedTo;
    private bool retired;
    private float musicVolume = 1f;
    private double musicTime;

    public AudioSystem(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        this.backend = backend;
    }

    /// <summary>After the frame's behaviours and tweens, so sounds started this frame reach the device this frame.</summary>
    public override int Order => 1000;

    public IAudioBackend Backend => backend;

    public bool IsAvailable => backend.IsAvailable;

    /// <summary>When set, a request for the clip that is already the music is ignored: no restart, no second copy.</summary>
    public bool IgnoreDuplicateMusic { get; set; }

    /// <summary>The music clip that plays now (audible or not); null when there is none.</summary>
    public AudioClip? CurrentMusic { get; private set; }

    /// <summary>The volume the current music was requested at, before the music channel.</summary>
    public float MusicVolume => musicVolume;

    public float EffectiveMusicVolume => musicVolume * volumes[(int)AudioChannel.Music];

    public bool MusicLoop { get; private set; }

    /// <summary>Seconds into the current music track, in real time; wraps around for a looped track.</summary>
    public float MusicTime => (float)musicTime;

    public float GetVolume(AudioChannel channel) => volumes[Index(channel)];

    public void SetVolume(AudioChannel channel, float volume)
    {
        volumes[Index(channel)] = Clamp01(volume);
        if (channel == AudioChannel.Music && CurrentMusic is not null && backend.IsAvailable)
        {
            backend.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f, AudioChannel channel = AudioChannel.Sounds)
    {
        if (clip is null)
        {
            // Missing content must not cost the caller its frame.
            EngineLog.Warning("A sound was requested without a clip.");
            return;
        }
        if (!backend.IsAvailable) return;
        float requested = Clamp01(volume);
        float effective = requested * volumes[Index(channel)];
        if (backend is IChannelAwareAudioBackend aware) aware.PlayOneShot(clip, volume, channel, effective);
        else backend.PlayOneShot(clip, effective);
    }

    public void PlayMusic(AudioClip clip, float volume = 1f, bool loop = true)
    {
        if (clip is null)
        {
            EngineLog.Warning("Music was requested without a clip.");
            return;
        }
        if (IgnoreDuplicateMusic && ReferenceEquals(clip, CurrentMusic)) return;
        CurrentMusic = clip;
        musicVolume = Clamp01(volume);
        MusicLoop = loop;
        musicTime = 0;
        if (backend.IsAvailable) backend.PlayMusic(clip, EffectiveMusicVolume, loop);
    }

    public void StopMusic()
    {
        if (CurrentMusic is null) return;
        CurrentMusic = null;
        musicTime = 0;
        if (backend.IsAvailable) backend.StopMusic();
    }

    protected internal override void Update()
    {
        if (retired) return;
        AdvanceMusic(Time.UnscaledDeltaTime);
        backend.Update();
    }

    /// <summary>Music survives the reload: nothing to do here, on purpose.</summary>
    protected internal override void SceneUnloading()
    {
    }

    /// <summary>Joins the engine that runs now, once per engine, so the frame loop updates the backend.</summary>
    internal void AttachTo(Engine engine)
    {
        if (retired || ReferenceEquals(attachedTo, engine)) return;
        engine.AddSystem(this);
        attachedTo = engine;
    }

    /// <summary>Hands playback to another backend: the music moves over, the old backend is disposed.</summary>
    internal void ReplaceBackend(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, backend)) return;
        var old = backend;
        backend = next;
        DisposeQuietly(old);
        if (CurrentMusic is not null && next.IsAvailable) next.PlayMusic(CurrentMusic, EffectiveMusicVolume, MusicLoop);
    }

    /// <summary>Stops the music and closes the backend; the system stays usable, silently.</summary>
    internal void Shutdown(bool retire)
    {
        StopMusic();
        var old = backend;
        backend = new NullAudioBackend();
        DisposeQuietly(old);
        retired |= retire;
    }

    internal void AdvanceMusic(double seconds)
    {
        var clip = CurrentMusic;
        if (clip is null || seconds <= 0) return;
        musicTime += seconds;
        if (musicTime < clip.Length) return;
        if (MusicLoop && clip.Length > 0)
        {
            musicTime %= clip.Length;
        }
        else
        {
            // A track that is not looped ends by itself; it no longer counts as playing.
            CurrentMusic = null;
            musicTime = 0;
        }
    }

    private static void DisposeQuietly(IAudioBackend b)
    {
        try
        {
            b.Dispose();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static int Index(AudioChannel channel) => channel switch
    {
        AudioChannel.Music => 0,
        AudioChannel.Sounds => 1,
        AudioChannel.Interface => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), channel, "Unknown audio channel."),
    };

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
