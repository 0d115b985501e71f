using Mergefront.Platform;
using Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Plays the game's clips on the desktop's sound device through Raylib. One-shots are Raylib sounds made from the
/// clip on first use, with a few aliases per clip so that overlapping hits do not cut each other off. Music is
/// streamed: every frame the free half of the stream's buffer is refilled from the clip, wrapping round at the
/// end, so the loop has no gap. A machine without a sound device gets the silent backend instead.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceWarning = "No sound device: the game runs silently";

    // Four voices of one clip at once is plenty; a fifth hit takes over the voice that started first.
    private const int VoicesPerClip = 4;

    // Frames per half of the music stream: about 0.19 s at 44.1 kHz, so a slow frame does not starve it.
    private const int StreamFrames = 8192;

    private readonly Dictionary<AudioClip, ClipVoices?> voices = new(ReferenceEqualityComparer.Instance);
    private readonly float[] chunk = new float[StreamFrames];
    private AudioStream stream;
    private bool streamLoaded;
    private AudioClip? music;
    private int cursor;
    private bool loop;
    private int silentChunks;
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>
    /// Opens the sound device. Without one it logs a single warning and returns a silent backend, so the game
    /// never tries to load or play anything on a device that is not there.
    /// </summary>
    public static IAudioBackend Create()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning(NoDeviceWarning);
            return new NullAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    public bool IsAvailable => Ready;

    private bool Ready => !disposed && Raylib.IsAudioDeviceReady();

    public void PlayOneShot(AudioClip clip, float effectiveVolume)
    {
        // A muted channel's sounds are not played at all: nothing would be heard.
        if (!Ready || effectiveVolume <= 0f || clip.SampleCount == 0) return;
        var v = VoicesOf(clip);
        if (v is null) return;
        Sound voice = v.Pick();
        Raylib.SetSoundVolume(voice, Math.Clamp(effectiveVolume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        StopMusic();
        if (!Ready || clip.SampleCount == 0) return;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            EngineLog.Warning($"Could not open a music stream for '{clip.Name}'");
            return;
        }
        streamLoaded = true;
        music = clip;
        this.loop = loop;
        cursor = 0;
        silentChunks = 0;
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        // Both halves are filled before playing, so the first moment is not silence.
        FeedStream();
        Raylib.PlayAudioStream(stream);
    }

    public void StopMusic()
    {
        if (!streamLoaded) return;
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        streamLoaded = false;
        music = null;
    }

    public void SetMusicVolume(float effectiveVolume)
    {
        if (!Ready || !streamLoaded) return;
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(effectiveVolume, 0f, 1f));
    }

    /// <summary>Once per frame (more often does no harm): refills the music stream's free half.</summary>
    public void Update()
    {
        if (!Ready || !streamLoaded) return;
        FeedStream();
        // A single track has run out once both halves have played silence.
        if (!loop && silentChunks >= 2) StopMusic();
    }

    /// <summary>Releases every sound and the stream and closes the device. Call once at exit.</summary>
    public void Dispose()
    {
        if (disposed) return;
        StopMusic();
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in voices.Values) v?.Unload();
            Raylib.CloseAudioDevice();
        }
        voices.Clear();
        disposed = true;
    }

    private void FeedStream()
    {
        // At most both halves; the guard keeps a misbehaving device from spinning this loop.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            FillChunk();
            fixed (float* p = chunk)
            {
                Raylib.UpdateAudioStream(stream, p, StreamFrames);
            }
        }
    }

    private void FillChunk()
    {
        var samples = music!.Samples;
        int written = 0;
        while (written < chunk.Length)
        {
            if (cursor >= samples.Length)
            {
                if (!loop)
                {
                    Array.Clear(chunk, written, chunk.Length - written);
                    silentChunks += written == 0 ? 1 : 0;
                    return;
                }
                cursor = 0;
            }
            int n = Math.Min(chunk.Length - written, samples.Length - cursor);
            samples.Slice(cursor, n).CopyTo(chunk.AsSpan(written));
            written += n;
            cursor += n;
        }
    }

    private ClipVoices? VoicesOf(AudioClip clip)
    {
        if (voices.TryGetValue(clip, out var v)) return v;
        v = ClipVoices.Load(clip);
        if (v is null) EngineLog.Warning($"Could not load the sound '{clip.Name}'");
        // A clip that failed to load is remembered as such, so it is not retried (and logged) on every hit.
        voices[clip] = v;
        return v;
    }

    /// <summary>A clip's Raylib sound and its aliases, which share its samples but play independently.</summary>
    private sealed class ClipVoices
    {
        private readonly Sound main;
        private readonly List<Sound> aliases = new();
        private int next;

        private ClipVoices(Sound main) => this.main = main;

        public static ClipVoices? Load(AudioClip clip)
        {
            var pcm = new short[clip.SampleCount];
            var src = clip.Samples;
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(src[i], -1f, 1f) * 32767f);
            fixed (short* p = pcm)
            {
                // Raylib-cs calls the frame count SampleCount; for mono they are the same.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                // Raylib copies the samples into the device's format, so the buffer can go after this call.
                var sound = Raylib.LoadSoundFromWave(wave);
                return Raylib.IsSoundValid(sound) ? new ClipVoices(sound) : null;
            }
        }

        /// <summary>A voice that is free, a new alias while there is room, or else the oldest one.</summary>
        public Sound Pick()
        {
            if (!Raylib.IsSoundPlaying(main)) return main;
            foreach (var a in aliases)
            {
                if (!Raylib.IsSoundPlaying(a)) return a;
            }
            if (aliases.Count < VoicesPerClip - 1)
            {
                var alias = Raylib.LoadSoundAlias(main);
                aliases.Add(alias);
                return alias;
            }
            var taken = next == 0 ? main : aliases[next - 1];
            next = (next + 1) % VoicesPerClip;
            Raylib.StopSound(taken);
            return taken;
        }

        public void Unload()
        {
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
            Raylib.UnloadSound(main);
        }
    }
}
