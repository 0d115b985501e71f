/*
 * Measures the synthesised game sounds as signals: length, peak, loudness, frequency content,
 * clean ends and repeatability. ClipNames feeds clip names to the theories, Named looks each one
 * up again in GameSounds.Shared, and SoundSynth, SoundLevels and SoundMeter supply the figures
 * that are held to limits. The clip called BackgroundMusic is told apart by name, because a long
 * loop needs its own length range and a seam check, and Effects leaves it out. The shared set is
 * only read, so the tests need no order.
 */
using Mergefront.Content.Sounds;
using Mergefront.Content;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

public sealed class GameSoundsTests
{
    private static readonly string[] Jingles = { "Win", "Lose" };

    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in GameSounds.Shared.All) data.Add(c.Name);
        return data;
    }

    /// <summary>
    /// Single throws for a name that is missing or used twice, so a test cannot measure the wrong
    /// clip unnoticed.
    /// </summary>
    private static AudioClip Named(string name) => GameSounds.Shared.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_has_a_sane_length_and_peak(string name)
    {
        var clip = Named(name);
        float peak = SoundSynth.Peak(clip.Samples);

        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.DoesNotContain(clip.Samples.ToArray(), float.IsNaN);
        // The lower bound catches a clip that is all but silent. The extra 1e-4 forgives rounding:
        // one step of a 16-bit sample is about 3e-5, so it covers roughly three steps.
        Assert.InRange(peak, 0.1f, SoundLevels.PeakLimit + 1e-4f);
        if (name == "BackgroundMusic")
        {
            Assert.InRange(clip.Length, 90f, 120f);
            Assert.True(peak < 0.8f, $"music peak {peak}");
        }
        else if (Jingles.Contains(name))
        {
            Assert.InRange(clip.Length, 1.2f, 2f);
        }
        else
        {
            // Effects stay under a second and jingles start at 1.2 s, so a new jingle fails here
            // until its name is in Jingles.
            Assert.InRange(clip.Length, 0.03f, 0.999f);
        }
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_starts_and_ends_without_a_click(string name)
    {
        var s = Named(name).Samples;
        if (name == "BackgroundMusic")
        {
            // A loop: the last sample must lead into the first as smoothly as any two neighbours inside it.
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, "the loop has a seam");
            return;
        }
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.05f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    [Fact]
    public void The_library_holds_every_named_clip_once()
    {
        var g = GameSounds.Shared;
        var names = g.All.Select(c => c.Name).ToList();

        Assert.Equal(names.Count, names.Distinct().Count());
        // Adding or removing a clip means changing this count.
        Assert.Equal(22, names.Count);
        Assert.Equal(3, g.Hits.Count);
        Assert.Equal(2, g.Deaths.Count);
        Assert.Same(g.BackgroundMusic, GameSounds.Shared.BackgroundMusic);
    }

    [Fact]
    public void Variants_sound_different_from_each_other()
    {
        var g = GameSounds.Shared;
        var variants = g.Hits.Concat(g.Deaths).ToList();
        // Each pair is compared once, since j starts after i: three hits and two deaths give ten
        // pairs.
        for (int i = 0; i < variants.Count; i++)
        {
            for (int j = i + 1; j < variants.Count; j++)
            {
                Assert.False(variants[i].Samples.SequenceEqual(variants[j].Samples), $"{variants[i].Name} = {variants[j].Name}");
            }
        }
    }

    [Fact]
    public void Making_the_set_again_gives_the_same_samples()
    {
        // Samples must match exactly and in the same list order, so unseeded randomness in the
        // synthesis fails here.
        var again = GameSounds.Create();
        foreach (var (a, b) in GameSounds.Shared.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Samples.SequenceEqual(b.Samples), a.Name);
        }
    }

    [Fact]
    public void The_music_loop_lasts_a_whole_number_of_bars()
    {
        int bar = MusicComposer.SamplesPerBeat * MusicComposer.BeatsPerBar;
        // A beat lasts SampleRate * 60 / BeatsPerMinute samples, and it must come out whole for
        // bars to start on a sample. At 44100 Hz and 120 beats per minute, for example, it would
        // be exactly 22050.
        Assert.Equal(0, SoundSynth.SampleRate * 60 % MusicComposer.BeatsPerMinute);
        Assert.Equal(MusicComposer.Bars * bar, GameSounds.Shared.BackgroundMusic.SampleCount);
    }

    private static IEnumerable<AudioClip> Effects => GameSounds.Shared.All.Where(c => c.Name != "BackgroundMusic");

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_heard_at_its_family_target_or_as_near_as_its_peak_allows(string name)
    {
        var clip = Named(name);
        var role = SoundRole.Of(name);
        float heard = SoundLevels.Heard(clip.Samples, role);
        float target = SoundLevels.Target(role.Category);

        Assert.InRange(heard, target - 2f, target + 0.1f);
        // A clip may fall short of its target only if its peak is within 1 % of the limit, about
        // 0.09 dB, so that more gain would not fit.
        if (heard < target - 0.1f) Assert.True(SoundSynth.Peak(clip.Samples) > SoundLevels.PeakLimit * 0.99f, $"{name} short of its target with room to spare");
    }

    [Fact]
    public void As_heard_the_set_spans_at_most_8_dB_and_the_hits_sit_under_the_attacks()
    {
        var heard = GameSounds.Shared.All.Select(c => (Role: SoundRole.Of(c.Name), Level: SoundLevels.Heard(c.Samples, SoundRole.Of(c.Name)))).ToList();
        // Average throws on an empty sequence, so a category asked for here must have at least one
        // clip.
        float Mean(SoundCategory k) => heard.Where(h => h.Role.Category == k).Average(h => h.Level);

        Assert.True(heard.Max(h => h.Level) - heard.Min(h => h.Level) <= 8f);
        Assert.InRange(Mean(SoundCategory.Attacks) - Mean(SoundCategory.Hits), 2f, 6f);
    }

    [Fact]
    public void No_clip_keeps_more_than_5_percent_of_its_energy_above_8_kHz()
    {
        // The fire and lightning crackle used to be a quarter hiss; in a fight it made a wall of noise.
        foreach (var c in Effects) Assert.True(SoundMeter.BandShare(c.Samples, 8000, 30000) <= 0.05, c.Name);
    }

    [Theory]
    [InlineData("Hit1")]
    [InlineData("Hit2")]
    [InlineData("Hit3")]
    [InlineData("GunShot")]
    [InlineData("ImpactSmall")]
    [InlineData("ImpactFire")]
    public void Thumps_carry_a_bright_layer_that_small_speakers_play(string name)
    {
        var s = Named(name).Samples;

        Assert.True(SoundMeter.BandShare(s, 0, 150) < 0.4, "most of the energy below 150 Hz");
        double bright = SoundMeter.BandShare(s, 700, 6000);
        Assert.True(bright > 0.2, $"only {100 * bright:0} % between 700 Hz and 6 kHz");
    }

    [Fact]
    public void A_clip_ends_shortly_after_its_sound_does()
    {
        foreach (var c in Effects)
        {
            var s = c.Samples;
            // The clips keep 16-bit samples: a sample just over the floor may be rounded to half a step under it.
            float floor = SoundSynth.Peak(s) * MathF.Pow(10f, EffectSounds.TrimBelowDb / 20f) - 0.5f / 32767f;
            // Walks back from the end to the last sample above the floor; the check on zero stops
            // the walk if none is found.
            int last = s.Length - 1;
            while (last > 0 && MathF.Abs(s[last]) <= floor) last--;
            // The difference counts the last audible sample too, hence the + 1: with 100 quiet
            // samples at the end it is 101.
            Assert.True(s.Length - last <= SoundSynth.Samples(EffectSounds.TailSeconds) + 1, $"{c.Name}: {(s.Length - last) / (float)SoundSynth.SampleRate:0.000} s of silence at the end");
        }
    }

    [Theory]
    [InlineData("LevelUp", "Win")]
    [InlineData("Buy", "Reward")]
    [InlineData("Buy", "Click")]
    [InlineData("Hit1", "Hit2")]
    [InlineData("Hit1", "Hit3")]
    [InlineData("Hit2", "Hit3")]
    [InlineData("GunShot", "Hit1")]
    public void Cues_that_mean_different_things_sound_different(string a, string b)
    {
        // The colour of their first 0.3 s, octave by octave: the merge used to be the win's opening run.
        var pa = SoundMeter.OctaveProfile(Opening(Named(a)));
        var pb = SoundMeter.OctaveProfile(Opening(Named(b)));

        Assert.True(SoundMeter.Similarity(pa, pb) < 0.9, $"{a} and {b} alike: {SoundMeter.Similarity(pa, pb):0.00}");
    }

    /// <summary>
    /// Effects can be as short as 0.03 s, so the cut is limited to the clip's own length; a longer
    /// range would throw.
    /// </summary>
    private static ReadOnlySpan<float> Opening(AudioClip c) => c.Samples[..Math.Min(c.SampleCount, SoundSynth.Samples(0.3f))];

    [Fact]
    public void The_music_does_not_come_round_before_90_seconds()
    {
        var s = GameSounds.Shared.BackgroundMusic.Samples;
        int bar = MusicComposer.SamplesPerBeat * MusicComposer.BeatsPerBar;
        double energy = 0;
        // Energy and difference both take every seventh sample, which saves work and keeps the two
        // sums comparable.
        for (int i = 0; i < s.Length; i += 7) energy += (double)s[i] * s[i];
        // Shifted by any whole number of bars under 90 s, the loop differs from itself everywhere, not in a few bars.
        for (int shift = bar; shift < SoundSynth.Samples(90f); shift += bar)
        {
            double diff = 0;
            for (int i = 0; i < s.Length; i += 7)
            {
                // The index wraps, so the shifted copy runs from the loop's end into its start.
                double d = s[i] - s[(i + shift) % s.Length];
                diff += d * d;
            }
            // Over the whole loop the sum is about 2 * energy * (1 - correlation): 0 for an exact
            // repeat, twice the energy for unrelated music. The limit of 0.3 therefore demands a
            // correlation under about 0.85 at each shift.
            Assert.True(diff > 0.3 * energy, $"repeats after {shift / (double)SoundSynth.SampleRate:0.0} s");
        }
    }

    [Fact]
    public void The_music_has_sections_that_vary_its_tune_drums_and_arpeggio()
    {
        var score = MusicComposer.Score;

        Assert.True(score.Select(b => b.Section).Distinct().Count() >= 2);
        Assert.True(score.Select(b => b.Drums).Distinct().Count() >= 2);
        Assert.True(score.Select(b => b.Arpeggio).Distinct().Count() >= 2);
        // The melodies are joined into text so that Distinct compares their contents.
        Assert.True(score.Select(b => string.Join(" ", b.Melody)).Distinct().Count() >= 36, "too few different melody bars");
    }

    [Fact]
    public void The_music_is_not_mud_its_low_end_is_kept_in_check()
    {
        // A stretch from every section; the old loop had 69 % of its energy between 60 and 250 Hz.
        var s = GameSounds.Shared.BackgroundMusic.Samples;
        int section = MusicComposer.SamplesPerBeat * MusicComposer.BeatsPerBar * MusicComposer.BarsPerSection;
        for (int at = 0; at + section <= s.Length; at += section)
        {
            // A section must last at least six seconds, or the slice from the last one would run
            // past the end.
            var part = s.Slice(at, SoundSynth.Samples(6f));
            Assert.True(SoundMeter.BandShare(part, 60, 250) < 0.5, $"section at {at / (double)SoundSynth.SampleRate:0} s");
            Assert.True(SoundMeter.BandShare(part, 0, 60) < 0.05, $"sub-bass in the section at {at / (double)SoundSynth.SampleRate:0} s");
        }
    }
}
