namespace Mergefront.Content.Sounds;

public static partial class SoundSynth
{
    /// <summary>One-pole low-pass in place; run it twice for a steeper slope.</summary>
    public static void LowPass(float[] buffer, float cutoffHz) => LowPassSweep(buffer, cutoffHz, cutoffHz);

    /// <summary>One-pole low-pass whose cutoff glides exponentially from one frequency to another.</summary>
    public static void LowPassSweep(float[] buffer, float fromHz, float toHz)
    {
        if (buffer.Length == 0) return;
        float y = 0f;
        float ratio = MathF.Pow(toHz / fromHz, 1f / buffer.Length);
        float fc = fromHz;
        float a = Coefficient(fc);
        for (int i = 0; i < buffer.Length; i++)
        {
            // The coefficient needs an exp; recomputing it every 32 samples is plenty for a sweep.
            if ((i & 31) == 0) a = Coefficient(fc);
            y += a * (buffer[i] - y);
            buffer[i] = y;
            fc *= ratio;
        }
    }

    /// <summary>One-pole high-pass in place: what is left after taking the low-pass away.</summary>
    public static void HighPass(float[] buffer, float cutoffHz)
    {
        float a = Coefficient(cutoffHz);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Largest absolute sample.</summary>
    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = MathF.Abs(buffer[i]);
            if (v > peak) peak = v;
        }
        return peak;
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float current = Peak(buffer);
        if (current <= 1e-9f) return;
        float k = peak / current;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Ramps the last <paramref name="seconds"/> down to zero so a clip never ends on a click.</summary>
    public static void FadeOut(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length, Samples(seconds));
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>
    /// Makes a loop seamless: whatever rings past <paramref name="loopSamples"/> is added back onto the start,
    /// exactly as it would sound when the loop comes round, and the buffer is cut to the loop's length.
    /// </summary>
    public static float[] FoldTail(float[] buffer, int loopSamples)
    {
        var loop = new float[loopSamples];
        Array.Copy(buffer, loop, Math.Min(loopSamples, buffer.Length));
        for (int i = loopSamples; i < buffer.Length; i++) loop[(i - loopSamples) % loopSamples] += buffer[i];
        return loop;
    }

    private static float Coefficient(float cutoffHz)
    {
        float fc = Math.Clamp(cutoffHz, 1f, SampleRate * 0.45f);
        return 1f - MathF.Exp(-2f * MathF.PI * fc / SampleRate);
    }
}
