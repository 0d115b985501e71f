namespace Mergefront.Platform;

/// <summary>One one-shot asked for: when (seconds), which clip, at what volume (channel volume applied).</summary>
public readonly record struct SoundRequest(double Time, AudioClip Clip, float Volume);

/// <summary>What an offline mix produced and how close it came to the edge.</summary>
public sealed record MixResult(
    float[] Samples,
    int SampleRate,
    float PeakBeforeLimiter,
    int ClippedBeforeLimiter,
    float Peak,
    int Clipped,
    int Requests,
    int Dropped,
    int Stolen,
    int MostVoices,
    double LimitedFraction,
    double DeepLimitedFraction)
{
    public static float Decibels(float amplitude) => 20f * MathF.Log10(MathF.Max(amplitude, 1e-9f));

    public float PeakDbfs => Decibels(Peak);

    public float PeakBeforeLimiterDbfs => Decibels(PeakBeforeLimiter);

    public double Seconds => Samples.Length / (double)SampleRate;
}

/// <summary>
/// Mixes a list of sound requests and the music the way the desktop plays them: the same voice planner, the same
/// bus gains, the same limiter; the device's own part (adding the voices up at their volumes) is a plain sum.
/// With <c>raw</c> it mixes the way the device does without any of that: every request sounds, four voices per
/// clip, unity gains, no limiter. The mix is mono: the device plays every clip in the middle.
/// </summary>
public static class OfflineMix
{
    /// <summary>A sample at or above full scale: what a 16-bit or float device output clips.</summary>
    public const float FullScale = 1f;

    public static MixResult Render(
        IReadOnlyList<SoundRequest> requests,
        AudioClip? music,
        float musicVolume,
        double seconds,
        bool raw = false)
    {
        ArgumentNullException.ThrowIfNull(requests);
        int rate = music?.SampleRate ?? (requests.Count > 0 ? requests[0].Clip.SampleRate : AudioClip.DefaultSampleRate);
        var mix = new float[(int)Math.Ceiling(Math.Max(0, seconds) * rate)];
        var planner = raw
            ? new VoicePlanner(maxVoices: int.MaxValue, voicesPerClip: MixSettings.VoicesPerClip, repeatWindowSeconds: 0)
            : new VoicePlanner();
        float effectsGain = raw ? 1f : MixSettings.EffectsGain;
        float musicGain = raw ? 1f : MixSettings.MusicGain;

        var sounding = new List<(AudioClip Clip, int Slot, int Start, int Stop, float Gain)>();
        int dropped = 0, stolen = 0, most = 0;
        foreach (var r in requests.OrderBy(static r => r.Time))
        {
            if (r.Clip.SampleRate != rate) throw new ArgumentException($"'{r.Clip.Name}' is at {r.Clip.SampleRate} Hz, the mix at {rate} Hz.", nameof(requests));
            if (r.Volume <= 0f) continue;
            var plan = planner.Start(r.Clip, r.Time);
            if (!plan.Play)
            {
                dropped++;
                continue;
            }
            int at = (int)Math.Round(r.Time * rate);
            if (plan.Stopped is { } s)
            {
                stolen++;
                int i = sounding.FindLastIndex(v => ReferenceEquals(v.Clip, s.Clip) && v.Slot == s.Slot);
                if (i >= 0) sounding[i] = sounding[i] with { Stop = Math.Min(sounding[i].Stop, at) };
            }
            sounding.Add((r.Clip, plan.Slot, at, at + r.Clip.SampleCount, Math.Clamp(r.Volume, 0f, 1f) * effectsGain));
            most = Math.Max(most, planner.Active.Count);
        }
        // A 16-bit clip decodes its samples on every read: once per clip here.
        var decoded = new Dictionary<AudioClip, float[]>(ReferenceEqualityComparer.Instance);
        foreach (var v in sounding)
        {
            if (!decoded.TryGetValue(v.Clip, out var src)) decoded[v.Clip] = src = v.Clip.Samples.ToArray();
            int end = Math.Min(v.Stop, mix.Length);
            for (int i = v.Start; i < end; i++) mix[i] += src[i - v.Start] * v.Gain;
        }
        if (music is not null && music.SampleCount > 0)
        {
            float g = Math.Clamp(musicVolume, 0f, 1f) * musicGain;
            var m = music.Samples;
            for (int i = 0; i < mix.Length; i++) mix[i] += m[i % m.Length] * g;
        }

        var (peakBefore, clippedBefore) = Measure(mix);
        long limited = 0, deep = 0;
        if (!raw)
        {
            var limiter = new SoftLimiter(rate);
            // Block by block, as the device hands it over.
            const int Block = 512;
            for (int at = 0; at < mix.Length; at += Block) limiter.Process(mix.AsSpan(at, Math.Min(Block, mix.Length - at)));
            limited = limiter.LimitedFrames;
            deep = limiter.DeepFrames;
        }
        var (peak, clipped) = Measure(mix);
        return new MixResult(mix, rate, peakBefore, clippedBefore, peak, clipped, requests.Count, dropped, stolen, most,
            mix.Length == 0 ? 0 : limited / (double)mix.Length, mix.Length == 0 ? 0 : deep / (double)mix.Length);
    }

    /// <summary>
    /// The one-shots and the music of a recorded run, timed by the frame they were asked for in. Clips are found by
    /// name; a name that <paramref name="clips"/> does not know is an error, so a renamed clip is not silently left out.
    /// </summary>
    public static (List<SoundRequest> Requests, AudioClip? Music, float MusicVolume) FromRecording(
        IEnumerable<RecordedAudioCall> calls,
        Func<string, AudioClip?> clips,
        double frameSeconds)
    {
        var requests = new List<SoundRequest>();
        AudioClip? music = null;
        float musicVolume = 0f;
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case RecordedAudioKind.OneShot when c.EffectiveVolume > 0:
                    requests.Add(new SoundRequest(c.Frame * frameSeconds, Find(c.ClipName), c.EffectiveVolume));
                    break;
                case RecordedAudioKind.PlayMusic:
                    music = Find(c.ClipName);
                    musicVolume = c.EffectiveVolume;
                    break;
                case RecordedAudioKind.MusicVolume:
                    musicVolume = c.EffectiveVolume;
                    break;
                case RecordedAudioKind.StopMusic:
                    music = null;
                    break;
            }
        }
        return (requests, music, musicVolume);

        AudioClip Find(string name) => clips(name) ?? throw new ArgumentException($"No clip named '{name}' for the recorded request.", nameof(clips));
    }

    private static (float Peak, int Clipped) Measure(ReadOnlySpan<float> mix)
    {
        float peak = 0f;
        int clipped = 0;
        foreach (float v in mix)
        {
            float a = MathF.Abs(v);
            peak = MathF.Max(peak, a);
            if (a >= FullScale) clipped++;
        }
        return (peak, clipped);
    }
}
