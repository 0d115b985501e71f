using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>
/// Small building blocks for making sounds in code: oscillators, envelopes, pitch sweeps, noise and chords,
/// all adding into a mono buffer at <see cref="SampleRate"/>. Everything is deterministic: noise comes from
/// a seeded generator.
/// </summary>
public static partial class SoundSynth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;
    private const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds one note: <paramref name="duration"/> is how long it is held, the release rings on after it. The pitch
    /// glides exponentially from <paramref name="frequency"/> to <paramref name="endFrequency"/> over
    /// <paramref name="sweepTime"/> seconds (the held time by default; 0 keeps the pitch).
    /// </summary>
    public static void Tone(
        float[] into,
        float start,
        float duration,
        float frequency,
        Waveform wave = Waveform.Sine,
        float gain = 1f,
        Adsr? envelope = null,
        float endFrequency = 0f,
        float sweepTime = -1f,
        float vibratoDepth = 0f,
        float vibratoRate = 5f,
        int seed = 1)
    {
        var env = envelope ?? Adsr.Gate();
        int first = Samples(start);
        int count = Samples(env.Length(duration));
        if (first >= into.Length || count == 0) return;
        count = Math.Min(count, into.Length - first);

        float sweep = sweepTime < 0 ? duration : sweepTime;
        int sweepSamples = endFrequency > 0 && sweep > 0 ? Samples(sweep) : 0;
        float ratio = sweepSamples > 0 ? MathF.Pow(endFrequency / frequency, 1f / sweepSamples) : 1f;
        var pool = System.Buffers.ArrayPool<float>.Shared;
        float[] levels = pool.Rent(count);
        float[] steps = pool.Rent(count);
        env.Render(levels.AsSpan(0, count), duration, SampleRate);
        PhaseSteps(steps.AsSpan(0, count), frequency, ratio, sweepSamples, vibratoDepth, vibratoRate);
        var dst = into.AsSpan(first, count);
        var st = steps.AsSpan(0, count);
        var lv = levels.AsSpan(0, count);
        switch (wave)
        {
            case Waveform.Sine:
                Run<SineWave>(dst, st, lv, gain);
                break;
            case Waveform.Triangle:
                Run<TriangleWave>(dst, st, lv, gain);
                break;
            case Waveform.Square:
                Run<SquareWave>(dst, st, lv, gain);
                break;
            case Waveform.Saw:
                Run<SawWave>(dst, st, lv, gain);
                break;
            default:
                uint rng = Seed(seed);
                for (int i = 0; i < dst.Length; i++) dst[i] += NextNoise(ref rng) * gain * lv[i];
                break;
        }
        pool.Return(levels);
        pool.Return(steps);
    }

    /// <summary>Phase advance per sample: the base pitch, its exponential glide, and the vibrato.</summary>
    private static void PhaseSteps(Span<float> steps, float frequency, float ratio, int sweepSamples, float vibratoDepth, float vibratoRate)
    {
        const float inv = 1f / SampleRate;
        float f = frequency * inv;
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = f;
            if (i < sweepSamples) f *= ratio;
        }
        if (vibratoDepth == 0f) return;
        // The vibrato's sine turns as a rotating pair instead of a sine per sample, and 2^x is taken from
        // its short series, which is exact enough for a few semitones.
        float scale = vibratoDepth / 12f * 0.6931472f;
        float rot = TwoPi * vibratoRate / SampleRate;
        float rc = MathF.Cos(rot), rs = MathF.Sin(rot);
        float lc = 1f, ls = 0f;
        for (int i = 0; i < steps.Length; i++)
        {
            float x = scale * ls;
            steps[i] *= 1f + x * (1f + x * (0.5f + x * (1f / 6f)));
            float nc = lc * rc - ls * rs;
            ls = ls * rc + lc * rs;
            lc = nc;
        }
    }

    // One loop per waveform, specialised by the compiler: the wave choice stays out of the per-sample path.
    private static void Run<TWave>(Span<float> into, ReadOnlySpan<float> steps, ReadOnlySpan<float> levels, float gain)
        where TWave : struct, IWave
    {
        float phase = 0f;
        for (int i = 0; i < into.Length; i++)
        {
            float dt = steps[i];
            into[i] += TWave.At(phase, dt) * gain * levels[i];
            phase += dt;
            if (phase >= 1f) phase -= 1f;
        }
    }

    private interface IWave
    {
        static abstract float At(float phase, float dt);
    }

    private struct SineWave : IWave
    {
        public static float At(float phase, float dt) => FastSine(phase);
    }

    private struct TriangleWave : IWave
    {
        public static float At(float phase, float dt) => 1f - 4f * MathF.Abs(phase - 0.5f);
    }

    private struct SquareWave : IWave
    {
        public static float At(float phase, float dt) =>
            (phase < 0.5f ? 1f : -1f) + Blep(phase, dt) - Blep(Wrap(phase + 0.5f), dt);
    }

    private struct SawWave : IWave
    {
        public static float At(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);
    }

    private const int SineTableSize = 4096;
    private static readonly float[] sineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var t = new float[SineTableSize + 1];
        for (int i = 0; i <= SineTableSize; i++) t[i] = MathF.Sin(TwoPi * i / SineTableSize);
        return t;
    }

    /// <summary>sin(2π·phase) for a phase in 0..1 from a table: far cheaper than a sine call, error below 1e-6.</summary>
    private static float FastSine(float phase)
    {
        float x = phase * SineTableSize;
        int i = (int)x;
        if ((uint)i >= SineTableSize) i = i < 0 ? 0 : SineTableSize - 1;
        float a = sineTable[i];
        return a + (sineTable[i + 1] - a) * (x - i);
    }

    /// <summary>A chord: the notes share the gain, each slightly detuned (in cents) so they shimmer rather than beat.</summary>
    public static void Chord(
        float[] into,
        float start,
        float duration,
        ReadOnlySpan<float> midiNotes,
        Waveform wave = Waveform.Triangle,
        float gain = 1f,
        Adsr? envelope = null,
        float detuneCents = 0f)
    {
        if (midiNotes.Length == 0) return;
        float each = gain / midiNotes.Length;
        for (int i = 0; i < midiNotes.Length; i++)
        {
            float cents = detuneCents * (i % 2 == 0 ? 1 : -1) * (i + 1) / midiNotes.Length;
            Tone(into, start, duration, Midi(midiNotes[i] + cents / 100f), wave, each, envelope);
        }
    }

    /// <summary>
    /// Adds filtered noise. The low-pass cutoff glides from <paramref name="lowPassFrom"/> to
    /// <paramref name="lowPassTo"/> over the sound (0 leaves it open); <paramref name="highPass"/> thins it.
    /// </summary>
    public static void Noise(
        float[] into,
        float start,
        float duration,
        float gain,
        Adsr envelope,
        int seed,
        float lowPassFrom = 0f,
        float lowPassTo = 0f,
        float highPass = 0f)
    {
        int first = Samples(start);
        int count = Samples(envelope.Length(duration));
        if (first >= into.Length || count == 0) return;
        count = Math.Min(count, into.Length - first);
        var tmp = new float[count];
        uint rng = Seed(seed);
        envelope.Render(tmp, duration, SampleRate);
        for (int i = 0; i < count; i++) tmp[i] *= NextNoise(ref rng);
        if (lowPassFrom > 0)
        {
            float to = lowPassTo > 0 ? lowPassTo : lowPassFrom;
            LowPassSweep(tmp, lowPassFrom, to);
            LowPassSweep(tmp, lowPassFrom, to);
        }
        if (highPass > 0) HighPass(tmp, highPass);
        MixInto(into, tmp, first, gain);
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="into"/> at a sample offset, scaled.</summary>
    public static void MixInto(float[] into, float[] source, int offset, float gain = 1f)
    {
        int n = Math.Min(source.Length, into.Length - offset);
        for (int i = 0; i < n; i++) into[offset + i] += source[i] * gain;
    }

    /// <summary>One oscillator sample at phase 0..1; <paramref name="dt"/> is the phase step (for band limiting).</summary>
    public static float Sample(Waveform wave, float phase, float dt, ref uint rng) => wave switch
    {
        Waveform.Sine => SineWave.At(phase, dt),
        Waveform.Triangle => TriangleWave.At(phase, dt),
        Waveform.Square => SquareWave.At(phase, dt),
        Waveform.Saw => SawWave.At(phase, dt),
        _ => NextNoise(ref rng),
    };

    /// <summary>A generator state from a seed (never zero, which would stick).</summary>
    public static uint Seed(int seed) => (uint)seed * 2654435761u | 1u;

    /// <summary>White noise in -1..1 from a xorshift generator.</summary>
    public static float NextNoise(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    // Smooths the jump of a square or saw wave across one sample, which takes the harsh fizz out of high notes.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            float x = t / dt;
            return x + x - x * x - 1f;
        }
        if (t > 1f - dt)
        {
            float x = (t - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }
}
