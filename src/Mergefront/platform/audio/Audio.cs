namespace Mergefront.Platform;

/// <summary>
/// The program's one sound facility. It is not part of any scene: the music keeps playing while scenes are
/// reloaded. Headless it is silent until a host installs a backend.
/// </summary>
public static class Audio
{
    [RunState]
    private static AudioSystem? system;

    static Audio() => StateRegistry.Run(typeof(Audio), () =>
    {
        system?.Shutdown(retire: true);
        system = null;
    });

    /// <summary>The facility, joined to the engine that runs now so that its backend is updated every frame.</summary>
    public static AudioSystem System
    {
        get
        {
            var s = system ??= new AudioSystem(new NullAudioBackend());
            s.AttachTo(Engine.Current);
            return s;
        }
    }

    /// <summary>Installs the backend that makes the sound; takes ownership of it and disposes the previous one.</summary>
    public static void UseBackend(IAudioBackend backend) => System.ReplaceBackend(backend);

    /// <summary>Stops the music and closes the backend (the device on the desktop). Call once at exit.</summary>
    public static void Shutdown() => system?.Shutdown(retire: false);

    /// <summary>A fresh facility with default volumes and no music, on <paramref name="backend"/> (silent by default).</summary>
    public static void Reset(IAudioBackend? backend = null)
    {
        system?.Shutdown(retire: true);
        system = new AudioSystem(backend ?? new NullAudioBackend());
    }
}
