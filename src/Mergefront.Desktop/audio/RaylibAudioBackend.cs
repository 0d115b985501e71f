using Mergefront.Platform;
using Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Plays the game's clips on the desktop's sound device through Raylib. One-shots are Raylib sounds made from the
/// clip on first use, with aliases as further voices; the <see cref="VoicePlanner"/> decides which voice a sound
/// takes (or that it is dropped), across all clips. One-shots go through the effects bus and the music through the
/// music bus (<see cref="MixSettings"/>), and a <see cref="SoftLimiter"/> on the device's final mix keeps a busy
/// moment from clipping. Music is streamed: every frame the free half of the stream's buffer is refilled from the
/// clip, wrapping round at the end, so the loop has no gap; music whose samples are still being made starts once
/// they are there. A machine without a sound device gets the silent backend instead.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceWarning = "No sound device: the game runs silently";

    // Raylib mixes for a stereo device; the final mix reaches the limiter as interleaved left/right frames.
    private const int DeviceChannels = 2;

    // Raylib's default device rate; the limiter only uses it to time its release.
    private const int DeviceSampleRate = 48000;

    // Touched only on the device's thread, inside the mixed-audio callback.
    private static readonly SoftLimiter limiter = new(DeviceSampleRate);

    // Frames per half of the music stream: about 0.19 s at 44.1 kHz, so a slow frame does not starve it.
    private const int StreamFrames = 8192;

    private readonly Dictionary<AudioClip, ClipVoices?> voices = new(ReferenceEqualityComparer.Instance);
    private readonly VoicePlanner planner = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private bool limiterAttached;
    private readonly short[] chunk = new short[StreamFrames];
    private AudioStream stream;
    private bool streamLoaded;
    private AudioClip? music;
    private AudioClip? waitingMusic;
    private float waitingVolume;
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
        var backend = new RaylibAudioBackend();
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        backend.limiterAttached = true;
        return backend;
    }

    /// <summary>The device's final mix, just before it is sent out: the limiter is the last thing it meets.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames)
    {
        limiter.Process(new Span<float>(buffer, checked((int)frames * DeviceChannels)), DeviceChannels);
    }

    public bool IsAvailable => Ready;

    private bool Ready => !disposed && Raylib.IsAudioDeviceReady();

    public void PlayOneShot(AudioClip clip, float effectiveVolume)
    {
        // A muted channel's sounds are not played at all: nothing would be heard.
        if (!Ready || effectiveVolume <= 0f || clip.SampleCount == 0) return;
        var v = VoicesOf(clip);
        if (v is null) return;
        var plan = planner.Start(clip, clock.Elapsed.TotalSeconds);
        if (!plan.Play) return;
        if (plan.Stopped is { } taken && voices.TryGetValue(taken.Clip, out var owner)) owner?.Stop(taken.Slot);
        Sound voice = v.Slot(plan.Slot);
        Raylib.SetSoundVolume(voice, Math.Clamp(effectiveVolume, 0f, 1f) * MixSettings.EffectsGain);
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        StopMusic();
        if (!Ready) return;
        if (!clip.IsReady)
        {
            // The frame goes on; Update starts the track from its beginning once its samples exist.
            waitingMusic = clip;
            waitingVolume = volume;
            this.loop = loop;
            return;
        }
        if (clip.SampleCount == 0) return;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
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
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f) * MixSettings.MusicGain);
        // Both halves are filled before playing, so the first moment is not silence.
        FeedStream();
        Raylib.PlayAudioStream(stream);
    }

    public void StopMusic()
    {
        waitingMusic = null;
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
        if (waitingMusic is not null) waitingVolume = effectiveVolume;
        if (!Ready || !streamLoaded) return;
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(effectiveVolume, 0f, 1f) * MixSettings.MusicGain);
    }

    /// <summary>Once per frame (more often does no harm): refills the music stream's free half.</summary>
    public void Update()
    {
        if (waitingMusic is { IsReady: true } next && Ready) PlayMusic(next, waitingVolume, loop);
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
            if (limiterAttached) Raylib.DetachAudioMixedProcessor(&LimitMix);
            foreach (var v in voices.Values) v?.Unload();
            Raylib.CloseAudioDevice();
        }
        limiterAttached = false;
        voices.Clear();
        planner.Clear();
        disposed = true;
    }

    private void FeedStream()
    {
        // At most both halves; the guard keeps a misbehaving device from spinning this loop.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            FillChunk();
            fixed (short* p = chunk)
            {
                Raylib.UpdateAudioStream(stream, p, StreamFrames);
            }
        }
    }

    private void FillChunk()
    {
        var clip = music!;
        int length = clip.SampleCount;
        int written = 0;
        while (written < chunk.Length)
        {
            if (cursor >= length)
            {
                if (!loop)
                {
                    Array.Clear(chunk, written, chunk.Length - written);
                    silentChunks += written == 0 ? 1 : 0;
                    return;
                }
                cursor = 0;
            }
            int n = clip.ReadPcm16(cursor, chunk.AsSpan(written, Math.Min(chunk.Length - written, length - cursor)));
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

    /// <summary>A clip's Raylib sound and its aliases, which share its samples but play independently: slot 0 is
    /// the sound, slot n its n-th alias, made when first needed.</summary>
    private sealed class ClipVoices
    {
        private readonly Sound main;
        private readonly List<Sound> aliases = new();

        private ClipVoices(Sound main) => this.main = main;

        public static ClipVoices? Load(AudioClip clip)
        {
            var pcm = new short[clip.SampleCount];
            clip.ReadPcm16(0, pcm);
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

        /// <summary>The voice of a slot, stopped if it still sounds, so the new sound starts from its beginning.</summary>
        public Sound Slot(int slot)
        {
            while (aliases.Count < slot) aliases.Add(Raylib.LoadSoundAlias(main));
            var voice = slot == 0 ? main : aliases[slot - 1];
            if (Raylib.IsSoundPlaying(voice)) Raylib.StopSound(voice);
            return voice;
        }

        public void Stop(int slot)
        {
            if (slot > aliases.Count) return;
            var voice = slot == 0 ? main : aliases[slot - 1];
            if (Raylib.IsSoundPlaying(voice)) Raylib.StopSound(voice);
        }

        public void Unload()
        {
            foreach (var a in aliases) Raylib.UnloadSoundAlias(a);
            aliases.Clear();
            Raylib.UnloadSound(main);
        }
    }
}
