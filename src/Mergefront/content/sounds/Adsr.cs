namespace Mergefront.Content.Sounds;

public enum Waveform
{
    Sine = 0,
    Triangle = 1,
    Square = 2,
    Saw = 3,
    Noise = 4,
}

/// <summary>
/// Attack, decay, sustain, release, in seconds (sustain is a level 0..1). Decay and release fall along curves
/// rather than lines: percussive sounds then ring out the way struck things do. A ringing envelope
/// (<see cref="Ring"/>) is held at least until its decay has run out, however briefly the note is held:
/// a struck string or a drum sounds on after the hand has left it.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release, bool Ring = false)
{
    /// <summary>How far the decay runs before it stops: 1.5 decays, where the level is down 60 dB.</summary>
    public const float DecayRun = 1.5f;

    /// <summary>A struck sound: a fast attack and a ring-out over <paramref name="decay"/> seconds (40 dB down by then).</summary>
    public static Adsr Pluck(float decay, float attack = 0.002f) => new(attack, decay, 0f, 0.02f, Ring: true);

    /// <summary>How long a note held for <paramref name="held"/> seconds is held in fact: a ringing one until its decay is done.</summary>
    public float HeldFor(float held) => Ring ? MathF.Max(held, Attack + Decay * DecayRun) : held;

    /// <summary>Seconds from the start of the note to the end of its release.</summary>
    public float Length(float held) => HeldFor(held) + Release;

    /// <summary>Held at full level with short ramps that keep the edges free of clicks.</summary>
    public static Adsr Gate(float ramp = 0.005f) => new(ramp, 0f, 1f, ramp);

    /// <summary>Level at <paramref name="t"/> seconds for a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        held = HeldFor(held);
        if (t < 0) return 0f;
        if (t < held) return HeldLevel(t);
        if (Release <= 0) return 0f;
        float x = (t - held) / Release;
        if (x >= 1f) return 0f;
        float y = 1f - x;
        return HeldLevel(held) * y * y;
    }

    /// <summary>Writes the level of every sample of a note held for <paramref name="held"/> seconds; the same
    /// curve as <see cref="Level"/>, stepped sample by sample because a power per sample is slow for long music.</summary>
    public void Render(Span<float> levels, float held, int sampleRate)
    {
        held = HeldFor(held);
        int attackEnd = (int)(Attack * sampleRate);
        int heldEnd = Math.Max(0, (int)MathF.Round(held * sampleRate));
        int decaySamples = Math.Max(1, (int)(Decay * sampleRate));
        float m = Decay > 0 ? MathF.Pow(0.01f, 1f / decaySamples) : 0f;
        int decayStop = attackEnd + (int)(decaySamples * DecayRun);
        int releaseSamples = Math.Max(1, (int)(Release * sampleRate));
        float k = 1f;
        float last = 0f;
        for (int i = 0; i < levels.Length; i++)
        {
            float v;
            if (i < heldEnd)
            {
                if (i < attackEnd)
                {
                    v = i / (float)attackEnd;
                }
                else
                {
                    if (Decay <= 0 || i >= decayStop) k = 0f;
                    v = Sustain + (1f - Sustain) * k;
                    k *= m;
                }
                last = v;
            }
            else
            {
                float x = (i - heldEnd) / (float)releaseSamples;
                float y = Release > 0 && x < 1f ? 1f - x : 0f;
                v = last * y * y;
            }
            levels[i] = v;
        }
    }

    private float HeldLevel(float t)
    {
        if (t < Attack) return t / Attack;
        float d = t - Attack;
        if (Decay <= 0) return Sustain;
        // Falls to 1 % of the way from full to sustain by the end of the decay, then settles there.
        float k = d >= Decay * DecayRun ? 0f : MathF.Pow(0.01f, d / Decay);
        return Sustain + (1f - Sustain) * k;
    }
}
