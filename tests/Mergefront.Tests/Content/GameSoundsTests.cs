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

    private static AudioClip Named(string name) => GameSounds.Shared.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_has_a_sane_length_and_peak(string name)
    {
        var clip = Named(name);
        float peak = SoundSynth.Peak(clip.Samples);

        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.DoesNotContain(clip.Samples.ToArray(), float.IsNaN);
        Assert.InRange(peak, 0.3f, 1f);
        if (name == "BackgroundMusic")
        {
            Assert.InRange(clip.Length, 20f, 40f);
            Assert.True(peak < 0.8f, $"music peak {peak}");
        }
        else if (Jingles.Contains(name))
        {
            Assert.InRange(clip.Length, 1.2f, 2f);
        }
        else
        {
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
        Assert.Equal(0, SoundSynth.SampleRate * 60 % MusicComposer.BeatsPerMinute);
        Assert.Equal(MusicComposer.Bars * bar, GameSounds.Shared.BackgroundMusic.SampleCount);
    }
}
