using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Content.Effects;

/// <summary>The fire arrow's flame colour per shooter level: orange up to level 7, then blue, then violet.</summary>
public static class FireColours
{
    public const int Levels = UnitLevels.COUNT;

    public static Gradient Orange() => ParticleKit.Flame(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.45f, 0.05f), new Color(0.6f, 0.1f, 0.03f));

    public static Gradient Blue() => ParticleKit.Flame(new Color(0.7f, 0.92f, 1f), new Color(0.2f, 0.55f, 1f), new Color(0.08f, 0.15f, 0.7f));

    public static Gradient Violet() => ParticleKit.Flame(new Color(1f, 0.7f, 1f), new Color(0.7f, 0.3f, 1f), new Color(0.3f, 0.05f, 0.55f));

    /// <summary>One entry per shooter level, so the colour follows the level that fires.</summary>
    public static Gradient[] ByLevel()
    {
        Gradient orange = Orange(), blue = Blue(), violet = Violet();
        var all = new Gradient[Levels];
        for (int i = 0; i < Levels; i++) all[i] = i <= 7 ? orange : i == 8 ? blue : violet;
        return all;
    }
}
