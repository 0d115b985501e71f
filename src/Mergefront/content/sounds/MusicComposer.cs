using static Mergefront.Content.Sounds.SoundSynth;

namespace Mergefront.Content.Sounds;

/// <summary>
/// The background loop: 16 bars in C major at 112 beats a minute (about 34.3 s). Two phrases over I–V–vi–IV and
/// vi–IV–I–V, each played twice with a different ending, so the last bar leads back into the first. A soft pad,
/// a plucked arpeggio, a bass line, a simple melody and quiet drums. Notes that ring past the end are folded
/// back onto the start, so the loop has no seam.
/// </summary>
internal static class MusicComposer
{
    public const int BeatsPerMinute = 112;
    public const int BeatsPerBar = 4;
    public const int Bars = 16;

    // 44100 × 60 / 112 is a whole number of samples, so every beat starts on a sample and the loop length is exact.
    public const int SamplesPerBeat = SampleRate * 60 / BeatsPerMinute;
    private const float Beat = 60f / BeatsPerMinute;

    // Chords as MIDI notes in the middle octave, with their bass roots.
    private static readonly float[] C = { 60, 64, 67 };
    private static readonly float[] G = { 59, 62, 67 };
    private static readonly float[] Am = { 60, 64, 69 };
    private static readonly float[] F = { 60, 65, 69 };

    private static readonly (float[] Chord, float Root)[] Progression =
    {
        (C, 36), (G, 43), (Am, 45), (F, 41),
        (C, 36), (G, 43), (Am, 45), (F, 41),
        (Am, 45), (F, 41), (C, 36), (G, 43),
        (Am, 45), (F, 41), (C, 36), (G, 43),
    };

    // Melody notes per bar: (beat in the bar, length in beats, MIDI note).
    private static readonly (float At, float Len, float Note)[][] PhraseA =
    {
        new[] { (0f, 1f, 76f), (1f, 0.5f, 79f), (1.5f, 0.5f, 81f), (2f, 1f, 79f), (3f, 1f, 76f) },
        new[] { (0f, 1.5f, 74f), (1.5f, 0.5f, 76f), (2f, 1f, 74f), (3f, 1f, 71f) },
        new[] { (0f, 1f, 72f), (1f, 0.5f, 76f), (1.5f, 1.5f, 81f), (3f, 1f, 79f) },
    };

    private static readonly (float At, float Len, float Note)[] EndA1 =
        { (0f, 1f, 81f), (1f, 0.5f, 79f), (1.5f, 0.5f, 77f), (2f, 1.5f, 76f) };

    private static readonly (float At, float Len, float Note)[] EndA2 =
        { (0f, 1f, 77f), (1f, 0.5f, 76f), (1.5f, 0.5f, 74f), (2f, 2f, 72f) };

    private static readonly (float At, float Len, float Note)[][] PhraseB =
    {
        new[] { (0f, 0.5f, 76f), (0.5f, 0.5f, 81f), (1f, 1f, 84f), (2f, 0.5f, 83f), (2.5f, 0.5f, 81f), (3f, 1f, 76f) },
        new[] { (0f, 0.5f, 77f), (0.5f, 0.5f, 81f), (1f, 1.5f, 84f), (2.5f, 0.5f, 81f), (3f, 1f, 77f) },
        new[] { (0f, 1f, 79f), (1f, 0.5f, 76f), (1.5f, 0.5f, 79f), (2f, 2f, 84f) },
    };

    private static readonly (float At, float Len, float Note)[] EndB1 =
        { (0f, 1f, 83f), (1f, 0.5f, 81f), (1.5f, 0.5f, 79f), (2f, 1f, 74f) };

    private static readonly (float At, float Len, float Note)[] EndB2 =
        { (0f, 1f, 79f), (1f, 0.5f, 81f), (1.5f, 0.5f, 83f), (2f, 1.5f, 86f) };

    public static int LoopSamples => Bars * BeatsPerBar * SamplesPerBeat;

    public static float[] Compose()
    {
        // Bars repeat, so each distinct bar of each part is rendered once and laid down wherever it recurs.
        // The filters are linear, so filtering a bar on its own is the same as filtering the whole part.
        var parts = new Dictionary<(string Part, object Key), Func<float[]>>();
        var score = new List<(int At, (string, object) Key)>();
        for (int bar = 0; bar < Bars; bar++)
        {
            int at = bar * BeatsPerBar * SamplesPerBeat;
            var (chord, root) = Progression[bar];
            bool phraseStart = bar % 4 == 0;
            bool phraseEnd = bar % 4 == 3;
            var melody = MelodyOf(bar);
            void Add((string, object) key, Func<float[]> render)
            {
                parts.TryAdd(key, render);
                score.Add((at, key));
            }
            Add(("pad", chord), () => Filtered(b => Pad(b, chord), 1400f));
            Add(("arpeggio", (chord, phraseStart)), () => Part(b => Arpeggio(b, chord, phraseStart)));
            Add(("bass", root), () => Part(b => Bass(b, root)));
            Add(("drums", phraseEnd), () => Part(b => Drums(b, phraseEnd)));
            Add(("melody", melody), () => Filtered(b => Melody(b, melody), 3200f));
        }

        // Each part is independent of the others, so they are rendered side by side; laying them down stays in
        // score order, so the result is the same on every machine.
        var keys = parts.Keys.ToArray();
        var rendered = new float[keys.Length][];
        Parallel.For(0, keys.Length, i => rendered[i] = parts[keys[i]]());
        var byKey = new Dictionary<(string, object), float[]>();
        for (int i = 0; i < keys.Length; i++) byKey[keys[i]] = rendered[i];

        // Room for the last notes' tails, folded back onto the start at the end.
        var mix = new float[LoopSamples + Tail];
        foreach (var (at, key) in score) MixInto(mix, byKey[key], at);
        var loop = FoldTail(mix, LoopSamples);
        HighPass(loop, 25f);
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

    private static (float At, float Len, float Note)[] MelodyOf(int bar)
    {
        int inPhrase = bar % 4;
        bool phraseB = bar >= 8;
        bool second = bar % 8 >= 4;
        if (inPhrase < 3) return (phraseB ? PhraseB : PhraseA)[inPhrase];
        return phraseB ? (second ? EndB2 : EndB1) : (second ? EndA2 : EndA1);
    }

    private static void Pad(float[] into, float[] chord)
    {
        var env = new Adsr(0.35f, 0.8f, 0.7f, 0.6f);
        float held = BeatsPerBar * Beat - 0.2f;
        foreach (float n in chord)
        {
            Tone(into, 0, held, Midi(n), Waveform.Triangle, 0.055f, env);
            Tone(into, 0, held, Midi(n + 0.08f), Waveform.Saw, 0.02f, env);
        }
    }

    // Eighth notes through the chord: root, fifth, third, fifth, octave, fifth, third, fifth.
    private static readonly int[] ArpeggioOrder = { 0, 2, 1, 2, 3, 2, 1, 2 };

    private static void Arpeggio(float[] into, float[] chord, bool phraseStart)
    {
        var env = Adsr.Pluck(0.32f);
        for (int i = 0; i < 8; i++)
        {
            int k = ArpeggioOrder[i];
            float note = k == 3 ? chord[0] + 12 : chord[k];
            // The first bars of each phrase keep the pluck quieter, so the loop breathes.
            float gain = (i % 2 == 0 ? 0.09f : 0.065f) * (phraseStart ? 0.85f : 1f);
            Tone(into, i * Beat * 0.5f, 0.02f, Midi(note), Waveform.Sine, gain, env);
            Tone(into, i * Beat * 0.5f, 0.02f, Midi(note + 12), Waveform.Sine, gain * 0.25f, Adsr.Pluck(0.12f));
        }
    }

    private static void Bass(float[] into, float root)
    {
        var env = new Adsr(0.006f, 0.25f, 0.6f, 0.05f);
        (float At, float Len, float Step)[] pattern =
        {
            (0f, 1f, 0f), (1.5f, 0.4f, 0f), (2f, 0.9f, 7f), (3f, 0.4f, 12f), (3.5f, 0.4f, 7f),
        };
        foreach (var (at, len, step) in pattern)
        {
            float f = Midi(root + step);
            Tone(into, at * Beat, len * Beat, f, Waveform.Sine, 0.3f, env);
            Tone(into, at * Beat, len * Beat, f, Waveform.Triangle, 0.08f, env);
        }
    }

    private static void Drums(float[] into, bool phraseEnd)
    {
        for (int beat = 0; beat < BeatsPerBar; beat++)
        {
            float at = beat * Beat;
            if (beat % 2 == 0)
            {
                Tone(into, at, 0.01f, 120f, Waveform.Sine, 0.38f, Adsr.Pluck(0.2f, 0.001f), endFrequency: 45f, sweepTime: 0.09f);
            }
            else
            {
                Noise(into, at, 0.01f, 0.1f, Adsr.Pluck(0.11f, 0.001f), seed: 500 + beat, lowPassFrom: 5000f, lowPassTo: 2500f, highPass: 900f);
                Tone(into, at, 0.01f, 190f, Waveform.Triangle, 0.06f, Adsr.Pluck(0.06f, 0.001f));
            }
            Noise(into, at + Beat * 0.5f, 0.002f, 0.045f, Adsr.Pluck(0.035f, 0.0005f), seed: 900 + beat, highPass: 7000f);
        }
        // A soft extra kick before the turn of each phrase.
        if (phraseEnd) Tone(into, 3.5f * Beat, 0.01f, 110f, Waveform.Sine, 0.25f, Adsr.Pluck(0.16f, 0.001f), endFrequency: 45f, sweepTime: 0.08f);
    }

    private static void Melody(float[] into, (float At, float Len, float Note)[] notes)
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
