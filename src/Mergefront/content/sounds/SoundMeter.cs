namespace Mergefront.Content.Sounds;

/// <summary>
/// Measures for the game's sounds, so that levels are set by numbers and a change that breaks them is seen.
/// <para>Loudness: the signal is A-weighted (the standard curve's analogue poles at 20.6, 107.7, 737.9 and
/// 12194 Hz, each made digital by the bilinear transform with its corner pre-warped, scaled to 0 dB at 1 kHz),
/// then the RMS of every 100 ms window (stepped by 10 ms) is taken and the loudest window counts, in dB relative
/// to full scale ("dBA" below; a full-scale 1 kHz sine reads −3). A window of 100 ms is about how long the ear
/// sums a short sound, so a click and a long chord are compared as they are heard.</para>
/// <para>Band energy: the share of a clip's energy between two frequencies, from its spectrum.</para>
/// </summary>
public static class SoundMeter
{
    public const float WindowSeconds = 0.1f;
    public const float HopSeconds = 0.01f;

    public static float Decibels(double amplitude) => (float)(20 * Math.Log10(Math.Max(amplitude, 1e-9)));

    public static float PeakDbfs(ReadOnlySpan<float> samples) => Decibels(SoundSynth.Peak(samples));

    /// <summary>The loudest 100 ms of the A-weighted signal, in dB relative to full scale.</summary>
    public static float Loudness(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (samples.Length == 0) return Decibels(0);
        var w = AWeighted(samples, sampleRate);
        int window = Math.Max(1, (int)(WindowSeconds * sampleRate));
        int hop = Math.Max(1, (int)(HopSeconds * sampleRate));
        // Running sum of squares, so every window costs two steps; a clip shorter than a window counts as one
        // window with silence after it.
        var squares = new double[w.Length + 1];
        for (int i = 0; i < w.Length; i++) squares[i + 1] = squares[i] + (double)w[i] * w[i];
        double loudest = 0;
        for (int start = 0; start == 0 || start + window <= w.Length; start += hop)
        {
            int end = Math.Min(w.Length, start + window);
            loudest = Math.Max(loudest, (squares[end] - squares[start]) / window);
        }
        return Decibels(Math.Sqrt(loudest));
    }

    /// <summary>The mean A-weighted RMS over the whole signal, for long sounds such as the music.</summary>
    public static float AverageLoudness(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (samples.Length == 0) return Decibels(0);
        var w = AWeighted(samples, sampleRate);
        double sum = 0;
        foreach (float v in w) sum += (double)v * v;
        return Decibels(Math.Sqrt(sum / w.Length));
    }

    /// <summary>The signal through the A-weighting curve.</summary>
    public static float[] AWeighted(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        var sections = AWeighting(sampleRate);
        var y = samples.ToArray();
        foreach (var s in sections) s.Run(y);
        return y;
    }

    /// <summary>The gain of the A-weighting filter at a frequency, in dB (0 at 1 kHz).</summary>
    public static float AWeightingGain(float hz, int sampleRate = SoundSynth.SampleRate)
    {
        double w = 2 * Math.PI * hz / sampleRate;
        var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -w);
        var h = System.Numerics.Complex.One;
        foreach (var s in AWeighting(sampleRate)) h *= (s.B0 + s.B1 * z1) / (1 + s.A1 * z1);
        return Decibels(h.Magnitude);
    }

    /// <summary>The share (0..1) of the signal's energy between <paramref name="fromHz"/> and <paramref name="toHz"/>.</summary>
    public static double BandShare(ReadOnlySpan<float> samples, float fromHz, float toHz, int sampleRate = SoundSynth.SampleRate)
    {
        if (samples.Length == 0) return 0;
        int n = 1;
        while (n < samples.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < samples.Length; i++) re[i] = samples[i];
        Fft(re, im);
        double all = 0, band = 0;
        for (int k = 1; k <= n / 2; k++)
        {
            double e = re[k] * re[k] + im[k] * im[k];
            double hz = k * (double)sampleRate / n;
            all += e;
            if (hz >= fromHz && hz < toHz) band += e;
        }
        return all <= 0 ? 0 : band / all;
    }

    /// <summary>
    /// The share of the energy in each octave band from 63 Hz to 16 kHz (nine bands, centres 63 … 16000 Hz): a
    /// coarse picture of a sound's colour, for telling two sounds apart.
    /// </summary>
    public static double[] OctaveProfile(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        var profile = new double[9];
        for (int band = 0; band < profile.Length; band++)
        {
            double centre = 62.5 * Math.Pow(2, band);
            profile[band] = BandShare(samples, (float)(centre / Math.Sqrt(2)), (float)(centre * Math.Sqrt(2)), sampleRate);
        }
        return profile;
    }

    /// <summary>How alike two octave profiles are: 1 for the same colour, towards 0 for sounds in different bands.</summary>
    public static double Similarity(double[] a, double[] b)
    {
        double dot = 0, na = 0, nb = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            dot += a[i] * b[i];
            na += a[i] * a[i];
            nb += b[i] * b[i];
        }
        return na <= 0 || nb <= 0 ? 0 : dot / Math.Sqrt(na * nb);
    }

    private static Section[] AWeighting(int sampleRate)
    {
        double k = 2.0 * sampleRate;
        double Warp(double hz) => k * Math.Tan(Math.PI * Math.Min(hz, sampleRate * 0.49) / sampleRate);
        Section HighPass(double hz)
        {
            double p = Warp(hz);
            return new Section(k / (k + p), -k / (k + p), (p - k) / (k + p));
        }
        Section LowPass(double hz)
        {
            double p = Warp(hz);
            return new Section(p / (k + p), p / (k + p), (p - k) / (k + p));
        }
        var sections = new[] { HighPass(20.6), HighPass(20.6), HighPass(107.7), HighPass(737.9), LowPass(12194), LowPass(12194) };
        // Scaled so that 1 kHz passes at 0 dB.
        double w = 2 * Math.PI * 1000 / sampleRate;
        var z1 = System.Numerics.Complex.FromPolarCoordinates(1, -w);
        var h = System.Numerics.Complex.One;
        foreach (var s in sections) h *= (s.B0 + s.B1 * z1) / (1 + s.A1 * z1);
        double g = 1 / h.Magnitude;
        sections[0] = sections[0] with { B0 = sections[0].B0 * g, B1 = sections[0].B1 * g };
        return sections;
    }

    /// <summary>One first-order section: y = b0·x + b1·x[n−1] − a1·y[n−1].</summary>
    private readonly record struct Section(double B0, double B1, double A1)
    {
        public void Run(float[] x)
        {
            double x1 = 0, y1 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double y = B0 * x[i] + B1 * x1 - A1 * y1;
                x1 = x[i];
                y1 = y;
                x[i] = (float)y;
            }
        }
    }

    // In-place radix-2 transform; the length is a power of two.
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int j = 0; j < len / 2; j++)
                {
                    int a = i + j, b = i + j + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
