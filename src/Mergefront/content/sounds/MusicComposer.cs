using static Mergefront.Content.Sounds.SoundSynth;

namespace Mergefront.Content.Sounds;

/// <summary>
/// The background music: 48 bars in C major at 112 beats a minute (about 103 s) before it comes round again, in
/// six sections of eight bars. A sets out the tune over I–V–vi–IV; B answers it over vi–IV–I–V with busier drums;
/// C is a bridge over IV–V–iii–vi with long notes and sparse drums; A′ and B′ come back with the tune varied and
/// the arpeggio changed; D winds down over ii–V–I–vi and builds with a fill back into A. An open pad, a plucked
/// arpeggio, a bass that stays out of the sub range, a melody and drums. Notes that ring past the end are folded
/// back onto the start, so the loop has no seam.
/// </summary>
internal static class MusicComposer
{
    public const int BeatsPerMinute = 112;
    public const int BeatsPerBar = 4;
    public const int BarsPerSection = 8;
    public const int Bars = 48;

    // 44100 × 60 / 112 is a whole number of samples, so every beat starts on a sample and the loop length is exact.
    public const int SamplesPerBeat = SampleRate * 60 / BeatsPerMinute;
    private const float Beat = 60f / BeatsPerMinute;

    public static int LoopSamples => Bars * BeatsPerBar * SamplesPerBeat;

    public enum Drums
    {
        Main = 0,
        Drive = 1,
        Sparse = 2,
        Half = 3,
    }

    public enum Arpeggio
    {
        Rolling = 0,
        Climbing = 1,
        Slow = 2,
    }

    /// <summary>What one bar plays: its chord and bass root, its melody notes, its drum and arpeggio patterns.</summary>
    public sealed record BarPlan(int Bar, char Section, float[] Chord, float Root, Note[] Melody, Drums Drums, bool Fill, Arpeggio Arpeggio);

    /// <summary>A melody note: beat in the bar, length in beats, MIDI note.</summary>
    public readonly record struct Note(float At, float Len, float Pitch);

    private static readonly float[] C = { 60, 64, 67 };
    private static readonly float[] G = { 59, 62, 67 };
    private static readonly float[] Am = { 60, 64, 69 };
    private static readonly float[] F = { 60, 65, 69 };
    private static readonly float[] Em = { 59, 64, 67 };
    private static readonly float[] Dm = { 62, 65, 69 };

    private static Note[] N(params float[] triples)
    {
        var notes = new Note[triples.Length / 3];
        for (int i = 0; i < notes.Length; i++) notes[i] = new Note(triples[3 * i], triples[3 * i + 1], triples[3 * i + 2]);
        return notes;
    }

    // The tune of A, its two endings, and the varied form it takes in A′.
    private static readonly Note[][] TuneA =
    {
        N(0, 1, 76, 1, 0.5f, 79, 1.5f, 0.5f, 81, 2, 1, 79, 3, 1, 76),
        N(0, 1.5f, 74, 1.5f, 0.5f, 76, 2, 1, 74, 3, 1, 71),
        N(0, 1, 72, 1, 0.5f, 76, 1.5f, 1.5f, 81, 3, 1, 79),
        N(0, 1, 81, 1, 0.5f, 79, 1.5f, 0.5f, 77, 2, 1.5f, 76),
        N(0, 1, 76, 1, 0.5f, 79, 1.5f, 0.5f, 81, 2, 1, 84, 3, 1, 83),
        N(0, 1.5f, 74, 1.5f, 0.5f, 76, 2, 1, 79, 3, 1, 74),
        N(0, 1, 72, 1, 0.5f, 76, 1.5f, 1.5f, 81, 3, 1, 84),
        N(0, 1, 77, 1, 0.5f, 76, 1.5f, 0.5f, 74, 2, 2, 72),
    };

    private static readonly Note[][] TuneA2 =
    {
        N(0, 0.5f, 76, 0.5f, 0.5f, 77, 1, 0.5f, 79, 1.5f, 0.5f, 81, 2, 1.5f, 84, 3.5f, 0.5f, 83),
        N(0, 1, 81, 1, 0.5f, 79, 1.5f, 0.5f, 76, 2, 1, 74, 3, 1, 79),
        N(0, 0.5f, 72, 0.5f, 0.5f, 76, 1, 0.5f, 81, 1.5f, 1, 84, 2.5f, 0.5f, 83, 3, 1, 81),
        N(0, 1.5f, 81, 1.5f, 0.5f, 79, 2, 0.5f, 77, 2.5f, 0.5f, 76, 3, 1, 77),
        N(0, 1, 79, 1, 1, 84, 2, 0.5f, 83, 2.5f, 0.5f, 84, 3, 1, 88),
        N(0, 1.5f, 86, 1.5f, 0.5f, 83, 2, 1, 79, 3, 1, 74),
        N(0, 1, 76, 1, 0.5f, 79, 1.5f, 0.5f, 81, 2, 1, 84, 3, 1, 81),
        N(0, 1, 79, 1, 0.5f, 77, 1.5f, 0.5f, 74, 2, 2, 72),
    };

    private static readonly Note[][] TuneB =
    {
        N(0, 0.5f, 76, 0.5f, 0.5f, 81, 1, 1, 84, 2, 0.5f, 83, 2.5f, 0.5f, 81, 3, 1, 76),
        N(0, 0.5f, 77, 0.5f, 0.5f, 81, 1, 1.5f, 84, 2.5f, 0.5f, 81, 3, 1, 77),
        N(0, 1, 79, 1, 0.5f, 76, 1.5f, 0.5f, 79, 2, 2, 84),
        N(0, 1, 83, 1, 0.5f, 81, 1.5f, 0.5f, 79, 2, 1, 74),
        N(0, 0.5f, 76, 0.5f, 0.5f, 81, 1, 1, 84, 2, 1, 88, 3, 1, 84),
        N(0, 0.5f, 77, 0.5f, 0.5f, 81, 1, 1.5f, 84, 2.5f, 0.5f, 86, 3, 1, 84),
        N(0, 1, 79, 1, 0.5f, 84, 1.5f, 0.5f, 83, 2, 2, 79),
        N(0, 1, 79, 1, 0.5f, 81, 1.5f, 0.5f, 83, 2, 1.5f, 86),
    };

    // B′ keeps B's first half and answers it an octave-leap higher.
    private static readonly Note[][] TuneB2 =
    {
        TuneB[0], TuneB[1], TuneB[2], TuneB[3],
        N(0, 1, 88, 1, 0.5f, 86, 1.5f, 0.5f, 84, 2, 1, 81, 3, 1, 84),
        N(0, 1, 89, 1, 0.5f, 88, 1.5f, 0.5f, 86, 2, 2, 84),
        N(0, 0.5f, 84, 0.5f, 0.5f, 83, 1, 0.5f, 84, 1.5f, 0.5f, 88, 2, 2, 91),
        N(0, 1, 86, 1, 1, 83, 2, 2, 79),
    };

    private static readonly Note[][] TuneC =
    {
        N(0, 2, 81, 2, 2, 77),
        N(0, 2, 79, 2, 1, 83, 3, 1, 86),
        N(0, 3, 83, 3, 1, 79),
        N(0, 2, 76, 2, 2, 81),
        N(0, 2, 84, 2, 2, 81),
        N(0, 1, 83, 1, 1, 86, 2, 2, 91),
        N(0, 4, 88),
        N(0, 2, 84, 2, 1, 79, 3, 1, 76),
    };

    private static readonly Note[][] TuneD =
    {
        N(0, 2, 77, 2, 2, 74),
        N(0, 1, 74, 1, 1, 77, 2, 2, 79),
        N(0, 3, 76, 3, 1, 72),
        N(0, 2, 72, 2, 2, 76),
        N(0, 2, 77, 2, 1, 81, 3, 1, 77),
        N(0, 1, 79, 1, 1, 83, 2, 2, 86),
        N(0, 1, 84, 1, 1, 79, 2, 2, 76),
        N(0, 1, 74, 1, 0.5f, 76, 1.5f, 0.5f, 77, 2, 1, 79, 3, 1, 83),
    };

    private static readonly (float[] Chord, float Root)[] ProgressionA = { (C, 48), (G, 43), (Am, 45), (F, 41) };
    private static readonly (float[] Chord, float Root)[] ProgressionB = { (Am, 45), (F, 41), (C, 48), (G, 43) };
    private static readonly (float[] Chord, float Root)[] ProgressionC = { (F, 41), (G, 43), (Em, 40), (Am, 45), (F, 41), (G, 43), (C, 48), (C, 48) };
    private static readonly (float[] Chord, float Root)[] ProgressionD = { (Dm, 50), (G, 43), (C, 48), (Am, 45), (Dm, 50), (G, 43), (C, 48), (G, 43) };

    /// <summary>Every bar of the piece, in order.</summary>
    public static IReadOnlyList<BarPlan> Score { get; } = MakeScore();

    private static BarPlan[] MakeScore()
    {
        var bars = new List<BarPlan>();
        void Section(char name, (float[] Chord, float Root)[] progression, Note[][] tune, Drums drums, Arpeggio arp, bool fillAtEnd)
        {
            for (int i = 0; i < BarsPerSection; i++)
            {
                var (chord, root) = progression[i % progression.Length];
                bool fill = i == BarsPerSection - 1 && fillAtEnd || i == 3 && drums == Drums.Drive;
                // The last two bars of the closing section build up into the first bar of the loop.
                var d = name == 'D' && i >= 6 ? Drums.Main : drums;
                bars.Add(new BarPlan(bars.Count, name, chord, root, tune[i], d, fill, arp));
            }
        }
        Section('A', ProgressionA, TuneA, Drums.Main, Arpeggio.Rolling, fillAtEnd: true);
        Section('B', ProgressionB, TuneB, Drums.Drive, Arpeggio.Rolling, fillAtEnd: true);
        Section('C', ProgressionC, TuneC, Drums.Sparse, Arpeggio.Slow, fillAtEnd: true);
        Section('a', ProgressionA, TuneA2, Drums.Main, Arpeggio.Climbing, fillAtEnd: false);
        Section('b', ProgressionB, TuneB2, Drums.Drive, Arpeggio.Climbing, fillAtEnd: true);
        Section('D', ProgressionD, TuneD, Drums.Half, Arpeggio.Slow, fillAtEnd: true);
        return bars.ToArray();
    }

    public static float[] Compose()
    {
        // Bars repeat, so each distinct bar of each part is rendered once and laid down wherever it recurs.
        // The filters are linear, so filtering a bar on its own is the same as filtering the whole part.
        var parts = new Dictionary<string, Func<float[]>>();
        var score = new List<(int At, string Key)>();
        foreach (var plan in Score)
        {
            int at = plan.Bar * BeatsPerBar * SamplesPerBeat;
            void Add(string key, Func<float[]> render)
            {
                parts.TryAdd(key, render);
                score.Add((at, key));
            }
            var chord = plan.Chord;
            var melody = plan.Melody;
            float root = plan.Root;
            var (drums, fill, arp) = (plan.Drums, plan.Fill, plan.Arpeggio);
            string c = string.Join(",", chord);
            Add("pad " + c, () => Filtered(b => Pad(b, chord), 5000f));
            Add($"arpeggio {c} {arp}", () => Part(b => ArpeggioBar(b, chord, arp)));
            Add($"bass {root} {drums}", () => Filtered(b => Bass(b, root, drums), 1800f));
            Add($"drums {drums} {fill}", () => Part(b => DrumBar(b, drums, fill)));
            Add("melody " + string.Join(" ", melody), () => Filtered(b => Melody(b, melody), 4500f));
        }

        // Each part is independent of the others, so they are rendered side by side; laying them down stays in
        // score order, so the result is the same on every machine.
        var keys = parts.Keys.ToArray();
        var rendered = new float[keys.Length][];
        Parallel.For(0, keys.Length, i => rendered[i] = parts[keys[i]]());
        var byKey = new Dictionary<string, float[]>();
        for (int i = 0; i < keys.Length; i++) byKey[keys[i]] = rendered[i];

        // Room for the last notes' tails, folded back onto the start at the end.
        var mix = new float[LoopSamples + Tail];
        foreach (var (at, key) in score) MixInto(mix, byKey[key], at);
        var loop = FoldTail(mix, LoopSamples);
        // Below the bass's lowest note there is only rumble.
        HighPass(loop, 45f);
        HighPass(loop, 45f);
        Normalize(loop, 0.7f);
        return loop;
    }

    // Longest ring-out after a bar: the pad's release and the last plucks, with room to spare.
    private const int Tail = SampleRate;

    private static float[] Part(Action<float[]> write)
    {
        var b = new float[BeatsPerBar * SamplesPerBeat + Tail];
        write(b);
        return b;
    }

    private static float[] Filtered(Action<float[]> write, float cutoff)
    {
        var b = Part(write);
        LowPass(b, cutoff);
        return b;
    }

    /// <summary>An open pad: the chord spread over an octave and a half, soft saw and triangle, slightly detuned.</summary>
    private static void Pad(float[] into, float[] chord)
    {
        var env = new Adsr(0.35f, 0.8f, 0.7f, 0.6f);
        float held = BeatsPerBar * Beat - 0.2f;
        // Root and fifth below, the third an octave up: wider and brighter than a close triad.
        float[] voicing = { chord[0], chord[2], chord[1] + 12, chord[0] + 12 };
        foreach (float n in voicing)
        {
            Tone(into, 0, held, Midi(n), Waveform.Triangle, 0.04f, env);
            Tone(into, 0, held, Midi(n + 0.07f), Waveform.Saw, 0.016f, env);
            Tone(into, 0, held, Midi(n - 0.07f), Waveform.Saw, 0.016f, env);
        }
    }

    private static readonly int[] RollingOrder = { 0, 2, 1, 2, 3, 2, 1, 2 };
    private static readonly int[] ClimbingOrder = { 0, 1, 2, 3, 4, 3, 2, 1 };

    private static void ArpeggioBar(float[] into, float[] chord, Arpeggio pattern)
    {
        float Pitch(int k) => k switch
        {
            3 => chord[0] + 12,
            4 => chord[1] + 12,
            _ => chord[k],
        };
        if (pattern == Arpeggio.Slow)
        {
            // Quarter notes that ring: room for the long notes of the bridge and the close.
            int[] order = { 0, 2, 3, 1 };
            for (int i = 0; i < 4; i++)
            {
                Tone(into, i * Beat, 0.02f, Midi(Pitch(order[i]) + 12), Waveform.Sine, 0.07f, Adsr.Pluck(0.6f));
                Tone(into, i * Beat, 0.02f, Midi(Pitch(order[i]) + 24), Waveform.Sine, 0.015f, Adsr.Pluck(0.25f));
            }
            return;
        }
        var steps = pattern == Arpeggio.Rolling ? RollingOrder : ClimbingOrder;
        for (int i = 0; i < 8; i++)
        {
            float note = Pitch(steps[i]);
            float gain = i % 2 == 0 ? 0.075f : 0.055f;
            Tone(into, i * Beat * 0.5f, 0.02f, Midi(note), Waveform.Sine, gain, Adsr.Pluck(0.3f));
            Tone(into, i * Beat * 0.5f, 0.02f, Midi(note + 12), Waveform.Triangle, gain * 0.3f, Adsr.Pluck(0.12f));
        }
        // The climbing pattern doubles its last eighth, a small push into the next bar.
        if (pattern == Arpeggio.Climbing) Tone(into, 3.75f * Beat, 0.02f, Midi(Pitch(4)), Waveform.Sine, 0.05f, Adsr.Pluck(0.15f));
    }

    /// <summary>The bass, an octave above the sub range with a triangle edge so that small speakers play it.</summary>
    private static void Bass(float[] into, float root, Drums drums)
    {
        var env = new Adsr(0.006f, 0.25f, 0.6f, 0.05f);
        (float At, float Len, float Step)[] pattern = drums switch
        {
            Drums.Drive => new[] { (0f, 0.5f, 0f), (0.5f, 0.5f, 0f), (1.5f, 0.4f, 12f), (2f, 0.5f, 7f), (2.5f, 0.5f, 7f), (3f, 0.4f, 12f), (3.5f, 0.4f, 10f) },
            Drums.Sparse or Drums.Half => new[] { (0f, 1.8f, 0f), (2f, 1.8f, 7f) },
            _ => new[] { (0f, 1f, 0f), (1.5f, 0.4f, 0f), (2f, 0.9f, 7f), (3f, 0.4f, 12f), (3.5f, 0.4f, 7f) },
        };
        foreach (var (at, len, step) in pattern)
        {
            float f = Midi(root + step);
            Tone(into, at * Beat, len * Beat, f, Waveform.Sine, 0.14f, env);
            Tone(into, at * Beat, len * Beat, f, Waveform.Triangle, 0.1f, env);
        }
    }

    private static void Kick(float[] into, float at, float gain)
    {
        Tone(into, at, 0.01f, 150f, Waveform.Sine, gain, Adsr.Pluck(0.12f, 0.001f), endFrequency: 60f, sweepTime: 0.06f);
        // The beater's click, which is what small speakers play of a kick.
        Noise(into, at, 0.002f, gain * 0.3f, Adsr.Pluck(0.01f, 0.0003f), seed: 700, lowPassFrom: 4000f, highPass: 1000f);
    }

    private static void Snare(float[] into, float at, float gain, int seed)
    {
        Noise(into, at, 0.01f, gain, Adsr.Pluck(0.11f, 0.001f), seed: seed, lowPassFrom: 5000f, lowPassTo: 2500f, highPass: 900f);
        Tone(into, at, 0.01f, 200f, Waveform.Triangle, gain * 0.6f, Adsr.Pluck(0.06f, 0.001f));
    }

    private static void Hat(float[] into, float at, float gain, int seed) =>
        Noise(into, at, 0.002f, gain, Adsr.Pluck(0.035f, 0.0005f), seed: seed, lowPassFrom: 7500f, highPass: 5000f);

    private static void DrumBar(float[] into, Drums pattern, bool fill)
    {
        switch (pattern)
        {
            case Drums.Main:
                for (int beat = 0; beat < BeatsPerBar; beat++)
                {
                    if (beat % 2 == 0) Kick(into, beat * Beat, 0.3f);
                    else Snare(into, beat * Beat, 0.1f, 500 + beat);
                    Hat(into, (beat + 0.5f) * Beat, 0.04f, 900 + beat);
                }
                break;
            case Drums.Drive:
                for (int beat = 0; beat < BeatsPerBar; beat++)
                {
                    if (beat % 2 == 0) Kick(into, beat * Beat, 0.3f);
                    else Snare(into, beat * Beat, 0.11f, 510 + beat);
                    Hat(into, beat * Beat, 0.03f, 910 + beat);
                    Hat(into, (beat + 0.5f) * Beat, 0.045f, 920 + beat);
                }
                Kick(into, 2.5f * Beat, 0.2f);
                Snare(into, 3.75f * Beat, 0.04f, 530);
                break;
            case Drums.Sparse:
                Kick(into, 0, 0.25f);
                Snare(into, 2 * Beat, 0.05f, 540);
                for (int beat = 0; beat < BeatsPerBar; beat++) Hat(into, beat * Beat, 0.03f, 930 + beat);
                break;
            default:
                Kick(into, 0, 0.28f);
                Snare(into, 2 * Beat, 0.09f, 550);
                Hat(into, 1 * Beat, 0.03f, 940);
                Hat(into, 3 * Beat, 0.03f, 941);
                break;
        }
        if (!fill) return;
        // A run of sixteenths on the last beat, rising in level, leading into the next section.
        for (int i = 0; i < 4; i++) Snare(into, (3f + i * 0.25f) * Beat, 0.04f + 0.02f * i, 560 + i);
    }

    private static void Melody(float[] into, Note[] notes)
    {
        var env = new Adsr(0.012f, 0.2f, 0.55f, 0.16f);
        foreach (var (at, len, note) in notes)
        {
            float held = len * Beat * 0.92f;
            Tone(into, at * Beat, held, Midi(note), Waveform.Triangle, 0.2f, env, vibratoDepth: 0.08f, vibratoRate: 5.5f);
            Tone(into, at * Beat, held, Midi(note), Waveform.Square, 0.035f, env);
        }
    }
}
