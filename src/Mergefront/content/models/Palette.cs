/*
 * Holds the fixed surfaces and glow colours that the unit, weapon and projectile models are built
 * with. The entries are filled once by static initialisers through Rgb and are only read after
 * that. Materials go straight to the Shapes helpers, while glow colours either pass through Glow
 * to become a Material or are handed on as light colours for auras and sparks. Material is a
 * readonly record struct, so a model that adjusts an entry with a with expression, NoShadow or
 * WithAlpha gets a changed copy and the shared entry stays as it is.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>
/// Surfaces the unit models are made of. Melee units wear warm colours (leather, red cloth, iron, gold),
/// ranged units cool ones (green, teal, blue and violet cloth), so the two kinds read apart at a glance.
/// </summary>
internal static class Palette
{
    /// <summary>
    /// Takes channels from 0 to 255. In C#'s default unchecked context the casts keep only the low
    /// eight bits, so 256 would become 0 rather than be clamped or rejected.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    // ----- shared -----
    public static readonly Material Skin = new(Rgb(240, 196, 158), 0.15f);
    /// <summary>
    /// The number after the colour is the gloss. This two-argument constructor sets the emission to
    /// black and leaves shadow casting on, so such a surface gives off no light of its own.
    /// </summary>
    public static readonly Material SkinDark = new(Rgb(196, 146, 108), 0.15f);
    public static readonly Material Hair = new(Rgb(92, 58, 34), 0.1f);
    public static readonly Material HairBlond = new(Rgb(214, 170, 92), 0.1f);
    public static readonly Material Eye = new(Rgb(30, 24, 22), 0.6f);
    public static readonly Material Wood = new(Rgb(150, 102, 58), 0.15f);
    public static readonly Material DarkWood = new(Rgb(96, 62, 38), 0.2f);
    public static readonly Material Leather = new(Rgb(142, 92, 52), 0.15f);
    public static readonly Material DarkLeather = new(Rgb(92, 60, 36), 0.15f);
    public static readonly Material Boots = new(Rgb(70, 46, 30), 0.2f);
    public static readonly Material Iron = new(Rgb(128, 132, 140), 0.5f);
    public static readonly Material Steel = new(Rgb(196, 204, 216), 0.85f);
    public static readonly Material DarkSteel = new(Rgb(70, 74, 86), 0.7f);
    public static readonly Material Gold = new(Rgb(246, 196, 64), 0.9f);
    public static readonly Material White = new(Rgb(236, 236, 230), 0.3f);
    public static readonly Material String = new(Rgb(236, 230, 210), 0.1f);
    public static readonly Material Stone = new(Rgb(132, 124, 116), 0.1f);
    public static readonly Material DarkStone = new(Rgb(92, 86, 82), 0.1f);

    // ----- warm (melee) -----
    public static readonly Material Tunic = new(Rgb(176, 120, 70), 0.1f);
    public static readonly Material Orange = new(Rgb(222, 120, 40), 0.15f);
    public static readonly Material Red = new(Rgb(196, 44, 36), 0.2f);
    public static readonly Material Crimson = new(Rgb(150, 24, 36), 0.25f);
    public static readonly Material Maroon = new(Rgb(104, 22, 30), 0.25f);
    public static readonly Material Obsidian = new(Rgb(46, 30, 34), 0.9f);

    // ----- cool (ranged) -----
    public static readonly Material Moss = new(Rgb(84, 128, 62), 0.1f);
    public static readonly Material Forest = new(Rgb(46, 98, 64), 0.1f);
    public static readonly Material Teal = new(Rgb(34, 140, 146), 0.15f);
    public static readonly Material Blue = new(Rgb(44, 92, 190), 0.2f);
    public static readonly Material Navy = new(Rgb(30, 44, 110), 0.2f);
    public static readonly Material Sky = new(Rgb(120, 180, 236), 0.3f);
    public static readonly Material Violet = new(Rgb(112, 58, 176), 0.25f);
    public static readonly Material DeepViolet = new(Rgb(64, 30, 112), 0.3f);
    public static readonly Material Silver = new(Rgb(206, 214, 228), 0.9f);

    // ----- glowing -----
    public static readonly Color FireGlow = Rgb(255, 130, 30);
    /// <summary>
    /// A plain colour, not a Material: Glow multiplies it by 0.7 times the strength to get the
    /// emission. Strength 1.5 gives a factor of 1.05, just enough to push a full channel past 1.
    /// </summary>
    public static readonly Color GoldGlow = Rgb(255, 200, 80);
    public static readonly Color IceGlow = Rgb(90, 200, 255);
    public static readonly Color StormGlow = Rgb(120, 170, 255);
    public static readonly Color VioletGlow = Rgb(190, 110, 255);
    public static readonly Color LavaGlow = Rgb(255, 96, 20);
    public static readonly Color GreenGlow = Rgb(120, 255, 150);

    /// <summary>A part that shines in its own colour; strengths above 1 burn towards white.</summary>
    public static Material Glow(Color glow, float strength = 1f) => Material.Glowing(glow, glow, 0.7f * strength);
}
