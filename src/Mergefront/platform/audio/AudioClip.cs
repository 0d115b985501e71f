namespace Mergefront.Platform;

/// <summary>
/// A sound held in memory: mono samples in -1..1 at a sample rate. A clip keeps either 32-bit float samples or
/// 16-bit PCM (half the memory; what the device and a WAV file get anyway), and it may be made before its samples
/// exist: a clip made from a task is usable at once, and whatever reads its samples waits for them (see
/// <see cref="IsReady"/>).
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private const float Pcm16Scale = 32767f;

    private readonly float[]? floats;
    private readonly Task<short[]>? pending;
    private readonly Task<IPcm16Source>? pendingSource;
    private Action? demand;
    private short[]? pcm;
    private IPcm16Source? source;
    private readonly int knownCount;

    /// <summary>Copies <paramref name="samples"/>, so later changes to the caller's buffer never reach a playing sound.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        : this(name, sampleRate)
    {
        floats = samples.ToArray();
        knownCount = floats.Length;
    }

    private AudioClip(string name, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        SampleRate = sampleRate;
        knownCount = -1;
    }

    private AudioClip(string name, int sampleRate, short[] pcm16)
        : this(name, sampleRate)
    {
        pcm = pcm16;
        knownCount = pcm16.Length;
    }

    private AudioClip(string name, int sampleRate, Task<short[]> later, int sampleCount, Action? start)
        : this(name, sampleRate)
    {
        pending = later;
        knownCount = sampleCount;
        demand = start;
    }

    private AudioClip(string name, int sampleRate, Task<IPcm16Source> later, int sampleCount, Action? start)
        : this(name, sampleRate)
    {
        pendingSource = later;
        knownCount = sampleCount;
        demand = start;
    }

    /// <summary>
    /// A 16-bit clip whose samples stay where <paramref name="samples"/> keeps them (a file, say) and are read a
    /// block at a time as they are played; otherwise as <see cref="Later(string, Task{short[]}, int, int, Action?)"/>.
    /// </summary>
    public static AudioClip Later(string name, Task<IPcm16Source> samples, int sampleRate = DefaultSampleRate, int sampleCount = -1, Action? start = null)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, sampleRate, samples, sampleCount, start);
    }

    /// <summary>A 16-bit clip that takes <paramref name="pcm16"/> over (no copy: the caller must not change it afterwards).</summary>
    public static AudioClip FromPcm16(string name, short[] pcm16, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        return new AudioClip(name, sampleRate, pcm16);
    }

    /// <summary>
    /// A 16-bit clip whose samples <paramref name="pcm16"/> delivers later. <paramref name="sampleCount"/>, when
    /// known in advance (&gt;= 0), answers <see cref="SampleCount"/> and <see cref="Length"/> without waiting; the
    /// task's array must then have exactly that length. <paramref name="start"/>, when given, is called the first
    /// time the samples are wanted (read, or asked whether they are ready): the work behind the task may wait for
    /// it, so samples nobody plays are never made.
    /// </summary>
    public static AudioClip Later(string name, Task<short[]> pcm16, int sampleRate = DefaultSampleRate, int sampleCount = -1, Action? start = null)
    {
        ArgumentNullException.ThrowIfNull(pcm16);
        return new AudioClip(name, sampleRate, pcm16, sampleCount, start);
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Whether the samples are there, so reading them does not wait.</summary>
    public bool IsReady
    {
        get
        {
            if (pending is null && pendingSource is null) return true;
            Demand();
            return pending?.IsCompleted ?? pendingSource!.IsCompleted;
        }
    }

    private void Demand() => Interlocked.Exchange(ref demand, null)?.Invoke();

    /// <summary>Whether the clip keeps 16-bit samples (the memory it takes is two bytes a sample, not four).</summary>
    public bool Is16Bit => floats is null;

    /// <summary>Whether the samples stay outside the clip's memory (a file) and are read as they are played; waits for them.</summary>
    public bool IsStreamed => pendingSource is not null && Source() is not Pcm16Array;

    /// <summary>
    /// The samples as floats. A float clip hands out its own array; a 16-bit clip decodes a fresh copy at every
    /// call, so read this once into a local rather than in a loop.
    /// </summary>
    public ReadOnlySpan<float> Samples
    {
        get
        {
            if (floats is not null) return floats;
            var p = Pcm();
            var result = new float[p.Length];
            for (int i = 0; i < p.Length; i++) result[i] = p[i] / Pcm16Scale;
            return result;
        }
    }

    /// <summary>Waits for the samples when they are still being made.</summary>
    public int SampleCount => knownCount >= 0 ? knownCount : floats?.Length ?? (pendingSource is not null ? Source().Count : Pcm().Length);

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>
    /// Copies samples from <paramref name="offset"/> on as 16-bit PCM into <paramref name="destination"/> (as many as
    /// fit and exist); returns how many. Float samples are rounded as <see cref="ToPcm16"/> does.
    /// </summary>
    public int ReadPcm16(int offset, Span<short> destination)
    {
        if (floats is not null)
        {
            int n = Math.Clamp(floats.Length - offset, 0, destination.Length);
            for (int i = 0; i < n; i++) destination[i] = ToPcm16(floats[offset + i]);
            return n;
        }
        if (pendingSource is not null) return Source().Read(offset, destination);
        var p = Pcm();
        int count = Math.Clamp(p.Length - offset, 0, destination.Length);
        if (count > 0) p.AsSpan(offset, count).CopyTo(destination);
        return count;
    }

    /// <summary>A sample in -1..1 as a signed 16-bit value; louder samples are clipped, not wrapped; NaN is silence.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        return (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * Pcm16Scale);
    }

    private IPcm16Source Source()
    {
        if (Volatile.Read(ref source) is { } done) return done;
        Demand();
        var result = pendingSource!.GetAwaiter().GetResult();
        if (knownCount >= 0 && result.Count != knownCount)
        {
            throw new InvalidOperationException($"The clip '{Name}' was promised {knownCount} samples and got {result.Count}.");
        }
        Volatile.Write(ref source, result);
        return result;
    }

    /// <summary>All the samples in an array: the clip's own, or (kept elsewhere) a fresh copy.</summary>
    private short[] Pcm()
    {
        if (pendingSource is not null)
        {
            var s = Source();
            var all = new short[s.Count];
            s.Read(0, all);
            return all;
        }
        if (Volatile.Read(ref pcm) is { } done) return done;
        // Readers on other threads may get here at once: each waits for the same task and stores the same array.
        // The task's own exception (not an AggregateException) reaches the reader.
        Demand();
        var result = pending!.GetAwaiter().GetResult();
        if (knownCount >= 0 && result.Length != knownCount)
        {
            throw new InvalidOperationException($"The clip '{Name}' was promised {knownCount} samples and got {result.Length}.");
        }
        Volatile.Write(ref pcm, result);
        return result;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
