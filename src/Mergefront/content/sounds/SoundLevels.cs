using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>
/// Every clip is levelled by loudness, not by peak, to the target of its family. A target is the level as heard:
/// <see cref="SoundMeter.Loudness"/> of the clip, plus the volume the game plays it at (half for hits, deaths and
/// impacts), plus its bus gain (<see cref="MixSettings"/>). The targets (dBA, loudest 100 ms):
/// <list type="table">
/// <item><term>jingles</term><description>−22: the end of a level stands out</description></item>
/// <item><term>attacks</term><description>−23: swings, shots and spells</description></item>
/// <item><term>interface</term><description>−24: clicks, coins, buying, merging</description></item>
/// <item><term>impacts</term><description>−25: projectiles landing, deaths</description></item>
/// <item><term>hits</term><description>−26: the most frequent sound of a fight, under the attacks that cause it</description></item>
/// <item><term>music</term><description>−28: a bed under everything (its average is lower still)</description></item>
/// </list>
/// The whole set spans 6 dB as heard. No clip is raised above <see cref="PeakLimit"/>; one that would need more
/// stays quieter than its target, which the levels bench shows.
/// </summary>
public static class SoundLevels
{
    public const float PeakLimit = 0.95f;

    public static float Target(SoundCategory category) => category switch
    {
        SoundCategory.Jingles => -22f,
        SoundCategory.Attacks => -23f,
        SoundCategory.Interface => -24f,
        SoundCategory.Impacts => -25f,
        SoundCategory.Hits => -26f,
        SoundCategory.Music => -28f,
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "Unknown sound family."),
    };

    public static float BusGain(SoundCategory category) =>
        category == SoundCategory.Music ? MixSettings.MusicGain : MixSettings.EffectsGain;

    /// <summary>The clip's loudness as the player hears it: at its play volume, through its bus.</summary>
    public static float Heard(ReadOnlySpan<float> samples, SoundRole role) =>
        SoundMeter.Loudness(samples) + SoundMeter.Decibels(role.PlayVolume) + SoundMeter.Decibels(BusGain(role.Category));

    /// <summary>Scales the clip in place to its family's target, as far as the peak limit allows.</summary>
    public static void Apply(float[] samples, SoundRole role)
    {
        float peak = SoundSynth.Peak(samples);
        if (peak <= 1e-9f) return;
        float gain = MathF.Pow(10f, (Target(role.Category) - Heard(samples, role)) / 20f);
        gain = MathF.Min(gain, PeakLimit / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }
}
