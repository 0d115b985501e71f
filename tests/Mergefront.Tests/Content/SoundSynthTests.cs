/*
 * Checks the sound synthesizer by measuring the buffers it fills, not by comparing them with
 * stored recordings. Tests render a tone or noise into silence, then read pitch from zero
 * crossings and loudness from the peak of a chosen stretch. Envelopes, the low-pass filter, tail
 * folding and normalizing are checked in the same way, with expected values that can be worked out
 * by hand.
 */
using Mergefront.Content.Sounds;
using Mergefront.Content;

namespace Mergefront.Tests.Content;

public sealed class SoundSynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle for a plain wave. A buffer that
    /// starts at exactly 0 does not count its first rise, so the result can be a cycle short.
    /// </summary>
    private static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 441f)]
    [InlineData(Waveform.Triangle, 220.5f)]
    [InlineData(Waveform.Square, 110f)]
    [InlineData(Waveform.Saw, 882f)]
    public void A_tone_has_its_pitch(Waveform wave, float hz)
    {
        var b = SoundSynth.Silence(1f);
        // No attack, decay or release and a sustain of 1: the envelope stays flat and does not
        // disturb the pitch or the peak.
        SoundSynth.Tone(b, 0, 1f, hz, wave, 0.5f, new Adsr(0, 0, 1, 0));

        // The buffer lasts one second, so the crossings equal the frequency; the margin of 2
        // covers part cycles at either end.
        Assert.InRange(RisingZeroCrossings(b), hz - 2, hz + 2);
        Assert.InRange(SoundSynth.Peak(b), 0.45f, 0.6f);
    }

    [Fact]
    public void A_sweep_glides_to_its_end_pitch_and_stays_there()
    {
        var b = SoundSynth.Silence(1f);
        SoundSynth.Tone(b, 0, 1f, 200f, Waveform.Sine, 1f, new Adsr(0, 0, 1, 0), endFrequency: 800f, sweepTime: 0.5f);

        // The second half holds 800 Hz: 400 cycles in half a second.
        Assert.InRange(RisingZeroCrossings(b.AsSpan(SoundSynth.Samples(0.5f))), 398, 402);
        // The range fits a glide by equal ratios: 600 / ln 4 is about 433 Hz on average, or 216
        // cycles in half a second. A straight-line glide would average 500 Hz and give 250.
        Assert.InRange(RisingZeroCrossings(b.AsSpan(0, SoundSynth.Samples(0.5f))), 200, 230);
    }

    [Theory]
    [InlineData(0.01f, 0.1f, 0.5f, 0.2f, 0.3f)]
    [InlineData(0.002f, 0.25f, 0f, 0.02f, 0.02f)]
    [InlineData(0f, 0f, 1f, 0.05f, 0.4f)]
    public void The_stepped_envelope_follows_the_envelope_curve(float a, float d, float s, float r, float held)
    {
        var env = new Adsr(a, d, s, r);
        // Runs 0.05 s past the end of the release, so the last level must be exactly zero.
        var levels = new float[SoundSynth.Samples(held + r + 0.05f)];
        env.Render(levels, held, SoundSynth.SampleRate);

        // Looks at each 37th sample and allows 0.02 of difference, since the stepped levels only
        // approximate the curve.
        for (int i = 0; i < levels.Length; i += 37)
        {
            Assert.InRange(levels[i], env.Level(i / (float)SoundSynth.SampleRate, held) - 0.02f, env.Level(i / (float)SoundSynth.SampleRate, held) + 0.02f);
        }
        Assert.Equal(0f, levels[^1]);
    }

    [Theory]
    [InlineData(0.08f)]
    [InlineData(0.3f)]
    public void A_pluck_rings_for_its_decay_however_briefly_it_is_held(float decay)
    {
        var b = SoundSynth.Silence(1f);
        // Held for 0.01 s, far less than either decay, so what rings on comes from the envelope
        // and not from the hold.
        SoundSynth.Tone(b, 0, 0.01f, 440f, Waveform.Sine, 1f, Adsr.Pluck(decay));

        // Half way through its decay a struck note is 20 dB down; after one and a half decays and its release, silent.
        float half = SoundSynth.Peak(b.AsSpan(SoundSynth.Samples(0.002f + decay * 0.5f), SoundSynth.Samples(0.005f)));
        // 20 dB down is a tenth of the amplitude, so a full-scale note should peak near 0.1 here.
        Assert.InRange(half, 0.08f, 0.12f);
        Assert.Equal(0f, SoundSynth.Peak(b.AsSpan(SoundSynth.Samples(0.002f + decay * Adsr.DecayRun + 0.021f))));
    }

    [Fact]
    public void A_note_is_silent_before_it_starts_and_after_its_release()
    {
        var b = SoundSynth.Silence(1f);
        SoundSynth.Tone(b, 0.2f, 0.3f, 440f, Waveform.Square, 1f, new Adsr(0.01f, 0.1f, 0.5f, 0.1f));

        Assert.Equal(0f, SoundSynth.Peak(b.AsSpan(0, SoundSynth.Samples(0.2f))));
        // Start 0.2 + held 0.3 + release 0.1 ends the note at 0.6 s; the check begins 0.01 s later
        // to keep clear of rounding.
        Assert.Equal(0f, SoundSynth.Peak(b.AsSpan(SoundSynth.Samples(0.61f))));
        Assert.True(SoundSynth.Peak(b.AsSpan(SoundSynth.Samples(0.2f), SoundSynth.Samples(0.3f))) > 0.5f);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        float[] Make(int seed)
        {
            var b = SoundSynth.Silence(0.1f);
            SoundSynth.Noise(b, 0, 0.1f, 1f, Adsr.Gate(), seed, lowPassFrom: 2000f);
            return b;
        }

        Assert.Equal(Make(3), Make(3));
        Assert.NotEqual(Make(3), Make(4));
    }

    [Fact]
    public void The_low_pass_takes_away_high_notes_and_keeps_low_ones()
    {
        float Filtered(float hz)
        {
            var b = SoundSynth.Silence(0.5f);
            SoundSynth.Tone(b, 0, 0.5f, hz, Waveform.Sine, 1f, new Adsr(0, 0, 1, 0));
            SoundSynth.LowPass(b, 500f);
            // Skips the first 0.1 s, so that the filter's response to the sudden start is not
            // measured as the level it settles to.
            return SoundSynth.Peak(b.AsSpan(SoundSynth.Samples(0.1f)));
        }

        Assert.InRange(Filtered(100f), 0.9f, 1f);
        Assert.InRange(Filtered(8000f), 0f, 0.1f);
    }

    [Fact]
    public void Folding_a_tail_adds_what_rings_past_the_loop_onto_its_start()
    {
        var b = new float[] { 1, 2, 3, 4, 10, 20 };
        // With a loop of 4, the two samples past it wrap round: 1 + 10 = 11 and 2 + 20 = 22, while
        // 3 and 4 stay as they are.
        Assert.Equal(new float[] { 11, 22, 3, 4 }, SoundSynth.FoldTail(b, 4));
    }

    [Fact]
    public void Normalize_sets_the_peak_and_leaves_silence_alone()
    {
        var b = new float[] { 0.1f, -0.4f, 0.2f };
        SoundSynth.Normalize(b, 0.8f);
        // The largest magnitude is the negative 0.4, so the gain is 0.8 / 0.4 = 2 and signs are
        // kept.
        Assert.Equal(new[] { 0.2f, -0.8f, 0.4f }, b);

        // The peak is 0 here, and scaling by 0.8 / 0 would turn silence into values that are not
        // numbers.
        var quiet = new float[3];
        SoundSynth.Normalize(quiet, 0.8f);
        Assert.Equal(new float[3], quiet);
    }
}
