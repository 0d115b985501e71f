using static Mergefront.Content.Sounds.SoundSynth;

namespace Mergefront.Content.Sounds;

/// <summary>The short sounds of the game, each a small recipe of tones and noise.</summary>
internal static class EffectSounds
{
    public static float[] Click()
    {
        var b = Silence(0.06f);
        Tone(b, 0, 0.002f, 1900f, Waveform.Sine, 0.8f, Adsr.Pluck(0.03f, 0.001f), endFrequency: 1300f, sweepTime: 0.03f);
        Tone(b, 0, 0.002f, 3800f, Waveform.Triangle, 0.15f, Adsr.Pluck(0.01f, 0.0005f));
        return Finish(b);
    }

    /// <summary>A bright major arpeggio that rises into a held, shimmering chord.</summary>
    public static float[] Win()
    {
        var b = Silence(1.55f);
        float[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++)
        {
            float at = i * 0.11f;
            Tone(b, at, 0.1f, Midi(run[i]), Waveform.Square, 0.22f, new Adsr(0.004f, 0.12f, 0.35f, 0.08f));
            Tone(b, at, 0.1f, Midi(run[i] + 12), Waveform.Sine, 0.12f, Adsr.Pluck(0.2f));
        }
        var chord = new float[] { 72, 76, 79, 84, 88 };
        Chord(b, 0.46f, 0.62f, chord, Waveform.Triangle, 0.7f, new Adsr(0.01f, 0.4f, 0.55f, 0.42f), detuneCents: 6f);
        Chord(b, 0.46f, 0.5f, chord, Waveform.Square, 0.12f, new Adsr(0.01f, 0.3f, 0.3f, 0.3f));
        // Sparkles on top of the final chord.
        float[] sparkle = { 96, 100, 103, 108 };
        for (int i = 0; i < sparkle.Length; i++)
        {
            Tone(b, 0.5f + i * 0.09f, 0.01f, Midi(sparkle[i]), Waveform.Sine, 0.07f, Adsr.Pluck(0.25f));
        }
        Tone(b, 0.46f, 0.02f, 110f, Waveform.Sine, 0.2f, Adsr.Pluck(0.2f), endFrequency: 70f, sweepTime: 0.2f);
        LowPass(b, 7000f);
        return Finish(b);
    }

    /// <summary>A minor line that falls and sags at the end.</summary>
    public static float[] Lose()
    {
        var b = Silence(1.55f);
        float[] fall = { 67, 66, 65 };
        for (int i = 0; i < fall.Length; i++)
        {
            float at = i * 0.2f;
            Tone(b, at, 0.17f, Midi(fall[i]), Waveform.Saw, 0.2f, new Adsr(0.01f, 0.15f, 0.5f, 0.06f), vibratoDepth: 0.15f, vibratoRate: 6f);
            Tone(b, at, 0.17f, Midi(fall[i] - 12), Waveform.Triangle, 0.25f, new Adsr(0.01f, 0.15f, 0.6f, 0.06f));
        }
        // Final C minor chord, drooping a little in pitch as it fades.
        float[] last = { 60, 63, 67 };
        foreach (float n in last)
        {
            Tone(b, 0.62f, 0.5f, Midi(n), Waveform.Saw, 0.11f, new Adsr(0.02f, 0.3f, 0.6f, 0.4f), endFrequency: Midi(n - 0.7f), sweepTime: 0.9f);
            Tone(b, 0.62f, 0.5f, Midi(n - 12), Waveform.Triangle, 0.13f, new Adsr(0.02f, 0.3f, 0.6f, 0.4f), endFrequency: Midi(n - 12.7f), sweepTime: 0.9f);
        }
        Tone(b, 0.62f, 0.6f, Midi(48), Waveform.Sine, 0.14f, new Adsr(0.02f, 0.4f, 0.5f, 0.3f));
        LowPass(b, 2600f);
        LowPass(b, 2600f);
        return Finish(b);
    }

    /// <summary>Two coins: the classic two-note chime, the second coin a little higher.</summary>
    public static float[] Reward()
    {
        var b = Silence(0.5f);
        Coin(b, 0f, 83, 88);
        Coin(b, 0.12f, 86, 91);
        LowPass(b, 9000f);
        return Finish(b);
    }

    private static void Coin(float[] b, float at, float first, float second)
    {
        Tone(b, at, 0.05f, Midi(first), Waveform.Square, 0.25f, new Adsr(0.002f, 0.04f, 0.6f, 0.01f));
        Tone(b, at + 0.05f, 0.02f, Midi(second), Waveform.Square, 0.25f, Adsr.Pluck(0.22f));
        Tone(b, at + 0.05f, 0.02f, Midi(second + 12), Waveform.Sine, 0.15f, Adsr.Pluck(0.25f));
    }

    /// <summary>
    /// Two voices a fifth apart glide into one note, then a bell rings above it: two units have become one. No
    /// rising run, so it is not mistaken for the win.
    /// </summary>
    public static float[] LevelUp()
    {
        var b = Silence(1.0f);
        var glide = new Adsr(0.01f, 0.1f, 0.8f, 0.05f);
        Tone(b, 0, 0.16f, Midi(53), Waveform.Triangle, 0.3f, glide, endFrequency: Midi(60), sweepTime: 0.15f);
        Tone(b, 0, 0.16f, Midi(67), Waveform.Triangle, 0.3f, glide, endFrequency: Midi(60), sweepTime: 0.15f);
        Noise(b, 0, 0.15f, 0.3f, new Adsr(0.12f, 0.06f, 0f, 0.03f), seed: 131, lowPassFrom: 800f, lowPassTo: 5000f, highPass: 600f);
        const float at = 0.17f;
        Tone(b, at, 0.01f, Midi(91), Waveform.Sine, 0.45f, Adsr.Pluck(0.55f));
        Tone(b, at, 0.01f, Midi(98), Waveform.Sine, 0.2f, Adsr.Pluck(0.45f));
        Tone(b, at, 0.01f, Midi(103), Waveform.Sine, 0.1f, Adsr.Pluck(0.3f));
        // An inharmonic partial makes it a bell rather than an organ.
        Tone(b, at, 0.01f, Midi(91) * 2.76f, Waveform.Sine, 0.05f, Adsr.Pluck(0.15f));
        Tone(b, at, 0.01f, Midi(48), Waveform.Triangle, 0.25f, Adsr.Pluck(0.3f));
        return Finish(b);
    }

    /// <summary>
    /// Three different blows, each a body under a short bright layer (small speakers hardly play the body):
    /// a punch (a knock and a slap), a cut (a clang of steel and a hiss) and a crunch (a double crack).
    /// </summary>
    public static float[] Hit(int variant)
    {
        var b = Silence(0.3f);
        switch (variant)
        {
            case 0:
                Tone(b, 0, 0.01f, 200f, Waveform.Sine, 0.4f, Adsr.Pluck(0.08f, 0.001f), endFrequency: 110f, sweepTime: 0.07f);
                Tone(b, 0, 0.01f, 820f, Waveform.Triangle, 0.5f, Adsr.Pluck(0.05f, 0.001f), endFrequency: 560f, sweepTime: 0.04f);
                Noise(b, 0, 0.01f, 0.9f, Adsr.Pluck(0.07f, 0.0005f), seed: 11, lowPassFrom: 2500f, lowPassTo: 1000f, highPass: 500f);
                break;
            case 1:
                float[] steel = { 1150f, 1730f, 2610f, 3390f };
                for (int i = 0; i < steel.Length; i++)
                {
                    Tone(b, 0, 0.005f, steel[i], Waveform.Sine, 0.22f / (i + 1), Adsr.Pluck(0.14f - 0.025f * i, 0.0005f));
                }
                Noise(b, 0, 0.02f, 0.7f, Adsr.Pluck(0.04f, 0.0005f), seed: 12, lowPassFrom: 6000f, lowPassTo: 2500f, highPass: 1500f);
                Tone(b, 0, 0.01f, 220f, Waveform.Sine, 0.3f, Adsr.Pluck(0.07f, 0.001f), endFrequency: 120f, sweepTime: 0.06f);
                break;
            default:
                Noise(b, 0, 0.005f, 0.9f, Adsr.Pluck(0.04f, 0.0005f), seed: 13, lowPassFrom: 3500f, lowPassTo: 1200f, highPass: 400f);
                Noise(b, 0.022f, 0.005f, 0.65f, Adsr.Pluck(0.045f, 0.0005f), seed: 14, lowPassFrom: 3000f, lowPassTo: 900f, highPass: 400f);
                Tone(b, 0, 0.01f, 240f, Waveform.Triangle, 0.3f, Adsr.Pluck(0.07f, 0.001f), endFrequency: 120f, sweepTime: 0.06f);
                Tone(b, 0, 0.002f, 2400f, Waveform.Triangle, 0.3f, Adsr.Pluck(0.03f, 0.0003f));
                break;
        }
        Saturate(b, variant == 0 ? 6f : 3.5f);
        return Finish(b);
    }

    /// <summary>A falling groan and a thud as the body lands.</summary>
    public static float[] Death(int variant)
    {
        var b = Silence(0.75f);
        if (variant == 0)
        {
            Tone(b, 0, 0.35f, 320f, Waveform.Saw, 0.45f, new Adsr(0.01f, 0.2f, 0.6f, 0.12f), endFrequency: 90f, vibratoDepth: 0.6f, vibratoRate: 9f);
            Tone(b, 0.42f, 0.01f, 140f, Waveform.Sine, 0.55f, Adsr.Pluck(0.15f), endFrequency: 65f, sweepTime: 0.15f);
            Noise(b, 0.42f, 0.01f, 0.35f, Adsr.Pluck(0.12f), seed: 21, lowPassFrom: 1500f, lowPassTo: 300f);
        }
        else
        {
            Tone(b, 0, 0.14f, 420f, Waveform.Square, 0.25f, new Adsr(0.005f, 0.1f, 0.6f, 0.04f), endFrequency: 300f);
            Tone(b, 0.16f, 0.3f, 300f, Waveform.Square, 0.25f, new Adsr(0.005f, 0.2f, 0.5f, 0.1f), endFrequency: 110f);
            Tone(b, 0.5f, 0.01f, 130f, Waveform.Sine, 0.5f, Adsr.Pluck(0.14f), endFrequency: 60f, sweepTime: 0.14f);
            Noise(b, 0.5f, 0.01f, 0.25f, Adsr.Pluck(0.1f), seed: 22, lowPassFrom: 1200f, lowPassTo: 250f);
        }
        LowPass(b, 2200f);
        return Finish(b);
    }

    /// <summary>A sword cutting the air: noise whose brightness swells and falls with the swing.</summary>
    public static float[] MeleeAttack()
    {
        var b = Silence(0.32f);
        Noise(b, 0, 0.1f, 0.9f, new Adsr(0.07f, 0.12f, 0f, 0.05f), seed: 31, lowPassFrom: 700f, lowPassTo: 3200f, highPass: 300f);
        Noise(b, 0.05f, 0.05f, 0.4f, new Adsr(0.04f, 0.1f, 0f, 0.04f), seed: 32, lowPassFrom: 5000f, lowPassTo: 1500f, highPass: 1500f);
        return Finish(b);
    }

    /// <summary>A heavier swing with a ringing blade and a low punch.</summary>
    public static float[] MeleeSkill()
    {
        var b = Silence(0.65f);
        Noise(b, 0, 0.14f, 0.9f, new Adsr(0.09f, 0.16f, 0f, 0.05f), seed: 41, lowPassFrom: 500f, lowPassTo: 4000f, highPass: 200f);
        float[] ring = { 1230f, 1870f, 2640f, 3420f };
        for (int i = 0; i < ring.Length; i++)
        {
            Tone(b, 0.1f, 0.01f, ring[i], Waveform.Sine, 0.18f / (i + 1), Adsr.Pluck(0.45f - 0.08f * i));
        }
        Tone(b, 0.1f, 0.01f, 170f, Waveform.Sine, 0.35f, Adsr.Pluck(0.12f), endFrequency: 80f, sweepTime: 0.1f);
        return Finish(b);
    }

    /// <summary>A bowstring twang and the hiss of the arrow leaving.</summary>
    public static float[] BowShot()
    {
        var b = Silence(0.35f);
        Tone(b, 0, 0.01f, 260f, Waveform.Triangle, 0.7f, Adsr.Pluck(0.18f, 0.001f), endFrequency: 200f, sweepTime: 0.1f, vibratoDepth: 0.3f, vibratoRate: 30f);
        Tone(b, 0, 0.01f, 520f, Waveform.Sine, 0.2f, Adsr.Pluck(0.08f, 0.001f));
        Noise(b, 0.01f, 0.05f, 0.35f, new Adsr(0.02f, 0.12f, 0f, 0.03f), seed: 51, lowPassFrom: 6000f, lowPassTo: 2500f, highPass: 2000f);
        Saturate(b, 2f);
        return Finish(b);
    }

    /// <summary>A sharp crack with a short boom under it; the crack carries, the boom only rounds it.</summary>
    public static float[] GunShot()
    {
        var b = Silence(0.42f);
        Noise(b, 0, 0.005f, 1f, Adsr.Pluck(0.08f, 0.0005f), seed: 61, lowPassFrom: 7000f, lowPassTo: 2500f, highPass: 1200f);
        // The slap of the shot coming back off the walls.
        Noise(b, 0.07f, 0.005f, 0.35f, Adsr.Pluck(0.12f, 0.002f), seed: 63, lowPassFrom: 3000f, lowPassTo: 800f, highPass: 400f);
        Noise(b, 0, 0.003f, 0.7f, Adsr.Pluck(0.03f, 0.0002f), seed: 62, lowPassFrom: 5000f, highPass: 1200f);
        Tone(b, 0, 0.01f, 210f, Waveform.Sine, 0.2f, Adsr.Pluck(0.08f, 0.001f), endFrequency: 100f, sweepTime: 0.07f);
        Saturate(b, 3f);
        LowPass(b, 7000f);
        LowPass(b, 9000f);
        return Finish(b);
    }

    /// <summary>A shimmering rise: detuned voices sweeping up with a twinkle on top.</summary>
    public static float[] MagicCast()
    {
        var b = Silence(0.75f);
        var env = new Adsr(0.12f, 0.3f, 0.4f, 0.25f);
        Tone(b, 0, 0.45f, 420f, Waveform.Sine, 0.3f, env, endFrequency: 1250f, vibratoDepth: 0.4f, vibratoRate: 11f);
        Tone(b, 0, 0.45f, 425f, Waveform.Triangle, 0.2f, env, endFrequency: 1265f, vibratoDepth: 0.4f, vibratoRate: 7f);
        Tone(b, 0, 0.45f, 630f, Waveform.Sine, 0.15f, env, endFrequency: 1880f);
        for (int i = 0; i < 7; i++)
        {
            Tone(b, 0.12f + i * 0.065f, 0.005f, Midi(91 + (i * 7) % 12), Waveform.Sine, 0.09f, Adsr.Pluck(0.14f));
        }
        Noise(b, 0, 0.4f, 0.08f, env, seed: 71, lowPassFrom: 3000f, lowPassTo: 8000f, highPass: 2500f);
        return Finish(b);
    }

    /// <summary>A roaring swell of flame with crackles in it.</summary>
    public static float[] FireWhoosh()
    {
        var b = Silence(0.7f);
        Noise(b, 0, 0.3f, 1f, new Adsr(0.15f, 0.25f, 0.3f, 0.2f), seed: 81, lowPassFrom: 400f, lowPassTo: 2400f, highPass: 200f);
        Crackle(b, 0.05f, 0.5f, 14, 0.35f, seed: 82);
        DarkenCrackle(b);
        return Finish(b);
    }

    /// <summary>A light tap for small projectiles: a wooden knock with a tick on top.</summary>
    public static float[] ImpactSmall()
    {
        var b = Silence(0.16f);
        Tone(b, 0, 0.005f, 900f, Waveform.Triangle, 0.5f, Adsr.Pluck(0.05f, 0.0005f), endFrequency: 600f, sweepTime: 0.04f);
        Tone(b, 0, 0.005f, 230f, Waveform.Sine, 0.35f, Adsr.Pluck(0.05f, 0.001f), endFrequency: 130f, sweepTime: 0.05f);
        Noise(b, 0, 0.004f, 0.9f, Adsr.Pluck(0.03f, 0.0005f), seed: 91, lowPassFrom: 6000f, lowPassTo: 2000f, highPass: 900f);
        Saturate(b, 6f);
        return Finish(b);
    }

    /// <summary>An arrow biting into something: a short woody thunk.</summary>
    public static float[] ImpactArrow()
    {
        var b = Silence(0.2f);
        Tone(b, 0, 0.005f, 480f, Waveform.Triangle, 0.6f, Adsr.Pluck(0.07f, 0.0005f), endFrequency: 240f, sweepTime: 0.05f);
        Tone(b, 0, 0.005f, 190f, Waveform.Sine, 0.6f, Adsr.Pluck(0.1f, 0.001f), endFrequency: 110f, sweepTime: 0.08f);
        Noise(b, 0, 0.002f, 0.6f, Adsr.Pluck(0.03f, 0.0003f), seed: 101, lowPassFrom: 6000f, highPass: 1500f);
        Saturate(b, 9f);
        return Finish(b);
    }

    /// <summary>An electric zap falling in pitch, with crackling sparks.</summary>
    public static float[] ImpactLightning()
    {
        var b = Silence(0.55f);
        Tone(b, 0, 0.15f, 1600f, Waveform.Saw, 0.3f, new Adsr(0.002f, 0.15f, 0.3f, 0.1f), endFrequency: 180f, vibratoDepth: 3f, vibratoRate: 55f);
        Crackle(b, 0, 0.45f, 30, 0.6f, seed: 111);
        Noise(b, 0, 0.01f, 0.4f, Adsr.Pluck(0.1f, 0.0005f), seed: 112, lowPassFrom: 6000f, highPass: 2500f);
        DarkenCrackle(b);
        return Finish(b);
    }

    /// <summary>An explosion: a boom and a rumbling roar that darkens as it dies away; the roar, not the sub, carries.</summary>
    public static float[] ImpactFire()
    {
        var b = Silence(0.9f);
        Tone(b, 0, 0.02f, 130f, Waveform.Sine, 0.25f, Adsr.Pluck(0.2f, 0.002f), endFrequency: 70f, sweepTime: 0.15f);
        Noise(b, 0, 0.05f, 1f, new Adsr(0.003f, 0.5f, 0f, 0.1f), seed: 121, lowPassFrom: 3500f, lowPassTo: 600f, highPass: 250f);
        SoundSynth.HighPass(b, 150f);
        Crackle(b, 0.05f, 0.4f, 10, 0.25f, seed: 122);
        DarkenCrackle(b);
        return Finish(b);
    }

    /// <summary>A unit bought: a coin drops on the counter, then the unit pops up onto the board.</summary>
    public static float[] Buy()
    {
        var b = Silence(0.35f);
        Tone(b, 0, 0.01f, Midi(96), Waveform.Square, 0.12f, Adsr.Pluck(0.05f, 0.0005f));
        Tone(b, 0, 0.01f, Midi(101), Waveform.Sine, 0.22f, Adsr.Pluck(0.12f, 0.0005f));
        const float pop = 0.07f;
        Tone(b, pop, 0.04f, 260f, Waveform.Sine, 0.7f, new Adsr(0.003f, 0.09f, 0f, 0.03f), endFrequency: 880f, sweepTime: 0.06f);
        Tone(b, pop, 0.04f, 520f, Waveform.Triangle, 0.2f, new Adsr(0.003f, 0.08f, 0f, 0.03f), endFrequency: 1760f, sweepTime: 0.06f);
        Tone(b, pop + 0.05f, 0.005f, Midi(88), Waveform.Sine, 0.18f, Adsr.Pluck(0.15f));
        return Finish(b);
    }

    /// <summary>Short clicks of bright noise scattered over a span: sparks, crackling wood.</summary>
    private static void Crackle(float[] b, float start, float span, int count, float gain, int seed)
    {
        uint rng = Seed(seed);
        for (int i = 0; i < count; i++)
        {
            float at = start + span * (NextNoise(ref rng) * 0.5f + 0.5f);
            float g = gain * (0.4f + 0.6f * (NextNoise(ref rng) * 0.5f + 0.5f)) * (1f - (at - start) / (span * 1.3f));
            // Sparks, not hiss: the clicks stay under 5 kHz, so a fight full of them does not turn into a wall of noise.
            Noise(b, at, 0.001f, g, Adsr.Pluck(0.008f + 0.01f * (NextNoise(ref rng) * 0.5f + 0.5f), 0.0002f), seed: seed * 100 + i, lowPassFrom: 5000f, highPass: 1500f);
        }
    }

    /// <summary>
    /// Bends the sound through a soft curve that keeps its peak and lifts everything under it, the way a struck
    /// thing sounds fuller when hit harder: a short hit is then as loud as a long one without a higher peak, and
    /// the curve's overtones help it carry on small speakers.
    /// </summary>
    private static void Saturate(float[] b, float drive)
    {
        float peak = Peak(b);
        if (peak <= 1e-9f) return;
        float k = drive / peak;
        float norm = peak / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * k) * norm;
    }

    /// <summary>A steep low-pass over a sound with crackle in it; what stays above 8 kHz is only a trace.</summary>
    private static void DarkenCrackle(float[] b)
    {
        for (int i = 0; i < 3; i++) LowPass(b, 6000f);
    }

    /// <summary>Audible below this, relative to the peak: the rest of a ring-out is cut.</summary>
    public const float TrimBelowDb = -60f;

    /// <summary>Kept after the last audible sample, fading to zero, so the cut is never heard.</summary>
    public const float TailSeconds = 0.012f;

    /// <summary>Removes any offset and trims the buffer to its audible length plus a short faded tail.</summary>
    internal static float[] Finish(float[] b)
    {
        SoundSynth.HighPass(b, 20f);
        float floor = Peak(b) * MathF.Pow(10f, TrimBelowDb / 20f);
        int last = b.Length - 1;
        while (last > 0 && MathF.Abs(b[last]) <= floor) last--;
        int length = Math.Min(b.Length, last + 1 + Samples(TailSeconds));
        var t = length == b.Length ? b : b[..length];
        FadeOut(t, TailSeconds);
        return t;
    }
}
